using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Rooms;
using Duskvane.Game.Profile;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Shop;

/// <summary>
/// Shows the weapon a character fires: the regular gun in the material of the
/// equipped kind, the shell launcher or the gold shell launcher. It publishes the
/// kind shown and whether it is a launcher in two process-wide values that every
/// character shares (the last writer wins); match shooting and bullets read them.
/// Models are only ever shown here, never hidden: the scene starts them hidden.
/// </summary>
public sealed class CharacterWeapon : Behaviour
{
    [Inject]
    private ShopState shop = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>The regular gun model.</summary>
    public GameObject? Weapon;

    /// <summary>The shell launcher model.</summary>
    public GameObject? Launcher;

    /// <summary>The gold shell launcher model.</summary>
    public GameObject? GoldLauncher;

    /// <summary>One material per regular weapon kind, indexed by kind; kinds from its length on are launchers.</summary>
    public Material[] Materials = [];

    /// <summary>The regular gun's renderer.</summary>
    public MeshRenderer? WeaponRenderer;

    protected override void Start()
    {
        profile.LoadWeaponInUse();
        shop.CharacterKind = profile.WeaponInUse;
        shop.CharacterLauncher = false;
        ShowWeapon();
    }

    /// <summary>Applies <see cref="ShownKind"/> to this character; in the campaign also shows the model.</summary>
    public void ShowWeapon()
    {
        if (shop.CharacterKind >= 0 && shop.CharacterKind < Materials.Length)
        {
            if (WeaponRenderer)
            {
                WeaponRenderer!.Material = Materials[shop.CharacterKind];
            }
            shop.CharacterLauncher = false;
        }
        else
        {
            shop.CharacterLauncher = true;
        }
        if (!menuState.InMatch)
        {
            ShowLauncher();
        }
    }

    /// <summary>Shows the model that matches <see cref="ShownLauncher"/> and <see cref="ShownKind"/>.</summary>
    public void ShowLauncher()
    {
        if (!shop.CharacterLauncher)
        {
            Weapon?.SetActive(true);
        }
        else if (shop.CharacterKind == 6)
        {
            GoldLauncher?.SetActive(true);
        }
        else if (shop.CharacterKind == 5)
        {
            Launcher?.SetActive(true);
        }
    }

    /// <summary>Remote call "WeaponUse": another client's soldier shows this kind.</summary>
    [RemoteCall(RemoteCallNames.WeaponUse)]
    public void WeaponUse(int weapon)
    {
        shop.CharacterKind = weapon;
        ShowWeapon();
    }

    /// <summary>Remote call "BazokaUse": another client's soldier shows a launcher or the gun.</summary>
    [RemoteCall(RemoteCallNames.LauncherUse)]
    public void LauncherUse(bool launcher)
    {
        shop.CharacterLauncher = launcher;
        ShowLauncher();
    }
}
