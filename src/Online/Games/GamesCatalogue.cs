using System.Text.Json;

namespace Duskvane.Online.Games;

/// <summary>One achievement or leaderboard of the catalogue: the game's name for it, the service's identifier and what the screens show.</summary>
public sealed record CatalogueEntry(string Key, string Id, string Title, string Description);

/// <summary>
/// The achievements and leaderboards the games service knows, read from
/// <c>content/games-service.json</c>. The game reads the same file for its
/// screens, and the service refuses every identifier that is not in it.
/// </summary>
public sealed class GamesCatalogue
{
    /// <summary>File name of the catalogue in the content folder.</summary>
    public const string FileName = "games-service.json";

    private readonly Dictionary<string, CatalogueEntry> achievementsById;
    private readonly Dictionary<string, CatalogueEntry> boardsById;

    public GamesCatalogue(IReadOnlyList<CatalogueEntry> achievements, IReadOnlyList<CatalogueEntry> leaderboards)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        ArgumentNullException.ThrowIfNull(leaderboards);
        Achievements = achievements;
        Leaderboards = leaderboards;
        achievementsById = Index(achievements, "achievement");
        boardsById = Index(leaderboards, "leaderboard");
    }

    public IReadOnlyList<CatalogueEntry> Achievements { get; }

    public IReadOnlyList<CatalogueEntry> Leaderboards { get; }

    /// <summary>The catalogue beside the program (<c>content/games-service.json</c> in its folder).</summary>
    public static GamesCatalogue LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));

    /// <summary>Reads a catalogue file; a missing or malformed file throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static GamesCatalogue Load(string path)
    {
        FileData? data;
        try
        {
            data = JsonSerializer.Deserialize<FileData>(File.ReadAllText(path), Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"games-service catalogue {path}: {e.Message}", e);
        }
        if (data?.Achievements is null || data.Leaderboards is null)
        {
            throw new InvalidDataException($"games-service catalogue {path}: needs \"achievements\" and \"leaderboards\" lists");
        }
        try
        {
            return new GamesCatalogue(data.Achievements.Select(Entry).ToList(), data.Leaderboards.Select(Entry).ToList());
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"games-service catalogue {path}: {e.Message}", e);
        }
    }

    public bool IsAchievement(string id) => achievementsById.ContainsKey(id);

    public bool IsLeaderboard(string id) => boardsById.ContainsKey(id);

    public CatalogueEntry? Achievement(string id) => achievementsById.GetValueOrDefault(id);

    public CatalogueEntry? Leaderboard(string id) => boardsById.GetValueOrDefault(id);

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip };

    private static CatalogueEntry Entry(EntryData e) =>
        string.IsNullOrWhiteSpace(e.Key) || string.IsNullOrWhiteSpace(e.Id)
            ? throw new ArgumentException("every entry needs a \"key\" and an \"id\"")
            : new CatalogueEntry(e.Key, e.Id, e.Title ?? e.Key, e.Description ?? string.Empty);

    private static Dictionary<string, CatalogueEntry> Index(IReadOnlyList<CatalogueEntry> entries, string what)
    {
        var index = new Dictionary<string, CatalogueEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.Id.Length > 64 || !index.TryAdd(e.Id, e))
            {
                throw new ArgumentException($"{what} identifier '{e.Id}' is repeated or longer than 64 characters");
            }
        }
        return index;
    }

    private sealed class FileData
    {
        public List<EntryData>? Achievements { get; set; }

        public List<EntryData>? Leaderboards { get; set; }
    }

    private sealed class EntryData
    {
        public string? Key { get; set; }

        public string? Id { get; set; }

        public string? Title { get; set; }

        public string? Description { get; set; }
    }
}
