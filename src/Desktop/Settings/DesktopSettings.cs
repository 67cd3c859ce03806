using System.Buffers;
using System.Text.Json;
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
    [JsonPropertyName("dataDir")]
    public string? DataFolder { get; set; }

    public bool Cheat { get; set; }

    public string? RoomServer { get; set; }

    public string? GamesService { get; set; }

    public string AdGameId { get; set; } = "3105432";

    public bool AdTestMode { get; set; } = true;

    public string StoreLink { get; set; } = "https://duskvane.example/download";

    /// <summary>A development run: sharing writes the picture and opens no share sheet.</summary>
    public bool DevelopmentEnvironment { get; set; }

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
                settings = Read(File.ReadAllBytes(path), report);
                if (settings is null)
                {
                    throw new JsonException("the file holds null");
                }
            }
            catch (JsonException e)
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
            File.WriteAllBytes(temp, Write());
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

    // The file is read and written field by field on the JSON reader and writer: the
    // serializer's first use costs tens of milliseconds of compiling at every launch, and
    // the settings are read before the window can open. Names are camelCase and matched
    // exactly, unknown fields are skipped, comments and trailing commas are allowed.

    /// <summary>
    /// The settings in a file's bytes; null for a file holding null. Throws <see cref="JsonException"/>
    /// for anything else that is not a settings object. Given a report, a field holding a value of
    /// the wrong kind (a quality of 2.5, a fullscreen of "yes") keeps its default with one line and
    /// the other fields are read; without one, it is refused as the general serializer would.
    /// </summary>
    internal static DesktopSettings? Read(byte[] utf8, Action<string>? reportWrongKind = null)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read())
        {
            throw new JsonException("the file is empty");
        }
        if (reader.TokenType == JsonTokenType.Null)
        {
            ExpectEnd(ref reader);
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"the file holds {reader.TokenType}, not an object of settings");
        }
        var settings = new DesktopSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            try
            {
                ReadField(ref reader, settings, name);
            }
            catch (WrongKindException) when (reportWrongKind is not null)
            {
                reportWrongKind($"settings: {name} {DescribeValue(ref reader)} is not a value it takes; using its default");
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException($"expected a field name or the end of the object, found {reader.TokenType}");
        }
        ExpectEnd(ref reader);
        return settings;
    }

    private static void ReadField(ref Utf8JsonReader reader, DesktopSettings settings, string name)
    {
        switch (name)
        {
            case "mode": settings.Mode = ReadText(ref reader, name)!; break;
            case "windowWidth": settings.WindowWidth = ReadInt(ref reader, name); break;
            case "windowHeight": settings.WindowHeight = ReadInt(ref reader, name); break;
            case "fullscreen": settings.Fullscreen = reader.TokenType == JsonTokenType.Null ? null : ReadFlag(ref reader, name); break;
            case "fpsCap": settings.FpsCap = ReadInt(ref reader, name); break;
            case "vsync": settings.Vsync = ReadFlag(ref reader, name); break;
            case "quality": settings.Quality = ReadInt(ref reader, name); break;
            case "masterVolume": settings.MasterVolume = ReadNumber(ref reader, name); break;
            case "dataDir": settings.DataFolder = ReadText(ref reader, name); break;
            case "cheat": settings.Cheat = ReadFlag(ref reader, name); break;
            case "roomServer": settings.RoomServer = ReadText(ref reader, name); break;
            case "gamesService": settings.GamesService = ReadText(ref reader, name); break;
            case "adGameId": settings.AdGameId = ReadText(ref reader, name)!; break;
            case "adTestMode": settings.AdTestMode = ReadFlag(ref reader, name); break;
            case "storeLink": settings.StoreLink = ReadText(ref reader, name)!; break;
            case "developmentEnvironment": settings.DevelopmentEnvironment = ReadFlag(ref reader, name); break;
            default: reader.Skip(); break;
        }
    }

    // The value a field was found holding, as the file has it.
    private static string DescribeValue(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => "{...}",
        JsonTokenType.StartArray => "[...]",
        JsonTokenType.String => "\"" + reader.GetString() + "\"",
        _ => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
    };

    /// <summary>The file's bytes: indented UTF-8 JSON with every field, and a line end.</summary>
    internal byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("mode", Mode);
            writer.WriteNumber("windowWidth", WindowWidth);
            writer.WriteNumber("windowHeight", WindowHeight);
            if (Fullscreen is { } full)
            {
                writer.WriteBoolean("fullscreen", full);
            }
            else
            {
                writer.WriteNull("fullscreen");
            }
            writer.WriteNumber("fpsCap", FpsCap);
            writer.WriteBoolean("vsync", Vsync);
            writer.WriteNumber("quality", Quality);
            writer.WriteNumber("masterVolume", MasterVolume);
            writer.WriteString("dataDir", DataFolder);
            writer.WriteBoolean("cheat", Cheat);
            writer.WriteString("roomServer", RoomServer);
            writer.WriteString("gamesService", GamesService);
            writer.WriteString("adGameId", AdGameId);
            writer.WriteBoolean("adTestMode", AdTestMode);
            writer.WriteString("storeLink", StoreLink);
            writer.WriteBoolean("developmentEnvironment", DevelopmentEnvironment);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void ExpectEnd(ref Utf8JsonReader reader)
    {
        if (reader.Read())
        {
            throw new JsonException($"more after the settings object ({reader.TokenType})");
        }
    }

    private static string? ReadText(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw WrongKindError(name, "text", reader.TokenType),
    };

    private static int ReadInt(ref Utf8JsonReader reader, string name) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw WrongKindError(name, "a whole number", reader.TokenType);

    private static float ReadNumber(ref Utf8JsonReader reader, string name) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value) ? value : throw WrongKindError(name, "a number", reader.TokenType);

    private static bool ReadFlag(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongKindError(name, "true or false", reader.TokenType),
    };

    private static JsonException WrongKindError(string name, string want, JsonTokenType got) => new WrongKindException($"'{name}' must be {want}, not {got}");

    /// <summary>A field holding a value of the wrong kind; the file itself may be sound.</summary>
    private sealed class WrongKindException(string message) : JsonException(message);

    /// <summary>Puts every out-of-range value back to its default, one line each.</summary>
    private void Repair(Action<string> report)
    {
        var defaults = new DesktopSettings();
        if (Mode is not ("pc" or "touch"))
        {
            report($"settings: mode '{Mode}' is not pc or touch; using pc");
            Mode = defaults.Mode;
        }
        if (!CommandLine.IsAllowedWindowSize(WindowWidth, WindowHeight))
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
        if (DataFolder is not null && !CommandLine.IsUsablePath(DataFolder))
        {
            report($"settings: dataDir '{DataFolder}' is not a usable folder path; using the default data folder");
            DataFolder = null;
        }
        if (RoomServer is not null && !CommandLine.IsHostAndPort(RoomServer))
        {
            report($"settings: roomServer '{RoomServer}' is not HOST:PORT; using the embedded server");
            RoomServer = null;
        }
        if (GamesService is not null && !CommandLine.IsWebAddress(GamesService))
        {
            report($"settings: gamesService '{GamesService}' is not an http(s) address; using the embedded service");
            GamesService = null;
        }
        AdGameId ??= defaults.AdGameId;
        if (StoreLink is null || !CommandLine.IsWebAddress(StoreLink))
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

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }
}

