using Duskvane.Engine.Core;

namespace Duskvane.Game.Adverts;

/// <summary>
/// The game's own advert provider: no network, adverts for the game itself
/// (the shop, the night levels) drawn by <see cref="HouseAdPlayer"/> on the
/// service's object. A placement loads after <see cref="LoadSeconds"/> real
/// seconds; with a game identifier the service would not know, every load fails.
/// </summary>
/// <remarks>
/// Loading and the countdown run on the process's unscaled clock: an advert
/// comes from outside the game, so neither the pause (time scale 0) nor a slow
/// motion changes how long it takes, and headless runs stay exact because the
/// host advances that clock by its fixed frame.
/// </remarks>
public sealed class HouseAdProvider : IAdProvider
{
    /// <summary>Real seconds a placement takes to load.</summary>
    public const float LoadSeconds = 1.5f;

    private readonly GameObject host;
    private HouseAdPlayer? player;
    private string? refusal;
    private bool testMode;

    public HouseAdProvider(GameObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
    }

    /// <summary>A game identifier the service knows: 1 to 64 ASCII letters or digits.</summary>
    public static bool IsValidGameId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(char.IsAsciiLetterOrDigit);

    public void Initialize(string gameId, bool testMode, IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        this.testMode = testMode;
        refusal = IsValidGameId(gameId) ? null
            : $"the game id '{gameId}' is not one the advert service knows (set adGameId in settings.json to letters and digits)";
        player = host.GetComponent<HouseAdPlayer>() ?? host.AddComponent<HouseAdPlayer>();
        player.Listener = listener;
    }

    public void Load(string placement) => player?.Load(placement, LoadSeconds, refusal);

    public void Show(string placement) => player?.Show(placement, testMode);
}
