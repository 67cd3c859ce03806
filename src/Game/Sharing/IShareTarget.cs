namespace Duskvane.Game.Sharing;

/// <summary>
/// Where a share goes: the desktop opens its share sheet
/// (<see cref="DesktopShareTarget"/>); tests put another one in the services.
/// </summary>
public interface IShareTarget
{
    /// <summary>Offers the content to the player.</summary>
    /// <exception cref="IOException">The picture cannot be read or shown.</exception>
    /// <exception cref="InvalidOperationException">There is nowhere to share to.</exception>
    void Share(ShareContent content);
}
