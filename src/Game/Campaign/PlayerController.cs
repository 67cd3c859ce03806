using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Controls;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The campaign player: fires the equipped weapon, passes input to the movement
/// controller, heals with a medicine kit, loses a life and respawns with a grace
/// when health falls below zero, and picks up coins, medicine and the flag.
/// </summary>
public sealed class PlayerController : Behaviour
{
    [Inject]
    private OverlayState overlay = null!;

    [Inject]
    private CampaignRun run = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Coins a coin pickup is worth.</summary>
    public const int CoinValue = 5;

    /// <summary>Health one medicine kit gives back.</summary>
    public const float HealAmount = 0.5f;

    public Controller? Control;
    public Character? Character;

    /// <summary>Template of the effect left where a coin was taken.</summary>
    public string CoinSparkle = CampaignTemplates.CoinSparkle;

    public ParticleSystem? HealParticles;

    protected override void Awake()
    {
        Control ??= GetComponent<Controller>();
        Character ??= GetComponent<Character>();
    }

    protected override void Start()
    {
        var character = Character!;
        var kind = profile.WeaponInUse;
        if (kind < 0 || kind >= ShopController.WeaponKinds)
        {
            Process.Log.Warning($"campaign: the equipped weapon kind {kind.ToString(CultureInfo.InvariantCulture)} is not a weapon; the player carries kind 0");
            kind = 0;
        }
        if (kind is 5 or 6)
        {
            character.UsesLauncher = true;
        }
        else if (kind == 3)
        {
            character.Minion = true;
        }
        character.BulletTag = "Weapon" + kind.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var character = Character!;
        if (menuState.PcMode)
        {
            Control?.KeyboardInput();
            // An H typed into the games service's overlay is a letter, not a medicine kit.
            if (Input.GetKeyDown(Key.H) && !overlay.TakesKeys(Time.FrameCount))
            {
                UseMedicine();
            }
        }
        else
        {
            Control?.TouchControl();
        }

        if (run.Dead)
        {
            run.Timer += Time.DeltaTime;
        }
        if (run.Timer >= GameController.TipSeconds && run.Dead)
        {
            run.Dead = false;
            run.Timer = 0;
        }

        if (character.Health < 0)
        {
            if (run.Lives > 0)
            {
                run.Lives -= 1;
            }
            run.Dead = true;
            Control?.SetControl();
            character.Respawn();
        }
    }

    /// <summary>Uses one medicine kit: half a health bar back, the kit count saved at once.</summary>
    public void UseMedicine()
    {
        var character = Character!;
        // A count below zero (a damaged profile) heals no more than none.
        if (run.Kits <= 0 || character.Health >= 1f)
        {
            return;
        }
        character.Health += HealAmount;
        HealParticles?.Play();
        run.Kits -= 1;
        character.Sound?.HealEffect();
        profile.SaveMedicine(run.Kits);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Coin"))
        {
            run.Coins += CoinValue;
            Character?.Sound?.CoinEffect();
            go.SetActive(false);
            if (Process.Templates.Has(CoinSparkle))
            {
                Process.Templates.Instantiate(CoinSparkle, go.Transform.Position, go.Transform.Rotation);
            }
        }
        else if (go.CompareTag("Flag"))
        {
            run.Won = true;
        }
        else if (go.CompareTag("Obat"))
        {
            Character?.Sound?.PickupEffect();
            run.Kits += 1;
            go.SetActive(false);
        }
    }
}
