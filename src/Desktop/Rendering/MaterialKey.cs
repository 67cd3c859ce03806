using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>Everything about a material that changes how it draws: equal keys can share one merged mesh.</summary>
internal readonly record struct MaterialKey(Color Color, MaterialPattern Pattern, Color PatternColor, float PatternScale, Color Emission, bool Transparent, bool Unlit, float Smoothness)
{
    public static MaterialKey Of(Material m) =>
        new(m.Color, m.Pattern, m.PatternColor, m.PatternScale, m.Emission, m.Transparent, m.Unlit, m.Smoothness);
}
