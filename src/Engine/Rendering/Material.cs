using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

/// <summary>Generated surface patterns the renderer knows how to draw.</summary>
public enum MaterialPattern
{
    None,
    Checker,
    Noise,
    Bricks,
    Bark,
    Metal,
}

/// <summary>How a surface looks: a colour, an optional generated pattern, emission and transparency.</summary>
public sealed class Material
{
    public Material(Color color, MaterialPattern pattern = MaterialPattern.None)
    {
        Color = color;
        Pattern = pattern;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; }

    public MaterialPattern Pattern { get; set; }

    /// <summary>The pattern's second colour (mortar of bricks, dark squares of a checker).</summary>
    public Color PatternColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Pattern repeats per world unit.</summary>
    public float PatternScale { get; set; } = 1f;

    /// <summary>Light the surface gives off on its own (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn with alpha blending after the opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores the scene's lights (sky, effects, display models).</summary>
    public bool Unlit { get; set; }

    /// <summary>Shininess, 0 (matte) to 1 (polished metal).</summary>
    public float Smoothness { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
