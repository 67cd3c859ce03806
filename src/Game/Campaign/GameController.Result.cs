using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Controls;
using Duskvane.Game.Profile;
using Duskvane.Game.Adverts;

namespace Duskvane.Game.Campaign;

// The end of an attempt: the booking of a loss or a win (once per attempt), the
// result stage with its tally one line a second of game time, the buttons that
// fit the outcome, the rewarded advert (a continue after a loss, 400 coins after
// a win), and the pause panel's restart and menu buttons.
public sealed partial class GameController
{
    /// <summary>Coins a watched rewarded advert adds after a win.</summary>
    public const int RewardCoins = 400;

    public const string ContinueCaption = "Continue ?";
    public const string CoinsCaption = "Get 400 Coins";

    /// <summary>The counts set aside when an attempt is lost: 0 kills, 1 coins.</summary>
    public int[] LastResult = new int[2];

    /// <summary>The game's identifier at the advert service and its test mode (settings of the build).</summary>
    public string GameID = string.Empty;
    public bool TestMode = true;

    /// <summary>The result stage: its panel and the set the camera moves to.</summary>
    public GameObject? RetryPanel;

    /// <summary>The tally lines: kills, coins, score.</summary>
    public Text[] ResultTexts = [];

    public GameObject? Winner;
    public GameObject? Loser;
    public Text? InfoAds;
    public GameObject? VideoAds;
    public GameObject? ShareButton;
    public GameObject? NewBestScore;

    /// <summary>The back-to-menu button of the result stage.</summary>
    public GameObject? Button;
    public GameObject? RetryButton;
    public GameObject? NextButton;

    /// <summary>The share panel's level and score lines, filled at each result.</summary>
    public Text? ShareLevel;
    public Text? ShareScore;

    /// <summary>Turns the camera slowly while the result stage shows; off during play.</summary>
    public CameraRotate? ResultTurn;

    private Coroutine? tally;

    /// <summary>The tally has ended and the buttons are shown.</summary>
    public bool TallyDone { get; private set; }

    protected override void Awake() => AdService.For(Process).Initialize(GameID, TestMode);

    private void AttemptEnded(bool won)
    {
        if (Booked)
        {
            return;
        }
        if (won)
        {
            BookWin();
        }
        else
        {
            BookLoss();
        }
    }

    private void BookLoss()
    {
        Booked = true;
        LastResult[0] = run.Kills;
        LastResult[1] = run.Coins;
        Score = 0;
        run.Kills = 0;
        run.Coins = 0;
        SetCaption(ContinueCaption);
        Loser?.SetActive(true);
        Result();
    }

    private void BookWin()
    {
        AdCoinsGiven = true;
        Booked = true;
        SetCaption(CoinsCaption);
        Winner?.SetActive(true);
        profile.Coins += run.Coins;
        profile.SaveCoins(profile.Coins);
        profile.SaveMedicine(run.Kits);
        Score = run.Kills * 3;
        var level = run.Level;
        if (level >= 1)
        {
            // The level's score replaces the last one, higher or lower.
            Process.Preferences.SetInt(PreferenceKeys.LevelHighScore(level), Score);
            Process.Preferences.Flush();
        }
        if (level >= profile.Level)
        {
            profile.SaveLevel(1);
        }
        run.Level = level + 1;
        Result();
    }

    /// <summary>Shows the result stage at the last view of play and starts the tally.</summary>
    public void Result()
    {
        GameplayPanel?.SetActive(false);
        RetryPanel?.SetActive(true);
        if (CameraObject && RetryPanel)
        {
            CameraObject!.Transform.SetParent(RetryPanel!.Transform, true);
            CameraObject.Transform.Position = PlayCameraPosition;
            CameraObject.Transform.EulerAngles = PlayCameraAngles;
            if (ResultTurn)
            {
                ResultTurn!.LookAngle = PlayCameraAngles.Y;
                ResultTurn.Enabled = true;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        if (ShareLevel)
        {
            ShareLevel!.Content = "Labyrinth " + (run.Won ? run.Level - 1 : run.Level).ToString(inv);
        }
        if (ShareScore)
        {
            ShareScore!.Content = "Score : " + Score.ToString(inv);
        }
        TallyDone = false;
        if (tally is not null)
        {
            StopCoroutine(tally);
        }
        tally = StartCoroutine(ShowTally());
    }

    /// <summary>The tally: one line a second of game time, then the best score and the buttons.</summary>
    public IEnumerator ShowTally()
    {
        var inv = CultureInfo.InvariantCulture;
        string[] lines = ["Kill   : " + run.Kills.ToString(inv), "Coin   : " + run.Coins.ToString(inv), "Score  : " + Score.ToString(inv)];
        for (var i = 0; i < ResultTexts.Length && i < lines.Length; i++)
        {
            ResultTexts[i].Content = lines[i];
        }
        foreach (var line in ResultTexts)
        {
            line.GameObject.SetActive(true);
            yield return new WaitForSeconds(1);
        }
        if (Score > profile.HighScore)
        {
            profile.SaveHighScore(Score);
            NewBestScore?.SetActive(true);
        }
        (run.Won ? NextButton : RetryButton)?.SetActive(true);
        if (!menuState.PcMode)
        {
            ShareButton?.SetActive(true);
            VideoAds?.SetActive(true);
        }
        Button?.SetActive(true);
        if (menuState.PcMode)
        {
            Input.CursorLocked = false;
        }
        TallyDone = true;
        tally = null;
        AdService.For(Process).Show();
    }

    /// <summary>Leaves the result stage and resumes play with fresh lives.</summary>
    public void SetGameplay()
    {
        if (tally is not null)
        {
            StopCoroutine(tally);
            tally = null;
        }
        TallyDone = false;
        Player?.Character?.Respawn();
        foreach (var line in ResultTexts)
        {
            line.GameObject.SetActive(false);
        }
        if (ResultTurn)
        {
            ResultTurn!.Enabled = false;
        }
        if (CameraObject && PlayerObject)
        {
            CameraObject!.Transform.SetParent(PlayerObject!.Transform, true);
            CameraObject.Transform.Position = CameraPosition;
            CameraObject.Transform.EulerAngles = CameraAngles;
        }
        GameplayPanel?.SetActive(true);
        foreach (var go in new[] { NewBestScore, ShareButton, RetryButton, NextButton, Button, RetryPanel, Loser, Winner })
        {
            go?.SetActive(false);
        }
        ShowCounters();
    }

    /// <summary>The level again from scratch: its enemies and pickups back, the counters zeroed.</summary>
    public void Retry()
    {
        ActivateObjects();
        SetGameplay();
        ResetLevel();
    }

    /// <summary>The next level, or the menu once there is none to go to.</summary>
    public void Next()
    {
        menuState.Screen = 3;
        var next = run.Level;
        // Never set up a level past the list of roots, whatever the unlock count says.
        if (profile.Level >= Level.Length || next >= Level.Length)
        {
            BackToMenu();
            return;
        }
        if (next - 1 >= 0 && Level[next - 1])
        {
            Level[next - 1].SetActive(false);
        }
        SetGameplay();
        ResetLevel();
    }

    /// <summary>Back to the menu at normal speed.</summary>
    public void BackToMenu()
    {
        Time.TimeScale = 1f;
        Process.Scenes.LoadScene("Menu");
    }

    /// <summary>The pause panel's restart: the level again from scratch, and play resumes.</summary>
    public void Restart()
    {
        ActivateObjects();
        ResetLevel();
        Pause();
    }

    /// <summary>The rewarded-advert button: shows the advert when one is ready, else nothing.</summary>
    public void ShowRewardedAd() => AdService.For(Process).ShowRewarded(HandleShowResult);

    /// <summary>What the advert service answered.</summary>
    public void HandleShowResult(ShowResult result)
    {
        // An answer that comes after play has resumed grants nothing.
        if (AdService.LogResult(Process.Log, result) && Booked && !IsDestroyed)
        {
            GiveRewardCoins();
        }
    }

    /// <summary>The reward: 400 coins after a win, the continue after a loss.</summary>
    public void GiveRewardCoins()
    {
        if (AdCoinsGiven)
        {
            profile.Coins += RewardCoins;
            profile.SaveCoins(profile.Coins);
            run.Coins += RewardCoins;
            if (ResultTexts.Length > 1)
            {
                ResultTexts[1].Content = "Coin   : " + run.Coins.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (!run.Won)
        {
            // The continue belongs to a lost attempt; a second advert after a won one grants nothing.
            run.Kills = LastResult[0];
            run.Coins = LastResult[1];
            SetGameplay();
        }
        AdCoinsGiven = false;
        VideoAds?.SetActive(false);
    }

    private void SetCaption(string caption)
    {
        if (InfoAds)
        {
            InfoAds!.Content = caption;
        }
    }
}
