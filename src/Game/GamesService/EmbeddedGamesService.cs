using Duskvane.Online.Games.Server;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The games service inside the game's own process, for a player with no
/// service address set: Kestrel on 127.0.0.1 (a free port) with its SQLite
/// database in the data folder. It starts on a worker thread, at once or when
/// the start signal given to it completes, so the menu never waits for it; the
/// client awaits <see cref="Address"/>.
/// </summary>
public sealed class EmbeddedGamesService : IDisposable
{
    public const string DatabaseName = "games-service.db";

    private readonly Task<GamesServer> starting;
    private readonly CancellationTokenSource closing = new();

    /// <param name="startAfter">
    /// The service starts once this completes (the desktop holds it until its first frame is
    /// on screen, so the service's own start-up does not take the processor from the menu's);
    /// null starts it at once. Disposed before then, it never starts.
    /// </param>
    public EmbeddedGamesService(string dataFolder, Action<string> log, Task? startAfter = null)
    {
        var options = new GamesServerOptions { DatabasePath = Path.Combine(dataFolder, DatabaseName), Log = log };
        var token = closing.Token;
        starting = startAfter is null
            ? Task.Run(() => GamesServer.StartAsync(options))
            : Task.Run(async () =>
            {
                await startAfter.WaitAsync(token).ConfigureAwait(false);
                return await GamesServer.StartAsync(options).ConfigureAwait(false);
            });
        Address = StartedAddress();
    }

    /// <summary>Where the service listens, once it does; faults with the reason it could not start.</summary>
    public Task<Uri> Address { get; }

    public void Dispose()
    {
        closing.Cancel();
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
        closing.Dispose();
    }

    private async Task<Uri> StartedAddress() => (await starting.ConfigureAwait(false)).Address;
}
