namespace Duskvane.Game.Adverts;

/// <summary>The rewarded-advert service as the game uses it. Every answer comes on the main thread.</summary>
public interface IAdService
{
    /// <summary>Starts the service for a game identifier, in test mode or not. Later calls change nothing.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>An advert is loaded for the placement and nothing is on screen.</summary>
    bool IsReady(string placement);

    /// <summary>Shows a placement; the callback hears how it ended (failed at once when it is not ready).</summary>
    void Show(string placement, Action<ShowResult>? resultCallback);

    /// <summary>Shows the default placement: an ordinary advert, no reward, no answer.</summary>
    void Show();
}
