using Duskvane.Online.Games.Client;
using Duskvane.Online.Games.Server;

namespace Duskvane.Online.Tests.Games;

/// <summary>A real games service on 127.0.0.1 (a free port) over a SQLite file in a fresh folder, or over a PostgreSQL schema.</summary>
internal sealed class ServiceFixture : IAsyncDisposable
{
    private readonly TempFolder folder;
    private readonly List<GamesClient> clients = [];

    private ServiceFixture(GamesServer server, ManualClock? clock, TempFolder folder, List<string> log)
    {
        this.folder = folder;
        Server = server;
        Clock = clock;
        Log = log;
    }

    public GamesServer Server { get; }

    public ManualClock? Clock { get; }

    /// <summary>The service's log lines so far; lock it to read while the service runs.</summary>
    public List<string> Log { get; }

    public static async Task<ServiceFixture> Start(Action<GamesServerOptions>? configure = null, bool postgres = false, ManualClock? clock = null)
    {
        var log = new List<string>();
        var options = new GamesServerOptions { Time = clock, Log = line => { lock (log) { log.Add(line); } } };
        var folder = new TempFolder();
        options.DatabasePath = Path.Combine(folder.Path, "games.db");
        if (postgres)
        {
            options.PostgresConnectionString = await Postgres.NewSchema();
        }
        configure?.Invoke(options);
        var server = await GamesServer.StartAsync(options);
        return new ServiceFixture(server, clock, folder, log);
    }

    public GamesClient Client(GamesClientOptions? options = null)
    {
        var client = new GamesClient(Server.Address, options);
        clients.Add(client);
        return client;
    }

    /// <summary>A client signed in to a new account.</summary>
    public async Task<GamesClient> Player(string handle, string password = "correct horse")
    {
        var client = Client();
        // CreateAccount also signs the client in, so no SignIn follows.
        var made = await client.CreateAccount(handle, password);
        Assert.True(made.Ok, made.Message);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, then the server, and last the folder, which holds the database file
        // the server works on.
        foreach (var c in clients)
        {
            c.Dispose();
        }
        await Server.StopAsync();
        folder.Dispose();
    }
}
