/*
 * Drives the real menu scene in a headless game and checks which panels, stored values and screen
 * settings result. Each test builds its own MenuFixture, seeding the stored profile or changing
 * process state before the menu starts, then sends clicks and keys and reads the outcome.
 * MenuState.Screen is the thread through the tests: 0 is the exit confirmation, 1 the main screen,
 * 2 the mode menu, 3 a sub-screen and 4 the name entry. Disposing the fixture also fails the test
 * if the engine logged an error, so a hook that throws cannot pass unnoticed.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.UI;
using Duskvane.Game.Menus;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests;

public sealed class MenuFlowTests
{
    /// <summary>
    /// Checked to be closed after a step back, so a panel left open behind the mode menu is caught
    /// whichever one the test had opened.
    /// </summary>
    private static readonly string[] SubPanels = ["UIOpt", "UIShop", "UICredit", "SelectLVL", "UIRoom"];

    [Fact]
    public void First_start_asks_for_the_name_and_ignores_Escape_and_Space()
    {
        // Screen is set to 2 before the menu loads, yet the entry must open at 4: a missing name
        // outranks the screen being returned to. The real store is needed for the OnDisk read
        // below.
        using var fx = new MenuFixture(before: _ => Current.Process.MenuState.Screen = 2, realStore: true);
        Assert.Equal(4, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIInputnama"));
        Assert.False(fx.Active("UIMain"));
        Assert.False(fx.Active("UIMenu"));
        // Nobody has chosen a screen here, so the menu's start sets 1366 x 768 full screen.
        Assert.Equal((1366, 768, true), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));

        fx.Press(Key.Escape);
        fx.Press(Key.Space);
        Assert.Equal(4, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIInputnama"));

        // The field has the keyboard as the entry opens: typing needs no click first.
        Assert.True(fx.Component<InputField>("InputName").IsFocused);
        // The control character must be dropped, while the accented letter, the Chinese character
        // and the emoji, a surrogate pair in UTF-16, must all survive.
        fx.Input.Type("Zoë\u0007 李 🎯");
        fx.Click("ButtonOk");
        Assert.Equal(1, fx.Process.MenuState.Screen);
        Assert.False(fx.Active("UIInputnama"));
        Assert.True(fx.Active("UIMain"));
        // The file is opened afresh, so this passes only if confirming the name also flushed it to
        // disk.
        Assert.Equal("Zoë 李 🎯", fx.OnDisk(file => file.GetString("User")));
        Assert.Equal("Hello, Zoë 李 🎯", fx.TextOf("TextHello"));
    }

    [Fact]
    public void An_empty_name_is_stored_empty_and_asked_again_next_start()
    {
        using var fx = new MenuFixture();
        fx.Click("ButtonOk");
        Assert.Equal(1, fx.Process.MenuState.Screen);
        Assert.Equal("Hello, ", fx.TextOf("TextHello"));
        // The key exists after an empty entry, yet the reload asks again. The menu therefore has
        // to test for an empty name and not just for a missing key.
        Assert.True(fx.Store.HasKey("User"));
        fx.LoadMenu();
        Assert.Equal(4, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIInputnama"));
    }

    [Fact]
    public void A_long_name_is_cut_at_the_limit_as_typed_and_a_stored_one_is_kept_whole()
    {
        // Eleven letters thirty times make 330 characters, far beyond the limit of 24 checked
        // below.
        var name = string.Concat(Enumerable.Repeat("Nightwalker", 30));
        using (var fx = new MenuFixture(realStore: true))
        {
            // Typed straight away: the name field has the keyboard as the entry opens.
            fx.Input.Type(name);
            // Enter confirms the entry from inside the field, without a click on OK.
            fx.Input.Press(Key.Enter);
            fx.Host.Play();
            Assert.Equal(1, fx.Process.MenuState.Screen);
            Assert.Equal(name[..24], fx.OnDisk(file => file.GetString("User")));
            // The next start greets by that name and does not ask again.
            fx.LoadMenu();
            Assert.Equal(1, fx.Process.MenuState.Screen);
            Assert.Equal("Hello, " + name[..24], fx.TextOf("TextHello"));
        }
        // The seed writes straight to the store and so bypasses the input field, which is where
        // the cut happens. All 330 characters must therefore reach the greeting.
        using (var fx = new MenuFixture(seed: MenuFixture.Named(name)))
        {
            var hello = fx.Component<Text>("TextHello");
            Assert.Equal("Hello, " + name, hello.Content);
            // One line, cut with an ellipsis inside its field rather than spilling over the screen.
            Assert.False(hello.Wrap);
            Assert.True(hello.Ellipsis);
        }
    }

    [Fact]
    public void Space_and_Escape_step_between_the_main_screen_and_the_exit_confirmation()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        Assert.Equal(1, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMain"));
        fx.Press(Key.Space);
        Assert.Equal(0, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIExit"));
        Assert.False(fx.Active("UIMain"));
        // Space is a toggle here: 1 goes to 0, and the second press returns to 1 instead of
        // quitting. Only the confirmation's own button requests the quit.
        fx.Press(Key.Space);
        Assert.Equal(1, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMain"));
        fx.Click("ButtonExit", "ButtonQuit");
        Assert.True(fx.Process.QuitRequested);
    }

    [Theory]
    [InlineData("ButtonOptions", "UIOpt")]
    [InlineData("ButtonCredits", "UICredit")]
    [InlineData("ButtonShop", "UIShop")]
    [InlineData("ButtonTeamMatch", "UIRoom")]
    public void Every_sub_screen_opens_at_layer_3_and_steps_back_to_the_mode_menu(string button, string panel)
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s => s.SetInt("Coin", 500)));
        fx.Click("ButtonPlay");
        Assert.Equal(2, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMenu"));
        Assert.False(fx.Active("UIMain"));

        fx.Click(button);
        Assert.Equal(3, fx.Process.MenuState.Screen);
        Assert.True(fx.Active(panel));
        Assert.False(fx.Active("UIMenu"));
        // The shop is viewed through its own camera, so exactly one of Cam and MainCam is active
        // on every sub-screen.
        Assert.Equal(panel == "UIShop", fx.Active("Cam"));
        Assert.Equal(panel != "UIShop", fx.Active("MainCam"));
        if (panel == "UIShop")
        {
            // Two steps to the right take the shown kind from 0 to 2, so the check for 0 after
            // Escape proves that leaving the shop resets it.
            fx.Click("ButtonRight", "ButtonRight");
            Assert.Equal(2, fx.Process.Shop.ShownKind);
        }

        fx.Press(Key.Escape);
        Assert.Equal(2, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMenu"));
        Assert.All(SubPanels, p => Assert.False(fx.Active(p), p));
        Assert.False(fx.Active("Cam"));
        Assert.True(fx.Active("MainCam"));
        Assert.Equal(0, fx.Process.Shop.ShownKind);

        // The screen's own back button does the same step (the lobby shows its own once it lists).
        fx.Click(button);
        // The other panels are open already and end the wait at once; for the lobby it lasts until
        // the back button exists to be clicked.
        Assert.True(fx.Host.RunUntil(() => fx.Active(panel == "UIRoom" ? "ButtonRoomBack" : panel), 400));
        fx.Click(panel switch { "UIOpt" => "ButtonOptionsBack", "UICredit" => "ButtonCreditsBack", "UIShop" => "ButtonShopBack", _ => "ButtonRoomBack" });
        Assert.Equal(2, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMenu"));

        fx.Press(Key.Space);
        Assert.Equal(1, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("UIMain"));
        Assert.False(fx.Active("UIMenu"));
    }

    [Fact]
    public void Every_button_of_the_menu_asks_for_the_click_once_per_press()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        // Counts over the whole audio history, which only grows, so later checks compare the count
        // before and after a press.
        int Clicks() => fx.Process.Audio.History.Count(c => c.ClipName == "click");

        // Pressed as a player does, through the pointer.
        fx.Click("ButtonPlay", "ButtonOptions", "ButtonOptionsBack", "ButtonMenuBack");
        Assert.Equal(4, Clicks());

        // Every button on every panel, shown or hidden.
        var buttons = fx.Read(() => fx.Process.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(true)).ToList());
        // Guards the loop below: this shop button is on a closed panel, so finding it shows that
        // the search reached hidden objects too.
        Assert.Contains(buttons, b => b.GameObject.Name == "ButtonBuyUse");
        foreach (var button in buttons)
        {
            var before = Clicks();
            // Invoked directly because the pointer cannot reach a button on a hidden panel. The
            // handlers change the menu as the loop runs, which is why the buttons were gathered
            // into a list first.
            fx.Do(button.OnClick.Invoke);
            Assert.True(Clicks() == before + 1, $"'{button.GameObject.Name}' asked for {Clicks() - before} clicks");
        }
    }

    [Fact]
    public void Campaign_of_a_new_player_loads_level_0_and_the_return_reopens_the_mode_menu()
    {
        // With no Level stored, Campaign skips the level select and loads level 0 directly. Screen
        // stays at 2 during play, and that value is what reopens the mode menu on return.
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        fx.Click("ButtonPlay", "ButtonCampaign");
        fx.WaitForScene("Gameplay");
        Assert.Equal(0, fx.Process.Run.Level);
        Assert.Equal(2, fx.Process.MenuState.Screen);
        Assert.Equal("Labyrinth 0", fx.TextOf("TextLevel"));

        fx.Press(Duskvane.Engine.Input.Key.Escape);
        fx.Click("ButtonMenu");
        fx.WaitForScene("Menu");
        // As in LoadMenu, one step follows the load so that the new scene has started before its
        // panels are read.
        fx.Host.Step();
        Assert.True(fx.Active("UIMenu"));
        Assert.False(fx.Active("UIMain"));
        Assert.Equal(2, fx.Process.MenuState.Screen);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 1024)]
    [InlineData(1366, 768)]
    public void The_level_select_fits_a_4_3_or_5_4_screen(int width, int height)
    {
        // A stored Level is required here, since a new player would go straight into the game and
        // never see the card.
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s => s.SetInt("Level", 3)));
        // Resized after the menu was built, so the layout has to follow a change of screen and not
        // only fit the size it started with.
        fx.Process.Screen.SetResolution(width, height, false);
        fx.Click("ButtonPlay", "ButtonCampaign");
        var bounds = fx.Read(() => fx.Component<Canvas>("Canvas").Bounds);
        var card = fx.Read(() => fx.Component<RectTransform>("LevelCard").CanvasRect);
        Assert.True(card.X >= 0 && card.Right <= bounds.Right && card.Bottom <= bounds.Bottom, $"the level select {card} runs out of the screen {bounds}");
    }

    [Fact]
    public void Campaign_with_three_levels_done_opens_the_level_select_with_their_scores()
    {
        // HighScore1 is left out on purpose. A reached level without a stored score shows 0, while
        // level 4 has a score of 50 but is not reached and shows nothing.
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s =>
        {
            s.SetInt("Level", 3);
            s.SetInt("HighScore2", 27);
            s.SetInt("HighScore3", 9);
            s.SetInt("HighScore4", 50); // not reached: stays hidden
        }));
        fx.Click("ButtonPlay", "ButtonCampaign");
        Assert.Equal("Menu", fx.SceneName);
        Assert.Equal(3, fx.Process.MenuState.Screen);
        Assert.True(fx.Active("SelectLVL"));
        Assert.False(fx.Active("UIMenu"));
        for (var n = 1; n <= MenuLevels; n++)
        {
            // With three levels done, the locks are off levels 1 to 3 and on levels 4 to 11.
            Assert.Equal(n > 3, fx.Active("LockLevel" + n));
        }
        Assert.Equal(["Score : 0", "Score : 27", "Score : 9", ""], Enumerable.Range(1, 4).Select(n => fx.TextOf("ScoreLevel" + n)));

        // A covered level cannot be pressed, and an unreached number does nothing.
        fx.Click("ButtonLevel4");
        // Calls the handler past the lock that covers the button, so the refusal must come from
        // SelectLevel itself as well.
        fx.Do(() => fx.Component<LevelController>("LevelCard").SelectLevel(4));
        fx.Host.Step();
        Assert.Equal("Menu", fx.SceneName);

        fx.Click("ButtonLevel2");
        fx.WaitForScene("Gameplay");
        Assert.Equal(2, fx.Process.Run.Level);
        fx.Press(Duskvane.Engine.Input.Key.Escape);
        fx.Click("ButtonMenu");
        fx.WaitForScene("Menu");
        fx.Host.Step();
        // The game was left with Screen at 3, so the return lands on the level select and not on
        // the mode menu, as it does for a new player.
        Assert.True(fx.Active("SelectLVL"));
        Assert.False(fx.Active("UIMain"));
        Assert.False(fx.Active("UIMenu"));
    }

    [Fact]
    public void A_new_profile_has_every_level_locked_and_no_score_written()
    {
        // Screen 3 set before the load opens the level select at once. The stored name matters,
        // because without it the name entry would take over.
        using var fx = new MenuFixture(seed: MenuFixture.Named(), before: _ => Current.Process.MenuState.Screen = 3);
        Assert.True(fx.Active("SelectLVL"));
        Assert.All(Enumerable.Range(1, MenuLevels), n =>
        {
            // Even level 1 is locked and its score blank, unlike the "Score : 0" of a reached
            // level without a stored score.
            Assert.True(fx.Active("LockLevel" + n));
            Assert.Equal(string.Empty, fx.TextOf("ScoreLevel" + n));
        });
    }

    /// <summary>
    /// Columns are the list index, then the expected width, height and full-screen flag. The last
    /// two rows lie just outside the list and expect the starting window back.
    /// </summary>
    public static TheoryData<int, int, int, bool> ResolutionTable => new()
    {
        { 0, 1366, 768, true },
        { 1, 1280, 720, true },
        { 2, 1024, 720, true },
        { 3, 800, 600, true },
        { 4, 640, 480, false },
        { -1, 1000, 500, false },
        { 5, 1000, 500, false },
    };

    [Theory]
    [MemberData(nameof(ResolutionTable))]
    public void The_resolution_list_applies_its_table_and_nothing_outside_it(int index, int width, int height, bool full)
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        // This size is not in the table, so finding it afterwards proves that an index of -1 or 5
        // changed nothing.
        fx.Process.Screen.SetResolution(1000, 500, false);
        fx.Do(() => fx.Menu.ApplyResolution(index));
        Assert.Equal((width, height, full), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(-1, 3)]
    [InlineData(6, 3)]
    public void The_quality_list_selects_levels_0_to_5_only(int index, int expected)
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        // Starts from 3, which no valid row expects, so a 3 afterwards means the index was refused
        // and not clamped to 0 or 5.
        fx.Process.Quality.SetLevel(3);
        fx.Do(() => fx.Menu.ApplyQuality(index));
        Assert.Equal(expected, fx.Process.Quality.Level);
    }

    [Fact]
    public void The_options_lists_work_with_the_mouse_and_a_full_screen_start_can_be_left()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        Assert.True(fx.Process.Screen.FullScreen);
        fx.Click("ButtonPlay", "ButtonOptions", "DropdownResolution");
        var list = fx.Component<Dropdown>("DropdownResolution");
        Assert.True(list.IsOpen);
        // Row positions are read while the list is open. Row 4 is the 640 x 480 window, the same
        // index that ApplyResolution uses.
        fx.Input.Click(list.ItemRect(4).Center);
        fx.Host.Play();
        Assert.Equal((640, 480, false), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));

        fx.Click("DropdownQuality");
        var quality = fx.Component<Dropdown>("DropdownQuality");
        fx.Input.Click(quality.ItemRect(1).Center);
        fx.Host.Play();
        Assert.Equal(1, fx.Process.Quality.Level);
    }

    [Fact]
    public void The_options_show_the_screen_and_quality_as_they_are_when_opened()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        // Settled by the host after the menu was built: a stored choice of 800 x 600 full screen, Low.
        fx.Process.Screen.SetResolution(800, 600, true);
        // Clears what SetResolution may have left pending, so that a request found at the end
        // could only come from opening the options.
        fx.Process.Screen.ClearRequest();
        fx.Process.Quality.SetLevel(1);
        fx.Click("ButtonPlay", "ButtonOptions");
        Assert.Equal("800 x 600 full screen", fx.Component<Dropdown>("DropdownResolution").Caption);
        Assert.Equal("Low", fx.Component<Dropdown>("DropdownQuality").Caption);
        Assert.Null(fx.Process.Screen.Requested); // showing it asks nothing of the screen
    }

    [Fact]
    public void A_window_of_a_size_not_on_the_list_shows_its_own_size_and_the_first_entry_can_still_be_chosen()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        fx.Process.Screen.SetResolution(1000, 600, false);
        fx.Process.Screen.ClearRequest();
        fx.Click("ButtonPlay", "ButtonOptions", "DropdownResolution");
        var list = fx.Component<Dropdown>("DropdownResolution");
        Assert.Equal("1000 x 600 window", list.Caption);
        // The window matches no entry, so picking the first one must count as a change. If the
        // list had quietly taken entry 0 as its current value, this click could be ignored.
        fx.Input.Click(list.ItemRect(0).Center);
        fx.Host.Play();
        Assert.Equal((1366, 768, true), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));
        Assert.Equal("1366 x 768 full screen", list.Caption);
    }

    [Fact]
    public void A_screen_the_player_chose_is_not_replaced_by_the_start_up_full_screen()
    {
        // Chosen before the menu starts: a --window flag, or a choice stored from an earlier run.
        using var fx = new MenuFixture(before: p =>
        {
            // Both lines are needed: the size alone would be replaced by 1366 x 768 full screen at
            // the menu's start, and Chosen is what prevents that.
            p.Screen.SetResolution(1024, 576, false);
            p.Screen.Chosen = true;
        });
        Assert.Equal((1024, 576, false), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));
        Assert.Equal(4, fx.Process.MenuState.Screen);
    }

    [Fact]
    public void A_resolution_picked_in_the_options_is_the_players_choice_and_outlives_a_menu_reload()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        Assert.False(fx.Process.Screen.Chosen);
        // With HostApplies on, the choice waits as a request for the host. The test then plays the
        // host: it turns the flag off, sets the size and clears the request, so the reload can be
        // seen to make no request of its own.
        fx.Process.Screen.HostApplies = true;
        fx.Do(() => fx.Menu.ApplyResolution(3));
        Assert.True(fx.Process.Screen.RequestChosen); // the host keeps it in the settings file
        // The host applies it.
        fx.Process.Screen.HostApplies = false;
        fx.Process.Screen.SetResolution(800, 600, true);
        fx.Process.Screen.ClearRequest();
        fx.LoadMenu();
        Assert.Null(fx.Process.Screen.Requested);
        Assert.Equal((800, 600, true), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));
    }

    [Fact]
    public void The_menu_works_by_keyboard_alone()
    {
        using var fx = new MenuFixture();
        fx.Input.Type("Kei");
        fx.Press(Key.Tab); // from the name field to OK
        Assert.Equal("ButtonOk", fx.Process.UI.Navigation.Selected?.GameObject.Name);
        fx.Press(Key.Enter);
        Assert.Equal(("Kei", 1), (fx.Store.GetString("User"), fx.Process.MenuState.Screen));

        fx.Press(Key.Tab); // Play
        fx.Press(Key.Enter);
        Assert.True(fx.Active("UIMenu"));
        fx.Press(Key.Down); // Campaign
        fx.Press(Key.Down);
        fx.Press(Key.Down);
        fx.Press(Key.Down); // Options
        Assert.Equal("ButtonOptions", fx.Process.UI.Navigation.Selected?.GameObject.Name);
        fx.Press(Key.Enter);
        Assert.True(fx.Active("UIOpt"));

        fx.Press(Key.Tab); // the resolution list: open it, go down to 640 x 480, take it
        fx.Press(Key.Enter);
        // The screen starts as 1366 x 768 full screen, entry 0, so four steps down reach entry 4,
        // the 640 x 480 window.
        for (var i = 0; i < 4; i++)
        {
            fx.Press(Key.Down);
        }
        fx.Press(Key.Enter);
        Assert.Equal((640, 480, false), (fx.Process.Screen.Width, fx.Process.Screen.Height, fx.Process.Screen.FullScreen));

        // Space keeps its meaning: a step back, not a press of the widget in focus.
        fx.Press(Key.Space);
        Assert.True(fx.Active("UIMenu"));
        Assert.Equal(2, fx.Process.MenuState.Screen);
    }

    [Fact]
    public void A_store_that_cannot_save_is_told_to_the_player_once_and_a_fine_one_is_not()
    {
        // A file at the path where the store needs a folder makes opening it fail. The GUID keeps
        // parallel runs from sharing the path.
        var blocker = Path.Combine(Path.GetTempPath(), "dv-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            // Declared inside the try so that the fixture is disposed before the finally block
            // deletes the file.
            using var fx = new MenuFixture(before: p => p.Preferences = Engine.Storage.PreferenceStore.Open(blocker, new EngineLog()));
            Assert.True(fx.Active("UISaveNotice"));
            Assert.Contains("Progress will not be saved: a file is in the place of the data folder", fx.TextOf("SaveNoticeText"), StringComparison.Ordinal);
            // The name entry still works under it, in memory.
            fx.Input.Type("Ida");
            // The notice is dismissed first, then the name is confirmed, all without a working
            // store.
            fx.Click("ButtonSaveNoticeOk", "ButtonOk");
            Assert.False(fx.Active("UISaveNotice"));
            Assert.Equal("Hello, Ida", fx.TextOf("TextHello"));
            // A reload in the same process must not repeat the notice, although the store still
            // cannot save.
            fx.LoadMenu();
            Assert.False(fx.Active("UISaveNotice"));
        }
        finally
        {
            File.Delete(blocker);
        }
        using var fine = new MenuFixture();
        Assert.False(fine.Active("UISaveNotice"));
    }

    [Fact]
    public void Touch_mode_hides_the_lists_shows_the_games_service_panel_and_keeps_the_window()
    {
        // A PC start would go full screen; with PC off the menu must leave the window alone.
        using var fx = new MenuFixture(new GameSettings { PC = false }, MenuFixture.Named());
        Assert.False(fx.Process.MenuState.PcMode);
        Assert.True(fx.Active("GooglePlay"));
        Assert.False(fx.Process.Screen.FullScreen);
        fx.Click("ButtonPlay", "ButtonOptions");
        Assert.False(fx.Active("DropdownResolution"));
        Assert.False(fx.Active("DropdownQuality"));
        Assert.True(fx.Active("ToggleMusic"));
    }

    [Fact]
    public void The_menu_start_stops_the_room_service_and_leaves_it_and_clears_the_match_flag()
    {
        // The rig is declared first and so disposed last, after the game that is connected to it.
        // The menu is not loaded yet, which leaves room to connect and to set the match flag
        // beforehand.
        using var rig = new Rooms.RoomRig();
        using var fx = new MenuFixture(seed: MenuFixture.Named(), load: false, before: _ => Current.Process.MenuState.InMatch = true);
        var link = rig.Attach(fx.Game);
        fx.Do(() => link.ConnectUsingSettings("1.9"));
        // Without a real connection at this point, the disconnect checks below would pass without
        // proving anything.
        Assert.True(rig.RunUntil(() => link.IsConnected));

        fx.LoadMenu();
        Assert.False(link.IsMessageQueueRunning);
        Assert.False(link.IsConnected);
        Assert.False(fx.Process.MenuState.InMatch);
        // The server learns of the departure over a few steps, so its connection count is read
        // only after them.
        rig.Step(3);
        Assert.Equal(0, rig.Server.ConnectionCount);
    }

    [Fact]
    public void The_shop_fills_the_combat_tables_as_the_menu_loads_without_being_opened()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s => s.SetInt("UseWeapon", 2)), load: false);
        // All zero before the menu loads, which shows that the load fills the table and not the
        // installation of the game.
        Assert.All(fx.Read(() => Current.Process.Shop.Hits.ToArray()), h => Assert.Equal(0f, h));
        fx.LoadMenu();
        Assert.False(fx.Active("UIShop"));
        // Fractions of full health per hit: the starting gun takes 9 hits, the gold launcher 2.
        float[] hits = [0.12f, 0.16f, 0.20f, 0.18f, 0.25f, 0.40f, 0.60f];
        float[] speeds = [0.6f, 0.7f, 0.8f, 0.45f, 0.9f, 0.5f, 0.55f];
        Assert.Equal(hits, fx.Read(() => Current.Process.Shop.Hits.ToArray()), new FloatNear());
        Assert.Equal(speeds, fx.Read(() => Current.Process.Shop.BulletSpeeds.ToArray()));
        Assert.Equal(2, fx.Process.Profile.WeaponInUse);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-6f;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code. No hash of
        /// the value itself could promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    [Fact]
    public void The_credits_scroll_up_per_frame_and_wrap_at_1004()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        fx.Click("ButtonPlay", "ButtonCredits");
        var credits = fx.Component<CreditAnim>("CreditsText");
        Assert.False(string.IsNullOrWhiteSpace(fx.TextOf("CreditsText")));
        var start = credits.LocalPosition;
        fx.Host.Step(10);
        // The scroll is counted in frames, not seconds: ten steps add exactly ten times Speed.
        Assert.Equal(start.Y + (10 * credits.Speed), credits.LocalPosition.Y, 3);
        // Y up in the credits' own units is Y down on the canvas: the text rises on screen.
        Assert.Equal(-credits.LocalPosition.Y, credits.Rect().AnchoredPosition.Y, 3);

        // The limit is tested before the move. From 1003.9 the text still takes a whole step, even
        // if that carries it past 1004; from 1004 it jumps back to the start.
        credits.LocalPosition = new System.Numerics.Vector2(7.00006f, 1003.9f);
        fx.Host.Step();
        Assert.Equal(1003.9f + credits.Speed, credits.LocalPosition.Y, 3);
        credits.LocalPosition = new System.Numerics.Vector2(7.00006f, 1004f);
        fx.Host.Step();
        Assert.Equal(CreditAnim.StartPosition, credits.LocalPosition);

        // Scrolls away from the start first, so that the check after Escape shows that closing the
        // credits rewinds them.
        fx.Host.Step(30);
        fx.Press(Key.Escape);
        Assert.Equal(CreditAnim.StartPosition, credits.LocalPosition);
    }

    [Fact]
    public void Developer_cheat_gives_coins_then_a_level_and_R_wipes_the_store()
    {
        var settings = new GameSettings { PC = true, Cheat = true, CheatMenuWeight = 5, CheatSubWeight = 1, CheatCoinValue = 7, CheatLevelValue = 12 };
        using var fx = new MenuFixture(settings, MenuFixture.Named(more: s => s.SetInt("Coin", 40)));
        // Two sub-screen steps (1 + 1) and one mode-menu step (5) make 7: coins.
        fx.Click("ButtonPlay", "ButtonOptions", "ButtonOptionsBack", "ButtonCredits", "ButtonCreditsBack", "ButtonMenuBack");
        Assert.Equal(1040, fx.Process.Profile.Coins);
        Assert.Equal(1040, fx.Store.GetInt("Coin"));
        Assert.Equal(0, fx.Menu.CheatCount);

        // 5 + 5 + 5 passes the level value of 12: one more level.
        fx.Click("ButtonPlay", "ButtonMenuBack", "ButtonPlay", "ButtonMenuBack", "ButtonPlay", "ButtonMenuBack");
        Assert.Equal(1, fx.Store.GetInt("Level"));
        Assert.Equal(0, fx.Menu.CheatCount);

        fx.Press(Key.R);
        Assert.False(fx.Store.HasKey("User"));
        // R empties the store but not the profile already in memory, so the coins remain there.
        Assert.Equal(1040, fx.Process.Profile.Coins);
    }

    [Fact]
    public void Without_the_cheat_setting_back_steps_and_R_do_nothing_to_the_profile()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s => s.SetInt("Coin", 40)));
        // The same clicks that earn 1000 coins with the cheat on, so an unchanged 40 comes from
        // the setting alone.
        fx.Click("ButtonPlay", "ButtonOptions", "ButtonOptionsBack", "ButtonCredits", "ButtonCreditsBack", "ButtonMenuBack");
        fx.Press(Key.R);
        Assert.Equal(40, fx.Store.GetInt("Coin"));
        Assert.True(fx.Store.HasKey("User"));
    }

    /// <summary>
    /// The highest level number that has a lock and a score text on the level card; the loops above
    /// count from 1 up to and including it.
    /// </summary>
    private const int MenuLevels = 11;
}

internal static class ComponentExtensions
{
    /// <summary>
    /// For components on UI objects only. Without a RectTransform the result is null despite the
    /// return type, and the caller fails on first use.
    /// </summary>
    public static RectTransform Rect(this Component c) => c.GameObject.GetComponent<RectTransform>()!;
}
