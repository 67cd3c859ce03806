using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Adverts;
using Duskvane.Game.Flow;
using Duskvane.Game.GamesService;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Match;

/// <summary>
/// The end of a match, on the match object: the outcome's score and coins, the booking
/// (once), the last view of the soldier, the tally one line a second of game time, a new
/// best score, the buttons, an ordinary advert after the tally, and the rewarded advert
/// that adds 300 coins every time it is watched. <see cref="MatchSession"/> decides the
/// outcome and calls one of the Show methods.
/// </summary>
public sealed class MatchResult : Behaviour
{
    [Inject]
    private MatchState match = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private GamesServiceLink games = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Coins of a won match, and of each rewarded advert watched to the end.</summary>
    public const int WinCoins = 300;
    public const int RewardCoins = 300;

    /// <summary>The result stage's canvas.</summary>
    public GameObject? ResultPanel;
    public GameObject? Win;
    public GameObject? Lose;

    /// <summary>The scene camera and the play display, which the session also switches on pause and disconnect.</summary>
    public Camera? Cam;
    public GameObject? GameplayPanel;

    /// <summary>The tally lines: coins, the side's tally, score.</summary>
    public Text[] ResultTexts = [];
    public GameObject? NewBestScore;
    public GameObject? ShareAds;
    public GameObject? Button;

    /// <summary>The share panel's two lines (what the shared picture says of the match).</summary>
    public Text? ShareLevel;
    public Text? ShareScore;

    /// <summary>The game's identifier at the advert service and its test mode (settings of the build).</summary>
    public string GameID = string.Empty;
    public bool TestMode = true;

    /// <summary>The outcome is booked; blocks a second booking, firing and healing.</summary>
    public bool Booked;

    private Coroutine? tallyRoutine;

    /// <summary>The tally has ended and the buttons are shown.</summary>
    public bool TallyDone { get; private set; }

    protected override void Awake() => AdService.For(Process).Initialize(GameID, TestMode);

    /// <summary>A fresh match: no outcome shown and the result stage hidden.</summary>
    public void Clear()
    {
        Lose?.SetActive(false);
        Win?.SetActive(false);
        ResultPanel?.SetActive(false);
    }

    public void Hide() => ResultPanel?.SetActive(false);

    /// <summary>The local side took the enemy flag: ten points a kill, the win's coins and a team win.</summary>
    public void ShowWin()
    {
        Win?.SetActive(true);
        match.Score = match.Tally * 10;
        match.Coins += WinCoins;
        CheckAchievements();
        ShowResult();
    }

    /// <summary>The other side took the local side's flag: a point a kill.</summary>
    public void ShowFlagLoss()
    {
        Lose?.SetActive(true);
        match.Score = match.Tally;
        ShowResult();
    }

    /// <summary>The last life is gone: the score stays as it stands.</summary>
    public void ShowOutOfLives()
    {
        Lose?.SetActive(true);
        ShowResult();
    }

    /// <summary>Books the outcome and starts the tally.</summary>
    public void ShowResult()
    {
        Input.CursorLocked = false;
        Booked = true;
        profile.Coins += match.Coins;
        profile.SaveCoins(profile.Coins);
        if (Cam)
        {
            Cam!.Transform.Position = match.CameraPosition;
            Cam.Transform.EulerAngles = match.CameraAngles;
        }
        if (ShareLevel)
        {
            ShareLevel!.Content = "Team match : " + (Win is { ActiveSelf: true } ? "won for " : "lost for ") + match.Team;
        }
        if (ShareScore)
        {
            ShareScore!.Content = "Score : " + match.Score.ToString(CultureInfo.InvariantCulture);
        }
        GameplayPanel?.SetActive(false);
        ResultPanel?.SetActive(true);
        Cam?.GameObject.SetActive(true);
        TallyDone = false;
        if (tallyRoutine is not null)
        {
            StopCoroutine(tallyRoutine);
        }
        tallyRoutine = StartCoroutine(Result());
    }

    /// <summary>One line a second, then the best score, the buttons and an ordinary advert.</summary>
    public IEnumerator Result()
    {
        var inv = CultureInfo.InvariantCulture;
        SetLine(0, "Your Coin  : " + match.Coins.ToString(inv));
        yield return new WaitForSeconds(1);
        SetLine(1, "Your Kill  : " + match.Tally.ToString(inv));
        yield return new WaitForSeconds(1);
        SetLine(2, "Your Score : " + match.Score.ToString(inv));
        yield return new WaitForSeconds(1);
        if (profile.HighScore < match.Score)
        {
            profile.SaveHighScore(match.Score);
            NewBestScore?.SetActive(true);
        }
        if (menuState.PcMode)
        {
            ShareAds?.SetActive(false);
        }
        Button?.SetActive(true);
        if (menuState.PcMode)
        {
            Input.CursorLocked = false;
        }
        TallyDone = true;
        tallyRoutine = null;
        AdService.For(Process).Show();
    }

    /// <summary>One more team win, stored and reported.</summary>
    public void CheckAchievements()
    {
        profile.TeamWins += 1;
        profile.SaveTeamWins(profile.TeamWins);
        games.UnlockTeamAchievement();
    }

    public void ShowRewardedAd()
    {
        AdService.For(Process).ShowRewarded(HandleShowResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        // An answer that arrives after the scene has gone books nothing.
        if (!AdService.LogResult(Process.Log, result) || IsDestroyed)
        {
            return;
        }
        profile.Coins += RewardCoins;
        match.Coins += RewardCoins;
        profile.SaveCoins(profile.Coins);
        SetLine(0, "Your Coin  : " + match.Coins.ToString(CultureInfo.InvariantCulture));
    }

    private void SetLine(int index, string content)
    {
        if (index < ResultTexts.Length && ResultTexts[index])
        {
            ResultTexts[index].Content = content;
            ResultTexts[index].GameObject.SetActive(true);
        }
    }
}
