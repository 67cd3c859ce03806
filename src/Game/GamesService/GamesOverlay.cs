/*
 * Runs the games-service screens over the game by turning the state and answers of the
 * OnlineGamesService into text on the widgets held in the public fields. Update drives it: it
 * takes up a screen the service was asked to show, reads the keys, refreshes the status line and
 * moves the unlock notice. Screen changes go through Open, which freezes the game when the first
 * screen appears, restores it on closing, and starts loading the page's data. The account actions
 * check the typed fields first, then call the service with a callback that writes the result to
 * the message line.
 */
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.UI;
using Duskvane.Online.Games;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The games service's own screens, drawn over the game: the account page
/// (status, sign in, create, sign out, name the account, set a password),
/// the achievements (locked and unlocked, with dates) and a leaderboard (its
/// top and the player's rank), plus the notice that slides in when an
/// achievement is first unlocked. The screens open when the game asks the
/// service for them, from the menu's panel, or with Shift+Tab.
/// </summary>
public sealed class GamesOverlay : Behaviour
{
    /// <summary>
    /// Sign-in results are passed to this object through SignInAnswer, so the rest of the game
    /// learns of them as well as the message line.
    /// </summary>
    [Inject]
    private GamesServiceLink games = null!;

    /// <summary>Seconds the unlock notice stays, and seconds it takes to slide in or out.</summary>
    public const float NoticeSeconds = 4f;
    /// <summary>
    /// Both slides are part of NoticeSeconds: 0.35 s in, 3.3 s fully shown, 0.35 s out.
    /// NoticeSeconds must therefore stay at least twice this value.
    /// </summary>
    public const float SlideSeconds = 0.35f;

    private const string NoService = "This game runs without a games service.";

    // Canvas units between the top edge and the notice once it is in.
    private const float NoticeMargin = 12;

    /// <summary>
    /// Nothing in this class assigns the widget fields down to NoticeText. They are tested before
    /// use, so the overlay still runs with some of them unset.
    /// </summary>
    public GameObject? Root;
    public GameObject? AccountPage;
    public GameObject? AchievementsPage;
    public GameObject? BoardPage;
    public Text? Title;
    public Text? StatusLine;
    public Text? MessageLine;
    public InputField? HandleField;
    public InputField? PasswordField;
    public InputField? NewPasswordField;
    /// <summary>
    /// The number of rows limits how many catalogue achievements can be seen; the "x of y unlocked"
    /// message is not limited by it.
    /// </summary>
    public Text[] AchievementRows = [];
    public Text? BoardTitle;
    public Text[] BoardRows = [];
    public Text? BoardRank;
    public RectTransform? Notice;
    public Text? NoticeText;

    /// <summary>
    /// Seconds since the current notice appeared; a negative value means no notice is on screen and
    /// the next one may be taken.
    /// </summary>
    private float noticeAge = -1;
    /// <summary>
    /// This and heldCursor are meaningful just while a screen is open: HoldStill fills them and
    /// GiveBack reads them.
    /// </summary>
    private float heldScale = 1;
    private bool heldCursor;
    /// <summary>
    /// Kept when the overlay closes, so reopening the leaderboard shows the board last viewed
    /// unless a request names another.
    /// </summary>
    private int boardIndex;

    /// <summary>
    /// Changes in Open alone, because the freeze and the release depend on comparing the old screen
    /// with the new one.
    /// </summary>
    public GamesScreen Showing { get; private set; }


    /// <summary>
    /// Publishes the overlay's state through the shared OverlayState. closedAt is the frame of the
    /// closing, or -1 while a screen is open and when the scene goes away.
    /// </summary>
    private void Keys(bool open, long closedAt)
    {
        var keys = Process.Services.GetRequiredService<OverlayState>();
        keys.Open = open;
        keys.ClosedAt = closedAt;
    }

    /// <summary>
    /// Looked up anew at each use and null when no online service is installed, so callers must
    /// handle null.
    /// </summary>
    private OnlineGamesService? Link => Process.Services.GetService<OnlineGamesService>();

    protected override void Start()
    {
        // Shift+Tab is the overlay's, as a platform overlay's key would be; the menus' focus steps back with Up.
        Process.UI.Navigation.ShiftTabStepsBack = false;
        Root?.SetActive(false);
        Notice?.GameObject.SetActive(false);
    }

    // A scene change takes the overlay with it; the next scene starts with the keys and the clock the game's.
    protected override void OnDestroy()
    {
        if (Showing != GamesScreen.None)
        {
            Keys(false, -1);
            GiveBack();
        }
    }

    // The game holds still under the service's screens, as under a platform overlay, and the
    // cursor is free to press them; closing gives back the clock and the cursor as they were.
    private void HoldStill()
    {
        heldScale = Time.TimeScale;
        heldCursor = Process.Input.CursorLocked;
        Time.TimeScale = 0;
        Process.Input.CursorLocked = false;
    }

    /// <summary>
    /// If the game was already paused when the overlay opened, the held scale is 0 and the game
    /// stays paused. If the game set the scale to 0.5 meanwhile, that 0.5 stands.
    /// </summary>
    private void GiveBack()
    {
        // Whatever the game set meanwhile wins over what was held.
        if (Time.TimeScale == 0)
        {
            Time.TimeScale = heldScale;
        }
        if (!Process.Input.CursorLocked)
        {
            Process.Input.CursorLocked = heldCursor;
        }
    }

    protected override void Update()
    {
        var link = Link;
        if (link is not null && link.RequestedScreen != GamesScreen.None)
        {
            var asked = link.RequestedScreen;
            // Cleared before opening, so one request opens the screen once; left set, it would
            // reopen the screen on the next frame after a close.
            link.RequestedScreen = GamesScreen.None;
            if (asked == GamesScreen.Leaderboard)
            {
                // IndexOf gives -1 for an unknown board id, which Max turns into 0, the first
                // board.
                boardIndex = Math.Max(0, IndexOf(link.Catalogue, link.RequestedBoard));
            }
            Open(asked);
        }
        var input = Process.Input;
        // Read after the request above, so Shift+Tab in the same frame as a request closes the
        // screen that was just opened.
        if (input.GetKeyDown(Key.Tab) && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)))
        {
            if (Showing == GamesScreen.None)
            {
                Open(GamesScreen.SignIn);
            }
            else
            {
                Close();
            }
        }
        else if (Showing != GamesScreen.None && input.GetKeyDown(Key.Escape))
        {
            Close();
        }
        if (Showing != GamesScreen.None && StatusLine)
        {
            // Rewritten on each frame while a screen is open, so a sign-in that finishes or fails
            // shows up without any event.
            StatusLine!.Content = link is null ? "Disconnect" : Status(link);
        }
        if (link is not null)
        {
            // Runs whether or not a screen is open, since achievements are unlocked during play.
            Slide(link);
        }
    }

    /// <summary>
    /// Handles opening, switching and closing. Closing an overlay that is already closed matches
    /// neither branch below, so the clock and the cursor are left alone.
    /// </summary>
    public void Open(GamesScreen screen)
    {
        if (Showing != GamesScreen.None && screen == GamesScreen.None)
        {
            Keys(false, Process.Clock.FrameCount);
            GiveBack();
        }
        else if (screen != GamesScreen.None)
        {
            Keys(true, -1);
            // Switching between screens must not hold again: a second hold would store scale 0 and
            // a free cursor, and closing would then leave the game frozen.
            if (Showing == GamesScreen.None)
            {
                HoldStill();
            }
        }
        // Set after the checks above, which need the previous screen.
        Showing = screen;
        Root?.SetActive(screen != GamesScreen.None);
        AccountPage?.SetActive(screen == GamesScreen.SignIn);
        AchievementsPage?.SetActive(screen == GamesScreen.Achievements);
        BoardPage?.SetActive(screen == GamesScreen.Leaderboard);
        Say(screen == GamesScreen.SignIn && Link?.State == GamesLinkState.Failed
            ? "You play on with your progress kept on this machine; Sign in tries again."
            : string.Empty);
        if (Title)
        {
            Title!.Content = screen switch
            {
                GamesScreen.Achievements => "Achievements",
                GamesScreen.Leaderboard => "Leaderboard",
                _ => "Games service",
            };
        }
        // Loading comes last because the Say above replaces the message line and would wipe out
        // "Loading ..." or an error.
        if (screen == GamesScreen.Achievements)
        {
            LoadAchievements();
        }
        else if (screen == GamesScreen.Leaderboard)
        {
            LoadBoard();
        }
    }

    public void Close() => Open(GamesScreen.None);

    public void ShowAccount() => Open(GamesScreen.SignIn);

    public void ShowAchievements() => Open(GamesScreen.Achievements);

    public void ShowBoard() => Open(GamesScreen.Leaderboard);

    public void NextBoard() => StepBoard(1);

    public void PreviousBoard() => StepBoard(-1);

    /// <summary>
    /// Signs in to an existing account with the handle and password typed; with
    /// both fields empty, signs in as the game does by itself (this machine's
    /// own session or device account).
    /// </summary>
    public void SignIn()
    {
        // A missing field makes its comparison false, since null is not 0. That case, like a
        // missing client, falls through to Change, which reports what is lacking.
        if (HandleField?.Text.Trim().Length == 0 && PasswordField?.Text.Length == 0 && games.Client is { } client)
        {
            Say("Signing in ...");
            client.Authenticate(ok =>
            {
                games.SignInAnswer(ok);
                // Handle and Problem are read when the answer arrives, not when the button is
                // pressed, so they describe the finished attempt.
                Say(ok ? "Signed in as " + Link?.Handle + "." : "Not signed in: " + Link?.Problem + ".");
            });
            return;
        }
        Change(false);
    }

    /// <summary>Makes a new account with the handle and password typed.</summary>
    public void Create() => Change(true);

    public void SignOut()
    {
        games.Client?.SignOut();
        // Sign-out has no answer callback here, so the flag is cleared directly.
        games.SignedIn = false;
        Say("Signed out. Sign in with this machine's account, or with a handle and password.");
    }

    /// <summary>Gives the account the handle typed.</summary>
    public void Rename()
    {
        var link = Link;
        var handle = HandleField?.Text.Trim() ?? string.Empty;
        if (link is null)
        {
            Say(NoService);
            return;
        }
        if (handle.Length == 0)
        {
            Say("Type the new name in the handle field.");
            return;
        }
        Say("Renaming ...");
        // A null problem means success. The message uses the captured handle, so it names what was
        // sent even if the field has been edited since.
        link.Rename(handle, problem => Say(problem is null ? "The account is now called " + handle + "." : "Not renamed: " + problem + "."));
    }

    /// <summary>
    /// Gives the account the new password typed, so it can be signed in to on
    /// another machine. A device account needs no current password (the game
    /// holds its secret); an account with a password of the player's needs it
    /// in the password field.
    /// </summary>
    public void SetPassword()
    {
        var link = Link;
        var current = PasswordField?.Text ?? string.Empty;
        // Not trimmed, unlike the handle: spaces are part of a password.
        var password = NewPasswordField?.Text ?? string.Empty;
        if (link is null)
        {
            Say(NoService);
            return;
        }
        if (password.Length == 0)
        {
            Say("Type the new password in the new password field.");
            return;
        }
        // An empty current password is accepted just for an account whose device secret the game
        // still holds; the call below then passes null for it.
        if (current.Length == 0 && !link.HasDeviceSecret)
        {
            Say("Type the current password in the password field, and the new one below it.");
            return;
        }
        Say("Setting the password ...");
        link.SetPassword(current.Length == 0 ? null : current, password, problem =>
        {
            // Both fields are emptied on success and on failure, so no typed password stays on the
            // page.
            Clear(PasswordField);
            Clear(NewPasswordField);
            Say(problem is null
                ? "Password set. On another machine, sign in as " + link.Handle + " with it."
                : "Password not set: " + problem + ".");
        });
    }

    private static void Clear(InputField? field)
    {
        if (field)
        {
            field!.Text = string.Empty;
        }
    }

    /// <summary>
    /// Shared by Create and SignIn: both need a service, a handle and a password, and differ in the
    /// call made and the wording.
    /// </summary>
    private void Change(bool create)
    {
        var link = Link;
        var handle = HandleField?.Text.Trim() ?? string.Empty;
        var password = PasswordField?.Text ?? string.Empty;
        if (link is null)
        {
            Say(NoService);
            return;
        }
        if (handle.Length == 0 || password.Length == 0)
        {
            Say(create ? "Type a handle and a password for the new account." : "Type your handle and password, or leave both empty to sign in with this machine's account.");
            return;
        }
        Say(create ? "Creating the account ..." : "Signing in ...");
        void Answer(bool ok)
        {
            games.SignInAnswer(ok);
            // The password is dropped whatever the outcome, while the handle stays for another
            // try.
            Clear(PasswordField);
            Say(ok ? "Signed in as " + link.Handle + "." : (create ? "Not created: " : "Not signed in: ") + link.Problem + ".");
        }
        if (create)
        {
            link.CreateAccount(handle, password, Answer);
        }
        else
        {
            link.SignInWith(handle, password, Answer);
        }
    }

    private static string Status(OnlineGamesService link) => link.State switch
    {
        GamesLinkState.SignedIn => "Connected as " + link.Handle + (link.HasDeviceSecret ? "  (a device account: give it a password to use it elsewhere)" : string.Empty),
        GamesLinkState.SigningIn => "Signing in ...",
        GamesLinkState.Failed => "Disconnect: " + link.Problem,
        _ => "Disconnect: signed out",
    };

    private void LoadAchievements()
    {
        if (Link is not { } link)
        {
            Say(NoService);
            return;
        }
        var catalogue = link.Catalogue;
        // Fills the rows from the catalogue as locked, so the page has content while the answer is
        // awaited and keeps it if loading fails. Spare rows are blanked.
        for (var i = 0; i < AchievementRows.Length; i++)
        {
            AchievementRows[i].Content = i < catalogue.Achievements.Count ? Row(catalogue.Achievements[i], null) : string.Empty;
        }
        Say("Loading ...");
        link.LoadAchievements((answer, problem) =>
        {
            if (answer is null)
            {
                Say("The achievements could not be loaded: " + problem + ".");
                return;
            }
            // Keeps the entries that have an unlock date, keyed by id. ToDictionary throws on a
            // repeated id, so the ids in an answer must be unique.
            var unlocked = answer.Achievements.Where(a => a.UnlockedAt is not null).ToDictionary(a => a.Id, a => a.UnlockedAt!.Value);
            for (var i = 0; i < AchievementRows.Length && i < catalogue.Achievements.Count; i++)
            {
                var entry = catalogue.Achievements[i];
                // Passes null for an id that is not found, because the default date TryGetValue
                // leaves in "at" would make Row write it as unlocked.
                AchievementRows[i].Content = Row(entry, unlocked.TryGetValue(entry.Id, out var at) ? at : null);
                AchievementRows[i].Color = unlocked.ContainsKey(entry.Id) ? UiColors.Unlocked : UiColors.Locked;
            }
            Say(unlocked.Count.ToString(CultureInfo.InvariantCulture) + " of " + catalogue.Achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked");
        });
    }

    /// <summary>
    /// A date selects the unlocked form, null the locked one. The date is converted to the player's
    /// time zone, and the invariant culture keeps its format the same on any machine.
    /// </summary>
    private static string Row(CatalogueEntry entry, DateTimeOffset? unlocked) =>
        (unlocked is { } at ? "[x] " : "[  ] ") + entry.Title + "  -  " + entry.Description
        + (unlocked is { } when ? "   unlocked " + when.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "   locked");

    private void StepBoard(int by)
    {
        var count = Link?.Catalogue.Leaderboards.Count ?? 0;
        // Covers a missing service and an empty catalogue; without this return the remainder below
        // would divide by zero.
        if (count == 0)
        {
            return;
        }
        // Adding count before the second remainder keeps the index from going negative. With 3
        // boards, stepping back from 0 gives -1, then 2; stepping on from 2 gives 0.
        boardIndex = ((boardIndex + by) % count + count) % count;
        LoadBoard();
    }

    private void LoadBoard()
    {
        if (Link is not { } link)
        {
            Say(NoService);
            return;
        }
        var boards = link.Catalogue.Leaderboards;
        // Must come before the Clamp below, which throws when its upper bound, here -1, is less
        // than its lower bound 0.
        if (boards.Count == 0)
        {
            return;
        }
        var board = boards[Math.Clamp(boardIndex, 0, boards.Count - 1)];
        if (BoardTitle)
        {
            BoardTitle!.Content = board.Title;
        }
        // Empties the previous board's rows first, so they do not stand under the new title while
        // loading or after a failure.
        foreach (var row in BoardRows)
        {
            row.Content = string.Empty;
        }
        if (BoardRank)
        {
            BoardRank!.Content = string.Empty;
        }
        Say("Loading ...");
        link.LoadBoard(board.Id, (answer, problem) =>
        {
            if (answer is null)
            {
                Say("The leaderboard could not be loaded: " + problem + ".");
                return;
            }
            for (var i = 0; i < BoardRows.Length; i++)
            {
                BoardRows[i].Content = i < answer.Top.Count
                    ? answer.Top[i].Rank.ToString(CultureInfo.InvariantCulture) + ".  " + answer.Top[i].Handle + "   " + answer.Top[i].Score.ToString(CultureInfo.InvariantCulture)
                    : string.Empty;
                // Highlights the player's own row, found by comparing handles; answer.Me is null
                // when the player has no score on the board.
                BoardRows[i].Color = i < answer.Top.Count && answer.Me is { } me && answer.Top[i].Handle == me.Handle ? UiColors.Unlocked : UiColors.Plain;
            }
            if (BoardRank)
            {
                // Shown apart from the rows because the player's rank may lie below the top
                // entries listed.
                BoardRank!.Content = answer.Me is { } mine
                    ? "Your rank: " + mine.Rank.ToString(CultureInfo.InvariantCulture) + " of " + answer.Total.ToString(CultureInfo.InvariantCulture) + "   (" + mine.Score.ToString(CultureInfo.InvariantCulture) + ")"
                    : "You have no score on this board yet.";
            }
            Say(answer.Total == 0 ? "Nobody is on this board yet." : string.Empty);
        });
    }

    private void Slide(OnlineGamesService link)
    {
        if (Notice is null)
        {
            return;
        }
        // A new notice is taken only when none is showing, so several unlocks appear one after
        // another.
        if (noticeAge < 0 && link.TryTakeNotice(out var entry))
        {
            noticeAge = 0;
            if (NoticeText)
            {
                NoticeText!.Content = "Achievement unlocked\n" + entry.Title;
            }
            Notice.GameObject.SetActive(true);
        }
        if (noticeAge < 0)
        {
            return;
        }
        // Unscaled time, because an open screen sets the time scale to 0 and the notice would
        // otherwise stop halfway.
        noticeAge += Process.Clock.UnscaledDeltaTime;
        // The shown fraction runs from 0 to 1. At 0.175 s it is 0.5, at 2 s it is 1, and at 3.825
        // s it is 0.5 again. Max stops it going negative when a frame passes the 4 s mark.
        var shown = noticeAge < SlideSeconds ? noticeAge / SlideSeconds
            : noticeAge > NoticeSeconds - SlideSeconds ? Math.Max(0, (NoticeSeconds - noticeAge) / SlideSeconds)
            : 1f;
        // Slides down from above the top edge, and back up when its time is over.
        var height = Notice.SizeDelta.Y;
        // Fits a notice anchored to the top edge with its pivot in the middle, Y running down. At
        // height 60, shown 0 gives -30, just out of sight, and shown 1 gives 42, which leaves the
        // 12-unit margin above it.
        Notice.AnchoredPosition = new System.Numerics.Vector2(0, (-height / 2) + (shown * (height + NoticeMargin)));
        if (noticeAge >= NoticeSeconds)
        {
            // Back to the idle value, so the next frame can take another notice.
            noticeAge = -1;
            Notice.GameObject.SetActive(false);
        }
    }

    private void Say(string message)
    {
        if (MessageLine)
        {
            MessageLine!.Content = message;
        }
    }

    private static int IndexOf(GamesCatalogue catalogue, string board)
    {
        for (var i = 0; i < catalogue.Leaderboards.Count; i++)
        {
            if (catalogue.Leaderboards[i].Id == board)
            {
                return i;
            }
        }
        return -1;
    }

    private static class UiColors
    {
        /// <summary>
        /// Also marks the player's own row on a leaderboard.
        /// </summary>
        public static readonly Color Unlocked = new(0.98f, 0.76f, 0.38f);
        public static readonly Color Locked = new(0.6f, 0.62f, 0.7f);
        public static readonly Color Plain = new(0.93f, 0.93f, 0.96f);
    }
}
