using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Duskvane.Desktop.Settings;

/// <summary>
/// The settings file (settings.json in the config folder). Every field has a
/// default; the command line overrides any of them for one run.
/// </summary>
internal sealed class DesktopSettings
{
    public const int DefaultWidth = 1366;
    public const int DefaultHeight = 768;
    public const int DefaultFpsCap = 60;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>"pc" (keyboard and mouse) or "touch" (the mouse is one finger).</summary>
    public string Mode { get; set; } = "pc";

    public int WindowWidth { get; set; } = DefaultWidth;

    public int WindowHeight { get; set; } = DefaultHeight;

    /// <summary>
    /// A borderless window over the whole monitor showing a picture of the size above
    /// (true), or a window of that size (false); null until the player chooses, when the
    /// game's own start-up screen is used.
    /// </summary>
    public bool? Fullscreen { get; set; }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FpsCap { get; set; } = DefaultFpsCap;

    public bool Vsync { get; set; } = true;

    /// <summary>0 (Very Low) to 5 (Ultra).</summary>
    public int Quality { get; set; } = Engine.Rendering.QualitySettings.DefaultLevel;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Folder of the preference store and screenshots; null for the data folder.</summary>
    public string? DataDir { get; set; }

    public bool Cheat { get; set; }

    public string? RoomServer { get; set; }

    public string? GamesService { get; set; }

    public string AdGameId { get; set; } = "3105432";

    public bool AdTestMode { get; set; } = true;

    public string StoreLink { get; set; } = "https://duskvane.example/download";

    /// <summary>A development run: sharing writes the picture and opens no share sheet.</summary>
    public bool DevelopmentEnvironment { get; set; }

    [JsonIgnore]
    public bool TouchMode => Mode == "touch";

    /// <summary>
    /// Reads the file, or writes one with the defaults when there is none. A file
    /// that is not valid JSON is renamed beside itself (".bad") and replaced by the
    /// defaults; a field with a bad value falls back to its default. Every problem
    /// is one line through <paramref name="report"/>; nothing here throws for a bad file.
    /// </summary>
    public static DesktopSettings Load(string path, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        DesktopSettings? settings = null;
        if (File.Exists(path))
        {
            try
            {
                settings = Read(File.ReadAllText(path), report);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                var kept = path + ".bad";
                report($"settings file '{path}' is not valid ({FirstLine(e.Message)}); kept it as '{kept}' and used the defaults");
                TryMove(path, kept, report);
                settings = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report($"cannot read settings file '{path}' ({e.Message}); using the defaults for this run");
                return new DesktopSettings();
            }
        }
        if (settings is null)
        {
            settings = new DesktopSettings();
            settings.Save(path, report);
            return settings;
        }
        settings.Repair(report);
        return settings;
    }

    /// <summary>
    /// The settings in a file's text. A JSON object with a value of the wrong kind in a field
    /// (a quality of 2.5, a fullscreen of "yes") loses that field alone, with one line each.
    /// </summary>
    private static DesktopSettings Read(string text, Action<string> report)
    {
        try
        {
            return JsonSerializer.Deserialize<DesktopSettings>(text, Json) ?? throw new JsonException("the file holds null");
        }
        catch (JsonException) when (ParseObject(text) is { } fields)
        {
            foreach (var (name, value) in fields.ToList())
            {
                try
                {
                    JsonSerializer.Deserialize<DesktopSettings>(new JsonObject { [name] = value?.DeepClone() }.ToJsonString(), Json);
                }
                catch (JsonException)
                {
                    report($"settings: {name} {value?.ToJsonString() ?? "null"} is not a value it takes; using its default");
                    fields.Remove(name);
                }
            }
            return JsonSerializer.Deserialize<DesktopSettings>(fields.ToJsonString(), Json)!;
        }
    }

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            var fields = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            // The object reads its fields when first counted: a field given twice shows here.
            _ = fields?.Count;
            return fields;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    public void Save(string path, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Directory.Exists(path))
            {
                throw new IOException("a folder is in its place");
            }
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"cannot write settings file '{path}': {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing was written, or the folder takes no changes at all.
            }
        }
    }

    /// <summary>Puts every out-of-range value back to its default, one line each.</summary>
    private void Repair(Action<string> report)
    {
        var defaults = new DesktopSettings();
        if (Mode is not ("pc" or "touch"))
        {
            report($"settings: mode '{Mode}' is not pc or touch; using pc");
            Mode = defaults.Mode;
        }
        if (!CommandLine.WindowSizeOk(WindowWidth, WindowHeight))
        {
            report($"settings: window {WindowWidth}x{WindowHeight} is out of range; using {DefaultWidth}x{DefaultHeight}");
            WindowWidth = DefaultWidth;
            WindowHeight = DefaultHeight;
        }
        if (FpsCap is < 0 or > 1000)
        {
            report($"settings: fpsCap {FpsCap} is not 0..1000; using {DefaultFpsCap}");
            FpsCap = DefaultFpsCap;
        }
        if (Quality is < 0 or > 5)
        {
            report($"settings: quality {Quality} is not 0..5; using {defaults.Quality}");
            Quality = defaults.Quality;
        }
        if (!float.IsFinite(MasterVolume) || MasterVolume < 0 || MasterVolume > 1)
        {
            report($"settings: masterVolume {MasterVolume} is not 0..1; using 1");
            MasterVolume = 1;
        }
        if (DataDir is not null && !CommandLine.FolderOk(DataDir))
        {
            report($"settings: dataDir '{DataDir}' is not a usable folder path; using the default data folder");
            DataDir = null;
        }
        if (RoomServer is not null && !CommandLine.HostPortOk(RoomServer))
        {
            report($"settings: roomServer '{RoomServer}' is not HOST:PORT; using the embedded server");
            RoomServer = null;
        }
        if (GamesService is not null && !CommandLine.UrlOk(GamesService))
        {
            report($"settings: gamesService '{GamesService}' is not an http(s) address; using the embedded service");
            GamesService = null;
        }
        AdGameId ??= defaults.AdGameId;
        if (StoreLink is null || !CommandLine.UrlOk(StoreLink))
        {
            // The link goes into the text players share: an empty or odd one would send them nowhere.
            if (StoreLink is not null)
            {
                report($"settings: storeLink '{StoreLink}' is not an http(s) address; using {defaults.StoreLink}");
            }
            StoreLink = defaults.StoreLink;
        }
    }

    private static void TryMove(string from, string to, Action<string> report)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"cannot rename '{from}': {e.Message}");
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n', StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }
}
