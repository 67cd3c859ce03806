namespace Duskvane.Engine.Hosting;

/// <summary>The points of the frame order where a process steps its <see cref="IFrameSystem"/>s.</summary>
public enum FramePoint
{
    /// <summary>After the main-thread queue, before UI events and physics: incoming messages (step 4).</summary>
    Receive,

    /// <summary>After the late updates, before drawing: one frame's outgoing calls leave together (after step 9).</summary>
    Send,

    /// <summary>After the end-of-frame coroutines, before deferred destroys and scene loads (after step 11).</summary>
    EndOfFrame,
}

/// <summary>
/// The frame systems of a process, in the order they were added at each point. A
/// system added or removed while the systems of a point run takes effect at that
/// point's next run. A system that throws is logged and the frame goes on.
/// </summary>
public sealed class FrameSystems
{
    private static readonly int PointCount = Enum.GetValues<FramePoint>().Length;

    private readonly GameProcess process;

    // Replaced, never changed in place, so a run goes through the list it started with.
    private readonly IFrameSystem[][] at;

    internal FrameSystems(GameProcess process)
    {
        this.process = process;
        at = new IFrameSystem[PointCount][];
        for (var i = 0; i < PointCount; i++)
        {
            at[i] = [];
        }
    }

    /// <summary>Adds a system at a point; it runs after those already there.</summary>
    /// <exception cref="InvalidOperationException">The system is already added (at any point).</exception>
    public void Add(FramePoint point, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var index = Index(point);
        if (PointOf(system) is { } already)
        {
            throw new InvalidOperationException($"{system.GetType().Name} is already stepped at {already}; remove it first to move it");
        }
        at[index] = [.. at[index], system];
    }

    /// <summary>Removes a system from whichever point holds it; false when it was not there.</summary>
    public bool Remove(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        for (var i = 0; i < at.Length; i++)
        {
            var list = at[i];
            var found = Array.IndexOf(list, system);
            if (found >= 0)
            {
                at[i] = [.. list[..found], .. list[(found + 1)..]];
                return true;
            }
        }
        return false;
    }

    /// <summary>The systems at a point, in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> At(FramePoint point) => at[Index(point)];

    /// <summary>The point a system is stepped at, or null.</summary>
    public FramePoint? PointOf(IFrameSystem system)
    {
        for (var i = 0; i < at.Length; i++)
        {
            if (Array.IndexOf(at[i], system) >= 0)
            {
                return (FramePoint)i;
            }
        }
        return null;
    }

    internal void Run(FramePoint point)
    {
        var list = at[(int)point];
        foreach (var system in list)
        {
            try
            {
                system.Step(process);
            }
            catch (Exception e)
            {
                process.Log.Error($"{system.GetType().Name} at {point} failed: {e}");
            }
        }
    }

    private static int Index(FramePoint point) =>
        (int)point >= 0 && (int)point < PointCount
            ? (int)point
            : throw new ArgumentOutOfRangeException(nameof(point), point, "a frame point is Receive, Send or EndOfFrame");
}
