/*
 * Drives coroutines as stacks of iterators, where the top iterator is the one being stepped. Start
 * queues a coroutine and runs it to its first wait; after that the two frame passes decide whose
 * wait is over and resume those. Advance does the stepping and stores the next wait on the
 * coroutine itself, which the passes read back later. Ending a coroutine only marks it done, and
 * its entry stays in the running list until a pass sweeps it out.
 */
using System.Collections;

namespace Duskvane.Engine.Core;

/// <summary>Runs the coroutines of one process at steps 8 and 11 of the frame.</summary>
internal sealed class CoroutineScheduler
{
    private readonly ProcessCore process;
    private readonly List<Coroutine> running = [];
    /// <summary>
    /// One buffer shared by both passes to avoid an allocation per frame. Passes must not nest,
    /// because refilling it while it is being enumerated would throw.
    /// </summary>
    private readonly List<Coroutine> snapshot = [];

    public CoroutineScheduler(ProcessCore process) => this.process = process;

    /// <summary>
    /// Includes coroutines already finished but not yet swept by a pass.
    /// </summary>
    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (!owner.IsAttached || owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            process.Log.Warning($"coroutine not started: '{(owner.IsAttached ? owner.GameObject.Name : "?")}' is inactive");
            // Handed back already done and never queued, so a coroutine that yields it carries on
            // without waiting.
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        running.Add(co);
        // Counted before the first step, because a routine without a wait ends inside Advance,
        // where Finish lowers the count again.
        owner.CoroutineCount++;
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (!co.IsDone)
        {
            Finish(co);
        }
    }

    public void StopAll(Behaviour owner)
    {
        // Spares an owner with no live coroutines the copy and scan of the whole list.
        if (owner.CoroutineCount == 0)
        {
            return;
        }
        foreach (var co in running.ToArray())
        {
            if (co.Owner == owner && !co.IsDone)
            {
                Finish(co);
            }
        }
    }

    /// <summary>Step 8: coroutines waiting for the next frame, for time, a condition or another coroutine.</summary>
    public void RunFrameWaits()
    {
        var frame = process.Clock.FrameCount;
        foreach (var co in Snapshot())
        {
            if (co.IsDone || co.Wait == WaitKind.EndOfFrame)
            {
                continue;
            }
            // Timed waits need a later frame as well as the time: zero seconds asked in frame 10
            // resumes in frame 11. An awaited coroutine that sits later in the list and ends in
            // this pass is noticed only in the next one.
            var ready = co.Wait switch
            {
                WaitKind.NextFrame => frame >= co.ReadyFrame,
                WaitKind.GameSeconds => frame >= co.ReadyFrame && process.Clock.Time >= co.Until,
                WaitKind.RealSeconds => frame >= co.ReadyFrame && process.Clock.UnscaledTime >= co.Until,
                WaitKind.Condition => Check(co),
                WaitKind.Other => co.Awaited?.IsDone ?? true,
                _ => true,
            };
            if (ready)
            {
                Advance(co);
            }
        }
        running.RemoveAll(c => c.IsDone);
    }

    /// <summary>Step 11: coroutines that asked to wait for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        var frame = process.Clock.FrameCount;
        foreach (var co in Snapshot())
        {
            if (!co.IsDone && co.Wait == WaitKind.EndOfFrame && frame >= co.ReadyFrame)
            {
                Advance(co);
            }
        }
        running.RemoveAll(c => c.IsDone);
    }

    /// <summary>The coroutines running now; ones started while the pass runs wait for the next pass.</summary>
    private List<Coroutine> Snapshot()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        return snapshot;
    }

    private bool Check(Coroutine co)
    {
        try
        {
            // A missing condition counts as met.
            return co.Condition?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            process.Lifecycle.Report(co.Owner, "coroutine condition", e);
            Finish(co);
            // False keeps the caller from resuming the coroutine just ended.
            return false;
        }
    }

    /// <summary>Resumes a coroutine until its next wait or its end.</summary>
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Stack.Count == 0)
            {
                Finish(co);
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole stack; outer iterators get no chance to catch it.
                process.Lifecycle.Report(co.Owner, "coroutine", e);
                Finish(co);
                return;
            }
            if (co.IsDone)
            {
                // Stopped from inside its own step.
                return;
            }
            if (!moved)
            {
                // The parent iterator resumes in the same call, so the end of a nested one costs
                // no frame.
                co.Stack.Pop();
                continue;
            }
            var frame = process.Clock.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Wait = WaitKind.GameSeconds;
                    co.Until = process.Clock.Time + w.Seconds;
                    co.ReadyFrame = frame + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = WaitKind.RealSeconds;
                    co.Until = process.Clock.UnscaledTime + w.Seconds;
                    co.ReadyFrame = frame + 1;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame;
                    // Asked during the end-of-frame pass itself: wait for the next frame's end.
                    co.ReadyFrame = process.InEndOfFrame ? frame + 1 : frame;
                    return;
                case WaitUntil u:
                    co.Wait = WaitKind.Condition;
                    co.Condition = u.Condition;
                    // Tested at once: a condition that already holds costs no frame.
                    if (Check(co))
                    {
                        continue;
                    }
                    return;
                case Coroutine other:
                    co.Wait = WaitKind.Other;
                    co.Awaited = other;
                    if (other.IsDone)
                    {
                        continue;
                    }
                    return;
                // Null and any unrecognised value land here. Yielding in frame 10's Update stores
                // 11, so step 8 of frame 10 passes it over.
                default:
                    co.Wait = WaitKind.NextFrame;
                    co.ReadyFrame = frame + 1;
                    return;
            }
        }
    }

    /// <summary>
    /// Must run only once per coroutine, since a second call would lower the owner's count again.
    /// </summary>
    private static void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        co.Owner.CoroutineCount--;
    }
}
