using System.Text;

namespace Duskvane.Desktop.Input;

/// <summary>Turns the window's typed code points into text, dropping anything that is not a character.</summary>
internal static class TypedText
{
    public static string FromCodepoints(IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var sb = new StringBuilder();
        foreach (var cp in codepoints)
        {
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(cp, 0xFFFF)))
            {
                sb.Append(char.ConvertFromUtf32(cp));
            }
        }
        return sb.ToString();
    }
}
