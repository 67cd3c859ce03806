using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Duskvane.Desktop.Hosting;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game;
using Duskvane.Game.Settings;

namespace Duskvane.Desktop.Tests;

/// <summary>
/// The real game in its window played with the X server's own synthetic input
/// (xdotool): every click and key is pressed and released at once, as a touchpad
/// tap or a very quick click is. Where to click is read from a headless copy of
/// the menu that is given the same input, so the walk follows the layout as it is.
/// It runs alone: the clicks land wherever the pointer is, on any window there.
/// </summary>
[Collection(InstantInputTests.Alone)]
public sealed class InstantInputTests
{
    public const string Alone = "Synthetic input on the shared display";

    private const string LongName = "Bartholomew Aurelius Montgomery-Fitzgerald of Little Duskvane Hollow";

    [Fact]
    public void Instant_clicks_and_taps_walk_the_menu_and_the_screen_choice_holds_at_the_next_start()
    {
        DesktopRun.RequireDisplay();
        RequireXdotool();
        using var run = new DesktopRun();
        var data = run.PathOf("profile");
        var settingsFile = Path.Combine(run.Root, "config", "duskvane", "settings.json");
        string[] args = ["--cheat", "--data-dir", data];

        // First start: a new player names himself, picks a screen and a quality, visits the
        // credits, buys and equips a gun in the shop, and quits from the exit dialog.
        using (var player = new Player(run, args, "screen set to 1366 x 768, full screen"))
        {
            // The name field has the keyboard as the entry opens: no click on it first.
            player.Type(LongName);
            player.Click("ButtonOk");
            player.Click("ButtonPlay");
            player.Click("ButtonOptions");
            player.Click("DropdownResolution");
            player.ClickItem("DropdownResolution", 3); // 800 x 600 full screen
            player.WaitForLog("full screen drawn at 800 x 600");
            // From here on the picture is scaled onto the monitor with bars at its sides.
            player.Click("DropdownQuality");
            player.ClickItem("DropdownQuality", 1); // Low
            player.Key("Escape"); // back to the mode menu: the cheat counts 1
            player.Click("ButtonCredits");
            player.Click("ButtonCreditsBack"); // 2
            player.Key("Escape"); // back to the main screen counts 5 more: 1000 coins
            player.Click("ButtonPlay");
            player.Click("ButtonShop");
            player.Click("ButtonRight");
            player.Click("ButtonBuyUse"); // buys the second gun
            player.Click("ButtonBuyUse"); // and equips it
            player.Click("ButtonShopBack");
            player.Key("Escape");
            player.Click("ButtonExit");
            player.Click("ButtonQuit");
            player.WaitForExit();
        }

        var log = new EngineLog();
        using (var store = PreferenceStore.Open(data, log))
        {
            // Every tap counted, up to the name entry's limit of 24 characters.
            Assert.Equal(LongName[..24], store.GetString("User"));
            Assert.Equal(1, store.GetInt("MyWeapon1"));
            Assert.Equal(1, store.GetInt("UseWeapon"));
            Assert.Equal(1000 - 150, store.GetInt("Coin"));
        }
        AssertScreenKept(settingsFile);

        // Next start: the menu opens at the chosen screen and quality, not the game's own
        // start-up screen, and the exit dialog answers clicks through the scaled picture.
        File.Delete(run.LogPath);
        using (var player = new Player(run, args, "full screen drawn at 800 x 600", named: store => store.SetString("User", "x")))
        {
            Assert.Contains("quality Low", player.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("screen set to 1366 x 768", player.Log, StringComparison.Ordinal);
            player.Click("ButtonExit");
            player.Click("ButtonQuit");
            player.WaitForExit();
        }
        AssertScreenKept(settingsFile);
    }

    private static void AssertScreenKept(string settingsFile)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(settingsFile));
        var root = file.RootElement;
        var kept = (root.GetProperty("windowWidth").GetInt32(), root.GetProperty("windowHeight").GetInt32(), root.GetProperty("fullscreen").GetBoolean(), root.GetProperty("quality").GetInt32());
        Assert.Equal((800, 600, true, 1), kept);
    }

    private static void RequireXdotool()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
        Assert.True(found, "xdotool is not installed: the instant-input test sends its clicks with it (apt-get install -y xdotool; ./test.sh installs it when run as root)");
    }

    /// <summary>
    /// One run of the game with a headless twin of its menu. Each action is looked up in
    /// the twin, sent to the window through the X server, and then played in the twin.
    /// </summary>
    private sealed class Player : IDisposable
    {
        // Time for the game to draw a few frames after an action; the window's own frame rate is capped at 60.
        private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(500);

        private readonly DesktopRun run;
        private readonly Process game;
        private readonly HeadlessGame twin = new("twin");
        private readonly (int Width, int Height) monitor;
        private bool exited;

        public Player(DesktopRun run, string[] args, string readyLine, Action<PreferenceStore>? named = null)
        {
            this.run = run;
            GameBoot.Install(twin.Process, new GameSettings { PC = true, Cheat = true });
            named?.Invoke(twin.Process.Preferences);
            twin.LoadScene("Menu");
            twin.Step(3);
            var geometry = Xdotool("getdisplaygeometry").Split(' ');
            monitor = (int.Parse(geometry[0], CultureInfo.InvariantCulture), int.Parse(geometry[1], CultureInfo.InvariantCulture));
            game = run.Launch(args);
            try
            {
                Assert.True(run.WaitForLog(readyLine), $"the game did not log '{readyLine}':\n{run.Log}");
                var window = Xdotool("search", "--sync", "--name", "^Duskvane$").Split('\n')[0];
                Xdotool("windowfocus", "--sync", window);
                Thread.Sleep(Pace);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string Log => run.Log;

        public void WaitForLog(string line) => Assert.True(run.WaitForLog(line), $"the game did not log '{line}':\n{run.Log}");

        public void Click(string widget)
        {
            var at = twin.Read(() => twin.Process.UI.FindWidget(widget)?.Rect.ScreenRect.Center);
            Assert.True(at is not null, $"the menu shows no widget named {widget} at this step");
            Press(at!.Value, $"click {widget}");
        }

        public void ClickItem(string dropdown, int index)
        {
            var at = twin.Read(() =>
            {
                var list = (Dropdown)twin.Process.UI.FindWidget(dropdown)!;
                return list.ItemRect(index).Center * Canvas.ScaleFor(twin.Process.Screen.Width, twin.Process.Screen.Height);
            });
            var canvas = at / Canvas.ScaleFor(twin.Process.Screen.Width, twin.Process.Screen.Height);
            Press(at, FormattableString.Invariant($"click {canvas.X} {canvas.Y}"));
        }

        public void Key(string key)
        {
            Xdotool("key", "--clearmodifiers", key);
            Play($"press {key}");
        }

        public void Type(string text)
        {
            // Each key goes down and up at once, a fast typist's 30 ms after the one before: a slow
            // frame gathers several. (The window library keeps at most 16 typed characters a frame.)
            Xdotool("type", "--delay", "30", text);
            Play($"type \"{text}\"");
        }

        public void WaitForExit()
        {
            exited = true;
            run.Wait(game, 60);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Log}");
        }

        private void Press(Vector2 drawn, string twinStep)
        {
            var (x, y) = OnMonitor(drawn);
            Xdotool("mousemove", "--sync", $"{x}", $"{y}", "click", "1");
            Play(twinStep);
        }

        private void Play(string step)
        {
            twin.Input.Enqueue(Script.Parse(step));
            twin.Step(20);
            Thread.Sleep(Pace);
        }

        /// <summary>A point of the drawn picture on the monitor: full screen at a size of its own is scaled with bars.</summary>
        private (int X, int Y) OnMonitor(Vector2 drawn)
        {
            var screen = twin.Process.Screen;
            if (!screen.FullScreen || (screen.Width == monitor.Width && screen.Height == monitor.Height))
            {
                return ((int)drawn.X, (int)drawn.Y);
            }
            var fit = Letterbox.Fit(screen.Width, screen.Height, monitor.Width, monitor.Height);
            return ((int)(fit.X + (drawn.X * fit.Width / screen.Width)), (int)(fit.Y + (drawn.Y * fit.Height / screen.Height)));
        }

        private static string Xdotool(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} did not finish");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
            return output.Result.Trim();
        }

        public void Dispose()
        {
            twin.Dispose();
            if (!exited && !game.HasExited)
            {
                game.Kill(true);
            }
        }
    }
}

[CollectionDefinition(InstantInputTests.Alone, DisableParallelization = true)]
public sealed class SyntheticInputCollection;
