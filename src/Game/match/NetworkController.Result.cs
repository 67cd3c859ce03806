using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Match;

// The end of a match: the booking (once), the last view of the soldier, the tally one
// line a second of game time, a new best score, the buttons, an ordinary advert after
// the tally, and the rewarded advert that adds 300 coins every time it is watched.
public sealed partial class NetworkController
{
    /// <summary>Coins of a won match, and of each rewarded advert watched to the end.</summary>
    public const int WinCoins = 300;
    public const int RewardCoins = 300;

    /// <summary>The tally lines: coins, the side's tally, score.</summary>
    public Text[] TeksResult = [];
    public GameObject? TeksHighskor;
    public GameObject? ShareAds;
    public GameObject? Button;

    /// <summary>The share panel's two lines (what the shared picture says of the match).</summary>
    public Text? ShareLevel;
    public Text? ShareScore;

    /// <summary>The game's identifier at the advert service and its test mode (settings of the build).</summary>
    public string gameID = string.Empty;
    public bool testMode = true;

    /// <summary>The outcome is booked; blocks a second booking, firing and healing.</summary>
    public bool savedata;

    private Coroutine? tallyRoutine;

    /// <summary>The tally has ended and the buttons are shown.</summary>
    public bool TallyDone { get; private set; }

    protected override void Awake() => AdService.For(Process).Initialize(gameID, testMode);

    /// <summary>Books the outcome and starts the tally.</summary>
    public void Hasil()
    {
        Input.CursorLocked = false;
        savedata = true;
        DataController.Money += coin;
        DataController.SaveMoney(DataController.Money);
        if (Cam)
        {
            Cam!.Transform.Position = PemainControl.poskam;
            Cam.Transform.EulerAngles = PemainControl.rotkam;
        }
        if (ShareLevel)
        {
            ShareLevel!.Content = "Team match : " + (Win is { ActiveSelf: true } ? "won for " : "lost for ") + team;
        }
        if (ShareScore)
        {
            ShareScore!.Content = "Score : " + skor.ToString(CultureInfo.InvariantCulture);
        }
        GameplayScene?.SetActive(false);
        ResultScene?.SetActive(true);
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
        SetLine(0, "Your Coin  : " + coin.ToString(inv));
        yield return new WaitForSeconds(1);
        SetLine(1, "Your Kill  : " + kill.ToString(inv));
        yield return new WaitForSeconds(1);
        SetLine(2, "Your Score : " + skor.ToString(inv));
        yield return new WaitForSeconds(1);
        if (DataController.HighScore < skor)
        {
            DataController.SaveSkor(skor);
            TeksHighskor?.SetActive(true);
        }
        if (MenuController.PC)
        {
            ShareAds?.SetActive(false);
        }
        Button?.SetActive(true);
        if (MenuController.PC)
        {
            Input.CursorLocked = false;
        }
        TallyDone = true;
        tallyRoutine = null;
        AdService.For(Process).Show();
    }

    /// <summary>One more team win, stored and reported.</summary>
    public void CheckAchivement()
    {
        DataController.GoodTeam += 1;
        DataController.SaveWin(DataController.GoodTeam);
        DataGooglePlay.UnlockAchievementGoodTeam();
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
        DataController.Money += RewardCoins;
        coin += RewardCoins;
        DataController.SaveMoney(DataController.Money);
        SetLine(0, "Your Coin  : " + coin.ToString(CultureInfo.InvariantCulture));
    }

    private void SetLine(int index, string content)
    {
        if (index < TeksResult.Length && TeksResult[index])
        {
            TeksResult[index].Content = content;
            TeksResult[index].GameObject.SetActive(true);
        }
    }
}
