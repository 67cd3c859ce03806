/*
 * Plays the menu's shop through clicks on a MenuFixture and compares what the screen shows with
 * the profile in memory, the preference store, the sounds played and the calls made to a fake
 * games service. A page number is also the kind on sale, 0 to 7, so one number selects a page, a
 * catalogue entry and a MyWeapon record. A typical test seeds records through OpenShop, turns
 * pages with GoTo, presses ButtonBuyUse and then reads the results. Prices are taken from
 * ShopCatalogue, so the purses seeded here follow a change of price. Tests that need the games
 * service install the fake through the `before` hook, because opening the shop already visits page
 * 0.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests;

public sealed class ShopTests
{
    /// <summary>
    /// The coins are written first and `more` runs after them in the same seed, so a record set by
    /// the test wins over the one set here. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static MenuFixture OpenShop(int coins = 0, GameSettings? settings = null, Action<Duskvane.Engine.Storage.PreferenceStore>? more = null, Action<GameProcess>? before = null)
    {
        var fx = new MenuFixture(settings, MenuFixture.Named(more: s =>
        {
            s.SetInt("Coin", coins);
            more?.Invoke(s);
        }), before);
        fx.Click("ButtonPlay", "ButtonShop");
        return fx;
    }

    /// <summary>
    /// Turns to the right only: for a page at or below ShownKind the loop ends at once, so a test
    /// has to visit pages in rising order or click ButtonLeft itself. Each page on the way is
    /// really shown, which sets off its ownership check when signed in. Page 7 is the highest that
    /// can be asked for, as the right arrow is gone there.
    /// </summary>
    private static void GoTo(MenuFixture fx, int page)
    {
        while (fx.Process.Shop.ShownKind < page)
        {
            fx.Click("ButtonRight");
        }
    }

    /// <summary>
    /// The catalogue price. For kind 6 the shop asks three times this when the settings have PC
    /// set.
    /// </summary>
    private static int Price(int kind) => ShopCatalogue.Prices()[kind];

    [Fact]
    public void A_fresh_profile_owns_and_equips_the_starting_gun_and_sees_buy_on_pages_1_to_7()
    {
        using var fx = OpenShop();
        Assert.Equal(0, fx.Process.Profile.WeaponInUse);
        // The starting gun is both owned and in use, so there is nothing to buy or equip and the
        // button is hidden.
        Assert.False(fx.Active("ButtonBuyUse"));
        Assert.Equal("Ann", fx.TextOf("ShopName"));
        Assert.Equal(
            "Name   : Dusk Pistol\nPrice  : 0 Coin\nDamage : 12 hits \nSpeed  : 0.6 m/s \nInformation :\n" + ShopCatalogue.Info()[0],
            fx.TextOf("ShopInfo"));
        for (var page = 1; page <= 7; page++)
        {
            GoTo(fx, page);
            Assert.True(fx.Active("ButtonBuyUse"), $"page {page}");
            Assert.True(fx.Shop.BuyButton);
            Assert.Equal("Buy", fx.Component<Duskvane.Engine.UI.Button>("ButtonBuyUse").Label!.Content);
        }
    }

    [Fact]
    public void Arrows_and_models_follow_the_page()
    {
        using var fx = OpenShop();
        string[] models = ["ModelGun", "ModelBazooka", "ModelGoldLauncher", "ModelMedicKit"];
        var materials = new HashSet<string>();
        for (var page = 0; page <= 7; page++)
        {
            GoTo(fx, page);
            Assert.Equal(page > 0, fx.Active("ButtonLeft"));
            Assert.Equal(page < 7, fx.Active("ButtonRight"));
            // Kinds 0 to 4 share the gun model at index 0, and each later kind has its own: page 5
            // gives 1, page 6 gives 2 and page 7 gives 3, the medic kit.
            var shown = page < 5 ? 0 : page - 4;
            Assert.All(Enumerable.Range(0, 4), m => Assert.Equal(m == shown, fx.Active(models[m])));
            if (page < 5)
            {
                materials.Add(fx.Component<MeshRenderer>("ModelGun").Material!.Name);
            }
        }
        // Since five kinds share ModelGun, the material is what tells them apart. Two pages with
        // the same material name would leave only 4 entries in the set.
        Assert.Equal(5, materials.Count);
        fx.Click("ButtonLeft");
        Assert.Equal(6, fx.Process.Shop.ShownKind);
    }

    [Fact]
    public void Coins_equal_to_the_price_buy_the_weapon_and_the_next_press_equips_it()
    {
        // Exactly the price is the edge case: a purchase that asked for more coins than the price
        // would be refused here.
        using var fx = OpenShop(coins: Price(1));
        GoTo(fx, 1);
        fx.Click("ButtonBuyUse");
        Assert.Equal("You have buy this weapon !", fx.TextOf("ShopStatus"));
        Assert.Equal((0, Price(1)), (fx.Process.Profile.Coins, fx.Process.Profile.CoinsSpent));
        // The purchase is stored at once, without leaving the shop. The ownership record holds the
        // number of the kind, here 1, and not a plain flag; the shop compares the two.
        Assert.Equal((0, Price(1), 1), (fx.Store.GetInt("Coin"), fx.Store.GetInt("SpendMoney"), fx.Store.GetInt("MyWeapon1")));
        Assert.Equal("0", fx.TextOf("ShopCoins"));
        Assert.Equal(1, fx.Process.Audio.PlayCount("buy"));
        Assert.Equal(0, fx.Process.Profile.WeaponInUse); // bought, not yet equipped
        Assert.False(fx.Shop.BuyButton);
        Assert.Equal("Use", fx.Component<Duskvane.Engine.UI.Button>("ButtonBuyUse").Label!.Content);

        fx.Click("ButtonBuyUse");
        Assert.Equal("You have use this weapon !", fx.TextOf("ShopStatus"));
        Assert.Equal((1, 1), (fx.Process.Profile.WeaponInUse, fx.Store.GetInt("UseWeapon")));
        Assert.False(fx.Active("ButtonBuyUse"));
        fx.Click("ButtonLeft");
        Assert.True(fx.Active("ButtonBuyUse")); // kind 0 is owned, no longer equipped
        Assert.False(fx.Shop.BuyButton);
    }

    [Fact]
    public void Too_few_coins_only_say_so_and_the_message_goes_after_2_seconds()
    {
        // One coin short, the closest purse that must still be refused.
        using var fx = OpenShop(coins: Price(2) - 1);
        GoTo(fx, 2);
        fx.Click("ButtonBuyUse");
        Assert.Equal("Sorry, You coin not enough !", fx.TextOf("ShopStatus"));
        Assert.Equal((Price(2) - 1, 0), (fx.Process.Profile.Coins, fx.Process.Profile.CoinsSpent));
        // HasKey is stricter than reading the number: a refused purchase must not even leave a
        // zero record behind.
        Assert.False(fx.Store.HasKey("MyWeapon2"));
        Assert.Equal(0, fx.Process.Audio.PlayCount("buy"));

        fx.Host.Step(108); // 1.8 s after the press, counting the frames the click took
        Assert.Equal("Sorry, You coin not enough !", fx.TextOf("ShopStatus"));
        // 108 steps for 1.8 s means 60 steps a second, so 15 more add 0.25 s and bring the time to
        // about 2.05 s. The two checks thus bracket the 2 second limit from both sides.
        fx.Host.Step(15);
        Assert.Equal(string.Empty, fx.TextOf("ShopStatus"));
    }

    [Fact]
    public void The_medic_kit_can_be_bought_twice_and_is_never_owned()
    {
        // The purse pays for two kits and leaves 3. The seeded record names its own kind, 7 under
        // MyWeapon7, which would make a weapon count as owned; the kit has to stay for sale all
        // the same.
        using var fx = OpenShop(coins: (2 * Price(7)) + 3, more: s => s.SetInt("MyWeapon7", 7));
        GoTo(fx, 7);
        // For a weapon the second press would equip it. For the kit it is a second purchase, so
        // the count of medicine and the coins spent both double and WeaponInUse stays 0.
        fx.Click("ButtonBuyUse", "ButtonBuyUse");
        Assert.Equal("You have buy one Medic Kid!", fx.TextOf("ShopStatus"));
        Assert.Equal((3, 2, 2 * Price(7)), (fx.Process.Profile.Coins, fx.Process.Profile.Medicine, fx.Process.Profile.CoinsSpent));
        Assert.Equal(2, fx.Store.GetInt("Obat"));
        Assert.True(fx.Shop.BuyButton);
        Assert.EndsWith("\n\nHave   : 2", fx.TextOf("ShopInfo"), StringComparison.Ordinal);
        Assert.StartsWith("Name   : Medic Kit\nPrice  : " + Price(7) + " Coin\nHeal   : 20 hits \nInformation :\n", fx.TextOf("ShopInfo"), StringComparison.Ordinal);
        Assert.Equal(0, fx.Process.Profile.WeaponInUse);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gold_launcher_costs_three_times_its_price_with_keyboard_and_is_owned_in_touch_mode(bool pc)
    {
        // The purse is the same in both modes. With PC set the price takes all of it; in touch
        // mode the launcher is owned from the start, so the press equips it and the whole purse is
        // left.
        using var fx = OpenShop(coins: 3 * Price(6), settings: new GameSettings { PC = pc });
        GoTo(fx, 6);
        var price = pc ? 3 * Price(6) : Price(6);
        Assert.Contains("\nPrice  : " + price + " Coin", fx.TextOf("ShopInfo"), StringComparison.Ordinal);
        Assert.Equal(pc, fx.Shop.BuyButton);
        fx.Click("ButtonBuyUse");
        Assert.Equal(pc ? 0 : 3 * Price(6), fx.Process.Profile.Coins);
        Assert.Equal(pc ? 0 : 6, fx.Process.Profile.WeaponInUse);

        // A second load triples the listed price again, not the tripled one.
        fx.LoadMenu();
        // Tripling a price that was already tripled would give nine times the catalogue price at
        // this point.
        Assert.Equal(price, fx.Shop.Prices[6]);
    }

    [Fact]
    public void Hand_edited_records_never_crash_the_shop()
    {
        // Three records the shop would not write itself: a negative purse, an ownership record for
        // kind 3 that names 5, and a weapon in use of 9, beyond the last kind.
        using var fx = OpenShop(coins: -50, more: s =>
        {
            s.SetInt("MyWeapon3", 5);
            s.SetInt("UseWeapon", 9);
        });
        Assert.Equal("-50", fx.TextOf("ShopCoins"));
        Assert.True(fx.Active("ButtonBuyUse")); // kind 0 is owned and not the stored 9
        Assert.False(fx.Shop.BuyButton);
        GoTo(fx, 3);
        Assert.True(fx.Shop.BuyButton); // the record names another kind: not owned
        fx.Click("ButtonBuyUse");
        Assert.Equal("Sorry, You coin not enough !", fx.TextOf("ShopStatus"));
        // Three turns lead from page 3 back to 0, where the press equips the owned pistol and so
        // replaces the invalid 9 with a real kind.
        fx.Click("ButtonLeft", "ButtonLeft", "ButtonLeft", "ButtonBuyUse");
        Assert.Equal(0, fx.Process.Profile.WeaponInUse);
        Assert.DoesNotContain(fx.Process.Log.Lines, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Signed_in_page_visits_restore_or_report_ownership_and_a_purchase_reports_it()
    {
        var service = new FakeGamesService();
        // The two boards cover both directions. Kind 2 is on its board but not in the store, so
        // its page restores the record; kind 1 is in the store while its board holds 0, so its
        // page reports the score.
        service.Boards[GamesServiceLink.LeaderboardWeapon2] = 2;
        service.Boards[GamesServiceLink.LeaderboardWeapon1] = 0;
        using var fx = OpenShop(coins: Price(5), more: s => s.SetInt("MyWeapon1", 1), before: p =>
        {
            p.Services.Set<IGamesService>(service);
            Current.Games.SignedIn = true;
        });
        // Going to page 2 passes page 1, so both checks have run by the time the asserts are
        // reached.
        GoTo(fx, 2);
        Assert.Equal(2, fx.Store.GetInt("MyWeapon2"));
        Assert.False(fx.Shop.BuyButton);
        Assert.Contains((GamesServiceLink.LeaderboardWeapon1, 1L), service.Scores);

        GoTo(fx, 5);
        fx.Click("ButtonBuyUse");
        Assert.Contains((GamesServiceLink.LeaderboardWeapon5, 5L), service.Scores);
        Assert.Contains(GamesServiceLink.AchievementTheBazookaers, service.Achievements);
        // One check per page visit.
        Assert.Equal(1, service.Scores.Count(s => s.Board == GamesServiceLink.LeaderboardWeapon1));
    }

    [Fact]
    public void The_carried_weapon_shows_it_is_equipped_and_no_other_page_does()
    {
        using var fx = OpenShop(coins: 1000);
        Assert.True(fx.Active("ShopEquipped"));
        fx.Click("ButtonRight");
        Assert.False(fx.Active("ShopEquipped"));
        fx.Click("ButtonBuyUse", "ButtonBuyUse"); // buy, then carry the second gun
        Assert.True(fx.Active("ShopEquipped"));
        Assert.False(fx.Active("ButtonBuyUse"));
        // The first gun is owned but no longer carried, so this page shows that the sign follows
        // the weapon in use and not ownership.
        fx.Click("ButtonLeft");
        Assert.False(fx.Active("ShopEquipped"));
        GoTo(fx, ShopController.MedicKit);
        Assert.False(fx.Active("ShopEquipped"));
    }

    [Fact]
    public void The_medic_kit_has_a_look_of_its_own_not_a_plain_box()
    {
        using var fx = OpenShop();
        GoTo(fx, ShopController.MedicKit);
        var kit = fx.Read(() => GameObject.Find("ModelMedicKit"))!;
        var parts = fx.Read(() => kit.GetComponentsInChildren<MeshRenderer>().ToList());
        Assert.True(parts.Count >= 2, "the kit is one plain mesh");
        Assert.Contains(parts, r => r.Material is { Color.R: > 0.6f, Color.G: < 0.3f }); // the red cross
    }

    /// <summary>Full health is 100: what the texts claim about hits and strength holds for the numbers beside them.</summary>
    [Fact]
    public void The_descriptions_agree_with_the_numbers()
    {
        var info = ShopCatalogue.Info();
        var damage = ShopCatalogue.Damage();
        // Kinds 0 to 4 are the guns that fire bullets. The launchers are left out because
        // "hardest-hitting" is a claim among guns, while "strongest weapon" is measured against
        // the whole table.
        var bullets = damage[..5];
        // Finds the first description that contains the words. If none does, the result is -1 and
        // indexing with it throws, so rewording a description means changing the phrase here too.
        int Kind(string words) => Array.FindIndex(info, t => t.Contains(words, StringComparison.Ordinal));

        Assert.Equal(damage.Max(), damage[Kind("strongest weapon")]);
        Assert.Equal(bullets.Max(), damage[Kind("hardest-hitting")]);
        Assert.Equal(ShopCatalogue.Speeds()[..5].Max(), ShopCatalogue.Speeds()[Kind("fastest bullets")]);
        Assert.True(damage[1] > damage[0], "the rifle is said to hit harder than the pistol");
        var bazooka = damage[Kind("three shells finish anyone")];
        // Exactly three shells: two must leave some health and the third must use up the 100. A
        // damage of 40 passes with 80 and 120, while 50 fails because two shells would do.
        Assert.True(bazooka * 2 < 100 && bazooka * 3 >= 100, $"a shell of {bazooka} does not take exactly three to finish");
        var gold = damage[Kind("Two hits finish anyone")];
        Assert.True(gold * 2 >= 100 && gold < 100);
    }

    [Fact]
    public void Signed_out_the_shop_asks_and_reports_nothing_and_a_purchase_reaches_the_file()
    {
        var service = new FakeGamesService();
        service.Boards[GamesServiceLink.LeaderboardWeapon2] = 2; // a board that would restore kind 2
        // Built without OpenShop, which cannot ask for the real store that OnDisk reads back. The
        // purse covers kinds 5 and 7 exactly, so the file should end with 0 coins.
        var fx = new MenuFixture(seed: MenuFixture.Named(more: s => s.SetInt("Coin", Price(5) + Price(7))), before: p => p.Services.Set<IGamesService>(service), realStore: true);
        using (fx)
        {
            fx.Click("ButtonPlay", "ButtonShop");
            GoTo(fx, 5);
            fx.Click("ButtonBuyUse");
            GoTo(fx, 7);
            fx.Click("ButtonBuyUse");
            Assert.Empty(service.Loads);
            Assert.Empty(service.Scores);
            Assert.Empty(service.Achievements);
            // The missing MyWeapon2 matters most: page 2 was passed on the way to 5 and its board
            // holds 2, so a check made while signed out would have restored it.
            Assert.Equal((5, 0, 1, Price(5) + Price(7), false), fx.OnDisk(file =>
                (file.GetInt("MyWeapon5"), file.GetInt("Coin"), file.GetInt("Obat"), file.GetInt("SpendMoney"), file.HasKey("MyWeapon2"))));
        }
    }

    [Fact]
    public void An_ownership_answer_after_the_page_turned_is_about_the_page_it_was_asked_for()
    {
        // Held loads pile up in Waiting until AnswerLoad releases them, which lets the test choose
        // the page on show when an answer arrives.
        var service = new FakeGamesService { HoldLoads = true };
        // Kind 1 is owned here but not on its board; the board of kind 3 holds 3 but it is not owned here.
        service.Boards[GamesServiceLink.LeaderboardWeapon1] = 0;
        service.Boards[GamesServiceLink.LeaderboardWeapon2] = 0;
        service.Boards[GamesServiceLink.LeaderboardWeapon3] = 3;
        using var fx = OpenShop(more: s =>
        {
            s.SetInt("MyWeapon1", 1);
            s.SetInt("MyWeapon2", 2);
        }, before: p =>
        {
            p.Services.Set<IGamesService>(service);
            Current.Games.SignedIn = true;
        });
        GoTo(fx, 4);
        Assert.Equal(5, service.Waiting.Count); // one check per page visited, 0 to 4
        fx.Do(() =>
        {
            // On page 4 (not owned, its board empty): the answers of pages 1, 2 and 3 arrive.
            service.AnswerLoad(GamesServiceLink.LeaderboardWeapon1);
            service.AnswerLoad(GamesServiceLink.LeaderboardWeapon3);
        });
        // Kind 1 is owned with 0 on its board, so it is reported, and kind 3 is restored from its
        // board. Had the answers been applied to the page on show, they would have concerned kind
        // 4 instead.
        Assert.Equal([(GamesServiceLink.LeaderboardWeapon1, 1L)], service.Scores);
        Assert.Equal(3, fx.Store.GetInt("MyWeapon3"));
        Assert.False(fx.Store.HasKey("MyWeapon4"));
        fx.Host.Step();
        Assert.True(fx.Shop.BuyButton); // page 4 is still not owned

        // Signed out before the answer came: nothing is reported.
        fx.Do(() =>
        {
            Current.Games.SignedIn = false;
            service.AnswerLoad(GamesServiceLink.LeaderboardWeapon2);
        });
        // Kind 2 is in the same state that made kind 1 report: owned, with 0 on its board. Being
        // signed out is the only difference, so the count has to stay at 1.
        Assert.Single(service.Scores);
    }
    /// <summary>Sizes the options offer or players pick: 4:3, 5:4, a tall window, the layout's own.</summary>
    public static TheoryData<int, int> Screens => new() { { 640, 480 }, { 1280, 1024 }, { 700, 740 }, { 1366, 768 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_shop_fits_the_screen_and_its_arrow_stands_clear_of_the_description(int width, int height)
    {
        using var fx = OpenShop(coins: 1234);
        fx.Process.Screen.SetResolution(width, height, false);
        // Page 1 shows both arrows and the buy button together; page 0 lacks the left arrow and
        // the buy button, and page 7 lacks the right arrow.
        GoTo(fx, 1);
        fx.Host.Play();
        var bounds = fx.Read(() => fx.Component<Duskvane.Engine.UI.Canvas>("Canvas").Bounds);
        Duskvane.Engine.UI.Rect RectOf(string name) => fx.Read(() => fx.Component<Duskvane.Engine.UI.RectTransform>(name).CanvasRect);
        foreach (var name in new[] { "ShopBar", "ShopName", "ShopCoins", "ShopInfoCard", "ShopInfo", "ButtonLeft", "ButtonRight", "ButtonBuyUse", "ButtonShopBack" })
        {
            var r = RectOf(name);
            Assert.True(r.X >= bounds.X && r.Y >= bounds.Y && r.Right <= bounds.Right && r.Bottom <= bounds.Bottom, $"{name} {r} runs out of the screen {bounds}");
        }
        // An intersection of zero width counts as clear, so the card and the arrow may touch along
        // an edge.
        Assert.True(RectOf("ShopInfoCard").Intersect(RectOf("ButtonRight")).Width == 0, "the right arrow lies on the description");
        Assert.True(RectOf("ShopInfo").Right <= RectOf("ShopInfoCard").Right, "the description runs out of its card");
    }
}
