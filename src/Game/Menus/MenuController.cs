using Duskvane.Game.Flow;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;
using Duskvane.Game.Levels;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Audio;

namespace Duskvane.Game.Menus;

/// <summary>
/// The menu's screens under one state number, <see cref="Screen"/>, that survives
/// scene loads: 0 exit confirmation, 1 main screen, 2 mode menu, 3 a screen opened
/// from the mode menu, 4 name entry. Also name entry, campaign start, the
/// resolution and quality lists, the sound toggles and the developer cheat.
/// </summary>
public sealed class MenuController : Behaviour
{
    [Inject]
    private OverlayState overlay = null!;

    [Inject]
    private SoundSettings soundSettings = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private ShopState shop = null!;

    [Inject]
    private PlayerProfile profile = null!;

    public enum ControlScheme
    {
        PC = 0,
        Touch = 1,
    }

    /// <summary>Screen sizes of the resolution list, by index.</summary>
    public static readonly (int Width, int Height, bool FullScreen)[] Resolutions =
    [
        (1366, 768, true),
        (1280, 720, true),
        (1024, 720, true),
        (800, 600, true),
        (640, 480, false),
    ];

    public ControlScheme Controls = ControlScheme.PC;
    public bool UseCheat;
    public int CheatCount;

    /// <summary>Cheat weights and values (developer settings).</summary>
    public int CheatMenuWeight = 5;
    public int CheatSubWeight = 1;
    public int CheatCoinValue = 7;
    public int CheatLevelValue = 15;

    public InputField? NameEntry;
    public Text? Hello;
    public Text? Highscore;

    /// <summary>0 music, 1 sound effects.</summary>
    public Toggle[] Sound = [];

    public GameObject? NamePanel;
    public GameObject? UIMain;
    public GameObject? UIExit;
    public GameObject? UIMenu;
    public GameObject? OptionsPanel;
    public GameObject? UICredit;
    public GameObject? UIShop;
    public GameObject? LevelSelectPanel;
    public GameObject? UIRoom;
    public GameObject? GamesPanel;

    public Camera? MainCam;
    public Camera? Cam;

    public Dropdown? ScreenResolution;
    public Dropdown? Quality;

    public CreditAnim? Credits;

    protected override void Start()
    {
        if (Controls == ControlScheme.PC)
        {
            menuState.PcMode = true;
            Show(ScreenResolution?.GameObject, true);
            Show(Quality?.GameObject, true);
            Show(GamesPanel, false);
        }
        profile.UserName = Process.Preferences.GetString(PreferenceKeys.UserName);
        if (string.IsNullOrEmpty(profile.UserName))
        {
            Show(NamePanel, true);
            // The player can type the name at once, without clicking the field first.
            NameEntry?.Focus();
            FullScreenStart();
            menuState.Screen = 4;
        }
        else if (menuState.Screen <= 1 || menuState.Screen > 3)
        {
            // A state past the table (only a name entry that was confirmed elsewhere) opens the main screen rather than no screen.
            Show(UIMain, true);
            FullScreenStart();
            menuState.Screen = 1;
        }
        if (menuState.Screen == 2)
        {
            Show(UIMenu, true);
            Show(UIMain, false);
        }
        else if (menuState.Screen == 3)
        {
            Show(UIMenu, false);
            Show(LevelSelectPanel, true);
        }
        profile.LoadWeaponInUse();
        menuState.InMatch = false;
        if (Process.Services.GetService<IRoomClient>() is { } room)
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
        if (Hello)
        {
            Hello!.Content = "Hello, " + profile.UserName;
        }
        if (Highscore)
        {
            Highscore!.Content = profile.HighScore.ToString(CultureInfo.InvariantCulture);
        }
        // Space typed into a text entry (a room name) is a letter, not a step back.
        var typing = Process.UI.Focused is not null;
        // The games service's overlay has the keys while it is open: Escape closes it, not a menu page.
        if ((Input.GetKeyDown(Key.Escape) || (Input.GetKeyDown(Key.Space) && !typing)) && menuState.Screen != 4 && !overlay.TakesKeys(Time.FrameCount))
        {
            ShowScreen();
        }
        if (UseCheat)
        {
            Cheat(typing);
        }
    }

    private void Cheat(bool typing)
    {
        if (CheatCount == CheatCoinValue)
        {
            profile.Coins += 1000;
            profile.SaveCoins(profile.Coins);
            CheatCount = 0;
        }
        else if (CheatCount >= CheatLevelValue)
        {
            if (profile.Level <= 10)
            {
                profile.SaveLevel(1);
            }
            CheatCount = 0;
        }
        if (Input.GetKeyDown(Key.R) && !typing)
        {
            profile.Wipe();
        }
    }

    /// <summary>Confirms the typed name.</summary>
    public void ConfirmName()
    {
        menuState.Screen = 1;
        Show(NamePanel, false);
        Show(UIMain, true);
        profile.UserName = NameEntry?.Text ?? string.Empty;
        Process.Preferences.SetString(PreferenceKeys.UserName, profile.UserName);
        Process.Preferences.Flush();
    }

    /// <summary>Starts the campaign: level 0 for a new player, else the level select. A level 0 whose map is refused is not started.</summary>
    public void Campaign()
    {
        if (profile.Level <= 0)
        {
            if (!LevelMap.TryLoad(0, out _, out var error))
            {
                Process.Log.Warning("level 0 cannot be started: " + error!.Message);
                return;
            }
            menuState.Screen = 2;
            Process.Scenes.LoadScene("Gameplay");
        }
        else
        {
            menuState.Screen = 3;
            Show(UIMenu, false);
            Show(LevelSelectPanel, true);
        }
    }

    public void TeamMatch()
    {
        menuState.InMatch = true;
        menuState.Screen = 2;
        Process.Scenes.LoadScene("Multiplayer");
    }

    public void Quit() => Process.Quit();

    public void NextScreen() => menuState.Screen++;

    public void PreviousScreen()
    {
        menuState.Screen--;
        shop.ShownKind = 0;
    }

    /// <summary>One step back by the screen state (Escape, Space and the back buttons).</summary>
    public void ShowScreen()
    {
        switch (menuState.Screen)
        {
            case 1:
                Show(UIMain, false);
                Show(UIExit, true);
                menuState.Screen = 0;
                break;
            case 0:
                Show(UIExit, false);
                Show(UIMain, true);
                menuState.Screen = 1;
                break;
            case 2:
                Show(UIMenu, false);
                Show(UIMain, true);
                CheatCount += CheatMenuWeight;
                menuState.Screen = 1;
                break;
            case 3:
                Show(OptionsPanel, false);
                Show(UIShop, false);
                Show(UICredit, false);
                Show(Cam?.GameObject, false);
                Show(LevelSelectPanel, false);
                Show(UIRoom, false);
                Show(MainCam?.GameObject, true);
                Show(UIMenu, true);
                shop.ShownKind = 0;
                Credits?.BackCredit();
                CheatCount += CheatSubWeight;
                menuState.Screen = 2;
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
        if (soundSettings.MusicOff)
        {
            soundSettings.MusicOff = false;
            if (Sound.Length > 0)
            {
                Sound[0].IsOn = false;
            }
        }
        if (soundSettings.EffectsOff)
        {
            soundSettings.EffectsOff = false;
            if (Sound.Length > 1)
            {
                Sound[1].IsOn = false;
            }
        }
    }

    // The game's own start-up screen, for a player who has not chosen one: a size or mode
    // given on the command line, or picked in the options of an earlier run, wins over it.
    // The host draws a full-screen request as a borderless window over the monitor,
    // and the resolution list in the options can always change it back.
    private void FullScreenStart()
    {
        if (menuState.PcMode && !Process.Screen.Chosen)
        {
            Process.Screen.SetResolution(1366, 768, true);
        }
    }

    private static void Show(GameObject? go, bool visible) => go?.SetActive(visible);
}
