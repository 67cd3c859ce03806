namespace Duskvane.Game.Adverts;

/// <summary>
/// Where adverts come from: the house provider the game draws itself, or a
/// network provider. The game never talks to a provider; <see cref="AdService"/>
/// does, and it is the only place that would change if a network replaced the
/// house adverts.
/// </summary>
/// <remarks>
/// Rules for a provider: it may answer from any thread (the service moves every
/// answer to the main thread); every <see cref="Load"/> is answered once with
/// <see cref="IAdListener.Loaded"/>, every <see cref="Show"/> once with
/// <see cref="IAdListener.Shown"/>; it never throws for a network or account
/// fault, it answers with failure and a reason the player can read.
/// </remarks>
public interface IAdProvider
{
    /// <summary>Starts the provider for a game and says where its answers go.</summary>
    void Initialize(string gameId, bool testMode, IAdListener listener);

    /// <summary>Fetches one advert for a placement.</summary>
    void Load(string placement);

    /// <summary>Shows the advert loaded for a placement, full screen.</summary>
    void Show(string placement);
}

/// <summary>The answers of an <see cref="IAdProvider"/>. Safe to call from any thread.</summary>
public interface IAdListener
{
    /// <summary>A load ended: an advert is ready for the placement, or it could not be had (<paramref name="reason"/> says why).</summary>
    void Loaded(string placement, bool ok, string? reason);

    /// <summary>A shown advert ended.</summary>
    void Shown(string placement, ShowResult result);
}
