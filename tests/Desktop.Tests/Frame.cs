using Raylib_cs;

namespace Duskvane.Desktop.Tests;

/// <summary>A captured PNG decoded into RGB, with the few measures the window tests use.</summary>
internal sealed unsafe class Frame
{
    private readonly byte[] rgba;

    private Frame(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Frame Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Decode(File.ReadAllBytes(path));
    }

    public static Frame Decode(byte[] png)
    {
        {
            var img = Raylib.LoadImageFromMemory(".png", png);
            Assert.True(img.Width > 0, "the PNG did not decode");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            var frame = new Frame(img.Width, img.Height, bytes);
            Raylib.UnloadImage(img);
            return frame;
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Mean brightness (0..255) of a square around a point.</summary>
    public double Brightness(int cx, int cy, int radius = 8)
    {
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
        {
            for (var x = Math.Max(0, cx - radius); x <= Math.Min(Width - 1, cx + radius); x++)
            {
                var (r, g, b) = this[x, y];
                sum += (0.299 * r) + (0.587 * g) + (0.114 * b);
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>Distinct colours, counting 4 bits a channel.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            set.Add(((rgba[i] >> 4) << 8) | ((rgba[i + 1] >> 4) << 4) | (rgba[i + 2] >> 4));
        }
        return set.Count;
    }

    /// <summary>Centre of the pixels where a test holds, or null when none does.</summary>
    public (double X, double Y)? Centroid(Func<byte, byte, byte, bool> test)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (test(r, g, b))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n == 0 ? null : (sx / n, sy / n);
    }

    /// <summary>Pixels where a test holds inside a rectangle given as shares of the frame (0..1), so it fits any window size.</summary>
    public int Count(double x0, double y0, double x1, double y1, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var (r, g, b) = this[x, y];
                n += test(r, g, b) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>The interface's gold (titles, the score, the coins).</summary>
    public static bool Gold(byte r, byte g, byte b) => Math.Abs(r - 250) < 20 && Math.Abs(g - 194) < 25 && Math.Abs(b - 97) < 35;
}
