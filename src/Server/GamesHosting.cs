/*
 * Maps the parsed flags onto the options of the games server and starts it, handing the caller the
 * running server. The database choice is exclusive: a GamesDb connection string selects
 * PostgreSQL, and without one the path of games.db is built from DataDir or the default folder.
 */
using Duskvane.Online.Games.Server;
using Microsoft.Extensions.Logging;

namespace Duskvane.Server;

/// <summary>The games service as the dedicated server hosts it: SQLite in the data folder, or PostgreSQL.</summary>
public static class GamesHosting
{
    public const int DefaultPort = 5080;

    /// <summary>The default data folder: $XDG_DATA_HOME/duskvane/server, else ~/.local/share/duskvane/server.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an empty one, so the data folder does not move
        // with the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "duskvane", "server");
    }

    public static Task<GamesServer> Start(ServerFlags flags, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(flags);
        var options = new GamesServerOptions
        {
            Host = flags.GamesHost,
            Port = flags.GamesPort ?? DefaultPort,
            LoggerFactory = loggers,
        };
        if (flags.GamesDb is not null)
        {
            options.PostgresConnectionString = flags.GamesDb;
        }
        else
        {
            options.DatabasePath = Path.Combine(flags.DataDir ?? DefaultDataDir(), "games.db");
        }
        return GamesServer.StartAsync(options);
    }
}
