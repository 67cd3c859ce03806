using Duskvane.Engine.Input;

namespace Duskvane.Engine.Core;

/// <summary>
/// What every object, component and behaviour knows of the process that owns it: clock,
/// input, log, main-thread queue, scenes, templates, services, the seeded random source,
/// the data folder and the lifecycle of its objects. The one kind of process,
/// <c>Duskvane.Engine.Hosting.GameProcess</c>, adds the worlds of physics, UI, rendering,
/// audio and storage and runs the frame; the feature namespaces reach their own world
/// from a <see cref="ProcessCore"/> (<c>Process.Physics</c>, <c>Process.UI</c>, ...).
/// Rules for the one subclass:
/// <list type="bullet">
/// <item>It is made in this assembly only and implements every feature's process contract.</item>
/// <item>It releases its worlds in <see cref="ReleaseWorlds"/>; services are closed before, the data folder after.</item>
/// <item>It tells physics of new contact listeners (<see cref="ContactListenerAdded"/>) and of moves
/// of the transforms physics watches (<see cref="WatchedTransformMoved"/>).</item>
/// </list>
/// While a frame runs, <see cref="Current"/> is this process on that thread, so several
/// processes can run side by side.
/// </summary>
public abstract class ProcessCore : IDisposable
{
    [ThreadStatic]
    private static ProcessCore? current;

    private object?[] slots = new object?[64];
    private bool disposed;
    private long transformStamps;
    private string? dataFolder;
    private bool ownsDataFolder;

    private protected ProcessCore(string name, int seed)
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
    }

    /// <summary>The process whose frame runs on this thread, or null.</summary>
    public static ProcessCore? Current => current;

    /// <summary>The current process; throws with a clear message outside a frame.</summary>
    public static ProcessCore RequireCurrent() =>
        current ?? throw new InvalidOperationException("no game process is current on this thread: run inside a frame or use process.Enter()");

    public string Name { get; }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public EngineLog Log { get; } = new();

    public MainThreadQueue MainThread { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; }

    public ServiceBag Services { get; } = new();

    /// <summary>The process's seeded random source.</summary>
    public Random Random { get; set; }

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

    /// <summary>The game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the end-of-frame coroutines run.</summary>
    public bool InEndOfFrame { get; private protected set; }

    /// <summary>Objects alive in the process.</summary>
    public int ObjectCount => Objects.Count;

    internal ObjectRegistry Objects { get; }

    internal Lifecycle Lifecycle { get; }

    internal CoroutineScheduler Coroutines { get; }

    private protected bool IsDisposed => disposed;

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
        private readonly ProcessCore? entered;
        private readonly ProcessCore? previous;
        private readonly int thread;

        internal Scope(ProcessCore entered, ProcessCore? previous, int thread)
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

    /// <summary>A behaviour with a trigger or collision hook joined <paramref name="go"/>: physics starts looking at its pairs.</summary>
    internal abstract void ContactListenerAdded(GameObject go);

    /// <summary>A transform that physics watches (level geometry it does not poll), or one above it, moved.</summary>
    internal abstract void WatchedTransformMoved();

    /// <summary>Releases the subclass's worlds, after the services and before the data folder.</summary>
    private protected abstract void ReleaseWorlds();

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
        ReleaseWorlds();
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
