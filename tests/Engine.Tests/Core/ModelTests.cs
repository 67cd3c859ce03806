/*
 * Checks the services a process offers on top of its objects: templates, audio requests,
 * particles, input and the clock. Tests do their work in a HeadlessGame and step it to let time
 * pass. Where one frame's input or delta has to be exact, they call Process.RunFrame directly with
 * their own values. Results are read back from state the engine keeps, such as the audio history,
 * the particle list or an axis value.
 */
using System.Numerics;
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

public class ModelTests
{
    [Fact]
    public void Templates_build_at_a_pose_and_wake_as_one_tree()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        // The factory builds the tree at each Instantiate call, not at registration. "built" is
        // logged ahead of root.Awake because waking waits until the whole tree is returned.
        w.Process.Templates.Register("Bullet", () =>
        {
            var root = new GameObject("Bullet");
            root.AddComponent(new Recorder { Log = log, Label = "root" });
            var trail = new GameObject("Trail");
            trail.Transform.SetParent(root.Transform, false);
            trail.Transform.LocalPosition = new Vector3(0, 0, -1);
            log.Add("built");
            return root;
        });
        var go = w.Act(() => Component.Instantiate("Bullet", new Vector3(5, 1, 0), Euler.ToQuaternion(0, 90, 0)));
        Assert.Equal(["built", "root.Awake", "root.OnEnable"], log);
        // The child one unit behind a root that faces +X lies at x = 4.
        LifecycleTests.AssertNear(new(4, 1, 0), go.Transform.GetChild(0).Position);
        // An unknown name gives false from TryInstantiate, while Component.Instantiate throws; the
        // caller picks which failure it can handle.
        Assert.False(w.Process.Templates.TryInstantiate("Unknown", Vector3.Zero, Quaternion.Identity, out _));
        Assert.Throws<KeyNotFoundException>(() => w.Act(() => Component.Instantiate("Unknown", Vector3.Zero, Quaternion.Identity)));
    }

    /// <summary>
    /// The flag picks TryInstantiate or Instantiate. Both must place, parent and initialise the
    /// tree in the same order, so they share the assertions at the end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_initialiser_runs_on_the_placed_tree_before_anything_wakes(bool fromPeer)
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        w.Process.Templates.Register("Shot", () =>
        {
            var root = new GameObject("Shot");
            var child = new GameObject("Glow");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent(new Recorder { Log = log, Label = "glow" });
            return root;
        });
        var holder = w.Act(() => new GameObject("Holder"));
        void Initialise(GameObject go)
        {
            // Logs the position and parent to show that both are set before the initialiser is
            // called.
            log.Add($"init {go.Name} at {go.Transform.Position.X} under {go.Transform.Parent?.GameObject.Name}");
            // The new label appears in the first Awake entry, which shows that no hook ran under
            // the old label "glow".
            go.Transform.GetChild(0).GameObject.GetComponent<Recorder>()!.Label = "view7";
        }
        GameObject shot;
        if (fromPeer)
        {
            Assert.True(w.Process.Templates.TryInstantiate("Shot", new Vector3(3, 0, 0), Quaternion.Identity, out shot, holder.Transform, Initialise));
            // For an unknown name the initialiser must not be called; a "never" entry would break
            // the log comparison below.
            Assert.False(w.Process.Templates.TryInstantiate("Nope", Vector3.Zero, Quaternion.Identity, out _, initialise: _ => log.Add("never")));
        }
        else
        {
            shot = w.Process.Templates.Instantiate("Shot", new Vector3(3, 0, 0), Quaternion.Identity, parent: holder.Transform, initialise: Initialise);
        }
        Assert.Equal(["init Shot at 3 under Holder", "view7.Awake", "view7.OnEnable"], log);
        Assert.Equal(holder.Transform, shot.Transform.Parent);
    }

    [Fact]
    public void A_template_whose_initialiser_throws_is_not_created_and_never_wakes()
    {
        using var w = new HeadlessGame("test");
        var log = new List<string>();
        w.Process.Templates.Register("Shot", () =>
        {
            var root = new GameObject("Shot");
            root.AddComponent(new Recorder { Log = log });
            return root;
        });
        // Compared again after the failure: the half-built object must be gone from the process,
        // not just left asleep.
        var before = w.Process.ObjectCount;
        // The initialiser's FormatException arrives wrapped in an InvalidOperationException whose
        // message names the template and repeats the cause.
        var error = Assert.Throws<InvalidOperationException>(() =>
            w.Process.Templates.Instantiate("Shot", Vector3.Zero, Quaternion.Identity, initialise: _ => throw new FormatException("bad view id")));
        Assert.Contains("'Shot'", error.Message);
        Assert.Contains("bad view id", error.Message);
        Assert.Empty(log);
        Assert.Equal(before, w.Process.ObjectCount);
        Assert.Null(w.Act(() => GameObject.Find("Shot")));
    }

    [Fact]
    public void Audio_requests_are_recorded_with_frame_and_time()
    {
        using var w = new HeadlessGame("test");
        var clip = new AudioClip("shot", new float[4410]);
        var source = w.Act(() => new GameObject("SFX").AddComponent(new AudioSource { Clip = clip }));
        w.Host.Step(2);
        w.Act(() => source.PlayOneShot(clip));
        w.Act(() => source.PlayOneShot(clip));
        // FrameCommands holds the requests of the current frame and is empty after the next step,
        // while History keeps them.
        Assert.Equal(2, w.Process.Audio.FrameCommands.Count);
        w.Host.Step();
        Assert.Empty(w.Process.Audio.FrameCommands);
        source.Mute = true;
        w.Act(() => source.Play());
        Assert.True(source.IsPlaying);
        // The muted Play is left out of this count but still stands in History as the entry for
        // frame 3, and the source still reports that it is playing.
        Assert.Equal(2, w.Process.Audio.PlayCount("shot"));
        Assert.Equal([2L, 2L, 3L], w.Process.Audio.History.Select(c => c.Frame));
        w.Host.Step(10);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Particles_live_in_game_time_and_a_finished_system_can_remove_itself()
    {
        using var w = new HeadlessGame("test");
        var ps = w.Act(() => new GameObject("Sparks").AddComponent(new ParticleSystem
        {
            Loop = false,
            Duration = 0.2f,
            Rate = 100,
            Burst = 10,
            Lifetime = 0.5f,
            DestroyWhenDone = true,
        }));
        w.Host.Step(3);
        // The burst alone supplies the 10; what Rate adds during three steps comes on top, so the
        // check is a lower bound.
        Assert.True(ps.Particles.Count >= 10);
        w.Process.Clock.TimeScale = 0;
        // Kept to show that 100 steps at time scale 0 neither move nor expire the particle.
        var frozen = ps.Particles[0].Position;
        w.Host.Step(100);
        Assert.Equal(frozen, ps.Particles[0].Position);
        w.Process.Clock.TimeScale = 1;
        // Sixty steps of 1/60 s make one second, longer than the 0.2 s of emission plus the 0.5 s
        // a last particle lives, so the system is finished and removes its object.
        w.Host.Step(60);
        Assert.False(ps.IsAlive);
        Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Axes_smooth_keys_and_snap_on_reversal()
    {
        using var w = new HeadlessGame("test");
        var input = w.Host.Input;
        input.HoldKey(Key.D);
        w.Host.Step(10);
        var partway = w.Process.Input.GetAxis("Horizontal");
        // The smoothed axis climbs over time while the raw one is at 1 at once. A rate of 3 a
        // second would give 10/60 * 3 = 0.5 here, and 30 steps reach the full 1.
        Assert.InRange(partway, 0.4f, 0.6f);
        Assert.Equal(1f, w.Process.Input.GetAxisRaw("Horizontal"));
        w.Host.Step(20);
        Assert.Equal(1f, w.Process.Input.GetAxis("Horizontal"));
        input.ReleaseKey(Key.D);
        // Release and press fall in the same frame, so the axis meets a direct reversal with no
        // idle frame between.
        input.HoldKey(Key.A);
        w.Host.Step();
        // Reversing drops to 0 at once, then climbs the other way.
        Assert.InRange(w.Process.Input.GetAxis("Horizontal"), -0.06f, 0f);
        input.ReleaseKey(Key.A);
        input.Look(new Vector2(20, -10));
        w.Host.Step();
        // A movement of (20, -10) reads as 2 and 1: scaled by a tenth, with the vertical sign
        // flipped.
        Assert.Equal(2f, w.Process.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, w.Process.Input.GetAxis("Mouse Y"), 3);
        Assert.Equal(0f, w.Process.Input.GetAxis("Unknown"));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_still_a_press()
    {
        using var w = new HeadlessGame("test");
        var frame = new InputFrame();
        // The key is listed as tapped but not as held, as when it goes down and up between two
        // frames. It must read as pressed in this frame and released in the next.
        frame.KeysTapped.Add(Key.Space);
        w.Process.RunFrame(1 / 60.0, frame);
        Assert.True(w.Process.Input.GetKeyDown(Key.Space));
        w.Process.RunFrame(1 / 60.0, new InputFrame());
        Assert.True(w.Process.Input.GetKeyUp(Key.Space));
        Assert.False(w.Process.Input.GetKey(Key.Space));
    }

    [Fact]
    public void The_shared_empty_frame_cannot_carry_a_key_from_one_process_into_another()
    {
        using var a = new HeadlessGame("test");
        using var b = new HeadlessGame("test");
        // The empty frame is one shared object, so a write to it would reach every process that
        // uses it. Adding a key, setting a pointer and setting the text must all throw.
        var error = Assert.Throws<InvalidOperationException>(() => InputFrame.Empty.KeysHeld.Add(Key.W));
        Assert.Contains("new InputFrame", error.Message);
        Assert.Throws<InvalidOperationException>(() => InputFrame.Empty.Pointers[0] = Vector2.One);
        Assert.Throws<InvalidOperationException>(() => InputFrame.Empty.Text = "w");
        a.Process.RunFrame(1 / 60.0);
        b.Process.RunFrame(1 / 60.0);
        Assert.False(a.Process.Input.GetKey(Key.W));
        Assert.False(b.Process.Input.GetKey(Key.W));
        Assert.Empty(InputFrame.Empty.KeysHeld);
        Assert.Equal(string.Empty, InputFrame.Empty.Text);
    }

    [Fact]
    public void Losing_focus_releases_held_keys()
    {
        using var w = new HeadlessGame("test");
        var held = new InputFrame();
        held.KeysHeld.Add(Key.W);
        w.Process.RunFrame(1 / 60.0, held);
        Assert.True(w.Process.Input.GetKey(Key.W));
        var unfocused = new InputFrame { Focused = false };
        // W is still listed as held, so the release seen below can come only from the lost focus.
        unfocused.KeysHeld.Add(Key.W);
        w.Process.RunFrame(1 / 60.0, unfocused);
        Assert.False(w.Process.Input.GetKey(Key.W));
        Assert.True(w.Process.Input.GetKeyUp(Key.W));
    }

    /// <summary>
    /// Covers a delta that is not a number, one that runs backwards and one that is far too long.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(5.0)]
    public void Clock_refuses_bad_deltas(double delta)
    {
        using var w = new HeadlessGame("test");
        w.Process.RunFrame(delta);
        // The bad delta is not thrown back at the caller: the frame runs, with a delta kept
        // between 0 and MaxDelta.
        Assert.InRange(w.Process.Clock.UnscaledDeltaTime, 0f, Clock.MaxDelta);
        w.Process.Clock.TimeScale = float.NaN;
        // Storing NaN as the time scale would spoil each later scaled delta, so the scale must
        // still read 1.
        Assert.Equal(1f, w.Process.Clock.TimeScale);
    }
}
