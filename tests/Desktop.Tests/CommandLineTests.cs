/*
 * Checks how CommandLine.Parse reads arguments and how LaunchPlan.Merge lays the result over a
 * DesktopSettings file. Accepted lines are compared value by value, while refused ones must throw
 * UsageException, with one theory fixing the exact wording. The merge tests rely on an option left
 * out being different from one given, which Values_are_taken_as_written checks as nulls on an
 * empty line.
 */
using Duskvane.Desktop.Settings;

namespace Duskvane.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // Both ways of giving a value appear here: --ad-test-mode=off joins it with an equals
        // sign, and the others take the next argument. --fullscreen, --cheat and --headless take
        // none. --help is left to its own theory at the end.
        var c = CommandLine.Parse([
            "--mode", "touch", "--data-dir", "/tmp/x", "--window", "1280x720", "--fullscreen", "--fps-cap", "0",
            "--vsync", "off", "--quality", "5", "--scene", "Demo", "--level", "7", "--cheat",
            "--room-server", "10.0.0.2:7777", "--games-service", "https://games.example:8443/", "--ad-game-id", "abc123",
            "--ad-test-mode=off", "--frames", "120", "--screenshot", "out.png", "--script", "s.txt", "--headless"]);
        Assert.Equal("touch", c.Mode);
        Assert.Equal("/tmp/x", c.DataFolder);
        Assert.Equal((1280, 720), c.Window);
        Assert.True(c.Fullscreen);
        // Zero is a valid cap and must arrive as 0; the refused rows below start at -1.
        Assert.Equal(0, c.FpsCap);
        // Assert.False also fails on null, so "off" has to arrive as an explicit false and not as
        // a setting left out.
        Assert.False(c.Vsync);
        // 5 is the top of the quality range; 6 is refused below.
        Assert.Equal(5, c.Quality);
        Assert.Equal("Demo", c.Scene);
        Assert.Equal(7, c.Level);
        Assert.True(c.Cheat);
        Assert.Equal("10.0.0.2:7777", c.RoomServer);
        Assert.Equal("https://games.example:8443/", c.GamesService);
        Assert.Equal("abc123", c.AdGameId);
        Assert.False(c.AdTestMode);
        Assert.Equal(120, c.Frames);
        Assert.Equal("out.png", c.Screenshot);
        Assert.Equal("s.txt", c.Script);
        Assert.True(c.Headless);
    }

    [Fact]
    public void Flags_left_out_leave_the_settings_file_in_charge()
    {
        var file = new DesktopSettings { FpsCap = 30, Mode = "touch", WindowWidth = 800, WindowHeight = 600, Cheat = true };
        var folders = new Folders("/c", "/d", "/l");
        // Only --fps-cap is given, so 90 must replace the file's 30 while touch mode, 800x600 and
        // cheat come through from the file.
        var plan = LaunchPlan.Merge(file, CommandLine.Parse(["--fps-cap", "90"]), folders);
        Assert.Equal(90, plan.FpsCap);
        Assert.True(plan.TouchMode);
        Assert.Equal((800, 600), (plan.Width, plan.Height));
        Assert.True(plan.Game.Cheat);
        // Without --data-dir the data folder is the second path given to Folders.
        Assert.Equal("/d", plan.Game.DataFolder);
        Assert.False(plan.FixedStep);
        // Here --mode pc beats the file's touch, and the fixed step, off in the plan above, is on
        // once --frames 3 is given as well.
        Assert.True(LaunchPlan.Merge(file, CommandLine.Parse(["--mode", "pc", "--frames", "3"]), folders) is { TouchMode: false, FixedStep: true });
    }

    /// <summary>
    /// The file's full-screen value has three states: null for nothing saved, false for a window,
    /// true for full screen. The screen counts as chosen if the file holds a value or a flag names
    /// a window or full screen. With no size from either, 1366x768 is expected. In the last row
    /// both flags win: 800x600 replaces the saved 1024x576, and full screen replaces the saved
    /// false.
    /// </summary>
    [Theory]
    [InlineData(null, "", false, 1366, 768, false)] // nobody chose: the game's own start-up screen applies
    [InlineData(false, "", true, 1024, 576, false)] // a window kept from an earlier run
    [InlineData(true, "", true, 1024, 576, true)] // full screen kept from an earlier run, drawn at its size
    [InlineData(null, "--window 640x480", true, 640, 480, false)]
    [InlineData(null, "--fullscreen", true, 1366, 768, true)]
    [InlineData(false, "--fullscreen --window 800x600", true, 800, 600, true)]
    public void A_screen_chosen_by_a_flag_or_kept_in_the_file_wins_over_the_game_start_up_screen(
        bool? fileFullscreen, string flags, bool chosen, int width, int height, bool fullscreen)
    {
        var file = new DesktopSettings { Fullscreen = fileFullscreen };
        // A size is saved only together with a full-screen value, so the null rows show the size
        // that applies when nothing was kept.
        if (fileFullscreen is not null)
        {
            (file.WindowWidth, file.WindowHeight) = (1024, 576);
        }
        // Removing empty entries turns the empty string into no arguments at all; a plain Split
        // would pass one empty argument, which is a different command line.
        var plan = LaunchPlan.Merge(file, CommandLine.Parse(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)), new Folders("/c", "/d", "/l"));
        Assert.Equal((chosen, width, height, fullscreen), (plan.ScreenChosen, plan.Width, plan.Height, plan.Fullscreen));
    }

    /// <summary>
    /// Several rows sit just outside a limit: quality 6 is one above 5, frames 0 is one below 1,
    /// and 100x100 is under the 320x240 minimum. Others have the wrong form, lack a value, or
    /// repeat a flag.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--mode", "mouse")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "wide")]
    [InlineData("--fps-cap", "-1")]
    [InlineData("--fps-cap", "sixty")]
    [InlineData("--quality", "6")]
    [InlineData("--level", "-2")]
    [InlineData("--frames", "0")]
    [InlineData("--room-server", "nohost")]
    [InlineData("--room-server", "host:99999")]
    [InlineData("--games-service", "ftp://x")]
    [InlineData("--ad-test-mode", "maybe")]
    [InlineData("--ad-game-id", "a b")]
    [InlineData("--scene", "../etc")]
    [InlineData("--scene")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--cheat", "--cheat")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        // Assert.Throws accepts this exact type only, so a FormatException escaping from number
        // parsing would fail the test.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// The first string is the expected reason and the rest are the arguments. Names are
    /// case-sensitive, and only an equals sign joins a value, so --MODE and --mode:pc are unknown.
    /// Faults are found from left to right: "--quality 9 --quality 3" reports the 9 before the
    /// repeat is reached, while "--mode pc --mode joystick" reports the repeat before joystick is
    /// judged.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '--bogus=3'", "--bogus=3")]
    [InlineData("unknown option 'extra'", "--mode", "pc", "extra")]
    [InlineData("unknown option '--MODE'", "--MODE", "pc")]
    [InlineData("unknown option '--mode:pc'", "--mode:pc")]
    [InlineData("unknown option '-h=x'", "-h=x")]
    [InlineData("unknown option '-hh'", "-hh")]
    [InlineData("unknown option '--'", "--", "--cheat")]
    [InlineData("unknown option '[suggest]'", "[suggest]")]
    [InlineData("unknown option '@flags.txt'", "@flags.txt")]
    [InlineData("unknown option '--version'", "--version")]
    [InlineData("--cheat is given twice", "--cheat", "--cheat")]
    [InlineData("--mode is given twice", "--mode", "pc", "--mode=touch")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--mode needs a value", "--mode")]
    [InlineData("--mode needs a value", "--mode=")]
    [InlineData("--script needs a value", "--script", "--cheat")]
    [InlineData("--script cannot take '-h=x': it reads as a flag", "--script", "-h=x")]
    [InlineData("--mode must be pc or touch", "--mode", "joystick")]
    [InlineData("--window '12x' is not WIDTHxHEIGHT between 320x240 and 16384x16384", "--window", "12x")]
    [InlineData("--quality '9' is not a whole number from 0 to 5", "--quality", "9")]
    [InlineData("--frames '0' is not a whole number from 1 to 10000000", "--frames=0")]
    [InlineData("--vsync must be on or off", "--vsync", "yes")]
    [InlineData("--level '12' is not a campaign level: the levels are 0 to 11", "--level", "12")]
    [InlineData("--data-dir ' ' is not a folder path", "--data-dir", " ")]
    [InlineData("--games-service 'ftp://x' is not an http or https address", "--games-service", "ftp://x")]
    // The first fault on the line is the one named.
    [InlineData("--quality '9' is not a whole number from 0 to 5", "--quality", "9", "--quality", "3")]
    [InlineData("--quality '9' is not a whole number from 0 to 5", "--quality", "9", "--bogus")]
    [InlineData("unknown option '--bogus'", "--bogus", "--quality", "9")]
    [InlineData("--mode is given twice", "--mode", "pc", "--mode", "joystick")]
    // --help does not excuse a bad flag.
    [InlineData("--mode must be pc or touch", "--mode", "joystick", "--help")]
    [InlineData("unknown option '--bogus'", "--help", "--bogus")]
    public void A_refused_command_line_names_its_first_fault(string reason, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // The whole message is compared, so rewording a reason in the parser means changing its
        // row here too.
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Values_are_taken_as_written()
    {
        // After "=" a value may start with dashes; a value standing apart may be "-h".
        Assert.Equal("--odd", CommandLine.Parse(["--script=--odd"]).Script);
        // A bare -h after --script is its value and not a request for help, although -h=x in the
        // same place is refused above.
        Assert.Equal("-h", CommandLine.Parse(["--script", "-h"]).Script);
        // Only the first equals sign splits the argument, so the value keeps the second one.
        Assert.Equal("a=b", CommandLine.Parse(["--script=a=b"]).Script);
        Assert.Equal("touch", CommandLine.Parse(["--mode=touch"]).Mode);
        // The separator between width and height may be a capital X, unlike option names, where
        // case matters.
        Assert.Equal((640, 480), CommandLine.Parse(["--window", "640X480"]).Window);
        Assert.Equal("h:1", CommandLine.Parse(["--room-server=h:1"]).RoomServer);
        var none = CommandLine.Parse([]);
        // Fullscreen and Cheat must be null here, not false, so that a merge can leave the file's
        // values standing. Headless and Help are plain false.
        Assert.Equal((null, null, null, null, false, false), (none.Mode, none.Window, none.Fullscreen, none.Cheat, none.Headless, none.Help));
    }

    /// <summary>
    /// Help is looser than the other switches: --help=anything passes where --fullscreen=yes is
    /// refused, and --help with -h is not a repeat, though --cheat twice is.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--help=anything")]
    [InlineData("--mode", "touch", "--help")]
    [InlineData("--help", "-h")]
    public void Help_is_asked_for_by_a_command_line_that_parses(params string[] args) =>
        Assert.True(CommandLine.Parse(args).Help);
}
