/*
 * Follows a shared result from the button press to the picture file, the share target and the
 * desktop sheet. Stage builds a menu game with the two panels and puts recording or painted
 * replacements in its services, so a test can press the button, step a frame and read what was
 * written, shared, opened or copied. A press swaps the panels at once, while the picture is taken
 * at the end of the next frame, so a step must come between the press and the checks. The last two
 * tests leave Stage aside and use XdgShell directly.
 */
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Sharing;
using Duskvane.Game.Shell;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests;

/// <summary>Sharing a result stage: the panels, the picture on disk, what the share target gets and the desktop share sheet.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// Result and share panel get different pure colours, so one pixel of the picture tells which
    /// of them was showing.
    /// </summary>
    private static readonly Color ResultColor = new(1, 0, 0);
    private static readonly Color ShareColor = new(0, 0, 1);

    /// <summary>A result panel and a share panel on a canvas, a share button's behaviour, and a screen that paints the widgets drawn.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// A fresh name per stage keeps tests that run at the same time from seeing each other's
        /// pictures.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "dv-share-" + Guid.NewGuid().ToString("N"));

        public Stage(bool development = false, string? dataFolder = null, bool screen = true)
        {
            Directory.CreateDirectory(folder);
            Settings = new GameSettings { DataFolder = dataFolder ?? Path.Combine(folder, "data"), DevelopmentEnvironment = development, StoreLink = "https://example.test/dv" };
            Game = new MenuFixture(Settings, load: false);
            // Wraps the real desktop target, so shares are recorded and the sheet still opens as
            // it does in the game.
            Target = new RecordingTarget(new DesktopShareTarget(Game.Process));
            Game.Process.Services.Set<IShareTarget>(Target);
            Game.Process.Services.Set<TimeProvider>(Clock);
            Game.Process.Services.Set<IDesktopShell>(Shell);
            // Without this service there is nothing to capture from, which is the case of a game
            // with no window.
            if (screen)
            {
                Game.Process.Services.Set<IScreenCapture>(new PaintedScreen(Game.Process));
            }
            Game.Do(() =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var result = Ui.UiKit.Node("ResultPanel", canvas.Transform, 0.5f, 0.5f, 600, 400);
                result.AddComponent(new Image { Color = ResultColor });
                var shares = Ui.UiKit.Node("SharePanel", canvas.Transform, 0.5f, 0.5f, 600, 400);
                shares.AddComponent(new Image { Color = ShareColor });
                // Starts hidden, the state that a finished or failed share has to return to.
                shares.SetActive(false);
                var status = Ui.UiKit.Label("ShareStatus", canvas.Transform, string.Empty, 0.5f, 0.9f, 800, 40);
                Share = new GameObject("ShareButton").AddComponent(new Share { ResultScene = result, Shares = shares, Status = status });
            });
            // One frame before the test begins, so the new objects have been stepped when the
            // button is first pressed.
            Game.Host.Step();
        }

        public GameSettings Settings { get; }

        public MenuFixture Game { get; }

        public RecordingTarget Target { get; }

        public SteppedClock Clock { get; } = new();

        public RecordingShell Shell { get; } = new();

        public Share Share { get; private set; } = null!;

        /// <summary>
        /// The data folder need not exist, as when nothing was saved or its parent is a plain file;
        /// that counts as no pictures.
        /// </summary>
        public string[] Pictures => Directory.Exists(Settings.DataFolder) ? Directory.GetFiles(Settings.DataFolder) : [];

        /// <summary>
        /// Null until a share has opened the sheet, which is how tests tell that nothing opened.
        /// </summary>
        public ShareSheet? Sheet => Game.Process.Services.GetRequiredService<ShareState>().Sheet;

        public void Press()
        {
            Game.Do(Share.ShareNow);
        }

        public void Dispose()
        {
            // The game goes first, because the data folder it uses lies by default inside the
            // folder deleted next.
            Game.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The local time the pictures are named by; each reading can move it on.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 16, 5, 9, TimeSpan.Zero);

        /// <summary>
        /// Zero unless a test sets it, so the clock stands still and two shares get the same file
        /// name.
        /// </summary>
        public TimeSpan StepPerReading { get; set; }

        /// <summary>
        /// Fixed to UTC so that the file names do not depend on the time zone of the machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow()
        {
            // Returns the time before moving on, so the first reading is the starting time even
            // when a step is set.
            var now = Now;
            Now += StepPerReading;
            return now;
        }
    }

    /// <summary>Keeps every share, runs <see cref="Before"/> on it (which may fail it), then hands it to the desktop target.</summary>
    private sealed class RecordingTarget(IShareTarget desktop) : IShareTarget
    {
        public List<ShareContent> Shared { get; } = [];

        public Action<ShareContent>? Before { get; set; }

        public void Share(ShareContent content)
        {
            // Recorded before the hook runs, so a share that the hook makes fail is still in the
            // list. An exception from the hook passes to the caller and the desktop target is not
            // reached.
            Shared.Add(content);
            Before?.Invoke(content);
            desktop.Share(content);
        }
    }

    private sealed class RecordingShell : IDesktopShell
    {
        public List<string> Opened { get; } = [];

        public List<string> Copied { get; } = [];

        public void Open(string path, Action<string?> answer)
        {
            Opened.Add(path);
            // Null reports success; a text would be the line to show the player.
            answer(null);
        }

        public string? CopyText(string text)
        {
            Copied.Add(text);
            return null;
        }
    }

    /// <summary>A screen that "draws" every image widget as a flat rectangle, the frame number in the top-left pixel.</summary>
    private sealed class PaintedScreen(GameProcess process) : IScreenCapture
    {
        /// <summary>
        /// Gives a picture only at the end of a frame and null at other times, so a share that
        /// captures too early fails here.
        /// </summary>
        public Texture2D? CaptureFrame()
        {
            if (!process.InEndOfFrame)
            {
                return null;
            }
            var t = new Texture2D(process.Screen.Width, process.Screen.Height);
            // Painted in draw order, so a later widget covers an earlier one as on a real screen.
            // Widgets other than images are skipped.
            foreach (var (widget, _) in process.UI.DrawOrder())
            {
                if (widget is not Image image)
                {
                    continue;
                }
                var r = image.Rect.ScreenRect;
                // Clamped to the texture, so a widget partly or wholly off the screen paints only
                // what is visible.
                for (var y = Math.Max(0, (int)r.Y); y < Math.Min(t.Height, (int)(r.Y + r.Height)); y++)
                {
                    for (var x = Math.Max(0, (int)r.X); x < Math.Min(t.Width, (int)(r.X + r.Width)); x++)
                    {
                        t.SetPixel(x, y, (byte)(image.Color.R * 255), (byte)(image.Color.G * 255), (byte)(image.Color.B * 255));
                    }
                }
            }
            // Set last so that no widget hides it. Pictures from different frames differ in this
            // pixel unless the frames lie a multiple of 256 apart.
            t.SetPixel(0, 0, (byte)(process.Clock.FrameCount % 256), 0, 0);
            return t;
        }
    }

    /// <summary>
    /// Turns an unreadable file into an exception that names it, so a broken picture does not show
    /// up later as a null reference.
    /// </summary>
    private static Texture2D Picture(string path) => PngReader.Read(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is not a PNG the game wrote");

    [Fact]
    public void The_picture_shows_the_share_panel_and_the_target_gets_the_picture_subject_text_and_title()
    {
        using var stage = new Stage();
        stage.Press();
        // The swap is visible before any frame has run; the picture follows in the step below.
        Assert.False(stage.Game.Active("ResultPanel"));
        Assert.True(stage.Game.Active("SharePanel"));
        stage.Game.Host.Step();

        var path = Assert.Single(stage.Pictures);
        // The name is made from the stage's clock: 16:05:09 becomes 160509 at the end.
        Assert.Equal("2026-12-24-160509.png", Path.GetFileName(path));
        var picture = Picture(path);
        Assert.Equal((1366, 768), (picture.Width, picture.Height));
        // The middle of a 1366 by 768 picture, where both panels are centred. Blue means the share
        // panel was showing and the red result panel was not.
        Assert.Equal((0, 0, 255, 255), picture.GetPixel(683, 384));
        // Back to rest once the picture is taken.
        Assert.True(stage.Game.Active("ResultPanel"));
        Assert.False(stage.Game.Active("SharePanel"));
        Assert.False(stage.Share.IsSharing);

        var shared = Assert.Single(stage.Target.Shared);
        Assert.Equal(new ShareContent(path, "Duskvane", "Let's Play it https://example.test/dv and Beat My Highscore !", "Share Via"), shared);

        var sheet = stage.Sheet;
        Assert.NotNull(sheet);
        Assert.True(sheet.IsOpen);
        Assert.Equal("Share Via", stage.Game.TextOf("ShareTitle"));
        Assert.Equal(Path.GetFileName(path), stage.Game.TextOf("ShareFileName"));
        Assert.NotNull(stage.Game.Component<Image>("SharePreview").Texture);
    }

    [Fact]
    public void Two_quick_presses_give_one_picture_and_one_sheet()
    {
        using var stage = new Stage();
        // Were a second picture taken, it would get a name of its own.
        stage.Clock.StepPerReading = TimeSpan.FromSeconds(1);
        // No frame runs between the presses, so the second one arrives while the first share is
        // still under way and has to be ignored.
        stage.Press();
        stage.Press();
        stage.Game.Host.Step(2);
        Assert.Single(stage.Pictures);
        Assert.Single(stage.Target.Shared);
    }

    [Fact]
    public void Two_shares_within_one_second_write_one_file_and_the_second_picture_replaces_the_first()
    {
        using var stage = new Stage();
        stage.Press();
        stage.Game.Host.Step();
        // Reads the frame mark now, because the second share overwrites this file.
        var first = Picture(Assert.Single(stage.Pictures)).GetPixel(0, 0);
        // The second picture is taken four frames after the first, so its frame mark differs while
        // its file name stays the same.
        stage.Game.Host.Step(3);
        stage.Press();
        stage.Game.Host.Step();
        var path = Assert.Single(stage.Pictures);
        Assert.NotEqual(first, Picture(path).GetPixel(0, 0));
        Assert.Equal(2, stage.Target.Shared.Count);
    }

    [Fact]
    public void In_the_development_environment_the_picture_is_written_and_nothing_opens()
    {
        using var stage = new Stage(development: true);
        stage.Press();
        stage.Game.Host.Step();
        Assert.Single(stage.Pictures);
        // The share stops before the target is called, so the list is empty even though the
        // picture exists.
        Assert.Empty(stage.Target.Shared);
        Assert.Null(stage.Sheet);
        Assert.True(stage.Game.Active("ResultPanel"));
        Assert.False(stage.Game.Active("SharePanel"));
    }

    /// <summary>
    /// The points at which a share can break: saving the picture, capturing it, opening the sheet,
    /// and finding the file again when the sheet opens.
    /// </summary>
    public enum Fault
    {
        FolderIsAFile,
        NoWindow,
        NoShareSheet,
        PictureGone,
    }

    [Theory]
    [InlineData(Fault.FolderIsAFile, "Could not save the picture in ")]
    [InlineData(Fault.NoWindow, "No picture taken: the game has no window to capture")]
    [InlineData(Fault.NoShareSheet, "Could not open the share sheet (no share sheet here)")]
    [InlineData(Fault.PictureGone, "Could not open the share sheet (the picture to share is not there)")]
    public void A_share_that_fails_puts_the_result_panel_back_clears_the_flag_and_says_why_in_one_line(Fault fault, string line)
    {
        // A plain file, so that a data folder placed beneath it cannot be created.
        var blocker = Path.Combine(Path.GetTempPath(), "dv-share-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            using var stage = new Stage(
                dataFolder: fault == Fault.FolderIsAFile ? Path.Combine(blocker, "data") : null,
                screen: fault != Fault.NoWindow);
            // The hook runs after the picture is saved and before the desktop target sees it,
            // which is the moment both sheet faults need. The other two faults strike earlier and
            // need no hook.
            stage.Target.Before = fault switch
            {
                Fault.NoShareSheet => _ => throw new InvalidOperationException("no share sheet here"),
                Fault.PictureGone => c => File.Delete(c.PicturePath),
                _ => null,
            };
            stage.Press();
            stage.Game.Host.Step();
            Assert.False(stage.Share.IsSharing);
            Assert.True(stage.Game.Active("ResultPanel"));
            Assert.False(stage.Game.Active("SharePanel"));
            var said = stage.Game.TextOf("ShareStatus");
            Assert.StartsWith(line, said, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', said);
            // Only the missing sheet leaves a picture behind. With PictureGone the hook has
            // deleted it, and in the other two cases it was never written.
            Assert.Equal(fault == Fault.NoShareSheet ? 1 : 0, stage.Pictures.Length);
            Assert.Null(stage.Sheet);

            // The button works again at once, and the line goes after a while.
            stage.Press();
            Assert.True(stage.Game.Active("SharePanel"));
            // Counts 60 frames to the second and adds two to spare. The second press fails in the
            // same way and sets the line again, so the wait has to cover that one too.
            stage.Game.Host.Step((int)(Share.StatusSeconds * 60) + 2);
            Assert.Equal(string.Empty, stage.Game.TextOf("ShareStatus"));
        }
        finally
        {
            // Runs after the stage is disposed, since the stage is declared inside the try block.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void The_sheet_opens_the_picture_and_its_folder_copies_the_text_and_closes()
    {
        using var stage = new Stage();
        stage.Press();
        stage.Game.Host.Step();
        var path = Assert.Single(stage.Pictures);
        stage.Game.Click("ButtonShareOpen", "ButtonShareFolder", "ButtonShareCopy");
        // One entry for each of the first two clicks, in that order: the picture itself, then the
        // folder that holds it.
        Assert.Equal([path, Path.GetDirectoryName(path)!], stage.Shell.Opened);
        Assert.Equal(["Let's Play it https://example.test/dv and Beat My Highscore !"], stage.Shell.Copied);
        Assert.Equal("The share text is on the clipboard", stage.Game.TextOf("ShareSheetStatus"));
        stage.Game.Click("ButtonShareClose");
        // The sheet object stays in the state after closing and only its flag changes, so this is
        // checked with IsOpen and not with null.
        Assert.False(stage.Sheet!.IsOpen);
        Assert.False(stage.Game.Active("ShareSheetCanvas"));
    }

    [Fact]
    public void The_desktop_opener_gets_the_path_as_one_argument_and_no_shell()
    {
        // Holds spaces and characters that a shell would act on, so it comes through whole only if
        // nothing splits or interprets it.
        const string HostilePath = "/tmp/my pictures/$(touch x); rm -rf ~ .png";
        var info = XdgShell.StartInfo(HostilePath);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList hands over each entry as a separate argument, so the path needs no quoting.
        // Arguments must not be filled as well, because a process refuses to start with both.
        Assert.Equal([HostilePath], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Fact]
    public void Without_an_opener_or_a_clipboard_the_player_is_told_plainly()
    {
        using var game = new MenuFixture(load: false);
        var shell = new XdgShell(game.Process, opener: "/nonexistent/xdg-open");
        // A file that really exists, so the missing opener is the only thing that can go wrong.
        var picture = Path.GetTempFileName();
        try
        {
            // Starts with a text that cannot be the answer, so the check also fails if the
            // callback is never called.
            string? said = "nothing";
            shell.Open(picture, line => said = line);
            Assert.Equal("Cannot open files here: /nonexistent/xdg-open is not installed (install xdg-utils)", said);
            Assert.Equal("No clipboard to copy to: the game runs without a window", shell.CopyText("hello"));
        }
        finally
        {
            File.Delete(picture);
        }
    }
}
