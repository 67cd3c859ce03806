/*
 * Checks how DesktopSettings reads, repairs and writes the settings file, and where Folders places
 * it. Load takes a path and a callback that receives one message per problem; the tests pass
 * reports.Add and then count the messages. Load forgives single bad values, while Read, the
 * stricter step on raw bytes, is held to the behaviour of System.Text.Json. xUnit makes a new
 * instance for each test case, so the folder and the list of reports are not shared, and Dispose
 * removes the folder afterwards.
 */
using System.Text;
using System.Text.Json;
using Duskvane.Desktop.Settings;

namespace Duskvane.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Only a name at first: nothing creates the folder here. The first-run test needs it missing,
    /// and tests that put a file in it create it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dv-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> reports = [];

    private string FilePath => Path.Combine(dir, "settings.json");

    [Fact]
    public void First_run_writes_the_defaults_and_reads_them_back()
    {
        // Neither the file nor its folder exists yet, so Load has to create both. A missing file
        // is no problem to report, hence the empty list.
        var s = DesktopSettings.Load(FilePath, reports.Add);
        Assert.True(File.Exists(FilePath));
        Assert.Empty(reports);
        Assert.Equal((1366, 768, 60, "pc"), (s.WindowWidth, s.WindowHeight, s.FpsCap, s.Mode));
        var again = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Equal(s.Quality, again.Quality);
        Assert.Contains("\"fpsCap\": 60", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_written_before_the_renames_reads_every_field_and_stays_as_it_was()
    {
        // Every field set away from its default, as the build before the code's English names read it.
        var before = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "settings-before-renames.json"));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, before);
        var s = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Empty(reports);
        // A field whose name in the file was no longer recognised would show up here with its
        // default. The cast gives the tuple the same nullable type as Fullscreen.
        Assert.Equal(("touch", 1280, 720, (bool?)false, 144, false, 4, 0.25f), (s.Mode, s.WindowWidth, s.WindowHeight, s.Fullscreen, s.FpsCap, s.Vsync, s.Quality, s.MasterVolume));
        Assert.Equal(("/tmp/duskvane-fixture-data", true, "rooms.example:5055", "http://games.example:5080/"), (s.DataFolder, s.Cheat, s.RoomServer, s.GamesService));
        Assert.Equal(("777", false, "https://duskvane.example/get", true), (s.AdGameId, s.AdTestMode, s.StoreLink, s.DevelopmentEnvironment));
        // Loading a good file must not rewrite it, not even to reformat it.
        Assert.Equal(before, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_reported_and_leaves_nothing_behind()
    {
        // Creates the parent folder as well. With a folder at the file's own path, the settings
        // can be neither read from it nor written to it.
        Directory.CreateDirectory(FilePath);
        var s = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Equal(60, s.FpsCap);
        Assert.Single(reports);
        Assert.Contains("settings.json", reports[0], StringComparison.Ordinal);
        // The folder is still the only entry, so no temporary file and no .bad copy is left next
        // to it.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_with_one_line_and_the_defaults_are_used()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{ \"fpsCap\": 30, oops");
        var s = DesktopSettings.Load(FilePath, reports.Add);
        // The 30 stands before the break in the text but is not used: a file that does not parse
        // counts for nothing, and the default of 60 applies.
        Assert.Equal(60, s.FpsCap);
        Assert.Single(reports);
        Assert.Contains("settings.json.bad", reports[0], StringComparison.Ordinal);
        Assert.Equal("{ \"fpsCap\": 30, oops", File.ReadAllText(FilePath + ".bad"));
        // The next start gets the defaults again, and not the 30 of the broken text.
        Assert.Equal(60, DesktopSettings.Load(FilePath, reports.Add).FpsCap);
    }

    [Fact]
    public void A_bad_value_falls_back_alone_and_the_good_ones_stay()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, """{ "fpsCap": 5000, "quality": 1, "mode": "joystick", "windowWidth": 1024, "windowHeight": 600, "roomServer": "not an address", "storeLink": " ", "futureField": true }""");
        var s = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Equal((60, 1, "pc", 1024, 600), (s.FpsCap, s.Quality, s.Mode, s.WindowWidth, s.WindowHeight));
        Assert.Null(s.RoomServer);
        Assert.Equal(new DesktopSettings().StoreLink, s.StoreLink);
        // One report each for fpsCap, mode, roomServer and the blank storeLink. The unknown
        // futureField is passed over without a word.
        Assert.Equal(4, reports.Count);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_falls_back_alone_and_the_file_is_kept()
    {
        Directory.CreateDirectory(dir);
        // Three values do not fit their fields: 2.5 for a whole number, text for a yes or no, and
        // null for a number that cannot be null. Each falls back to its default with one report,
        // and the other four values are kept.
        var text = """{ "quality": 2.5, "fullscreen": "yes", "windowWidth": 1024, "windowHeight": 600, "fpsCap": null, "mode": "touch", "vsync": false }""";
        File.WriteAllText(FilePath, text);
        var s = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Equal((3, (bool?)null, 60, 1024, 600, "touch", false), (s.Quality, s.Fullscreen, s.FpsCap, s.WindowWidth, s.WindowHeight, s.Mode, s.Vsync));
        Assert.Equal(3, reports.Count);
        Assert.Contains(reports, r => r.Contains("quality", StringComparison.Ordinal) && r.Contains("2.5", StringComparison.Ordinal));
        // The JSON itself is sound, so the file is neither rewritten nor put aside, and the user
        // can still correct the value in place.
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".bad"));

        // A field given twice, once of the wrong kind: the value of the right kind is taken, as the last one would be.
        reports.Clear();
        File.WriteAllText(FilePath, """{ "quality": 2.5, "quality": 4, "fpsCap": 30 }""");
        var twice = DesktopSettings.Load(FilePath, reports.Add);
        Assert.Equal((4, 30), (twice.Quality, twice.FpsCap));
        Assert.Single(reports);
        Assert.False(File.Exists(FilePath + ".bad"));

        // Broken JSON is still put aside whole.
        File.WriteAllText(FilePath, """{ "quality": 4, """);
        // The 4 can be read before the text breaks off, yet the default of 3 comes back. The .bad
        // file, absent until now, appears only in this case.
        Assert.Equal(3, DesktopSettings.Load(FilePath, reports.Add).Quality);
        Assert.True(File.Exists(FilePath + ".bad"));
    }

    // The general serializer with the file's conventions: the reader of the settings file must
    // take and refuse exactly what it takes and refuses, with the same values.
    private static readonly JsonSerializerOptions Reference = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Read is stricter than Load: a null fpsCap, which Load reports and replaces, must throw here.
    /// Names are matched by exact case, so "FpsCap" is an unknown field and leaves the default, and
    /// of two "quality" values the last one counts.
    /// </summary>
    [Theory]
    [InlineData("""{ "mode": "touch", "windowWidth": 800, "windowHeight": 600, "fullscreen": true, "fpsCap": 0, "vsync": false, "quality": 5, "masterVolume": 0.25, "dataDir": "/d", "cheat": true, "roomServer": "h:1", "gamesService": "http://g", "adGameId": "77", "adTestMode": false, "storeLink": "https://s", "developmentEnvironment": true }""")]
    [InlineData("{ /* a note */ \"fpsCap\": 30, // another\n \"fullscreen\": null, \"dataDir\": null, \"mode\": null, }")]
    [InlineData("""{ "future": { "nested": [1, {"a": null}] }, "list": [], "quality": 2, "quality": 4 }""")]
    [InlineData("""{ "FpsCap": 30, "fps_cap": 31 }""")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("""{ "fpsCap": "30" }""")]
    [InlineData("""{ "fpsCap": 30.5 }""")]
    [InlineData("""{ "fpsCap": null }""")]
    [InlineData("""{ "fpsCap": 99999999999 }""")]
    [InlineData("""{ "vsync": 1 }""")]
    [InlineData("""{ "fullscreen": "yes" }""")]
    [InlineData("""{ "mode": 3 }""")]
    [InlineData("""{ "masterVolume": "loud" }""")]
    [InlineData("""{ "fpsCap": 30 } {}""")]
    [InlineData("""{ "fpsCap": 30 """)]
    public void The_file_reader_takes_and_refuses_what_the_general_serializer_does(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        DesktopSettings? Ours() => DesktopSettings.Read(bytes);
        DesktopSettings? Theirs() => JsonSerializer.Deserialize<DesktopSettings>(bytes, Reference);
        // The serializer decides which cases are refusals, so the data carries no expected result.
        // A new case needs only its text.
        if (Record.Exception(Theirs) is { } refused)
        {
            // Makes sure the reference refused the text as JSON and did not fail for some
            // unrelated reason, such as its options.
            Assert.IsAssignableFrom<JsonException>(refused);
            Assert.ThrowsAny<JsonException>(() => Ours());
            return;
        }
        var (ours, theirs) = (Ours(), Theirs());
        // The text "null" is valid JSON and gives no object. Both readers must return null for it
        // instead of throwing or making defaults.
        Assert.Equal(theirs is null, ours is null);
        // Write must match the serializer's indented text with camel-case names and no read-only
        // properties. It also ends the file with a newline, which is why one is added to the
        // reference text.
        if (theirs is not null)
        {
            // Written back, both hold the same values; and what is written reads back the same.
            Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(theirs, new JsonSerializerOptions(Reference) { WriteIndented = true, IgnoreReadOnlyProperties = true })) + "\n", Encoding.UTF8.GetString(ours!.Write()));
            Assert.Equal(Encoding.UTF8.GetString(ours.Write()), Encoding.UTF8.GetString(DesktopSettings.Read(ours.Write())!.Write()));
        }
    }

    /// <summary>
    /// In the second case the config variable is unset, the data variable is empty and the state
    /// variable is a relative path. The XDG rules accept only absolute paths, so all three fall
    /// back to folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("/x/config", "/x/data", "/x/state", "/x/config/duskvane", "/x/data/duskvane", "/x/state/duskvane/logs")]
    [InlineData(null, "", "relative/state", "/home/p/.config/duskvane", "/home/p/.local/share/duskvane", "/home/p/.local/state/duskvane/logs")]
    public void Folders_follow_xdg_with_the_usual_fallbacks(string? config, string? data, string? state, string wantConfig, string wantData, string wantLogs)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state };
        // The lookup is passed in as a function, so the real environment is neither read nor
        // changed. A name not in the dictionary gives null, like an unset variable.
        var f = Folders.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal((wantConfig, wantData, wantLogs), (f.Config, f.Data, f.Logs));
        Assert.Equal(Path.Combine(wantConfig, "settings.json"), f.SettingsFile);
    }

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }
}
