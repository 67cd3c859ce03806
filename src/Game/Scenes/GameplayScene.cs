using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Duskvane.Game.Levels;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Scenes;

/// <summary>
/// Builds "Gameplay": the pools, the player (a soldier with the equipped weapon, the
/// camera behind him and the flashlight), the sun and the night look, one inactive
/// root per level with its enemies, the heads-up display with health bars, the
/// pause panel, the result stage, the touch controls, and the level controller over them.
/// Widget object names are stable for scripts: ButtonPause, ButtonResume,
/// ButtonRestart, ButtonMenu, TextKill, TextCoin, TextLives, TextName,
/// TextLevel, TextTips, TextTips2, TextHeal, ButtonFire, ButtonHeal, TextHealTouch, and the
/// result stage's (see <see cref="ResultStage"/>).
/// </summary>
internal static class GameplayScene
{
    public static readonly Color DayAmbient = new(0.42f, 0.42f, 0.46f);
    public static readonly Color NightAmbient = new(0.05f, 0.06f, 0.11f);
    /// <summary>Width and height of the camera's volume: thin, so the walls beside the player stay drawn.</summary>
    public const float CameraVolumeWidth = 0.4f;

    /// <summary>Where the camera's volume aims, on the player; it ends this far short of it.</summary>
    public static readonly Vector3 PlayerChest = new(0, 1.2f, 0);
    public const float CameraVolumeShortOfPlayer = 1f;

    /// <summary>Where the camera's volume starts, in front of the lens.</summary>
    private const float NearOfLens = 0.4f;

    public static readonly SkyLook NightSky = new(SkyKind.Gradient, new Color(0.01f, 0.01f, 0.04f), new Color(0.05f, 0.06f, 0.13f));

    public static void Build(Scene scene, GameProcess process)
    {
        var profile = process.Services.GetRequiredService<PlayerProfile>();
        var settings = process.Services.GetService<GameSettings>() ?? new GameSettings();
        StartedWithoutMenu(process, settings);

        var lighting = scene.Lighting;
        lighting.AmbientColor = DayAmbient;
        lighting.SkyTop = new Color(0.3f, 0.5f, 0.85f);
        lighting.SkyHorizon = new Color(0.78f, 0.85f, 0.95f);

        var sound = MenuWorld.Sounds(SoundBank.Shared.PlayMusic);
        new GameObject("ObjectPooler").AddComponent<ObjectPooler>();

        var sun = new GameObject("Sun");
        var sunLight = sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.05f, Color = new Color(1f, 0.96f, 0.88f), Shadows = true });
        sun.Transform.EulerAngles = new Vector3(52, 35, 0);

        var kind = profile.WeaponInUse;
        var character = CampaignActors.Player(kind is >= 0 and < ShopController.WeaponKinds ? kind : 0, sound, out var camera, out var flashlight, out _);
        var player = character.GameObject;
        var playerControl = player.GetComponent<PlayerController>()!;

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.Transform;
        // The bars first, so the heads-up display and the panels are drawn over them.
        var barsObject = UiKit.Node("HealthBars", canvas, 0, 0, 0, 0);
        barsObject.GetComponent<RectTransform>()!.Stretch();
        var bars = barsObject.AddComponent(new HealthBars { Eye = camera });
        bars.Track(character, "BarPlayer");

        var levels = Levels(player.Transform, sound, bars, process);

        var controller = new GameObject("GameController").AddComponent(new GameController
        {
            PlayerObject = player,
            Player = playerControl,
            CameraObject = camera.GameObject,
            Sun = sunLight,
            Flashlight = flashlight,
            NightAmbient = NightAmbient,
            Sky = NightSky,
            Level = levels,
        });

        var hud = UiKit.Node("UIGame", canvas, 0, 0, 0, 0);
        hud.GetComponent<RectTransform>()!.Stretch();
        controller.GameplayPanel = hud;
        // Part of the heads-up display, so the result stage hides the sticks and buttons with it.
        var touch = TouchControls.Build(hud.Transform, character.Shoot, playerControl.UseMedicine);
        controller.AimArea = touch.Area;
        controller.MedicinePanel = touch.HealButton.GameObject;
        controller.Heal2 = touch.HealCount;
        Hud(hud, controller, sound);
        PausePanel(canvas, controller, sound);
        ResultScene(controller, sound, camera, settings);
        CameraVolume(camera, player.Transform);
        // Last and on a canvas of its own above the result stage's, so the games service's
        // screens and its unlock notice are drawn over the level and its result.
        var games = new GameObject("GamesCanvas");
        games.AddComponent(new Canvas { SortOrder = 20 });
        GamesOverlayScene.Build(games.Transform, sound);
    }

    // A level started straight from the command line: the level it names, then what the menu would have done first.
    private static void StartedWithoutMenu(GameProcess process, GameSettings settings)
    {
        if (settings.StartLevel is { } level)
        {
            process.Services.GetRequiredService<CampaignRun>().Level = level;
            // Once: a later load of this scene plays the level the game chose.
            settings.StartLevel = null;
        }
        WithoutMenu.Prepare(process, settings);
    }

    private static GameObject[] Levels(Transform player, Sound sound, HealthBars bars, GameProcess process)
    {
        var roots = new GameObject[LevelMap.Count];
        for (var n = 0; n < LevelMap.Count; n++)
        {
            if (!LevelMap.TryLoad(n, out var map, out var error))
            {
                process.Log.Warning("level " + n.ToString(CultureInfo.InvariantCulture) + " cannot be played: " + error!.Message);
                continue;
            }
            var root = LevelBuilder.Build(map!, n);
            var index = 0;
            foreach (var spawn in map!.Enemies)
            {
                var enemy = CampaignActors.Enemy(root.Transform, spawn, index++, player, sound);
                bars.Track(enemy.Character!, "Bar" + enemy.GameObject.Name);
            }
            roots[n] = root;
        }
        return roots;
    }

    private static void Hud(GameObject hud, GameController controller, Sound sound)
    {

        var card = UiKit.Card("HudCard", hud.Transform, 0, 0, 340, 96, 190, 62);
        card.GetComponent<Image>()!.RaycastTarget = false;
        controller.PlayerNameText = Line("TextName", card.Transform, 0, 0.3f, 24, UiKit.Ink, 18, 170, bold: true);
        controller.LevelText = Line("TextLevel", card.Transform, 1, 0.3f, 22, UiKit.Gold, -18 - 150, 150, TextAnchor.MiddleRight);
        controller.KillsText = Line("TextKill", card.Transform, 0, 0.72f, 22, UiKit.Ink, 18, 140);
        controller.CoinsText = Line("TextCoin", card.Transform, 1, 0.72f, 22, UiKit.Gold, -18 - 150, 150, TextAnchor.MiddleRight);

        var lives = UiKit.Card("LivesCard", hud.Transform, 0, 0, 100, 96, 424, 62);
        lives.GetComponent<Image>()!.RaycastTarget = false;
        var label = UiKit.Label("LabelLives", lives.Transform, "Lives", 0.5f, 0.28f, 90, 30, size: 18);
        label.Color = UiKit.Muted;
        label.RaycastTarget = false;
        controller.LivesText = Line("TextLives", lives.Transform, 0.5f, 0.68f, 34, new Color(1f, 0.45f, 0.45f), -40, 80, TextAnchor.MiddleCenter, bold: true);

        var tips = UiKit.Label("TextTips", hud.Transform, string.Empty, 0.5f, 0, 900, 40, 0, 150, 28);
        tips.RaycastTarget = false;
        tips.Color = UiKit.Gold;
        tips.Outline = new Color(0, 0, 0, 0.8f);
        controller.Tips = tips;
        var tips2 = UiKit.Label("TextTips2", hud.Transform, string.Empty, 0.5f, 0, 900, 34, 0, 190, 22);
        tips2.RaycastTarget = false;
        tips2.Outline = new Color(0, 0, 0, 0.8f);
        controller.Tips2 = tips2;

        (controller.MedicineKeyPanel, controller.Heal) = HealHint(hud.Transform);

        var crosshair = UiKit.Node("Crosshair", hud.Transform, 0.5f, 0.5f, 10, 10);
        crosshair.AddComponent(new Image { Color = new Color(1, 1, 1, 0.8f), Round = true, RaycastTarget = false });

        UiKit.Button("ButtonPause", hud.Transform, "II", 1, 0, 64, 64, sound, controller.Pause, -52, 52, 26);
    }

    /// <summary>Keyboard mode's heal hint, hidden at first: the H key and the count of kits in hand.</summary>
    internal static (GameObject Hint, Text Count) HealHint(Transform hud)
    {
        var hint = UiKit.Card("UIMedicPC", hud, 1, 1, 170, 64, -105, -52);
        hint.GetComponent<Image>()!.RaycastTarget = false;
        var key = UiKit.Node("KeyH", hint.Transform, 0, 0.5f, 44, 44, 36, 0);
        key.AddComponent(new Image { Color = new Color(0.92f, 0.92f, 0.95f), CornerRadius = 8, RaycastTarget = false });
        var letter = UiKit.Label("Label", key.Transform, "H", 0.5f, 0.5f, 44, 44, size: 26);
        letter.Color = new Color(0.1f, 0.1f, 0.14f);
        letter.Bold = true;
        letter.RaycastTarget = false;
        var count = Line("TextHeal", hint.Transform, 0, 0.5f, 26, UiKit.Ink, 70, 90, TextAnchor.MiddleCenter, bold: true);
        hint.SetActive(false);
        return (hint, count);
    }

    internal static Text Line(string name, Transform parent, float ax, float ay, float size, Color color, float x = 0, float width = 200,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var text = UiKit.Label(name, parent, string.Empty, ax, ay, width, 34, x + (width / 2), 0, size, align);
        text.Color = color;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    private static void PausePanel(Transform canvas, GameController controller, Sound sound)
    {
        var panel = UiKit.Panel("UIPause", canvas);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), RaycastTarget = true });
        var card = UiKit.Card("PauseCard", panel.Transform, 0.5f, 0.5f, 420, 380);
        UiKit.Label("PauseTitle", card.Transform, "Paused", 0.5f, 0.14f, 380, 56, size: 40).Color = UiKit.Gold;
        UiKit.Button("ButtonResume", card.Transform, "Resume", 0.5f, 0.4f, 280, 60, sound, controller.Pause);
        UiKit.Button("ButtonRestart", card.Transform, "Restart level", 0.5f, 0.6f, 280, 60, sound, controller.Restart);
        UiKit.Button("ButtonMenu", card.Transform, "Back to menu", 0.5f, 0.8f, 280, 60, sound, controller.BackToMenu);
        controller.PausePanel = panel;
    }

    // The result stage: its own root, so the camera can move into it, with a canvas over the heads-up display.
    private static void ResultScene(GameController controller, Sound sound, Camera camera, GameSettings settings)
    {
        var stage = new GameObject("RetryScene");
        var canvasObject = new GameObject("ResultCanvas");
        canvasObject.Transform.SetParent(stage.Transform, false);
        canvasObject.AddComponent(new Canvas { SortOrder = 10 });
        var w = ResultStage.Build(canvasObject.Transform, sound, controller.Retry, controller.Next, controller.BackToMenu, controller.ShowRewardedAd);
        w.Panel.SetActive(true);
        stage.SetActive(false);
        controller.RetryPanel = stage;
        controller.ResultTexts = w.Lines;
        controller.Winner = w.Winner;
        controller.Loser = w.Loser;
        controller.NewBestScore = w.NewBestScore;
        controller.Button = w.MenuButton;
        controller.RetryButton = w.RetryButton;
        controller.NextButton = w.NextButton;
        controller.ShareButton = w.ShareButton;
        controller.VideoAds = w.RewardButton;
        controller.InfoAds = w.RewardInfo;
        controller.ShareLevel = w.ShareLevel;
        controller.ShareScore = w.ShareScore;
        controller.GameID = settings.AdGameId;
        controller.TestMode = settings.AdTestMode;
        controller.ResultTurn = camera.GameObject.AddComponent(new CameraRotate { Speed = 1, Enabled = false });
    }

    // Scenery between the camera and the player stops drawing while it is in this volume: a thin box
    // along the line from the lens to the player's chest (a wall he backs against hides him from the
    // high camera), from just in front of the lens to short of him.
    private static void CameraVolume(Camera camera, Transform player)
    {
        var run = player.GameObject.Process.Services.GetRequiredService<CampaignRun>();
        var go = new GameObject("CameraVolume");
        go.Transform.SetParent(camera.Transform, false);
        var lens = camera.Transform.Position;
        var chest = player.TransformPoint(PlayerChest);
        go.Transform.LookAt(chest);
        var length = Vector3.Distance(lens, chest) - NearOfLens - CameraVolumeShortOfPlayer;
        go.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic, UseGravity = false });
        go.AddComponent(new BoxCollider
        {
            Size = new Vector3(CameraVolumeWidth, CameraVolumeWidth, length),
            Center = new Vector3(0, 0, NearOfLens + (length / 2)),
            IsTrigger = true,
        });
        go.AddComponent(new CameraCollision { DeathGrace = () => run.Dead });
    }
}
