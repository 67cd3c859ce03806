using Microsoft.Extensions.Logging;

namespace Duskvane.Online.Games.Server;

/// <summary>How a games service runs: where it listens, where it stores, and its limits.</summary>
public sealed class GamesServerOptions
{
    /// <summary>Address to listen on; the loopback address unless hosted for other machines.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 lets the system choose a free one (see <see cref="GamesServer.Address"/>).</summary>
    public int Port { get; set; }

    /// <summary>SQLite database file, used when <see cref="PostgresConnectionString"/> is not set.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>PostgreSQL connection string ("Host=...;Database=...").</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The achievements and boards the service accepts; the one beside the program when null.</summary>
    public GamesCatalogue? Catalogue { get; set; }

    /// <summary>Clock of sessions and unlock times (the request limits keep the system's); the system's when null.</summary>
    public TimeProvider? Time { get; set; }

    /// <summary>
    /// Where the service logs its start, its stop and its failures (never a secret),
    /// under categories of <c>Duskvane.Online.Games.Server</c>. When null, <see cref="Log"/> gets the lines.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>Plain log lines, each an entry's message alone; used when <see cref="LoggerFactory"/> is null.</summary>
    public Action<string>? Log { get; set; }

    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Largest request body in bytes; a larger one is refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Most rows a top list returns.</summary>
    public int MaxTop { get; set; } = 50;

    /// <summary>Requests of one address: the steady rate and the burst.</summary>
    public double AddressPerSecond { get; set; } = 200;

    public double AddressBurst { get; set; } = 400;

    /// <summary>Requests of one signed-in account.</summary>
    public double AccountPerSecond { get; set; } = 20;

    public double AccountBurst { get; set; } = 60;

    /// <summary>Account creations and sign-ins of one address, per minute (password checks are dear on purpose).</summary>
    public double SignInsPerMinute { get; set; } = 30;

    public double SignInBurst { get; set; } = 30;

    /// <summary>Failed sign-ins of one handle before it must wait (per quarter hour).</summary>
    public double FailuresPerHandle { get; set; } = 10;
}
