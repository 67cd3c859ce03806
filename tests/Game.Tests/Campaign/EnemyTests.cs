/*
 * Runs enemies in a small headless arena and checks when they notice the player, chase, fire, walk
 * home, die and turn their sphere solid. Each test builds a Setup, which makes the navigation map,
 * a kinematic player and, unless told otherwise, one enemy at the origin. The test then changes
 * state with Arena.Do, advances frames with Arena.Step, and reads the result from the enemy, the
 * run or the pools. Because the enemy starts at the origin, the player's position alone decides
 * its first state, and tests that want a quiet enemy put the player 30 away.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Game.Campaign;

namespace Duskvane.Game.Tests.Campaign;

public class EnemyTests
{
    /// <summary>
    /// Twenty rows of twenty dots with no wall cell, so navigation never blocks an enemy; a test
    /// that needs an obstacle adds a collider of its own.
    /// </summary>
    private static readonly string[] Open = Enumerable.Repeat(new string('.', 20), 20).ToArray();

    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// The order inside the callback matters: the player must exist before the enemy, which
        /// takes his transform, and before the extra objects, which are handed it too. With enemy
        /// set to false the test creates its own.
        /// </summary>
        public Setup(Vector3 playerAt, Action<Arena, Transform>? more = null, int coins = 12, bool enemy = true)
        {
            Arena = new Arena(a =>
            {
                Arena.Navigation(a.Process, Open);
                var player = new GameObject("Player") { Tag = "Pemain" };
                player.Transform.Position = playerAt;
                player.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic });
                // A centre at 0.9 with a height of 1.8 puts the feet at the transform's own
                // height, so the capsule spans 0 to 1.8 when the player stands at zero.
                player.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                Player = player.Transform;
                if (enemy)
                {
                    Enemy = a.Enemy("Enemy", Vector3.Zero, player.Transform);
                }
                more?.Invoke(a, player.Transform);
            }, coins: coins);
            // Every test starts from a living player, an unfinished level and no kills, whatever
            // the first frame left in the run.
            Arena.Do(() =>
            {
                Current.Process.Run.Dead = false;
                Current.Process.Run.Won = false;
                Current.Process.Run.Kills = 0;
            });
        }

        public Arena Arena { get; }

        public Transform Player { get; private set; } = null!;

        /// <summary>
        /// Stays null when the set-up is built with enemy set to false; those tests hold their
        /// enemy in a local.
        /// </summary>
        public EnemyController Enemy { get; private set; } = null!;

        public void Dispose() => Arena.Dispose();
    }

    /// <summary>
    /// Both limits are tried from each side: 11 is still Home and 10.9 is Chase, 5 is still Chase
    /// and 4.9 is Engage. Changing either comparison to include its limit fails a case.
    /// </summary>
    public static TheoryData<float, EnemyState> DistanceCases => new()
    {
        { 11f, EnemyState.Home },
        { 10.9f, EnemyState.Chase },
        { 5f, EnemyState.Chase },
        { 4.9f, EnemyState.Engage },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void An_enemy_notices_strictly_inside_eleven_and_engages_strictly_inside_five(float distance, EnemyState expected)
    {
        // The set-up ran the first frame: the enemy has looked once, from its home.
        using var s = new Setup(new Vector3(0, 0, distance));
        Assert.Equal(expected, s.Enemy.State);
        // A chasing enemy sees the player as well as an engaged one, so only Home expects false
        // here, while the shot and the stopped agent below belong to Engage alone.
        Assert.Equal(expected != EnemyState.Home, s.Enemy.Character!.SeesPlayer);
        // Engaged with the player in the line of fire: one shot, the agent stopped.
        Assert.Equal(expected == EnemyState.Engage, s.Enemy.Character.Shooting);
        Assert.Equal(expected == EnemyState.Engage, s.Enemy.Nav!.IsStopped);
    }

    [Fact]
    public void An_engaged_enemy_fires_once_a_second_while_the_player_stays_in_its_line_of_fire()
    {
        using var s = new Setup(new Vector3(0, 0, 4));
        // With the set-up's own frame this makes 151 frames, and a fourth shot would not be due
        // until frame 181, so the count does not hang on a single frame.
        s.Arena.Step(150);
        // Shots at frames 1, 61 and 121 (one second of game time apart).
        Assert.Equal(3, s.Arena.Plays(Duskvane.Game.Audio.SoundBank.Shared.GunShot));
    }

    [Fact]
    public void Behind_a_wall_the_enemy_faces_the_player_and_holds_its_fire()
    {
        // The player is about 4.24 away, inside the engage range of five. The wall is centred at x
        // = z = 1.5, halfway along the diagonal between the two, so it cuts the line of fire.
        using var s = new Setup(new Vector3(3, 0, 3), (a, _) => Arena.Block("Wall", new Vector3(1.5f, 1.5f, 1.5f), new Vector3(4, 3, 0.3f), "Wall"));
        s.Arena.Step(30);
        Assert.Equal(EnemyState.Engage, s.Enemy.State);
        Assert.False(s.Enemy.Character!.Shooting);
        var toPlayer = Vector3.Normalize(s.Player.Position - s.Enemy.Transform.Position);
        // A dot product above 0.99 allows about eight degrees of error.
        Assert.True(Vector3.Dot(s.Enemy.Transform.Forward, toPlayer) > 0.99f);
    }

    [Fact]
    public void An_enemy_hit_from_far_away_notices_the_player_and_chases_at_once()
    {
        Character shooter = null!;
        // At 16 the player is beyond the noticing distance of 11, so only a hit can wake the
        // enemy. The shooter stands at 14, in front of him, and its yaw of 180 turns it towards
        // the origin.
        using var s = new Setup(new Vector3(0, 0, 16), (a, player) =>
        {
            shooter = a.Shooter("PlayerGun", new Vector3(0, 0, 14), "Shooter", yaw: 180);
        });
        s.Arena.Step();
        // Checked before the shot, so that the later change can only come from being hit.
        Assert.Equal(EnemyState.Home, s.Enemy.State);
        s.Arena.Do(shooter.Shoot);
        // The projectile needs time to arrive, so this waits up to 100 frames; RunUntil gives
        // false if the condition never holds.
        Assert.True(s.Arena.Host.RunUntil(() => s.Enemy.Character!.SeesPlayer, 100));
        s.Arena.Step();
        Assert.Equal(EnemyState.Chase, s.Enemy.State);
        var before = s.Enemy.Transform.Position.Z;
        s.Arena.Step(30);
        Assert.True(s.Enemy.Transform.Position.Z > before + 0.5f, "the enemy did not walk towards the player");
    }

    [Fact]
    public void While_the_player_is_dead_every_enemy_walks_home_and_notices_him_again_after_the_grace()
    {
        using var s = new Setup(new Vector3(0, 0, 8));
        // From 8 away the enemy is chasing from the start; 40 frames let it get far enough from
        // home for the walk back to mean something.
        s.Arena.Step(40);
        Assert.Equal(EnemyState.Chase, s.Enemy.State);
        Assert.True(s.Enemy.Transform.Position.Z > 1f);
        s.Arena.Do(() => Current.Process.Run.Dead = true);
        s.Arena.Step(2);
        Assert.Equal(EnemyState.Home, s.Enemy.State);
        Assert.True(s.Arena.Host.RunUntil(() => s.Enemy.Transform.Position.Length() < 0.3f, 200), "the enemy did not walk home");
        // At home the player is only 8 away, well inside the noticing distance, so it is his death
        // that keeps him unseen.
        Assert.False(s.Enemy.Character!.SeesPlayer);
        s.Arena.Do(() => Current.Process.Run.Dead = false);
        s.Arena.Step();
        Assert.Equal(EnemyState.Chase, s.Enemy.State);
    }

    /// <summary>
    /// The number of coins is the smaller of what the weapon gives and what the pool holds: Weapon5
    /// gives 10 from a pool of 12 but only 6 from a pool of 6. Weapon9 gives none, though the pool
    /// is full.
    /// </summary>
    [Theory]
    [InlineData("Weapon5", 12, 10)]
    [InlineData("Weapon5", 6, 6)]
    [InlineData("Weapon0", 12, 1)]
    [InlineData("Weapon6", 20, 12)]
    [InlineData("Weapon9", 12, 0)]
    public void A_killed_enemy_counts_a_kill_and_drops_its_coins_at_its_last_place(string weapon, int pool, int dropped)
    {
        EnemyController enemy = null!;
        using var s = new Setup(new Vector3(0, 0, 30), (a, player) => enemy = a.Enemy("Bazooka", new Vector3(6, 0, 6), player, weapon), coins: pool, enemy: false);
        s.Arena.Step();
        // Just below zero, because a health of exactly zero still counts as alive.
        s.Arena.Do(() => enemy.Character!.Health = -0.01f);
        s.Arena.Step();
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.Equal(1, s.Arena.Process.Run.Kills);
        Assert.Equal(1, s.Arena.Process.Profile.Kills);
        // The kill has to reach the saved preferences as well as the run and the profile.
        Assert.Equal(1, s.Arena.Store.GetInt("Kill"));
        var out_ = s.Arena.Pooler.Coins.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(dropped, out_.Count);
        Assert.Equal(dropped, out_.Distinct().Count());
        // The enemy died at X 6 while the player stands at X 0, so this tells the two places
        // apart.
        Assert.All(out_, c => Assert.Equal(6f, c.Transform.Position.X, 3));
    }

    [Theory]
    [InlineData("Weapon0", 0.6f, false, false)]
    [InlineData("Weapon3", 0.45f, true, false)]
    [InlineData("Weapon5", 0.5f, false, true)]
    [InlineData("Weapon6", 0.55f, false, true)]
    [InlineData("Weapon9", 0.5f, false, false)]
    public void The_weapon_sets_the_enemys_projectile_speed_and_kind(string weapon, float speed, bool minion, bool shell)
    {
        EnemyController enemy = null!;
        using var s = new Setup(new Vector3(0, 0, 30), (a, player) => enemy = a.Enemy("Armed", new Vector3(6, 0, 6), player, weapon), enemy: false);
        s.Arena.Step();
        Assert.Equal(speed, enemy.Character!.BulletSpeed, 4);
        Assert.Equal(minion, enemy.Character.Minion);
        // The two flags exclude each other in these cases: Weapon3 sets only Minion, Weapon5 and
        // Weapon6 only the launcher, Weapon0 and Weapon9 neither.
        Assert.Equal(shell, enemy.Character.UsesLauncher);
    }

    [Fact]
    public void Health_exactly_zero_is_alive()
    {
        using var s = new Setup(new Vector3(0, 0, 30));
        // The player is out of range, so nothing else touches the enemy's health during the three
        // frames.
        s.Arena.Do(() => s.Enemy.Character!.Health = 0f);
        s.Arena.Step(3);
        Assert.True(s.Enemy.GameObject.ActiveSelf);
        Assert.Equal(0, s.Arena.Process.Run.Kills);
    }

    [Fact]
    public void Winning_the_level_removes_every_enemy_at_once()
    {
        EnemyController second = null!;
        using var s = new Setup(new Vector3(0, 0, 30), (a, player) => second = a.Enemy("Second", new Vector3(8, 0, 0), player));
        s.Arena.Step();
        s.Arena.Do(() => Current.Process.Run.Won = true);
        s.Arena.Step();
        Assert.False(s.Enemy.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
    }

    [Fact]
    public void Another_enemy_inside_the_sphere_makes_it_solid_and_the_player_does_not()
    {
        EnemyController other = null!;
        using var s = new Setup(new Vector3(0, 0, 30), (a, player) => other = a.Enemy("Other", new Vector3(8, 0, 0), player));
        var sphere = s.Enemy.GetComponent<SphereCollider>()!;
        s.Arena.Step(3);
        Assert.True(sphere.IsTrigger);

        // The player walks through the sphere: it stays a trigger.
        s.Arena.Do(() => s.Player.Position = new Vector3(0.8f, 0, 0));
        s.Arena.Step(3);
        Assert.True(sphere.IsTrigger);
        // The player leaves again, so that only the other enemy can affect the sphere from here
        // on.
        s.Arena.Do(() => s.Player.Position = new Vector3(0, 0, 30));

        // Another enemy comes close: solid until he leaves.
        s.Arena.Do(() => other.Nav!.Warp(new Vector3(1.2f, 0, 0)));
        s.Arena.Step(2);
        for (var frame = 0; frame < 6; frame++)
        {
            // Looked at on six frames in a row, because a solid sphere meets its neighbour by a
            // different kind of contact than a trigger does; a sphere that flickered between the
            // two would fail on one of them.
            Assert.False(sphere.IsTrigger, $"the sphere turned back into a trigger {frame} frames on, with the enemy still inside");
            s.Arena.Step();
        }
        s.Arena.Do(() => other.Nav!.Warp(new Vector3(8, 0, 0)));
        s.Arena.Step(3);
        Assert.True(sphere.IsTrigger);
    }
}
