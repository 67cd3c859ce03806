/*
 * Plays out shots, deaths and coin pickups between headless players in one room, and checks which
 * effects stay with one player and which show on every client. Soldiers are placed by hand and
 * frames are stepped so that the outcome of an action can reach the others before anything is
 * read. Damage is compared with the shop's own hit values, so the tests hold when those are
 * retuned.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Audio;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Match;

public class CombatTests
{
    // Open floor in the middle of the arena: the target, and the shooter two cells south of it.
    private static readonly GridCell TargetCell = new(10, 13);
    private static readonly GridCell ShooterCell = new(10, 11);

    /// <summary>
    /// Starts the player with weapon 2, which is why the expected damage is read from Hits[2].
    /// </summary>
    private static void Kind2(Duskvane.Engine.Storage.PreferenceStore s) => s.SetInt("UseWeapon", 2);

    // The shooter faces the target and fires once; the frames run until the bullet is gone everywhere.
    private static void ShootAt(MatchRig rig, HeadlessGame shooter, HeadlessGame target)
    {
        Moves.Place(target, Moves.Floor(target, TargetCell), 180);
        Moves.Place(shooter, Moves.Floor(shooter, ShooterCell), 0);
        // Both soldiers are in place before these frames run, so the shot is not fired in the same
        // frame as the move.
        rig.Step(12);
        shooter.Act(() => MatchRig.Session(shooter).Shoot());
        rig.Step(20);
    }

    /// <summary>
    /// The play count keeps growing, so callers compare it with a count taken before the shot.
    /// </summary>
    private static int Hurts(HeadlessGame g) => g.Read(() => g.Process.Audio.PlayCount(SoundBank.Shared.Hurt.Name));

    private static List<Vector3> Coins(HeadlessGame g) =>
        g.Read(() => GameObject.FindGameObjectsWithTag("Coin").Where(c => c.GetComponent<Duskvane.Game.Rooms.NetworkView>() is not null).Select(c => c.Transform.Position).ToList());

    [Fact]
    public void A_Weapon2_hit_takes_that_kind_of_damage_on_its_owner_and_hurts_aloud_on_every_client()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann", seed: Kind2);
        var bob = rig.Join("Bob", seed: Kind2);
        var cid = rig.Join("Cid", seed: Kind2);
        // The count is taken per client, so each is held to exactly one more hurt sound, neither
        // missed nor doubled.
        var hurtsBefore = rig.Players.Select(Hurts).ToList();
        ShootAt(rig, ann, bob);
        Assert.Equal(1 - bob.Read(() => Current.Process.Shop.Hits[2]), bob.Process.Match.Health, 4);
        // Only the owner of the struck soldier applies damage.
        Assert.Equal(1f, ann.Process.Match.Health);
        Assert.Equal(1f, cid.Process.Match.Health);
        for (var i = 0; i < rig.Players.Count; i++)
        {
            Assert.True(Hurts(rig.Players[i]) == hurtsBefore[i] + 1, $"player {i + 1} heard the hurt {Hurts(rig.Players[i]) - hurtsBefore[i]} times");
        }
    }

    [Fact]
    public void Health_reaching_exactly_zero_is_a_death_in_a_room_of_four_four_coins_and_back_to_the_spawn_point()
    {
        using var rig = new MatchRig();
        var players = new[] { "Ann", "Bob", "Cid", "Dee" }.Select(n => rig.Join(n, seed: Kind2)).ToList();
        var (ann, bob) = (players[0], players[1]);
        // Health is set to exactly the damage of one hit, so the shot leaves 0 and not a negative
        // number. This tests the edge of the death rule.
        bob.Act(() => Current.Process.Match.Health = Current.Process.Shop.Hits[2]);
        // Bob joined second, so his spawn point is index 1. It is read before the shot, since he
        // is moved during the test.
        var spawn = bob.Read(() => Current.Process.Match.Arena!.Spawner[1].Transform.Position);
        var deathPlace = Moves.Floor(bob, TargetCell);
        ShootAt(rig, ann, bob);
        rig.Step(10);
        Assert.Equal(2, bob.Process.Match.Lives);
        Assert.Equal(1f, bob.Process.Match.Health);
        Assert.True(Vector3.Distance(spawn, MatchRig.Position(bob, MatchRig.OwnSoldier(bob)!)) < 0.6f, "the dead soldier is not back at his spawn point");
        foreach (var g in players)
        {
            var coins = Coins(g);
            // Height is dropped from both points, so a coin lying above or below the floor
            // position still counts by its distance across the floor. Requiring exactly four also
            // catches coins dropped once per client.
            Assert.True(coins.Count == 4 && coins.All(c => Vector3.Distance(new Vector3(c.X, 0, c.Z), new Vector3(deathPlace.X, 0, deathPlace.Z)) < 1.5f),
                $"{g.Process.Name} has {coins.Count} dropped coins: {string.Join(", ", coins)}");
            // A point for Red, whose enemy died.
            Assert.Equal(1, g.Process.Match.Red);
        }
    }

    [Fact]
    public void A_coin_adds_3_only_for_its_picker_and_vanishes_on_every_client()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        var cell = Moves.Map(ann).Coins[0];
        var spot = Moves.Floor(ann, cell);
        int CoinsAt(HeadlessGame g) => g.Read(() => GameObject.FindGameObjectsWithTag("Coin").Count(c => Vector3.Distance(c.Transform.Position, spot) < 1.5f));
        // One coin must be there on both clients first, or the zero at the end would prove
        // nothing.
        Assert.All(rig.Players, g => Assert.Equal(1, CoinsAt(g)));
        // Ann starts 1.2 south of the coin facing north, so holding W walks her over it.
        Moves.Place(ann, spot + new Vector3(0, 0, -1.2f), 0);
        ann.Input.HoldKey(Duskvane.Engine.Input.Key.W);
        rig.Step(30);
        ann.Input.ReleaseKey(Duskvane.Engine.Input.Key.W);
        // These frames give the pickup time to reach Bob's client.
        rig.Step(20);
        Assert.Equal(3, ann.Process.Match.Coins);
        Assert.Equal(0, bob.Process.Match.Coins);
        Assert.Equal("3", MatchRig.TextOf(ann, "TextCoin"));
        Assert.All(rig.Players, g => Assert.Equal(0, CoinsAt(g)));
    }
}
