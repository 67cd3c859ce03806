using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>Two colliders touching or overlapping after a step; <see cref="A"/> has the lower id.</summary>
internal readonly record struct ContactPair(PrimitiveCollider A, PrimitiveCollider B, bool IsTrigger, Vector3 Point, Vector3 NormalTowardsA)
{
    public static (long, long) KeyOf(PrimitiveCollider x, PrimitiveCollider y) => x.Id < y.Id ? (x.Id, y.Id) : (y.Id, x.Id);

    public static ContactPair Make(PrimitiveCollider x, PrimitiveCollider y, bool trigger, Vector3 point, Vector3 normalTowardsX) =>
        x.Id < y.Id ? new(x, y, trigger, point, normalTowardsX) : new(y, x, trigger, point, -normalTowardsX);
}
