using System.Globalization;

namespace Duskvane.Desktop.UI;

/// <summary>Cuts text that does not fit its widget, ending it with an ellipsis.</summary>
internal static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// The line as it is when it fits <paramref name="width"/>; otherwise its longest
    /// beginning (whole characters, trailing spaces dropped) that fits with the ellipsis
    /// after it. When not even the ellipsis fits, the ellipsis alone.
    /// </summary>
    public static string Cut(string line, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(measure);
        if (measure(line) <= width)
        {
            return line;
        }
        var ends = StringInfo.ParseCombiningCharacters(line);
        // The longest beginning of k text elements that fits, found by halving.
        int lo = 0, hi = ends.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Head(line, ends, mid) + Ellipsis) <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return Head(line, ends, lo) + Ellipsis;
    }

    /// <summary>
    /// Lines cut to the width, and to as many lines as fit <paramref name="maxLines"/>:
    /// the last line kept then ends with the ellipsis, whether it fitted or not.
    /// </summary>
    public static List<string> Fit(IReadOnlyList<string> lines, float width, int maxLines, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var keep = Math.Max(1, Math.Min(lines.Count, maxLines));
        var fitted = new List<string>(keep);
        for (var i = 0; i < keep; i++)
        {
            var line = lines[i];
            if (i == keep - 1 && keep < lines.Count)
            {
                // Text goes on past the last line shown: say so.
                line = line.TrimEnd() + Ellipsis;
            }
            fitted.Add(Cut(line, width, measure));
        }
        return fitted;
    }

    private static string Head(string line, int[] ends, int elements) =>
        elements <= 0 ? string.Empty : line[..(elements < ends.Length ? ends[elements] : line.Length)].TrimEnd();
}
