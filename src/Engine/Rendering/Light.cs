using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

public enum LightType
{
    /// <summary>A sun: parallel rays along the object's forward.</summary>
    Directional,

    /// <summary>A cone along the object's forward (a flashlight).</summary>
    Spot,

    /// <summary>Light in every direction from the object's position.</summary>
    Point,
}

/// <summary>A light on an object.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of spot and point lights in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 40f;

    public bool Enabled { get; set; } = true;

    /// <summary>Casts shadows (the sun, on the higher quality levels).</summary>
    public bool Shadows { get; set; }

    protected internal override void OnActivated() => Process.Rendering.Add(this);

    protected internal override void OnDeactivated() => Process.Rendering.Remove(this);
}
