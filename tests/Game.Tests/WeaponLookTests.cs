/*
 * Checks which weapon model, weapon material and body material a character ends up with, and which
 * weapon kind is published to the process-wide shop state. A test seeds the "UseWeapon" setting,
 * builds characters through CharacterLooks or takes them from a campaign level, steps the game
 * where frames are needed, then compares names and active flags. Scene objects are created and
 * read inside the fixture's Do and Read callbacks. CharacterKind and CharacterLauncher are one
 * shared pair of values, not a pair per character, so several tests also check who may overwrite
 * them. The last test is separate and measures how a display model spins.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Tests;

/// <summary>How weapons and costumes look on a character built by the scene's builder.</summary>
public sealed class WeaponLookTests
{
    /// <summary>
    /// Gun, Bazooka and Gold are the weapon component's own three model objects, kept here without
    /// their nullability so that tests can ask which of them is active.
    /// </summary>
    private sealed record Character(GameObject Root, CharacterWeapon Weapon, GameObject Gun, GameObject Bazooka, GameObject Gold);

    /// <summary>
    /// Arms a bare root and hand, with no body or scene around them. The null-forgiving reads rely
    /// on Arm having created the three models by the time it returns. Callers set up the match
    /// state first and step the host before they look at visibility.
    /// </summary>
    private static Character Build(MenuFixture game)
    {
        return game.Read(() =>
        {
            var root = new GameObject("Player");
            var hand = new GameObject("Hand");
            hand.Transform.SetParent(root.Transform, false);
            var weapon = CharacterLooks.Arm(root, hand.Transform);
            return new Character(root, weapon, weapon.Weapon!, weapon.Launcher!, weapon.GoldLauncher!);
        });
    }

    /// <summary>
    /// The kind goes in through the seed, so it is a stored setting like a player's earlier choice,
    /// and the match flag is set before a character exists. The caller owns the fixture and must
    /// dispose it.
    /// </summary>
    private static MenuFixture Equipped(int kind, bool match = false)
    {
        var game = new MenuFixture(load: false, seed: store => store.SetInt("UseWeapon", kind));
        game.Do(() => Current.Process.MenuState.InMatch = match);
        return game;
    }

    /// <summary>
    /// Kinds 0 to 4 share the gun model and differ only in its material, 5 is the bazooka and 6 the
    /// gold launcher. Kind 7 shows no model. A null material in a row means that the gun must be
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "Gunmetal", false, false)]
    [InlineData(1, "Ember", false, false)]
    [InlineData(2, "Frost", false, false)]
    [InlineData(3, "Minion", false, false)]
    [InlineData(4, "Storm", false, false)]
    [InlineData(5, null, true, false)]
    [InlineData(6, null, false, true)]
    [InlineData(7, null, false, false)]
    public void The_equipped_kind_shows_its_model_and_publishes_what_is_shown(int kind, string? gunMaterial, bool bazooka, bool gold)
    {
        using var game = Equipped(kind);
        var c = Build(game);
        game.Host.Step();
        Assert.Equal(gunMaterial is not null, c.Gun.ActiveSelf);
        Assert.Equal(bazooka, c.Bazooka.ActiveSelf);
        Assert.Equal(gold, c.Gold.ActiveSelf);
        // The hidden gun is checked too: for kinds 5 to 7 it still has "Gunmetal", the same
        // material as kind 0.
        Assert.Equal(gunMaterial ?? "Gunmetal", c.Gun.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal(kind, game.Process.Shop.CharacterKind);
        // Kind 7 counts as a launcher here although none of the three models is shown for it.
        Assert.Equal(kind >= 5, game.Process.Shop.CharacterLauncher);
    }

    [Fact]
    public void In_a_match_no_model_shows_until_the_launcher_call_and_a_shown_model_is_never_hidden()
    {
        using var game = Equipped(5, match: true);
        var c = Build(game);
        game.Host.Step();
        // With kind 5 equipped the bazooka would show outside a match, so the match flag alone
        // keeps it hidden here.
        Assert.False(c.Gun.ActiveSelf || c.Bazooka.ActiveSelf || c.Gold.ActiveSelf);
        game.Do(() =>
        {
            c.Weapon.LauncherUse(false);
            c.Weapon.LauncherUse(true);
        });
        // Gun and bazooka are active together after the two calls, so showing one does not hide
        // the other. Code that wants a single visible model in a match cannot rely on these calls
        // for it.
        Assert.True(c.Gun.ActiveSelf);
        Assert.True(c.Bazooka.ActiveSelf);
        Assert.False(c.Gold.ActiveSelf);

        // Another soldier's call rewrites the values every character shares.
        game.Do(() => c.Weapon.WeaponUse(2));
        // The pair was published for kind 5 and now reads 2 and false, because WeaponUse writes
        // its own argument over the equipped kind. It also repaints this character's gun, which
        // the next check reads.
        Assert.Equal((2, false), (game.Process.Shop.CharacterKind, game.Process.Shop.CharacterLauncher));
        Assert.Equal("Frost", c.Gun.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    /// <summary>
    /// The number in the tag is an index into the outfits given to the body. "Weapon2" with 7
    /// outfits picks index 2, but with 2 outfits only indexes 0 and 1 exist and the scene's
    /// material stays. A null tag, or "Weapon" without a number, changes nothing either.
    /// </summary>
    [Theory]
    [InlineData("Weapon2", 7, "Body2")]
    [InlineData("Weapon6", 7, "Body6")]
    [InlineData("Weapon2", 2, "Scene")]
    [InlineData(null, 7, "Scene")]
    [InlineData("Weapon", 7, "Scene")]
    public void The_body_wears_the_material_of_its_weapon_tag(string? weaponTag, int materials, string expected)
    {
        using var game = Equipped(0);
        var body = game.Read(() =>
        {
            var root = new GameObject("Enemy") { Tag = "Enemy" };
            var renderer = root.AddComponent(new MeshRenderer(Mesh.Capsule, new Material(Color.White) { Name = "Scene" }));
            // The tag is handed over as a function, not as a value. The range cuts the outfit list
            // to the row's count and would throw if a row asked for more outfits than there are.
            CharacterLooks.Dress(root, renderer, () => weaponTag, CharacterLooks.Outfits(new Material(Color.White) { Name = "Body" })[..materials]);
            return renderer;
        });
        game.Host.Step();
        Assert.Equal(expected, body.Material!.Name);
    }

    [Theory]
    [InlineData(0, "WeaponGun", "Gunmetal")]
    [InlineData(4, "WeaponGun", "Storm")]
    [InlineData(5, "WeaponBazooka", "Olive")]
    [InlineData(6, "WeaponGoldLauncher", "Gold")]
    public void An_enemy_carries_the_weapon_of_its_own_kind_whatever_the_player_equipped(int kind, string model, string material)
    {
        // The player's choice is the gold launcher, so the rows for kinds 0, 4 and 5 would fail if
        // an enemy's weapon followed that setting.
        using var game = Equipped(6);
        var shown = game.Read(() => CharacterLooks.ArmWith(new GameObject("Hand").Transform, kind));
        game.Host.Step();
        Assert.True(shown.ActiveInHierarchy);
        Assert.Equal(model, shown.Name);
        Assert.Equal(material, shown.GetComponent<MeshRenderer>()!.Material!.Name);
        // The shared kind is still 0 although 6 is equipped and another kind may be shown: ArmWith
        // publishes nothing.
        Assert.Equal(0, game.Process.Shop.CharacterKind);
    }

    [Theory]
    [InlineData(0, "WeaponGun", "Gunmetal")]
    [InlineData(2, "WeaponGun", "Frost")]
    [InlineData(4, "WeaponGun", "Storm")]
    [InlineData(5, "WeaponBazooka", "Olive")]
    [InlineData(6, "WeaponGoldLauncher", "Gold")]
    public void The_campaign_player_carries_the_equipped_weapon_and_wears_its_armour(int kind, string model, string material)
    {
        using var g = new Campaign.GameplayFixture(0, seed: store => store.SetInt("UseWeapon", kind));
        // The name prefix leaves out body and armour renderers, and the active check leaves out
        // hidden weapon models. Single then demands exactly one visible weapon.
        var shown = g.Read(() => g.Player.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("Weapon", StringComparison.Ordinal) && r.GameObject.ActiveInHierarchy).ToList());
        var weapon = Assert.Single(shown);
        Assert.Equal(model, weapon.GameObject.Name);
        Assert.Equal(material, weapon.Material!.Name);
        // The armour's material name ends in the equipped kind, so kind 4 must give
        // "PlayerArmour4".
        Assert.Equal("PlayerArmour" + kind, g.Read(() => g.Player.Transform.Find("Model")!.Find("Armour")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name));
        Assert.Equal((kind, kind >= 5), (g.Process.Shop.CharacterKind, g.Process.Shop.CharacterLauncher));
    }

    [Fact]
    public void Every_enemy_carries_the_weapon_of_its_map_cell_and_wears_its_armour_whatever_the_player_equipped()
    {
        // Level 10 has enemies of kinds 3 to 6; the player equips the gold launcher.
        using var g = new Campaign.GameplayFixture(10, seed: store => store.SetInt("UseWeapon", 6));
        // The level's root comes on in the first frame; its enemies start in the next.
        g.Step();
        // Collects the kinds met in the loop, so that the test can prove afterwards that it saw
        // both launchers.
        var seen = new HashSet<int>();
        foreach (var enemy in g.Enemies)
        {
            // The three values are gathered in one Read, and ToList finishes the query there
            // instead of leaving it to run later outside the callback.
            var (tag, weapons, armour) = g.Read(() => (enemy.Character!.BulletTag,
                enemy.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("Weapon", StringComparison.Ordinal)).Select(r => (r.GameObject.Name, r.Material!.Name)).ToList(),
                enemy.Transform.Find("Model")!.Find("Armour")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name));
            // The tag is the source of the expected kind: "Weapon5" without its first six letters
            // gives 5. A tag without a number makes the parse throw and fails the test.
            var kind = int.Parse(tag["Weapon".Length..], System.Globalization.CultureInfo.InvariantCulture);
            seen.Add(kind);
            var expected = kind switch { 5 => ("WeaponBazooka", "Olive"), 6 => ("WeaponGoldLauncher", "Gold"), _ => ("WeaponGun", ShopCatalogue.GunMaterials()[kind].Name) };
            Assert.Equal(expected, Assert.Single(weapons));
            Assert.Equal("EnemyArmour" + kind, armour);
        }
        // Without this the loop could pass with no enemies, or with gun carriers only.
        Assert.Superset(new HashSet<int> { 5, 6 }, seen);
        // The published pair is still the player's after the enemies were armed.
        Assert.Equal((6, true), (g.Process.Shop.CharacterKind, g.Process.Shop.CharacterLauncher));
    }

    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(0f, 0f)]
    public void A_display_model_spins_about_its_own_up_axis_in_game_time(float timeScale, float degrees)
    {
        using var game = new MenuFixture(load: false);
        GameObject model = null!;
        // The tilt separates the model's own up axis from the world's. A spin about the world's
        // axis would move the tilted one and fail the distance check below.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        game.Do(() =>
        {
            game.Process.Clock.TimeScale = timeScale;
            model = new GameObject("Model");
            model.Transform.Rotation = tilt;
            model.AddComponent<WeaponController>();
        });
        // At time scale 1 these 120 steps must add up to 40 degrees, a third of a degree a step.
        // At scale 0 the same steps must turn nothing.
        game.Host.Step(120);
        var rotation = game.Read(() => model.Transform.Rotation);
        // Whatever it turned by, its own up axis has not moved.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Assert.Equal(0, Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), up), 0.001f);
        // Taking the tilt off from the left leaves the spin in the model's own frame.
        var turned = Quaternion.Inverse(tilt) * rotation;
        // W is the cosine of half the angle, so 40 degrees gives about 0.940. Abs is needed
        // because a quaternion and its negative are the same rotation, and Clamp keeps a rounding
        // error above 1 from making Acos return NaN. The sign is lost, so the direction of the
        // spin is not checked.
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(degrees, angle, 0.5f);
    }
}
