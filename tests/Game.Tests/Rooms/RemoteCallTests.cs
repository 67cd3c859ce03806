/*
 * Checks how remote calls find their methods, first in the dispatcher alone and then across linked
 * games. The dispatcher tests pass a call straight to RemoteCallDispatcher.Run on one object and
 * read back the count, the problem text and what the probes wrote down. The networked tests go
 * through NetworkView.RPC in a RoomRig, where the sender runs the call at once and the others run
 * it after the rig has stepped. Both halves rely on Probe and Echo, which share the name Hit but
 * mark different methods, so their Ran lists show which methods were chosen.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Tests.Rooms;

public sealed class RemoteCallDispatcherTests
{
    /// <summary>
    /// Stands for the sender of the dispatched calls; its name must come out in the Chat line.
    /// </summary>
    private static readonly CallSender Peer = new(2, "Bo", false);

    /// <summary>
    /// Builds one game without a room or network and an object that carries both probes. The caller
    /// owns the game and has to dispose it.
    /// </summary>
    private static (HeadlessGame Game, GameObject Target) Target()
    {
        var game = new HeadlessGame("dispatch");
        GameBoot.InstallState(game.Process);
        var go = game.Act(() =>
        {
            var o = new GameObject("Target");
            o.AddComponent<Probe>();
            o.AddComponent<Echo>();
            return o;
        });
        return (game, go);
    }

    [Fact]
    public void A_call_runs_every_marked_method_of_its_name_and_never_an_unmarked_one()
    {
        var (game, go) = Target();
        using var _ = game;
        var probe = go.GetComponent<Probe>()!;
        var echo = go.GetComponent<Echo>()!;

        // Hit is marked on Probe and on Echo, so one call counts two runs. Flag is marked on Probe
        // alone, where it is private, and still counts one.
        Assert.Equal(2, RemoteCallDispatcher.Run(go, "Hit", [3, "x"], Peer, out var p1));
        Assert.Equal(1, RemoteCallDispatcher.Run(go, "Flag", [true, 0.5f], Peer, out var p2));
        // Chat takes two parameters but the message brings one: the dispatcher fills the
        // CallSender parameter from Peer.
        Assert.Equal(1, RemoteCallDispatcher.Run(go, "Chat", ["hi"], Peer, out var p3));
        Assert.Equal(0, RemoteCallDispatcher.Run(go, "Wipe", [], Peer, out var p4));

        Assert.Equal(["Hit 3 x", "Flag True 0.5", "Chat hi from Bo"], probe.Ran);
        Assert.Equal(["Echo 3 x"], echo.Ran); // its unmarked Flag never ran
        Assert.Null(p1);
        Assert.Null(p2);
        Assert.Null(p3);
        Assert.Contains("no component", p4);
    }

    /// <summary>
    /// The names in these rows belong to marked methods, so only the arguments can be the reason
    /// for a refusal. In the last row Chat takes a single argument from the message, which makes
    /// "Bo" one too many.
    /// </summary>
    [Theory]
    [InlineData("Hit", new object[] { 3 })]                 // too few
    [InlineData("Hit", new object[] { 3, "x", 1 })]         // too many
    [InlineData("Hit", new object[] { "3", "x" })]          // wrong kind
    [InlineData("Flag", new object[] { 1, 0.5f })]          // an int is not a bool
    [InlineData("Flag", new object[] { true, 0.5 })]        // a double is not a float
    [InlineData("Chat", new object[] { "hi", "Bo" })]       // the sender is never taken from the message
    public void A_call_whose_arguments_do_not_fit_runs_nothing_and_says_why(string name, object[] args)
    {
        var (game, go) = Target();
        using var _ = game;
        Assert.Equal(0, RemoteCallDispatcher.Run(go, name, args, Peer, out var problem));
        Assert.Contains($"'{name}'", problem);
        // Both lists must be empty, because Hit has a taker on each component and neither may run
        // on a bad match.
        Assert.Empty(go.GetComponent<Probe>()!.Ran);
        Assert.Empty(go.GetComponent<Echo>()!.Ran);
    }

    [Fact]
    public void A_method_that_throws_is_logged_and_the_call_does_not_escape()
    {
        var (game, go) = Target();
        using var _ = game;
        // The count is of methods that were invoked, so one that throws still counts. The problem
        // stays null because the arguments did fit; the failure goes to the game's log instead.
        Assert.Equal(1, RemoteCallDispatcher.Run(go, "Boom", [], Peer, out var problem));
        Assert.Null(problem);
        Assert.Contains(game.Errors, e => e.Contains("Boom") && e.Contains("Target"));
    }
}

public sealed class NetworkedObjectTests
{
    private static void Setup(GameProcess p) => Templates.Register(p);

    /// <summary>
    /// Fetches a component from this game's own copy of the object; the view must already exist
    /// there, so step the rig first.
    /// </summary>
    private static T On<T>(HeadlessGame game, int view) where T : class =>
        RoomRig.Link(game).Views[view].GetComponent<T>()!;

    [Fact]
    public void A_call_runs_on_the_sender_inside_the_send_and_once_on_every_other_client_in_send_order()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var c = rig.InRoom("Cy", setUp: Setup);
        var view = a.Act(() => RoomRig.Link(a).Instantiate(Templates.Ball, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        rig.Step(2);

        a.Act(() =>
        {
            var v = RoomRig.Link(a).Views[view];
            v.RPC("Hit", 1, "one");
            Assert.Equal(["Hit 1 one"], v.GetComponent<Probe>()!.Ran); // at once, before anything is sent
            v.RPC("Hit", 2, "two");
            v.RPC("Chat", "hello");
        });
        rig.Step(3);

        // Ann's list is held to the same three lines, which shows that her calls do not come back
        // to her and run twice. The Chat line names Ann in all three games because the sender is
        // filled in on arrival as well as locally.
        string[] expected = ["Hit 1 one", "Hit 2 two", "Chat hello from Ann"];
        foreach (var g in new[] { a, b, c })
        {
            Assert.Equal(expected, On<Probe>(g, view).Ran);
            Assert.Equal(["Echo 1 one", "Echo 2 two"], On<Echo>(g, view).Ran);
        }
    }

    [Fact]
    public void Outside_a_room_a_call_is_neither_sent_nor_run()
    {
        using var rig = new RoomRig();
        // Game links the client but does not connect it, unlike InRoom, so the view below has an
        // id and no room.
        var a = rig.Game("Ann", Setup);
        a.Act(() =>
        {
            var go = new GameObject("Match");
            var v = go.AddComponent<NetworkView>();
            v.ViewId = 1;
            go.AddComponent<Probe>();
        });
        a.Step();
        a.Act(() =>
        {
            var v = GameObject.Find("Match")!.GetComponent<NetworkView>()!;
            // False means not sent. The empty list below shows that the local run, which happens
            // at once in a room, is skipped too.
            Assert.False(v.RPC("Hit", 1, "x"));
            Assert.Empty(v.GetComponent<Probe>()!.Ran);
        });
    }

    [Fact]
    public void A_networked_object_has_its_view_and_owner_before_it_wakes_on_every_client()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        // The spark's template has no NetworkView of its own, so the link has to add one and set
        // its id and owner before Awake runs.
        var view = a.Act(() => RoomRig.Link(a).Instantiate(Templates.Spark, new Vector3(1, 2, 3), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        Assert.True(rig.RunUntil(() => RoomRig.Link(b).Views.ContainsKey(view)));

        var owner = RoomRig.Link(a).LocalActor;
        foreach (var g in new[] { a, b })
        {
            var probe = On<Probe>(g, view);
            // Probe copied these values in Awake. They would read 0 had there been no view at that
            // moment, and -1 had Awake not run.
            Assert.Equal(view, probe.ViewAtAwake);
            Assert.Equal(owner, probe.OwnerAtAwake);
            Assert.Equal(new Vector3(1, 2, 3), probe.Transform.Position);
        }
        Assert.True(RoomRig.Link(a).Views[view].IsMine);
        Assert.False(RoomRig.Link(b).Views[view].IsMine);
    }

    [Fact]
    public void Calls_for_objects_a_client_lacks_are_dropped_and_a_bad_call_from_a_peer_is_logged_once()
    {
        using var rig = new RoomRig();
        var a = rig.InRoom("Ann", setUp: Setup);
        var b = rig.InRoom("Bo", setUp: Setup);
        var view = a.Act(() => RoomRig.Link(a).Instantiate(Templates.Ball, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        rig.Step(2);
        // Bo sends calls no method takes, every frame, and one for an object nobody has.
        for (var i = 0; i < 5; i++)
        {
            b.Act(() =>
            {
                var v = RoomRig.Link(b).Views[view];
                v.RPC("Wipe");
                v.RPC("Hit", "not a number", "x");
                // Calls through the client directly, since there is no view with this id to send
                // from.
                RoomRig.Link(b).Client.Call(9_999_999, "Hit", 1, "ghost");
            });
            rig.Step();
        }
        rig.Step(2);

        Assert.Empty(On<Probe>(a, view).Ran);
        // Ten bad calls arrive, Wipe and the ill-typed Hit in each of five frames, yet they leave
        // one line in the log.
        Assert.Equal(1, a.Process.Log.Lines.Count(l => l.Text.Contains("was dropped")));
        // One call per round for the missing object, five rounds; these are counted on the link
        // rather than reported one by one.
        Assert.Equal(5, RoomRig.Link(a).CallsOnMissingObjects);
        Assert.True(RoomRig.Link(a).InRoom); // the frame went on, nothing thrown
    }
}
