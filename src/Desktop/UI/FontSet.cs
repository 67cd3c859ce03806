using System.Diagnostics;
using Raylib_cs;

namespace Duskvane.Desktop.UI;

/// <summary>
/// The UI's fonts: a scalable system font found through fontconfig (regular and
/// bold), rasterised at two sizes so small and large texts both stay crisp, with
/// Raylib's built-in font when no system font can be had.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int SmallSize = 28;
    private const int LargeSize = 72;
    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool owned;

    private FontSet(Font[] regular, Font[] bold, bool owned, string source)
    {
        this.regular = regular;
        this.bold = bold;
        this.owned = owned;
        Source = source;
    }

    /// <summary>The font file used, or "built-in".</summary>
    public string Source { get; }

    public static FontSet Load(Action<string> log)
    {
        var codepoints = Codepoints();
        var regularPath = FindFont("sans");
        if (regularPath is not null)
        {
            var small = Raylib.LoadFontEx(regularPath, SmallSize, codepoints, codepoints.Length);
            if (small.GlyphCount > 0)
            {
                var large = Raylib.LoadFontEx(regularPath, LargeSize, codepoints, codepoints.Length);
                var boldPath = FindFont("sans:bold") ?? regularPath;
                var boldSmall = Raylib.LoadFontEx(boldPath, SmallSize, codepoints, codepoints.Length);
                var boldLarge = Raylib.LoadFontEx(boldPath, LargeSize, codepoints, codepoints.Length);
                Font[] reg = [small, large];
                Font[] bld = [boldSmall, boldLarge];
                foreach (var f in reg.Concat(bld))
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                }
                return new FontSet(reg, bld, true, regularPath);
            }
        }
        log("no system font found through fontconfig; using the built-in font");
        var builtIn = Raylib.GetFontDefault();
        return new FontSet([builtIn, builtIn], [builtIn, builtIn], false, "built-in");
    }

    /// <summary>The font that draws best at a pixel size.</summary>
    public Font For(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        return pixelSize <= SmallSize * 1.2f ? set[0] : set[1];
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }
            // Both pipes are read as they fill and the wait has a limit: a font lookup that
            // hangs or talks a lot on its error stream must not hold the window back.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(2000) || !output.Wait(500))
            {
                p.Kill(true);
                return null;
            }
            _ = errors.Wait(500);
            var path = output.Result.Trim();
            // Raylib's font loader reads TrueType and OpenType outlines only.
            return p.ExitCode == 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Latin, Latin-1, Latin Extended-A and the punctuation players type in names and chat.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2122, 0x00D7, 0x25B6, 0x25BC, 0x2713]);
        return [.. list];
    }

    public void Dispose()
    {
        if (owned)
        {
            foreach (var f in regular.Concat(bold).Distinct())
            {
                Raylib.UnloadFont(f);
            }
        }
    }
}
