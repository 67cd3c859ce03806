using System.Text.Json;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The games-service account of this machine, kept in <c>games-credentials.json</c>
/// in the data folder with mode 0600, never in the preference store and never
/// logged. One entry per service ("embedded" for the one inside the game): the
/// handle, the session token, and, while the account still has the password the
/// game made for it, that device secret.
/// </summary>
public sealed class GamesCredentials
{
    public const string FileName = "games-credentials.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    private readonly string path;
    private Dictionary<string, Entry> entries;

    private GamesCredentials(string path, Dictionary<string, Entry> entries)
    {
        this.path = path;
        this.entries = entries;
    }

    public string Path => path;

    /// <summary>Reads the file in the folder; a missing file is empty, and a damaged one is kept aside as <c>.bad</c> and read as empty.</summary>
    public static GamesCredentials Load(string folder, Action<string>? log = null)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new GamesCredentials(path, []);
        }
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path), Json) ?? [];
            return new GamesCredentials(path, data.Where(e => e.Value.Handle is { Length: > 0 }).ToDictionary(e => e.Key, e => e.Value));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"games service: the credentials file {path} could not be read ({e.GetType().Name}); it is kept as {FileName}.bad and a new account is made");
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
            return new GamesCredentials(path, []);
        }
    }

    public Entry? For(string service) => entries.GetValueOrDefault(service);

    public void Set(string service, Entry entry)
    {
        entries = new Dictionary<string, Entry>(entries) { [service] = entry };
        Save();
    }

    /// <summary>Writes the whole file anew (a temporary file created 0600, then renamed over), so it is never seen half-written or readable by others.</summary>
    private void Save()
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        File.Delete(temporary);
        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, entries, Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>One account: its handle, the current session token, and the device secret while it is still the password.</summary>
    public sealed record Entry(string Handle, string? Token, string? Secret);
}
