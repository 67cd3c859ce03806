using Duskvane.Engine.Hosting;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Flow;
using Duskvane.Game.GamesService;
using Duskvane.Game.Match;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Tests;

/// <summary>
/// A game's state objects, read straight from the test: <c>game.Profile.Coins</c>. They
/// are plain objects of the process, so reading one needs no entering of the process.
/// </summary>
public static class GameState
{
    extension(GameProcess process)
    {
        public PlayerProfile Profile => process.Services.GetRequiredService<PlayerProfile>();

        public CampaignRun Run => process.Services.GetRequiredService<CampaignRun>();

        public MatchState Match => process.Services.GetRequiredService<MatchState>();

        public MenuState MenuState => process.Services.GetRequiredService<MenuState>();

        public ShopState Shop => process.Services.GetRequiredService<ShopState>();

        public SoundSettings Sound => process.Services.GetRequiredService<SoundSettings>();

        public GamesServiceLink Games => process.Services.GetRequiredService<GamesServiceLink>();

        public ViewState View => process.Services.GetRequiredService<ViewState>();
    }

    extension(HeadlessGame game)
    {
        public PlayerProfile Profile => game.Process.Profile;

        public CampaignRun Run => game.Process.Run;

        public MatchState Match => game.Process.Match;

        public MenuState MenuState => game.Process.MenuState;

        public ShopState Shop => game.Process.Shop;

        public SoundSettings Sound => game.Process.Sound;

        public GamesServiceLink Games => game.Process.Games;
    }
}

/// <summary>The state of the process a test is inside (in a Read, Do or a hook).</summary>
public static class Current
{
    public static GameProcess Process => GameProcess.RequireCurrent();

    public static PlayerProfile Profile => Process.Profile;

    public static GamesServiceLink Games => Process.Games;
}
