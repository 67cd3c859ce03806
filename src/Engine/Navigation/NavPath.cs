using System.Numerics;

namespace Duskvane.Engine.Navigation;

/// <summary>A path over the mesh: corner points from the start to the end, smoothed by line of sight.</summary>
public sealed class NavPath
{
    internal NavPath(List<Vector3> corners, NavPathStatus status)
    {
        Corners = corners;
        Status = status;
    }

    /// <summary>The start, each turn, and the end, at the height the path was asked at.</summary>
    public IReadOnlyList<Vector3> Corners { get; }

    public NavPathStatus Status { get; }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < Corners.Count; i++)
            {
                total += Vector3.Distance(Corners[i - 1], Corners[i]);
            }
            return total;
        }
    }

    internal static readonly NavPath Invalid = new([], NavPathStatus.Invalid);
}
