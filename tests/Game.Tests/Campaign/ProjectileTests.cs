/*
 * Fires real shots in a small arena and follows the projectile from pool to impact and back.
 * Shooter.Shoot takes an idle object from the pool that suits the weapon and leaves it in Bullet,
 * or leaves null there when the pool is dry. Stepping the arena moves the projectile until it
 * strikes, which spawns effects and makes the object inactive, ready for reuse. Speed is distance
 * per frame, and one value is shared by the projectiles in flight.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;

namespace Duskvane.Game.Tests.Campaign;

public class ProjectileTests
{
    /// <summary>
    /// The struck tag chooses the impact effect, and "Weapon5" and "Weapon6" add an explosion to
    /// it. A wall hit by "Weapon5" therefore gives two effects, while an untagged body gives none
    /// of its own.
    /// </summary>
    public static TheoryData<string, string, string[]> ImpactCases => new()
    {
        { "Pohon", "Weapon0", ["ImpactTree"] },
        { "Box", "Weapon1", ["ImpactBox"] },
        { "Wall", "Weapon2", ["ImpactWall"] },
        { "Batu", "Weapon4", ["ImpactStone"] },
        { "Enemy", "Weapon0", ["Blood"] },
        { "Pemain", "Weapon3", ["Blood"] },
        { GameObject.Untagged, "Weapon0", [] },
        { "Wall", "Weapon5", ["ImpactWall", "Explosion"] },
        { GameObject.Untagged, "Weapon6", ["Explosion"] },
    };

    /// <summary>
    /// The spawned effects are listed in this order and compared as a sequence, so the expected
    /// arrays above must keep to it.
    /// </summary>
    private static readonly string[] Effects = ["ImpactTree", "ImpactBox", "ImpactWall", "ImpactStone", "Blood", "Explosion"];

    [Theory]
    [MemberData(nameof(ImpactCases))]
    public void A_projectile_leaves_the_effect_of_what_it_strikes_and_goes_back_to_its_pool(string struck, string weapon, string[] expected)
    {
        Character shooter = null!;
        using var arena = new Arena(a =>
        {
            shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter", weapon: weapon);
            // These two flags steer the shot to the shell or minion pool; without either it comes
            // from the bullets.
            shooter.UsesLauncher = weapon is "Weapon5" or "Weapon6";
            shooter.Minion = weapon == "Weapon3";
            Arena.Block("Target", new Vector3(0, 1, 6), new Vector3(4, 4, 0.4f), struck);
        });
        arena.Do(shooter.Shoot);
        var shot = shooter.Bullet!;
        Assert.True(arena.Host.RunUntil(() => !shot.ActiveSelf, 100), "the projectile never struck");
        var spawned = arena.Read(() => Effects.Where(e => GameObject.Find(e) is not null).ToArray());
        Assert.Equal(expected, spawned);
        // The rotation given at launch must be undone, as the same object is launched again later.
        Assert.Equal(Quaternion.Identity, shot.Transform.Rotation);
        var pool = weapon switch { "Weapon5" or "Weapon6" => arena.Pooler.Shells, "Weapon3" => arena.Pooler.Minions, _ => arena.Pooler.Bullets };
        Assert.Contains(shot, pool);
        // Only one shot was fired, so the pool must hand out that same object again now that it is
        // idle.
        Assert.Same(shot, arena.Read(() => weapon switch
        {
            "Weapon5" or "Weapon6" => arena.Pooler.GetPooledShell(),
            "Weapon3" => arena.Pooler.GetPoolMinion(),
            _ => arena.Pooler.GetPoolBullet(),
        }));
    }

    [Fact]
    public void A_projectile_moves_the_same_distance_every_frame_whatever_the_frame_time_and_holds_still_while_paused()
    {
        Character shooter = null!;
        using var arena = new Arena(a => shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter"));
        arena.Do(shooter.Shoot);
        var shot = shooter.Bullet!.Transform;
        var start = shot.Position.Z;
        arena.Step(3);
        // At 0.5 units a frame, 3 frames cover 1.5. The 2 longer frames that follow add only 1.0,
        // making 2.5; a speed scaled by frame time would carry the shot further.
        Assert.Equal(start + 1.5f, shot.Position.Z, 3);
        arena.Host.Delta = 1.0 / 20;
        arena.Step(2);
        Assert.Equal(start + 2.5f, shot.Position.Z, 3);
        arena.Do(() => arena.Process.Clock.TimeScale = 0);
        arena.Step(5);
        Assert.Equal(start + 2.5f, shot.Position.Z, 3);
    }

    [Fact]
    public void An_impact_effect_removes_itself_once_its_particles_are_gone()
    {
        Character shooter = null!;
        using var arena = new Arena(a =>
        {
            shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter");
            Arena.Block("Target", new Vector3(0, 1, 3), new Vector3(4, 4, 0.4f), "Wall");
        });
        arena.Do(shooter.Shoot);
        Assert.True(arena.Host.RunUntil(() => GameObject.Find("ImpactWall") is not null, 60));
        Assert.True(arena.Host.RunUntil(() => GameObject.Find("ImpactWall") is null, 120), "the effect stayed");
    }

    [Fact]
    public void A_dry_bullet_pool_plays_the_shot_and_launches_nothing_until_a_bullet_comes_back()
    {
        Character shooter = null!;
        using var arena = new Arena(a =>
        {
            shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter");
            // At 0.2 units a frame the first bullet has flown only 4 units after the loop's 20
            // frames, far short of the target at 12, so the four bullets are in flight together.
            shooter.BulletSpeed = 0.2f;
            Arena.Block("Target", new Vector3(0, 1, 12), new Vector3(4, 4, 0.4f));
        }, bullets: 4);
        var shot = SoundBank.Shared.GunShot;
        for (var i = 0; i < 4; i++)
        {
            arena.Do(shooter.Shoot);
            Assert.NotNull(shooter.Bullet);
            arena.Step(5);
        }
        Assert.Equal(4, arena.Pooler.Bullets.Count(b => b.ActiveSelf));
        // Taken with the pool empty; the equal count at the end shows that the pool did not grow
        // to serve the extra shot.
        var objects = arena.Process.ObjectCount;
        var before = arena.Plays(shot);
        arena.Do(shooter.Shoot);
        arena.Step();
        // With no bullet to launch, the character still goes through the motion of shooting and
        // the sound still plays once.
        Assert.Null(shooter.Bullet);
        Assert.True(shooter.Shooting);
        Assert.Equal(before + 1, arena.Plays(shot));
        Assert.Equal(4, arena.Pooler.Bullets.Count(b => b.ActiveSelf));
        Assert.True(arena.Host.RunUntil(() => arena.Pooler.Bullets.Any(b => !b.ActiveSelf), 100));
        arena.Do(shooter.Shoot);
        Assert.NotNull(shooter.Bullet);
        // Shots into an untagged body make no effects: nothing new exists after all of them.
        Assert.Equal(objects, arena.Process.ObjectCount);
    }

    [Fact]
    public void The_shell_pool_holds_five_shells_whatever_the_bullet_count()
    {
        Character shooter = null!;
        using var arena = new Arena(a =>
        {
            shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter", weapon: "Weapon5");
            shooter.UsesLauncher = true;
            shooter.BulletSpeed = 0.01f;
        }, bullets: 50);
        // No frame runs between these shots, so none of the five shells can return before the
        // sixth is asked for. The arena's 50 bullets do not help, as shells have a pool of their
        // own.
        for (var i = 0; i < 5; i++)
        {
            arena.Do(shooter.Shoot);
            Assert.NotNull(shooter.Bullet);
        }
        arena.Do(shooter.Shoot);
        Assert.Null(shooter.Bullet);
        Assert.Equal(ObjectPooler.ShellCount, arena.Pooler.Shells.Count);
    }

    [Fact]
    public void Every_shot_sets_one_speed_for_all_projectiles_in_flight()
    {
        Character fast = null!;
        Character slow = null!;
        using var arena = new Arena(a =>
        {
            fast = a.Shooter("Fast", Vector3.Zero, "Shooter");
            fast.BulletSpeed = 0.8f;
            slow = a.Shooter("Slow", new Vector3(5, 0, 0), "Shooter");
            slow.BulletSpeed = 0.3f;
        });
        arena.Do(fast.Shoot);
        var first = fast.Bullet!.Transform;
        arena.Step();
        var z = first.Position.Z;
        arena.Do(slow.Shoot);
        arena.Step();
        // The fast shot left at 0.8 a frame, but the later slow shot overwrote the run's one
        // speed, so it now moves 0.3.
        Assert.Equal(z + 0.3f, first.Position.Z, 3);
        Assert.Equal(0.3f, arena.Game.Run.ProjectileSpeed);
    }
}
