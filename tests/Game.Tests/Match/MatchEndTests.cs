/*
 * Checks what a finished match pays out and shows: coins booked to the profile and the
 * preferences, the tally's timed lines, the best score and the rewards for adverts. The tests
 * reach the end of a match by writing to the match state, either taking the last life or marking
 * the Blue flag as taken, and then step frames until the result is due. MatchRig joins the players
 * and reads texts by object name, and the first to join is always Red.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Duskvane.Game.Adverts;

namespace Duskvane.Game.Tests.Match;

public class MatchEndTests
{
    /// <summary>
    /// Frames in one second of game time, so waits can be written in seconds.
    /// </summary>
    private const int Second = 60;

    private static string[] Tally(HeadlessGame g) => [MatchRig.TextOf(g, "TextCoin"), MatchRig.TextOf(g, "TextKill"), MatchRig.TextOf(g, "TextScore")];

    [Fact]
    public void Losing_the_last_life_books_the_coins_alone_and_every_chat_hears_of_it()
    {
        using var rig = new MatchRig();
        // Starting from 50 coins shows that the match's 9 are added to the balance, giving 59, and
        // do not replace it.
        var ann = rig.Join("Ann", seed: s => s.SetInt("Coin", 50));
        var bob = rig.Join("Bob");
        rig.Step(5);
        ann.Act(() =>
        {
            Current.Process.Match.Coins = 9;
            // With one life left, zero health ends the match for Ann alone.
            Current.Process.Match.Lives = 1;
            Current.Process.Match.Red = 4;
            Current.Process.Match.Health = 0;
        });
        rig.Step(3 * Second + 5);
        Assert.Equal(59, ann.Process.Profile.Coins);
        Assert.Equal(59, ann.Read(() => ann.Process.Preferences.GetInt("Coin")));
        // Red's 4 still counts as kills, but the score stays 0 because losing the last life books
        // only coins.
        Assert.Equal(["Your Coin  : 9", "Your Kill  : 4", "Your Score : 0"], Tally(ann));
        Assert.True(ann.Read(() => MatchRig.Result(ann).Lose!.ActiveSelf));
        Assert.True(ann.Read(() => MatchRig.Result(ann).TallyDone));
        // His soldier has left the room; the others play on.
        Assert.Single(MatchRig.Soldiers(bob));
        Assert.False(bob.Read(() => MatchRig.Result(bob).Booked));
        Assert.Contains("Ann : Ann died !", MatchRig.TextOf(bob, "ChatPanel"), StringComparison.Ordinal);
        // An ordinary advert plays after the tally; in keyboard mode the share and advert buttons have gone.
        Assert.True(ann.Read(() => GameObject.Find("AdOverlay") is not null));
        Assert.False(ann.Read(() => MatchRig.Result(ann).ShareAds!.ActiveSelf));
        Assert.True(ann.Read(() => MatchRig.Result(ann).Button!.ActiveSelf));
        // The match has no retry or next level: its one result button stands in the middle.
        var (menu, panel) = ann.Read(() => (MatchRig.Result(ann).Button!.GetComponent<RectTransform>()!.CanvasRect,
            GameObject.Find("ResultPanel")!.GetComponent<RectTransform>()!.CanvasRect));
        Assert.Equal(panel.Center.X, menu.Center.X, 1);
    }

    [Fact]
    public void The_tally_shows_one_line_a_second_and_a_new_best_score_is_kept()
    {
        using var rig = new MatchRig();
        // The seeded best of 30 lies below the coming score of 4 times 10, so 40 must replace it.
        var ann = rig.Join("Ann", seed: s => s.SetInt("Highscore", 30));
        rig.Join("Bob");
        rig.Step(5);
        ann.Act(() =>
        {
            Current.Process.Match.Red = 4;
            Current.Process.Match.Coins = 9;
            Current.Process.Match.RedTookFlag = true;
        });
        rig.Step(2);
        // The coin line comes at once and already holds the win's reward: 9 + 300 = 309.
        Assert.Equal(["Your Coin  : 309", "<none: TextKill>", "<none: TextScore>"], Tally(ann));
        rig.Step(Second);
        Assert.Equal("Your Kill  : 4", MatchRig.TextOf(ann, "TextKill"));
        Assert.Equal("<none: TextScore>", MatchRig.TextOf(ann, "TextScore"));
        // Together with the frames above this makes 184, just past three seconds, when the score
        // line is due.
        rig.Step(2 * Second + 2);
        Assert.Equal("Your Score : 40", MatchRig.TextOf(ann, "TextScore"));
        Assert.Equal(40, ann.Process.Profile.HighScore);
        Assert.Equal(40, ann.Read(() => ann.Process.Preferences.GetInt("Highscore")));
        Assert.True(ann.Read(() => MatchRig.Result(ann).NewBestScore!.ActiveSelf));
        // The shared picture tells of the match.
        Assert.Equal("Team match : won for Red", ann.Read(() => MatchRig.Result(ann).ShareLevel!.Content));
        Assert.Equal("Score : 40", ann.Read(() => MatchRig.Result(ann).ShareScore!.Content));
    }

    [Fact]
    public void Every_rewarded_advert_watched_to_the_end_adds_300_coins_and_a_skipped_one_nothing()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann", pc: false);
        rig.Join("Bob");
        rig.Step(5);
        ann.Act(() => Current.Process.Match.RedTookFlag = true);
        rig.Step(3 * Second + 5);
        Assert.Equal(300, ann.Process.Profile.Coins);
        // The ordinary advert that follows the tally is closed first, since the loop below takes a
        // missing AdOverlay as the end of the rewarded one.
        ann.Input.Click("ButtonAdClose");
        rig.Play(ann);
        // Touch mode keeps the share and advert buttons after the tally.
        Assert.True(ann.Read(() => MatchRig.Result(ann).ShareAds!.ActiveSelf));
        for (var watch = 1; watch <= 2; watch++)
        {
            // A rewarded advert has to load before each showing, so the button is clicked only
            // once the placement is ready.
            Assert.True(rig.RunUntil(() => ann.Read(() => AdService.For(ann.Process).IsReady(AdService.RewardedPlacement)), 10 * Second), "the rewarded advert did not load");
            ann.Input.Click("ButtonVideoAds");
            rig.Play(ann);
            Assert.True(rig.RunUntil(() => ann.Read(() => GameObject.Find("AdOverlay") is null), 40 * Second), "the advert never ended");
            rig.Step(2);
            // The win's 300 grows to 600 after the first advert and 900 after the second.
            Assert.Equal(300 + (watch * 300), ann.Process.Profile.Coins);
            Assert.Equal("Your Coin  : " + (300 + (watch * 300)), MatchRig.TextOf(ann, "TextCoin"));
        }
        // Hands the handler a skipped result directly, without playing an advert; the balance must
        // stay at 900.
        ann.Act(() => MatchRig.Result(ann).HandleShowResult(ShowResult.Skipped));
        Assert.Equal(900, ann.Process.Profile.Coins);
        Assert.Equal(900, ann.Read(() => ann.Process.Preferences.GetInt("Coin")));
    }
}
