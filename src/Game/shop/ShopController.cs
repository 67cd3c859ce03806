using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Menus;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Shop;

/// <summary>
/// The weapon shop and the weapon catalogue. Items are kinds 0..7: 0 to 6 are
/// weapons (3 fires minions, 5 and 6 launch shells, 6 gold ones), 7 the medic
/// kit. When it starts it fills the damage and speed tables that combat reads,
/// so the menu scene starts it at once, not when the shop panel opens.
/// </summary>
public sealed class ShopController : Behaviour
{
    /// <summary>Weapon kinds 0..6 that the damage and speed tables cover.</summary>
    public const int WeaponKinds = 7;

    /// <summary>The medic kit: bought any number of times, never owned or equipped.</summary>
    public const int MedicKit = 7;

    /// <summary>Seconds a status message stays.</summary>
    public const float StatusSeconds = 2f;

    private static readonly ProcessLocal<int> shownKind = new();
    private static readonly ProcessLocal<int> materialCount = new();
    private static readonly ProcessLocal<int> equipped = new();
    private static readonly ProcessLocal<float[]> damageTable = new(() => new float[WeaponKinds]);
    private static readonly ProcessLocal<float[]> speedTable = new(() => new float[WeaponKinds]);

    public string[] WeaponName = [];
    public string[] ket = [];
    public int[] price = [];
    public float[] damage = [];
    public float[] SpeedBullet = [];
    public string[] SaveWeapon = [];
    public Material[] type = [];

    public int mywp;
    public bool BuyButton;
    public float waktu;
    public bool on;

    public Text? nickname;
    public Text? jumlahkoin;
    public Text? Info;
    public Text? status;

    /// <summary>The four display models: 0 the gun, 1 the bazooka, 2 the gold launcher, 3 the medic kit.</summary>
    public GameObject[] Object = [];
    public MeshRenderer? rend;
    public Button? button;

    /// <summary>The two looks of the action button: 0 equip, 1 buy.</summary>
    public ButtonLook[] TypeButton = [];

    /// <summary>0 the left arrow, 1 the right arrow.</summary>
    public GameObject[] tombol = [];
    public Sound? soundefek;

    /// <summary>The kind on display, 0..7.</summary>
    public static int jenis { get => shownKind.Value; set => shownKind.Value = value; }

    /// <summary>Number of materials of display model 0 (kinds below it share that model).</summary>
    public static int max { get => materialCount.Value; set => materialCount.Value = value; }

    /// <summary>The equipped kind, as stored under "UseWeapon".</summary>
    public static int use { get => equipped.Value; set => equipped.Value = value; }

    /// <summary>Damage of one hit per weapon kind, as a fraction of full health.</summary>
    public static float[] hits => damageTable.Value;

    /// <summary>Projectile speed per weapon kind, in world units per frame.</summary>
    public static float[] SpeedPeluru => speedTable.Value;

    /// <summary>The action button's current look: 0 equip, 1 buy.</summary>
    public int Look { get; private set; }

    public static void WeaponUse() => use = GameProcess.RequireCurrent().Preferences.GetInt("UseWeapon");

    /// <summary>The preference key of a kind's ownership record.</summary>
    public static string RecordKey(int kind) => "MyWeapon" + kind.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills the process-wide damage and speed tables from catalogue values (damage in
    /// hundredths of full health). The shop does it when it starts; a level started
    /// without the menu does it too.
    /// </summary>
    public static void LoadTables(float[] damage, float[] speeds)
    {
        ArgumentNullException.ThrowIfNull(damage);
        ArgumentNullException.ThrowIfNull(speeds);
        var tableHits = hits;
        var tableSpeed = SpeedPeluru;
        for (var k = 0; k < damage.Length && k < WeaponKinds; k++)
        {
            tableHits[k] = damage[k] * 0.01f;
            tableSpeed[k] = k < speeds.Length ? speeds[k] : 0;
        }
    }

    protected override void Start()
    {
        max = type.Length;
        jenis = 0;
        LoadTables(damage, SpeedBullet);
        // The catalogue comes fresh with every scene load, so this triples the listed price once.
        if (MenuController.PC && price.Length > 6)
        {
            price[6] *= 3;
        }
    }

    protected override void Update()
    {
        if (nickname)
        {
            nickname!.Content = DataController.Username ?? string.Empty;
        }
        if (jumlahkoin)
        {
            jumlahkoin!.Content = DataController.Money.ToString(CultureInfo.InvariantCulture);
        }
        if (Info)
        {
            Info!.Content = Describe(jenis);
        }
        TampilanWeapon();
        WeaponUse();
        button?.GameObject.SetActive(jenis != use);
        GetMyWeapon();
        if (waktu > 0)
        {
            waktu -= Time.DeltaTime;
        }
        if (waktu <= 0 && status)
        {
            status!.Content = string.Empty;
        }
    }

    public void Kanan()
    {
        jenis = Math.Min(jenis + 1, MedicKit);
        on = false;
    }

    public void Kiri()
    {
        jenis = Math.Max(jenis - 1, 0);
        on = false;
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
        var info = At(ket, kind) ?? string.Empty;
        var cost = kind < price.Length ? price[kind] : 0;
        if (kind == MedicKit)
        {
            return "Name   : " + name + "\nPrice  : " + cost.ToString(inv) + " Coin\nHeal   : 20 hits \nInformation :\n" + info
                + "\n\nHave   : " + DataController.Obat.ToString(inv);
        }
        var dmg = kind < damage.Length ? damage[kind] : 0;
        var speed = kind < SpeedBullet.Length ? SpeedBullet[kind] : 0;
        return "Name   : " + name + "\nPrice  : " + cost.ToString(inv) + " Coin\nDamage : " + dmg.ToString("G7", inv)
            + " hits \nSpeed  : " + speed.ToString("G7", inv) + " m/s \nInformation :\n" + info;
    }

    /// <summary>Shows the one display model of the kind on display and the arrows that lead somewhere.</summary>
    public void TampilanWeapon()
    {
        var kind = jenis;
        var model = kind < max ? 0 : kind - max + 1;
        for (var i = 0; i < Object.Length; i++)
        {
            Object[i].SetActive(i == model);
        }
        if (kind < max && rend)
        {
            rend!.Material = type[kind];
        }
        if (tombol.Length >= 2)
        {
            tombol[0].SetActive(kind > 0);
            tombol[1].SetActive(kind == 0 || kind <= max + 1);
        }
    }

    /// <summary>Reads the ownership of the kind on display and sets the action button's look.</summary>
    public void GetMyWeapon()
    {
        var kind = jenis;
        mywp = Record(kind);
        if (DataGooglePlay.connect && !on && kind >= 0 && kind < WeaponKinds)
        {
            on = true;
            var board = At(SaveWeapon, kind);
            if (board is not null)
            {
                DataGooglePlay.Client?.LoadPlayerScore(board, score => OwnershipAnswer(kind, board, score));
            }
        }
        if (mywp == kind && kind != MedicKit)
        {
            SetLook(0);
            if (mywp != use)
            {
                button?.GameObject.SetActive(true);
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
        if (!MenuController.PC && kind == 6)
        {
            return 6;
        }
        return Process.Preferences.GetInt(RecordKey(kind));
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
            DataGooglePlay.ReportScore(board, asked);
        }
        else if (!owned && v == asked)
        {
            if (jenis == asked)
            {
                mywp = asked;
            }
            Process.Preferences.SetInt(RecordKey(asked), asked);
            Process.Preferences.Flush();
        }
    }

    /// <summary>The action button: equips an owned weapon, otherwise buys the kind on display.</summary>
    public void BuyUse()
    {
        var kind = jenis;
        if (!BuyButton)
        {
            SetStatus("You have use this weapon !");
            DataController.SaveCurrentWeapon(kind);
        }
        else if (kind < 0 || kind >= price.Length || DataController.Money < price[kind])
        {
            SetStatus("Sorry, You coin not enough !");
        }
        else
        {
            var cost = price[kind];
            DataController.Money -= cost;
            DataController.SaveSpent(cost);
            DataController.SaveMoney(DataController.Money);
            soundefek?.BuyEffect();
            if (kind == MedicKit)
            {
                SetStatus("You have buy one Medic Kid!");
                DataController.Obat += 1;
                DataController.SaveObat(DataController.Obat);
            }
            else
            {
                SetStatus("You have buy this weapon !");
                Process.Preferences.SetInt(RecordKey(kind), kind);
                Process.Preferences.Flush();
                if (At(SaveWeapon, kind) is { } board)
                {
                    DataGooglePlay.ReportScore(board, kind);
                }
            }
            if (DataGooglePlay.connect)
            {
                DataGooglePlay.UnlockAchievementBazoka();
                DataGooglePlay.UnlockAchievementSpent();
            }
        }
        waktu = StatusSeconds;
    }

    private void SetStatus(string message)
    {
        if (status)
        {
            status!.Content = message;
        }
    }

    private void SetLook(int look)
    {
        Look = look;
        if (button && look < TypeButton.Length)
        {
            var l = TypeButton[look];
            if (button!.GetComponent<Image>() is { } image)
            {
                image.Color = l.Color;
            }
            if (button.Label is { } label)
            {
                label.Content = l.Caption;
            }
        }
    }

    private static string? At(string[] list, int index) => index >= 0 && index < list.Length ? list[index] : null;
}
