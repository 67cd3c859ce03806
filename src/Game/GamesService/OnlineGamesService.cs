using System.Security.Cryptography;
using Duskvane.Engine.Hosting;
using Duskvane.Online.Games;
using Duskvane.Online.Games.Client;
using Duskvane.Game.Settings;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The game's link to the games service over the HTTP client. Calls go out on
/// worker threads; every answer is posted to the process's main-thread queue,
/// so the game sees it between frames like any other event. An answer of a
/// session that has since ended (sign-out, another account) is dropped.
/// <para>
/// Silent sign-in: with a stored session it renews that; with the device
/// secret it signs in with it; on a machine with no account it makes a device
/// account (a random handle and secret) and keeps it in the credentials file.
/// </para>
/// The state the overlay shows (<see cref="State"/>, <see cref="Handle"/>,
/// <see cref="Problem"/>) is written on the main thread only.
/// </summary>
public sealed class OnlineGamesService : IGamesService, IDisposable
{
    /// <summary>The credentials entry of the service inside the game.</summary>
    public const string EmbeddedKey = "embedded";

    private const string NeedsPassword = "the session has ended: sign in with your handle and password";

    private readonly GameProcess process;
    private readonly string serviceKey;
    private readonly string dataFolder;
    private readonly Task<Uri> address;
    private readonly EmbeddedGamesService? embedded;
    private readonly SemaphoreSlim accountTurn = new(1, 1);
    private readonly Queue<CatalogueEntry> notices = new();
    // Achievements this session has put up a notice for: two reports on their way at once share one first unlock.
    private readonly HashSet<string> noticed = new(StringComparer.Ordinal);
    private GamesClient? client;
    private int generation;
    private int inFlight;
    private bool closing;

    public OnlineGamesService(GameProcess process, GameSettings settings, GamesCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(settings);
        this.process = process;
        Catalogue = catalogue;
        dataFolder = process.DataFolder;
        if (settings.GamesService is { Length: > 0 } url)
        {
            serviceKey = url;
            address = Task.FromResult(ParseAddress(url));
        }
        else
        {
            serviceKey = EmbeddedKey;
            embedded = new EmbeddedGamesService(dataFolder, Log, settings.EmbeddedGamesServiceStart);
            address = embedded.Address;
        }
    }

    public GamesCatalogue Catalogue { get; }

    public GamesLinkState State { get; private set; }

    /// <summary>The signed-in account's handle, or the last one known.</summary>
    public string? Handle { get; private set; }

    /// <summary>Why the last sign-in or account change failed, for the player; empty when none did.</summary>
    public string Problem { get; private set; } = string.Empty;

    /// <summary>The account still has the password the game made for it (it has not been given one of the player's).</summary>
    public bool HasDeviceSecret { get; private set; }

    /// <summary>The screen a caller asked for; the overlay opens it and sets this back to none.</summary>
    public GamesScreen RequestedScreen { get; set; }

    public string RequestedBoard { get; private set; } = string.Empty;

    /// <summary>Where the service is (the embedded one's address once it listens).</summary>
    public Uri? Address => address.IsCompletedSuccessfully ? address.Result : null;

    /// <summary>Calls on their way (their answers not yet posted).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Achievements newly unlocked, oldest first, for the unlock notice.</summary>
    public bool TryTakeNotice(out CatalogueEntry entry) => notices.TryDequeue(out entry!);

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var at = generation;
        State = GamesLinkState.SigningIn;
        Run(async () =>
        {
            var (ok, handle, problem, secret) = await SignInSilently().ConfigureAwait(false);
            Post(() =>
            {
                if (at != generation)
                {
                    return;
                }
                Settle(ok, handle, problem, secret);
                if (!ok && handle is not null && !secret && problem == NeedsPassword)
                {
                    // Only the player's own password can sign this account in again: ask for it.
                    RequestedScreen = GamesScreen.SignIn;
                }
                answer(ok);
            });
        });
    }

    public void SignOut()
    {
        generation++;
        noticed.Clear();
        State = GamesLinkState.SignedOut;
        Problem = string.Empty;
        var signedIn = client;
        Run(async () =>
        {
            await accountTurn.WaitAsync().ConfigureAwait(false);
            try
            {
                if (signedIn is not null)
                {
                    await signedIn.SignOut().ConfigureAwait(false);
                }
                var credentials = GamesCredentials.Load(dataFolder, Log);
                if (credentials.For(serviceKey) is { } entry)
                {
                    credentials.Set(serviceKey, entry with { Token = null });
                }
            }
            finally
            {
                accountTurn.Release();
            }
        });
    }

    public void ShowAchievements() => RequestedScreen = GamesScreen.Achievements;

    public void ShowLeaderboard(string board)
    {
        RequestedBoard = board;
        RequestedScreen = GamesScreen.Leaderboard;
    }

    /// <summary>Opens the sign-in screen (the overlay's own key and the menu panel's button).</summary>
    public void ShowSignIn() => RequestedScreen = GamesScreen.SignIn;

    public void ReportScore(string board, long score, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer(false));
            return;
        }
        Run(async () =>
        {
            var result = await signedIn.ReportScore(board, score).ConfigureAwait(false);
            Post(() => answer(result.Ok));
        });
    }

    public void ReportProgress(string achievement, double percent, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer(false));
            return;
        }
        var at = generation;
        Run(async () =>
        {
            var result = await signedIn.ReportProgress(achievement, percent).ConfigureAwait(false);
            Post(() =>
            {
                if (result.Ok && result.Value!.NewlyUnlocked && at == generation && Catalogue.Achievement(achievement) is { } entry && noticed.Add(achievement))
                {
                    notices.Enqueue(entry);
                }
                answer(result.Ok);
            });
        });
    }

    public void LoadPlayerScore(string board, Action<long?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer(null));
            return;
        }
        var at = generation;
        Run(async () =>
        {
            var result = await signedIn.LoadPlayerScore(board).ConfigureAwait(false);
            Post(() =>
            {
                // A load of an account the player has left would restore someone else's progress.
                if (at == generation)
                {
                    answer(result.Ok ? result.Value!.Entry?.Score : null);
                }
            });
        });
    }

    /// <summary>The player's achievements for the screen; null with the reason when they cannot be had.</summary>
    public void LoadAchievements(Action<AchievementsAnswer?, string> answer) =>
        Fetch(c => c.LoadAchievements(), answer);

    /// <summary>A board's top and the player's row for the screen.</summary>
    public void LoadBoard(string board, Action<BoardAnswer?, string> answer) =>
        Fetch(c => c.LoadBoard(board, 10), answer);

    /// <summary>Signs in to an existing account (a second machine); the answer is the sign-in answer of the game.</summary>
    public void SignInWith(string handle, string password, Action<bool> answer) =>
        ChangeAccount(c => c.SignIn(handle, password), answer);

    /// <summary>Makes a new named account and signs in to it.</summary>
    public void CreateAccount(string handle, string password, Action<bool> answer) =>
        ChangeAccount(c => c.CreateAccount(handle, password), answer);

    /// <summary>Gives the account a new handle; the answer is null or the reason it was refused.</summary>
    public void Rename(string handle, Action<string?> answer)
    {
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer("sign in first"));
            return;
        }
        Run(async () =>
        {
            var result = await signedIn.Rename(handle).ConfigureAwait(false);
            if (result.Ok)
            {
                await UpdateCredentials(e => e with { Handle = result.Value!.Handle }).ConfigureAwait(false);
            }
            Post(() =>
            {
                if (result.Ok)
                {
                    Handle = result.Value!.Handle;
                }
                answer(result.Ok ? null : result.Message);
            });
        });
    }

    /// <summary>Gives the account a password of the player's, so he can sign in to it on another machine.</summary>
    /// <param name="current">The current password; null uses the device secret.</param>
    public void SetPassword(string? current, string password, Action<string?> answer)
    {
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer("sign in first"));
            return;
        }
        Run(async () =>
        {
            var secret = current ?? GamesCredentials.Load(dataFolder, Log).For(serviceKey)?.Secret;
            if (secret is null)
            {
                Post(() => answer("type the current password"));
                return;
            }
            var result = await signedIn.SetPassword(secret, password).ConfigureAwait(false);
            if (result.Ok)
            {
                // The device secret no longer signs in; the renewed session carries on.
                await UpdateCredentials(e => e with { Secret = null }).ConfigureAwait(false);
            }
            Post(() =>
            {
                if (result.Ok)
                {
                    HasDeviceSecret = false;
                }
                answer(result.Ok ? null : result.Message);
            });
        });
    }

    public void Dispose()
    {
        // The game is closing and its queue will not run again: the embedded service's stop line goes straight to the log.
        closing = true;
        embedded?.Dispose();
        client?.Dispose();
    }

    private static Uri ParseAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : new Uri("http://invalid.invalid/");

    private GamesClient? SignedInClient() => State == GamesLinkState.SignedIn ? client : null;

    private void Settle(bool ok, string? handle, string problem, bool secret)
    {
        State = ok ? GamesLinkState.SignedIn : GamesLinkState.Failed;
        Handle = handle ?? Handle;
        Problem = problem;
        HasDeviceSecret = secret;
    }

    private void ChangeAccount(Func<GamesClient, Task<GamesResult<SessionAnswer>>> call, Action<bool> answer)
    {
        generation++;
        noticed.Clear();
        var at = generation;
        State = GamesLinkState.SigningIn;
        Run(async () =>
        {
            (bool, string?, string, bool) outcome;
            await accountTurn.WaitAsync().ConfigureAwait(false);
            try
            {
                var c = await Client().ConfigureAwait(false);
                var result = await call(c).ConfigureAwait(false);
                if (result.Ok)
                {
                    GamesCredentials.Load(dataFolder, Log).Set(serviceKey, new GamesCredentials.Entry(result.Value!.Handle, result.Value.Token, null));
                }
                outcome = (result.Ok, result.Value?.Handle, result.Ok ? string.Empty : result.Message, false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                outcome = (false, null, Unstarted(e), false);
            }
            finally
            {
                accountTurn.Release();
            }
            Post(() =>
            {
                if (at != generation)
                {
                    return;
                }
                Settle(outcome.Item1, outcome.Item2, outcome.Item3, outcome.Item4);
                answer(outcome.Item1);
            });
        });
    }

    private async Task<(bool Ok, string? Handle, string Problem, bool Secret)> SignInSilently()
    {
        await accountTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            var c = await Client().ConfigureAwait(false);
            var credentials = GamesCredentials.Load(dataFolder, Log);
            var entry = credentials.For(serviceKey);
            if (entry?.Token is { } token)
            {
                c.Token = token;
                var renewed = await c.Renew().ConfigureAwait(false);
                if (renewed.Ok)
                {
                    credentials.Set(serviceKey, entry with { Token = renewed.Value!.Token, Handle = renewed.Value.Handle });
                    return (true, renewed.Value.Handle, string.Empty, entry.Secret is not null);
                }
                if (renewed.Failure != GamesFailure.Unauthorized)
                {
                    return (false, entry.Handle, renewed.Message, entry.Secret is not null);
                }
            }
            if (entry?.Secret is { } secret)
            {
                var signedIn = await c.SignIn(entry.Handle, secret).ConfigureAwait(false);
                if (signedIn.Ok)
                {
                    credentials.Set(serviceKey, entry with { Token = signedIn.Value!.Token });
                    return (true, signedIn.Value.Handle, string.Empty, true);
                }
                if (signedIn.Failure != GamesFailure.Unauthorized)
                {
                    return (false, entry.Handle, signedIn.Message, true);
                }
                Log($"games service: the device account {entry.Handle} is no longer on this service; a new one is made");
            }
            else if (entry is not null)
            {
                return (false, entry.Handle, NeedsPassword, false);
            }
            return await CreateDeviceAccount(c, credentials).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (false, null, Unstarted(e), false);
        }
        finally
        {
            accountTurn.Release();
        }
    }

    private async Task<(bool, string?, string, bool)> CreateDeviceAccount(GamesClient c, GamesCredentials credentials)
    {
        GamesResult<SessionAnswer>? made = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var handle = "Player-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3));
            var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            made = await c.CreateAccount(handle, secret).ConfigureAwait(false);
            if (made.Ok)
            {
                credentials.Set(serviceKey, new GamesCredentials.Entry(made.Value!.Handle, made.Value.Token, secret));
                Log($"games service: made the device account {made.Value.Handle}");
                return (true, made.Value.Handle, string.Empty, true);
            }
            if (made.Failure != GamesFailure.Conflict)
            {
                break;
            }
        }
        return (false, null, made!.Message, false);
    }

    private async Task<GamesClient> Client()
    {
        var uri = await address.ConfigureAwait(false);
        return client ??= new GamesClient(uri);
    }

    private async Task UpdateCredentials(Func<GamesCredentials.Entry, GamesCredentials.Entry> change)
    {
        await accountTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            var credentials = GamesCredentials.Load(dataFolder, Log);
            if (credentials.For(serviceKey) is { } entry)
            {
                credentials.Set(serviceKey, change(entry) with { Token = client?.Token ?? entry.Token });
            }
        }
        finally
        {
            accountTurn.Release();
        }
    }

    private void Fetch<T>(Func<GamesClient, Task<GamesResult<T>>> call, Action<T?, string> answer) where T : class
    {
        var signedIn = SignedInClient();
        if (signedIn is null)
        {
            Post(() => answer(null, "sign in to the games service first"));
            return;
        }
        var at = generation;
        Run(async () =>
        {
            var result = await call(signedIn).ConfigureAwait(false);
            Post(() =>
            {
                if (at == generation)
                {
                    answer(result.Ok ? result.Value : null, result.Message);
                }
            });
        });
    }

    private string Unstarted(Exception e) =>
        embedded is not null
            ? "the games service inside the game could not start: " + e.Message
            : "the games service address is not usable: " + e.Message;

    private void Log(string line)
    {
        if (Volatile.Read(ref closing))
        {
            process.Log.Info(line);
        }
        else
        {
            Post(() => process.Log.Info(line));
        }
    }

    private void Post(Action action) => process.MainThread.Post(action);

    private void Run(Func<Task> work)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Post(() => process.Log.Error("games service: " + e.Message));
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        });
    }
}
