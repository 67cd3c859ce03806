using System.Numerics;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// Where a picture drawn at its own size lands on a screen of another size:
/// scaled as far as it fits with its aspect kept, centred, with bars on the two
/// sides that are left over.
/// </summary>
internal readonly record struct Letterbox(int DrawnWidth, int DrawnHeight, float X, float Y, float Width, float Height)
{
    public static Letterbox Fit(int drawnWidth, int drawnHeight, int screenWidth, int screenHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(drawnWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(drawnHeight, 1);
        var scale = Math.Min(screenWidth / (float)drawnWidth, screenHeight / (float)drawnHeight);
        // A window folded away reports no size; the picture stays one pixel so points still map.
        var w = Math.Max(1, MathF.Round(drawnWidth * scale));
        var h = Math.Max(1, MathF.Round(drawnHeight * scale));
        return new Letterbox(drawnWidth, drawnHeight, MathF.Floor((screenWidth - w) / 2), MathF.Floor((screenHeight - h) / 2), w, h);
    }

    /// <summary>A screen point as a point of the drawn picture (outside it when the point is on a bar).</summary>
    public Vector2 ToDrawn(Vector2 screen) =>
        new((screen.X - X) * DrawnWidth / Width, (screen.Y - Y) * DrawnHeight / Height);
}
