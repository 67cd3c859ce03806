using System.Globalization;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Campaign;

/// <summary>
/// A number on a heads-up display, formatted again only when it changes, so a
/// display written every frame makes no new text while the number stands still.
/// </summary>
internal sealed class HudNumber(string prefix, string suffix = "")
{
    private int shown = int.MinValue;
    private string text = string.Empty;

    public void Show(Text? target, int value)
    {
        if (value != shown)
        {
            shown = value;
            text = prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        if (target && !ReferenceEquals(target!.Content, text))
        {
            target!.Content = text;
        }
    }
}
