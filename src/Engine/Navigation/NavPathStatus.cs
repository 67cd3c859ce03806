namespace Duskvane.Engine.Navigation;

/// <summary>How far a path gets towards what was asked.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination is off the mesh or cut off; the path ends at the nearest reachable point.</summary>
    Partial,

    /// <summary>No path: the start is off the mesh, or there is no mesh.</summary>
    Invalid,
}
