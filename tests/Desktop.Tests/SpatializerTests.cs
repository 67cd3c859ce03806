using System.Numerics;
using Duskvane.Desktop.Audio;

namespace Duskvane.Desktop.Tests;

public class SpatializerTests
{
    [Theory]
    // x, z of the source; blend; expected gain and pan (listener at the origin, its right is +X)
    [InlineData(30, 0, 0f, 1f, 0f)]         // flat sound: distance and side do not matter
    [InlineData(0.5f, 0, 1f, 1f, 1f)]       // inside the minimum distance: full volume, hard right
    [InlineData(-2, 0, 1f, 0.5f, -1f)]      // twice the minimum distance: half volume, hard left
    [InlineData(0, 4, 1f, 0.25f, 0f)]       // straight ahead: centred
    [InlineData(0, 60, 1f, 0f, 0f)]         // past the maximum distance: silent
    [InlineData(-2, 0, 0.5f, 0.75f, -0.5f)] // half placed: half way between flat and placed
    public void Volume_and_pan_follow_the_listener(float x, float z, float blend, float gain, float pan)
    {
        var (g, p) = Spatializer.Place(new Vector3(x, 0, z), Vector3.Zero, Vector3.UnitX, blend, 1, 50);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void Volume_fades_to_nothing_before_the_maximum_instead_of_dropping()
    {
        var gains = Enumerable.Range(0, 40).Select(i => Spatializer.Place(new Vector3(0, 0, 40 + (i * 0.25f)), Vector3.Zero, Vector3.UnitX, 1, 1, 50).Gain).ToList();
        Assert.All(gains.Zip(gains.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        Assert.True(Spatializer.Place(new Vector3(0, 0, 49.9f), Vector3.Zero, Vector3.UnitX, 1, 1, 50).Gain < 0.001f);
    }
}
