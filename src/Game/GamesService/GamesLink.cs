using Duskvane.Engine.Hosting;
using Duskvane.Online.Games;
using Duskvane.Game.Settings;

namespace Duskvane.Game.GamesService;

/// <summary>Puts the games-service link into a process: the embedded service, or the one the settings name.</summary>
public static class GamesLink
{
    /// <summary>Installs the link as the process's <see cref="IGamesService"/> and returns it.</summary>
    public static OnlineGamesService Install(GameProcess process, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(process);
        var link = new OnlineGamesService(process, settings, GamesCatalogue.LoadDefault());
        process.Services.Set<IGamesService>(link);
        process.Services.Set(link);
        return link;
    }
}
