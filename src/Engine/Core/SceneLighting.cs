namespace Duskvane.Engine.Core;

/// <summary>What the sky looks like.</summary>
public enum SkyKind
{
    /// <summary>A gradient from <see cref="SceneLighting.SkyHorizon"/> to <see cref="SceneLighting.SkyTop"/>.</summary>
    Gradient,

    /// <summary>A flat colour (<see cref="SceneLighting.SkyTop"/>).</summary>
    Solid,
}

/// <summary>Lighting of a whole scene: ambient light, sky, reflections and fog.</summary>
public sealed class SceneLighting
{
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);

    public SkyKind Sky { get; set; } = SkyKind.Gradient;

    public Color SkyTop { get; set; } = new(0.32f, 0.52f, 0.85f);

    public Color SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.95f);

    /// <summary>Strength of reflected sky light on smooth surfaces, 0 to 1.</summary>
    public float ReflectionIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    /// <summary>Distance where fog starts.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 120f;
}
