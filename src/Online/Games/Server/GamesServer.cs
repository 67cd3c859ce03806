using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// A running games service: Kestrel with the HTTP API over one store. The game
/// embeds one on 127.0.0.1 with a SQLite file in its data folder; the dedicated
/// server hosts one for many players, on SQLite or PostgreSQL.
/// </summary>
public sealed class GamesServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Action<string> log;
    private int stopped;

    private GamesServer(WebApplication app, IGamesStore store, Uri address, Action<string> log)
    {
        this.app = app;
        Store = store;
        Address = address;
        this.log = log;
    }

    /// <summary>The base address clients use, with the port the system chose.</summary>
    public Uri Address { get; }

    public IGamesStore Store { get; }

    /// <summary>Opens the store (creating or migrating its schema), then starts listening.</summary>
    public static async Task<GamesServer> StartAsync(GamesServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? (_ => { });
        if (!IPAddress.TryParse(options.Host, out var ip))
        {
            throw new ArgumentException($"games service: '{options.Host}' is not an IP address to listen on", nameof(options));
        }
        var catalogue = options.Catalogue ?? GamesCatalogue.LoadDefault();
        IGamesStore store = options.PostgresConnectionString is { Length: > 0 } pg
            ? await PostgresGamesStore.Open(pg).ConfigureAwait(false)
            : await SqliteGamesStore.Open(options.DatabasePath ?? throw new ArgumentException("games service: give a database file or a PostgreSQL connection string", nameof(options))).ConfigureAwait(false);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.Listen(ip, options.Port);
            });
            var app = builder.Build();
            new GamesApi(store, catalogue, options, log).Map(app);
            await app.StartAsync(cancel).ConfigureAwait(false);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var address = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
            log($"games service started on {address} ({store.Kind})");
            return new GamesServer(app, store, address, log);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops taking requests, lets the open ones finish, and closes the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        await app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
        log($"games service stopped on {Address}");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
