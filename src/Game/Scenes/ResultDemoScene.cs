/*
 * Stages a won level's result with fixed numbers, so the result screen can be looked at without
 * playing a level. Build lays out the backdrop, two posed fighters and a canvas, then puts a
 * ResultDemo component on that canvas and hands its advert method to ResultStage. The widgets that
 * come back are stored on the component, and this must happen before its Start runs, because the
 * Tally coroutine reads them at once. Tally then reveals the screen step by step, while a rewarded
 * advert changes the same coin count and coin line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Shop;
using Duskvane.Game.Adverts;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Scenes;

/// <summary>
/// "ResultDemo": a won level's result stage on its own, for QA and the
/// screenshots: the turning camera round a small maze, the player with the
/// equipped weapon and an enemy with a launcher, the tally revealed one line a
/// second, and live share and rewarded-advert buttons (touch mode).
/// </summary>
internal static class ResultDemoScene
{
    public const string Name = "ResultDemo";

    public static void Build(Scene scene, GameProcess process)
    {
        var settings = process.Services.GetService<GameSettings>() ?? new GameSettings();
        var sound = MenuWorld.Sounds(SoundBank.Shared.MenuMusic);
        MenuWorld.Backdrop(scene);
        // The arming callback gets only the hand, so it climbs two parents to reach the object
        // that Arm also needs; a change in the soldier's hierarchy above the hand would break
        // this.
        Fighter("Player", new Vector3(-4.2f, 0, -5.5f), 150, hand => CharacterLooks.Arm(hand.GameObject.Transform.Parent!.Parent!.GameObject, hand), "Weapon0");
        Fighter("Enemy", new Vector3(4.4f, 0, -4.5f), 215, hand => CharacterLooks.ArmWith(hand, 5), "Weapon5");

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var demo = canvasObject.AddComponent(new ResultDemo { PC = settings.PC });
        // Retry and next both reload this scene, which builds a new ResultDemo, so the tally
        // replays from 35 coins even after an advert's reward.
        var widgets = ResultStage.Build(canvasObject.Transform, sound,
            retry: () => process.Scenes.LoadScene(Name),
            next: () => process.Scenes.LoadScene(Name),
            back: () => process.Scenes.LoadScene("Menu"),
            rewardedAdvert: demo.ShowRewardedAd);
        demo.Widgets = widgets;
    }

    private static void Fighter(string name, Vector3 at, float yaw, Action<Transform> arm, string weaponTag)
    {
        // Only the exact name "Enemy" selects the enemy tag and armour; any other name gets the
        // player's.
        var enemy = name == "Enemy";
        var root = new GameObject(name) { Tag = enemy ? "Enemy" : "Pemain" };
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var armour = enemy ? SoldierModel.EnemyArmour : SoldierModel.PlayerArmour;
        var soldier = SoldierModel.Build(root.Transform, armour);
        arm(soldier.Hand);
        CharacterLooks.Dress(root, soldier.Armour, () => weaponTag, CharacterLooks.Outfits(armour));
    }
}

/// <summary>The demo's tally and its rewarded advert, as a won level shows them.</summary>
internal sealed class ResultDemo : Behaviour
{
    private const int Kills = 7;
    private const int Coins = 35;
    private int coins = Coins;

    public ResultWidgets? Widgets;

    public bool PC = true;

    protected override void Awake()
    {
        var settings = Process.Services.GetService<GameSettings>() ?? new GameSettings();
        AdService.For(Process).Initialize(settings.AdGameId, settings.AdTestMode);
    }

    protected override void Start() => StartCoroutine(Tally());

    public void ShowRewardedAd() => AdService.For(Process).ShowRewarded(HandleShowResult);

    private void HandleShowResult(ShowResult result)
    {
        // The reward depends on what LogResult returns: on false the coins stay as they are and
        // the button remains for another try.
        if (AdService.LogResult(Process.Log, result))
        {
            // One reward takes the count from 35 to 435. Index 1 is the coin line in
            // ResultStage.LevelLines, and hiding the button stops a second claim through it.
            coins += 400;
            Widgets!.Lines[1].Content = "Coin   : " + coins.ToString(CultureInfo.InvariantCulture);
            Widgets.RewardButton.SetActive(false);
        }
    }

    /// <summary>
    /// Each of the three lines is followed by a one-second wait, the last included, so the buttons
    /// appear about three seconds after the first line. The score is three per kill: 7 kills give
    /// 21.
    /// </summary>
    private IEnumerator Tally()
    {
        var w = Widgets!;
        var inv = CultureInfo.InvariantCulture;
        w.Panel.SetActive(true);
        w.Winner.SetActive(true);
        w.RewardInfo.Content = "Get 400 Coins";
        w.ShareLevel.Content = "Labyrinth 3";
        w.ShareScore.Content = "Score  : " + (Kills * 3).ToString(inv);
        w.Lines[0].Content = "Kill   : " + Kills.ToString(inv);
        w.Lines[1].Content = "Coin   : " + coins.ToString(inv);
        w.Lines[2].Content = "Score  : " + (Kills * 3).ToString(inv);
        foreach (var line in w.Lines)
        {
            line.GameObject.SetActive(true);
            yield return new WaitForSeconds(1);
        }
        w.NewBestScore.SetActive(true);
        w.NextButton.SetActive(true);
        // Share and advert buttons stay hidden in keyboard-and-mouse mode, which is also the
        // default when no GameSettings is registered.
        if (!PC)
        {
            w.ShareButton.SetActive(true);
            w.RewardButton.SetActive(true);
        }
        w.MenuButton.SetActive(true);
        Input.CursorLocked = false;
    }
}
