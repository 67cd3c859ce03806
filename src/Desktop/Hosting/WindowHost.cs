using System.Diagnostics;
using Duskvane.Desktop.Audio;
using Duskvane.Desktop.Input;
using Duskvane.Desktop.Rendering;
using Duskvane.Desktop.Settings;
using Duskvane.Desktop.UI;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Raylib_cs;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// The game in a native window: opens it, runs the engine's frame with the
/// drawing at step 10, presents, and applies what the game asked of the screen
/// and the cursor. Everything drawn or played comes from the engine's models.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const string Title = "Duskvane";
    public const string NoDisplayMessage = "no display: set DISPLAY, or run with --headless";

    // Given at construction or by Attach, before the first frame.
    private GameProcess process;
    private readonly LaunchPlan plan;
    private readonly ScreenCapture capture = new();
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private FontSet? fonts;
    private AudioMixer? audio;
    private WindowInput? input;
    private bool cursorLocked;
    private string? fontNote;
    private string? buttonHookProblem;
    private string? pendingShot;
    private bool windowOpen;
    private int appliedQuality;

    // Full screen draws at the size chosen for it and scales that picture to the monitor.
    private Resolution? fullScreenSize;
    private RenderTexture2D? picture;
    private Resolution? pictureFailed;
    private Letterbox? box;

    private readonly Action<Action<DesktopSettings>>? remember;

    /// <param name="remember">Writes a change into the settings file: the screen and quality the player picks in the game are kept for the next run.</param>
    public WindowHost(GameProcess process, LaunchPlan plan, Action<Action<DesktopSettings>>? remember = null)
    {
        this.process = process;
        this.plan = plan;
        this.remember = remember;
    }

    /// <summary>A window whose game process is still being made: <see cref="OpenWindow"/>, then <see cref="Attach"/>.</summary>
    public WindowHost(LaunchPlan plan, Action<Action<DesktopSettings>>? remember = null)
    {
        process = null!;
        this.plan = plan;
        this.remember = remember;
    }

    private readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first frame is on screen; work that can wait for the menu waits for it.</summary>
    public Task FirstFramePresented => firstFrame.Task;

    /// <summary>Milliseconds from process start to the first presented frame.</summary>
    public double FirstFrameMs { get; private set; } = double.NaN;

    /// <summary>Wall time of every frame in milliseconds, when <see cref="RecordFrameTimes"/> is set (the benchmark).</summary>
    public List<double> FrameTimes { get; } = [];

    public bool RecordFrameTimes { get; set; }

    public SceneRenderer? Renderer => scene;

    /// <summary>Why a screenshot could not be saved, or null when every one was.</summary>
    public string? ShotFailure { get; private set; }

    /// <summary>Whether a display answers; asking the window library without one crashes or only prints errors.</summary>
    public static bool DisplayAvailable() => DisplayCheck.Problem() is null;

    /// <summary>Opens the window and the devices. False when there is no display to open it on.</summary>
    public bool Open()
    {
        if (!OpenWindow())
        {
            return false;
        }
        Attach(process);
        return true;
    }

    /// <summary>
    /// Opens the window, its fonts and renderers: everything that needs no game process, so
    /// the process can be made on another thread meanwhile. <paramref name="fontsBegun"/> is
    /// the fonts' rasterising started earlier (<see cref="FontSet.Begin"/>), if it was.
    /// False when there is no display to open it on.
    /// </summary>
    public bool OpenWindow(Task<FontSet.Rasterised?>? fontsBegun = null)
    {
        if (!DisplayAvailable())
        {
            return false;
        }
        // Made on worker threads while the window and its graphics context come up. Fonts
        // begun by the caller stay the caller's to free if the window does not open.
        PatternImages.Begin();
        var ownFonts = fontsBegun is null;
        fontsBegun ??= FontSet.Begin();
        var profile = QualityProfile.For(plan.Quality);
        var flags = ConfigFlags.ResizableWindow;
        if (plan.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (profile.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(plan.Width, plan.Height, Title);
        StartupTrace.Mark("window made");
        if (!Raylib.IsWindowReady())
        {
            if (ownFonts)
            {
                fontsBegun.ContinueWith(t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }
            return false;
        }
        windowOpen = true;
        Raylib.SetWindowMinSize(320, 240);
        // Escape belongs to the game (pause, back); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(plan.FpsCap);
        if (plan.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreenSize = new Resolution(plan.Width, plan.Height);
        }
        fonts = FontSet.Load(line => fontNote = line, fontsBegun);
        StartupTrace.Mark("fonts uploaded");
        scene = new SceneRenderer { Profile = profile };
        StartupTrace.Mark("scene renderer made");
        ui = new UiRenderer(fonts);
        input = new WindowInput(plan.TouchMode);
        buttonHookProblem = ButtonPresses.Install();
        return true;
    }

    /// <summary>Joins the game process to the open window (see <see cref="OpenWindow"/>); the first frame can follow.</summary>
    public void Attach(GameProcess game)
    {
        ArgumentNullException.ThrowIfNull(game);
        process = game;
        if (fontNote is not null)
        {
            process.Log.Info(fontNote);
        }
        if (buttonHookProblem is { } why)
        {
            process.Log.Warning($"quick clicks may be missed: the button hook is not in place ({why})");
        }
        process.Screen.HostApplies = true;
        process.Quality.SetLevel(plan.Quality);
        appliedQuality = process.Quality.Level;
        FillResolutions();
        audio = AudioMixer.Open(process.Log);
        process.Services.Set<IScreenCapture>(capture);
        process.Services.Set<Game.Shell.IClipboard>(new WindowClipboard());
        FitPicture();
        // The menu is built before the first frame: it reads the screen as the player will see it.
        SyncScreenModel();
        process.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {QualitySettings.Names[process.Quality.Level]}, font {fonts!.Source}");
    }

    /// <summary>Runs frames until the run ends; returns the exit code.</summary>
    public int Run(ScriptedInput? script, RunLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (script is not null)
        {
            script.TouchMode = plan.TouchMode;
            script.ScreenshotHandler = path => pendingShot = path;
        }
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                process.Log.Info("window closed");
                break;
            }
            ApplyScreenRequests();
            FitPicture();
            ApplyCursor();
            SyncScreenModel();
            if (process.Quality.Level != appliedQuality)
            {
                // Anti-aliasing stays as the window was made; everything else follows the new level.
                appliedQuality = process.Quality.Level;
                var level = appliedQuality;
                remember?.Invoke(file => file.Quality = level);
                scene!.Profile = QualityProfile.For(appliedQuality) with { Msaa = QualityProfile.For(plan.Quality).Msaa };
            }
            var frame = script is not null ? script.NextFrame(process) : input!.Read(cursorLocked);
            var delta = plan.FixedStep ? 1.0 / 60 : Raylib.GetFrameTime();
            var isLast = loop.Frames + 1 == plan.Frames;
            if (double.IsNaN(FirstFrameMs))
            {
                StartupTrace.Mark("first frame begins");
            }
            process.RunFrame(delta, frame, Draw);
            if (pendingShot is not null || (isLast && plan.Screenshot is not null))
            {
                SaveShots(isLast);
            }
            capture.FrameDrawn = false;
            if (double.IsNaN(FirstFrameMs))
            {
                StartupTrace.Mark("first frame drawn, presenting");
            }
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            if (double.IsNaN(FirstFrameMs))
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                process.Log.Info($"first frame drawn {FirstFrameMs:0} ms after start");
                StartupTrace.Mark("first frame presented");
                firstFrame.TrySetResult();
            }
            if (RecordFrameTimes)
            {
                FrameTimes.Add(now - last);
            }
            last = now;
            if (loop.FrameDone(process))
            {
                break;
            }
        }
        if (plan.Screenshot is not null && plan.Frames is null)
        {
            // The run ended without a known last frame (a script, the game quitting): draw one more to save.
            process.RunFrame(1.0 / 60, script?.NextFrame(process), Draw);
            SaveShots(true);
            Raylib.EndDrawing();
        }
        return ExitCodes.Ok;
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        if (picture is { } target && box is { } fit)
        {
            Raylib.BeginTextureMode(target);
            scene!.Draw(process, fit.DrawnWidth, fit.DrawnHeight);
            ui!.Draw(process);
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Copied as it is: the picture's own alpha must not let the black bars' colour through.
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            // Render textures are stored bottom row first, hence the negative source height.
            Raylib.DrawTexturePro(
                target.Texture,
                new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(fit.X, fit.Y, fit.Width, fit.Height),
                System.Numerics.Vector2.Zero,
                0,
                Raylib_cs.Color.White);
            Raylib.EndBlendMode();
        }
        else
        {
            scene!.Draw(process, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ui!.Draw(process);
        }
        capture.FrameDrawn = true;
        // The game's requests of this frame are cleared once it ends, so the mixer takes them now.
        audio!.Update(process.Audio);
    }

    private void SaveShots(bool includeFinal)
    {
        var paths = new List<string>();
        if (pendingShot is not null)
        {
            paths.Add(pendingShot);
            pendingShot = null;
        }
        if (includeFinal && plan.Screenshot is not null)
        {
            paths.Add(plan.Screenshot);
        }
        if (paths.Count == 0)
        {
            return;
        }
        var image = capture.Read();
        var png = PngEncoder.Encode(image);
        foreach (var path in paths)
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, png);
                process.Log.Info($"screenshot saved: {full} ({image.Width}x{image.Height})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ShotFailure = $"screenshot '{path}' could not be saved: {e.Message}";
                process.Log.Error(ShotFailure);
            }
        }
    }

    private void ApplyScreenRequests()
    {
        if (process.Screen.Requested is not { } request)
        {
            return;
        }
        var chosen = process.Screen.RequestChosen;
        process.Screen.ClearRequest();
        if (chosen)
        {
            remember?.Invoke(file =>
            {
                file.WindowWidth = request.Size.Width;
                file.WindowHeight = request.Size.Height;
                file.Fullscreen = request.FullScreen;
            });
        }
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (request.FullScreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        fullScreenSize = request.FullScreen ? request.Size : null;
        if (!request.FullScreen)
        {
            Raylib.SetWindowSize(request.Size.Width, request.Size.Height);
        }
        process.Log.Info($"screen set to {request.Size}{(request.FullScreen ? ", full screen" : string.Empty)}");
    }

    private void ApplyCursor()
    {
        var want = process.Input.CursorLocked;
        if (want == cursorLocked)
        {
            return;
        }
        cursorLocked = want;
        if (want)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    private void SyncScreenModel()
    {
        // The game lays itself out on the picture it is drawn into: in full screen that is the
        // size chosen for it, even before the window has reached the monitor's size.
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var size = full && fullScreenSize is { } own && own != pictureFailed
            ? own
            : new Resolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        process.Screen.Width = size.Width;
        process.Screen.Height = size.Height;
        process.Screen.FullScreen = full;
    }

    /// <summary>
    /// Full screen at a size other than the monitor's: the frame is drawn into a picture of
    /// that size and scaled onto the monitor with its aspect kept. At the monitor's own size,
    /// or in a window, the frame is drawn straight to the screen.
    /// </summary>
    private void FitPicture()
    {
        var sw = Raylib.GetScreenWidth();
        var sh = Raylib.GetScreenHeight();
        Resolution? want = null;
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && fullScreenSize is { } size && (size.Width != sw || size.Height != sh) && size != pictureFailed)
        {
            want = size;
        }
        Resolution? have = picture is { } p ? new Resolution(p.Texture.Width, p.Texture.Height) : null;
        if (want != have)
        {
            DropPicture();
            if (want is { } w)
            {
                var made = Raylib.LoadRenderTexture(w.Width, w.Height);
                if (!Raylib.IsRenderTextureValid(made))
                {
                    // Larger than the graphics driver takes, say: the frame is drawn at the monitor's size.
                    Raylib.UnloadRenderTexture(made);
                    pictureFailed = w;
                    process.Log.Warning($"cannot make a {w} picture to scale to the monitor; drawing at the monitor's size");
                }
                else
                {
                    Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
                    picture = made;
                    process.Log.Info($"full screen drawn at {w}, scaled to the monitor's {sw} x {sh}");
                }
            }
        }
        box = picture is { } target ? Letterbox.Fit(target.Texture.Width, target.Texture.Height, sw, sh) : null;
        scene!.TargetFramebuffer = picture?.Id ?? 0;
        capture.Target = picture;
        input!.Picture = box;
    }

    private void DropPicture()
    {
        if (picture is { } p)
        {
            Raylib.UnloadRenderTexture(p);
            picture = null;
        }
    }

    private void FillResolutions()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        // The monitor's mode is never changed, so the choices are window sizes that fit on it.
        process.Screen.Resolutions.RemoveAll(r => r.Width > mw || r.Height > mh);
        if (!process.Screen.Resolutions.Contains(new Resolution(mw, mh)))
        {
            process.Screen.Resolutions.Add(new Resolution(mw, mh));
        }
    }

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    public void Dispose()
    {
        DropPicture();
        audio?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        scene?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
