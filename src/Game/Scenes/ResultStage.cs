using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Sharing;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Scenes;

/// <summary>The widgets of a result stage, as the level end and its share button use them.</summary>
internal sealed record ResultWidgets(
    GameObject Panel,
    Text[] Lines,
    GameObject Winner,
    GameObject Loser,
    GameObject NewBestScore,
    GameObject MenuButton,
    GameObject RetryButton,
    GameObject NextButton,
    GameObject ShareButton,
    GameObject RewardButton,
    Text RewardInfo,
    GameObject SharePanel,
    Text ShareLevel,
    Text ShareScore,
    Share Share);

/// <summary>
/// Builds the result panel on a canvas: the winner and loser signs, the three
/// tally lines, the new-best sign, the buttons (hidden until the tally ends), and
/// the share panel that goes into the shared picture with the share button's
/// behaviour. Object names are stable for scripts: ResultPanel, TextKill,
/// TextCoin, TextScore, Winner, Loser, TextHighScoreNew, ButtonRetry, ButtonNext,
/// ButtonBack, ButtonShare, ButtonVideoAds, SharePanel, TextShareStatus.
/// </summary>
internal static class ResultStage
{
    /// <summary>The campaign's tally lines; a match names its own.</summary>
    public static readonly string[] LevelLines = ["TextKill", "TextCoin", "TextScore"];

    public static ResultWidgets Build(Transform canvas, Sound sound, Action retry, Action next, Action back, Action rewardedAdvert,
        string winTitle = "Level Complete!", string loseTitle = "You Lost", string[]? lineNames = null)
    {
        var panel = UiKit.Panel("ResultPanel", canvas);
        // Low enough that an achievement's notice, which slides in at the top as a level is won, leaves it readable.
        var winner = UiKit.Title(panel.Transform, winTitle, 0.2f, 76);
        winner.GameObject.Name = "Winner";
        var loser = UiKit.Title(panel.Transform, loseTitle, 0.2f, 76);
        loser.GameObject.Name = "Loser";
        loser.Color = new Color(0.95f, 0.35f, 0.3f);
        winner.GameObject.SetActive(false);
        loser.GameObject.SetActive(false);

        var card = UiKit.Card("TallyCard", panel.Transform, 0.5f, 0.45f, 460, 250);
        var names = lineNames ?? LevelLines;
        var lines = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            lines[i] = UiKit.Label(names[i], card.Transform, string.Empty, 0.5f, 0.2f + (i * 0.27f), 360, 56, size: 40, align: TextAnchor.MiddleLeft);
            lines[i].GameObject.SetActive(false);
        }
        var best = UiKit.Label("TextHighScoreNew", panel.Transform, "New best score!", 0.5f, 0.66f, 500, 50, size: 34);
        best.Color = UiKit.Gold;
        best.Bold = true;
        best.GameObject.SetActive(false);

        var retryButton = UiKit.Button("ButtonRetry", panel.Transform, "Retry", 0.5f, 0.78f, 240, 60, sound, retry, x: -130);
        var nextButton = UiKit.Button("ButtonNext", panel.Transform, "Next level", 0.5f, 0.78f, 240, 60, sound, next, x: -130);
        var backButton = UiKit.Button("ButtonBack", panel.Transform, "Menu", 0.5f, 0.78f, 240, 60, sound, back, x: 130);
        var shareButton = UiKit.Button("ButtonShare", panel.Transform, "Share", 0.5f, 0.9f, 240, 54, sound, () => { }, x: -130);
        var video = UiKit.Button("ButtonVideoAds", panel.Transform, "Continue ?", 0.5f, 0.9f, 240, 54, sound, rewardedAdvert, x: 130);
        video.GetComponent<Image>()!.Color = UiKit.BuyColor;
        foreach (var b in new[] { retryButton, nextButton, backButton, shareButton, video })
        {
            b.GameObject.SetActive(false);
        }
        var status = UiKit.Label("TextShareStatus", panel.Transform, string.Empty, 0.5f, 0.97f, 1200, 30, size: 20);
        status.Color = UiKit.Muted;

        // What the shared picture shows over the world: the game, the level and the score.
        var shares = UiKit.Panel("SharePanel", canvas);
        var shareCard = UiKit.Card("ShareCardPicture", shares.Transform, 0.5f, 0.5f, 700, 360);
        shareCard.GetComponent<Image>()!.Color = new Color(0.09f, 0.06f, 0.14f, 0.92f);
        UiKit.Title(shareCard.Transform, "Duskvane", 0.2f, 70);
        var level = UiKit.Label("TextShareLevel", shareCard.Transform, string.Empty, 0.5f, 0.45f, 640, 50, size: 34);
        var score = UiKit.Label("TextShareScore", shareCard.Transform, string.Empty, 0.5f, 0.63f, 640, 50, size: 34);
        score.Color = UiKit.Gold;
        score.Bold = true;
        UiKit.Label("TextShareCall", shareCard.Transform, "Can you beat my highscore?", 0.5f, 0.85f, 640, 40, size: 24).Color = UiKit.Muted;

        // Not on the result panel: the share hides that panel, and a hidden object's routines stop.
        var shareObject = new GameObject("Share");
        shareObject.Transform.SetParent(canvas, false);
        var share = shareObject.AddComponent(new Share { ResultScene = panel, Shares = shares, Status = status });
        shareButton.OnClick.AddListener(share.ShareNow);
        return new ResultWidgets(panel, lines, winner.GameObject, loser.GameObject, best.GameObject, backButton.GameObject,
            retryButton.GameObject, nextButton.GameObject, shareButton.GameObject, video.GameObject, video.Label!, shares, level, score, share);
    }
}
