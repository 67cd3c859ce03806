/*
 * Pins down the order of behaviour hooks, when destruction and scene loads take effect, how
 * transforms and separate processes behave, and when coroutines resume. A test makes its own
 * HeadlessGame, does its setup inside Act, which makes that game's process the current one, and
 * moves time on with Host.Step. Recorder or Runner components write to a list, and comparing the
 * whole list catches extra calls as well as missing ones. LifecycleTests covers objects and
 * process state, CoroutineTests covers waits, and ModelTests also uses the AssertNear helper.
 */
using System.Collections;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_wake_together_then_start_before_first_update()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        w.Process.Scenes.Register("S", _ =>
        {
            var a = new GameObject("a");
            a.AddComponent(new Recorder { Log = log, Label = "a" });
            // Built after 'a': its wake must still come after the whole scene exists.
            var b = new GameObject("b");
            b.AddComponent(new Recorder { Log = log, Label = "b" });
            // This entry comes before a.Awake although a's component was added earlier: the hooks
            // are held back until the scene builder returns.
            log.Add("built");
        });
        w.Host.LoadScene("S");
        w.Host.Step();
        Assert.Equal(
            ["built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            log);
    }

    /// <summary>
    /// Pairs a scenario name, which Hook_order matches as text, with the log expected over three
    /// frames. There is no "frame1" entry because the spawner spends its first update creating x.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // Created inside another behaviour's update: wakes at once; starts next frame, before any frame step.
        { "created-during-frame", ["x.Awake", "x.OnEnable", "x.Start", "frame2", "x.Update", "x.LateUpdate", "frame3", "x.Update", "x.LateUpdate"] },
        // Created inactive: nothing until activated; then wake, enable, and start with the next frame's steps.
        { "activated-later", ["frame2", "x.Awake", "x.OnEnable", "x.Start", "frame3", "x.Update", "x.LateUpdate"] },
        // Destroyed during a frame: it finishes that frame, then disable and destroy run at its end.
        { "destroyed", ["x.Awake", "x.OnEnable", "x.Start", "frame2", "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy", "frame3"] },
        // Never active: destroying it calls nothing (it never woke).
        { "destroyed-inactive", ["frame2", "frame3"] },
    };

    /// <summary>
    /// A spawner object drives the scenario from its own Update, so x is created, activated or
    /// destroyed in the middle of a frame and not between frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Hook_order(string scenario, string[] expected)
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        GameObject? x = null;
        var spawner = w.Act(() => new GameObject("spawner"));
        var frame = 0;
        w.Act(() => spawner.AddComponent(new Recorder
        {
            Label = "s",
            OnUpdate = _ =>
            {
                // Counts the spawner's own updates, which gives 1, 2 and 3 for the three steps
                // below.
                frame++;
                if (frame == 1)
                {
                    x = new GameObject("x");
                    if (scenario is "activated-later" or "destroyed-inactive")
                    {
                        // Must come before AddComponent: a component added to an active object
                        // here wakes at once, and the inactive cases expect no hook yet.
                        x.SetActive(false);
                    }
                    x.AddComponent(new Recorder { Log = log, Label = "x" });
                }
                else
                {
                    // The spawner is older than x and updates first, so the marker stands ahead of
                    // x.Update in the same frame.
                    log.Add($"frame{frame}");
                    if (frame == 2 && scenario == "activated-later")
                    {
                        x!.SetActive(true);
                    }
                    // The "or" joins two patterns after "is", so the frame == 2 condition guards
                    // both names.
                    if (frame == 2 && scenario is "destroyed" or "destroyed-inactive")
                    {
                        Component.Destroy(x);
                    }
                }
            },
        }));
        w.Host.Step(3);
        Assert.Equal(expected, log);
        // The prefix covers both destroy scenarios, so an object that never woke must also end up
        // marked as destroyed.
        Assert.Equal(scenario.StartsWith("destroyed", StringComparison.Ordinal), x!.IsDestroyed);
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        var (parent, child) = w.Act(() =>
        {
            var p = new GameObject("p");
            var c = new GameObject("c");
            c.Transform.SetParent(p.Transform);
            // Added under an active parent, so c wakes and is enabled at once; these are the first
            // two entries of the log.
            c.AddComponent(new Recorder { Log = log, Label = "c" });
            return (p, c);
        });
        // Switching the parent off disables c but leaves c's own flag set, which is why ActiveSelf
        // and ActiveInHierarchy differ below.
        w.Act(() => parent.SetActive(false));
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // c is already inactive through its parent, so this changes its own flag without a hook
        // call. That flag then keeps c inactive when the parent comes back.
        w.Act(() => child.SetActive(false));
        w.Act(() => parent.SetActive(true));
        Assert.False(child.ActiveInHierarchy);
        w.Act(() => child.SetActive(true));
        Assert.True(child.ActiveInHierarchy);
        // Awake appears once although c is enabled twice. The second OnEnable comes from the last
        // SetActive, when both flags are true again.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], log);
    }

    [Fact]
    public void Find_sees_active_objects_in_creation_order()
    {
        using var w = new HeadlessGame("test");
        w.Act(() =>
        {
            var first = new GameObject("e1") { Tag = "Enemy" };
            var second = new GameObject("e2") { Tag = "Enemy" };
            var third = new GameObject("e3") { Tag = "Enemy" };
            // Hides the oldest match, so the searches must skip it and begin with e2.
            first.SetActive(false);
            Assert.Same(second, GameObject.FindWithTag("Enemy"));
            Assert.Equal([second, third], GameObject.FindGameObjectsWithTag("Enemy"));
            // A renamed or re-tagged old object keeps its place in creation order.
            first.SetActive(true);
            third.Tag = "Coin";
            third.Tag = "Enemy";
            // Reactivated, first is back at the head of the list: the order follows creation, not
            // the time of activation.
            Assert.Equal([first, second, third], GameObject.FindGameObjectsWithTag("Enemy"));
            Assert.Same(second, GameObject.Find("e2"));
            Assert.Null(GameObject.Find("missing"));
            var parent = new GameObject("holder");
            second.Transform.SetParent(parent.Transform);
            // e2's own flag stays true, but its holder is now inactive, so Find must judge by the
            // whole hierarchy.
            parent.SetActive(false);
            Assert.Null(GameObject.Find("e2"));
        });
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        w.Act(() =>
        {
            // "bad" is created before "good", so its exception is thrown ahead of good.Update in
            // both frames. Two good.Update entries show that the frame carried on.
            new GameObject("bad").AddComponent(new Recorder { Label = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
            new GameObject("good").AddComponent(new Recorder { Log = log, Label = "good" });
        });
        w.Host.Step(2);
        Assert.Equal(2, log.Count(l => l == "good.Update"));
        // The log entry must name the object and carry the exception's message, so that a failing
        // hook can be traced.
        Assert.Contains(w.Process.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'bad'", StringComparison.Ordinal) && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Deferred_destroy_and_scene_load_happen_at_frame_end()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        w.Process.Scenes.Register("One", _ => new GameObject("one").AddComponent(new Recorder { Log = log, Label = "one" }));
        w.Process.Scenes.Register("Two", _ => new GameObject("two").AddComponent(new Recorder { Log = log, Label = "two" }));
        w.Host.LoadScene("One");
        var keeper = w.Act(() => GameObject.Find("one"))!;
        w.Act(() => keeper.AddComponent(new Recorder
        {
            Label = "loader",
            OnUpdate = r =>
            {
                // Asks for the load from inside an Update. The request is recorded and the old
                // scene stays whole until the frame ends.
                r.Process.Scenes.LoadScene("Two");
                // Still there for the rest of this frame.
                Assert.NotNull(GameObject.Find("one"));
            },
        }));
        w.Host.Step();
        Assert.Equal("Two", w.Process.Scenes.Active.Name);
        Assert.Null(w.Act(() => GameObject.Find("one")));
        Assert.True(keeper.IsDestroyed);
        // Scene One is torn down before Two's objects wake, all within the same step. There is no
        // two.Start, since that waits for the next frame.
        Assert.Equal(["one.Awake", "one.OnEnable", "one.Start", "one.Update", "one.LateUpdate", "one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable"], log);
        // An unregistered name does not throw: the step logs it and leaves the current scene
        // active.
        w.Process.Scenes.LoadScene("Nowhere");
        w.Host.Step();
        Assert.Equal("Two", w.Process.Scenes.Active.Name);
        Assert.True(w.Process.Log.Contains("'Nowhere' is not registered"));
    }

    [Fact]
    public void Timed_destroy_waits_for_game_time()
    {
        using var w = new HeadlessGame("test");
        var go = w.Act(() => new GameObject("fx"));
        // The delay counts scaled game time. With steps of 1/60 s, the first 20 give about 0.33 s,
        // the next 60 add nothing at time scale 0, and the last 12 bring it to about 0.53 s, past
        // the 0.5 s delay.
        w.Act(() => Component.Destroy(go, 0.5f));
        w.Host.Step(20);
        Assert.False(go.IsDestroyed);
        w.Process.Clock.TimeScale = 0;
        w.Host.Step(60);
        Assert.False(go.IsDestroyed);
        w.Process.Clock.TimeScale = 1;
        w.Host.Step(12);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Reparenting_keeps_world_placement()
    {
        using var w = new HeadlessGame("test");
        w.Act(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
            parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
            var child = new GameObject("child");
            child.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
            // By default SetParent keeps the world position, so the child's local values have to
            // absorb the parent's offset, turn and scale. Detaching it must undo that exactly.
            child.Transform.SetParent(parent.Transform);
            AssertNear(new(1, 2, 3), child.Transform.Position);
            child.Transform.SetParent(null);
            AssertNear(new(1, 2, 3), child.Transform.Position);
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            // Worked through: (0,0,1) scaled by 2 is (0,0,2), turned 90 degrees about Y it is
            // (2,0,0), and the parent's position (10,0,0) makes it (12,0,0).
            child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
            // Parent turned right by 90 degrees and scaled 2: its forward is +X.
            AssertNear(new(12, 0, 0), child.Transform.Position);
            // The child already hangs under the parent, so this would close a loop in the
            // hierarchy and must be refused.
            Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        });
    }

    /// <summary>
    /// Rows hold x, y and z angles in degrees, then the expected forward vector. A positive x angle
    /// tips forward down. In the last row, -30 lifts it by sin 30 = 0.5, and the turn of 45 splits
    /// cos 30 = 0.866 into 0.866 * 0.7071 = 0.6124 on both X and Z.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-30, 45, 0, 0.6124, 0.5, 0.6124)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = Euler.ToQuaternion(x, y, z);
        AssertNear(new(fx, fy, fz), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q));
        var back = Euler.FromQuaternion(q);
        var again = Euler.ToQuaternion(back);
        // Angles can come back as different numbers for the same rotation, so the quaternions are
        // compared instead. The absolute value is needed because q and -q are one rotation, with a
        // dot product of -1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, again)) > 0.9999f, $"round trip of ({x},{y},{z}) gave {back}");
    }

    [Fact]
    public void Two_processes_never_share_state()
    {
        // One slot object serves both games. Its value is kept per process, and the factory
        // supplies 7 where nothing has been written.
        var slot = new ProcessLocal<int>(() => 7);
        using var a = new HeadlessGame("test");
        using var b = new HeadlessGame("test");
        a.Act(() => slot.Value = 1);
        // a has already written 1, so reading 7 here shows that the write stayed inside a.
        Assert.Equal(7, b.Act(() => slot.Value));
        b.Act(() => slot.Value = 2);
        Assert.Equal(1, a.Act(() => slot.Value));
        a.Act(() => new GameObject("only-in-a") { Tag = "T" });
        Assert.Null(b.Act(() => GameObject.FindWithTag("T")));
        // Outside Act there is no current process to take the value from, so the read throws
        // instead of returning a default.
        Assert.Throws<InvalidOperationException>(() => slot.Value);
        // Both step in turn on one thread.
        a.Host.Step(3);
        b.Host.Step(5);
        Assert.Equal(3, a.Process.Clock.FrameCount);
        Assert.Equal(5, b.Process.Clock.FrameCount);
    }

    [Fact]
    public async Task Main_thread_queue_runs_background_posts_in_the_next_frame()
    {
        using var w = new HeadlessGame("test");
        var ran = new List<long>();
        // Awaiting the task makes sure the post is queued before the list is checked, so the empty
        // list shows that the action waits for a frame.
        await Task.Run(() => w.Process.MainThread.Post(() => ran.Add(w.Process.Clock.FrameCount)));
        Assert.Empty(ran);
        w.Host.Step();
        // The recorded number is 1, not 0: the frame counter has already moved on when queued
        // actions run.
        Assert.Equal([1L], ran);
    }

    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of one component.
    /// The default leaves room for float rounding and for expected values given to four decimals.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>
/// Checks when coroutines resume relative to frame steps, what ends them, and how one waits for
/// another. The Runner component starts them and marks each LateUpdate in its log, which gives the
/// other entries a place within the frame.
/// </summary>
public class CoroutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Log { get; } = [];

        public Coroutine Run(IEnumerator e) => StartCoroutine(e);

        protected internal override void LateUpdate() => Log.Add($"late{Time.FrameCount}");
    }

    private static IEnumerator Seconds(Runner r, float s)
    {
        r.Log.Add("begin");
        yield return new WaitForSeconds(s);
        // The frame number is added to the entry, so the test looks for the prefix "after" and not
        // for an exact text.
        r.Log.Add($"after{r.Process.Clock.FrameCount}");
    }

    /// <summary>
    /// With steps of 1/60 s, a wait of 0.5 s needs 30 frames. 28 frames give about 0.47 s, too few,
    /// and at time scale 0 even 600 frames add no game time.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, true)]
    [InlineData(1f, 28, false)]
    [InlineData(0f, 600, false)]
    public void Waits_count_scaled_game_time(float timeScale, int frames, bool done)
    {
        using var w = new HeadlessGame("test");
        var r = w.Act(() => new GameObject("r").AddComponent<Runner>());
        w.Process.Clock.TimeScale = timeScale;
        w.Act(() => r.Run(Seconds(r, 0.5f)));
        w.Host.Step(frames);
        Assert.Equal(done, r.Log.Any(l => l.StartsWith("after", StringComparison.Ordinal)));
    }

    [Fact]
    public void End_of_frame_wait_runs_after_the_late_step()
    {
        using var w = new HeadlessGame("test");
        var r = w.Act(() => new GameObject("r").AddComponent<Runner>());
        IEnumerator EndOfFrame()
        {
            // The body runs up to this point as soon as it is started, so the next frame, frame 2,
            // resumes it ahead of LateUpdate.
            yield return null;
            r.Log.Add("frame-wait");
            yield return WaitForEndOfFrame.Instance;
            r.Log.Add("end-of-frame");
            // Waiting again at the end of a frame means the end of the next one; resuming at once
            // would put the last entry before "late3".
            yield return WaitForEndOfFrame.Instance;
            r.Log.Add("end-of-next-frame");
        }
        w.Host.Step();
        w.Act(() => r.Run(EndOfFrame()));
        w.Host.Step(2);
        Assert.Equal(["late1", "frame-wait", "late2", "end-of-frame", "late3", "end-of-next-frame"], r.Log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_coroutines()
    {
        using var w = new HeadlessGame("test");
        var r = w.Act(() => new GameObject("r").AddComponent<Runner>());
        var count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var co = w.Act(() => r.Run(Forever()));
        w.Host.Step(3);
        w.Act(() => r.GameObject.SetActive(false));
        // Taken after the object is switched off. If switching it on again revived the coroutine,
        // the three further steps would raise the count.
        var seen = count;
        w.Act(() => r.GameObject.SetActive(true));
        w.Host.Step(3);
        Assert.True(co.IsDone);
        Assert.Equal(seen, count);
        var co2 = w.Act(() => r.Run(Forever()));
        w.Act(() => Component.Destroy(r.GameObject));
        // Destruction waits for the end of a frame, so at least one step is needed before the
        // coroutine can be done.
        w.Host.Step(2);
        Assert.True(co2.IsDone);
    }

    [Fact]
    public void Nested_routines_and_awaited_coroutines_resume_the_caller()
    {
        using var w = new HeadlessGame("test");
        var r = w.Act(() => new GameObject("r").AddComponent<Runner>());
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner");
            yield return null;
            order.Add("inner-done");
        }
        IEnumerator Outer()
        {
            // A bare IEnumerator is run as part of this coroutine, while the later r.Run(Inner())
            // starts a separate one and waits for it. The expected order is the same for both: the
            // inner routine finishes before the caller goes on.
            yield return Inner();
            order.Add("after-nested");
            yield return r.Run(Inner());
            order.Add("after-awaited");
        }
        w.Act(() => r.Run(Outer()));
        w.Host.Step(5);
        Assert.Equal(["inner", "inner-done", "after-nested", "inner", "inner-done", "after-awaited"], order);
    }
}
