using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Campaign;

/// <summary>A sky to put on a scene: its kind and its two colours.</summary>
public sealed record SkyLook(SkyKind Kind, Color Top, Color Horizon)
{
    public void ApplyTo(SceneLighting lighting)
    {
        ArgumentNullException.ThrowIfNull(lighting);
        lighting.Sky = Kind;
        lighting.SkyTop = Top;
        lighting.SkyHorizon = Horizon;
    }
}
