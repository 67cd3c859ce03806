namespace Duskvane.Engine.Physics;

/// <summary>The primitive a collider stands for, for the world's own exact tests.</summary>
internal enum ShapeKind
{
    Box,
    Sphere,

    /// <summary>Along its local Y axis: radius in X of the size, half the segment length in Y.</summary>
    Capsule,

    /// <summary>Along its local Y axis: radius in X of the size, half the height in Y.</summary>
    Cylinder,
}
