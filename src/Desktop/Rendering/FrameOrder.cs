using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The orders a frame draws and lights in, filled into lists the renderer keeps so
/// that a frame allocates nothing. Both are stable: equal keys keep the scene's order,
/// so which camera draws over which, and which light is dropped, never flickers.
/// </summary>
internal static class FrameOrder
{
    /// <summary>The enabled cameras of <paramref name="all"/>, lowest depth first.</summary>
    public static void CamerasByDepth(IReadOnlyList<Camera> all, List<Camera> into)
    {
        into.Clear();
        foreach (var c in all)
        {
            if (!c.Enabled)
            {
                continue;
            }
            var i = into.Count;
            while (i > 0 && into[i - 1].Depth.CompareTo(c.Depth) > 0)
            {
                i--;
            }
            into.Insert(i, c);
        }
    }

    /// <summary>Orders the lights nearest the eye first and drops all past the first <paramref name="max"/>.</summary>
    public static void KeepNearest(List<Light> lights, Vector3 eye, int max)
    {
        for (var i = 1; i < lights.Count; i++)
        {
            var l = lights[i];
            var d = Vector3.DistanceSquared(l.Transform.Position, eye);
            var j = i;
            while (j > 0 && Vector3.DistanceSquared(lights[j - 1].Transform.Position, eye).CompareTo(d) > 0)
            {
                lights[j] = lights[j - 1];
                j--;
            }
            lights[j] = l;
        }
        var keep = Math.Max(0, max);
        if (lights.Count > keep)
        {
            lights.RemoveRange(keep, lights.Count - keep);
        }
    }
}
