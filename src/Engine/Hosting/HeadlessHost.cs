
namespace Duskvane.Engine.Hosting;

/// <summary>
/// Runs a process with no window: a fixed frame delta (1/60 s by default) and
/// scripted input. Used by tests, bots, servers and benchmarks; it never sleeps.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameProcess process, double delta = 1.0 / 60)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (!(delta > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "a frame lasts longer than zero");
        }
        Process = process;
        Delta = delta;
    }

    public GameProcess Process { get; }

    public double Delta { get; set; }

    public ScriptedInput Input { get; } = new();

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Loads a scene at once (the first scene of a run).</summary>
    public void LoadScene(string name)
    {
        using (Process.Enter())
        {
            Process.Scenes.LoadNow(name);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Process.RunFrame(Delta, Input.NextFrame(Process));
            Frames++;
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame) or the frame budget is spent.</summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (Check(condition))
            {
                return true;
            }
            Step();
        }
        return Check(condition);
    }

    /// <summary>Steps until every queued input step has been played, at most <paramref name="maxFrames"/> frames.</summary>
    /// <exception cref="ScriptException">A step failed (a widget was not there).</exception>
    public void Run(Script script, int maxFrames = 1_000_000)
    {
        Input.Enqueue(script);
        RunUntil(() => Input.IsIdle, maxFrames);
        ThrowOnErrors();
    }

    /// <summary>Steps until the queued input is played out.</summary>
    public void Play(int maxFrames = 100_000)
    {
        RunUntil(() => Input.IsIdle, maxFrames);
        Step();
        ThrowOnErrors();
    }

    private void ThrowOnErrors()
    {
        if (Input.Errors.Count > 0)
        {
            var message = string.Join("; ", Input.Errors);
            Input.Errors.Clear();
            throw new ScriptException(message);
        }
    }

    private bool Check(Func<bool> condition)
    {
        using (Process.Enter())
        {
            return condition();
        }
    }
}
