/*
 * Checks the advert service's round from loading through showing to the result, in a game driven
 * frame by frame. Started builds the game and the service; each test then steps the host by frame
 * counts worked out from the provider's and the player's own durations, and acts or reads through
 * the fixture. Answers come through the main-thread queue, so frames must run between Show and an
 * assertion on its result. The fixture that Started returns belongs to the test, which disposes
 * it.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Adverts;

namespace Duskvane.Game.Tests;

/// <summary>The advert service with the house provider, stepped frame by frame.</summary>
public sealed class AdServiceTests
{
    private const string GameId = "3105432";
    private static readonly int LoadFrames = Frames(HouseAdProvider.LoadSeconds);

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, rounding up so that a wait is not cut short:
    /// 1.01 s is 60.6 frames and becomes 61.
    /// </summary>
    private static int Frames(float seconds) => (int)Math.Ceiling(seconds * 60);

    /// <summary>
    /// The service is created and initialised inside Read, so both happen with this game's process.
    /// The tests count their loading frames from this call.
    /// </summary>
    private static (MenuFixture Game, AdService Ads) Started(string gameId = GameId, bool testMode = true)
    {
        var game = new MenuFixture(load: false);
        var ads = game.Read(() =>
        {
            var s = AdService.For(game.Process);
            s.Initialize(gameId, testMode);
            return s;
        });
        return (game, ads);
    }

    [Fact]
    public void Placements_load_after_the_delay_on_the_real_clock_even_while_the_game_is_paused()
    {
        var (game, ads) = Started();
        using var _ = game;
        // With game time stopped, only a timer on the real clock can finish the load.
        game.Do(() => game.Process.Clock.TimeScale = 0);
        // Three frames short of the delay the placement must not be ready; the six frames that
        // follow end three past it, which leaves room for the queue.
        game.Host.Step(LoadFrames - 3);
        Assert.False(game.Read(() => ads.IsReady(AdService.RewardedPlacement)));
        // The answer crosses the main-thread queue: one frame more.
        game.Host.Step(6);
        Assert.True(game.Read(() => ads.IsReady(AdService.RewardedPlacement)));
        Assert.True(game.Read(() => ads.IsReady(AdService.DefaultPlacement)));
    }

    public enum Play
    {
        WatchToTheEnd,
        PressClose,
        ShowBeforeLoaded,
    }

    /// <summary>
    /// In a row that expects Failed after the full wait the overlay does not open, so its Play
    /// value matters only in not being ShowBeforeLoaded.
    /// </summary>
    public static TheoryData<string, Play, ShowResult> Outcomes => new()
    {
        { GameId, Play.WatchToTheEnd, ShowResult.Finished },
        { GameId, Play.PressClose, ShowResult.Skipped },
        { GameId, Play.ShowBeforeLoaded, ShowResult.Failed },
        { string.Empty, Play.WatchToTheEnd, ShowResult.Failed },
        { "no such id!", Play.PressClose, ShowResult.Failed },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_rewarded_advert_ends_with_the_result_the_player_caused(string gameId, Play play, ShowResult expected)
    {
        var (game, ads) = Started(gameId);
        using var _ = game;
        // Without this wait Show comes before the placement has loaded, which must give Failed and
        // not a late advert.
        if (play != Play.ShowBeforeLoaded)
        {
            game.Host.Step(LoadFrames + 2);
        }
        var results = new List<ShowResult>();
        game.Do(() => ads.Show(AdService.RewardedPlacement, results.Add));
        // Answers never come inside the call: they arrive through the main-thread queue.
        Assert.Empty(results);
        if (expected == ShowResult.Failed)
        {
            game.Host.Step(2);
            Assert.False(game.Active("AdOverlay"));
        }
        else
        {
            game.Host.Step();
            Assert.True(game.Active("AdOverlay"));
            Assert.StartsWith("Reward in ", game.TextOf("AdCountdown"), StringComparison.Ordinal);
            if (play == Play.PressClose)
            {
                game.Click("ButtonAdClose");
            }
            else
            {
                // One frame has run since Show, so about ten remain, a sixth of a second. The
                // countdown still reads 1, so it rounds up. The 12 frames stepped below carry it
                // past the end.
                game.Host.Step(Frames(HouseAdPlayer.RewardedSeconds) - 10);
                Assert.Empty(results);
                Assert.Equal("Reward in 1", game.TextOf("AdCountdown"));
                game.Host.Step(12);
            }
            Assert.False(game.Active("AdOverlay"));
        }
        // The result needs a frame to cross the queue. Comparing the whole list then also catches
        // a second answer.
        game.Host.Step();
        Assert.Equal([expected], results);
        if (gameId.Length == 0)
        {
            Assert.Contains("game id", game.Read(() => ads.FailureOf(AdService.RewardedPlacement)), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_mode_badge_shows_exactly_while_test_mode_is_on(bool testMode)
    {
        var (game, ads) = Started(testMode: testMode);
        using var _ = game;
        game.Host.Step(LoadFrames + 2);
        game.Do(ads.Show);
        game.Host.Step();
        Assert.True(game.Active("AdOverlay"));
        // Comparing with testMode tests both directions: a missing badge fails one case and a
        // stray badge the other.
        Assert.Equal(testMode, game.Active("AdTestBadge"));
    }

    [Fact]
    public void The_default_advert_plays_without_an_answer_takes_every_click_and_loads_again_after()
    {
        var (game, ads) = Started();
        using var _ = game;
        var clicks = 0;
        game.Do(() =>
        {
            // A button of the scene beneath, under the middle of the screen.
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var under = Ui.UiKit.Node("ButtonUnder", canvas.Transform, 0.5f, 0.5f, 400, 200);
            under.AddComponent(new Image());
            under.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        game.Host.Step(LoadFrames + 2);
        game.Do(ads.Show);
        game.Host.Step();
        Assert.StartsWith("Advert ends in ", game.TextOf("AdCountdown"), StringComparison.Ordinal);
        // Showing uses up the loaded advert, so the placement is not ready again until a new load
        // ends.
        Assert.False(game.Read(() => ads.IsReady(AdService.DefaultPlacement)));
        // The overlay must swallow this click. The same click after the advert counts 1, which
        // proves that the button could be hit at all.
        game.Click("ButtonUnder");
        Assert.Equal(0, clicks);

        game.Host.Step(Frames(HouseAdPlayer.DefaultSeconds) + 2);
        Assert.False(game.Active("AdOverlay"));
        game.Click("ButtonUnder");
        Assert.Equal(1, clicks);
        Assert.True(game.Host.RunUntil(() => ads.IsReady(AdService.DefaultPlacement), LoadFrames + 5));
    }

    [Fact]
    public void A_second_advert_asked_for_while_one_plays_fails_and_the_first_plays_on()
    {
        var (game, ads) = Started();
        using var _ = game;
        game.Host.Step(LoadFrames + 2);
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();
        // Both calls run in one action with no step between them. The rewarded placement has had
        // its full loading time, so a missing load is not what makes it fail.
        game.Do(() =>
        {
            ads.Show(AdService.DefaultPlacement, first.Add);
            ads.Show(AdService.RewardedPlacement, second.Add);
        });
        game.Host.Step(2);
        Assert.Equal([ShowResult.Failed], second);
        Assert.True(game.Active("AdOverlay"));
        game.Click("ButtonAdClose");
        Assert.Equal([ShowResult.Skipped], first);
    }
}
