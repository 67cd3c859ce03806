/*
 * Keeps a small ring of timed poses for each view id and reads it back a fixed delay behind the
 * caller's time. Add makes a view's ring on its first sample, and TryGet samples it at now -
 * Delay, so both must be given times in seconds from the same clock. A ring stays until Remove,
 * RemoveWhere or Clear drops it. Nothing here locks, so calls must not overlap.
 */
using System.Numerics;

namespace Duskvane.Online.Rooms.Client;

/// <summary>
/// The last observed poses of other players' objects, by view, and the pose to
/// show now: interpolated between the two samples around (now - delay), so
/// movement is smooth although poses arrive at a lower rate and with jitter.
/// Past the newest sample the newest pose holds (no guessing ahead).
/// </summary>
public sealed class PoseBuffer(double delaySeconds = 0.1)
{
    private const int Samples = 8;
    private const int MaxViews = 4096;
    private readonly Dictionary<int, Track> tracks = [];

    public double Delay { get; } = delaySeconds;

    public void Add(int viewId, double time, Vector3 position, Quaternion rotation)
    {
        if (!tracks.TryGetValue(viewId, out var t))
        {
            // At the limit new views are ignored, while those already tracked go on taking
            // samples.
            if (tracks.Count >= MaxViews)
            {
                return;
            }
            tracks[viewId] = t = new Track();
        }
        t.Add(time, position, rotation);
    }

    public void Remove(int viewId) => tracks.Remove(viewId);

    public void RemoveWhere(Func<int, bool> match)
    {
        // The matching ids are gathered before the first removal, so match runs while the
        // dictionary is still unchanged.
        foreach (var id in tracks.Keys.Where(match).ToList())
        {
            tracks.Remove(id);
        }
    }

    public void Clear() => tracks.Clear();

    /// <summary>
    /// Gives false, with the zero position and no rotation, for a view that has no samples.
    /// </summary>
    public bool TryGet(int viewId, double now, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        return tracks.TryGetValue(viewId, out var t) && t.Sample(now - Delay, out position, out rotation);
    }

    private sealed class Track
    {
        private readonly double[] times = new double[Samples];
        private readonly Vector3[] positions = new Vector3[Samples];
        private readonly Quaternion[] rotations = new Quaternion[Samples];
        private int count;
        /// <summary>
        /// The slot the next sample goes into; the newest sample sits just before it. Adding
        /// Samples before the remainder keeps the index from going negative: head 0 gives slot 7.
        /// </summary>
        private int head;

        public void Add(double time, Vector3 p, Quaternion r)
        {
            // A sample older than the newest is dropped, which keeps the ring in time order, as
            // the backward search in Sample needs.
            if (count > 0 && time < times[(head + Samples - 1) % Samples])
            {
                return;
            }
            times[head] = time;
            positions[head] = p;
            rotations[head] = r;
            head = (head + 1) % Samples;
            count = Math.Min(count + 1, Samples);
        }

        public bool Sample(double at, out Vector3 p, out Quaternion r)
        {
            p = default;
            r = Quaternion.Identity;
            if (count == 0)
            {
                return false;
            }
            var newest = (head + Samples - 1) % Samples;
            if (at >= times[newest] || count == 1)
            {
                p = positions[newest];
                r = rotations[newest];
                return true;
            }
            var later = newest;
            // Walks back from the newest sample to the first one at or before the wanted time;
            // later is then its neighbour on the other side. With samples at 1.0, 1.1 and 1.2,
            // time 1.125 falls between 1.1 and 1.2 and f is 0.25.
            for (var i = 1; i < count; i++)
            {
                var earlier = (newest + Samples - i) % Samples;
                if (times[earlier] <= at)
                {
                    var span = times[later] - times[earlier];
                    var f = span <= 0 ? 1f : (float)((at - times[earlier]) / span);
                    p = Vector3.Lerp(positions[earlier], positions[later], f);
                    r = Quaternion.Slerp(rotations[earlier], rotations[later], f);
                    return true;
                }
                later = earlier;
            }
            // The wanted time is before every kept sample, so the oldest pose is shown; the loop
            // left later pointing at it.
            p = positions[later];
            r = rotations[later];
            return true;
        }
    }
}
