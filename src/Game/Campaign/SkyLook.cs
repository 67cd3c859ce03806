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

    /// <summary>Night on a scene: no reflections, the night's ambient colour and sky, and the sun turned to point up from below.</summary>
    public static void Night(SceneLighting lighting, Color ambient, SkyLook? sky, Light? sun)
    {
        ArgumentNullException.ThrowIfNull(lighting);
        lighting.ReflectionIntensity = 0;
        lighting.AmbientColor = ambient;
        sky?.ApplyTo(lighting);
        if (sun)
        {
            sun!.Transform.EulerAngles = new System.Numerics.Vector3(270, 0, 0);
        }
    }
}
