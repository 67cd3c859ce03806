/*
 * These tests drive the games overlay the way a player does, by clicking widgets by name and
 * typing into fields, then read the resulting texts and objects back from the scene. Tests that
 * need the service start their own host and point a GamesDevice at it; one uses a dead address,
 * and the one played over a level uses a gameplay fixture instead. Frames advance when a test
 * steps them, while the service answers in real time, so Click ends with Settle and the waits for
 * a notice poll against a stopwatch. The order of steps within a test matters, because unlocks,
 * scores and passwords made early are what the later assertions rest on.
 */
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.UI;
using Duskvane.Game.GamesService;

namespace Duskvane.Game.Tests;

/// <summary>The games service's own screens, drawn by the game over the menu, against the real service.</summary>
public sealed class GamesOverlayTests
{
    /// <summary>
    /// The overlay is looked up afresh on each call, and the read goes through the device. The
    /// null-forgiving marks mean that a scene without the object or its component throws here
    /// instead of failing an assertion.
    /// </summary>
    private static GamesOverlay Overlay(GamesDevice d) => d.Read(() => GameObject.Find("GamesOverlay")!.GetComponent<GamesOverlay>()!);

    /// <summary>
    /// A missing object counts as not shown, just like one that is inactive itself or under an
    /// inactive parent. A misspelt name therefore reads as hidden.
    /// </summary>
    private static bool Shown(GamesDevice d, string name) => d.Read(() => GameObject.Find(name) is { ActiveInHierarchy: true });

    /// <summary>
    /// The click gets two frames to be handled before Settle runs, so callers can assert on the
    /// outcome in their next line.
    /// </summary>
    private static void Click(GamesDevice d, string widget)
    {
        d.Game.Input.Click(widget);
        d.Game.Step(2);
        d.Settle();
    }

    /// <summary>
    /// The field is emptied directly and the new text then goes in through real input: a click for
    /// the focus, then the typing. Without the emptying, text left by an earlier step could mix
    /// with the new. The focus stays in the field afterwards, which the Enter sign-in relies on.
    /// There is no Settle here, since typing alone is not meant to ask the service anything.
    /// </summary>
    private static void TypeInto(GamesDevice d, string field, string text)
    {
        d.Game.Act(() => GameObject.Find(field)!.GetComponent<InputField>()!.Text = string.Empty);
        d.Game.Input.Click(field);
        d.Game.Input.Type(text);
        d.Game.Step(3);
    }

    [Fact]
    public async Task The_achievements_screen_shows_what_is_unlocked_with_its_date_and_what_is_still_locked()
    {
        await using var service = await GamesServiceHost.Start();
        // The stored level is seeded before the start, so the device already stands at level 2
        // when it first signs in. That gives two unlocks: the sign-in itself and level 2.
        using var device = new GamesDevice(service.Url, s => s.SetInt("Level", 2)).Start();
        Click(device, "ButtonAchievements");
        Assert.Equal(GamesScreen.Achievements, Overlay(device).Showing);
        Assert.True(Shown(device, "OverlayAchievementsPage"));
        Assert.False(Shown(device, "OverlayAccountPage"));

        // Rows are numbered from 1 to 15 and gathered whole, so the checks below find an
        // achievement by its title and do not depend on the order of the rows.
        var rows = Enumerable.Range(1, 15).Select(i => device.TextOf("OverlayAchievement" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        // This is the local date, so the rows have to show the unlock in local time too.
        var today = DateTimeOffset.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var signedIn = Assert.Single(rows, r => r.Contains("Signed In", StringComparison.Ordinal));
        var two = Assert.Single(rows, r => r.Contains("Labyrinth Two", StringComparison.Ordinal));
        var one = Assert.Single(rows, r => r.Contains("Labyrinth One", StringComparison.Ordinal));
        Assert.EndsWith("unlocked " + today, signedIn, StringComparison.Ordinal);
        Assert.EndsWith("unlocked " + today, two, StringComparison.Ordinal);
        // Reaching level 2 reports only its own achievement, so the first stays locked.
        Assert.EndsWith("locked", one, StringComparison.Ordinal);
        // "unlocked" also ends in "locked", so the check above would accept a row ending in the
        // bare word "unlocked". This one rules that out.
        Assert.DoesNotContain("unlocked", one, StringComparison.Ordinal);
        // The two are Signed In and Labyrinth Two, out of the 15 rows read above.
        Assert.Equal("2 of 15 unlocked", device.TextOf("OverlayMessage"));

        Click(device, "ButtonOverlayClose");
        Assert.Equal(GamesScreen.None, Overlay(device).Showing);
        Assert.False(Shown(device, "GamesOverlayRoot"));
    }

    [Fact]
    public async Task The_leaderboard_screen_ranks_the_top_and_names_the_players_own_rank()
    {
        await using var service = await GamesServiceHost.Start();
        // Each score comes from a device of its own, disposed before the next one starts. The
        // scores outlive those devices in the service, and 500 falls between 900 and 300, which
        // puts this player at rank 2 of 3.
        foreach (var best in new[] { 900, 300 })
        {
            using var other = new GamesDevice(service.Url).Start();
            other.Act(() => Current.Profile.SaveHighScore(best));
        }
        using var device = new GamesDevice(service.Url).Start();
        device.Act(() => Current.Profile.SaveHighScore(500));
        var me = device.Link.Handle!;

        Click(device, "ButtonLeaderboard");
        Assert.Equal(GamesScreen.Leaderboard, Overlay(device).Showing);
        Assert.Equal("High Score", device.TextOf("OverlayBoardTitle"));
        // The other players' handles are not kept, so their rows are checked by score or rank
        // alone, while the player's own row is compared in full.
        Assert.EndsWith("900", device.TextOf("OverlayBoardRow1"), StringComparison.Ordinal);
        Assert.Equal("2.  " + me + "   500", device.TextOf("OverlayBoardRow2"));
        Assert.StartsWith("3.  ", device.TextOf("OverlayBoardRow3"), StringComparison.Ordinal);
        // Three players have scores, so the fourth row has to be blank and not hold leftover text.
        Assert.Equal(string.Empty, device.TextOf("OverlayBoardRow4"));
        Assert.Equal("Your rank: 2 of 3   (500)", device.TextOf("OverlayBoardRank"));

        // The arrows step through the boards; the player has no score on the next one.
        Click(device, "ButtonOverlayBoardRight");
        Assert.NotEqual("High Score", device.TextOf("OverlayBoardTitle"));
        Assert.Equal("You have no score on this board yet.", device.TextOf("OverlayBoardRank"));
    }

    [Fact]
    public async Task The_unlock_notice_slides_in_for_a_first_unlock_only_and_goes_away()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url).Start();
        // The first sign-in has just unlocked an achievement, so the notice is already up once
        // Start returns.
        Assert.True(Shown(device, "UnlockNotice"));
        Assert.Equal("Achievement unlocked\nSigned In", device.TextOf("UnlockNoticeText"));
        // Seconds become frames at 60 a second, with 10 more as a margin. If NoticeSeconds were 4,
        // this would step 4 * 60 + 10 = 250 frames.
        device.Game.Step((int)(GamesOverlay.NoticeSeconds * 60) + 10);
        Assert.False(Shown(device, "UnlockNotice"));

        // Signing in again reports the same achievement: the service already holds it, so no notice.
        device.Act(() => Current.Games.SignInAnswer(true));
        device.Game.Step(5);
        Assert.False(Shown(device, "UnlockNotice"));

        // Reported twice while the first report is still on its way: one unlock, one notice.
        device.Game.Act(() =>
        {
            // Both calls run in one Act with no frame stepped between them, so the second report
            // is made before the first can have been answered and handled.
            Current.Profile.SaveLevel(1);
            Current.Games.UnlockLevelAchievements();
        });
        // The answer takes real time, so the loop steps one frame, sleeps a millisecond and looks
        // again. The limit of 15 seconds turns an answer that never comes into a failure instead
        // of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Shown(device, "UnlockNotice"))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "no unlock notice");
            device.Game.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("Achievement unlocked\nLabyrinth One", device.TextOf("UnlockNoticeText"));
        // It comes down from above the top edge and stops with all of it on the screen.
        float Top() => device.Read(() => GameObject.Find("UnlockNotice")!.GetComponent<RectTransform>()!.CanvasRect.Y);
        // The position is taken on the first frame the notice is seen, while it is still sliding.
        // Y grows downwards, so a larger value after 60 frames means it has come down.
        var coming = Top();
        device.Game.Step(60);
        Assert.True(coming < Top(), $"{coming} < {Top()}");
        Assert.InRange(Top(), 0, 40);
        // Any answer to the second report is let in before the notice is waited out. A second
        // notice queued behind the first would still be showing at the last check.
        device.Settle();
        device.Game.Step((int)(GamesOverlay.NoticeSeconds * 60) + 10);
        Assert.False(Shown(device, "UnlockNotice"));
    }

    [Fact]
    public async Task The_notice_of_a_first_won_level_leaves_the_result_title_readable()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url, pc: true).Start();
        // The sign-in notice has to be gone first, or the loop below would stop at that one
        // instead of the notice for the won level.
        device.Game.Step((int)(GamesOverlay.NoticeSeconds * 60) + 10);
        device.Game.LoadScene("Gameplay");
        device.Game.Step(10);
        device.Game.Run.Won = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Shown(device, "UnlockNotice"))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "no unlock notice for the first won level");
            device.Game.Step();
            Thread.Sleep(1);
        }
        // Sixty frames let the notice finish its slide, so the rectangles are compared where it
        // comes to rest.
        device.Game.Step(60);
        Assert.True(Shown(device, "Winner"));
        Rect RectOf(string name) => device.Read(() => GameObject.Find(name)!.GetComponent<RectTransform>()!.CanvasRect);
        var notice = RectOf("UnlockNotice");
        var title = RectOf("Winner");
        // With Y growing downwards, a bottom edge at or above the next top edge means no overlap.
        // The two checks together give the order down the screen: notice, title, tally.
        Assert.True(notice.Bottom <= title.Y, $"the notice {notice} lies on the title {title}");
        Assert.True(title.Bottom <= RectOf("TallyCard").Y, "the title lies on the tally");
    }

    [Fact]
    public async Task In_keyboard_mode_shift_tab_opens_the_overlay_and_escape_closes_it_without_stepping_the_menu_back()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url, pc: true).Start();
        Assert.True(device.Connected);
        Assert.False(Shown(device, "GooglePlay"));
        // The menu page is noted before the overlay opens, so both Escape presses below can be
        // compared with it.
        var page = device.Process.MenuState.Screen;

        device.Game.Input.HoldKey(Key.LeftShift);
        // Shift is held across the frames in which Tab is handled and let go afterwards, so the
        // two are seen together.
        device.Game.Input.Press(Key.Tab);
        device.Game.Step(3);
        device.Game.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal(GamesScreen.SignIn, Overlay(device).Showing);
        Assert.StartsWith("Connected as " + device.Link.Handle, device.TextOf("OverlayStatus"), StringComparison.Ordinal);

        device.Game.Input.Press(Key.Escape);
        device.Game.Step(3);
        Assert.Equal(GamesScreen.None, Overlay(device).Showing);
        // One press must not act twice: the Escape that closed the overlay may not reach the menu
        // as well.
        Assert.Equal(page, device.Process.MenuState.Screen);

        // With the overlay closed, Escape is the menu's again.
        device.Game.Input.Press(Key.Escape);
        device.Game.Step(3);
        Assert.NotEqual(page, device.Process.MenuState.Screen);
    }

    [Fact]
    public void Over_a_level_the_overlay_holds_the_game_still_frees_the_cursor_and_escape_closes_it_without_pausing()
    {
        using var g = new Campaign.GameplayFixture(0);
        Assert.True(g.Process.Input.CursorLocked);
        g.Input.HoldKey(Key.LeftShift);
        g.Press(Key.Tab);
        g.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal(GamesScreen.SignIn, g.Component<GamesOverlay>("GamesOverlay").Showing);
        // Time scale 0 is what holds the level still, and the cursor is freed so that the overlay
        // can be clicked.
        Assert.Equal(0f, g.Process.Clock.TimeScale);
        Assert.False(g.Process.Input.CursorLocked);

        g.Press(Key.Escape);
        Assert.Equal(GamesScreen.None, g.Component<GamesOverlay>("GamesOverlay").Showing);
        // The Escape that closes the overlay must not also open the pause panel. Time and cursor
        // lock return to what they were before the opening.
        Assert.False(g.Active("UIPause"));
        Assert.Equal(1f, g.Process.Clock.TimeScale);
        Assert.True(g.Process.Input.CursorLocked);

        // Opened over the pause panel, it leaves the game paused when it closes.
        g.Press(Key.Escape);
        Assert.True(g.Active("UIPause"));
        g.Input.HoldKey(Key.LeftShift);
        g.Press(Key.Tab);
        g.Input.ReleaseKey(Key.LeftShift);
        g.Press(Key.Escape);
        Assert.Equal(GamesScreen.None, g.Component<GamesOverlay>("GamesOverlay").Showing);
        Assert.True(g.Active("UIPause"));
        // Closing restores the state found at opening and not a fixed one: scale 1 and a locked
        // cursor over play, scale 0 and a free cursor over the pause panel.
        Assert.Equal(0f, g.Process.Clock.TimeScale);
        Assert.False(g.Process.Input.CursorLocked);
    }

    [Fact]
    public async Task The_account_screen_creates_signs_in_and_says_why_it_refused()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url).Start();
        // The handle is kept now because the device is signed in to another account further down.
        var deviceHandle = device.Link.Handle!;
        Click(device, "ButtonAccount");

        // A device account takes a password without the current one: the game holds its secret.
        TypeInto(device, "OverlayNewPassword", "the device's own");
        Click(device, "ButtonOverlaySetPassword");
        Assert.Equal("Password set. On another machine, sign in as " + deviceHandle + " with it.", device.TextOf("OverlayMessage"));
        // Once the player has set a password, the stored entry must no longer hold the device's
        // secret.
        Assert.Null(GamesCredentials.Load(device.Game.DataFolder).For(device.Settings.GamesService!)!.Secret);

        TypeInto(device, "OverlayHandle", "Ann of Duskvane");
        // Five characters are under the minimum of 8, so the account is refused and the same
        // handle is still free for the next try.
        TypeInto(device, "OverlayPassword", "short");
        Click(device, "ButtonOverlayCreate");
        Assert.StartsWith("Not created: a password has 8", device.TextOf("OverlayMessage"), StringComparison.Ordinal);

        TypeInto(device, "OverlayPassword", "a long secret");
        Click(device, "ButtonOverlayCreate");
        Assert.Equal("Signed in as Ann of Duskvane.", device.TextOf("OverlayMessage"));
        Assert.True(device.Connected);
        // The password must not stay in its field after it has been used.
        Assert.Equal(string.Empty, device.Read(() => GameObject.Find("OverlayPassword")!.GetComponent<InputField>()!.Text));
        // The named account signs in with the player's password: nothing of it is kept but the session.
        var entry = GamesCredentials.Load(device.Game.DataFolder).For(device.Settings.GamesService!)!;
        Assert.Equal(("Ann of Duskvane", (string?)null), (entry.Handle, entry.Secret));

        // An account with the player's own password changes it only with the current one.
        TypeInto(device, "OverlayNewPassword", "another long secret");
        // The password field was emptied by the account creation, so the new password arrives
        // without the current one and is refused with a hint.
        Click(device, "ButtonOverlaySetPassword");
        Assert.Equal("Type the current password in the password field, and the new one below it.", device.TextOf("OverlayMessage"));
        TypeInto(device, "OverlayPassword", "a long secret");
        TypeInto(device, "OverlayNewPassword", "another long secret");
        Click(device, "ButtonOverlaySetPassword");
        Assert.Equal("Password set. On another machine, sign in as Ann of Duskvane with it.", device.TextOf("OverlayMessage"));

        // Enter in the password field signs in, as the button does.
        TypeInto(device, "OverlayHandle", "Ann of Duskvane");
        // This is the password that was replaced just above, so the sign-in has to fail. The
        // refusal also ends the connection that was open until now.
        TypeInto(device, "OverlayPassword", "a long secret");
        device.Game.Input.Press(Key.Enter);
        device.Game.Step(2);
        device.Settle();
        Assert.Equal("Not signed in: wrong handle or password.", device.TextOf("OverlayMessage"));
        Assert.False(device.Connected);
        Assert.StartsWith("Disconnect: wrong handle or password", device.TextOf("OverlayStatus"), StringComparison.Ordinal);

        // Both fields empty: the machine's own sign-in, here the session of the account made above.
        device.Act(() =>
        {
            GameObject.Find("OverlayHandle")!.GetComponent<InputField>()!.Text = string.Empty;
            GameObject.Find("OverlayPassword")!.GetComponent<InputField>()!.Text = string.Empty;
        });
        // The refused attempt must not have destroyed the stored session, since this sign-in has
        // nothing else to go on.
        Click(device, "ButtonOverlaySignIn");
        Assert.True(device.Connected);
        Assert.Equal("Signed in as Ann of Duskvane.", device.TextOf("OverlayMessage"));

        Click(device, "ButtonOverlaySignOut");
        Assert.False(device.Connected);
        Assert.Equal("Disconnect", device.TextOf("GooglePlayStatus"));
    }

    [Fact]
    public void With_the_service_gone_the_overlay_says_why_and_the_menu_still_works()
    {
        using var device = new GamesDevice(GamesServiceHost.GoneUrl()).Start();
        Click(device, "ButtonAchievements");
        Assert.StartsWith("Disconnect: the games service could not be reached", device.TextOf("OverlayStatus"), StringComparison.Ordinal);
        // With no connection the page still opens and gives its reason in the message line, while
        // the status line tells why the device is offline.
        Assert.Equal("The achievements could not be loaded: sign in to the games service first.", device.TextOf("OverlayMessage"));
        Click(device, "ButtonOverlayAccount");
        Assert.Equal("You play on with your progress kept on this machine; Sign in tries again.", device.TextOf("OverlayMessage"));
        Click(device, "ButtonOverlayClose");
        Click(device, "ButtonPlay");
        Assert.NotEqual(1, device.Process.MenuState.Screen);
        // An unreachable service is an expected state, so it may not leave an entry among the
        // game's errors.
        Assert.Empty(device.Game.Errors);
    }
}
