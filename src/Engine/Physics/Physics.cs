using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>Ray casts in the current process's physics world.</summary>
public static class Physics
{
    /// <summary>See <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Func<Collider, bool>? filter = null, bool includeTriggers = false, int layerMask = -1) =>
        ProcessCore.RequireCurrent().Physics.Raycast(origin, direction, maxDistance, out hit, filter, includeTriggers, layerMask);
}
