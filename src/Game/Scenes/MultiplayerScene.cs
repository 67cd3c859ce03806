using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Controls;
using Duskvane.Game.Match;
using Duskvane.Game.Levels;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Scenes;

/// <summary>
/// Builds "Multiplayer": the arena from its map, the sun, the scene camera over the arena,
/// the match object (its view, the heads-up display, the result stage, the match session,
/// the team score and the chat), the heads-up display's widgets with the team tallies and
/// the chat panel, the loading, pause and result panels, and the touch controls. The
/// soldiers come in by networked creation. Widget object names are stable for scripts:
/// TextTeam, TextName, TextCoin, TextLives, TextTips, TextTips2, TextHeal, TextScoreRed,
/// TextScoreBlue, ChatPanel, ChatEntry, ButtonSend, ButtonPause, UILoading, TextStatus,
/// TextReason, ButtonLeaveLoading, UIPause, ButtonResume, ButtonLeavePause, ButtonFire,
/// ButtonHeal, and the result stage's (ResultPanel, TextCoin, TextKill, TextScore, Winner,
/// Loser, ButtonBack, ShareAds, ButtonShare, ButtonVideoAds).
/// </summary>
internal static class MultiplayerScene
{
    public const string Name = "Multiplayer";

    /// <summary>View id of the match object: a scene object, the same on every client.</summary>
    public const int MatchViewId = 1;

    public static readonly string[] ResultLines = ["TextCoin", "TextKill", "TextScore"];

    public static void Build(Scene scene, GameProcess process)
    {
        var settings = process.Services.GetService<GameSettings>() ?? new GameSettings();
        WithoutMenu.Prepare(process, settings);

        var lighting = scene.Lighting;
        lighting.AmbientColor = GameplayScene.DayAmbient;
        lighting.SkyTop = new Color(0.3f, 0.5f, 0.85f);
        lighting.SkyHorizon = new Color(0.78f, 0.85f, 0.95f);

        var sound = MenuWorld.Sounds(SoundBank.Shared.PlayMusic);
        var sun = new GameObject("Sun");
        var sunLight = sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.05f, Color = new Color(1f, 0.96f, 0.88f), Shadows = true });
        sun.Transform.EulerAngles = new Vector3(52, 35, 0);

        var (arena, problem) = LoadArena(process);
        var cam = SceneCamera(arena);

        // The object keeps its old name: scripts and tests find the match by it.
        var match = new GameObject("NetworkController");
        match.AddComponent(new NetworkView { ViewId = MatchViewId });
        // The display and the result stage before the session, which takes them as it wakes;
        // the session's frame still runs before the team score's and the chat's.
        var hud = match.AddComponent<MatchHud>();
        var result = match.AddComponent(new MatchResult
        {
            Cam = cam,
            GameID = settings.AdGameId,
            TestMode = settings.AdTestMode,
        });
        var session = match.AddComponent(new MatchSession
        {
            SpawnPoints = arena?.Spawner ?? [],
            Cam = cam,
            Sun = sunLight,
            NightAmbient = GameplayScene.NightAmbient,
            Sky = GameplayScene.NightSky,
        });
        var score = match.AddComponent<TeamScore>();
        var chat = match.AddComponent<ChatFeature>();

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.Transform;
        var play = UiKit.Node("UIGame", canvas, 0, 0, 0, 0);
        play.GetComponent<RectTransform>()!.Stretch();
        play.SetActive(false);
        session.GameplayPanel = play;
        result.GameplayPanel = play;
        var touch = TouchControls.Build(play.Transform, session.Shoot, session.UseMedicine);
        session.AimArea = touch.Area;
        session.AimStick = touch.AimStick.GameObject;
        hud.MedicinePanel = touch.HealButton.GameObject;
        hud.HealKeyText = touch.HealCount;
        Hud(play.Transform, hud, session, score, sound);
        Chat(play.Transform, chat, sound, settings.PC);
        Loading(canvas, hud, session, sound, problem);
        Pause(canvas, session, sound);
        Result(result, session, sound);
        // Over the result stage too: a won match unlocks the team's achievement there.
        var overlayCanvas = new GameObject("OverlayCanvas");
        overlayCanvas.AddComponent(new Canvas { SortOrder = 20 });
        GamesOverlayScene.Build(overlayCanvas.Transform, sound);
    }

    private static (MatchArena? Arena, string? Problem) LoadArena(GameProcess process)
    {
        try
        {
            return (MatchArena.Build(MatchArena.Load(process.Services.GetService<GameSettings>()?.ArenaFolder), process.Services.GetRequiredService<MatchState>()), null);
        }
        catch (LevelFormatException e)
        {
            process.Log.Warning("match: the arena cannot be played: " + e.Message);
            return (null, "The arena cannot be played: " + e.Message);
        }
    }

    // High over the southern edge, looking north across the whole arena.
    private static Camera SceneCamera(MatchArena? arena)
    {
        var centre = arena?.Centre ?? Vector3.Zero;
        var depth = arena is null ? 40 : arena.Max.Z - arena.Min.Z;
        var go = new GameObject("Cam");
        go.Transform.Position = centre + new Vector3(0, depth * 0.75f, -depth * 0.55f);
        go.Transform.EulerAngles = new Vector3(52, 0, 0);
        var cam = go.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.3f, FarClip = 250 });
        go.SetActive(false);
        return cam;
    }

    private static void Hud(Transform play, MatchHud hud, MatchSession session, TeamScore score, Sound sound)
    {
        var card = UiKit.Card("HudCard", play, 0, 0, 340, 96, 190, 62);
        card.GetComponent<Image>()!.RaycastTarget = false;
        hud.NameText = GameplayScene.Line("TextName", card.Transform, 0, 0.28f, 22, UiKit.Ink, 18, 170, bold: true);
        hud.TeamText = GameplayScene.Line("TextTeam", card.Transform, 1, 0.28f, 20, UiKit.Gold, -18 - 140, 140, TextAnchor.MiddleRight);
        hud.CoinsText = GameplayScene.Line("TextCoin", card.Transform, 1, 0.7f, 22, UiKit.Gold, -18 - 90, 90, TextAnchor.MiddleRight);
        var coinIcon = UiKit.Node("CoinIcon", card.Transform, 1, 0.7f, 18, 18, -18 - 100, 0);
        coinIcon.AddComponent(new Image { Color = UiKit.Gold, Round = true, BorderColor = new Color(0.6f, 0.4f, 0.1f), BorderWidth = 2, RaycastTarget = false });
        var bar = UiKit.Node("HealthBar", card.Transform, 0, 0.7f, 170, 16, 18 + 85, 0);
        hud.HealthBar = bar.AddComponent(new Slider { MinValue = 0, MaxValue = 1, Interactable = false, RaycastTarget = false });
        hud.HealthBar.SetValueWithoutNotify(1);

        var lives = UiKit.Card("LivesCard", play, 0, 0, 100, 96, 424, 62);
        lives.GetComponent<Image>()!.RaycastTarget = false;
        var label = UiKit.Label("LabelLives", lives.Transform, "Lives", 0.5f, 0.28f, 90, 30, size: 18);
        label.Color = UiKit.Muted;
        label.RaycastTarget = false;
        hud.LivesText = GameplayScene.Line("TextLives", lives.Transform, 0.5f, 0.68f, 34, new Color(1f, 0.45f, 0.45f), -40, 80, TextAnchor.MiddleCenter, bold: true);

        score.RedText = Tally("TextScoreRed", play, -70, new Color(0.75f, 0.16f, 0.13f, 0.88f));
        score.BlueText = Tally("TextScoreBlue", play, 70, new Color(0.16f, 0.3f, 0.78f, 0.88f));

        hud.TipsText = Tip("TextTips", play, 170, 28, UiKit.Gold);
        hud.HealTipText = Tip("TextTips2", play, 208, 22, UiKit.Ink);

        (hud.MedicineKeyPanel, hud.HealText) = GameplayScene.HealHint(play);

        UiKit.Button("ButtonPause", play, "II", 1, 0, 64, 64, sound, session.Pause, -52, 52, 26);
    }

    // A team's tally in its colour, the side's name over the number.
    private static Text Tally(string name, Transform hud, float x, Color colour)
    {
        var box = UiKit.Node(name + "Box", hud, 0.5f, 0, 120, 84, x, 56);
        box.AddComponent(new Image { Color = colour, CornerRadius = 14, BorderColor = new Color(1, 1, 1, 0.6f), BorderWidth = 2, RaycastTarget = false });
        var text = UiKit.Label(name, box.Transform, string.Empty, 0.5f, 0.5f, 110, 80, size: 28);
        text.Bold = true;
        text.RaycastTarget = false;
        text.Outline = new Color(0, 0, 0, 0.6f);
        return text;
    }

    private static Text Tip(string name, Transform hud, float y, float size, Color colour)
    {
        var tip = UiKit.Label(name, hud, string.Empty, 0.5f, 0, 900, 40, 0, y, size);
        tip.RaycastTarget = false;
        tip.Color = colour;
        tip.Outline = new Color(0, 0, 0, 0.8f);
        return tip;
    }

    // The chat panel under the heads-up card: the kept lines, the entry, and a send button in touch mode.
    private static void Chat(Transform hud, ChatFeature chat, Sound sound, bool pc)
    {
        var panel = UiKit.Card("ChatCard", hud, 0, 0, 420, 170, 230, 210);
        panel.GetComponent<Image>()!.Color = new Color(0.05f, 0.06f, 0.1f, 0.6f);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var lines = UiKit.Label("ChatPanel", panel.Transform, string.Empty, 0, 0, 0, 0, size: 18, align: TextAnchor.LowerLeft);
        lines.Rect.Stretch(12);
        lines.RaycastTarget = false;
        lines.Wrap = true;
        chat.LinesText = lines;

        var entryWidth = pc ? 420f : 330f;
        var field = UiKit.Node("ChatEntry", hud, 0, 0, entryWidth, 44, 20 + (entryWidth / 2), 320);
        field.AddComponent(new Image { Color = new Color(0.95f, 0.94f, 0.9f, 0.92f), CornerRadius = 8, BorderColor = UiKit.Gold, BorderWidth = 2 });
        chat.Entry = field.AddComponent(new InputField
        {
            Placeholder = pc ? ChatFeature.HintKeyboard : ChatFeature.HintTouch,
            FontSize = 20,
            CharacterLimit = ChatFeature.MaxLineLength,
        });
        if (!pc)
        {
            UiKit.Button("ButtonSend", hud, "Send", 0, 0, 80, 44, sound, chat.Send, 20 + entryWidth + 50, 320, 20);
        }
    }

    private static void Loading(Transform canvas, MatchHud hud, MatchSession session, Sound sound, string? problem)
    {
        var panel = UiKit.Panel("UILoading", canvas);
        panel.AddComponent(new Image { Color = new Color(0.03f, 0.03f, 0.06f, 0.82f), RaycastTarget = true });
        var card = UiKit.Card("LoadingCard", panel.Transform, 0.5f, 0.5f, 760, 330);
        hud.StatusText = UiKit.Label("TextStatus", card.Transform, string.Empty, 0.5f, 0.24f, 700, 60, size: 38);
        hud.StatusText.Color = UiKit.Gold;
        hud.StatusText.Bold = true;
        hud.ReasonText = UiKit.Label("TextReason", card.Transform, problem ?? string.Empty, 0.5f, 0.5f, 700, 80, size: 22);
        hud.ReasonText.Wrap = true;
        hud.ReasonText.Color = UiKit.Muted;
        UiKit.Button("ButtonLeaveLoading", card.Transform, "Leave", 0.5f, 0.8f, 260, 60, sound, session.Exit);
        panel.SetActive(true);
        session.LoadingPanel = panel;
    }

    private static void Pause(Transform canvas, MatchSession session, Sound sound)
    {
        var panel = UiKit.Panel("UIPause", canvas);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), RaycastTarget = true });
        var card = UiKit.Card("PauseCard", panel.Transform, 0.5f, 0.5f, 420, 320);
        UiKit.Label("PauseTitle", card.Transform, "Paused", 0.5f, 0.17f, 380, 56, size: 40).Color = UiKit.Gold;
        UiKit.Label("PauseNote", card.Transform, "The match goes on", 0.5f, 0.34f, 380, 30, size: 20).Color = UiKit.Muted;
        UiKit.Button("ButtonResume", card.Transform, "Resume", 0.5f, 0.55f, 280, 60, sound, session.Pause);
        UiKit.Button("ButtonLeavePause", card.Transform, "Leave match", 0.5f, 0.8f, 280, 60, sound, session.Exit);
        session.PausePanel = panel;
    }

    private static void Result(MatchResult result, MatchSession session, Sound sound)
    {
        var canvasObject = new GameObject("ResultCanvas");
        canvasObject.AddComponent(new Canvas { SortOrder = 10 });
        var w = ResultStage.Build(canvasObject.Transform, sound, retry: () => { }, next: () => { }, back: session.Exit,
            rewardedAdvert: result.ShowRewardedAd, winTitle: "Your Team Wins!", loseTitle: "You Lose", lineNames: ResultLines);
        // The match has no retry or next (they stay hidden): leaving is the way on, from the middle.
        var leave = w.MenuButton.GetComponent<RectTransform>()!;
        leave.AnchoredPosition = leave.AnchoredPosition with { X = 0 };
        w.RewardInfo.Content = "Get 300 Coins";
        // The share and the rewarded advert show and hide together.
        var shareAds = UiKit.Node("ShareAds", w.Panel.Transform, 0, 0, 0, 0);
        shareAds.GetComponent<RectTransform>()!.Stretch();
        foreach (var b in new[] { w.ShareButton, w.RewardButton })
        {
            b.Transform.SetParent(shareAds.Transform, false);
            b.SetActive(true);
        }
        w.Panel.SetActive(true);
        canvasObject.SetActive(false);
        result.ResultPanel = canvasObject;
        result.ResultTexts = w.Lines;
        result.Win = w.Winner;
        result.Lose = w.Loser;
        result.NewBestScore = w.NewBestScore;
        result.Button = w.MenuButton;
        result.ShareAds = shareAds;
        result.ShareLevel = w.ShareLevel;
        result.ShareScore = w.ShareScore;
    }
}
