using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Controls;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The level controller of "Gameplay": sets the current level up (its root, the
/// player at the start marker, night from level 6, the counters), and every frame
/// draws the heads-up display and the start tips, fires on a left click in
/// keyboard-and-mouse mode, answers the pause keys and watches for the end of the
/// attempt. The level counters are process-wide and kept here; the player and the
/// enemies change them.
/// </summary>
public sealed partial class GameController : Behaviour
{
    // Heads-up texts.
    public Text? tekskill;
    public Text? teksuang;
    public Text? teksnyawa;
    public Text? namaplayer;
    public Text? TeksLVL;
    public Text? Tips;
    public Text? Tips2;
    public Text? Heal;
    public Text? Heal2;

    // Panels.
    public GameObject? gamescene;
    public GameObject? pausescene;
    public GameObject? UIMediccHp;
    public GameObject? UIMedicPC;

    // Lighting.
    public Light? Sun;
    public GameObject? Senter;
    public Color cahaya = new(0.05f, 0.06f, 0.12f);
    public SkyLook? sky;

    public GameObject? player;
    public TouchArea? RotJoy;
    public GameObject? kamera;
    public PlayerController? pemain;

    /// <summary>Level roots by level number, all inactive in the scene.</summary>
    public GameObject[] Level = [];

    public List<GameObject> musuh = [];
    public List<GameObject> coin = [];
    public List<GameObject> obat = [];

    public Vector3 poskam;
    public Vector3 rotkam;
    public Vector3 currkam;
    public Vector3 currot;

    /// <summary>The level's score: 3 a kill on a win.</summary>
    public int score;

    /// <summary>The outcome of this attempt has been handled.</summary>
    public bool savedata;

    /// <summary>The attempt was won (the rewarded advert then adds coins).</summary>
    public bool tambahuang;

    private readonly HudNumber killShown = new("Kill : ");
    private readonly HudNumber coinShown = new("Coin : ");
    private readonly HudNumber livesShown = new(string.Empty);
    private readonly HudNumber healShown = new(string.Empty, " x");
    private int levelShown = int.MinValue;
    private int killersReported = int.MinValue;

    protected override void Start()
    {
        if (MenuController.PC)
        {
            UIMediccHp?.SetActive(false);
            UIMedicPC?.SetActive(true);
        }
        SetAwal();
    }

    /// <summary>Sets the current level up from scratch.</summary>
    public void SetAwal()
    {
        SetData();
        if (!LevelSetting())
        {
            return;
        }
        score = 0;
        kill = 0;
        uang = 0;
        waktu = 0;
        medic = DataController.Obat;
        SetObject();
        pemain?.kar?.respawn();
        // Keyboard mode writes the controller's heading to the player every frame: it takes the
        // start marker's heading here, or the player would face wherever he faced before.
        if (MenuController.PC && player)
        {
            pemain?.mycontrol?.SetPos(player!.Transform.EulerAngles.Y);
        }
    }

    /// <summary>Resets one attempt: lives, the flags, the sticks.</summary>
    public void SetData()
    {
        nyawa = 3;
        DataController.GetLevel();
        pemain?.mycontrol?.SetControl();
        RotJoy?.ResetRotjoy();
        savedata = false;
        win = false;
        mati = false;
        tambahuang = false;
    }

    /// <summary>Lighting, the cursor, the level root and the start marker. False when the level cannot be set up.</summary>
    public bool LevelSetting()
    {
        var level = LevelController.Level;
        if (level > FirstNightLevel - 1)
        {
            SkyLook.Night(GameObject.Scene.Lighting, cahaya, sky, Sun);
            Senter?.SetActive(true);
        }
        if (MenuController.PC)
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
        if (pemain?.kar is { } kar)
        {
            kar.posstart = start.Transform.Position;
            kar.rotstart = start.Transform.EulerAngles;
            kar.respawn();
        }
        return true;
    }

    /// <summary>Records the camera's placement and the level's enemies and pickups, so a retry can bring them back.</summary>
    public void SetObject()
    {
        if (kamera)
        {
            poskam = kamera!.Transform.Position;
            rotkam = kamera.Transform.EulerAngles;
        }
        musuh = GameObject.FindGameObjectsWithTag("Enemy");
        coin = GameObject.FindGameObjectsWithTag("Coin");
        obat = GameObject.FindGameObjectsWithTag("Obat");
    }

    /// <summary>Brings the recorded enemies (home, full health) and pickups back, and the scenery the camera hid last.</summary>
    public void AktifObjek()
    {
        foreach (var enemy in musuh)
        {
            if (!enemy)
            {
                continue;
            }
            enemy.SetActive(true);
            enemy.GetComponent<Character>()?.respawn();
        }
        foreach (var c in coin)
        {
            if (c)
            {
                c.SetActive(true);
            }
        }
        foreach (var o in obat)
        {
            if (o)
            {
                o.SetActive(true);
            }
        }
        // Whatever the camera's volume hid last is drawn again with the level.
        if (CameraCollision.tamp?.GetComponent<MeshRenderer>() is { } hidden)
        {
            hidden.Enabled = true;
        }
    }

    protected override void Update()
    {
        ShowHud();
        ReportKills();

        if (MenuController.PC && Input.GetMouseButtonDown(MouseButton.Left) && !Process.UI.IsPointerOverUI())
        {
            pemain?.kar?.tembak();
        }

        if (waktu < TipSeconds)
        {
            SetText(Tips, TipText);
            SetText(Tips2, TipText2);
            waktu += Time.DeltaTime;
        }
        else
        {
            SetText(Tips, string.Empty);
            SetText(Tips2, string.Empty);
        }

        // While the games service's overlay is open its keys are its own (Escape closes it).
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Space)) && nyawa != 0 && !win && !GamesOverlay.TakesKeys)
        {
            Pause();
        }

        if (nyawa <= 0)
        {
            AttemptEnded(false);
        }
        else if (win)
        {
            AttemptEnded(true);
        }
        else if (kamera)
        {
            currkam = kamera!.Transform.Position;
            currot = kamera.Transform.EulerAngles;
        }
    }

    /// <summary>Pauses, or resumes a paused game.</summary>
    public void Pause()
    {
        RotJoy?.ResetRotjoy();
        if (Time.TimeScale == 1f)
        {
            Input.CursorLocked = false;
            pausescene?.SetActive(true);
            Time.TimeScale = 0f;
        }
        else
        {
            if (MenuController.PC)
            {
                Input.CursorLocked = true;
            }
            pausescene?.SetActive(false);
            Time.TimeScale = 1f;
        }
    }

    private void ShowHud()
    {
        killShown.Show(tekskill, kill);
        coinShown.Show(teksuang, uang);
        livesShown.Show(teksnyawa, nyawa);
        SetText(namaplayer, DataController.Username ?? string.Empty);
        var level = LevelController.Level;
        if (level != levelShown && TeksLVL)
        {
            levelShown = level;
            TeksLVL!.Content = "Labyrinth " + level.ToString(CultureInfo.InvariantCulture);
        }
        healShown.Show(Heal, medic);
        healShown.Show(Heal2, medic);
    }

    // The games service's kill rule: looked at whenever the lifetime kill count changes while
    // signed in (asking every frame would send the same report sixty times a second).
    private void ReportKills()
    {
        if (!DataGooglePlay.connect)
        {
            killersReported = int.MinValue;
            return;
        }
        if (DataController.Killers != killersReported)
        {
            killersReported = DataController.Killers;
            DataGooglePlay.UnlockAchievementKill();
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
