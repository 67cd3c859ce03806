using System.Collections.Concurrent;

namespace Duskvane.Engine.Core;

/// <summary>
/// Work posted from background threads (service answers, adverts) to run on the
/// main thread at step 3 of the next frame. Posting is thread safe.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly EngineLog log;

    internal MainThreadQueue(EngineLog log) => this.log = log;

    /// <summary>Number of actions waiting.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; later posts wait for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error($"main-thread task failed: {e}");
            }
        }
    }
}
