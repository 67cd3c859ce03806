using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;

namespace Duskvane.Engine.Hosting;

/// <summary>
/// One whole game with no window: a process, its <see cref="HeadlessHost"/> and
/// scripted input, with a data folder of its own that goes with it. Tests, bots and
/// servers build one per machine they stand for; several side by side share
/// nothing. Code that touches the process from outside a frame goes through
/// <see cref="Act(Action)"/> or <see cref="Read{T}"/>, which run it inside the process.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private bool disposed;

    /// <param name="name">The process's name, shown in its log and in errors.</param>
    /// <param name="seed">Seed of the process's random source.</param>
    /// <param name="delta">Length of each frame in seconds.</param>
    public HeadlessGame(string name = "headless", int seed = 1, double delta = 1.0 / 60)
    {
        Process = new GameProcess(name, seed);
        Host = new HeadlessHost(Process, delta);
    }

    public GameProcess Process { get; }

    public HeadlessHost Host { get; }

    /// <summary>The scripted input of the next frames.</summary>
    public ScriptedInput Input => Host.Input;

    /// <summary>The process's own data folder (a fresh temporary one unless set), removed on dispose.</summary>
    public string DataFolder => Process.DataFolder;

    /// <summary>Frames run so far.</summary>
    public long Frames => Host.Frames;

    /// <summary>Errors the engine logged (a hook that threw is logged and the frame goes on).</summary>
    public IEnumerable<string> Errors => Process.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Opens the real preference store in the data folder (in place of the in-memory one).</summary>
    public PreferenceStore OpenPreferences()
    {
        Process.Preferences.Dispose();
        Process.Preferences = PreferenceStore.Open(DataFolder, Process.Log);
        return Process.Preferences;
    }

    /// <summary>Loads a scene at once.</summary>
    public void LoadScene(string name) => Host.LoadScene(name);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds (checked inside the process before each frame) or the budget is spent.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>Runs code inside the process, between frames.</summary>
    public void Act(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using (Process.Enter())
        {
            action();
        }
    }

    /// <summary>Runs code inside the process and hands back what it made.</summary>
    public T Act<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using (Process.Enter())
        {
            return action();
        }
    }

    /// <summary>Reads process-wide state (static properties over process-local values) inside the process.</summary>
    public T Read<T>(Func<T> read) => Act(read);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Process.Dispose();
    }
}
