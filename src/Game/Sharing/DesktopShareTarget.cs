using Duskvane.Engine.Core;

namespace Duskvane.Game.Sharing;

/// <summary>The desktop's share target: the game's own share sheet over the current scene.</summary>
public sealed class DesktopShareTarget(ProcessCore process) : IShareTarget
{
    private readonly ProcessCore process = process ?? throw new ArgumentNullException(nameof(process));

    /// <exception cref="FileNotFoundException">The picture is not where the content says.</exception>
    public void Share(ShareContent content) => ShareSheet.Open(process, content);
}
