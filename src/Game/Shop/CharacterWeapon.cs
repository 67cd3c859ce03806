using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Menus;
using Duskvane.Game.Rooms;
using Duskvane.Engine.Hosting;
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
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    private static ShopState State => GameProcess.RequireCurrent().Services.GetRequiredService<ShopState>();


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

    /// <summary>The weapon kind shown, last written by any character.</summary>
    public static int ShownKind { get => State.CharacterKind; set => State.CharacterKind = value; }

    /// <summary>The kind shown is a shell launcher.</summary>
    public static bool ShownLauncher { get => State.CharacterLauncher; set => State.CharacterLauncher = value; }

    protected override void Start()
    {
        profile.LoadWeaponInUse();
        ShownKind = profile.WeaponInUse;
        ShownLauncher = false;
        ShowWeapon();
    }

    /// <summary>Applies <see cref="ShownKind"/> to this character; in the campaign also shows the model.</summary>
    public void ShowWeapon()
    {
        if (ShownKind >= 0 && ShownKind < Materials.Length)
        {
            if (WeaponRenderer)
            {
                WeaponRenderer!.Material = Materials[ShownKind];
            }
            ShownLauncher = false;
        }
        else
        {
            ShownLauncher = true;
        }
        if (!menuState.InMatch)
        {
            ShowLauncher();
        }
    }

    /// <summary>Shows the model that matches <see cref="ShownLauncher"/> and <see cref="ShownKind"/>.</summary>
    public void ShowLauncher()
    {
        if (!ShownLauncher)
        {
            Weapon?.SetActive(true);
        }
        else if (ShownKind == 6)
        {
            GoldLauncher?.SetActive(true);
        }
        else if (ShownKind == 5)
        {
            Launcher?.SetActive(true);
        }
    }

    /// <summary>Remote call "WeaponUse": another client's soldier shows this kind.</summary>
    [RemoteCall(RemoteCallNames.WeaponUse)]
    public void WeaponUse(int weapon)
    {
        ShownKind = weapon;
        ShowWeapon();
    }

    /// <summary>Remote call "BazokaUse": another client's soldier shows a launcher or the gun.</summary>
    [RemoteCall(RemoteCallNames.LauncherUse)]
    public void LauncherUse(bool launcher)
    {
        ShownLauncher = launcher;
        ShowLauncher();
    }
}
