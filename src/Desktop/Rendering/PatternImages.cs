using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The generated surface patterns as grey images: white takes the material's
/// colour, black its pattern colour, and the shader mixes between them. One
/// image per pattern serves every colour. Tiles seamlessly.
/// </summary>
internal static class PatternImages
{
    public const int Size = 128;

    /// <summary>Mip levels of a pattern, Size x Size down to 1 x 1.</summary>
    public const int MipLevels = 8;

    private static readonly Dictionary<MaterialPattern, Task<byte[]>> Made = [];

    /// <summary>
    /// Starts making every pattern's texels on worker threads, so that they are ready when
    /// the renderer uploads them (the window opens meanwhile). Safe to call more than once.
    /// </summary>
    public static void Begin()
    {
        foreach (var p in Enum.GetValues<MaterialPattern>())
        {
            if (p != MaterialPattern.None)
            {
                _ = Texels(p);
            }
        }
    }

    /// <summary>
    /// The pattern as RGBA texels with all its mip levels, level 0 first (the layout the
    /// texture upload takes), made once per process and shared by every renderer.
    /// </summary>
    public static Task<byte[]> Texels(MaterialPattern pattern)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(pattern, out var task))
            {
                task = Task.Run(() => WithMipmaps(Generate(pattern)));
                Made[pattern] = task;
            }
            return task;
        }
    }

    /// <summary>
    /// Grey Size x Size values as RGBA texels (grey in red, green and blue, opaque) followed
    /// by each smaller mip level, every texel the rounded mean of the 2 x 2 above it: what
    /// the graphics driver's own mipmap pass makes of a power-of-two image (the software
    /// driver's differs by one level in 255 at some texels), without paying about 100 ms
    /// for that pass's first use at start-up.
    /// </summary>
    public static byte[] WithMipmaps(byte[] grey)
    {
        ArgumentNullException.ThrowIfNull(grey);
        if (grey.Length != Size * Size)
        {
            throw new ArgumentException($"a pattern has {Size * Size} values, not {grey.Length}", nameof(grey));
        }
        var total = 0;
        for (var side = Size; side >= 1; side /= 2)
        {
            total += side * side;
        }
        var rgba = new byte[total * 4];
        var level = grey;
        var at = 0;
        for (var side = Size; ; side /= 2)
        {
            foreach (var g in level)
            {
                rgba[at++] = g;
                rgba[at++] = g;
                rgba[at++] = g;
                rgba[at++] = 255;
            }
            if (side == 1)
            {
                return rgba;
            }
            var half = side / 2;
            var next = new byte[half * half];
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    var i = (2 * y * side) + (2 * x);
                    next[(y * half) + x] = (byte)((level[i] + level[i + 1] + level[i + side] + level[i + side + 1] + 2) / 4);
                }
            }
            level = next;
        }
    }

    /// <summary>Size x Size grey values, 0..255, rows from the top.</summary>
    public static byte[] Generate(MaterialPattern pattern)
    {
        var px = new byte[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = x / (float)Size;
                var v = y / (float)Size;
                var value = pattern switch
                {
                    MaterialPattern.Checker => Checker(u, v),
                    MaterialPattern.Noise => 0.55f + (0.45f * Fbm(u, v, 8)),
                    MaterialPattern.Bricks => Bricks(u, v),
                    MaterialPattern.Bark => Bark(u, v),
                    MaterialPattern.Metal => Metal(u, v),
                    _ => 1f,
                };
                px[(y * Size) + x] = (byte)Math.Clamp(value * 255f, 0, 255);
            }
        }
        return px;
    }

    private static float Checker(float u, float v)
    {
        // Two squares per repeat, with a little grain so large floors do not look flat.
        var square = ((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 1f : 0.35f;
        return square - (0.08f * Fbm(u, v, 16));
    }

    private static float Bricks(float u, float v)
    {
        const int Rows = 4;
        var row = (int)(v * Rows);
        var offset = row % 2 == 0 ? 0 : 0.25f;
        var bu = ((u + offset) * 2) % 1f;
        var bv = (v * Rows) % 1f;
        var mortar = bu < 0.04f || bv < 0.08f;
        if (mortar)
        {
            return 0.05f;
        }
        var brick = (int)((u + offset) * 2) + (row * 7);
        var tone = 0.8f + (0.2f * Hash(brick, row));
        return tone - (0.15f * Fbm(u, v, 16));
    }

    private static float Bark(float u, float v)
    {
        var grooves = 0.5f + (0.5f * MathF.Sin((u * MathF.Tau * 6) + (3 * Fbm(u, v, 4))));
        return 0.35f + (0.5f * grooves) + (0.15f * Fbm(u, v, 16));
    }

    private static float Metal(float u, float v)
    {
        // Brushed streaks, a plate seam at the edges and four rivets.
        var streak = 0.85f + (0.15f * Fbm(u * 0.2f, v, 32));
        var seam = u < 0.02f || v < 0.02f ? 0.3f : 1f;
        foreach (var (cx, cy) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
        {
            var d = MathF.Sqrt(((u - cx) * (u - cx)) + ((v - cy) * (v - cy)));
            if (d < 0.03f)
            {
                return 0.5f + (0.5f * (1 - (d / 0.03f)));
            }
        }
        return streak * seam;
    }

    /// <summary>Tileable value noise summed over octaves, 0..1.</summary>
    private static float Fbm(float u, float v, int cells)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var o = 0; o < 4; o++)
        {
            sum += amplitude * ValueNoise(u * cells, v * cells, cells);
            total += amplitude;
            amplitude *= 0.5f;
            cells *= 2;
            u += 0.37f;
        }
        return sum / total;
    }

    private static float ValueNoise(float x, float y, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        float H(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period);
        var a = H(x0, y0) + ((H(x0 + 1, y0) - H(x0, y0)) * fx);
        var b = H(x0, y0 + 1) + ((H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx);
        return a + ((b - a) * fy);
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }
}
