/*
 * Creates the widget tree for the games service overlay and wires it to one GamesOverlay
 * component, which supplies the behaviour behind the buttons. Build makes that component first,
 * because the button callbacks are bound to its methods, then hands it the texts, fields and pages
 * as they are created. Three helpers build the account, achievements and board pages, each filling
 * in its own part of the same component. Nothing here fetches data or switches pages: the status,
 * message, row and notice texts start empty.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Online.Games;
using Duskvane.Game.GamesService;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Scenes;

/// <summary>
/// Builds the games service's overlay on a scene's canvas: a dimmed screen with
/// one card holding the account, achievements and leaderboard pages, and the
/// unlock notice at the top edge. Built last, so it draws over everything.
/// Widget names are stable for scripts (OverlayHandle, OverlayPassword,
/// ButtonOverlaySignIn, ButtonOverlayClose, ...).
/// </summary>
internal static class GamesOverlayScene
{
    /// <summary>
    /// Sets the length of the array given to the overlay; the row spacing in AchievementsPage is
    /// fitted to this number, so change both together.
    /// </summary>
    private const int AchievementRows = 15;
    private const int BoardRows = 10;

    /// <summary>
    /// Adds the dimmed screen first and the notice after it, both directly under the canvas, so the
    /// notice is drawn over the card. The caller picks the canvas and with it the layer: gameplay
    /// passes one with sort order 20, above its result canvas at 10.
    /// </summary>
    public static GamesOverlay Build(Transform canvas, Sound sound)
    {
        // On an object of its own, not under the root panel or the canvas, so deactivating the
        // panel does not deactivate this component.
        var overlay = new GameObject("GamesOverlay").AddComponent<GamesOverlay>();
        var root = UiKit.Panel("GamesOverlayRoot", canvas);
        // As a raycast target the dimmed backdrop takes the pointer, so clicks beside the card do
        // not reach widgets beneath it.
        root.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), RaycastTarget = true });
        // Below the strip where the unlock notice slides in, and solid, so nothing of the scene shows through.
        var card = UiKit.Card("OverlayCard", root.Transform, 0.5f, 0.5f, 1000, 620, 0, 32);
        card.GetComponent<Image>()!.Color = UiKit.CardColor.WithAlpha(1f);
        overlay.Root = root;
        overlay.Title = UiKit.Title(card.Transform, "Games service", 0.07f, size: 40);
        overlay.StatusLine = UiKit.Label("OverlayStatus", card.Transform, "", 0.5f, 0.15f, 940, 30, size: 20);
        overlay.StatusLine.Color = UiKit.Muted;
        UiKit.Button("ButtonOverlayAccount", card.Transform, "Account", 0.5f, 0.23f, 200, 44, sound, overlay.ShowAccount, x: -220, size: 22);
        UiKit.Button("ButtonOverlayAchievements", card.Transform, "Achievements", 0.5f, 0.23f, 200, 44, sound, overlay.ShowAchievements, size: 22);
        UiKit.Button("ButtonOverlayLeaderboard", card.Transform, "Leaderboard", 0.5f, 0.23f, 200, 44, sound, overlay.ShowBoard, x: 220, size: 22);
        UiKit.Button("ButtonOverlayClose", card.Transform, "Close", 1, 0, 120, 44, sound, overlay.Close, x: -80, y: 40, size: 22);
        overlay.MessageLine = UiKit.Label("OverlayMessage", card.Transform, "", 0.5f, 0.95f, 940, 30, size: 20);
        overlay.MessageLine.Color = UiKit.Gold;

        // The three pages share one rectangle, 390 high and centred at 0.603 of the 620-high card,
        // so about 179 to 569 from its top. That fits between the tab buttons, which end near 165,
        // and the message line, which starts at 574.
        overlay.AccountPage = AccountPage(card.Transform, overlay, sound);
        overlay.AchievementsPage = AchievementsPage(card.Transform, overlay);
        overlay.BoardPage = BoardPage(card.Transform, overlay, sound);

        // The unlock notice sits above the top edge until it slides in.
        var notice = UiKit.Card("UnlockNotice", canvas, 0.5f, 0, 480, 78, 0, -39);
        notice.GetComponent<Image>()!.Color = UiKit.CardColor.WithAlpha(0.95f);
        // The notice hangs from the canvas, not the root panel, so it can appear while the panel
        // is hidden. Its rectangle is handed over so that the overlay can move it.
        overlay.Notice = notice.GetComponent<RectTransform>();
        overlay.NoticeText = UiKit.Label("UnlockNoticeText", notice.Transform, "", 0.5f, 0.5f, 450, 70, size: 24);
        overlay.NoticeText.Color = UiKit.Gold;
        notice.SetActive(false);
        return overlay;
    }

    private static GameObject AccountPage(Transform card, GamesOverlay overlay, Sound sound)
    {
        var page = UiKit.Node("OverlayAccountPage", card, 0.5f, 0.603f, 940, 390);
        Row("OverlayHandleLabel", page.Transform, "Handle", 0.07f);
        overlay.HandleField = Field("OverlayHandle", page.Transform, "your handle", 0.07f);
        // Replaces the general limit of 128 that Field sets, so a handle cannot be typed longer
        // than HandleLimits allows.
        overlay.HandleField.CharacterLimit = HandleLimits.MaxLength;
        Row("OverlayPasswordLabel", page.Transform, "Password", 0.21f);
        overlay.PasswordField = Field("OverlayPassword", page.Transform, "8 characters or more", 0.21f);
        overlay.PasswordField.Masked = true;
        // Enter in a password field does what the player typed it for.
        overlay.PasswordField.OnSubmit.AddListener(_ => overlay.SignIn());
        Row("OverlayNewPasswordLabel", page.Transform, "New password", 0.35f);
        overlay.NewPasswordField = Field("OverlayNewPassword", page.Transform, "to set or change the password", 0.35f);
        overlay.NewPasswordField.Masked = true;
        // Runs the same action as the Set password button; the submitted text is dropped because
        // SetPassword takes no argument.
        overlay.NewPasswordField.OnSubmit.AddListener(_ => overlay.SetPassword());
        UiKit.Button("ButtonOverlaySignIn", page.Transform, "Sign in", 0.5f, 0.52f, 260, 48, sound, overlay.SignIn, x: -290, size: 22);
        UiKit.Button("ButtonOverlayCreate", page.Transform, "Create account", 0.5f, 0.52f, 260, 48, sound, overlay.Create, size: 22);
        UiKit.Button("ButtonOverlaySignOut", page.Transform, "Sign out", 0.5f, 0.52f, 260, 48, sound, overlay.SignOut, x: 290, size: 22);
        UiKit.Button("ButtonOverlayRename", page.Transform, "Name this account", 0.5f, 0.68f, 300, 48, sound, overlay.Rename, x: -170, size: 22);
        UiKit.Button("ButtonOverlaySetPassword", page.Transform, "Set password", 0.5f, 0.68f, 300, 48, sound, overlay.SetPassword, x: 170, size: 22);
        var help = UiKit.Label("OverlayHelp", page.Transform,
            "This machine signs in by itself with an account it made. Name it and give it a new password,\nthen sign in with that handle and password on another machine to play on with your progress.",
            0.5f, 0.89f, 920, 60, size: 18);
        help.Color = UiKit.Muted;
        help.Wrap = true;
        return page;
    }

    /// <summary>
    /// The caption is right-aligned and ends 230 left of the page's centre, while the input from
    /// Field begins 170 left of it. Passing both the same height fraction puts them on one line.
    /// </summary>
    private static void Row(string name, Transform parent, string caption, float ay) =>
        UiKit.Label(name, parent, caption, 0.5f, ay, 220, 40, x: -340, align: TextAnchor.MiddleRight).Color = UiKit.Muted;

    private static InputField Field(string name, Transform parent, string placeholder, float ay)
    {
        var field = UiKit.Node(name, parent, 0.5f, ay, 460, 46, x: 60);
        field.AddComponent(new Image { Color = new Color(0.95f, 0.94f, 0.9f), CornerRadius = 10, BorderColor = UiKit.Gold, BorderWidth = 2 });
        // The limit of 128 holds for both password fields, which do not override it.
        return field.AddComponent(new InputField { Placeholder = placeholder, FontSize = 22, CharacterLimit = 128 });
    }

    private static GameObject AchievementsPage(Transform card, GamesOverlay overlay)
    {
        var page = UiKit.Node("OverlayAchievementsPage", card, 0.5f, 0.603f, 940, 390);
        var rows = new Text[AchievementRows];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows touch without overlapping: a step of 0.0667 of the 390-high page is about 26,
            // the label height. The last of 15 is centred at 0.033 + 14 * 0.0667 = 0.967, just
            // inside the page. Names count from 1 and use the invariant culture, so scripts find
            // the same names on every machine.
            rows[i] = UiKit.Label("OverlayAchievement" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), page.Transform, "", 0.5f, 0.033f + (i * 0.0667f), 920, 26, size: 18, align: TextAnchor.MiddleLeft);
        }
        overlay.AchievementRows = rows;
        return page;
    }

    private static GameObject BoardPage(Transform card, GamesOverlay overlay, Sound sound)
    {
        var page = UiKit.Node("OverlayBoardPage", card, 0.5f, 0.603f, 940, 390);
        UiKit.Button("ButtonOverlayBoardLeft", page.Transform, "<", 0.5f, 0.05f, 50, 40, sound, overlay.PreviousBoard, x: -230);
        overlay.BoardTitle = UiKit.Label("OverlayBoardTitle", page.Transform, "", 0.5f, 0.05f, 380, 40, size: 28);
        overlay.BoardTitle.Color = UiKit.Gold;
        UiKit.Button("ButtonOverlayBoardRight", page.Transform, ">", 0.5f, 0.05f, 50, 40, sound, overlay.NextBoard, x: 230);
        var rows = new Text[BoardRows];
        for (var i = 0; i < rows.Length; i++)
        {
            // Ten rows run from 0.16 to 0.16 + 9 * 0.074 = 0.826, which leaves room for the rank
            // line at 0.93. An eleventh would be centred at 0.9 and overlap it.
            rows[i] = UiKit.Label("OverlayBoardRow" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), page.Transform, "", 0.5f, 0.16f + (i * 0.074f), 500, 28, size: 22, align: TextAnchor.MiddleLeft);
        }
        overlay.BoardRows = rows;
        overlay.BoardRank = UiKit.Label("OverlayBoardRank", page.Transform, "", 0.5f, 0.93f, 600, 34, size: 22);
        return page;
    }
}
