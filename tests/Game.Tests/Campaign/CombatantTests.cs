/*
 * Tests what shots do to combatants, with real projectiles flying in an Arena. Characters are made
 * in the arena's build callback and kept in locals, which are set once the constructor returns. A
 * test fires through Do, then runs frames until the projectile is inactive, which marks the end of
 * its flight, and only then reads health, sounds or materials. The pool is shared by all shooters,
 * so a projectile's state can outlast the shot.
 */
using System.Numerics;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;

namespace Duskvane.Game.Tests.Campaign;

public class CombatantTests
{
    /// <summary>
    /// The number is the row of the shop's damage table that the tag selects; -1 marks a tag that
    /// must do no damage.
    /// </summary>
    public static TheoryData<string, string, int> DamageCases => new()
    {
        { "Enemy", "Weapon0", 0 },
        { "Enemy", "Weapon1", 1 },
        { "Enemy", "Weapon2", 2 },
        { "Pemain", "Weapon3", 3 },
        { "Pemain", "Weapon4", 4 },
        { "Enemy", "Weapon5", 5 },
        { "Pemain", "Weapon6", 6 },
        { "Enemy", "Weapon7", -1 },
        { "Enemy", "Coin", -1 },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_hit_removes_the_damage_of_the_projectiles_kind(string targetTag, string weapon, int kind)
    {
        Character shooter = null!;
        Character target = null!;
        using var arena = new Arena(a =>
        {
            // The shooter's own tag is neither Enemy nor Pemain, which leaves those two for the
            // target under test.
            shooter = a.Shooter("Shooter", Vector3.Zero, "Shooter", weapon: weapon);
            shooter.UsesLauncher = weapon is "Weapon5" or "Weapon6";
            target = a.Shooter("Target", new Vector3(0, 0, 6), targetTag, yaw: 180);
        });
        arena.Do(shooter.Shoot);
        var shot = shooter.Bullet!;
        Assert.True(arena.Host.RunUntil(() => !shot.ActiveSelf, 100));
        // A kind of -1 must leave health at 1 and is kept from indexing the table. Otherwise one
        // hit takes exactly that table entry.
        var expected = kind < 0 ? 1f : 1f - arena.Read(() => Current.Process.Shop.Hits[kind]);
        Assert.Equal(expected, target.Health, 5);
        // Being hit alerts only a target tagged Enemy, and only when the shot does damage.
        Assert.Equal(kind >= 0 && targetTag == "Enemy", target.SeesPlayer);
        // With no health bar this compares health with itself, so it checks only characters that
        // have one.
        Assert.Equal(target.Health, target.HealthBar?.Value ?? target.Health);
        Assert.Equal(kind >= 0 ? 1 : 0, arena.Plays(SoundBank.Shared.Hurt));
    }

    [Fact]
    public void A_combatant_hit_by_its_own_projectile_takes_the_damage()
    {
        Character shooter = null!;
        using var arena = new Arena(a =>
        {
            shooter = a.Shooter("Shooter", Vector3.Zero, "Pemain");
            // A wall-less arena: the shot is turned round to come back.
        });
        arena.Do(shooter.Shoot);
        var shot = shooter.Bullet!;
        // The shot is put 4 units ahead and turned by 180, so it flies back at height 1.2, within
        // the shooter's 1.8 high body.
        arena.Do(() => shot.Transform.Position = new Vector3(0, 1.2f, 4));
        arena.Do(() => shot.Transform.EulerAngles = new Vector3(0, 180, 0));
        arena.Step(2);
        Assert.True(arena.Host.RunUntil(() => !shot.ActiveSelf, 100));
        Assert.True(shooter.Health < 1f);
    }

    [Fact]
    public void A_gold_shell_stays_gold_in_the_shared_pool_and_a_dry_pool_still_smokes_and_sounds()
    {
        Character gold = null!;
        Character plain = null!;
        using var arena = new Arena(a =>
        {
            gold = a.Shooter("Gold", Vector3.Zero, "Shooter", weapon: "Weapon6");
            gold.UsesLauncher = true;
            // At speed 0 the shells stay where they are fired and do not return to the pool, so
            // the loop below takes every one.
            gold.BulletSpeed = 0;
            gold.Smoke = gold.GameObject.AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = false });
            plain = a.Shooter("Plain", new Vector3(4, 0, 0), "Shooter", weapon: "Weapon5");
            plain.UsesLauncher = true;
        });
        var head = arena.Pooler.Shells[0].Transform.GetChild(CampaignTemplates.ShellHead).GameObject.GetComponent<MeshRenderer>()!;
        var plainLook = head.Material;
        for (var i = 0; i < ObjectPooler.ShellCount; i++)
        {
            arena.Do(gold.Shoot);
        }
        Assert.Same(SoldierModel.Gold, head.Material);
        var launches = arena.Plays(SoundBank.Shared.ShellLaunch);
        // Stopping the smoke first means that, if it plays afterwards, the shot from the empty
        // pool started it.
        arena.Do(gold.Smoke!.Stop);
        arena.Do(gold.Shoot);
        Assert.Null(gold.Bullet);
        Assert.True(gold.Smoke!.IsPlaying);
        arena.Step();
        Assert.Equal(launches + 1, arena.Plays(SoundBank.Shared.ShellLaunch));

        // Back in the pool, the first shell is fired as a plain one and is still gold.
        arena.Do(() => arena.Pooler.Shells[0].SetActive(false));
        // Only the first shell is free, so the plain shooter must get it. Its tag is set anew for
        // the shot, but the gold material stays.
        arena.Do(plain.Shoot);
        Assert.Same(arena.Pooler.Shells[0], plain.Bullet);
        Assert.Equal("Weapon5", plain.Bullet!.Tag);
        Assert.Same(SoldierModel.Gold, head.Material);
        Assert.NotSame(plainLook, head.Material);
    }

    [Fact]
    public void Respawn_puts_the_combatant_home_with_full_health_even_above_one()
    {
        Character c = null!;
        using var arena = new Arena(a => c = a.Shooter("C", new Vector3(2, 0, 3), "Enemy", yaw: 90));
        arena.Do(() =>
        {
            // Starting above 1 shows that Respawn sets health to exactly 1 and does not merely top
            // it up.
            c.Health = 1.4f;
            c.SeesPlayer = true;
            c.Shooting = true;
            c.Transform.Position = new Vector3(9, 0, 9);
            c.Respawn();
        });
        Assert.Equal(1f, c.Health);
        Assert.False(c.SeesPlayer);
        Assert.False(c.Shooting);
        Assert.Equal(new Vector3(2, 0, 3), c.Transform.Position);
        Assert.Equal(90, c.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The tag must be Weapon and a single digit from 0 to 6, with matching case. Weapon10 must not
    /// be read as kind 1.
    /// </summary>
    [Theory]
    [InlineData("Weapon0", 0)]
    [InlineData("Weapon6", 6)]
    [InlineData("Weapon7", -1)]
    [InlineData("weapon1", -1)]
    [InlineData("Weapon", -1)]
    [InlineData("Weapon10", -1)]
    [InlineData("Wall", -1)]
    public void Only_the_seven_weapon_tags_name_a_kind(string tag, int kind) => Assert.Equal(kind, Character.WeaponKind(tag));
}
