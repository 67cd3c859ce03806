using System.Numerics;

namespace Duskvane.Desktop.Audio;

/// <summary>
/// Volume and stereo pan of a sound from where its source and the listener are.
/// A spatial blend of 0 is a flat sound (full volume, centred); 1 is fully placed:
/// full volume up to the source's minimum distance, then falling as min / distance
/// (the inverse law of real sound) and silent from the maximum distance on.
/// </summary>
internal static class Spatializer
{
    /// <summary>Gain 0..1 and pan from -1 (left) to 1 (right).</summary>
    public static (float Gain, float Pan) Place(Vector3 source, Vector3 listener, Vector3 listenerRight, float spatialBlend, float minDistance, float maxDistance)
    {
        var blend = Math.Clamp(spatialBlend, 0, 1);
        if (blend <= 0)
        {
            return (1, 0);
        }
        var offset = source - listener;
        var distance = offset.Length();
        var min = Math.Max(0.01f, minDistance);
        var max = Math.Max(min, maxDistance);
        float gain3d;
        if (distance <= min)
        {
            gain3d = 1;
        }
        else if (distance >= max)
        {
            gain3d = 0;
        }
        else
        {
            // The inverse law never reaches zero, so the last tenth before the maximum fades it out.
            var fade = Math.Clamp((max - distance) / (0.1f * max), 0, 1);
            gain3d = min / distance * fade;
        }
        var pan3d = distance > 1e-4f && listenerRight.LengthSquared() > 0
            ? Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(listenerRight)), -1, 1)
            : 0;
        return ((1 - blend) + (blend * gain3d), blend * pan3d);
    }
}
