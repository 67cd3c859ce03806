using System.Runtime.InteropServices;
using Duskvane.Desktop.Demo;
using Duskvane.Desktop.Rendering;
using Duskvane.Desktop.Settings;
using Duskvane.Desktop.UI;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.Hosting;
using Duskvane.Game;
using Duskvane.Game.Audio;
using Duskvane.Game.GamesService;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// One run of the desktop game: reads the flags and the settings file, opens
/// the log, builds the process, and hands it to the window or headless host.
/// Every failure ends in a message and an exit code, never a stack trace on
/// the terminal (a crash's trace goes to the log).
/// </summary>
internal static class DesktopApp
{
    public static int Run(string[] args, Folders? folders = null)
    {
        StartupTrace.Mark("main");
        CommandLine flags;
        try
        {
            flags = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Duskvane: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.Usage;
        }
        if (flags.Help)
        {
            CommandLine.WriteHelp(Console.Out);
            return ExitCodes.Ok;
        }
        if (flags.Headless && flags.Screenshot is not null)
        {
            Console.Error.WriteLine("Duskvane: --screenshot needs a window; drop --headless");
            return ExitCodes.Usage;
        }
        using var displayHeld = flags.Headless ? null : DisplayCheck.Hold();
        if (!flags.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"Duskvane: {noDisplay}");
            return ExitCodes.Usage;
        }
        Script? script = null;
        if (flags.Script is not null)
        {
            try
            {
                script = Engine.Hosting.Script.Load(flags.Script);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"Duskvane: script '{flags.Script}': {e.Message}");
                return ExitCodes.Usage;
            }
        }

        // What the window draws with is made on worker threads from here on, while this one
        // reads the settings and opens the window.
        var fontsBegun = flags.Headless ? null : FontSet.Begin();
        if (!flags.Headless)
        {
            PatternImages.Begin();
            // The clips are made once and shared: the menu takes them ready when it loads.
            _ = Task.Run(() => SoundBank.Shared.MenuMusic);
        }
        folders ??= Folders.FromEnvironment();
        using var log = FileLog.Open(folders.Logs);
        GameProcess? process = null;
        Task<Booted>? booting = null;
        try
        {
            var settings = DesktopSettings.Load(folders.SettingsFile, line => log.Write(LogLevel.Warning, line));
            var plan = LaunchPlan.Merge(settings, flags, folders);
            StartupTrace.Mark("settings read");

            ScriptedInput? scripted = null;
            if (script is not null)
            {
                scripted = new ScriptedInput { TouchMode = plan.TouchMode };
                scripted.Enqueue(script);
            }
            var loop = new RunLoop(plan.Frames, scripted);
            // SIGTERM and SIGINT (Ctrl+C) end the run as quitting does: the loop stops after its
            // frame, the store is flushed as the process closes, and the last log line is written.
            string? signal = null;
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                signal = context.Signal.ToString();
                loop.Interrupted = true;
            }
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

            void Remember(Action<DesktopSettings> change)
            {
                // Only the file's own values are changed: a flag of this run is not written into it.
                change(settings);
                settings.Save(folders.SettingsFile, line => log.Write(LogLevel.Warning, line));
            }
            using var host = plan.Headless ? null : new WindowHost(plan, Remember);
            if (host is not null)
            {
                // The embedded games service waits until the menu is on screen.
                plan.Game.EmbeddedGamesServiceStart = host.FirstFramePresented;
            }
            // The game process (its scenes, services and preference store) is made on a worker
            // thread while the window opens; only the window's own work needs this thread. A
            // scene named on the command line is checked first, so a wrong name opens no window.
            booting = Task.Run(() => Boot(plan, log));
            if (host is null || plan.Game.StartScene is not null)
            {
                _ = booting.GetAwaiter().GetResult();
            }
            int code;
            if (host is null)
            {
                var booted = booting.GetAwaiter().GetResult();
                process = booted.Process;
                if (booted.UnknownScene is { } unknown)
                {
                    Console.Error.WriteLine($"Duskvane: {unknown}");
                    return ExitCodes.Usage;
                }
                LoadFirst(process, booted.FirstScene);
                code = HeadlessRun.Run(process, scripted, loop, keepRealTime: plan.Frames is null && scripted is null);
            }
            else
            {
                if (booting.IsCompleted && booting.GetAwaiter().GetResult().UnknownScene is { } early)
                {
                    process = booting.Result.Process;
                    Console.Error.WriteLine($"Duskvane: {early}");
                    return ExitCodes.Usage;
                }
                var opened = host.OpenWindow(fontsBegun);
                displayHeld?.Dispose();
                StartupTrace.Mark("window open");
                var booted = booting.GetAwaiter().GetResult();
                StartupTrace.Mark("game process ready");
                process = booted.Process;
                if (!opened)
                {
                    Console.Error.WriteLine($"Duskvane: {WindowHost.NoDisplayMessage}");
                    return ExitCodes.Usage;
                }
                if (booted.UnknownScene is { } unknown)
                {
                    Console.Error.WriteLine($"Duskvane: {unknown}");
                    return ExitCodes.Usage;
                }
                host.Attach(process);
                StartupTrace.Mark("window attached");
                LoadFirst(process, booted.FirstScene);
                StartupTrace.Mark("first scene loaded");
                code = host.Run(scripted, loop);
                if (host.ShotFailure is { } shot)
                {
                    Console.Error.WriteLine($"Duskvane: {shot}");
                    code = ExitCodes.Failed;
                }
            }
            if (loop.ScriptErrors() is { } errors)
            {
                process.Log.Error($"script failed: {errors}");
                Console.Error.WriteLine($"Duskvane: script '{flags.Script}' failed: {errors}");
                return ExitCodes.Failed;
            }
            if (signal is not null)
            {
                process.Log.Info($"{signal} received: quitting");
            }
            process.Preferences.Flush();
            process.Log.Info($"run ended after {loop.Frames} frames");
            return code;
        }
        catch (Exception e)
        {
            log.Echo = false;
            log.Write(LogLevel.Error, $"crash: {e}");
            Console.Error.WriteLine($"Duskvane crashed: {e}");
            if (log.Path is not null)
            {
                Console.Error.WriteLine($"(the log is in {log.Path})");
            }
            return ExitCodes.Failed;
        }
        finally
        {
            // A run that ended before taking the process from the worker still closes it.
            if (process is null && booting is not null)
            {
                try
                {
                    booting.Wait();
                    process = booting.Result.Process;
                }
                catch (AggregateException e)
                {
                    // Either the crash reported above, or a second failure behind it: kept in the log.
                    log.Write(LogLevel.Error, $"start-up failed: {e.InnerException}");
                }
            }
            process?.Dispose();
            // Atlases that no window took are freed (those uploaded are the window's).
            fontsBegun?.ContinueWith(t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    /// <summary>The game process made by <see cref="Boot"/>, its first scene, and why that scene cannot load (null when it can).</summary>
    private sealed record Booted(GameProcess Process, string FirstScene, string? UnknownScene);

    /// <summary>
    /// Makes the game process: the game's scenes and services, the demo scenes, the settings
    /// of this run and the preference store. Runs on a worker thread while the window opens;
    /// touches nothing of the window's.
    /// </summary>
    private static Booted Boot(LaunchPlan plan, FileLog log)
    {
        var process = new GameProcess("desktop");
        try
        {
            process.Log.Sink = log.Write;
            process.Log.Info($"Duskvane starting: {(plan.Headless ? "headless" : "window")}, {(plan.TouchMode ? "touch" : "pc")} mode, data in {plan.Game.DataFolder}, log {log.Path ?? "(terminal only)"}");
            GameBoot.Install(process, plan.Game);
            GamesLink.Install(process, plan.Game);
            DemoScenes.Register(process);
            var first = GameBoot.FirstScene(plan.Game);
            if (!process.Scenes.IsRegistered(first))
            {
                return new Booted(process, first, $"unknown scene '{first}'; scenes: {string.Join(", ", process.Scenes.Names.Order(StringComparer.Ordinal))}");
            }
            process.Audio.MasterVolume = plan.MasterVolume;
            process.Screen.Chosen = plan.ScreenChosen;
            StartupTrace.Mark("game installed");
            OpenPreferences(process, process.DataFolder);
            StartupTrace.Mark("preferences open");
            return new Booted(process, first, null);
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    private static void LoadFirst(GameProcess process, string scene)
    {
        using (process.Enter())
        {
            process.Scenes.LoadNow(scene);
        }
    }

    /// <summary>
    /// Opens the profile's preference store in the data folder. The store never throws
    /// for folder trouble: it logs the cause and keeps the values in memory.
    /// </summary>
    private static void OpenPreferences(GameProcess process, string folder)
    {
        process.Preferences = PreferenceStore.Open(folder, process.Log);
        process.Log.Info($"preferences: {process.Preferences.FilePath ?? "in memory"}");
    }
}
