/*
 * Checks which networked objects the room service remembers and removes: what a late joiner
 * receives, who may destroy an object, what a leaving player takes along, and how a failed remote
 * creation is contained. Each test builds a RoomRig, brings games into its default room one after
 * another, creates objects through Make and steps the rig so that messages reach the other games.
 * Views then gives the ids a client holds, which the tests compare. Disposing the rig is part of
 * the check, since it fails on logged errors that were not allowed.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Tests.Rooms;

public sealed class NetworkedRecordTests
{
    private static void Setup(GameProcess p) => Templates.Register(p);

    /// <summary>
    /// Returns the view id because that number names the same object in the other games. The result
    /// of Instantiate is used without a null check, so a creation that yields nothing ends the test
    /// here.
    /// </summary>
    private static int Make(HeadlessGame g, string template, Vector3 at = default) =>
        g.Act(() => RoomRig.Link(g).Instantiate(template, at, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// Sorted, because the tests compare with exact lists and the key order of a map is nothing to
    /// rely on.
    /// </summary>
    private static int[] Views(HeadlessGame g) => [.. RoomRig.Link(g).Views.Keys.Order()];

    [Fact]
    public void A_late_joiner_gets_the_record_in_order_without_the_objects_their_owners_destroyed_locally()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var soldier = Make(a, Templates.Ball);
        var bullets = Enumerable.Range(0, 5).Select(i => Make(a, Templates.Spark, new Vector3(i, 0, 0))).ToArray();
        var kept = Make(b, Templates.Spark);
        rig.Step(2);
        // Every bullet is destroyed by each client on its own, as the match does.
        foreach (var g in new[] { a, b })
        {
            // Component.Destroy goes around the link's own Destroy, so each game removes its
            // copies by itself. The two steps before this are needed: Bo's game must hold the five
            // sparks before they can be looked up.
            g.Act(() =>
            {
                foreach (var v in bullets)
                {
                    Component.Destroy(RoomRig.Link(g).Views[v].GameObject);
                }
            });
        }
        rig.Step(3);

        var late = rig.InRoom("Cy", setUp: Setup);
        rig.Step(3);
        Assert.Equal([soldier, kept], Views(late));
        Assert.Equal([soldier, kept], Views(a)); // nothing was removed from the others
        // In creation order: the ball was made (and woke) before Bo's spark.
        var order = late.Read(() => GameObject.FindGameObjectsWithTag(GameObject.Untagged).Select(o => o.Name).Where(n => n is Templates.Ball or Templates.Spark).ToList());
        Assert.Equal([Templates.Ball, Templates.Spark], order);
    }

    [Fact]
    public void Only_the_owner_removes_an_object_through_the_service_and_then_it_goes_on_every_client()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var ball = Make(a, Templates.Ball);
        rig.Step(2);

        // Bo does not own the ball, so the answer is false. The frames after it give a removal
        // that was sent all the same time to show up.
        Assert.False(b.Act(() => RoomRig.Link(b).Destroy(RoomRig.Link(b).Views[ball].GameObject)));
        rig.Step(3);
        Assert.Contains(ball, Views(a));
        Assert.Contains(ball, Views(b));

        Assert.True(a.Act(() => RoomRig.Link(a).Destroy(RoomRig.Link(a).Views[ball].GameObject)));
        rig.Step(3);
        Assert.DoesNotContain(ball, Views(a));
        Assert.DoesNotContain(ball, Views(b));
        // Cy joins after the removal, so the record must not replay the ball to him.
        Assert.Empty(Views(rig.InRoom("Cy", setUp: Setup)));
    }

    [Fact]
    public void A_leaving_player_takes_his_objects_off_every_client()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var c = rig.InRoom("Cy", setUp: Setup);
        var hers = Make(a, Templates.Ball);
        var his = Make(b, Templates.Spark);
        rig.Step(2);

        b.Act(() => RoomRig.Link(b).LeaveRoom());
        rig.Step(3);
        Assert.Equal([hers], Views(a));
        Assert.Equal([hers], Views(c));
        // Looks for the object itself, since an id missing from Views does not prove that the
        // object left the scene.
        Assert.False(c.Read(() => GameObject.Find(Templates.Spark) is not null));
        Assert.DoesNotContain(his, Views(c));
    }

    [Fact]
    public void An_observed_object_follows_its_owner_on_the_other_clients()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var ball = Make(a, Templates.Ball);
        rig.Step(2);
        // The ball is used because its template sets ObservePose, which the spark's does not.
        a.Act(() => RoomRig.Link(a).Views[ball].Transform.Position = new Vector3(10, 0, 4));

        Assert.True(rig.RunUntil(() => Vector3.Distance(b.Read(() => RoomRig.Link(b).Views[ball].Transform.Position), new Vector3(10, 0, 4)) < 0.01f, 60));
        // The owner's copy is never pulled back by poses.
        Assert.Equal(new Vector3(10, 0, 4), a.Read(() => RoomRig.Link(a).Views[ball].Transform.Position));
    }

    [Fact]
    public void A_remote_creation_of_an_unknown_template_is_dropped_with_one_warning()
    {
        using var rig = new RoomRig();
        // Bo's game knows just the ball and the spark, so Ann's creations reach him under a name
        // he cannot build.
        var a = rig.InRoom("Ann", setUp: p => p.Templates.Register("Cheat", () => new GameObject("Cheat")));
        var b = rig.InRoom("Bo", setUp: Setup);
        Make(a, "Cheat");
        Make(a, "Cheat");
        rig.Step(3);
        Assert.Empty(Views(b));
        // Nothing is passed to Allow, so this line must also stay out of Bo's Errors, or disposing
        // the rig would fail.
        Assert.Equal(1, b.Process.Log.Lines.Count(l => l.Text.Contains("'Cheat'")));
    }

    [Fact]
    public void A_template_that_fails_to_build_is_logged_once_and_the_calls_after_it_still_run()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: p =>
        {
            Setup(p);
            // Registered after Setup so that this builder takes the place of the working one, in
            // Bo's game only.
            p.Templates.Register(Templates.Spark, () => throw new FormatException("broken model"));
        });
        var ball = Make(a, Templates.Ball);
        rig.Step(2);
        // Both leave in one frame with the creation first, so Bo's client meets the failing build
        // before the call.
        a.Act(() =>
        {
            RoomRig.Link(a).Instantiate(Templates.Spark, Vector3.Zero, Quaternion.Identity);
            RoomRig.Link(a).Views[ball].RPC("Hit", 7, "after");
        });
        rig.Step(3);
        Assert.Equal(["Hit 7 after"], RoomRig.Link(b).Views[ball].GetComponent<Probe>()!.Ran);
        Assert.Single(b.Errors, e => e.Contains("broken model"));
        // Must run before the rig is disposed, where the logged failure would otherwise fail the
        // test.
        rig.Allow("broken model");
    }
}
