/*
 * Tests what happens between one step's position and the next, and what rays see. FixedStepMover
 * moves its object by a set distance in every frame and switches it off at a collision, so its
 * Hits list tells what a fast shot struck. The ray tests place boxes, step the host so that
 * physics knows them, and check which box a ray finds. The rest covers colliders placed late,
 * moves through a change of parent, and pooled objects that are switched off, altered or moved,
 * and switched on again.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Physics;

/// <summary>Moves its object a fixed distance per frame, as the game's projectiles do.</summary>
internal sealed class FixedStepMover : Behaviour
{
    public float DistancePerFrame { get; set; }

    public List<string> Hits { get; } = [];

    /// <summary>
    /// The distance is per frame, not scaled by time, so a test can work out the position after
    /// each frame.
    /// </summary>
    protected internal override void Update() => Transform.Translate(Vector3.UnitZ * DistancePerFrame);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Hits.Add(collision.GameObject.Name);
        GameObject.SetActive(false);
    }
}

public class SweepAndRayTests
{
    /// <summary>
    /// The wall fills z 10.27 to 10.47 and the shot's radius is 0.05. At 3 a frame the shot stands
    /// at 9 and then at 12, touching nothing at either stop, so it can be hit only by testing the
    /// path between them. At 0.5 it stands at 10.5 and overlaps the wall there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "wall")]
    [InlineData(1f, "wall")]
    [InlineData(2f, "wall")]
    [InlineData(3f, "wall")]
    [InlineData(5f, "wall")]
    [InlineData(0.5f, "capsule")]
    [InlineData(3f, "capsule")]
    [InlineData(5f, "capsule")]
    public void A_projectile_never_passes_through_a_thin_wall_or_a_character(float perFrame, string target)
    {
        using var f = new HeadlessGame("physics-test");
        if (target == "wall")
        {
            f.Box("wall", new Vector3(0, 1, 10.37f), new Vector3(4, 4, 0.2f), tag: "Wall");
        }
        else
        {
            var character = f.Add(new GameObject(f.Process, "capsule"), new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            character.Transform.Position = new Vector3(0, 1, 10.37f);
            f.Add(character.GameObject, new Rigidbody { Kind = RigidbodyKind.Kinematic });
        }
        var shot = f.Sphere("shot", new Vector3(0, 1, 0), 0.05f, RigidbodyKind.Kinematic);
        var mover = f.Add(shot, new FixedStepMover { DistancePerFrame = perFrame });
        f.Host.RunUntil(() => mover.Hits.Count > 0, 200);
        Assert.Equal([target], mover.Hits);
    }

    [Fact]
    public void A_swept_projectile_strikes_the_nearest_of_several_things_in_one_move()
    {
        using var f = new HeadlessGame("physics-test");
        // Both lie inside one 3-unit move; the projectile ends inside the far one.
        f.Box("far", new Vector3(0, 1, 2.6f), new Vector3(2, 2, 1f));
        // The near box, z 1.4 to 1.6, is placed after the far one, z 2.1 to 3.1, so the order of
        // creation cannot yield the right answer by chance.
        f.Box("near", new Vector3(0, 1, 1.5f), new Vector3(2, 2, 0.2f));
        var shot = f.Sphere("shot", new Vector3(0, 1, 0), 0.05f, RigidbodyKind.Kinematic);
        var mover = f.Add(shot, new FixedStepMover { DistancePerFrame = 3f });
        f.Host.Step(10);
        Assert.Equal(["near"], mover.Hits);
    }

    /// <summary>
    /// Expected names, null for a miss. From the origin the near faces along +Z are at 1 (zone1, a
    /// trigger), 3 (box3), 4.5 (box5) and 7.5 (box8); along -Z behind is at 3.5. A ray of length 2
    /// therefore ends before the first solid.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, string?> RayCases => new()
    {
        { "nearest solid", Vector3.UnitZ, 100f, false, "box3" },
        { "trigger when asked", Vector3.UnitZ, 100f, true, "zone1" },
        { "short ray", Vector3.UnitZ, 2f, false, null },
        { "unnormalised direction", Vector3.UnitZ * 7, 100f, false, "box3" },
        { "zero direction", Vector3.Zero, 100f, false, null },
        { "negative length", Vector3.UnitZ, -1f, false, null },
        { "other way", -Vector3.UnitZ, 100f, false, "behind" },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_cast_returns_the_nearest_accepted_hit(string name, Vector3 direction, float length, bool triggers, string? expected)
    {
        _ = name;
        using var f = new HeadlessGame("physics-test");
        f.Box("box8", new Vector3(0, 0, 8), Vector3.One, tag: "Wall");
        f.Box("box3", new Vector3(0, 0, 3.5f), Vector3.One, tag: "Pohon");
        f.Box("box5", new Vector3(0, 0, 5), Vector3.One, RigidbodyKind.Kinematic);
        f.Box("zone1", new Vector3(0, 0, 1.5f), Vector3.One, trigger: true);
        f.Box("behind", new Vector3(0, 0, -4), Vector3.One);
        f.Box("aside", new Vector3(3, 0, 3), Vector3.One);
        f.Host.Step();
        var found = f.Process.Physics.Raycast(Vector3.Zero, direction, length, out var hit, includeTriggers: triggers);
        Assert.Equal(expected is not null, found);
        // Checks the whole hit: box3's near face is at 3.5 - 0.5 = 3 and its normal points back at
        // the ray. The direction seven units long comes through here as well, so distance must be
        // in world units and not in multiples of the direction.
        if (expected == "box3")
        {
            Assert.Equal("box3", hit.GameObject.Name);
            Assert.Equal("Pohon", hit.Tag);
            Assert.Equal(3f, hit.Distance, 3);
            Assert.Equal(3f, hit.Point.Z, 3);
            Assert.Equal(-1f, hit.Normal.Z, 3);
        }
        else if (expected is not null)
        {
            Assert.Equal(expected, hit.GameObject.Name);
        }
    }

    [Fact]
    public void Ray_cast_filter_and_deactivation_skip_colliders()
    {
        using var f = new HeadlessGame("physics-test");
        var near = f.Box("near", new Vector3(0, 0, 3), Vector3.One);
        f.Box("far", new Vector3(0, 0, 6), Vector3.One, tag: "Pemain");
        f.Host.Step();
        Assert.True(f.Process.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out var hit, c => c.CompareTag("Pemain")));
        Assert.Equal("far", hit.GameObject.Name);
        // No step follows, so the ray has to leave out the deactivated box at once.
        near.SetActive(false);
        Assert.True(f.Process.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out hit));
        Assert.Equal("far", hit.GameObject.Name);
    }
}

public class LevelGridTests
{
    /// <summary>
    /// The twenty touching boxes fill x -1 to 39 and z -1 to 1; the outpost at (-40, 30) lies
    /// outside on both axes and arrives only after the first steps.
    /// </summary>
    [Fact]
    public void Level_colliders_placed_after_the_grid_was_sized_are_still_found()
    {
        using var f = new HeadlessGame("physics-test");
        for (var i = 0; i < 20; i++)
        {
            f.Box("cell" + i, new Vector3(i * 2, 1, 0), new Vector3(2, 2, 2));
        }
        f.Host.Step(2);
        // Far outside the grid the first step sized, and a projectile flying into it from inside.
        f.Box("outpost", new Vector3(-40, 1, 30), new Vector3(2, 2, 2));
        f.Host.Step(2);
        Assert.True(f.Process.Physics.Raycast(new Vector3(-40, 1, 20), Vector3.UnitZ, 50, out var hit));
        Assert.Equal("outpost", hit.GameObject.Name);
        Assert.Equal(9f, hit.Distance, 3);
        // From 25 the shot stops at 28 and then moves to 31, which takes it through the box's
        // front at 29.
        var shot = f.Sphere("shot", new Vector3(-40, 1, 25), 0.05f, RigidbodyKind.Kinematic);
        var mover = f.Add(shot, new FixedStepMover { DistancePerFrame = 3f });
        f.Host.RunUntil(() => mover.Hits.Count > 0, 30);
        Assert.Equal(["outpost"], mover.Hits);
    }
}

public class TransformVersionTests
{
    /// <summary>
    /// The ray starts at x = -10. Under far the block's centre is at 4 and its face at 3.5, so the
    /// distance is 13.5; under near the centre is at 0 and the face at -0.5, which gives 9.5.
    /// </summary>
    [Fact]
    public void A_re_parent_that_moves_a_body_is_seen_by_physics_and_its_version_only_grows()
    {
        using var f = new HeadlessGame("physics-test");
        GameObject block;
        Transform near, far;
        using (f.Process.Enter())
        {
            far = new GameObject("far").Transform;
            far.Position = new Vector3(4, 0, 0);
            near = new GameObject("near").Transform;
        }
        block = f.Box("block", Vector3.Zero, Vector3.One, RigidbodyKind.Kinematic);
        using (f.Process.Enter())
        {
            // Passing false keeps the local position, so the block jumps to its new parent's place
            // without its own position being written.
            block.Transform.SetParent(far, false);
        }
        f.Host.Step(2);
        Assert.True(f.Process.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 30, out var before));
        Assert.Equal(13.5f, before.Distance, 3);
        long versionBefore;
        using (f.Process.Enter())
        {
            versionBefore = block.Transform.Version;
            block.Transform.SetParent(near, false);
        }
        // Read before any step: the version has to grow with the change of parent itself.
        Assert.True(block.Transform.Version > versionBefore);
        f.Host.Step(2);
        Assert.True(f.Process.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 30, out var after));
        Assert.Equal(9.5f, after.Distance, 3);
        // A parent's move shows in its child's version too.
        var v = block.Transform.Version;
        using (f.Process.Enter())
        {
            near.Position = new Vector3(0, 0, 1);
        }
        Assert.True(block.Transform.Version > v);
    }
}

public class PooledProjectileTests
{
    /// <summary>
    /// Activate has to forget the last impact near z = 6; a sweep from there to the muzzle at -1
    /// could strike the wall again.
    /// </summary>
    [Fact]
    public void A_projectile_reactivated_at_the_muzzle_is_not_swept_from_its_last_impact()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("wall", new Vector3(0, 1, 6), new Vector3(4, 4, 0.2f));
        f.Box("behind", new Vector3(0, 1, -3), new Vector3(4, 4, 0.2f));
        var shot = f.Sphere("shot", new Vector3(0, 1, 0), 0.05f, RigidbodyKind.Kinematic);
        var mover = f.Add(shot, new FixedStepMover { DistancePerFrame = 1f });
        f.Host.RunUntil(() => mover.Hits.Count > 0, 60);
        Assert.Equal(["wall"], mover.Hits);
        // Fired again from the other side of the room, in the same frame as the reactivation.
        f.Host.Step(1);
        shot.Activate(new Vector3(0, 1, -1), Quaternion.Identity);
        mover.DistancePerFrame = 0.5f;
        // Three moves of 0.5 bring the shot from -1 to about 0.5, far from both walls, so a new
        // hit could come only from a sweep over the jump.
        f.Host.Step(3);
        Assert.Equal(["wall"], mover.Hits);
        Assert.True(shot.ActiveSelf);
    }

    /// <summary>
    /// The shot is parked at 0 and brought out at 6, with the wall at 3 in between. A sweep from
    /// the parking place would report the wall, whereas the flight on from 6 meets the target at 9.
    /// </summary>
    [Fact]
    public void A_projectile_brought_out_past_a_wall_is_not_swept_through_it_from_its_parking_place()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("wall", new Vector3(0, 1, 3), new Vector3(4, 4, 0.2f));
        f.Box("target", new Vector3(0, 1, 9), new Vector3(4, 4, 0.2f));
        var shot = f.Sphere("shot", new Vector3(0, 1, 0), 0.05f, RigidbodyKind.Kinematic);
        var mover = f.Add(shot, new FixedStepMover { DistancePerFrame = 0 });
        f.Host.Step(2);
        using (f.Process.Enter())
        {
            shot.SetActive(false);
        }
        f.Host.Step(2);
        // Out of the pool on the far side of the wall, in one frame, then flying on.
        using (f.Process.Enter())
        {
            shot.Activate(new Vector3(0, 1, 6), Quaternion.Identity);
        }
        mover.DistancePerFrame = 0.5f;
        f.Host.RunUntil(() => mover.Hits.Count > 0, 30);
        Assert.Equal(["target"], mover.Hits);
    }

    /// <summary>
    /// Change, distance at which a ray from the origin along +X should hit, steps while off. The
    /// block's centre is at 5, so its face is at 4.5; scaled by 3 it is at 5 - 1.5 = 3.5, and with
    /// the centre moved by -1 at 4 - 0.5 = 3.5. NaN stands for a miss, since a ray passes triggers
    /// by unless asked.
    /// </summary>
    public static TheoryData<string, float, int> PooledCases => new()
    {
        // Steps off: none is a shot fired again within the frame; two leave it parked in between.
        { "switched off and on as it was", 4.5f, 0 },
        { "switched off and on as it was", 4.5f, 2 },
        { "scaled while off", 3.5f, 0 },
        { "scaled while off", 3.5f, 2 },
        { "made a trigger while off", float.NaN, 0 },
        { "made a trigger while off", float.NaN, 2 },
        { "centre moved while off", 3.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(PooledCases))]
    public void A_collider_switched_off_and_on_has_the_shape_it_came_back_with(string change, float expectedHit, int stepsOff)
    {
        using var f = new HeadlessGame("physics-test");
        var block = f.Box("block", new Vector3(5, 0, 0), Vector3.One, RigidbodyKind.Kinematic);
        f.Host.Step(2);
        f.Act(() => block.SetActive(false));
        f.Host.Step(stepsOff);
        using (f.Process.Enter())
        {
            // The unchanged case matches no label and leaves the block as it was.
            switch (change)
            {
                case "scaled while off":
                    block.Transform.LocalScale = new Vector3(3);
                    break;
                case "made a trigger while off":
                    block.GetComponent<BoxCollider>()!.IsTrigger = true;
                    break;
                case "centre moved while off":
                    block.GetComponent<BoxCollider>()!.Center = new Vector3(-1, 0, 0);
                    break;
            }
            block.SetActive(true);
        }
        f.Host.Step(2);
        var found = f.Process.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20, out var hit);
        Assert.Equal(!float.IsNaN(expectedHit), found);
        if (found)
        {
            Assert.Equal(expectedHit, hit.Distance, 3);
        }
    }

    /// <summary>
    /// Follows one body through off, waiting and on elsewhere. The ray starts at z = 5 and the
    /// ball's radius is 0.5, so 4.5 means the body is where it should be and null that the ray does
    /// not find it there.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyKind.Kinematic)]
    [InlineData(RigidbodyKind.Dynamic)]
    public void A_pooled_body_switched_off_meets_nothing_and_comes_back_only_where_it_is_switched_on(RigidbodyKind kind)
    {
        using var f = new HeadlessGame("physics-test");
        var oldZone = f.Box("old zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var newZone = f.Box("new zone", new Vector3(10, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var oldLog = f.Add(oldZone, new ReportLog());
        var newLog = f.Add(newZone, new ReportLog());
        var shot = f.Sphere("shot", new Vector3(0, 1, 0), 0.5f, kind);
        // Without this the dynamic case would fall out of the zone.
        f.Act(() => shot.GetComponent<Rigidbody>()!.UseGravity = false);
        f.Host.Step(3);
        Assert.Equal(["TriggerEnter:shot"], oldLog.Lines);
        Assert.Equal(4.5f, RayTo(f, shot, 0)!.Value, 3);

        f.Act(() => shot.SetActive(false));
        f.Host.Step(3);
        Assert.Equal(["TriggerEnter:shot", "TriggerExit:shot"], oldLog.Lines);
        Assert.Null(RayTo(f, shot, 0));
        // A solid listener moved onto the place where it waits meets nothing there.
        var probe = f.Sphere("probe", new Vector3(0, 1, 4), 0.4f, RigidbodyKind.Kinematic);
        var probeLog = f.Add(probe, new ReportLog());
        f.Host.Step(2);
        // The probe enters the old zone as well, which adds its own line to oldLog; against the
        // hidden shot it must add nothing to probeLog.
        f.Act(() => probe.Transform.Position = new Vector3(0, 1, 0));
        f.Host.Step(3);

        f.Act(() => shot.Activate(new Vector3(10, 1, 0), Quaternion.Identity));
        f.Host.Step(3);
        Assert.Equal(["TriggerEnter:shot"], newLog.Lines);
        Assert.Equal(["TriggerEnter:shot", "TriggerExit:shot", "TriggerEnter:probe"], oldLog.Lines);
        Assert.DoesNotContain(probeLog.Lines, l => l.EndsWith(":shot", StringComparison.Ordinal));
        Assert.Null(RayTo(f, shot, 0));
        Assert.Equal(4.5f, RayTo(f, shot, 10)!.Value, 3);
        Assert.Equal(new Vector3(10, 1, 0), shot.Transform.Position);
    }

    [Fact]
    public void A_dynamic_body_asleep_when_switched_off_falls_where_it_is_switched_on_again()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = f.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f, RigidbodyKind.Dynamic);
        // Long enough at rest for the simulation to put it to sleep.
        f.Host.Step(300);
        // The premise of the test: a body still awake would fall anyway, and waking it on
        // activation would go unproved.
        Assert.False(ball.GetComponent<Rigidbody>()!.Body!.J.IsActive);
        f.Act(() => ball.SetActive(false));
        f.Host.Step(3);
        // The ball appears at y = 4 and must drop 3.5 units to rest at 0.5; one that stayed asleep
        // would hang in the air.
        f.Act(() => ball.Activate(new Vector3(5, 4, 0), Quaternion.Identity));
        f.Host.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(5f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void Pooled_objects_destroyed_while_switched_off_leave_nothing_in_the_simulation()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        f.Host.Step(2);
        // Taken with the floor already in, so the later counts differ only by the pool.
        var before = f.Process.Physics.LibraryBodyCount;
        var pool = Enumerable.Range(0, 4).Select(i => f.Sphere($"shot{i}", new Vector3(i, 1, 0), 0.1f, RigidbodyKind.Kinematic)).ToList();
        f.Host.Step(2);
        Assert.Equal(before + 4, f.Process.Physics.LibraryBodyCount);
        // Off first and destroyed later, with steps between, so the removal has to work for bodies
        // that are already switched off.
        f.Act(() => pool.ForEach(p => p.SetActive(false)));
        f.Host.Step(2);
        f.Act(() => pool.ForEach(p => Component.Destroy(p)));
        f.Host.Step(2);
        Assert.Equal(before, f.Process.Physics.LibraryBodyCount);
    }

    /// <summary>Distance of a ray along -Z at height 1 from z = 5 to the target's collider at <paramref name="x"/>, or null for a miss.</summary>
    private static float? RayTo(HeadlessGame f, GameObject target, float x) =>
        f.Process.Physics.Raycast(new Vector3(x, 1, 5), -Vector3.UnitZ, 20, out var hit, c => c.GameObject == target) ? hit.Distance : null;
}
