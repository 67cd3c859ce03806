using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Profile;
using Duskvane.Game.GamesService;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Shop;

/// <summary>
/// The weapon shop and the weapon catalogue. Items are kinds 0..7: 0 to 6 are
/// weapons (3 fires minions, 5 and 6 launch shells, 6 gold ones), 7 the medic
/// kit. When it starts it fills the damage and speed tables that combat reads,
/// so the menu scene starts it at once, not when the shop panel opens.
/// </summary>
public sealed class ShopController : Behaviour
{
    [Inject]
    private ShopState shop = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private GamesServiceLink games = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Weapon kinds 0..6 that the damage and speed tables cover.</summary>
    public const int WeaponKinds = 7;

    /// <summary>The medic kit: bought any number of times, never owned or equipped.</summary>
    public const int MedicKit = 7;

    /// <summary>Seconds a status message stays.</summary>
    public const float StatusSeconds = 2f;

    public string[] WeaponName = [];
    public string[] Descriptions = [];
    public int[] Prices = [];
    public float[] Damages = [];
    public float[] BulletSpeeds = [];
    public string[] SaveWeapon = [];
    public Material[] Materials = [];

    public int OwnedKind;
    public bool BuyButton;
    public float NoticeTime;
    public bool On;

    public Text? NameText;
    public Text? CoinsText;
    public Text? Info;
    public Text? Status;

    /// <summary>The four display models: 0 the gun, 1 the bazooka, 2 the gold launcher, 3 the medic kit.</summary>
    public GameObject[] Object = [];
    public MeshRenderer? WeaponRenderer;
    public Button? Button;

    /// <summary>The two looks of the action button: 0 equip, 1 buy.</summary>
    public ButtonLook[] TypeButton = [];

    /// <summary>0 the left arrow, 1 the right arrow.</summary>
    public GameObject[] Buttons = [];
    public Sound? Sound;

    /// <summary>The action button's current look: 0 equip, 1 buy.</summary>
    public int Look { get; private set; }


    /// <summary>
    /// Fills the process-wide damage and speed tables from catalogue values (damage in
    /// hundredths of full health). The shop does it when it starts; a level started
    /// without the menu does it too.
    /// </summary>

    protected override void Start()
    {
        shop.MaterialCount = Materials.Length;
        shop.ShownKind = 0;
        shop.LoadTables(Damages, BulletSpeeds);
        // The catalogue comes fresh with every scene load, so this triples the listed price once.
        if (menuState.PcMode && Prices.Length > 6)
        {
            Prices[6] *= 3;
        }
    }

    protected override void Update()
    {
        if (NameText)
        {
            NameText!.Content = profile.UserName ?? string.Empty;
        }
        if (CoinsText)
        {
            CoinsText!.Content = profile.Coins.ToString(CultureInfo.InvariantCulture);
        }
        if (Info)
        {
            Info!.Content = Describe(shop.ShownKind);
        }
        ShowWeapon();
        profile.LoadWeaponInUse();
        Button?.GameObject.SetActive(shop.ShownKind != profile.WeaponInUse);
        GetMyWeapon();
        if (NoticeTime > 0)
        {
            NoticeTime -= Time.DeltaTime;
        }
        if (NoticeTime <= 0 && Status)
        {
            Status!.Content = string.Empty;
        }
    }

    public void NextWeapon()
    {
        shop.ShownKind = Math.Min(shop.ShownKind + 1, MedicKit);
        On = false;
    }

    public void PreviousWeapon()
    {
        shop.ShownKind = Math.Max(shop.ShownKind - 1, 0);
        On = false;
    }

    /// <summary>The item description shown beside the model.</summary>
    public string Describe(int kind)
    {
        if (kind < 0 || kind > MedicKit)
        {
            return string.Empty;
        }
        var inv = CultureInfo.InvariantCulture;
        var name = At(WeaponName, kind) ?? string.Empty;
        var info = At(Descriptions, kind) ?? string.Empty;
        var cost = kind < Prices.Length ? Prices[kind] : 0;
        if (kind == MedicKit)
        {
            return "Name   : " + name + "\nPrice  : " + cost.ToString(inv) + " Coin\nHeal   : 20 hits \nInformation :\n" + info
                + "\n\nHave   : " + profile.Medicine.ToString(inv);
        }
        var damage = kind < Damages.Length ? Damages[kind] : 0;
        var speed = kind < BulletSpeeds.Length ? BulletSpeeds[kind] : 0;
        return "Name   : " + name + "\nPrice  : " + cost.ToString(inv) + " Coin\nDamage : " + damage.ToString("G7", inv)
            + " hits \nSpeed  : " + speed.ToString("G7", inv) + " m/s \nInformation :\n" + info;
    }

    /// <summary>Shows the one display model of the kind on display and the arrows that lead somewhere.</summary>
    public void ShowWeapon()
    {
        var kind = shop.ShownKind;
        var model = kind < shop.MaterialCount ? 0 : kind - shop.MaterialCount + 1;
        for (var i = 0; i < Object.Length; i++)
        {
            Object[i].SetActive(i == model);
        }
        if (kind < shop.MaterialCount && WeaponRenderer)
        {
            WeaponRenderer!.Material = Materials[kind];
        }
        if (Buttons.Length >= 2)
        {
            Buttons[0].SetActive(kind > 0);
            Buttons[1].SetActive(kind == 0 || kind <= shop.MaterialCount + 1);
        }
    }

    /// <summary>Reads the ownership of the kind on display and sets the action button's look.</summary>
    public void GetMyWeapon()
    {
        var kind = shop.ShownKind;
        OwnedKind = Record(kind);
        if (games.SignedIn && !On && kind >= 0 && kind < WeaponKinds)
        {
            On = true;
            var board = At(SaveWeapon, kind);
            if (board is not null)
            {
                games.Client?.LoadPlayerScore(board, score => OwnershipAnswer(kind, board, score));
            }
        }
        if (OwnedKind == kind && kind != MedicKit)
        {
            SetLook(0);
            if (OwnedKind != profile.WeaponInUse)
            {
                Button?.GameObject.SetActive(true);
            }
            BuyButton = false;
        }
        else
        {
            SetLook(1);
            BuyButton = true;
        }
    }

    /// <summary>
    /// The ownership record of a kind as this page reads it: the kit is never owned, whatever
    /// a hand-edited record says, and in touch mode the gold launcher always is.
    /// </summary>
    private int Record(int kind)
    {
        if (kind == MedicKit)
        {
            return 0;
        }
        if (!menuState.PcMode && kind == 6)
        {
            return 6;
        }
        return Process.Preferences.GetInt(PreferenceKeys.OwnedWeapon(kind));
    }

    // The answer is about the page it was asked for. The player may have turned the page
    // meanwhile, so it is weighed against that kind's record, not the page now on display,
    // and a report goes to that kind's board only while the player is still signed in.
    private void OwnershipAnswer(int asked, string board, long? score)
    {
        if (IsDestroyed || score is not { } value)
        {
            return;
        }
        var v = unchecked((int)value);
        var owned = Record(asked) == asked;
        if (owned && v != asked)
        {
            games.ReportScore(board, asked);
        }
        else if (!owned && v == asked)
        {
            if (shop.ShownKind == asked)
            {
                OwnedKind = asked;
            }
            Process.Preferences.SetInt(PreferenceKeys.OwnedWeapon(asked), asked);
            Process.Preferences.Flush();
        }
    }

    /// <summary>The action button: equips an owned weapon, otherwise buys the kind on display.</summary>
    public void BuyUse()
    {
        var kind = shop.ShownKind;
        if (!BuyButton)
        {
            SetStatus("You have use this weapon !");
            profile.SaveCurrentWeapon(kind);
        }
        else if (kind < 0 || kind >= Prices.Length || profile.Coins < Prices[kind])
        {
            SetStatus("Sorry, You coin not enough !");
        }
        else
        {
            var cost = Prices[kind];
            profile.Coins -= cost;
            profile.SaveSpent(cost);
            profile.SaveCoins(profile.Coins);
            Sound?.BuyEffect();
            if (kind == MedicKit)
            {
                SetStatus("You have buy one Medic Kid!");
                profile.Medicine += 1;
                profile.SaveMedicine(profile.Medicine);
            }
            else
            {
                SetStatus("You have buy this weapon !");
                Process.Preferences.SetInt(PreferenceKeys.OwnedWeapon(kind), kind);
                Process.Preferences.Flush();
                if (At(SaveWeapon, kind) is { } board)
                {
                    games.ReportScore(board, kind);
                }
            }
            if (games.SignedIn)
            {
                games.UnlockLauncherAchievement();
                games.UnlockSpentAchievement();
            }
        }
        NoticeTime = StatusSeconds;
    }

    private void SetStatus(string message)
    {
        if (Status)
        {
            Status!.Content = message;
        }
    }

    private void SetLook(int look)
    {
        Look = look;
        if (Button && look < TypeButton.Length)
        {
            var l = TypeButton[look];
            if (Button!.GetComponent<Image>() is { } image)
            {
                image.Color = l.Color;
            }
            if (Button.Label is { } label)
            {
                label.Content = l.Caption;
            }
        }
    }

    private static string? At(string[] list, int index) => index >= 0 && index < list.Length ? list[index] : null;
}
