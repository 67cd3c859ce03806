/*
 * Checks how FrameOrder sorts cameras by depth and cuts lights down to the nearest few. Each test
 * builds named objects in its own GameProcess and compares the names left in the list the call
 * changes in place, so ties must keep their input order.
 */
using System.Numerics;
using Duskvane.Desktop.Rendering;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

public class FrameOrderTests
{
    [Fact]
    public void Cameras_go_by_depth_and_equal_depths_keep_the_scene_order()
    {
        using var process = new GameProcess();
        Camera Make(string name, float depth, bool enabled = true) =>
            new GameObject(process, name).AddComponent(new Camera { Depth = depth, Enabled = enabled });
        // The disabled camera has the lowest depth, so it would come first if it were not skipped.
        var all = new[] { Make("a", 1), Make("b", 0), Make("off", -5, enabled: false), Make("c", 1), Make("d", 0), Make("e", -1) };
        // Starts with a leftover entry: "a" is expected once, so old contents must not survive the
        // call.
        var into = new List<Camera> { all[0] };

        FrameOrder.CamerasByDepth(all, into);

        Assert.Equal(["e", "b", "d", "a", "c"], into.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// Limit 2 cuts between the ties and keeps the earlier one; 10 exceeds the four lights and
    /// keeps them all, nearest first.
    /// </summary>
    [Theory]
    [InlineData(3, "near,tie1,tie2")]
    [InlineData(2, "near,tie1")]
    [InlineData(10, "near,tie1,tie2,far")]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    public void The_nearest_lights_are_kept_and_ties_keep_the_scene_order(int max, string kept)
    {
        using var process = new GameProcess();
        Light At(string name, float x)
        {
            var go = new GameObject(process, name);
            go.Transform.Position = new Vector3(x, 0, 0);
            return go.AddComponent(new Light { Type = LightType.Point });
        }
        // The eye sits at x = 0, so the two ties are equally far on either side.
        var lights = new List<Light> { At("far", 9), At("tie1", -4), At("near", 1), At("tie2", 4) };

        FrameOrder.KeepNearest(lights, Vector3.Zero, max);

        Assert.Equal(kept, string.Join(',', lights.Select(l => l.GameObject.Name)));
    }
}
