
namespace Duskvane.Engine.Physics;

// Level geometry joins the physics library only while a dynamic body is within its reach.
public sealed partial class PhysicsWorld
{
    private readonly List<PrimitiveCollider> libraryStatics = [];

    /// <summary>
    /// Whether a collider's shape belongs in the library's simulation: dynamic solids always; level
    /// and kinematic solids only while a dynamic body is near enough to meet them (the library pairs
    /// every two overlapping boxes, and a level's walls all touch their neighbours and the floor);
    /// triggers only on dynamic bodies (they count towards the body's mass; the filter keeps them
    /// from pushing).
    /// </summary>
    private bool WantsLibrary(PhysicsBody body, PrimitiveCollider c) => body.Kind switch
    {
        RigidbodyKind.Dynamic => true,
        RigidbodyKind.Static => !c.IsTrigger && StepCount - c.NearDynamicStep <= LibraryLinger,
        _ => !c.IsTrigger && body.NearDynamic,
    };

    /// <summary>Steps level geometry stays in the library after the last dynamic body left its reach, so a body at the edge of it does not make it come and go.</summary>
    private const int LibraryLinger = 25;

    /// <summary>Takes the level geometry near a dynamic body into the library, and out a while after it left.</summary>
    private void SyncLevel(float dt)
    {
        var step = StepCount;
        foreach (var d in dynamicBodies)
        {
            // Sleeping bodies too: what they rest on must still be there when they wake.
            var reach = Reach(d, dt);
            BodyPose(d, out var position, out var orientation);
            foreach (var c in d.Colliders)
            {
                if (c.IsTrigger || c.Shape is null)
                {
                    continue;
                }
                c.Place(position.ToV(), orientation.ToQ());
                candidates.Clear();
                staticGrid.Query(c.BoundsMin - reach, c.BoundsMax + reach, ++stamp, candidates);
                foreach (var s in candidates)
                {
                    if (s.IsTrigger || !s.IsStaticEntry)
                    {
                        continue;
                    }
                    s.NearDynamicStep = step;
                    if (!s.InLibrary)
                    {
                        SetInLibrary(s, true);
                        libraryStatics.Add(s);
                    }
                }
            }
        }
        for (var i = libraryStatics.Count - 1; i >= 0; i--)
        {
            var s = libraryStatics[i];
            // Detached, or moved and now a mover under the kinematic rules.
            var gone = !s.InLibrary || !s.IsStaticEntry;
            if (!gone && step - s.NearDynamicStep > LibraryLinger)
            {
                SetInLibrary(s, false);
                gone = true;
            }
            if (gone)
            {
                libraryStatics[i] = libraryStatics[^1];
                libraryStatics.RemoveAt(libraryStatics.Count - 1);
            }
        }
    }
}
