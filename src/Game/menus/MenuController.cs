using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Platform;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Menus;

/// <summary>
/// The menu's screens under one state number, <see cref="layer"/>, that survives
/// scene loads: 0 exit confirmation, 1 main screen, 2 mode menu, 3 a screen opened
/// from the mode menu, 4 name entry. Also name entry, campaign start, the
/// resolution and quality lists, the sound toggles and the developer cheat.
/// </summary>
public sealed class MenuController : Behaviour
{
    public enum Console
    {
        PC = 0,
        Android = 1,
    }

    private static readonly ProcessLocal<bool> pcMode = new();
    private static readonly ProcessLocal<int> screen = new(() => 1);
    private static readonly ProcessLocal<bool> inMatch = new();

    /// <summary>Screen sizes of the resolution list, by index.</summary>
    public static readonly (int Width, int Height, bool FullScreen)[] Resolutions =
    [
        (1366, 768, true),
        (1280, 720, true),
        (1024, 720, true),
        (800, 600, true),
        (640, 480, false),
    ];

    public Console myconsole = Console.PC;
    public bool UseCheat;
    public int cheat;

    /// <summary>Cheat weights and values (developer settings).</summary>
    public int CheatMenuWeight = 5;
    public int CheatSubWeight = 1;
    public int CheatCoinValue = 7;
    public int CheatLevelValue = 15;

    public InputField? nama;
    public Text? hello;
    public Text? highscore;

    /// <summary>0 music, 1 sound effects.</summary>
    public Toggle[] sound = [];

    public GameObject? UIInputnama;
    public GameObject? UIMain;
    public GameObject? UIExit;
    public GameObject? UIMenu;
    public GameObject? UIOpt;
    public GameObject? UICredit;
    public GameObject? UIShop;
    public GameObject? SelectLVL;
    public GameObject? UIRoom;
    public GameObject? GooglePlay;

    public Camera? MainCam;
    public Camera? Cam;

    public Dropdown? ScreenResolution;
    public Dropdown? Quality;

    public CreditAnim? ca;

    /// <summary>Keyboard-and-mouse mode (true) or touch mode.</summary>
    public static bool PC { get => pcMode.Value; set => pcMode.Value = value; }

    /// <summary>The menu screen state.</summary>
    public static int layer { get => screen.Value; set => screen.Value = value; }

    /// <summary>A team match scene runs.</summary>
    public static bool multi { get => inMatch.Value; set => inMatch.Value = value; }

    protected override void Start()
    {
        if (myconsole == Console.PC)
        {
            PC = true;
            Show(ScreenResolution?.GameObject, true);
            Show(Quality?.GameObject, true);
            Show(GooglePlay, false);
        }
        DataController.Username = Process.Preferences.GetString("User");
        if (string.IsNullOrEmpty(DataController.Username))
        {
            Show(UIInputnama, true);
            // The player can type the name at once, without clicking the field first.
            nama?.Focus();
            FullScreenStart();
            layer = 4;
        }
        else if (layer <= 1 || layer > 3)
        {
            // A state past the table (only a name entry that was confirmed elsewhere) opens the main screen rather than no screen.
            Show(UIMain, true);
            FullScreenStart();
            layer = 1;
        }
        if (layer == 2)
        {
            Show(UIMenu, true);
            Show(UIMain, false);
        }
        else if (layer == 3)
        {
            Show(UIMenu, false);
            Show(SelectLVL, true);
        }
        ShopController.WeaponUse();
        multi = false;
        if (Process.Services.Get<IRoomClient>() is { } room)
        {
            room.IsMessageQueueRunning = false;
            if (room.IsConnected)
            {
                room.Disconnect();
            }
        }
        SetSound();
    }

    protected override void Update()
    {
        if (hello)
        {
            hello!.Content = "Hello, " + DataController.Username;
        }
        if (highscore)
        {
            highscore!.Content = DataController.HighScore.ToString(CultureInfo.InvariantCulture);
        }
        // Space typed into a text entry (a room name) is a letter, not a step back.
        var typing = Process.UI.Focused is not null;
        // The games service's overlay has the keys while it is open: Escape closes it, not a menu page.
        if ((Input.GetKeyDown(Key.Escape) || (Input.GetKeyDown(Key.Space) && !typing)) && layer != 4 && !GamesOverlay.TakesKeys)
        {
            pengaturanlayer();
        }
        if (UseCheat)
        {
            Cheat(typing);
        }
    }

    private void Cheat(bool typing)
    {
        if (cheat == CheatCoinValue)
        {
            DataController.Money += 1000;
            DataController.SaveMoney(DataController.Money);
            cheat = 0;
        }
        else if (cheat >= CheatLevelValue)
        {
            if (DataController.lvl <= 10)
            {
                DataController.SaveLevel(1);
            }
            cheat = 0;
        }
        if (Input.GetKeyDown(Key.R) && !typing)
        {
            DataController.Wipe();
        }
    }

    /// <summary>Confirms the typed name.</summary>
    public void tombolok()
    {
        layer = 1;
        Show(UIInputnama, false);
        Show(UIMain, true);
        DataController.Username = nama?.Text ?? string.Empty;
        Process.Preferences.SetString("User", DataController.Username);
        Process.Preferences.Flush();
    }

    /// <summary>Starts the campaign: level 0 for a new player, else the level select. A level 0 whose map is refused is not started.</summary>
    public void singleplayer()
    {
        if (DataController.lvl <= 0)
        {
            if (!LevelMap.TryLoad(0, out _, out var error))
            {
                Process.Log.Warning("level 0 cannot be started: " + error!.Message);
                return;
            }
            layer = 2;
            Process.Scenes.LoadScene("Gameplay");
        }
        else
        {
            layer = 3;
            Show(UIMenu, false);
            Show(SelectLVL, true);
        }
    }

    public void multiplayer()
    {
        multi = true;
        layer = 2;
        Process.Scenes.LoadScene("Multiplayer");
    }

    public void quit() => Process.Quit();

    public void TambahLayer() => layer++;

    public void KurangLayer()
    {
        layer--;
        ShopController.jenis = 0;
    }

    /// <summary>One step back by the screen state (Escape, Space and the back buttons).</summary>
    public void pengaturanlayer()
    {
        switch (layer)
        {
            case 1:
                Show(UIMain, false);
                Show(UIExit, true);
                layer = 0;
                break;
            case 0:
                Show(UIExit, false);
                Show(UIMain, true);
                layer = 1;
                break;
            case 2:
                Show(UIMenu, false);
                Show(UIMain, true);
                cheat += CheatMenuWeight;
                layer = 1;
                break;
            case 3:
                Show(UIOpt, false);
                Show(UIShop, false);
                Show(UICredit, false);
                Show(Cam?.GameObject, false);
                Show(SelectLVL, false);
                Show(UIRoom, false);
                Show(MainCam?.GameObject, true);
                Show(UIMenu, true);
                ShopController.jenis = 0;
                ca?.BackCredit();
                cheat += CheatSubWeight;
                layer = 2;
                break;
        }
    }

    public void ChangeResolution() => ApplyResolution(ScreenResolution?.Value ?? -1);

    /// <summary>
    /// The options' lists show the screen and quality as they are now (the host settles the
    /// screen after the menu is built, and a flag or the settings file may have chosen it).
    /// A screen that is none of the entries (a window sized by hand) shows its own size, and
    /// every entry, the first one too, can then be chosen.
    /// </summary>
    public void ShowScreenChoice()
    {
        var screen = Process.Screen;
        var current = Array.FindIndex(Resolutions, r => r.Width == screen.Width && r.Height == screen.Height && r.FullScreen == screen.FullScreen);
        if (current >= 0)
        {
            ScreenResolution?.SetValueWithoutNotify(current);
        }
        else
        {
            ScreenResolution?.ShowUnlisted(ScreenCaption(screen.Width, screen.Height, screen.FullScreen));
        }
        Quality?.SetValueWithoutNotify(Process.Quality.Level);
    }

    /// <summary>How the options' list names a screen: "1366 x 768 full screen", "640 x 480 window".</summary>
    public static string ScreenCaption(int width, int height, bool fullScreen) =>
        string.Create(CultureInfo.InvariantCulture, $"{width} x {height}{(fullScreen ? " full screen" : " window")}");

    /// <summary>Applies an entry of <see cref="Resolutions"/>; any other index changes nothing.</summary>
    public void ApplyResolution(int index)
    {
        if (index >= 0 && index < Resolutions.Length)
        {
            var (w, h, full) = Resolutions[index];
            Process.Screen.Choose(w, h, full);
        }
    }

    public void ChangeQuality() => ApplyQuality(Quality?.Value ?? -1);

    /// <summary>Selects quality level 0..5; any other index changes nothing.</summary>
    public void ApplyQuality(int index)
    {
        if (index >= 0 && index < QualitySettings.Names.Count)
        {
            Process.Quality.SetLevel(index);
        }
    }

    /// <summary>
    /// Brings the toggles in line with the switches. Clearing a switch and then
    /// turning its toggle off runs the toggle's handler, which sets the switch
    /// again: the toggle shows the switch and the switch keeps its value.
    /// </summary>
    public void SetSound()
    {
        if (Sound.offbgm)
        {
            Sound.offbgm = false;
            if (sound.Length > 0)
            {
                sound[0].IsOn = false;
            }
        }
        if (Sound.offsfx)
        {
            Sound.offsfx = false;
            if (sound.Length > 1)
            {
                sound[1].IsOn = false;
            }
        }
    }

    // The game's own start-up screen, for a player who has not chosen one: a size or mode
    // given on the command line, or picked in the options of an earlier run, wins over it.
    // The host draws a full-screen request as a borderless window over the monitor,
    // and the resolution list in the options can always change it back.
    private void FullScreenStart()
    {
        if (PC && !Process.Screen.Chosen)
        {
            Process.Screen.SetResolution(1366, 768, true);
        }
    }

    private static void Show(GameObject? go, bool visible) => go?.SetActive(visible);
}
