/*
 * Drives the gameplay scene through the end of an attempt and checks what is stored, shown and
 * offered afterwards. Level opens the scene over a seeded store, End writes the final run state
 * and steps one frame, and the game itself then books the result and plays the tally. Tests that
 * go on to click a result button first call FinishTally, because an ordinary advert opens after
 * the tally and has to be closed. WatchRewardedAdvert then handles the optional second advert,
 * whose reward depends on whether the attempt was won.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Campaign;
using Duskvane.Game.Adverts;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>The end of a campaign attempt in the real "Gameplay" scene: bookings, the tally, the buttons and the rewarded advert.</summary>
public sealed class LevelEndTests
{
    /// <summary>
    /// Frames stepped for one second of game time; waits are multiples of it, with a frame or two
    /// added where a check must fall past the boundary.
    /// </summary>
    private const int Second = 60;

    /// <summary>
    /// A storedLevelScore of -1 leaves the key unwritten, which keeps "no score yet" apart from a
    /// stored 0. The store starts with 2 medicine kits, the same number End passes by default, so
    /// kits change only where a test asks for it.
    /// </summary>
    private static GameplayFixture Level(int level, int reached = 0, bool pc = true, int coins = 100, int best = 0, int storedLevelScore = -1, string? gameId = null) =>
        new(level, pc, store =>
        {
            store.SetInt("Coin", coins);
            store.SetInt("Level", reached);
            store.SetInt("Highscore", best);
            store.SetInt("Obat", 2);
            if (storedLevelScore >= 0)
            {
                store.SetInt("HighScore" + level, storedLevelScore);
            }
        }, gameId);

    /// <summary>Ends the attempt as the frame step would see it: the flag reached, or no lives left.</summary>
    private static void End(GameplayFixture g, bool won, int kills, int coins, int medic = 2, bool bothHold = false)
    {
        g.Do(() =>
        {
            Current.Process.Run.Kills = kills;
            Current.Process.Run.Coins = coins;
            Current.Process.Run.Kits = medic;
            // With bothHold both branches run, so the flag is reached and the lives are gone
            // before the same frame looks at them.
            if (won || bothHold)
            {
                Current.Process.Run.Won = true;
            }
            if (!won || bothHold)
            {
                Current.Process.Run.Lives = 0;
            }
        });
        // Writing the run state ends nothing by itself; this frame is where the game notices it.
        g.Step();
    }

    /// <summary>Plays the tally out and closes the ordinary advert that follows every result.</summary>
    private static void FinishTally(GameplayFixture g)
    {
        // The three tally lines and the closing pause take 3 seconds; 182 frames leave two to
        // spare for the advert to open.
        g.Step(3 * Second + 2);
        Assert.True(g.Active("AdOverlay"), "no ordinary advert after the result");
        g.Click("ButtonAdClose");
    }

    private static string[] Tally(GameplayFixture g) => [g.TextOf("TextKill"), g.TextOf("TextCoin"), g.TextOf("TextScore")];

    /// <summary>One ending: where and how it ended, and what the profile and the tally read after.</summary>
    public sealed record Booking(string Why, int Level, int Reached, bool Won, bool Both, int Kills, int Coins, int StoredLevelScore,
        int CoinsAfter, int ReachedAfter, int LevelAfter, string[] Tally)
    {
        /// <summary>
        /// Returning Why names the theory case by its reason in the test results instead of by a
        /// long list of values.
        /// </summary>
        public override string ToString() => Why;
    }

    /// <summary>
    /// In the first row 7 kills and 35 coins on a stored 100 give 135 coins and a score of 7 * 3 =
    /// 21, and both the reached level and the current level move from 0 to 1. In the third, level 2
    /// is replayed with level 5 reached: the current level becomes 3 but the reached one stays 5. A
    /// loss leaves the profile alone and tallies zeros.
    /// </summary>
    public static TheoryData<Booking> Bookings => new()
    {
        new("win of level 0 writes no level score", 0, 0, true, false, 7, 35, -1, 135, 1, 1, ["Kill   : 7", "Coin   : 35", "Score  : 21"]),
        new("win replaces a higher level score", 2, 2, true, false, 7, 35, 60, 135, 3, 3, ["Kill   : 7", "Coin   : 35", "Score  : 21"]),
        new("replaying level 2 leaves lvl 5", 2, 5, true, false, 1, 5, 60, 105, 5, 3, ["Kill   : 1", "Coin   : 5", "Score  : 3"]),
        new("loss books nothing", 2, 5, false, false, 4, 20, 60, 100, 5, 2, ["Kill   : 0", "Coin   : 0", "Score  : 0"]),
        new("loss is preferred when both hold", 1, 1, true, true, 4, 20, -1, 100, 1, 1, ["Kill   : 0", "Coin   : 0", "Score  : 0"]),
    };

    [Theory]
    [MemberData(nameof(Bookings))]
    public void An_attempt_is_booked_once_into_the_profile_and_tallied(Booking b)
    {
        var (why, level, lvl, won, both, kills, coins, storedLevelScore, coinsAfter, lvlAfter, levelAfter, tally) = b;
        using var g = Level(level, lvl, storedLevelScore: storedLevelScore);
        End(g, won, kills, coins, medic: 1, bothHold: both);
        // These 240 frames run well past the tally, so a booking repeated on a later frame would
        // show up as too many coins.
        g.Step(4 * Second);
        // When the flag and the last life fall together, the attempt counts as lost.
        var wonReally = won && !both;
        Assert.True(coinsAfter == g.Store.GetInt("Coin"), why);
        Assert.Equal(coinsAfter, g.Process.Profile.Coins);
        // End passes 1 kit while the store holds 2, so a win writes the 1 and a loss leaves the 2.
        Assert.Equal(wonReally ? 1 : 2, g.Store.GetInt("Obat"));
        Assert.Equal(lvlAfter, g.Store.GetInt("Level"));
        Assert.Equal(levelAfter, g.Process.Run.Level);
        var levelKey = "HighScore" + level;
        // Here -1 again means that the key is absent. A win of level 0 must leave it absent, while
        // a win of level 2 with 60 stored must leave 21: the newest score replaces the old one
        // even when it is lower.
        Assert.Equal(wonReally && level >= 1 ? kills * 3 : storedLevelScore, g.Store.HasKey(levelKey) ? g.Store.GetInt(levelKey) : -1);
        Assert.Equal(tally, Tally(g));
        Assert.Equal(wonReally, g.Active("Winner"));
        Assert.Equal(!wonReally, g.Active("Loser"));
        Assert.Equal(wonReally ? GameController.CoinsCaption : GameController.ContinueCaption, g.Read(() => g.Game.InfoAds!.Content));
    }

    /// <summary>
    /// Columns are won, PC mode, buttons shown and buttons hidden. The result chooses between
    /// "ButtonNext" and "ButtonRetry"; PC mode takes away sharing and the rewarded advert.
    /// </summary>
    public static TheoryData<bool, bool, string[], string[]> Buttons => new()
    {
        { true, true, ["ButtonNext", "ButtonBack"], ["ButtonRetry", "ButtonShare", "ButtonVideoAds"] },
        { false, true, ["ButtonRetry", "ButtonBack"], ["ButtonNext", "ButtonShare", "ButtonVideoAds"] },
        { true, false, ["ButtonNext", "ButtonBack", "ButtonShare", "ButtonVideoAds"], ["ButtonRetry"] },
        { false, false, ["ButtonRetry", "ButtonBack", "ButtonShare", "ButtonVideoAds"], ["ButtonNext"] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_tally_shows_a_line_a_second_of_game_time_and_the_buttons_only_after_it(bool won, bool pc, string[] shown, string[] hidden)
    {
        using var g = Level(1, reached: 1, pc: pc);
        End(g, won, 3, 10);
        Assert.False(g.Active("UIGame"));
        Assert.False(g.Active("Control"), "the sticks and buttons of play show over the result stage");
        Assert.True(g.Active("RetryScene"));
        // The kill line is up in the very frame that ends the attempt; the other two wait their
        // turn.
        Assert.Equal([true, false, false], new[] { g.Active("TextKill"), g.Active("TextCoin"), g.Active("TextScore") });

        // A pause holds the tally.
        g.Do(() => g.Process.Clock.TimeScale = 0);
        // Three seconds of frames would finish the tally if it counted real time; with the time
        // scale at 0 not even the second line may appear.
        g.Step(3 * Second);
        Assert.False(g.Active("TextCoin"));
        g.Do(() => g.Process.Clock.TimeScale = 1);

        // The extra frame carries through the checks below: coins are read after 61 running
        // frames, the score after 121 and the buttons after 181.
        g.Step(Second + 1);
        Assert.True(g.Active("TextCoin"));
        Assert.False(g.Active("TextScore"));
        g.Step(Second);
        Assert.True(g.Active("TextScore"));
        Assert.All(shown.Concat(hidden), b => Assert.False(g.Active(b), b + " before the tally ended"));
        g.Step(Second);
        Assert.All(shown, b => Assert.True(g.Active(b), b + " is not shown"));
        Assert.All(hidden, b => Assert.False(g.Active(b), b + " is shown"));
        // The cursor must be free by now, or the result buttons could not be reached with a mouse.
        Assert.False(g.Read(() => g.Process.Input.CursorLocked));
    }

    [Theory]
    [InlineData(20, 21, true)]
    [InlineData(21, 21, false)]
    public void A_best_score_is_kept_only_when_the_level_beats_it(int best, int score, bool newBest)
    {
        using var g = Level(1, reached: 1, best: best);
        // The score is three times the kills, so 21 / 3 = 7 kills produce it; a score that is not
        // a multiple of 3 would be rounded down here. Against a best of 21 the same 21 only ties
        // and is not a new best.
        End(g, true, score / 3, 0);
        g.Step(4 * Second);
        Assert.Equal(newBest, g.Active("TextHighScoreNew"));
        Assert.Equal(newBest ? score : best, g.Store.GetInt("Highscore"));
    }

    [Fact]
    public void Next_sets_up_the_following_level_and_after_the_last_one_goes_to_the_menu()
    {
        // The block disposes this fixture before the loop below opens others.
        using (var g = Level(0))
        {
            End(g, true, 0, 0);
            FinishTally(g);
            g.Click("ButtonNext");
            Assert.Equal(1, g.Process.Run.Level);
            Assert.False(g.Game.Level[0].ActiveSelf);
            Assert.True(g.Game.Level[1].ActiveSelf);
            Assert.False(g.Active("RetryScene"));
            Assert.True(g.Active("UIGame"));
            // The new attempt needs its end state cleared: with Won still set, the next frame
            // would end the level again.
            Assert.Equal((3, false, false), g.Read(() => (Current.Process.Run.Lives, Current.Process.Run.Won, g.Game.Booked)));
            Assert.Equal(3, g.Process.MenuState.Screen);
        }

        // The last level, and the last level started at once with almost nothing unlocked: both go to the menu.
        foreach (var lvl in new[] { 11, 0 })
        {
            using var g = Level(11, lvl);
            End(g, true, 0, 0);
            FinishTally(g);
            g.Click("ButtonNext");
            g.Step(2);
            Assert.Equal("Menu", g.Read(() => g.Process.Scenes.Active.Name));
        }
    }

    [Fact]
    public void Retry_and_restart_bring_the_level_back_from_scratch()
    {
        using var g = Level(1, reached: 1);
        var enemy = g.Enemies.First().GameObject;
        // A wall the camera's volume hid last, far from the player so the volume does not see it again.
        var wall = g.Read(() => GameObject.FindGameObjectsWithTag("Wall").MaxBy(w => Vector3.Distance(w.Transform.Position, g.Player.Transform.Position))!.GetComponent<MeshRenderer>()!);
        // Sets both parts of the state a hidden wall leaves, the renderer switched off and
        // LastHidden naming its object. It is called again before the restart because the retry
        // has already brought the wall back.
        void HideWall() => g.Do(() =>
        {
            wall.Enabled = false;
            Current.Process.View.LastHidden = wall.GameObject;
        });
        g.Do(() => enemy.SetActive(false));
        HideWall();
        End(g, false, 2, 10);
        FinishTally(g);
        g.Click("ButtonRetry");
        Assert.True(enemy.ActiveSelf);
        Assert.True(wall.Enabled, "the wall the camera hid stays hidden after a retry");
        Assert.Equal((0, 0, 3), (g.Process.Run.Kills, g.Process.Run.Coins, g.Process.Run.Lives));
        Assert.False(g.Active("RetryScene"));

        // This part leaves play through the pause screen instead of a result, so both ways back to
        // a fresh level are covered.
        g.Do(() => enemy.SetActive(false));
        HideWall();
        g.Press(Duskvane.Engine.Input.Key.Escape);
        Assert.True(g.Active("UIPause"));
        g.Click("ButtonRestart");
        Assert.True(enemy.ActiveSelf);
        Assert.True(wall.Enabled, "the wall the camera hid stays hidden after a restart");
        // Time must run again after a restart from the pause screen; a scale left at 0 would hold
        // the new attempt still.
        Assert.Equal(1f, g.Read(() => g.Process.Clock.TimeScale));
        Assert.False(g.Active("UIPause"));
    }

    private static void WatchRewardedAdvert(GameplayFixture g, bool toTheEnd = true)
    {
        // Clicking the button before the advert has loaded does nothing, so the helper waits up to
        // 300 frames for it first.
        Assert.True(g.Host.RunUntil(() => AdService.For(g.Process).IsReady(AdService.RewardedPlacement), 5 * Second), "the rewarded advert did not load");
        g.Click("ButtonVideoAds");
        Assert.True(g.Active("AdOverlay"));
        // An advert left to run closes its own overlay within 600 frames and counts as watched;
        // clicking the close button counts as skipped.
        if (toTheEnd)
        {
            Assert.True(g.Host.RunUntil(() => !g.Active("AdOverlay"), 10 * Second));
        }
        else
        {
            g.Click("ButtonAdClose");
        }
        // Gives the game two frames to act on the advert's outcome before the caller reads the
        // result.
        g.Step(2);
    }

    [Fact]
    public void A_watched_advert_after_a_loss_continues_with_the_kills_and_coins_and_three_lives_and_dead_enemies_stay_dead()
    {
        // PC mode is off because the rewarded advert button is not offered in it.
        using var g = Level(1, reached: 1, pc: false);
        var enemy = g.Enemies.First().GameObject;
        g.Do(() => enemy.SetActive(false));
        End(g, false, 4, 20);
        // The ordinary advert of every result plays first; it is closed.
        FinishTally(g);

        WatchRewardedAdvert(g);
        // A loss sets the run's kills and coins to 0, so the 4 and 20 must have been kept aside
        // for the advert to bring back, together with three new lives.
        Assert.Equal((4, 20, 3), (g.Process.Run.Kills, g.Process.Run.Coins, g.Process.Run.Lives));
        // Unlike a retry, continuing does not revive the enemy that was switched off.
        Assert.False(enemy.ActiveSelf);
        Assert.False(g.Active("RetryScene"));
        Assert.True(g.Active("UIGame"));
        Assert.True(g.Active("Control"));
        Assert.Equal(1, g.Process.Run.Level);

        // Lost again: the advert is offered again.
        End(g, false, 5, 25);
        g.Step(4 * Second);
        Assert.True(g.Active("ButtonVideoAds"));
    }

    [Fact]
    public void A_watched_advert_after_a_win_adds_400_coins_once_and_a_skipped_one_nothing()
    {
        using var g = Level(1, reached: 1, pc: false);
        End(g, true, 2, 15);
        FinishTally(g);

        WatchRewardedAdvert(g, toTheEnd: false);
        // The win has booked 15 coins onto the stored 100; skipping adds nothing and leaves the
        // button for another try.
        Assert.Equal(115, g.Store.GetInt("Coin"));
        Assert.True(g.Active("ButtonVideoAds"));

        WatchRewardedAdvert(g);
        // 115 + 400 = 515 in the store, while the tally line adds the reward to the attempt's own
        // coins, 15 + 400 = 415. The score stays at 2 * 3 = 6, as it comes from kills alone.
        Assert.Equal(515, g.Store.GetInt("Coin"));
        Assert.Equal("Coin   : 415", g.TextOf("TextCoin"));
        Assert.Equal("Score  : 6", g.TextOf("TextScore"));
        Assert.False(g.Active("ButtonVideoAds"));

        // Another advert watched to the end, however it was asked for, grants nothing.
        Assert.True(g.Host.RunUntil(() => AdService.For(g.Process).IsReady(AdService.RewardedPlacement), 5 * Second), "the rewarded advert did not load again");
        // The button is gone by now, so the controller is called directly to reach the same path.
        g.Do(g.Game.ShowRewardedAd);
        g.Step();
        Assert.True(g.Active("AdOverlay"));
        Assert.True(g.Host.RunUntil(() => !g.Active("AdOverlay"), 10 * Second));
        g.Step(2);
        Assert.Equal(515, g.Store.GetInt("Coin"));
        Assert.True(g.Active("RetryScene"));
    }

    [Fact]
    public void An_advert_that_is_not_ready_does_nothing_and_a_failed_one_only_logs()
    {
        // With this game id no advert opens, the ordinary one included. That is why the test steps
        // past the tally itself: FinishTally would fail for want of an overlay.
        using var g = Level(1, reached: 1, pc: false, gameId: "not valid!");
        End(g, false, 4, 20);
        g.Step(4 * Second);
        g.Click("ButtonVideoAds");
        Assert.False(g.Active("AdOverlay"));
        Assert.True(g.Active("RetryScene"));
        Assert.True(g.Active("ButtonVideoAds"));

        g.ExpectedErrors.Add("The ad failed to be shown.");
        // Asking the service directly goes past the button, so the game's handler is given the
        // failure.
        g.Do(() => AdService.For(g.Process).Show(AdService.RewardedPlacement, g.Game.HandleShowResult));
        g.Step(2);
        Assert.Contains(g.Process.Log.Lines, l => l.Text == "The ad failed to be shown." && l.Level == LogLevel.Error);
        // Had the failure been taken for a watched advert, the run would hold 4 kills and 20 coins
        // again and the result stage would be closed.
        Assert.Equal((0, 0), (g.Process.Run.Kills, g.Process.Run.Coins));
        Assert.True(g.Active("RetryScene"));
    }
}
