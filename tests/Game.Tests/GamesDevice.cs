using System.Diagnostics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Online.Games.Server;
using Duskvane.Game.GamesService;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests;

/// <summary>A real games service on 127.0.0.1 for the game tests: SQLite in a fresh folder, a free port.</summary>
internal sealed class GamesServiceHost : IAsyncDisposable
{
    private readonly string folder;

    private GamesServiceHost(GamesServer server, string folder)
    {
        Server = server;
        this.folder = folder;
    }

    public GamesServer Server { get; }

    public string Url => Server.Address.AbsoluteUri;

    public static async Task<GamesServiceHost> Start()
    {
        var folder = Directory.CreateTempSubdirectory("duskvane-games-test-").FullName;
        return new GamesServiceHost(await GamesServer.StartAsync(new GamesServerOptions { DatabasePath = Path.Combine(folder, "games.db") }), folder);
    }

    /// <summary>An address on 127.0.0.1 that nothing listens on: a service that is gone.</summary>
    public static string GoneUrl()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public async Task<long> AccountOf(string handle) => (await Server.Store.FindAccount(handle))!.Id;

    public async Task<IReadOnlyList<string>> Unlocked(string handle) =>
        (await Server.Store.LoadAchievements(await AccountOf(handle))).Where(a => a.UnlockedAt is not null).Select(a => a.Id).ToList();

    public async Task<long?> Best(string handle, string board) => (await Server.Store.LoadPlayerScore(await AccountOf(handle), board))?.Score;

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// One machine: a headless game with its own data folder and real preference
/// file, the real games-service link, and the real "Menu" scene. Its answers
/// come over real sockets, so waiting steps frames until the link is quiet.
/// </summary>
internal sealed class GamesDevice : IDisposable
{
    public GamesDevice(string? serviceUrl, Action<PreferenceStore>? seed = null, bool pc = false, string? dataFolder = null)
    {
        Settings = new GameSettings { PC = pc, GamesService = serviceUrl, DataFolder = dataFolder };
        Game = new HeadlessGame("device");
        GameBoot.InstallState(Game.Process);
        GameBoot.Install(Game.Process, Settings);
        Game.OpenPreferences();
        Game.Process.Preferences.SetString("User", "Ann");
        seed?.Invoke(Game.Process.Preferences);
        Game.Process.Preferences.Flush();
        Link = GamesLink.Install(Game.Process, Settings);
        Game.Input.TouchMode = !pc;
    }

    public GameSettings Settings { get; }

    public HeadlessGame Game { get; }


    public GameProcess Process => Game.Process;

    public OnlineGamesService Link { get; }

    public PreferenceStore Store => Game.Process.Preferences;

    public bool Connected => Game.Process.Games.SignedIn;

    /// <summary>Loads the menu, whose first start signs in, and waits for every answer.</summary>
    public GamesDevice Start()
    {
        Game.LoadScene("Menu");
        Settle();
        return this;
    }

    /// <summary>Steps frames until no call is on its way and no answer waits, twice in a row.</summary>
    public void Settle(double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        var quiet = 0;
        while (quiet < 3)
        {
            Game.Step();
            quiet = Link.InFlight == 0 && Game.Process.MainThread.Pending == 0 ? quiet + 1 : 0;
            if (quiet == 0)
            {
                Thread.Sleep(1);
            }
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the games service link did not settle");
        }
    }

    /// <summary>Gives this device's account a password and returns what another machine signs in with.</summary>
    public (string Handle, string Password) ShareAccount(string password = "ann's own password")
    {
        string? problem = "no answer";
        Act(() => Link.SetPassword(null, password, p => problem = p));
        Assert.Null(problem);
        return (Link.Handle!, password);
    }

    /// <summary>Signs in to another account, as the overlay's sign-in screen does.</summary>
    public void SignInAs((string Handle, string Password) account) =>
        Act(() => Link.SignInWith(account.Handle, account.Password, Current.Games.SignInAnswer));

    public void Act(Action action)
    {
        Game.Act(action);
        Settle();
    }

    public T Read<T>(Func<T> read) => Game.Read(read);

    public string TextOf(string name) => Game.Read(() => GameObject.Find(name)!.GetComponent<Text>()!.Content);

    public IEnumerable<string> LogLines => Game.Process.Log.Lines.Select(l => l.Text);

    public void Dispose() => Game.Dispose();
}
