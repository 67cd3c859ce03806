/*
 * Plays one full-screen advert at a time from a small built-in set and tells Listener how each
 * load and each showing came out. Load only waits and then answers; it fetches nothing, and Show
 * does not check that a load came first. Show builds the overlay on first use, dresses it and sets
 * an end time, then Update counts down until End, reached by time or by the close button, hides
 * the overlay and reports. The field playing carries the state: it is set in Show, cleared in End,
 * and null whenever no advert is up.
 */
using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Adverts;

/// <summary>
/// Loads and plays the house adverts: a full-screen card for the shop or a
/// level over a dark veil that takes every click, a countdown, a close button
/// that skips, and a "Test mode" badge while test mode is on. It answers its
/// listener as a network provider would; the service moves the answers to the
/// main-thread queue.
/// </summary>
public sealed class HouseAdPlayer : Behaviour
{
    /// <summary>Real seconds of a rewarded advert.</summary>
    public const float RewardedSeconds = 6f;

    /// <summary>Real seconds of an ordinary advert.</summary>
    public const float DefaultSeconds = 4f;

    /// <summary>
    /// Show draws one of these at random. A new entry needs shapes in BuildArt whose names start
    /// with its Art value, or its card appears without a picture.
    /// </summary>
    private static readonly HouseAd[] Adverts =
    [
        new("Gold Launcher", "Gold shells: the strongest weapon there is.", "In the weapon shop now",
            new Color(0.2f, 0.13f, 0.05f), new Color(1f, 0.78f, 0.25f), HouseAd.Art.Launcher),
        new("Labyrinth 6", "Night falls on the maze. Bring your flashlight.", "Unlock it in the campaign",
            new Color(0.05f, 0.07f, 0.18f), new Color(0.95f, 0.92f, 0.7f), HouseAd.Art.Night),
        new("Medic Kit", "Heal on the battlefield: press H and fight on.", "50 coins in the weapon shop",
            new Color(0.12f, 0.05f, 0.06f), new Color(0.95f, 0.3f, 0.3f), HouseAd.Art.Kit),
    ];

    /// <summary>
    /// This and the other overlay references stay null until Build has run, so code that uses them
    /// with ! must come after it.
    /// </summary>
    private GameObject? overlay;
    private Text? countdown;
    private Text? title;
    private Text? body;
    private Text? action;
    private Image? card;
    private GameObject? badge;
    private readonly List<GameObject> art = [];
    private string? playing;
    /// <summary>
    /// Measured on Time.UnscaledTime, so a changed time scale does not stretch the advert.
    /// </summary>
    private double endsAt;
    private bool rewarded;
    private bool cursorWasLocked;

    /// <summary>Where the answers go.</summary>
    public IAdListener? Listener { get; set; }

    /// <summary>The advert on screen, or null.</summary>
    public string? Playing => playing;

    /// <summary>The title of the advert on screen.</summary>
    public string? Title => playing is null ? null : title?.Content;

    /// <summary>
    /// Each call starts its own coroutine, so overlapping loads are answered separately. A null
    /// refusal means the load succeeds; any other text is passed on as the reason it failed.
    /// </summary>
    public void Load(string placement, float seconds, string? refusal) => StartCoroutine(Loading(placement, seconds, refusal));

    public void Show(string placement, bool testMode)
    {
        if (playing is not null)
        {
            // The second request is answered at once, inside this call, and the advert already on
            // screen runs on untouched.
            Listener?.Shown(placement, ShowResult.Failed);
            return;
        }
        Build();
        playing = placement;
        rewarded = placement == AdService.RewardedPlacement;
        endsAt = Time.UnscaledTime + (rewarded ? RewardedSeconds : DefaultSeconds);
        Dress(Adverts[Process.Random.Next(Adverts.Length)]);
        badge!.SetActive(testMode);
        // Must be read before the cursor is freed, because End puts this value back.
        cursorWasLocked = Input.CursorLocked;
        Input.CursorLocked = false;
        overlay!.SetActive(true);
        // Written now so the overlay does not open with the text left from the advert before.
        UpdateCountdown();
    }

    /// <summary>The close button: the advert ends before its time.</summary>
    public void Close() => End(ShowResult.Skipped);

    protected override void Update()
    {
        if (playing is null)
        {
            return;
        }
        if (Time.UnscaledTime >= endsAt)
        {
            End(ShowResult.Finished);
            return;
        }
        UpdateCountdown();
    }

    private IEnumerator Loading(string placement, float seconds, string? refusal)
    {
        // Waits in real time, so a load still completes while the game's time scale is zero.
        // Listener is read only after the wait.
        yield return new WaitForSecondsRealtime(seconds);
        Listener?.Loaded(placement, refusal is null, refusal);
    }

    private void End(ShowResult result)
    {
        // Makes a late or repeated close harmless: each accepted Show gets at most one Shown
        // answer.
        if (playing is not { } placement)
        {
            return;
        }
        // State, overlay and cursor are all restored before the listener is called, so a listener
        // that calls Show straight from its answer is accepted and saves the right cursor state.
        playing = null;
        overlay!.SetActive(false);
        Input.CursorLocked = cursorWasLocked;
        Listener?.Shown(placement, result);
    }

    private void UpdateCountdown()
    {
        // Rounds up to whole seconds: 3.2 s left reads 4 and 0.3 s reads 1, so the count does not
        // reach 0 while the advert is up.
        var left = Math.Max(1, (int)Math.Ceiling(endsAt - Time.UnscaledTime)).ToString(CultureInfo.InvariantCulture);
        countdown!.Content = rewarded ? "Reward in " + left : "Advert ends in " + left;
    }

    private void Dress(HouseAd ad)
    {
        title!.Content = ad.Title;
        title.Color = ad.Accent;
        body!.Content = ad.Body;
        action!.Content = ad.CallToAction;
        card!.Color = ad.Background;
        card.BorderColor = ad.Accent;
        foreach (var piece in art)
        {
            // Pictures are matched by name prefix: Night shows NightMoon, NightWall0 to NightWall5
            // and NightLight and hides the rest. An Art name that begins with another's name would
            // bring up both sets.
            piece.SetActive(piece.Name.StartsWith(ad.Picture.ToString(), StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Runs once; later adverts reuse the same objects with new text, colours and picture.
    /// </summary>
    private void Build()
    {
        if (overlay is not null)
        {
            return;
        }
        overlay = new GameObject(Process, "AdOverlay");
        overlay.Transform.SetParent(Transform, false);
        overlay.AddComponent(new Canvas { SortOrder = 1000 });
        overlay.AddComponent<RectTransform>().Stretch();
        var veil = UiKit.Node("AdVeil", overlay.Transform, 0, 0, 0, 0);
        veil.GetComponent<RectTransform>()!.Stretch();
        // Covers the whole canvas as a raycast target, which keeps clicks from the widgets
        // beneath.
        veil.AddComponent(new Image { Color = new Color(0.01f, 0.01f, 0.03f, 0.94f), RaycastTarget = true });

        var cardObject = UiKit.Node("AdCard", overlay.Transform, 0.5f, 0.5f, 980, 560, 0, 10);
        card = cardObject.AddComponent(new Image { CornerRadius = 24, BorderWidth = 3 });
        title = UiKit.Label("AdTitle", cardObject.Transform, string.Empty, 0.5f, 0.16f, 900, 100, size: 76);
        title.Bold = true;
        title.Outline = new Color(0, 0, 0, 0.8f);
        body = UiKit.Label("AdBody", cardObject.Transform, string.Empty, 0.5f, 0.78f, 900, 50, size: 30);
        action = UiKit.Label("AdAction", cardObject.Transform, string.Empty, 0.5f, 0.9f, 900, 40, size: 24);
        action.Color = UiKit.Muted;
        BuildArt(cardObject.Transform);

        var top = UiKit.Node("AdTopBar", overlay.Transform, 1, 0, 520, 60, -280, 40);
        countdown = UiKit.Label("AdCountdown", top.Transform, string.Empty, 0, 0.5f, 300, 50, 150, 0, size: 26, align: TextAnchor.MiddleRight);
        var close = UiKit.Node("ButtonAdClose", top.Transform, 1, 0.5f, 150, 50, -85, 0);
        close.AddComponent(new Image { Color = new Color(0.25f, 0.25f, 0.3f), CornerRadius = 25, BorderColor = UiKit.Ink.WithAlpha(0.7f), BorderWidth = 2 });
        // Added once per overlay, so one click gives one Close however many adverts have played.
        close.AddComponent<Button>().OnClick.AddListener(Close);
        var closeLabel = UiKit.Label("Label", close.Transform, "Close  X", 0, 0, 0, 0, size: 22);
        closeLabel.Rect.Stretch();
        closeLabel.Bold = true;

        badge = UiKit.Node("AdTestBadge", overlay.Transform, 0, 0, 190, 46, 125, 40);
        badge.AddComponent(new Image { Color = new Color(0.95f, 0.55f, 0.1f), CornerRadius = 10 });
        var badgeLabel = UiKit.Label("Label", badge.Transform, "Test mode", 0, 0, 0, 0, size: 24);
        badgeLabel.Rect.Stretch();
        badgeLabel.Bold = true;
        badgeLabel.Color = new Color(0.1f, 0.05f, 0.02f);
        UiKit.Label("AdFrom", overlay.Transform, "An advert from Duskvane", 0.5f, 1, 600, 40, 0, -30, size: 20).Color = UiKit.Muted;
        // Stays hidden until Show has dressed it.
        overlay.SetActive(false);
    }

    // The pictures are plain shapes, named by the advert they belong to.
    private void BuildArt(Transform cardTransform)
    {
        var gold = new Color(1f, 0.78f, 0.25f);
        var dark = new Color(0.6f, 0.42f, 0.1f);
        Shape(cardTransform, "LauncherTube", 0, 0, 560, 90, gold, 45);
        Shape(cardTransform, "LauncherMuzzle", 300, 0, 60, 130, dark, 14);
        Shape(cardTransform, "LauncherBack", -300, 0, 50, 116, dark, 12);
        Shape(cardTransform, "LauncherGrip", 40, 90, 56, 110, dark, 10);
        Shape(cardTransform, "LauncherShell", 360, 0, 80, 80, new Color(1f, 0.9f, 0.5f), 40);

        Shape(cardTransform, "NightMoon", 260, -40, 130, 130, new Color(0.97f, 0.95f, 0.8f), 65);
        for (var i = 0; i < 6; i++)
        {
            var h = 70 + (i % 3 * 40);
            // Y runs down, so subtracting half the height lines up the bottoms at 100 for centred
            // shapes. Heights cycle through 70, 110 and 150: the first has its centre at 65 and
            // ends at 65 + 35 = 100, the second at 45 + 55 = 100.
            Shape(cardTransform, "NightWall" + i.ToString(CultureInfo.InvariantCulture), -330 + (i * 100), 100 - (h / 2), 80, h, new Color(0.18f, 0.2f, 0.32f), 6);
        }
        Shape(cardTransform, "NightLight", -80, 30, 220, 120, new Color(1f, 0.95f, 0.6f, 0.35f), 60);

        Shape(cardTransform, "KitCase", 0, 10, 320, 210, new Color(0.93f, 0.93f, 0.9f), 24);
        Shape(cardTransform, "KitHandle", 0, -110, 120, 30, new Color(0.7f, 0.7f, 0.7f), 10);
        Shape(cardTransform, "KitCrossA", 0, 10, 150, 46, new Color(0.85f, 0.15f, 0.15f), 6);
        Shape(cardTransform, "KitCrossB", 0, 10, 46, 150, new Color(0.85f, 0.15f, 0.15f), 6);
    }

    /// <summary>
    /// Offsets count from a point slightly above the card's middle. Each shape joins the art list,
    /// which is how Dress can hide it; one made outside this method would show on every advert.
    /// </summary>
    private void Shape(Transform parent, string name, float x, float y, float w, float h, Color color, float radius)
    {
        var go = UiKit.Node(name, parent, 0.5f, 0.47f, w, h, x, y);
        go.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });
        art.Add(go);
    }

    private sealed record HouseAd(string Title, string Body, string CallToAction, Color Background, Color Accent, HouseAd.Art Picture)
    {
        /// <summary>
        /// The names matter at run time, since Dress compares them with the shape names; rename a
        /// value and its shapes together.
        /// </summary>
        public enum Art
        {
            Launcher,
            Night,
            Kit,
        }
    }
}
