/*
 * Runs one games service from start to stop. StartAsync checks the options, opens the store,
 * builds the web application around it, and returns an instance only once the port is listening;
 * the private constructor leaves no other way in from outside. The instance then owns the
 * application, the store and any logger factory made here. StopAsync releases them in that order,
 * since requests still finishing may use the store and the last log line needs the loggers.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// A running games service: Kestrel with the HTTP API over one store. The game
/// embeds one on 127.0.0.1 with a SQLite file in its data folder; the dedicated
/// server hosts one for many players, on SQLite or PostgreSQL.
/// </summary>
public sealed partial class GamesServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ILogger logger;
    /// <summary>
    /// Set only when StartAsync built a factory around the options' Log. A factory the caller
    /// supplied is not kept here, so disposing it stays with the caller.
    /// </summary>
    private readonly ILoggerFactory? ownLoggers;
    /// <summary>
    /// 0 while running, 1 from the first StopAsync on; changed only through Interlocked.
    /// </summary>
    private int stopped;

    private GamesServer(WebApplication app, IGamesStore store, Uri address, ILogger logger, ILoggerFactory? ownLoggers)
    {
        this.app = app;
        Store = store;
        Address = address;
        this.logger = logger;
        this.ownLoggers = ownLoggers;
    }

    /// <summary>The base address clients use, with the port the system chose.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Closed by StopAsync, so code that borrows it must not outlive the server.
    /// </summary>
    public IGamesStore Store { get; }

    /// <summary>Opens the store (creating or migrating its schema), then starts listening.</summary>
    public static async Task<GamesServer> StartAsync(GamesServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Takes a literal address only: "localhost" does not parse and is refused before anything
        // has been opened.
        if (!IPAddress.TryParse(options.Host, out var ip))
        {
            throw new ArgumentException($"games service: '{options.Host}' is not an IP address to listen on", nameof(options));
        }
        var ownLoggers = options.LoggerFactory is null && options.Log is { } lines
            ? LoggerFactory.Create(b => b.AddProvider(new LineLoggerProvider(lines)).SetMinimumLevel(LogLevel.Information))
            : null;
        try
        {
            var loggers = options.LoggerFactory ?? ownLoggers ?? NullLoggerFactory.Instance;
            var catalogue = options.Catalogue ?? GamesCatalogue.LoadDefault();
            // A non-empty PostgreSQL string wins even when DatabasePath is also set; an empty one
            // counts as not set. With neither, the ArgumentException passes through the outer
            // catch, which disposes the loggers.
            IGamesStore store = options.PostgresConnectionString is { Length: > 0 } pg
                ? await PostgresGamesStore.Open(pg).ConfigureAwait(false)
                : await SqliteGamesStore.Open(options.DatabasePath ?? throw new ArgumentException("games service: give a database file or a PostgreSQL connection string", nameof(options))).ConfigureAwait(false);
            // The store is open from here on, so a later failure, such as a port in use, must
            // close it before the exception reaches the caller.
            try
            {
                var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new GamesLogForwarder(loggers));
                builder.WebHost.ConfigureKestrel(k =>
                {
                    k.AddServerHeader = false;
                    k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                    k.Listen(ip, options.Port);
                });
                AddServices(builder.Services, options, store, catalogue);
                var app = builder.Build();
                GamesApi.Map(app);
                await app.StartAsync(cancel).ConfigureAwait(false);
                // Read only after the start, because with port 0 the real port is unknown until
                // Kestrel has bound it.
                var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                var address = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
                var logger = loggers.CreateLogger<GamesServer>();
                Started(logger, address, store.Kind);
                return new GamesServer(app, store, address, logger, ownLoggers);
            }
            catch
            {
                await store.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            ownLoggers?.Dispose();
            throw;
        }
    }

    /// <summary>Stops taking requests, lets the open ones finish, and closes the store.</summary>
    public async Task StopAsync()
    {
        // Only the first call shuts down; a repeated or concurrent one returns at once, even while
        // the first is still working.
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        // Open requests get up to five seconds to finish before the graceful wait is cut short.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        await app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
        Stopped(logger, Address);
        ownLoggers?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>What the API takes from the service container: the options, the store, the catalogue, and the parts built from them.</summary>
    private static void AddServices(IServiceCollection services, GamesServerOptions options, IGamesStore store, GamesCatalogue catalogue)
    {
        services.AddSingleton(Options.Create(options));
        // Registered as a ready instance, which the container does not dispose; that is why
        // StopAsync closes the store itself.
        services.AddSingleton(store);
        services.AddSingleton(catalogue);
        services.AddSingleton(s => new PasswordHasher(s.GetRequiredService<IOptions<GamesServerOptions>>().Value.PasswordIterations));
        services.AddSingleton<GamesRateLimits>();
        services.AddSingleton<SessionCheck>();
        services.AddSingleton<GamesApi>();
        services.AddRateLimiter(_ => { });
        // The limiter's options need the GamesRateLimits singleton, which exists only once the
        // container is built, so they are configured here and not in the empty callback above.
        services.AddOptions<RateLimiterOptions>().Configure<GamesRateLimits>((o, limits) => GamesRateLimits.Refuse(o, limits.ByAddress));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "games service started on {Address} ({Store})")]
    private static partial void Started(ILogger logger, Uri address, string store);

    [LoggerMessage(Level = LogLevel.Information, Message = "games service stopped on {Address}")]
    private static partial void Stopped(ILogger logger, Uri address);
}
