using Duskvane.Engine.Core;

namespace Duskvane.Game.Profile;

/// <summary>
/// Loads the profile from the store when it starts. Each scene that reads the
/// counters creates one before anything that reads them, so a level started
/// without the menu still plays with the stored profile.
/// </summary>
public sealed class ProfileLoader : Behaviour
{
    [Inject]
    private PlayerProfile profile = null!;

    protected override void Start() => profile.Load();
}
