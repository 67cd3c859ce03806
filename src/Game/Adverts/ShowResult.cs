namespace Duskvane.Game.Adverts;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>The advert could not be shown (not loaded, loading failed, another one on screen).</summary>
    Failed,

    /// <summary>The player closed it before the end.</summary>
    Skipped,

    /// <summary>The player watched it to the end.</summary>
    Finished,
}
