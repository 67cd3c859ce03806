using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Controls;
using Duskvane.Game.Profile;
using Duskvane.Game.GamesService;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The level controller of "Gameplay": sets the current level up (its root, the
/// player at the start marker, night from level 6, the counters), and every frame
/// draws the heads-up display and the start tips, fires on a left click in
/// keyboard-and-mouse mode, answers the pause keys and watches for the end of the
/// attempt. The level counters are the process's <see cref="CampaignRun"/>; the
/// player and the enemies change them.
/// </summary>
public sealed partial class GameController : Behaviour
{
    [Inject]
    private OverlayState overlay = null!;

    [Inject]
    private ViewState view = null!;

    [Inject]
    private CampaignRun run = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private GamesServiceLink games = null!;

    [Inject]
    private PlayerProfile profile = null!;

    // Heads-up texts.
    public Text? KillsText;
    public Text? CoinsText;
    public Text? LivesText;
    public Text? PlayerNameText;
    public Text? LevelText;
    public Text? Tips;
    public Text? Tips2;
    public Text? Heal;
    public Text? Heal2;

    // Panels.
    public GameObject? GameplayPanel;
    public GameObject? PausePanel;
    public GameObject? MedicinePanel;
    public GameObject? MedicineKeyPanel;

    // Lighting.
    public Light? Sun;
    public GameObject? Flashlight;
    public Color NightAmbient = new(0.05f, 0.06f, 0.12f);
    public SkyLook? Sky;

    public GameObject? PlayerObject;
    public TouchArea? AimArea;
    public GameObject? CameraObject;
    public PlayerController? Player;

    /// <summary>Level roots by level number, all inactive in the scene.</summary>
    public GameObject[] Level = [];

    public List<GameObject> Enemies = [];
    public List<GameObject> Coin = [];
    public List<GameObject> MedicineKits = [];

    public Vector3 CameraPosition;
    public Vector3 CameraAngles;
    public Vector3 PlayCameraPosition;
    public Vector3 PlayCameraAngles;

    /// <summary>The level's score: 3 a kill on a win.</summary>
    public int Score;

    /// <summary>The outcome of this attempt has been handled.</summary>
    public bool Booked;

    /// <summary>The attempt was won (the rewarded advert then adds coins).</summary>
    public bool AdCoinsGiven;

    private readonly HudNumber killShown = new("Kill : ");
    private readonly HudNumber coinShown = new("Coin : ");
    private readonly HudNumber livesShown = new(string.Empty);
    private readonly HudNumber healShown = new(string.Empty, " x");
    private int levelShown = int.MinValue;
    private int killsReported = int.MinValue;

    protected override void Start()
    {
        if (menuState.PcMode)
        {
            MedicinePanel?.SetActive(false);
            MedicineKeyPanel?.SetActive(true);
        }
        ResetLevel();
    }

    /// <summary>Sets the current level up from scratch.</summary>
    public void ResetLevel()
    {
        ShowCounters();
        if (!ApplyLevelSettings())
        {
            return;
        }
        Score = 0;
        run.Kills = 0;
        run.Coins = 0;
        run.Timer = 0;
        run.Kits = profile.Medicine;
        PlaceObjects();
        Player?.Character?.Respawn();
        // Keyboard mode writes the controller's heading to the player every frame: it takes the
        // start marker's heading here, or the player would face wherever he faced before.
        if (menuState.PcMode && PlayerObject)
        {
            Player?.Control?.SetAimTurn(PlayerObject!.Transform.EulerAngles.Y);
        }
    }

    /// <summary>Resets one attempt: lives, the flags, the sticks.</summary>
    public void ShowCounters()
    {
        run.Lives = 3;
        profile.LoadLevel();
        Player?.Control?.SetControl();
        AimArea?.ResetAimStick();
        Booked = false;
        run.Won = false;
        run.Dead = false;
        AdCoinsGiven = false;
    }

    /// <summary>Lighting, the cursor, the level root and the start marker. False when the level cannot be set up.</summary>
    public bool ApplyLevelSettings()
    {
        var level = run.Level;
        if (level > FirstNightLevel - 1)
        {
            SkyLook.Night(GameObject.Scene.Lighting, NightAmbient, Sky, Sun);
            Flashlight?.SetActive(true);
        }
        if (menuState.PcMode)
        {
            Input.CursorLocked = true;
        }
        if (level < 0 || level >= Level.Length || !Level[level])
        {
            CannotSetUp($"there is no level {level.ToString(CultureInfo.InvariantCulture)} (levels 0 to {(Level.Length - 1).ToString(CultureInfo.InvariantCulture)})");
            return false;
        }
        var root = Level[level];
        root.SetActive(true);
        var start = GameObject.FindWithTag("PosStart");
        if (start is null)
        {
            CannotSetUp($"level {level.ToString(CultureInfo.InvariantCulture)} has no start marker");
            return false;
        }
        if (Player?.Character is { } character)
        {
            character.StartPosition = start.Transform.Position;
            character.StartRotation = start.Transform.EulerAngles;
            character.Respawn();
        }
        return true;
    }

    /// <summary>Records the camera's placement and the level's enemies and pickups, so a retry can bring them back.</summary>
    public void PlaceObjects()
    {
        if (CameraObject)
        {
            CameraPosition = CameraObject!.Transform.Position;
            CameraAngles = CameraObject.Transform.EulerAngles;
        }
        Enemies = GameObject.FindGameObjectsWithTag("Enemy");
        Coin = GameObject.FindGameObjectsWithTag("Coin");
        MedicineKits = GameObject.FindGameObjectsWithTag("Obat");
    }

    /// <summary>Brings the recorded enemies (home, full health) and pickups back, and the scenery the camera hid last.</summary>
    public void ActivateObjects()
    {
        foreach (var enemy in Enemies)
        {
            if (!enemy)
            {
                continue;
            }
            enemy.SetActive(true);
            enemy.GetComponent<Character>()?.Respawn();
        }
        foreach (var c in Coin)
        {
            if (c)
            {
                c.SetActive(true);
            }
        }
        foreach (var o in MedicineKits)
        {
            if (o)
            {
                o.SetActive(true);
            }
        }
        // Whatever the camera's volume hid last is drawn again with the level.
        if (view.LastHidden?.GetComponent<MeshRenderer>() is { } hidden)
        {
            hidden.Enabled = true;
        }
    }

    protected override void Update()
    {
        ShowHud();
        ReportKills();

        if (menuState.PcMode && Input.GetMouseButtonDown(MouseButton.Left) && !Process.UI.IsPointerOverUI())
        {
            Player?.Character?.Shoot();
        }

        if (run.Timer < TipSeconds)
        {
            SetText(Tips, TipText);
            SetText(Tips2, TipText2);
            run.Timer += Time.DeltaTime;
        }
        else
        {
            SetText(Tips, string.Empty);
            SetText(Tips2, string.Empty);
        }

        // While the games service's overlay is open its keys are its own (Escape closes it).
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Space)) && run.Lives != 0 && !run.Won && !overlay.TakesKeys(Time.FrameCount))
        {
            Pause();
        }

        if (run.Lives <= 0)
        {
            AttemptEnded(false);
        }
        else if (run.Won)
        {
            AttemptEnded(true);
        }
        else if (CameraObject)
        {
            PlayCameraPosition = CameraObject!.Transform.Position;
            PlayCameraAngles = CameraObject.Transform.EulerAngles;
        }
    }

    /// <summary>Pauses, or resumes a paused game.</summary>
    public void Pause()
    {
        AimArea?.ResetAimStick();
        if (Time.TimeScale == 1f)
        {
            Input.CursorLocked = false;
            PausePanel?.SetActive(true);
            Time.TimeScale = 0f;
        }
        else
        {
            if (menuState.PcMode)
            {
                Input.CursorLocked = true;
            }
            PausePanel?.SetActive(false);
            Time.TimeScale = 1f;
        }
    }

    private void ShowHud()
    {
        killShown.Show(KillsText, run.Kills);
        coinShown.Show(CoinsText, run.Coins);
        livesShown.Show(LivesText, run.Lives);
        SetText(PlayerNameText, profile.UserName ?? string.Empty);
        var level = run.Level;
        if (level != levelShown && LevelText)
        {
            levelShown = level;
            LevelText!.Content = "Labyrinth " + level.ToString(CultureInfo.InvariantCulture);
        }
        healShown.Show(Heal, run.Kits);
        healShown.Show(Heal2, run.Kits);
    }

    // The games service's kill rule: looked at whenever the lifetime kill count changes while
    // signed in (asking every frame would send the same report sixty times a second).
    private void ReportKills()
    {
        if (!games.SignedIn)
        {
            killsReported = int.MinValue;
            return;
        }
        if (profile.Kills != killsReported)
        {
            killsReported = profile.Kills;
            games.UnlockKillAchievement();
        }
    }

    private void CannotSetUp(string why)
    {
        Process.Log.Error($"campaign: {why}; back to the menu");
        Time.TimeScale = 1f;
        Process.Scenes.LoadScene("Menu");
    }

    private static void SetText(Text? text, string content)
    {
        if (text && !ReferenceEquals(text!.Content, content) && text.Content != content)
        {
            text.Content = content;
        }
    }
}
