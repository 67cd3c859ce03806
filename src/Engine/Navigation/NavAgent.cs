using System.Numerics;
using Duskvane.Engine.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Engine.Navigation;

/// <summary>
/// Walks its object over the process's <see cref="NavMesh"/> in its frame step (step 7), turning
/// it towards its motion. Rules:
/// <list type="bullet">
/// <item>The height of the object is left alone; the agent moves it on X and Z only.</item>
/// <item>A new destination in view is walked to straight away; otherwise a path is searched,
/// at most once per <see cref="RepathInterval"/> while the old path is walked on. A destination
/// that moves within its navigation cell only moves the end of a complete path.</item>
/// <item>An unreachable destination gives a partial path to the nearest reachable point; with no
/// path at all the agent stops. Agents never step onto carved cells and push each other apart.</item>
/// </list>
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> corners = [];
    private int corner;
    private Vector3 velocity;
    private Vector3? destination;
    private Vector3? pendingDestination;
    private double lastSearch = double.NegativeInfinity;
    private NavAgentSet? set;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Change of speed in units per second squared, speeding up and slowing down.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius of the agent's body, kept clear of other agents.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Shortest time between two path searches for a moving destination.</summary>
    public float RepathInterval { get; set; } = 0.25f;

    /// <summary>Stopped agents slow down and stand until <see cref="Resume"/>.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity => velocity;

    public bool HasPath => corners.Count > 0;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The destination asked for last, or null.</summary>
    public Vector3? Destination => destination;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>The corners of the current path, from the next one on.</summary>
    public IReadOnlyList<Vector3> PathCorners => corners.Skip(corner).ToList();

    /// <summary>Asks for a walk to <paramref name="target"/>. False when there is no mesh or the point is not finite.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Process.Log.Warning($"navigation: refused non-finite destination for '{GameObject.Name}'");
            return false;
        }
        var mesh = NavMesh.For(Process);
        if (mesh is null)
        {
            PathStatus = NavPathStatus.Invalid;
            return false;
        }
        if (destination is { } old && Vector3.DistanceSquared(old, target) < 1e-8f && HasPath)
        {
            return true;
        }
        var position = Transform.Position;
        var end = new Vector3(target.X, position.Y, target.Z);
        if (destination is { } previous && HasPath && PathStatus == NavPathStatus.Complete && pendingDestination is null
            && corner < corners.Count && mesh.SameCell(previous, target) && mesh.IsWalkable(end))
        {
            // A chased target moving a little: the path stays, only its end follows (no line of
            // sight, no search until the target changes cell).
            destination = target;
            corners[^1] = end;
            RemainingDistance = Remaining(position);
            return true;
        }
        destination = target;
        if (mesh.IsWalkable(position) && mesh.IsWalkable(end) && mesh.LineOfSight(position, end))
        {
            UseStraightPath(position, end);
            return true;
        }
        if (HasPath && PathStatus == NavPathStatus.Complete && corners.Count >= 2 && mesh.IsWalkable(end)
            && mesh.LineOfSight(corners[^2], end) && corner < corners.Count)
        {
            // The destination moved a little, still in view of the last turn: only the end changes.
            corners[^1] = end;
            RemainingDistance = Remaining(position);
            return true;
        }
        if (HasPath && Time.Time - lastSearch < RepathInterval)
        {
            pendingDestination = target;
            return true;
        }
        Search(mesh, target);
        return PathStatus != NavPathStatus.Invalid;
    }

    /// <summary>Stops the agent (it slows down at its acceleration) and keeps its path.</summary>
    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path; the agent slows to a stand.</summary>
    public void ResetPath()
    {
        corners.Clear();
        corner = 0;
        destination = null;
        pendingDestination = null;
        RemainingDistance = 0;
    }

    /// <summary>Puts the agent at a point at once, keeping nothing of its path (respawns).</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        velocity = Vector3.Zero;
        ResetPath();
    }

    private void Search(NavMesh mesh, Vector3 target)
    {
        lastSearch = Time.Time;
        pendingDestination = null;
        // The path is written into the agent's own corner list: a search allocates nothing here.
        var status = mesh.FindPath(Transform.Position, target, corners);
        if (status == NavPathStatus.Invalid)
        {
            corner = 0;
            PathStatus = NavPathStatus.Invalid;
            RemainingDistance = 0;
            return;
        }
        corner = corners.Count > 1 ? 1 : 0;
        PathStatus = status;
        RemainingDistance = Remaining(Transform.Position);
    }

    private void UseStraightPath(Vector3 from, Vector3 to)
    {
        corners.Clear();
        corners.Add(from);
        corners.Add(to);
        corner = 1;
        PathStatus = NavPathStatus.Complete;
        RemainingDistance = Remaining(Transform.Position);
    }

    private float Remaining(Vector3 position)
    {
        if (corner >= corners.Count)
        {
            return 0;
        }
        var total = Flat(corners[corner] - position).Length();
        for (var i = corner + 1; i < corners.Count; i++)
        {
            total += Flat(corners[i] - corners[i - 1]).Length();
        }
        return total;
    }

    protected internal override void OnEnable()
    {
        set = Process.Services.GetService<NavAgentSet>();
        if (set is null)
        {
            set = new NavAgentSet();
            Process.Services.Set(set);
        }
        set.Agents.Add(this);
    }

    protected internal override void OnDisable()
    {
        set?.Agents.Remove(this);
        velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        var mesh = NavMesh.For(Process);
        var dt = Time.DeltaTime;
        if (mesh is null || dt <= 0)
        {
            return;
        }
        if (pendingDestination is { } waiting && Time.Time - lastSearch >= RepathInterval)
        {
            Search(mesh, waiting);
        }
        var position = Transform.Position;
        var desired = Vector3.Zero;
        if (!IsStopped && HasPath)
        {
            while (corner < corners.Count - 1 && Flat(corners[corner] - position).Length() < 0.05f)
            {
                corner++;
            }
            RemainingDistance = Remaining(position);
            if (RemainingDistance <= MathF.Max(StoppingDistance, 0.01f))
            {
                velocity = Vector3.Zero;
            }
            else
            {
                var toCorner = Flat(corners[corner] - position);
                var length = toCorner.Length();
                // Slow down in time to stop at the stopping distance.
                var arrive = MathF.Sqrt(2 * Acceleration * MathF.Max(0, RemainingDistance - StoppingDistance));
                var speed = MathF.Min(Speed, arrive);
                desired = length > 1e-5f ? toCorner / length * speed : Vector3.Zero;
            }
        }
        velocity = MoveTowards(velocity, desired, Acceleration * dt);
        var step = velocity * dt;
        if (HasPath && !IsStopped && corner < corners.Count)
        {
            // Never overshoot the corner being walked to.
            var toCorner = Flat(corners[corner] - position);
            if (step.LengthSquared() > toCorner.LengthSquared())
            {
                step = toCorner;
            }
        }
        var next = position + step;
        next = KeepApart(next);
        next = StayOnMesh(mesh, position, next);
        if (next != position)
        {
            Transform.Position = new Vector3(next.X, position.Y, next.Z);
        }
        if (!IsStopped)
        {
            Turn(dt);
        }
        RemainingDistance = HasPath ? Remaining(Transform.Position) : 0;
    }

    private Vector3 KeepApart(Vector3 next)
    {
        if (set is null)
        {
            return next;
        }
        foreach (var other in set.Agents)
        {
            if (other == this)
            {
                continue;
            }
            var away = Flat(next - other.Transform.Position);
            var needed = Radius + other.Radius;
            var squared = away.LengthSquared();
            if (squared >= needed * needed)
            {
                continue;
            }
            var distance = MathF.Sqrt(squared);
            if (distance < 1e-4f)
            {
                // Exactly on top of each other: the later agent steps aside along X.
                away = Sequence > other.Sequence ? Vector3.UnitX : -Vector3.UnitX;
                distance = 1;
                next += away * (needed * 0.5f);
                continue;
            }
            // The agent moving now steps fully clear; the other has already moved this frame.
            next += away / distance * (needed - distance);
        }
        return next;
    }

    private Vector3 StayOnMesh(NavMesh mesh, Vector3 from, Vector3 to)
    {
        // An agent placed off the mesh may walk back onto it.
        if (mesh.IsWalkable(to) || !mesh.IsWalkable(from))
        {
            return to;
        }
        // Slide along the edge on one axis, else stand.
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (mesh.IsWalkable(alongX))
        {
            velocity.Z = 0;
            return alongX;
        }
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (mesh.IsWalkable(alongZ))
        {
            velocity.X = 0;
            return alongZ;
        }
        velocity = Vector3.Zero;
        return from;
    }

    private void Turn(float dt)
    {
        var flat = Flat(velocity);
        if (flat.LengthSquared() < 1e-4f)
        {
            return;
        }
        var targetYaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
        var yaw = Transform.EulerAngles.Y;
        var delta = ((targetYaw - yaw) % 360 + 540) % 360 - 180;
        if (MathF.Abs(delta) < 1e-3f)
        {
            // Already facing its motion: the transform is left alone, so physics sees no turn.
            return;
        }
        var turn = Math.Clamp(delta, -AngularSpeed * dt, AngularSpeed * dt);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw + turn) * MathF.PI / 180f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var length = d.Length();
        return length <= maxDelta || length < 1e-6f ? target : current + d / length * maxDelta;
    }
}
