using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Controls;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The campaign player: fires the equipped weapon, passes input to the movement
/// controller, heals with a medicine kit, loses a life and respawns with a grace
/// when health falls below zero, and picks up coins, medicine and the flag.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>Coins a coin pickup is worth.</summary>
    public const int CoinValue = 5;

    /// <summary>Health one medicine kit gives back.</summary>
    public const float HealAmount = 0.5f;

    public Controller? mycontrol;
    public Character? kar;

    /// <summary>Template of the effect left where a coin was taken.</summary>
    public string ParKoin = CampaignTemplates.CoinSparkle;

    public ParticleSystem? HealEffect;

    protected override void Awake()
    {
        mycontrol ??= GetComponent<Controller>();
        kar ??= GetComponent<Character>();
    }

    protected override void Start()
    {
        var character = kar!;
        var kind = ShopController.use;
        if (kind < 0 || kind >= ShopController.WeaponKinds)
        {
            Process.Log.Warning($"campaign: the equipped weapon kind {kind.ToString(CultureInfo.InvariantCulture)} is not a weapon; the player carries kind 0");
            kind = 0;
        }
        if (kind is 5 or 6)
        {
            character.usebazoka = true;
        }
        else if (kind == 3)
        {
            character.minion = true;
        }
        character.tagbullet = "Weapon" + kind.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var character = kar!;
        if (MenuController.PC)
        {
            mycontrol?.KeyboardInput();
            // An H typed into the games service's overlay is a letter, not a medicine kit.
            if (Input.GetKeyDown(Key.H) && !GamesOverlay.TakesKeys)
            {
                heal();
            }
        }
        else
        {
            mycontrol?.AndroidControl();
        }

        if (GameController.mati)
        {
            GameController.waktu += Time.DeltaTime;
        }
        if (GameController.waktu >= GameController.TipSeconds && GameController.mati)
        {
            GameController.mati = false;
            GameController.waktu = 0;
        }

        if (character.darah < 0)
        {
            if (GameController.nyawa > 0)
            {
                GameController.nyawa -= 1;
            }
            GameController.mati = true;
            mycontrol?.SetControl();
            character.respawn();
        }
    }

    /// <summary>Uses one medicine kit: half a health bar back, the kit count saved at once.</summary>
    public void heal()
    {
        var character = kar!;
        // A count below zero (a damaged profile) heals no more than none.
        if (GameController.medic <= 0 || character.darah >= 1f)
        {
            return;
        }
        character.darah += HealAmount;
        HealEffect?.Play();
        GameController.medic -= 1;
        character.soundefek?.HealEffect();
        DataController.SaveObat(GameController.medic);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Coin"))
        {
            GameController.uang += CoinValue;
            kar?.soundefek?.CoinEffect();
            go.SetActive(false);
            if (Process.Templates.Has(ParKoin))
            {
                Process.Templates.Instantiate(ParKoin, go.Transform.Position, go.Transform.Rotation);
            }
        }
        else if (go.CompareTag("Flag"))
        {
            GameController.win = true;
        }
        else if (go.CompareTag("Obat"))
        {
            kar?.soundefek?.GetItem();
            GameController.medic += 1;
            go.SetActive(false);
        }
    }
}
