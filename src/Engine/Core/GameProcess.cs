using Duskvane.Engine.Audio;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;

namespace Duskvane.Engine.Core;

/// <summary>
/// One running copy of the game: scenes, clock, input, physics, UI, audio, the
/// preference store, services and every process-wide value. The host calls
/// <see cref="RunFrame"/> once a frame; while it runs, <see cref="Current"/> is
/// this process on that thread, so several processes can run side by side.
/// </summary>
public sealed class GameProcess : IDisposable
{
    [ThreadStatic]
    private static GameProcess? current;

    private object?[] slots = new object?[64];
    private float physicsAccumulator;
    private PreferenceStore? preferences;
    private bool disposed;
    private long transformStamps;
    private string? dataFolder;
    private bool ownsDataFolder;

    public GameProcess(string name = "game", int seed = 1)
    {
        Name = name;
        Log.UseClock(() => Clock.UnscaledTime);
        MainThread = new MainThreadQueue(Log);
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Random = new Random(seed);
        Physics = new PhysicsWorld(this);
        UI = new EventSystem(this);
        Rendering = new RenderWorld();
        Audio = new AudioWorld(this);
        Systems = new FrameSystems(this);
        // A scene load is an idle moment: fold the store's write-ahead log back then,
        // so no flush during play pays for it.
        Scenes.SceneLoaded += _ => preferences?.Checkpoint();
    }

    /// <summary>The process whose frame runs on this thread, or null.</summary>
    public static GameProcess? Current => current;

    /// <summary>The current process; throws with a clear message outside a frame.</summary>
    public static GameProcess RequireCurrent() =>
        current ?? throw new InvalidOperationException("no game process is current on this thread: run inside a frame or use process.Enter()");

    public string Name { get; }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public EngineLog Log { get; } = new();

    public MainThreadQueue MainThread { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; }

    public PhysicsWorld Physics { get; }

    public EventSystem UI { get; }

    public RenderWorld Rendering { get; }

    public AudioWorld Audio { get; }

    public ScreenModel Screen { get; } = new();

    public QualitySettings Quality { get; } = new();

    public ServiceBag Services { get; } = new();

    /// <summary>The process's seeded random source.</summary>
    public Random Random { get; set; }

    /// <summary>The frame systems stepped at the named points of every frame (network clients and the like).</summary>
    public FrameSystems Systems { get; }

    /// <summary>
    /// The folder of this process's files (preferences, screenshots, service data). The
    /// desktop host sets the player's folder; left unset, the process makes a fresh folder
    /// of its own under the temporary folder on first use and deletes it when disposed, so
    /// no two processes ever share files by default.
    /// </summary>
    public string DataFolder
    {
        get
        {
            if (dataFolder is null)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                var safe = string.Concat(Name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));
                dataFolder = Directory.CreateTempSubdirectory($"duskvane-{safe}-").FullName;
                ownsDataFolder = true;
            }
            return dataFolder;
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (ownsDataFolder)
            {
                TryDeleteOwnFolder();
            }
            dataFolder = Path.GetFullPath(value);
            ownsDataFolder = false;
        }
    }

    /// <summary>The preference store; an in-memory one until the host opens the real file.</summary>
    public PreferenceStore Preferences
    {
        get => preferences ??= PreferenceStore.InMemory(Log);
        set => preferences = value;
    }

    /// <summary>The game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the end-of-frame coroutines run.</summary>
    public bool InEndOfFrame { get; private set; }

    /// <summary>Objects alive in the process.</summary>
    public int ObjectCount => Objects.Count;

    internal ObjectRegistry Objects { get; }

    internal Lifecycle Lifecycle { get; }

    internal CoroutineScheduler Coroutines { get; }

    public void Quit() => QuitRequested = true;

    /// <summary>Makes this process current on this thread until the scope ends; end it on the same thread.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(this, previous, Environment.CurrentManagedThreadId);
    }

    /// <summary>Restores the process that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly GameProcess? entered;
        private readonly GameProcess? previous;
        private readonly int thread;

        internal Scope(GameProcess entered, GameProcess? previous, int thread)
        {
            this.entered = entered;
            this.previous = previous;
            this.thread = thread;
        }

        /// <exception cref="InvalidOperationException">Ended on another thread than the one that entered.</exception>
        public void Dispose()
        {
            if (entered is null)
            {
                return;
            }
            var here = Environment.CurrentManagedThreadId;
            if (here != thread)
            {
                // The current process is per thread: restoring here would leave the entering
                // thread in the process for good and hand this thread a stranger's process.
                throw new InvalidOperationException(
                    $"process '{entered.Name}' was entered on thread {thread} but its scope was ended on thread {here}: " +
                    "enter and leave a process on one thread (an await inside the scope can resume on another thread; leave before awaiting)");
            }
            current = previous;
        }
    }

    /// <summary>Destroys an object at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(GameObject target, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.RequestDestroy(target, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.RequestDestroy(target);
    }

    /// <summary>Builds and wakes objects made by <paramref name="build"/> together (like a template).</summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        using (Enter())
        using (Lifecycle.BatchWake())
        {
            return build();
        }
    }

    /// <summary>
    /// Runs one frame in the engine's order. <paramref name="draw"/> is the host's
    /// drawing (step 10); headless runs pass none.
    /// </summary>
    public void RunFrame(double unscaledDelta, InputFrame? input = null, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var scope = Enter();
        Clock.Advance(unscaledDelta);                   // 1
        Input.Apply(input ?? InputFrame.Empty, Clock);  // 2
        MainThread.Drain();                             // 3
        Systems.Run(FramePoint.Receive);                // 4
        UI.ProcessEvents();                             // 5
        StepPhysics();                                  // 6
        Lifecycle.StartAndUpdate();                     // 7
        Coroutines.RunFrameWaits();                     // 8
        Lifecycle.LateUpdate();                         // 9
        Systems.Run(FramePoint.Send);
        if (draw is not null)                           // 10
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Error($"drawing failed: {e}");
            }
        }
        InEndOfFrame = true;                            // 11
        try
        {
            Coroutines.RunEndOfFrame();
            Systems.Run(FramePoint.EndOfFrame);
        }
        finally
        {
            InEndOfFrame = false;
        }
        Audio.EndFrame();
        Lifecycle.RunDestroys();                        // 12
        Scenes.RunPendingLoad();
    }

    private void StepPhysics()
    {
        physicsAccumulator += Clock.DeltaTime;
        // A long stall runs at most five steps; the rest of the time is dropped.
        var steps = 0;
        while (physicsAccumulator >= Clock.FixedDeltaTime && steps < 5)
        {
            physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            try
            {
                Physics.Step(Clock.FixedDeltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"physics step failed: {e}");
            }
        }
        if (steps == 5)
        {
            physicsAccumulator = 0;
        }
    }

    /// <summary>A fresh stamp for a moved transform: larger than every one before in this process.</summary>
    internal long NextTransformStamp() => ++transformStamps;

    internal object? Slot(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(slots.Length * 2, index + 1));
        }
        slots[index] = value;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var service in Services.Disposables)
        {
            try
            {
                service.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"closing {service.GetType().Name} failed: {e.Message}");
            }
        }
        preferences?.Dispose();
        Physics.Dispose();
        if (ownsDataFolder)
        {
            TryDeleteOwnFolder();
        }
    }

    private void TryDeleteOwnFolder()
    {
        try
        {
            Directory.Delete(dataFolder!, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the temporary data folder {dataFolder}: {e.Message}");
        }
        ownsDataFolder = false;
    }
}
