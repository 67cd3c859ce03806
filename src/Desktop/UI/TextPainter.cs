using System.Numerics;
using Duskvane.Engine.UI;
using Raylib_cs;
using EngineColor = Duskvane.Engine.Core.Color;
using EngineRect = Duskvane.Engine.UI.Rect;

namespace Duskvane.Desktop.UI;

/// <summary>Lays out and draws blocks of UI text: lines broken at the width, anchored, with shadow or outline.</summary>
internal sealed class TextPainter(FontSet fonts)
{
    // Most UI text is the same from frame to frame, and laying it out measures it word by word
    // (a string copy each), so blocks keep their lines; text that keeps changing starts the cache over.
    private const int MaxLayouts = 512;
    private readonly Dictionary<(string Content, float Px, bool Bold, float Width, float FitWidth, int MaxLines), (string Text, float Width)[]> layouts = [];

    /// <summary>
    /// Text in a rectangle: alignment, optional wrapping at the width, shadow and outline.
    /// With <paramref name="fit"/> what does not fit is cut with an ellipsis (<see cref="TextFit"/>).
    /// </summary>
    public void Draw(string content, EngineRect r, float px, bool bold, TextAnchor anchor, bool wrap, EngineColor color, bool shadow, EngineColor outline, float k, bool fit = true)
    {
        if (string.IsNullOrEmpty(content) || px < 1)
        {
            return;
        }
        var font = fonts.For(px, bold);
        var spacing = px * 0.02f;
        var lineHeight = px * 1.18f;
        // A pixel of slack: a line measured exactly as wide as its box is not cut.
        var fitWidth = fit ? r.Width + 1 : float.PositiveInfinity;
        var maxLines = fit && wrap ? Math.Max(1, (int)((r.Height + 1) / lineHeight)) : int.MaxValue;
        var lines = Layout(content, font, px, bold, spacing, wrap ? r.Width : float.PositiveInfinity, fitWidth, maxLines);
        var total = lineHeight * lines.Length;
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var y = row switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - total) / 2),
            _ => r.Bottom - total,
        };
        foreach (var (line, w) in lines)
        {
            var x = column switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - w) / 2),
                _ => r.Right - w,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + ((lineHeight - px) / 2)));
            if (outline.A > 0)
            {
                var o = Math.Max(1, 1.5f * k * px / 24);
                var oc = Rl(outline.WithAlpha(outline.A * color.A));
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * MathF.PI / 4;
                    Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Cos(angle) * o, MathF.Sin(angle) * o), px, spacing, oc);
                }
            }
            else if (shadow)
            {
                var o = Math.Max(1, px / 16);
                Raylib.DrawTextEx(font, line, at + new Vector2(o, o), px, spacing, Rl(UiTheme.Shadow.WithAlpha(0.6f * color.A)));
            }
            Raylib.DrawTextEx(font, line, at, px, spacing, Rl(color));
            y += lineHeight;
        }
    }

    /// <summary>The lines of a block with their widths, laid out the first time the block is drawn this way.</summary>
    private (string Text, float Width)[] Layout(string content, Font font, float px, bool bold, float spacing, float width, float fitWidth, int maxLines)
    {
        var key = (content, px, bold, width, fitWidth, maxLines);
        if (layouts.TryGetValue(key, out var laidOut))
        {
            return laidOut;
        }
        if (layouts.Count >= MaxLayouts)
        {
            layouts.Clear();
        }
        float Measure(string s) => Raylib.MeasureTextEx(font, s, px, spacing).X;
        var lines = Lines(content, font, px, spacing, width);
        if (!float.IsPositiveInfinity(fitWidth) || maxLines < lines.Count)
        {
            lines = TextFit.Fit(lines, fitWidth, maxLines, Measure);
        }
        laidOut = [.. lines.Select(line => (line, Measure(line)))];
        layouts[key] = laidOut;
        return laidOut;
    }

    private static List<string> Lines(string content, Font font, float px, float spacing, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Split('\n'))
        {
            if (float.IsPositiveInfinity(width))
            {
                lines.Add(paragraph);
                continue;
            }
            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    private static Raylib_cs.Color Rl(EngineColor c) => Rendering.SceneRenderer.ToRl(c);
}
