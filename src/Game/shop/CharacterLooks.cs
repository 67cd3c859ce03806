using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Shop;

/// <summary>
/// Arms and dresses the characters of a scene: the three weapon models in a
/// hand (hidden until <see cref="CharWeapon"/> shows one), and the body material
/// chosen by the combatant's weapon tag. The "Gameplay" scene calls these when it
/// builds the player and each enemy; the match scene does the same for soldiers.
/// </summary>
public static class CharacterLooks
{
    /// <summary>Body materials by weapon kind, 0..6: each kind's fighters wear their own colour.</summary>
    public static Material[] BodyMaterials() =>
    [
        new(new Color(0.42f, 0.45f, 0.5f), MaterialPattern.Noise) { Name = "ArmourSteel" },
        new(new Color(0.62f, 0.3f, 0.2f), MaterialPattern.Noise) { Name = "ArmourEmber" },
        new(new Color(0.35f, 0.55f, 0.7f), MaterialPattern.Noise) { Name = "ArmourFrost" },
        new(new Color(0.32f, 0.55f, 0.3f), MaterialPattern.Noise) { Name = "ArmourMinion" },
        new(new Color(0.45f, 0.32f, 0.62f), MaterialPattern.Noise) { Name = "ArmourStorm" },
        new(new Color(0.36f, 0.4f, 0.26f), MaterialPattern.Noise) { Name = "ArmourOlive" },
        new(new Color(0.8f, 0.64f, 0.28f), MaterialPattern.Metal) { Name = "ArmourGold", Smoothness = 0.6f },
    ];

    /// <summary>
    /// Gives the player (or a soldier) the three weapon models under <paramref name="hand"/> and a
    /// <see cref="CharWeapon"/> that shows the equipped kind when the character starts.
    /// </summary>
    public static CharWeapon Arm(GameObject character, Transform hand)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(hand);
        var gun = Model(hand, "WeaponGun", WeaponModels.Gun, ShopCatalogue.GunMaterials()[0]);
        var bazooka = Model(hand, "WeaponBazooka", WeaponModels.Bazooka, ShopCatalogue.LauncherMaterial());
        var gold = Model(hand, "WeaponGoldLauncher", WeaponModels.GoldLauncher, ShopCatalogue.GoldMaterial());
        return character.AddComponent(new CharWeapon
        {
            Weapon = gun.GameObject,
            Bazoka = bazooka.GameObject,
            GoldBasoka = gold.GameObject,
            type = ShopCatalogue.GunMaterials(),
            rend = gun,
        });
    }

    /// <summary>
    /// Puts an enemy's own weapon in its hand: the gun in the material of its kind, or its
    /// launcher. Enemies carry no <see cref="CharWeapon"/>, which shows the player's equipped
    /// weapon and would rewrite the values every character shares.
    /// </summary>
    public static GameObject ArmWith(Transform hand, int kind)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var materials = ShopCatalogue.GunMaterials();
        var model = kind switch
        {
            5 => Model(hand, "WeaponBazooka", WeaponModels.Bazooka, ShopCatalogue.LauncherMaterial()),
            6 => Model(hand, "WeaponGoldLauncher", WeaponModels.GoldLauncher, ShopCatalogue.GoldMaterial()),
            _ => Model(hand, "WeaponGun", WeaponModels.Gun, materials[Math.Clamp(kind, 0, materials.Length - 1)]),
        };
        model.GameObject.SetActive(true);
        return model.GameObject;
    }

    /// <summary>Dresses the body by the combatant's weapon tag when the character starts.</summary>
    public static CharCostum Dress(GameObject character, MeshRenderer body, Func<string?> weaponTag)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(weaponTag);
        return character.AddComponent(new CharCostum { costum = BodyMaterials(), karakter = body, tagbullet = weaponTag });
    }

    private static MeshRenderer Model(Transform hand, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(hand, false);
        var renderer = go.AddComponent(new MeshRenderer(mesh, material));
        go.SetActive(false);
        return renderer;
    }
}
