/*
 * Checks which contact reports reach the listeners on each side of a pair, and that none is
 * repeated. Each test builds bodies in a headless game, attaches ReportLog components, steps the
 * host and compares the logs' complete lists of lines, so a second enter or a stray exit fails it
 * as surely as a missing one. Some listeners are attached before the first step, others only after
 * a pair has long been touching. The floor boxes are one unit thick and centred at -0.5, which
 * puts their top at y = 0.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Physics;

public class ContactReportTests
{
    public static TheoryData<string> Cases => new()
    {
        "solid vs solid",
        "solid vs trigger",
        "trigger switched to solid while overlapping",
        "object destroyed mid-contact",
        "deactivated parent",
        "deactivated inside its own report",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_transition_is_reported_once_to_both_sides(string scenario)
    {
        using var f = new HeadlessGame("physics-test");
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = f.Add(floor, new ReportLog());
        switch (scenario)
        {
            case "solid vs solid":
            {
                // The ball falls half a unit and comes to rest with its centre one radius above
                // the floor, at 0.5, which the range below brackets.
                var ball = f.Sphere("ball", new Vector3(0, 1, 0), 0.5f, RigidbodyKind.Dynamic);
                var ballLog = f.Add(ball, new ReportLog());
                f.Host.Step(120);
                Assert.Equal(["CollisionEnter:floor"], ballLog.Lines);
                Assert.Equal(["CollisionEnter:ball"], floorLog.Lines);
                Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
                // Lifting the ball by hand ends the contact. Three steps are too few to fall back
                // from 5, so the logs gain an exit and no second enter.
                ball.Transform.Position = new Vector3(0, 5, 0);
                f.Host.Step(3);
                Assert.Equal(["CollisionEnter:floor", "CollisionExit:floor"], ballLog.Lines);
                Assert.Equal(["CollisionEnter:ball", "CollisionExit:ball"], floorLog.Lines);
                break;
            }
            case "solid vs trigger":
            {
                // The zone fills y 2.5 to 3.5, right across the ball's way from 6 down to the
                // floor.
                var zone = f.Box("zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
                var zoneLog = f.Add(zone, new ReportLog());
                var ball = f.Sphere("ball", new Vector3(0, 6, 0), 0.25f, RigidbodyKind.Dynamic);
                var ballLog = f.Add(ball, new ReportLog());
                f.Host.Step(180);
                Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone", "CollisionEnter:floor"], ballLog.Lines);
                Assert.Equal(["TriggerEnter:ball", "TriggerExit:ball"], zoneLog.Lines);
                Assert.True(ball.Transform.Position.Y < 1, "a trigger never holds a body up");
                break;
            }
            case "trigger switched to solid while overlapping":
            {
                // The centres are 0.5 apart and the radii add up to 1.5, and neither kinematic
                // body is pushed away, so the overlap lasts and only the flag changes.
                var zone = f.Sphere("zone", new Vector3(0, 3, 0), 1f, RigidbodyKind.Kinematic, trigger: true);
                var zoneLog = f.Add(zone, new ReportLog());
                var visitor = f.Sphere("visitor", new Vector3(0.5f, 3, 0), 0.5f, RigidbodyKind.Kinematic);
                var visitorLog = f.Add(visitor, new ReportLog());
                f.Host.Step(5);
                Assert.Equal(["TriggerEnter:visitor"], zoneLog.Lines);
                // The pair has to end as a trigger before it starts as a collision; each side sees
                // the exit first.
                zone.GetComponent<SphereCollider>()!.IsTrigger = false;
                f.Host.Step(5);
                Assert.Equal(["TriggerEnter:visitor", "TriggerExit:visitor", "CollisionEnter:visitor"], zoneLog.Lines);
                Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone", "CollisionEnter:zone"], visitorLog.Lines);
                break;
            }
            case "object destroyed mid-contact":
            {
                var ball = f.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f, RigidbodyKind.Dynamic);
                var ballLog = f.Add(ball, new ReportLog());
                f.Host.Step(10);
                using (f.Process.Enter())
                {
                    Component.Destroy(ball);
                }
                f.Host.Step(10);
                // The destroyed ball's log keeps only its enter, while the floor still gets an
                // exit that names the ball.
                Assert.Equal(["CollisionEnter:floor"], ballLog.Lines);
                Assert.Equal(["CollisionEnter:ball", "CollisionExit:ball"], floorLog.Lines);
                break;
            }
            case "deactivated parent":
            {
                GameObject parent, child;
                using (f.Process.Enter())
                {
                    parent = new GameObject("parent");
                    child = new GameObject("child");
                    child.Transform.SetParent(parent.Transform);
                    child.Transform.Position = new Vector3(0, 0.5f, 0);
                    child.AddComponent(new BoxCollider { Size = Vector3.One });
                }
                var childLog = f.Add(child, new ReportLog());
                // The child's box has its top at y = 1, so the ball starts just touching it.
                var ball = f.Sphere("ball", new Vector3(0, 1.5f, 0), 0.5f, RigidbodyKind.Dynamic);
                var ballLog = f.Add(ball, new ReportLog());
                f.Host.Step(20);
                Assert.Equal(["CollisionEnter:child"], ballLog.Lines);
                // Only the parent is switched off; the child's collider must go with it. Two steps
                // leave the ball no time to reach the floor one unit lower, so no new enter
                // appears.
                parent.SetActive(false);
                f.Host.Step(2);
                Assert.Equal(["CollisionEnter:child", "CollisionExit:child"], ballLog.Lines);
                Assert.Equal(["CollisionEnter:ball"], childLog.Lines);
                break;
            }
            case "deactivated inside its own report":
            {
                // A projectile that returns to its pool on impact: the wall still hears of the hit,
                // the projectile hears nothing more, and the wall's exit comes in the same step.
                var shot = f.Sphere("shot", new Vector3(0, 0.1f, 0), 0.2f, RigidbodyKind.Kinematic);
                // The shot starts 0.1 deep in the floor (centre 0.1, radius 0.2), so the hit needs
                // no movement.
                var shotLog = f.Add(shot, new ReportLog());
                // ReportLog stores the line before it calls this, so the shot's own enter is in
                // its log although the call switches the shot off.
                shotLog.OnReport = _ => shot.SetActive(false);
                f.Host.Step(2);
                Assert.Equal(["CollisionEnter:floor"], shotLog.Lines);
                Assert.Equal(["CollisionEnter:shot", "CollisionExit:shot"], floorLog.Lines);
                f.Host.Step(5);
                Assert.Equal(2, floorLog.Lines.Count);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }
    }

    /// <summary>
    /// Only the leg's sphere touches: its bottom is 0.6 + 0.5 = 1.1 below the root, whereas the
    /// root's own box ends 0.1 below it. The root's line therefore comes from its rigidbody, not
    /// from its collider.
    /// </summary>
    [Fact]
    public void A_compound_body_reports_to_the_child_and_to_the_rigidbody_object()
    {
        using var f = new HeadlessGame("physics-test");
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        GameObject root, leg;
        using (f.Process.Enter())
        {
            root = new GameObject("root");
            root.Transform.Position = new Vector3(0, 2, 0);
            root.AddComponent(new BoxCollider { Size = new Vector3(1, 0.2f, 1) });
            leg = new GameObject("leg");
            leg.Transform.SetParent(root.Transform, false);
            leg.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
            leg.AddComponent(new SphereCollider { Radius = 0.5f });
            root.AddComponent(new Rigidbody { FreezeRotation = true });
        }
        var rootLog = f.Add(root, new ReportLog());
        var legLog = f.Add(leg, new ReportLog());
        f.Host.Step(120);
        Assert.Equal(["CollisionEnter:floor"], legLog.Lines);
        Assert.Equal(["CollisionEnter:floor"], rootLog.Lines);
        // The leg's sphere holds the body up: its bottom rests on the floor.
        Assert.InRange(root.Transform.Position.Y, 1.0f, 1.2f);
        Assert.Same(root.GetComponent<Rigidbody>(), leg.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Pairs that begin while neither side has a listener; the listener comes after they have
    /// settled.
    /// </summary>
    public static TheoryData<string> LateListenerCases => new()
    {
        "on level geometry, a kinematic body standing in it",
        "on a dynamic body asleep on the floor",
        "on a kinematic body standing in a static trigger",
        "on a compound body's root, its child collider on the floor",
    };

    [Theory]
    [MemberData(nameof(LateListenerCases))]
    public void A_listener_added_to_a_pair_nobody_heard_of_gets_its_enter_once(string scenario)
    {
        using var f = new HeadlessGame("physics-test");
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        GameObject listener;
        string expected;
        switch (scenario)
        {
            case "on level geometry, a kinematic body standing in it":
                // The post reaches 0.2 below the floor's top and, being kinematic, stays there.
                f.Sphere("post", new Vector3(0, 0.3f, 0), 0.5f, RigidbodyKind.Kinematic);
                listener = floor;
                expected = "CollisionEnter:post";
                break;
            case "on a dynamic body asleep on the floor":
                listener = f.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f, RigidbodyKind.Dynamic);
                expected = "CollisionEnter:floor";
                break;
            case "on a kinematic body standing in a static trigger":
                f.Box("zone", new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true);
                // Its lowest point is at 0.7, clear of the floor, so the zone is the only thing to
                // report.
                listener = f.Sphere("visitor", new Vector3(3, 1, 0), 0.3f, RigidbodyKind.Kinematic);
                expected = "TriggerEnter:zone";
                break;
            case "on a compound body's root, its child collider on the floor":
                using (f.Process.Enter())
                {
                    listener = new GameObject("root");
                    // The leg's sphere starts with its bottom at 1.1 - 0.6 - 0.5 = 0, exactly on
                    // the floor.
                    listener.Transform.Position = new Vector3(0, 1.1f, 0);
                    var leg = new GameObject("leg");
                    leg.Transform.SetParent(listener.Transform, false);
                    leg.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
                    leg.AddComponent(new SphereCollider { Radius = 0.5f });
                    listener.AddComponent(new Rigidbody { FreezeRotation = true });
                }
                expected = "CollisionEnter:floor";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }
        // Long enough for a dynamic body to fall asleep: nothing moves when the listener comes.
        f.Host.Step(240);
        // The shapes touch, yet no contact is counted while nobody listens; the enter below must
        // come from the new listener alone.
        Assert.Equal(0, f.Process.Physics.ContactCount);
        var log = f.Add(listener, new ReportLog());
        // Thirty steps would show an enter that is repeated while the pair stays in touch.
        f.Host.Step(30);
        Assert.Equal([expected], log.Lines);
    }

    /// <summary>
    /// The wall's near face is at x = 4.5 and the walker's radius is 0.4, so they meet when its
    /// centre passes 4.1, after about 41 moves of 0.1; the loop allows 60.
    /// </summary>
    [Fact]
    public void Level_geometry_that_gets_a_listener_is_seen_by_a_mover_nobody_listens_to()
    {
        using var f = new HeadlessGame("physics-test");
        var wall = f.Box("wall", new Vector3(5, 1, 0), new Vector3(1, 2, 4));
        var walker = f.Sphere("walker", new Vector3(0, 1, 0), 0.4f, RigidbodyKind.Kinematic);
        // These steps let both objects enter the physics before anyone listens, so the listener
        // changes a wall that is already known there.
        f.Host.Step(5);
        var log = f.Add(wall, new ReportLog());
        for (var i = 0; i < 60 && log.Lines.Count == 0; i++)
        {
            using (f.Process.Enter())
            {
                walker.Transform.Position += new Vector3(0.1f, 0, 0);
            }
            f.Host.Step();
        }
        Assert.Equal(["CollisionEnter:walker"], log.Lines);
    }
}
