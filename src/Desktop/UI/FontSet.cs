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

    /// <summary>
    /// Starts finding and rasterising the fonts on a worker thread; <see cref="Load"/> then
    /// only uploads the atlases. The window can open meanwhile.
    /// </summary>
    public static Task<Rasterised?> Begin() => Task.Run(Rasterise);

    /// <summary>Makes the set on the drawing thread, from <paramref name="begun"/> when given (see <see cref="Begin"/>).</summary>
    public static FontSet Load(Action<string> log, Task<Rasterised?>? begun = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        using var fonts = (begun ?? Task.FromResult(Rasterise())).GetAwaiter().GetResult();
        if (fonts is not null)
        {
            Font[] all = [.. fonts.Atlases.Select(a => a.Upload())];
            foreach (var f in all)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }
            return new FontSet([all[0], all[1]], [all[2], all[3]], true, fonts.Source);
        }
        log("no system font found through fontconfig; using the built-in font");
        var builtIn = Raylib.GetFontDefault();
        return new FontSet([builtIn, builtIn], [builtIn, builtIn], false, "built-in");
    }

    /// <summary>Regular small and large, then bold small and large; null when no system font can be read.</summary>
    private static Rasterised? Rasterise()
    {
        var codepoints = Codepoints();
        var regularPath = FindFont("sans");
        if (regularPath is null)
        {
            return null;
        }
        var regularSmall = Atlas.Rasterise(regularPath, SmallSize, codepoints);
        if (regularSmall is null)
        {
            return null;
        }
        var boldPath = FindFont("sans:bold") ?? regularPath;
        // The three other sizes side by side; each is independent work for the font library.
        var rest = new[] { (regularPath, LargeSize), (boldPath, SmallSize), (boldPath, LargeSize) }
            .Select(f => Task.Run(() => Atlas.Rasterise(f.Item1, f.Item2, codepoints)))
            .ToArray();
        var atlases = new List<Atlas?> { regularSmall };
        atlases.AddRange(rest.Select(t => t.GetAwaiter().GetResult()));
        var result = new Rasterised(regularPath, atlases);
        if (atlases.Any(a => a is null))
        {
            // A file fontconfig named that cannot be read: the built-in font, as for no font at all.
            result.Dispose();
            return null;
        }
        return result;
    }

    /// <summary>The four rasterised sizes, waiting for their upload; disposing frees what was not uploaded.</summary>
    internal sealed class Rasterised(string source, List<Atlas?> atlases) : IDisposable
    {
        public string Source { get; } = source;

        public IEnumerable<Atlas> Atlases => atlases.OfType<Atlas>();

        public void Dispose()
        {
            foreach (var a in atlases)
            {
                a?.Dispose();
            }
        }
    }

    /// <summary>
    /// One font at one size, rasterised into an atlas image in the font library's memory:
    /// what the library's own TrueType loader makes before its texture upload, with the
    /// same padding between glyphs.
    /// </summary>
    internal sealed unsafe class Atlas : IDisposable
    {
        private const int GlyphPadding = 4;
        private readonly int size;
        private readonly int count;
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Image image;

        private Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
        {
            this.size = size;
            this.count = count;
            this.glyphs = glyphs;
            this.recs = recs;
            this.image = image;
        }

        /// <summary>Reads and rasterises a font file; null when the library cannot read it.</summary>
        public static Atlas? Rasterise(string path, int size, int[] codepoints)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            }
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Each glyph keeps its own alpha image cut from the atlas, as the library's loader leaves it.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
            }
            return new Atlas(size, codepoints.Length, glyphs, recs, image);
        }

        /// <summary>Uploads the atlas (drawing thread only); the font then owns the glyphs and rectangles.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(image),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(image);
            image = default;
            glyphs = null;
            recs = null;
            return font;
        }

        public void Dispose()
        {
            if (glyphs is not null)
            {
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                Raylib.UnloadImage(image);
                glyphs = null;
                recs = null;
            }
        }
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
