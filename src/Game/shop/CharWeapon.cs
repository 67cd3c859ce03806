using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;

namespace Duskvane.Game.Shop;

/// <summary>
/// Shows the weapon a character fires: the regular gun in the material of the
/// equipped kind, the shell launcher or the gold shell launcher. It publishes the
/// kind shown and whether it is a launcher in two process-wide values that every
/// character shares (the last writer wins); match shooting and bullets read them.
/// Models are only ever shown here, never hidden: the scene starts them hidden.
/// </summary>
public sealed class CharWeapon : Behaviour
{
    private static readonly ProcessLocal<int> shownKind = new();
    private static readonly ProcessLocal<bool> shownLauncher = new();

    /// <summary>The regular gun model.</summary>
    public GameObject? Weapon;

    /// <summary>The shell launcher model.</summary>
    public GameObject? Bazoka;

    /// <summary>The gold shell launcher model.</summary>
    public GameObject? GoldBasoka;

    /// <summary>One material per regular weapon kind, indexed by kind; kinds from its length on are launchers.</summary>
    public Material[] type = [];

    /// <summary>The regular gun's renderer.</summary>
    public MeshRenderer? rend;

    /// <summary>The weapon kind shown, last written by any character.</summary>
    public static int useweapon { get => shownKind.Value; set => shownKind.Value = value; }

    /// <summary>The kind shown is a shell launcher.</summary>
    public static bool usebazoka { get => shownLauncher.Value; set => shownLauncher.Value = value; }

    protected override void Start()
    {
        ShopController.WeaponUse();
        useweapon = ShopController.use;
        usebazoka = false;
        SettingWeapon();
    }

    /// <summary>Applies <see cref="useweapon"/> to this character; in the campaign also shows the model.</summary>
    public void SettingWeapon()
    {
        if (useweapon >= 0 && useweapon < type.Length)
        {
            if (rend)
            {
                rend!.Material = type[useweapon];
            }
            usebazoka = false;
        }
        else
        {
            usebazoka = true;
        }
        if (!MenuController.multi)
        {
            UsingBazoka();
        }
    }

    /// <summary>Shows the model that matches <see cref="usebazoka"/> and <see cref="useweapon"/>.</summary>
    public void UsingBazoka()
    {
        if (!usebazoka)
        {
            Weapon?.SetActive(true);
        }
        else if (useweapon == 6)
        {
            GoldBasoka?.SetActive(true);
        }
        else if (useweapon == 5)
        {
            Bazoka?.SetActive(true);
        }
    }

    /// <summary>Remote call "WeaponUse": another client's soldier shows this kind.</summary>
    [RemoteCall(RemoteCallNames.WeaponUse)]
    public void WeaponUse(int weapon)
    {
        useweapon = weapon;
        SettingWeapon();
    }

    /// <summary>Remote call "BazokaUse": another client's soldier shows a launcher or the gun.</summary>
    [RemoteCall(RemoteCallNames.LauncherUse)]
    public void BazokaUse(bool bazoka)
    {
        usebazoka = bazoka;
        UsingBazoka();
    }
}
