using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Shop;

/// <summary>
/// Arms and dresses the characters of a scene: the three weapon models in a
/// hand (hidden until <see cref="CharacterWeapon"/> shows one), and the body material
/// chosen by the combatant's weapon tag. The "Gameplay" scene calls these when it
/// builds the player and each enemy.
/// </summary>
public static class CharacterLooks
{
    /// <summary>Where a launcher sits from the gun's grip: higher and further back, on the shoulder.</summary>
    public static readonly Vector3 LauncherLift = new(0, 0.3f, -0.1f);

    /// <summary>The mark of each weapon kind, 0..6, worked into a body's armour.</summary>
    private static readonly Color[] KindMarks =
    [
        new(0.55f, 0.58f, 0.64f), new(0.95f, 0.45f, 0.15f), new(0.55f, 0.85f, 1f), new(0.4f, 0.85f, 0.35f),
        new(0.7f, 0.45f, 1f), new(0.42f, 0.5f, 0.28f), new(1f, 0.8f, 0.3f),
    ];

    /// <summary>
    /// Body materials by weapon kind, 0..6, for one side: the side's armour with the kind's mark
    /// in its plates, so the player and the enemies stay apart whatever they carry. Named after
    /// the armour and the kind ("PlayerArmour5").
    /// </summary>
    public static Material[] Outfits(Material armour)
    {
        ArgumentNullException.ThrowIfNull(armour);
        var list = new Material[KindMarks.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var m = armour.Clone();
            m.Pattern = MaterialPattern.Metal;
            m.PatternColor = KindMarks[i];
            m.Name = armour.Name + i.ToString(CultureInfo.InvariantCulture);
            list[i] = m;
        }
        return list;
    }

    /// <summary>
    /// Gives the player (or a soldier) the three weapon models under <paramref name="hand"/> and a
    /// <see cref="CharacterWeapon"/> that shows the equipped kind when the character starts.
    /// </summary>
    public static CharacterWeapon Arm(GameObject character, Transform hand)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(hand);
        var gun = Model(hand, "WeaponGun", WeaponModels.Gun, ShopCatalogue.GunMaterials()[0]);
        var bazooka = Model(hand, "WeaponBazooka", WeaponModels.Bazooka, ShopCatalogue.LauncherMaterial(), LauncherLift);
        var gold = Model(hand, "WeaponGoldLauncher", WeaponModels.GoldLauncher, ShopCatalogue.GoldMaterial(), LauncherLift);
        return character.AddComponent(new CharacterWeapon
        {
            Weapon = gun.GameObject,
            Launcher = bazooka.GameObject,
            GoldLauncher = gold.GameObject,
            Materials = ShopCatalogue.GunMaterials(),
            WeaponRenderer = gun,
        });
    }

    /// <summary>
    /// Puts an enemy's own weapon in its hand: the gun in the material of its kind, or its
    /// launcher. Enemies carry no <see cref="CharacterWeapon"/>, which shows the player's equipped
    /// weapon and would rewrite the values every character shares.
    /// </summary>
    public static GameObject ArmWith(Transform hand, int kind)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var materials = ShopCatalogue.GunMaterials();
        var model = kind switch
        {
            5 => Model(hand, "WeaponBazooka", WeaponModels.Bazooka, ShopCatalogue.LauncherMaterial(), LauncherLift),
            6 => Model(hand, "WeaponGoldLauncher", WeaponModels.GoldLauncher, ShopCatalogue.GoldMaterial(), LauncherLift),
            _ => Model(hand, "WeaponGun", WeaponModels.Gun, materials[Math.Clamp(kind, 0, materials.Length - 1)]),
        };
        model.GameObject.SetActive(true);
        return model.GameObject;
    }

    /// <summary>Dresses the body by the combatant's weapon tag when the character starts, from <paramref name="outfits"/> (by kind).</summary>
    public static CharacterOutfit Dress(GameObject character, MeshRenderer body, Func<string?> weaponTag, Material[] outfits)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(weaponTag);
        ArgumentNullException.ThrowIfNull(outfits);
        return character.AddComponent(new CharacterOutfit { Outfits = outfits, Body = body, WeaponTag = weaponTag });
    }

    private static MeshRenderer Model(Transform hand, string name, Mesh mesh, Material material, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(hand, false);
        go.Transform.LocalPosition = at;
        var renderer = go.AddComponent(new MeshRenderer(mesh, material));
        go.SetActive(false);
        return renderer;
    }
}
