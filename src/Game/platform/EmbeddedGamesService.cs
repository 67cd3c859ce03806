using Duskvane.Online.Games.Server;

namespace Duskvane.Game.Platform;

/// <summary>
/// The games service inside the game's own process, for a player with no
/// service address set: Kestrel on 127.0.0.1 (a free port) with its SQLite
/// database in the data folder. It starts on a worker thread at once, so the
/// menu never waits for it; the client awaits <see cref="Address"/>.
/// </summary>
public sealed class EmbeddedGamesService : IDisposable
{
    public const string DatabaseName = "games-service.db";

    private readonly Task<GamesServer> starting;

    public EmbeddedGamesService(string dataFolder, Action<string> log)
    {
        var options = new GamesServerOptions { DatabasePath = Path.Combine(dataFolder, DatabaseName), Log = log };
        starting = Task.Run(() => GamesServer.StartAsync(options));
        Address = StartedAddress();
    }

    /// <summary>Where the service listens, once it does; faults with the reason it could not start.</summary>
    public Task<Uri> Address { get; }

    public void Dispose()
    {
        if (starting.IsCompletedSuccessfully)
        {
            starting.Result.StopAsync().GetAwaiter().GetResult();
        }
        else if (!starting.IsCompleted)
        {
            // Still starting at shutdown: wait for it, then stop it, so no listener outlives the game.
            try
            {
                starting.GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }
    }

    private async Task<Uri> StartedAddress() => (await starting.ConfigureAwait(false)).Address;
}
