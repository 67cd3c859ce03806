using Duskvane.Engine.Core;

namespace Duskvane.Desktop.UI;

/// <summary>
/// The look of widgets the game left at their default white: dark slate
/// panels, a warm amber accent and light text, chosen to read over both the
/// bright day sky and the night maze.
/// </summary>
internal static class UiTheme
{
    public static readonly Color ButtonFace = new(0.16f, 0.22f, 0.33f, 0.94f);
    public static readonly Color ButtonBorder = new(1f, 0.74f, 0.3f, 0.9f);
    public static readonly Color Accent = new(1f, 0.68f, 0.22f);
    public static readonly Color Track = new(0.08f, 0.1f, 0.15f, 0.85f);
    public static readonly Color FieldFace = new(0.96f, 0.96f, 0.94f, 0.97f);
    public static readonly Color FieldBorder = new(0.35f, 0.4f, 0.5f);
    public static readonly Color Selection = new(0.45f, 0.65f, 1f, 0.45f);
    public static readonly Color Placeholder = new(0.5f, 0.52f, 0.56f);
    public static readonly Color ListFace = new(0.11f, 0.15f, 0.23f, 0.98f);
    public static readonly Color ListHover = new(1f, 0.68f, 0.22f, 0.35f);

    /// <summary>The ring of the keyboard focus: light, to stand out from the gold borders.</summary>
    public static readonly Color Focus = new(0.55f, 0.85f, 1f, 0.95f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    public const float CornerRadius = 8f;
    public const float DisabledAlpha = 0.45f;
}
