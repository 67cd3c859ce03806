/*
 * Checks round shapes at two levels: the distance function ShapeMath.Gap by itself, and bodies in
 * a stepped HeadlessGame. The gap theory builds two colliders, steps so that they are placed, and
 * compares gap, normal and surface points with hand-worked values. The other tests push a body
 * over a floor into a wall, and move a collider through its parent into a trigger zone.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Physics;

public class RoundShapeTests
{
    // A capsule of radius 0.4 and height 1.8 (core half length 0.5) against one other shape at the
    // origin; the expected gap is worked out by hand from the geometry.
    public static TheoryData<string, Vector3, float, float, Vector3> GapCases => new()
    {
        { "beside a box", new Vector3(1f, 0, 0), 0, 0.1f, Vector3.UnitX },
        { "lying on a box", new Vector3(0, 1f, 0), 90, 0.1f, Vector3.UnitY },
        // Tilted 45 degrees: the lower end is nearest, not the middle.
        { "tilted against a box", new Vector3(1.2f, 0, 0), 45, 1.2f - 0.5f * MathF.Sqrt(0.5f) - 0.5f - 0.4f, Vector3.UnitX },
        { "sunk into a box", new Vector3(0.3f, 0, 0), 0, -0.2f - 0.4f, Vector3.UnitX },
        { "above a cylinder", new Vector3(0, 2f, 0), 0, 2f - 0.9f - 0.5f, Vector3.UnitY },
        { "beside a cylinder", new Vector3(0, 0.2f, 1.5f), 0, 1.5f - 0.4f - 0.5f, Vector3.UnitZ },
        { "crossing a capsule", new Vector3(1f, 0, 0), 0, 1f - 0.8f, Vector3.UnitX },
        { "above a ball", new Vector3(0, 2f, 0), 0, 2f - 0.9f - 0.5f, Vector3.UnitY },
    };

    /// <summary>
    /// A negative gap is the depth of overlap. For "sunk into a box" the core stands at X 0.3,
    /// which is 0.2 inside the face at 0.5, and the radius adds 0.4, giving -0.6. For the tilted
    /// row the lower end reaches 0.5 * 0.707 = 0.354 towards the box, so 1.2 - 0.354 - 0.5 - 0.4 is
    /// about -0.054, a slight overlap.
    /// </summary>
    [Theory]
    [MemberData(nameof(GapCases))]
    public void Capsule_gap_and_normal_follow_the_geometry(string name, Vector3 at, float tiltDegrees, float expected, Vector3 normal)
    {
        using var f = new HeadlessGame("physics-test");
        PrimitiveCollider other;
        using (f.Process.Enter())
        {
            var target = new GameObject("target");
            // The other capsule lies along Z, so the two cores cross at right angles.
            if (name.Contains("capsule", StringComparison.Ordinal))
            {
                target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            }
            // The row's name picks the shape, tested in this order, with a ball when no word
            // matches. Renaming a row can therefore change what it tests.
            other = name.Contains("box", StringComparison.Ordinal) ? target.AddComponent(new BoxCollider { Size = Vector3.One })
                : name.Contains("cylinder", StringComparison.Ordinal) ? target.AddComponent(new CylinderCollider { Radius = 0.5f, Height = 1 })
                : name.Contains("capsule", StringComparison.Ordinal) ? target.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f })
                : target.AddComponent(new SphereCollider { Radius = 0.5f });
        }
        PrimitiveCollider capsule;
        using (f.Process.Enter())
        {
            var mover = new GameObject("mover");
            mover.Transform.Position = at;
            // Turns about Z, so the core tips within the XY plane; at 90 degrees it lies along X.
            mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180);
            capsule = mover.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        }
        // Neither object has a Rigidbody, so the steps place the shapes without moving them.
        f.Host.Step(2);
        var gap = ShapeMath.Gap(capsule, other, Vector3.Zero, out var onCapsule, out var onOther, out var towardsCapsule);
        Assert.Equal(expected, gap, 3);
        Assert.True(Vector3.Distance(normal, towardsCapsule) < 1e-3f, $"{name}: normal {towardsCapsule}");
        // The reported points are the nearest points of the two surfaces, a gap apart along the normal.
        Assert.Equal(gap, Vector3.Dot(onCapsule - onOther, towardsCapsule), 3);
        // Either argument order gives the same gap with the normal turned round.
        var swapped = ShapeMath.Gap(other, capsule, Vector3.Zero, out _, out _, out var towardsOther);
        Assert.Equal(gap, swapped, 3);
        Assert.True(Vector3.Distance(-normal, towardsOther) < 1e-3f);
    }

    /// <summary>
    /// The floor's top is at Y 0 and the wall's near face at Z 3.5. A travel of 0.12 per step at
    /// speed 6 means steps of 0.02 s, so the 240 steps cover 4.8 s, enough to fall, cross and
    /// settle.
    /// </summary>
    [Theory]
    [InlineData("ball")]
    [InlineData("capsule")]
    public void A_pushed_round_body_rests_on_the_floor_and_stops_at_a_wall(string shape)
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        f.Box("wall", new Vector3(0, 1, 4), new Vector3(4, 2, 1));
        GameObject body;
        using (f.Process.Enter())
        {
            body = new GameObject("body");
            body.Transform.Position = new Vector3(0, 2, 0);
            // The type argument is needed: the two branches have no common type of their own, so
            // the conditional takes its type from the parameter.
            body.AddComponent<PrimitiveCollider>(shape == "ball" ? new SphereCollider { Radius = 0.5f } : new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            // Frozen rotation keeps the capsule upright, which the fixed values of rest and reach
            // below depend on.
            body.AddComponent(new Rigidbody { FreezeRotation = true });
        }
        var log = f.Add(body, new ReportLog());
        f.Add(body, new CappedPusher { Force = 20, MaxSpeed = 6 });
        // Height of the centre at rest: the ball's radius, or half the capsule's height of 1.8.
        // The reach along Z is the radius in both cases.
        var rest = shape == "ball" ? 0.5f : 0.9f;
        var reach = shape == "ball" ? 0.5f : 0.4f;
        var lowest = float.MaxValue;
        var farthest = float.MinValue;
        for (var i = 0; i < 240; i++)
        {
            f.Host.Step();
            // The extremes are taken after each step, because a body that went deep and was pushed
            // out again would still end in the right place.
            lowest = MathF.Min(lowest, body.Transform.Position.Y);
            farthest = MathF.Max(farthest, body.Transform.Position.Z + reach);
        }
        // It may sink by up to one step of its fall on landing, never through.
        Assert.InRange(lowest, rest - 0.15f, rest + 0.05f);
        Assert.InRange(body.Transform.Position.Y, rest - 0.05f, rest + 0.05f);
        // Into the wall face (at 3.5) by at most about one step of travel at the cap (0.12).
        Assert.InRange(farthest, 0f, 3.65f);
        Assert.InRange(body.Transform.Position.Z + reach, 3.4f, 3.55f);
        // The exact list also rules out a contact that is lost and entered again, which would add
        // a line.
        Assert.Equal(["CollisionEnter:floor", "CollisionEnter:wall"], log.Lines);
    }

    /// <summary>
    /// The panel has no Rigidbody and its own local position never changes; only the parent moves.
    /// The collider's new place must therefore be picked up from the parent's transform.
    /// </summary>
    [Fact]
    public void Level_geometry_moved_through_its_parent_is_seen()
    {
        using var f = new HeadlessGame("physics-test");
        var zone = f.Sphere("zone", new Vector3(5, 0, 0), 1f, RigidbodyKind.Kinematic, trigger: true);
        var zoneLog = f.Add(zone, new ReportLog());
        GameObject door;
        using (f.Process.Enter())
        {
            door = new GameObject("door");
            var panel = new GameObject("panel");
            panel.Transform.SetParent(door.Transform);
            panel.AddComponent(new BoxCollider { Size = Vector3.One });
        }
        f.Host.Step(10);
        // The zone spans X 4 to 6 and the panel ends at 0.5, so the later entry can come only from
        // the move.
        Assert.Empty(zoneLog.Lines);
        using (f.Process.Enter())
        {
            door.Transform.Position = new Vector3(5, 0, 0);
        }
        f.Host.Step(5);
        Assert.Equal(["TriggerEnter:panel"], zoneLog.Lines);
    }
}
