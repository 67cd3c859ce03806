/*
 * Checks the texel buffers of PatternImages by recomputing them. One test gives WithMipmaps seeded
 * noise, unpacks the flat RGBA result into levels and derives each level again from the one above.
 * The other awaits the shared Texels of each pattern and compares them with a direct call of
 * Generate and WithMipmaps.
 */
using Duskvane.Desktop.Rendering;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

public class PatternImagesTests
{
    [Fact]
    public void Each_mip_level_follows_the_one_above_as_the_rounded_mean_of_its_two_by_two()
    {
        var grey = new byte[PatternImages.Size * PatternImages.Size];
        var random = new Random(7);
        random.NextBytes(grey);
        // A corner square whose means round up (1 + 2 + 2 + 2 = 7, 7 / 4 = 1.75 -> 2).
        (grey[0], grey[1], grey[PatternImages.Size], grey[PatternImages.Size + 1]) = (1, 2, 2, 2);
        var rgba = PatternImages.WithMipmaps(grey);

        var levels = new List<byte[]>();
        var at = 0;
        for (var side = PatternImages.Size; side >= 1; side /= 2)
        {
            var level = new byte[side * side];
            // The offset runs on from level to level, so the levels must lie largest first with no
            // gap between them; the check after the loop finds any bytes left over.
            for (var i = 0; i < level.Length; i++, at += 4)
            {
                Assert.Equal((rgba[at], rgba[at + 1], rgba[at + 3]), (rgba[at + 2], rgba[at + 2], (byte)255));
                level[i] = rgba[at];
            }
            levels.Add(level);
        }
        Assert.Equal(rgba.Length, at);
        Assert.Equal(PatternImages.MipLevels, levels.Count);
        Assert.Equal(grey, levels[0]);
        Assert.Equal(2, levels[1][0]);
        for (var l = 1; l < levels.Count; l++)
        {
            var side = PatternImages.Size >> l;
            var above = levels[l - 1];
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    // The level above is 2 * side wide. With side 4, texel (1, 1) starts at 2 * 1
                    // * 2 * 4 + 2 = 18, which is row 2, column 2 of the 8-wide level.
                    var i = (2 * y * 2 * side) + (2 * x);
                    var mean = (above[i] + above[i + 1] + above[i + (2 * side)] + above[i + (2 * side) + 1]) / 4.0;
                    // Halves round up: a mean of 2.5 must give 3, where Math.Round would give 2.
                    Assert.InRange(levels[l][(y * side) + x], Math.Floor(mean + 0.5) - 0.01, Math.Floor(mean + 0.5) + 0.01);
                }
            }
        }
    }

    [Fact]
    public async Task Every_pattern_is_made_once_and_shared()
    {
        PatternImages.Begin();
        foreach (var p in Enum.GetValues<MaterialPattern>().Where(p => p != MaterialPattern.None))
        {
            var texels = await PatternImages.Texels(p);
            // Same compares references, so an equal copy would fail here; the next check compares
            // the contents.
            Assert.Same(texels, await PatternImages.Texels(p));
            Assert.Equal(PatternImages.WithMipmaps(PatternImages.Generate(p)), texels);
        }
    }
}
