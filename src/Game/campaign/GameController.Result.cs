using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Controls;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;
using Duskvane.Game.Profile;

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
    public int[] tamp = new int[2];

    /// <summary>The game's identifier at the advert service and its test mode (settings of the build).</summary>
    public string gameID = string.Empty;
    public bool testMode = true;

    /// <summary>The result stage: its panel and the set the camera moves to.</summary>
    public GameObject? retryscene;

    /// <summary>The tally lines: kills, coins, score.</summary>
    public Text[] teksresult = [];

    public GameObject? Winner;
    public GameObject? Loser;
    public Text? InfoAds;
    public GameObject? VideoAds;
    public GameObject? ShareButton;
    public GameObject? Tekshighskor;

    /// <summary>The back-to-menu button of the result stage.</summary>
    public GameObject? button;
    public GameObject? buttonretry;
    public GameObject? buttonnext;

    /// <summary>The share panel's level and score lines, filled at each result.</summary>
    public Text? ShareLevel;
    public Text? ShareScore;

    /// <summary>Turns the camera slowly while the result stage shows; off during play.</summary>
    public CameraRotate? resultTurn;

    private Coroutine? tally;

    /// <summary>The tally has ended and the buttons are shown.</summary>
    public bool TallyDone { get; private set; }

    protected override void Awake() => AdService.For(Process).Initialize(gameID, testMode);

    private void AttemptEnded(bool won)
    {
        if (savedata)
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
        savedata = true;
        tamp[0] = kill;
        tamp[1] = uang;
        score = 0;
        kill = 0;
        uang = 0;
        SetCaption(ContinueCaption);
        Loser?.SetActive(true);
        Result();
    }

    private void BookWin()
    {
        tambahuang = true;
        savedata = true;
        SetCaption(CoinsCaption);
        Winner?.SetActive(true);
        DataController.Money += uang;
        DataController.SaveMoney(DataController.Money);
        DataController.SaveObat(medic);
        score = kill * 3;
        var level = LevelController.Level;
        if (level >= 1)
        {
            // The level's score replaces the last one, higher or lower.
            Process.Preferences.SetInt("HighScore" + level.ToString(CultureInfo.InvariantCulture), score);
            Process.Preferences.Flush();
        }
        if (level >= DataController.lvl)
        {
            DataController.SaveLevel(1);
        }
        LevelController.Level = level + 1;
        Result();
    }

    /// <summary>Shows the result stage at the last view of play and starts the tally.</summary>
    public void Result()
    {
        gamescene?.SetActive(false);
        retryscene?.SetActive(true);
        if (kamera && retryscene)
        {
            kamera!.Transform.SetParent(retryscene!.Transform, true);
            kamera.Transform.Position = currkam;
            kamera.Transform.EulerAngles = currot;
            if (resultTurn)
            {
                resultTurn!.lookangle = currot.Y;
                resultTurn.Enabled = true;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        if (ShareLevel)
        {
            ShareLevel!.Content = "Labyrinth " + (win ? LevelController.Level - 1 : LevelController.Level).ToString(inv);
        }
        if (ShareScore)
        {
            ShareScore!.Content = "Score : " + score.ToString(inv);
        }
        TallyDone = false;
        if (tally is not null)
        {
            StopCoroutine(tally);
        }
        tally = StartCoroutine(muncul());
    }

    /// <summary>The tally: one line a second of game time, then the best score and the buttons.</summary>
    public IEnumerator muncul()
    {
        var inv = CultureInfo.InvariantCulture;
        string[] lines = ["Kill   : " + kill.ToString(inv), "Coin   : " + uang.ToString(inv), "Score  : " + score.ToString(inv)];
        for (var i = 0; i < teksresult.Length && i < lines.Length; i++)
        {
            teksresult[i].Content = lines[i];
        }
        foreach (var line in teksresult)
        {
            line.GameObject.SetActive(true);
            yield return new WaitForSeconds(1);
        }
        if (score > DataController.HighScore)
        {
            DataController.SaveSkor(score);
            Tekshighskor?.SetActive(true);
        }
        (win ? buttonnext : buttonretry)?.SetActive(true);
        if (!MenuController.PC)
        {
            ShareButton?.SetActive(true);
            VideoAds?.SetActive(true);
        }
        button?.SetActive(true);
        if (MenuController.PC)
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
        pemain?.kar?.respawn();
        foreach (var line in teksresult)
        {
            line.GameObject.SetActive(false);
        }
        if (resultTurn)
        {
            resultTurn!.Enabled = false;
        }
        if (kamera && player)
        {
            kamera!.Transform.SetParent(player!.Transform, true);
            kamera.Transform.Position = poskam;
            kamera.Transform.EulerAngles = rotkam;
        }
        gamescene?.SetActive(true);
        foreach (var go in new[] { Tekshighskor, ShareButton, buttonretry, buttonnext, button, retryscene, Loser, Winner })
        {
            go?.SetActive(false);
        }
        SetData();
    }

    /// <summary>The level again from scratch: its enemies and pickups back, the counters zeroed.</summary>
    public void TombolRetry()
    {
        AktifObjek();
        SetGameplay();
        SetAwal();
    }

    /// <summary>The next level, or the menu once there is none to go to.</summary>
    public void TombolNext()
    {
        MenuController.layer = 3;
        var next = LevelController.Level;
        // Never set up a level past the list of roots, whatever the unlock count says.
        if (DataController.lvl >= Level.Length || next >= Level.Length)
        {
            TombolBack();
            return;
        }
        if (next - 1 >= 0 && Level[next - 1])
        {
            Level[next - 1].SetActive(false);
        }
        SetGameplay();
        SetAwal();
    }

    /// <summary>Back to the menu at normal speed.</summary>
    public void TombolBack()
    {
        Time.TimeScale = 1f;
        Process.Scenes.LoadScene("Menu");
    }

    /// <summary>The pause panel's restart: the level again from scratch, and play resumes.</summary>
    public void TombolRestart()
    {
        AktifObjek();
        SetAwal();
        Pause();
    }

    /// <summary>The rewarded-advert button: shows the advert when one is ready, else nothing.</summary>
    public void ShowRewardedAd() => AdService.For(Process).ShowRewarded(HandleShowResult);

    /// <summary>What the advert service answered.</summary>
    public void HandleShowResult(ShowResult result)
    {
        // An answer that comes after play has resumed grants nothing.
        if (AdService.LogResult(Process.Log, result) && savedata && !IsDestroyed)
        {
            RewardAds();
        }
    }

    /// <summary>The reward: 400 coins after a win, the continue after a loss.</summary>
    public void RewardAds()
    {
        if (tambahuang)
        {
            DataController.Money += RewardCoins;
            DataController.SaveMoney(DataController.Money);
            uang += RewardCoins;
            if (teksresult.Length > 1)
            {
                teksresult[1].Content = "Coin   : " + uang.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (!win)
        {
            // The continue belongs to a lost attempt; a second advert after a won one grants nothing.
            kill = tamp[0];
            uang = tamp[1];
            SetGameplay();
        }
        tambahuang = false;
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
