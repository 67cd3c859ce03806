/*
 * Assembles the menu's whole object graph in one pass and then leaves it to the components. Build
 * first creates the controllers, cameras and sound, because the screen builders bind widgets to
 * their methods. The builders put their panels under one canvas and hand the references back to
 * MenuController, ShopController, RoomSetting or SaveNotice, which work the widgets from then on.
 * Going forward, a click handler or the controller swaps the panels and the handlers here then
 * call NextScreen; going back is left to ShowScreen. Handlers run long after Build, so they may
 * use panels that a later builder assigns, as long as they read them at click time.
 */
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Match;
using Duskvane.Game.Menus;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;
using Duskvane.Game.Flow;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Scenes;

/// <summary>
/// Builds "Menu": the profile, the shop (started with the scene, since combat
/// reads its tables), the sounds, the backdrop and every panel of the menu on the
/// reference canvas, with buttons, lists, toggles and keys bound to the menu's
/// operations. Widget object names are stable: scripts click them by name.
/// </summary>
internal static class MenuScene
{
    /// <summary>Campaign levels on the level select (level 0 is started by the campaign button).</summary>
    public const int SelectableLevels = 11;

    /// <summary>Longest name the name entry takes, in characters: it fits the greeting and the shop's bar.</summary>
    public const int NameLimit = 24;

    /// <summary>
    /// Runs in order of dependence: profile, sound and cameras, then the two controllers, then the
    /// screens that bind to them. Moving a screen builder above the controllers would leave its
    /// buttons with nothing to call.
    /// </summary>
    public static void Build(Scene scene, GameProcess process)
    {
        // GetService gives null when no settings are registered, and a fresh GameSettings then
        // supplies its defaults, so the menu can be built without a configured host.
        var settings = process.Services.GetService<GameSettings>() ?? new GameSettings();

        // The profile loads first, before anything reads its counters.
        new GameObject("DataController").AddComponent<ProfileLoader>();
        // Created ahead of its widgets: MainScreen fills in its Status and SignLabel and binds the
        // games-service buttons to it.
        var gamesLink = new GameObject("DataGooglePlay").AddComponent<GamesPanel>();
        var sound = MenuWorld.Sounds(SoundBank.Shared.MenuMusic);
        var mainCam = MenuWorld.Backdrop(scene);
        var materials = ShopCatalogue.GunMaterials();
        // The stage's gun starts with the first material, so the catalogue must hold at least one.
        // The same array goes to ShopController below, along with the renderer that wears the
        // material.
        var (shopCam, models, gunRenderer) = MenuWorld.ShopStage(materials[0]);

        var canvasObject = new GameObject("Canvas");
        // Tab, the arrows and Return work every screen of the menu as well as the mouse does.
        canvasObject.AddComponent<Canvas>().KeyboardNavigation = true;
        var canvas = canvasObject.Transform;

        var menuObject = new GameObject("MenuController");
        // Only the settings and the two cameras are known at this point. The panel and widget
        // references stay unset until the builders below assign them, so nothing here may use them
        // before Build is done.
        var menu = menuObject.AddComponent(new MenuController
        {
            Controls = settings.PC ? MenuController.ControlScheme.PC : MenuController.ControlScheme.Touch,
            UseCheat = settings.Cheat,
            CheatMenuWeight = settings.CheatMenuWeight,
            CheatSubWeight = settings.CheatSubWeight,
            CheatCoinValue = settings.CheatCoinValue,
            CheatLevelValue = settings.CheatLevelValue,
            MainCam = mainCam,
            Cam = shopCam,
        });

        // A shop object at the scene's root starts with the scene; its widgets live on the shop panel.
        var shop = new GameObject("Shop").AddComponent(new ShopController
        {
            WeaponName = ShopCatalogue.Names(),
            Descriptions = ShopCatalogue.Info(),
            Prices = ShopCatalogue.Prices(),
            Damages = ShopCatalogue.Damage(),
            BulletSpeeds = ShopCatalogue.Speeds(),
            SaveWeapon = ShopCatalogue.Boards(),
            Materials = materials,
            Object = models,
            WeaponRenderer = gunRenderer,
            TypeButton = [new ButtonLook("Use", UiKit.UseColor), new ButtonLook("Buy", UiKit.BuyColor)],
            Sound = sound,
        });

        // Builders get their dependencies as arguments and return nothing; their results are the
        // fields they set on menu, shop or gamesLink. ModeMenu comes before the options, credits,
        // shop and room panels it opens, which is why it looks them up late.
        NameEntry(canvas, menu, sound);
        MainScreen(canvas, menu, sound, gamesLink);
        ExitConfirmation(canvas, menu, sound);
        ModeMenu(canvas, menu, sound, mainCam, shopCam);
        Options(canvas, menu, sound);
        Credits(canvas, menu, sound, process);
        LevelSelect(canvas, menu, sound);
        ShopPanel(canvas, menu, shop, sound);
        RoomPanel(canvas, menu, sound);
        SaveWarning(canvas, sound);
        GamesOverlayScene.Build(canvas, sound);
    }

    /// <summary>
    /// Builds the name entry with two ways to confirm, the OK button and submitting the field, both
    /// ending in MenuController.ConfirmName. The menu must already be attached to its object, since
    /// its Process supplies the services.
    /// </summary>
    private static void NameEntry(Transform canvas, MenuController menu, Sound sound)
    {
        // GetRequiredService throws when MenuState is not registered, so a missing registration
        // shows up while the scene is built and not at the first key press.
        var menuState = menu.Process.Services.GetRequiredService<MenuState>();
        var panel = UiKit.Panel("UIInputnama", canvas);
        UiKit.Title(panel.Transform, "Duskvane", 0.2f);
        var card = UiKit.Card("NameCard", panel.Transform, 0.5f, 0.58f, 600, 300);
        UiKit.Label("NamePrompt", card.Transform, "What shall we call you?", 0.5f, 0.2f, 520, 44, size: 30);
        var field = UiKit.Node("InputName", card.Transform, 0.5f, 0.47f, 480, 58);
        field.AddComponent(new Image { Color = new Color(0.95f, 0.94f, 0.9f), CornerRadius = 10, BorderColor = UiKit.Gold, BorderWidth = 2 });
        // A name stored before the limit (or longer from elsewhere) is kept whole; the labels cut it with an ellipsis.
        var input = field.AddComponent(new InputField { Placeholder = "Your name", FontSize = 28, CharacterLimit = NameLimit });
        input.OnSubmit.AddListener(_ =>
        {
            // A submit counts only while MenuState.Screen is 4; at another value the event is
            // dropped and the name stays unconfirmed. The OK button has no such test. The
            // submitted text is ignored too, because the menu holds the field itself through
            // NameEntry.
            if (menuState.Screen == 4)
            {
                menu.ConfirmName();
            }
        });
        UiKit.Button("ButtonOk", card.Transform, "OK", 0.5f, 0.8f, 200, 56, sound, menu.ConfirmName);
        menu.NamePanel = panel;
        menu.NameEntry = input;
    }

    /// <summary>
    /// Builds the first screen with the greeting, the best score and the games-service card. The
    /// greeting and score are placeholders here; the menu keeps both labels so that it can fill
    /// them in.
    /// </summary>
    private static void MainScreen(Transform canvas, MenuController menu, Sound sound, GamesPanel gamesPanel)
    {
        var panel = UiKit.Panel("UIMain", canvas);
        UiKit.Title(panel.Transform, "Duskvane", 0.2f);
        var card = UiKit.Card("ProfileCard", panel.Transform, 0.5f, 0.44f, 620, 120);
        menu.Hello = UiKit.Label("TextHello", card.Transform, "Hello, ", 0.5f, 0.3f, 580, 44, size: 30);
        // Caption and number meet near the middle: the right-aligned caption ends 30 units right
        // of centre (-70 + 100) and the left-aligned number starts at 40 (140 - 100), so the gap
        // stays 10 units however many digits the score has.
        UiKit.Label("LabelBest", card.Transform, "Best score", 0.5f, 0.72f, 200, 36, x: -70, size: 22, align: TextAnchor.MiddleRight).Color = UiKit.Muted;
        var best = UiKit.Label("TextHighScore", card.Transform, "0", 0.5f, 0.72f, 200, 36, x: 140, size: 28, align: TextAnchor.MiddleLeft);
        best.Color = UiKit.Gold;
        best.Bold = true;
        menu.Highscore = best;
        UiKit.Button("ButtonPlay", panel.Transform, "Play", 0.5f, 0.64f, 300, 64, sound, () =>
        {
            // Play swaps the panels itself and only then reports the step with NextScreen. UIMenu
            // is still null while this method runs; ModeMenu sets it before a click can happen,
            // which is what the null-forgiving marks rely on.
            menu.UIMain!.SetActive(false);
            menu.UIMenu!.SetActive(true);
            menu.NextScreen();
        }, size: 30);
        // Exit goes to ShowScreen, the same handler the Back buttons use. No target is passed, so
        // the controller decides from its own state what appears.
        UiKit.Button("ButtonExit", panel.Transform, "Exit", 0.5f, 0.76f, 300, 56, sound, menu.ShowScreen);
        UiKit.Label("Hint", panel.Transform, "Esc or Space: back", 0.5f, 0.95f, 400, 30, size: 18).Color = UiKit.Muted;

        // The games-service panel (touch mode only; the keyboard build hides it).
        var gamesCard = UiKit.Card("GooglePlay", panel.Transform, 1, 0, 300, 290, -170, 165);
        UiKit.Label("GooglePlayTitle", gamesCard.Transform, "Games service", 0.5f, 0.08f, 280, 30, size: 20).Color = UiKit.Muted;
        gamesPanel.Status = UiKit.Label("GooglePlayStatus", gamesCard.Transform, "Disconnect", 0.5f, 0.2f, 280, 34, size: 24);
        var signIn = UiKit.Button("ButtonGooglePlay", gamesCard.Transform, "Sign in", 0.5f, 0.36f, 260, 42, sound, gamesPanel.SignInOrOut, size: 22);
        // Takes the button's first child as its caption. This depends on UiKit.Button placing the
        // text there: a child inserted ahead of it would leave SignLabel null or pointing at
        // another text.
        gamesPanel.SignLabel = signIn.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>();
        UiKit.Button("ButtonAchievements", gamesCard.Transform, "Achievements", 0.5f, 0.53f, 260, 42, sound, gamesPanel.ShowAchievements, size: 22);
        UiKit.Button("ButtonLeaderboard", gamesCard.Transform, "Leaderboard", 0.5f, 0.7f, 260, 42, sound, gamesPanel.ShowLeaderboard, size: 22);
        // The service is looked up at each click and is optional: without a registered
        // OnlineGamesService the button does nothing.
        UiKit.Button("ButtonAccount", gamesCard.Transform, "Account", 0.5f, 0.87f, 260, 42, sound, () => menu.Process.Services.GetService<OnlineGamesService>()?.ShowSignIn(), size: 22);
        menu.UIMain = panel;
        menu.GamesPanel = gamesCard;
    }

    /// <summary>
    /// Asks before leaving. Yes goes to the controller's Quit; No goes to ShowScreen, as the Back
    /// buttons do.
    /// </summary>
    private static void ExitConfirmation(Transform canvas, MenuController menu, Sound sound)
    {
        var panel = UiKit.Panel("UIExit", canvas);
        var card = UiKit.Card("ExitCard", panel.Transform, 0.5f, 0.5f, 520, 240);
        UiKit.Label("ExitQuestion", card.Transform, "Leave Duskvane?", 0.5f, 0.3f, 460, 50, size: 34);
        // The two buttons are 200 wide and stand 115 to either side of the centre, which leaves 30
        // units between them.
        UiKit.Button("ButtonQuit", card.Transform, "Yes, quit", 0.5f, 0.72f, 200, 56, sound, menu.Quit, x: -115);
        UiKit.Button("ButtonNo", card.Transform, "No", 0.5f, 0.72f, 200, 56, sound, menu.ShowScreen, x: 115);
        menu.UIExit = panel;
    }

    /// <summary>
    /// Builds the hub from which the other screens open. The cameras are passed in because entering
    /// the shop also changes which of them is active.
    /// </summary>
    private static void ModeMenu(Transform canvas, MenuController menu, Sound sound, Camera mainCam, Camera shopCam)
    {
        var panel = UiKit.Panel("UIMenu", canvas);
        UiKit.Title(panel.Transform, "Duskvane", 0.14f, 72);
        var card = UiKit.Card("ModeCard", panel.Transform, 0.5f, 0.58f, 440, 500);
        UiKit.Label("ModeHeader", card.Transform, "Choose your road", 0.5f, 0.08f, 400, 40, size: 28).Color = UiKit.Gold;
        // Leaves the hub for another panel. The target is a function, not an object, because
        // UIRoom, UIShop, UICredit and OptionsPanel are assigned by builders that run after this
        // one; passing their values would capture null. If the target is still null at the click,
        // the hub is hidden and NextScreen is called all the same.
        void Open(Func<GameObject?> target, bool shopCamera = false)
        {
            panel.SetActive(false);
            target()?.SetActive(true);
            // Only the shop asks for this. Its camera object starts inactive, so the two are
            // exchanged here; the way back goes through ShowScreen, with both cameras known to the
            // controller as MainCam and Cam.
            if (shopCamera)
            {
                mainCam.GameObject.SetActive(false);
                shopCam.GameObject.SetActive(true);
            }
            menu.NextScreen();
        }
        (string Name, string Caption, Action Click)[] buttons =
        [
            ("ButtonCampaign", "Campaign", menu.Campaign),
            ("ButtonTeamMatch", "Team match", () => Open(() => menu.UIRoom)),
            ("ButtonShop", "Weapon shop", () => Open(() => menu.UIShop, shopCamera: true)),
            ("ButtonOptions", "Options", () =>
            {
                // Runs before the panel becomes visible, so the screen choice is prepared by the
                // time the options appear.
                menu.ShowScreenChoice();
                Open(() => menu.OptionsPanel);
            }),
            ("ButtonCredits", "Credits", () => Open(() => menu.UICredit)),
            ("ButtonMenuBack", "Back", menu.ShowScreen),
        ];
        // Rows are 0.135 of the 500-unit card apart, or 67.5 units, which leaves 13.5 between
        // buttons 54 high. The sixth is centred at 0.875 and ends at 464.5; a seventh would fall
        // at 1.01, outside the card, so adding one means changing the spacing.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click) = buttons[i];
            UiKit.Button(name, card.Transform, caption, 0.5f, 0.2f + (i * 0.135f), 340, 54, sound, click);
        }
        menu.UIMenu = panel;
    }

    /// <summary>
    /// Builds the display and sound options. The display choices go to MenuController and the two
    /// sound toggles to SoundSettings, a required service whose absence throws here.
    /// </summary>
    private static void Options(Transform canvas, MenuController menu, Sound sound)
    {
        var soundSettings = menu.Process.Services.GetRequiredService<SoundSettings>();
        var panel = UiKit.Panel("UIOpt", canvas);
        var card = UiKit.Card("OptionsCard", panel.Transform, 0.5f, 0.5f, 680, 480);
        UiKit.Label("OptionsHeader", card.Transform, "Options", 0.5f, 0.09f, 400, 48, size: 36).Color = UiKit.Gold;
        // Captions follow the order of MenuController.Resolutions, so the index picked in the list
        // is also the index of the resolution. The listener below discards its argument;
        // ChangeResolution has the dropdown itself through menu.ScreenResolution.
        var captions = MenuController.Resolutions.Select(r => MenuController.ScreenCaption(r.Width, r.Height, r.FullScreen));
        var resolution = UiKit.Dropdown("DropdownResolution", card.Transform, "Resolution", captions, 0.5f, 0.26f, 90, 0);
        resolution.OnValueChanged.AddListener(_ => menu.ChangeResolution());
        var quality = UiKit.Dropdown("DropdownQuality", card.Transform, "Quality", QualitySettings.Names, 0.5f, 0.42f, 90, 0);
        quality.OnValueChanged.AddListener(_ => menu.ChangeQuality());
        // Shown by the menu in keyboard-and-mouse mode only.
        resolution.GameObject.SetActive(false);
        quality.GameObject.SetActive(false);
        var music = UiKit.Toggle("ToggleMusic", card.Transform, "Music", 0.5f, 0.6f, -120, 0);
        // ToggleMusic gets no value, only the fact that the box changed. Code that sets the box to
        // match the stored setting must therefore do so without notifying, or it sets off this
        // call as well; the effects toggle works the same way.
        music.OnValueChanged.AddListener(_ => soundSettings.ToggleMusic());
        var effects = UiKit.Toggle("ToggleSfx", card.Transform, "Sound effects", 0.5f, 0.72f, -120, 0);
        effects.OnValueChanged.AddListener(_ => soundSettings.ToggleEffects());
        UiKit.Button("ButtonOptionsBack", card.Transform, "Back", 0.5f, 0.89f, 200, 52, sound, menu.ShowScreen);
        menu.OptionsPanel = panel;
        menu.ScreenResolution = resolution;
        menu.Quality = quality;
        // Order matters to code that reads the pair by index: music is 0, sound effects 1.
        menu.Sound = [music, effects];
    }

    /// <summary>
    /// Builds the scrolling credits over a translucent layer. The layer does not take the pointer,
    /// and the Back button is created last, after the text.
    /// </summary>
    private static void Credits(Transform canvas, MenuController menu, Sound sound, GameProcess process)
    {
        var panel = UiKit.Panel("UICredit", canvas);
        panel.AddComponent(new Image { Color = new Color(0.03f, 0.03f, 0.06f, 0.72f), RaycastTarget = false });
        // Centre anchor, top-edge pivot: see CreditAnim for how its positions map onto the canvas.
        var text = UiKit.Label("CreditsText", panel.Transform, CreditsText(process), 0.5f, 0.5f, 900, 600, size: 26, align: TextAnchor.UpperCenter);
        text.Wrap = true;
        // The block is taller than its rectangle on purpose: it scrolls through it.
        text.Ellipsis = false;
        // Y runs downwards on this canvas, so a pivot of 0 is the top edge and a longer text grows
        // only downwards. It is set before BackCredit is called, because the positions CreditAnim
        // works with assume this pivot.
        text.Rect.Pivot = new System.Numerics.Vector2(0.5f, 0);
        var anim = text.GameObject.AddComponent(new CreditAnim { Speed = 1.2f });
        anim.BackCredit();
        UiKit.Button("ButtonCreditsBack", panel.Transform, "Back", 0, 0, 160, 52, sound, menu.ShowScreen, x: 110, y: 50);
        menu.UICredit = panel;
        menu.Credits = anim;
    }

    /// <summary>
    /// Builds the level grid. LevelController exists before the loop, so that the buttons can call
    /// it, and gets the finished cover and score arrays after it. Index i in both arrays belongs to
    /// level i + 1.
    /// </summary>
    private static void LevelSelect(Transform canvas, MenuController menu, Sound sound)
    {
        var panel = UiKit.Panel("SelectLVL", canvas);
        // The four columns of buttons span 1060 units; the card keeps within a 5:4 screen's 1145.
        var card = UiKit.Card("LevelCard", panel.Transform, 0.5f, 0.52f, 1120, 640);
        UiKit.Label("LevelHeader", card.Transform, "Select a labyrinth", 0.5f, 0.07f, 600, 48, size: 36).Color = UiKit.Gold;
        var levels = card.AddComponent<LevelController>();
        var covers = new GameObject[SelectableLevels];
        var scores = new Text[SelectableLevels];
        for (var i = 0; i < SelectableLevels; i++)
        {
            // A copy made inside the loop, so each button's handler keeps its own level number.
            // Capturing i instead would make them all ask for the value it holds after the loop,
            // 11.
            var n = i + 1;
            // The invariant culture keeps names such as "ButtonLevel7" the same in all locales,
            // which scripts that click by name depend on.
            var number = n.ToString(CultureInfo.InvariantCulture);
            // Four to a row, so 11 levels fill rows of 4, 4 and 3. For i = 6 (level 7) this gives
            // column 2, row 1: x = -405 + 540 = 135 and y = 0.27 + 0.24 = 0.51 of the card's
            // height.
            var (col, row) = (i % 4, i / 4);
            var button = UiKit.Button("ButtonLevel" + number, card.Transform, "Labyrinth " + number, 0.5f, 0.27f + (row * 0.24f), 250, 130,
                sound, () => levels.SelectLevel(n), x: -405 + (col * 270), size: 26);
            // Stretch ties the label to the button's edges; the next two lines then replace its
            // size and position. On a 250 by 130 button the label becomes 230 by 70 and moves up
            // 18 units, which leaves the lower part to the score.
            button.Label!.Rect.Stretch(10);
            button.Label.Rect.SizeDelta = new System.Numerics.Vector2(-20, -60);
            button.Label.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -18);
            scores[i] = UiKit.Label("ScoreLevel" + number, button.Transform, string.Empty, 0.5f, 0.74f, 220, 34, size: 22);
            scores[i].Color = UiKit.Gold;
            // The cover takes the pointer, so a locked level's button cannot be pressed; it dims the
            // level's name and says "Locked" where an open level shows its score.
            var cover = UiKit.Node("LockLevel" + number, button.Transform, 0, 0, 0, 0);
            // The node is created with no size and takes that of the button here, so the cover
            // blocks the whole of it and not just a part.
            cover.GetComponent<RectTransform>()!.Stretch();
            cover.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.04f, 0.62f), CornerRadius = 12, RaycastTarget = true });
            UiKit.Label("LockText", cover.Transform, "Locked", 0.5f, 0.74f, 200, 34, size: 22).Color = UiKit.Muted;
            covers[i] = cover;
        }
        levels.LevelButtons = covers;
        levels.HighScores = scores;
        UiKit.Button("ButtonLevelBack", card.Transform, "Back", 0.5f, 0.93f, 200, 50, sound, menu.ShowScreen);
        menu.LevelSelectPanel = panel;
    }

    /// <summary>
    /// Builds the shop's widgets and hands them to ShopController, which fills the empty texts;
    /// MenuController gets only the panel, for opening and closing it.
    /// </summary>
    private static void ShopPanel(Transform canvas, MenuController menu, ShopController shop, Sound sound)
    {
        var panel = UiKit.Panel("UIShop", canvas);
        // The bar and the description follow the screen's width, so a narrower screen (4:3, 5:4, a tall
        // window) keeps the coin count on screen and the right arrow off the description.
        var top = UiKit.Card("ShopBar", panel.Transform, 0.5f, 0, 1300, 70, 0, 48);
        // The bar becomes 66 units narrower than the panel, a margin of 33 on either side: 1079
        // wide on a panel of 1145. The 1300 given above is only a starting value.
        Spread(top, 0, 1, -66, 0);
        UiKit.Label("ShopHeader", top.Transform, "Weapon shop", 0.5f, 0.5f, 400, 50, size: 34).Color = UiKit.Gold;
        shop.NameText = UiKit.Label("ShopName", top.Transform, string.Empty, 0, 0.5f, 360, 44, 200, 0, size: 24, align: TextAnchor.MiddleLeft);
        // Coin count and caption hang from the bar's right edge: the count ends 20 units from it
        // and the caption 250, so both follow when the bar narrows.
        shop.CoinsText = UiKit.Label("ShopCoins", top.Transform, "0", 1, 0.5f, 240, 44, -140, 0, size: 28, align: TextAnchor.MiddleRight);
        shop.CoinsText.Color = UiKit.Gold;
        UiKit.Label("ShopCoinsLabel", top.Transform, "Coins", 1, 0.5f, 100, 44, -300, 0, size: 22, align: TextAnchor.MiddleRight).Color = UiKit.Muted;

        // From just right of the right arrow (half the width + 85) to 40 units from the right edge.
        var info = UiKit.Card("ShopInfoCard", panel.Transform, 1, 0.5f, 560, 460, -320, 20);
        // Anchored from half the width to the full width, less 125 and moved by 22.5. On a panel
        // 1145 wide the card runs from 657.5 to 1105, while the right arrow ends at 647.5, ten
        // units short of it.
        Spread(info, 0.5f, 1, -125, 22.5f);
        shop.Info = UiKit.Label("ShopInfo", info.Transform, string.Empty, 0.5f, 0.5f, 510, 420, size: 22, align: TextAnchor.UpperLeft);
        Spread(shop.Info.GameObject, 0, 1, -50, 0);
        shop.Info.Wrap = true;
        shop.Status = UiKit.Label("ShopStatus", panel.Transform, string.Empty, 0.3f, 0.8f, 640, 40, size: 26);
        shop.Status.Color = UiKit.Gold;

        // The arrows stand clear of the turning model between them.
        var left = UiKit.Button("ButtonLeft", panel.Transform, "<", 0.1f, 0.5f, 70, 90, sound, shop.PreviousWeapon, x: -20, size: 40);
        var right = UiKit.Button("ButtonRight", panel.Transform, ">", 0.5f, 0.5f, 70, 90, sound, shop.NextWeapon, x: 40, size: 40);
        shop.Buttons = [left.GameObject, right.GameObject];
        shop.Button = UiKit.Button("ButtonBuyUse", panel.Transform, "Buy", 0.3f, 0.9f, 260, 62, sound, shop.BuyUse, size: 30);
        // In the action button's place on the page of the weapon carried, where the shop hides the button.
        var badge = UiKit.Card("ShopEquipped", panel.Transform, 0.3f, 0.9f, 260, 62);
        var badgeText = UiKit.Label("ShopEquippedText", badge.Transform, "Equipped", 0.5f, 0.5f, 240, 50, size: 28);
        badgeText.Color = new Color(0.45f, 0.9f, 0.55f);
        badge.SetActive(false);
        // The component sits on the panel and not on the badge it works, because the badge itself
        // has just been made inactive.
        panel.AddComponent(new EquippedBadge { Badge = badge });
        UiKit.Button("ButtonShopBack", panel.Transform, "Back", 0, 1, 160, 52, sound, menu.ShowScreen, x: 110, y: -50);
        menu.UIShop = panel;
    }

    /// <summary>Spreads a node across its parent from <paramref name="from"/> to <paramref name="to"/> of the width, widened by <paramref name="width"/> and moved by <paramref name="x"/>.</summary>
    private static void Spread(GameObject node, float from, float to, float width, float x)
    {
        // Changes only the X parts and reads the Y parts back, so the node keeps its height and
        // vertical place. The resulting width is the parent's width times (to - from), plus width,
        // which is usually negative to leave a margin. The node must have a RectTransform.
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = new System.Numerics.Vector2(from, rt.AnchorMin.Y);
        rt.AnchorMax = new System.Numerics.Vector2(to, rt.AnchorMax.Y);
        rt.SizeDelta = new System.Numerics.Vector2(width, rt.SizeDelta.Y);
        rt.AnchoredPosition = new System.Numerics.Vector2(x, rt.AnchoredPosition.Y);
    }

    /// <summary>
    /// Builds the team match lobby as two alternative groups on one card. RoomSetting receives both
    /// and chooses between them; the header, error, status and Back button sit on the card itself
    /// and so do not depend on that choice.
    /// </summary>
    private static void RoomPanel(Transform canvas, MenuController menu, Sound sound)
    {
        var panel = UiKit.Panel("UIRoom", canvas);
        var card = UiKit.Card("RoomCard", panel.Transform, 0.5f, 0.5f, 1000, 700);
        var c = card.Transform;
        UiKit.Label("RoomHeader", c, "Team match", 0.5f, 0.5f, 400, 48, y: -315, size: 36).Color = UiKit.Gold;

        // Listing and room creation, shown while connected.
        var connect = UiKit.Node("ConnectScene", c, 0.5f, 0.5f, 1000, 700);
        // Both groups start hidden, this one and DisconnectScene, so neither is claimed before
        // RoomSetting knows the connection's state.
        connect.SetActive(false);
        var info = UiKit.Label("RoomInfo", connect.Transform, string.Empty, 0.5f, 0.5f, 900, 64, y: -240, size: 24);
        // Rows are 40 units apart; a line of this size is 40 units high, so names and counts sit beside their buttons.
        const float RowText = 40 / 1.18f;
        var listArea = UiKit.Node("RoomListArea", connect.Transform, 0.5f, 0.5f, 960, 300);
        listArea.AddComponent<RectMask>();
        listArea.AddComponent(new Image { Color = new Color(0, 0, 0, 0.25f), CornerRadius = 10 });
        // The list area's top edge is at -150; these captions are 30 high and centred at -172, so
        // they end 7 units above it. They stay outside the area and do not scroll with the rows.
        UiKit.Label("LabelRooms", connect.Transform, "Room", 0.5f, 0.5f, 300, 30, x: -270, y: -172, size: 20, align: TextAnchor.MiddleLeft).Color = UiKit.Muted;
        UiKit.Label("LabelPlayers", connect.Transform, "Players", 0.5f, 0.5f, 160, 30, x: 100, y: -172, size: 20).Color = UiKit.Muted;
        // The rows, their texts and join buttons move together under the wheel; the area clips them.
        var rows = UiKit.Node("RoomList", listArea.Transform, 0.5f, 0.5f, 960, 300);
        // The names end where the counts' column begins: a long name is cut before it reaches its count.
        var list = UiKit.Label("ListRoom", rows.Transform, string.Empty, 0.5f, 0, 440, 300, x: -200, y: 150, size: RowText, align: TextAnchor.UpperLeft);
        // The names' column runs from -420 to 20 and this one from 20 to 180. Both texts use the
        // same size and top edge, so line k of one stands beside line k of the other; changing
        // only one would break the pairing.
        var counts = UiKit.Label("CountPlayer", rows.Transform, string.Empty, 0.5f, 0, 160, 300, x: 100, y: 150, size: RowText, align: TextAnchor.UpperCenter);
        list.Shadow = counts.Shadow = false;

        var sign = UiKit.Label("SignRoom", connect.Transform, string.Empty, 0.5f, 0.5f, 420, 34, x: -250, y: 170, size: 22);
        sign.Color = UiKit.Muted;
        var field = UiKit.Node("InputRoomName", connect.Transform, 0.5f, 0.5f, 380, 54, x: -250, y: 210);
        field.AddComponent(new Image { Color = new Color(0.95f, 0.94f, 0.9f), CornerRadius = 10, BorderColor = UiKit.Gold, BorderWidth = 2 });
        var input = field.AddComponent(new InputField { Placeholder = "Room name", FontSize = 26 });
        var morning = UiKit.Toggle("ToggleMorning", connect.Transform, "Day", 0.5f, 0.5f, 20, 190);
        var night = UiKit.Toggle("ToggleNight", connect.Transform, "Night", 0.5f, 0.5f, 20, 235);
        // Day and Night are alternatives, so Night is switched off at the start. No event is
        // raised, and the listeners are added only after the lobby exists.
        night.SetIsOnWithoutNotify(false);
        foreach (var t in new[] { morning, night })
        {
            t.Label!.Rect.SizeDelta = new System.Numerics.Vector2(120, 40);
            t.Label.Rect.AnchoredPosition = new System.Numerics.Vector2(70, 0);
        }

        var error = UiKit.Label("RoomError", c, string.Empty, 0.5f, 0.5f, 940, 34, y: 262, size: 22);
        error.Color = new Color(1f, 0.45f, 0.4f);
        var statusLine = UiKit.Label("RoomStatus", c, string.Empty, 0.5f, 0.5f, 600, 40, y: 0, size: 30);
        statusLine.Color = UiKit.Gold;

        // Shown while not connected: the way out is the retry button.
        var disconnect = UiKit.Node("DisconnectScene", c, 0.5f, 0.5f, 1000, 700);
        UiKit.Label("DisconnectHint", disconnect.Transform, "Not connected to the room server. Retry to connect.", 0.5f, 0.5f, 800, 40, y: -80, size: 26);
        disconnect.SetActive(false);

        var lobby = card.AddComponent(new RoomSetting
        {
            RoomNameEntry = input,
            SignRoom = sign,
            Info = info,
            ListRoom = list,
            CountPlayer = counts,
            Error = error,
            Status = statusLine,
            ConnectScene = connect,
            DisconnectScene = disconnect,
            ListCanvas = rows,
            Sound = sound,
            Morning = morning,
            Night = night,
            JoinSprite = null,
        });
        // The scroll component gets the fixed area and the moving content separately: rows shifts
        // inside listArea, whose mask stays put.
        listArea.AddComponent(new RoomListScroll
        {
            Area = listArea.GetComponent<RectTransform>(),
            Content = rows.GetComponent<RectTransform>(),
            Lobby = lobby,
        });
        morning.OnValueChanged.AddListener(_ => lobby.MorningMode());
        night.OnValueChanged.AddListener(_ => lobby.NightMode());
        UiKit.Button("ButtonCreateRoom", connect.Transform, "Create", 0.5f, 0.5f, 200, 56, sound, lobby.CreateRoom, x: 330, y: 210);
        UiKit.Button("ButtonRetry", disconnect.Transform, "Retry", 0.5f, 0.5f, 200, 56, sound, lobby.TryAgain, y: 60);
        var back = UiKit.Button("ButtonRoomBack", c, "Back", 0.5f, 0.5f, 200, 50, sound, () =>
        {
            // The lobby gets to finish its own side before the menu changes the screen. The button
            // is made after RoomSetting because its handler needs the lobby, so BackButton is
            // filled in afterwards.
            lobby.Back();
            menu.ShowScreen();
        }, y: 310);
        lobby.BackButton = back.GameObject;
        menu.UIRoom = panel;
    }

    /// <summary>Built last, so it lies over every screen: the notice that progress is not being saved.</summary>
    private static void SaveWarning(Transform canvas, Sound sound)
    {
        var panel = UiKit.Panel("UISaveNotice", canvas);
        var card = UiKit.Card("SaveNoticeCard", panel.Transform, 0.5f, 0, 1180, 96, 0, 60);
        // Text and button share the 1180-unit card: the text runs from 15 to 1015 and the OK
        // button from 1040 to 1160. The text starts empty and is written by SaveNotice.
        var message = UiKit.Label("SaveNoticeText", card.Transform, string.Empty, 0, 0.5f, 1000, 84, 515, 0, size: 21, align: TextAnchor.MiddleLeft);
        message.Wrap = true;
        message.Color = UiKit.Gold;
        // SaveNotice lives on an object of its own at the root, not under the panel it controls,
        // so hiding the panel does not deactivate the component.
        var notice = new GameObject("SaveNotice").AddComponent(new SaveNotice { Panel = panel, Message = message });
        UiKit.Button("ButtonSaveNoticeOk", card.Transform, "OK", 1, 0.5f, 120, 56, sound, notice.Close, x: -80);
    }

    /// <summary>The credits from content, or a short built-in text when the file cannot be read.</summary>
    private static string CreditsText(GameProcess process)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "credits.txt");
        try
        {
            // Line ends are brought to a single "\n", and blank lines at the end are dropped so
            // that they add no empty stretch to the scroll. An empty file gives empty credits, not
            // the built-in text.
            return File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder is an IOException and lands here with a warning in the log;
            // exceptions of other kinds still leave the method.
            process.Log.Warning($"credits not readable at {path}: {e.Message}");
            return "DUSKVANE\n\nMade by the Duskvane team.";
        }
    }
}
