/*
 * Checks when a process steps the systems added at its Receive, Send and EndOfFrame points. Probes
 * write their label to a shared list, the host is stepped, and the list is compared with the
 * expected order. The first test mixes in Recorder hooks and a coroutine to place those points
 * among the behaviour callbacks; the second covers a system that throws and systems added or
 * removed while the systems are running.
 */
using System.Collections;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

public class FrameSystemTests
{
    private sealed class Probe(string label, List<string> log, Action<GameProcess>? more = null) : IFrameSystem
    {
        public void Step(GameProcess process)
        {
            // The label is logged before the extra action, so a probe that throws still leaves its
            // mark.
            log.Add(label);
            more?.Invoke(process);
        }
    }

    [Fact]
    public void Systems_run_at_their_points_of_the_frame_in_the_order_they_were_added()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        var r = w.Act(() => new GameObject("r").AddComponent(new Recorder { Log = log }));
        var doomed = w.Act(() => new GameObject("doomed").AddComponent(new Recorder { Log = log, Label = "doomed" }));
        // Lets both objects start first, so the measured frame below holds no Start hooks.
        w.Host.Step();
        w.Process.Systems.Add(FramePoint.EndOfFrame, new Probe("end", log));
        w.Process.Systems.Add(FramePoint.Send, new Probe("send1", log));
        w.Process.Systems.Add(FramePoint.Receive, new Probe("receive", log));
        w.Process.Systems.Add(FramePoint.Send, new Probe("send2", log));
        IEnumerator AtEndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame coroutine");
        }
        w.Act(() =>
        {
            r.StartCoroutine(AtEndOfFrame());
            // The destroy is deferred: doomed still gets Update and LateUpdate, and its disable
            // and destroy hooks come after the EndOfFrame system.
            w.Process.Destroy(doomed.GameObject);
        });
        log.Clear();
        w.Host.Step();
        Assert.Equal(
            ["receive", "r.Update", "doomed.Update", "r.LateUpdate", "doomed.LateUpdate", "send1", "send2", "end-of-frame coroutine", "end", "doomed.OnDisable", "doomed.OnDestroy"],
            log);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_others_go_on_and_changes_during_a_run_wait_for_the_next()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        var late = new Probe("late", log);
        // Declared before it is assigned so the lambda can refer to the probe it belongs to; the
        // lambda first runs in Step, when the variable is set.
        Probe? self = null;
        self = new Probe("once", log, p =>
        {
            p.Systems.Remove(self!);
            p.Systems.Add(FramePoint.Send, late);
        });
        w.Process.Systems.Add(FramePoint.Send, new Probe("broken", log, _ => throw new InvalidDataException("bad datagram")));
        w.Process.Systems.Add(FramePoint.Send, self);
        w.Host.Step();
        Assert.Equal(["broken", "once"], log);
        Assert.Contains(w.Process.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Probe at Send failed") && l.Text.Contains("bad datagram"));
        log.Clear();
        w.Host.Step();
        // "broken" stays registered although it threw, "once" has removed itself, and "late",
        // added during the previous run, has its first turn.
        Assert.Equal(["broken", "late"], log);
        Assert.Equal(FramePoint.Send, w.Process.Systems.PointOf(late));
        // A system belongs to one point at a time, so a second Add is refused even for a different
        // point.
        var twice = Assert.Throws<InvalidOperationException>(() => w.Process.Systems.Add(FramePoint.Receive, late));
        Assert.Contains("already stepped at Send", twice.Message);
        Assert.True(w.Process.Systems.Remove(late));
        Assert.False(w.Process.Systems.Remove(late));
        Assert.Null(w.Process.Systems.PointOf(late));
    }
}
