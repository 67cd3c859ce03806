/*
 * Tests how rigid bodies move under forces, contacts, gravity and bad input. Each test builds
 * spheres or boxes in a headless game, steps it for a fixed number of frames and compares the
 * resulting poses and velocities with values worked out by hand. CappedPusher supplies the steady
 * push in two of them: it finds its body in Start, then pushes, caps and records in Update. Floors
 * are boxes 1 unit high centred at y = -0.5, so their top is at zero and a unit crate rests at
 * 0.5.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Physics;

/// <summary>Pushes its body forward every frame and caps the speed, as the keyboard controller does.</summary>
internal sealed class CappedPusher : Behaviour
{
    public float Force { get; set; }

    public float MaxSpeed { get; set; }

    public float HighestSpeed { get; private set; }

    /// <summary>
    /// Set in Start and used unchecked in Update, so the object must already have a Rigidbody when
    /// the pusher starts.
    /// </summary>
    private Rigidbody rb = null!;

    protected internal override void Start() => rb = GetComponent<Rigidbody>()!;

    protected internal override void Update()
    {
        rb.AddForce(Vector3.UnitZ * Force);
        if (rb.Velocity.Length() > MaxSpeed)
        {
            var capped = Vector3.Normalize(rb.Velocity) * MaxSpeed;
            // The vertical speed is put back uncapped, so the limit does not brake a fall. With
            // MaxSpeed 5, a velocity of (0, 0, 6) becomes (0, 0, 5).
            rb.Velocity = new Vector3(capped.X, rb.Velocity.Y, capped.Z);
        }
        // Taken after the cap, so it shows the speed the pusher leaves behind rather than a peak
        // before capping.
        HighestSpeed = MathF.Max(HighestSpeed, rb.Velocity.Length());
    }
}

public class BodyMotionTests
{
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(4f, 10f)]
    [InlineData(1f, 40f)]
    public void A_constant_force_accelerates_by_force_over_mass_until_the_cap(float mass, float force)
    {
        using var f = new HeadlessGame("physics-test");
        var go = f.Sphere("runner", Vector3.Zero, 0.5f, RigidbodyKind.Dynamic);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = mass;
        var pusher = f.Add(go, new CappedPusher { Force = force, MaxSpeed = 5 });
        // One frame gets the pusher started, and the speed and step count read after it are the
        // baseline for the measurement.
        f.Host.Step(1);
        var steps = f.Process.Physics.StepCount;
        var v0 = rb.Velocity.Z;
        f.Host.Step(6);
        // Uses the physics steps actually taken, since they need not match the number of frames. A
        // force of 10 on a mass of 4 adds 2.5 units per second for each second stepped.
        var expected = force / mass * Clock.FixedDeltaTime * (f.Process.Physics.StepCount - steps);
        Assert.Equal(MathF.Min(v0 + expected, 5), rb.Velocity.Z, 2);
        // Long enough for the slowest case: at 2.5 units per second squared, the cap of 5 takes 2
        // seconds, about 120 frames.
        f.Host.Step(300);
        Assert.Equal(5f, rb.Velocity.Length(), 3);
        Assert.InRange(pusher.HighestSpeed, 4.99f, 5.001f);
        Assert.True(go.Transform.Position.Z > 5, "the body moved along its push");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_rotation_holds_under_an_off_centre_contact(bool frozen)
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("ledge", new Vector3(-2, -0.5f, 0), new Vector3(4, 1, 4));
        // The ledge ends at x = 0 and the crate spans -0.15 to 0.85, so only a thin strip is
        // supported and its centre hangs past the edge. Landing there turns it unless rotation is
        // frozen.
        var crate = f.Box("crate", new Vector3(0.35f, 0.6f, 0), new Vector3(1, 1, 1), RigidbodyKind.Dynamic);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.FreezeRotation = frozen;
        // A push off-centre as well: a bullet striking its corner.
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
        f.Host.Step(90);
        // The dot product with the identity is the cosine of half the turn: 1 means no rotation,
        // and 0.99 is about 16 degrees. Abs is needed because a quaternion and its negative are
        // the same rotation.
        var tilt = MathF.Abs(Quaternion.Dot(crate.Transform.Rotation, Quaternion.Identity));
        if (frozen)
        {
            Assert.Equal(1f, tilt, 4);
        }
        else
        {
            Assert.True(tilt < 0.99f, "a free crate tips over the ledge's edge");
        }
    }

    [Theory]
    [InlineData("crates", 4)]
    [InlineData("balls on a crate", 1)]
    public void A_stack_settles_and_stays_where_it_was_built(string what, int high)
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Pairs each body with its resting height. Crate 3 is created at 0.55 + 3.15 = 3.7 and
        // should settle at 3.5.
        var stack = new List<(GameObject Body, float Height)>();
        for (var i = 0; i < high; i++)
        {
            // Dropped from a little above its resting place, so each lands on the one below.
            stack.Add((f.Box("crate" + i, new Vector3(0, 0.55f + i * 1.05f, 0), Vector3.One, RigidbodyKind.Dynamic), 0.5f + i));
        }
        if (what == "balls on a crate")
        {
            // The crate's top is at 1, so a ball of radius 0.5 rests with its centre at 1.5; it
            // starts 0.05 above that.
            stack.Add((f.Sphere("ball", new Vector3(0, 1.55f, 0), 0.5f, RigidbodyKind.Dynamic), 1.5f));
        }
        f.Host.Step(300);
        foreach (var (body, rest) in stack)
        {
            var p = body.Transform.Position;
            Assert.InRange(p.Y, rest - 0.05f, rest + 0.03f);
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"{body.Name} drifted to {p}");
            Assert.True(body.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f, $"{body.Name} still moves");
        }
    }

    [Fact]
    public void A_pushed_body_shoves_a_crate_ahead_of_it()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = f.Box("crate", new Vector3(0, 0.5f, 3), Vector3.One, RigidbodyKind.Dynamic);
        var ball = f.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f, RigidbodyKind.Dynamic);
        // With rotation frozen the ball slides against the crate instead of rolling.
        ball.GetComponent<Rigidbody>()!.FreezeRotation = true;
        ball.GetComponent<Rigidbody>()!.Mass = 4;
        f.Add(ball, new CappedPusher { Force = 60, MaxSpeed = 3 });
        f.Host.Step(180);
        // The crate went ahead along the push and the ball never went into it.
        Assert.True(crate.Transform.Position.Z > 5, $"the crate is at {crate.Transform.Position}");
        // Touching centres are 0.5 + 0.5 = 1 apart, so 0.95 allows an overlap of only 0.05.
        Assert.True(crate.Transform.Position.Z - ball.Transform.Position.Z > 0.95f, "the ball sank into the crate");
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Gravity_off_and_kinematic_bodies_stay_put()
    {
        using var f = new HeadlessGame("physics-test");
        var floating = f.Sphere("floating", new Vector3(0, 5, 0), 0.5f, RigidbodyKind.Dynamic);
        floating.GetComponent<Rigidbody>()!.UseGravity = false;
        var held = f.Sphere("held", new Vector3(3, 5, 0), 0.5f, RigidbodyKind.Kinematic);
        var falling = f.Sphere("falling", new Vector3(6, 5, 0), 0.5f, RigidbodyKind.Dynamic);
        f.Host.Step(60);
        Assert.Equal(5f, floating.Transform.Position.Y, 4);
        Assert.Equal(5f, held.Transform.Position.Y, 4);
        // About one second of free fall: 4.9 units.
        Assert.InRange(falling.Transform.Position.Y, -0.2f, 0.6f);
    }

    public static TheoryData<string> BadInputs => new() { "velocity", "force", "position", "mass" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Non_finite_input_is_refused_with_a_line_naming_the_object(string what)
    {
        using var f = new HeadlessGame("physics-test");
        var victim = f.Sphere("victim", new Vector3(0, 5, 0), 0.5f, RigidbodyKind.Dynamic);
        var other = f.Sphere("other", new Vector3(5, 5, 0), 0.5f, RigidbodyKind.Dynamic);
        var rb = victim.GetComponent<Rigidbody>()!;
        // Lets the victim fall normally first, so it has a good pose and velocity before the bad
        // value arrives.
        f.Host.Step(5);
        using (f.Process.Enter())
        {
            switch (what)
            {
                case "velocity":
                    rb.Velocity = new Vector3(float.NaN, 0, 0);
                    break;
                case "force":
                    rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
                    break;
                case "position":
                    victim.Transform.Position = new Vector3(float.NaN, 1, 1);
                    break;
                default:
                    // A negative mass is finite, yet it must be refused with the same kind of log
                    // line.
                    rb.Mass = -1;
                    break;
            }
        }
        var before = other.Transform.Position.Y;
        f.Host.Step(10);
        Assert.Contains(f.Process.Log.Lines, l => l.Text.Contains("'victim'", StringComparison.Ordinal) && l.Text.Contains("refused", StringComparison.Ordinal));
        Assert.True(JitterFinite(victim.Transform.Position), "the victim keeps a usable pose");
        Assert.True(other.Transform.Position.Y < before, "the world keeps stepping");
        // The refused value must not freeze the body either: having started at 5, it has to be
        // lower by now.
        Assert.True(victim.Transform.Position.Y < 5, "the victim itself still falls");
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
