using Duskvane.Desktop.UI;

namespace Duskvane.Desktop.Tests;

/// <summary>Text cut to its widget with an ellipsis, measured here at 10 units a character.</summary>
public class TextFitTests
{
    private static float Measure(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 10;

    [Theory]
    [InlineData("Hello, Ann", 100, "Hello, Ann")]
    [InlineData("Hello, Nightwalker", 100, "Hello, Ni…")]
    [InlineData("Hello, Nightwalker", 80, "Hello,…")] // no space left dangling before the ellipsis
    [InlineData("Zoë 李 🎯🎯🎯", 70, "Zoë 李…")] // whole characters only, never half a surrogate pair
    [InlineData("Nightwalker", 5, "…")]
    public void A_line_too_wide_keeps_its_longest_beginning_that_fits_with_the_ellipsis(string line, float width, string expected)
    {
        var cut = TextFit.Cut(line, width, Measure);
        Assert.Equal(expected, cut);
        Assert.True(Measure(cut) <= width || cut == TextFit.Ellipsis);
    }

    [Fact]
    public void Lines_past_the_bottom_are_dropped_and_the_last_one_shown_says_there_is_more()
    {
        string[] lines = ["Name   : Storm Repeater", "Price  : 400", "Damage : 9", "Speed  : 3"];
        Assert.Equal(["Name   : Sto…", "Price  : 400…"], TextFit.Fit(lines, 130, 2, Measure));
        Assert.Equal(lines.Select(l => TextFit.Cut(l, 300, Measure)), TextFit.Fit(lines, 300, 10, Measure));
    }
}
