using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

/// <summary>How particles are blended over the scene.</summary>
public enum ParticleBlend
{
    /// <summary>Adds light (fire, sparks, muzzle flashes).</summary>
    Additive,

    /// <summary>Covers what is behind (smoke, dust).</summary>
    Alpha,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// Particles simulated in the engine (in game time, so a pause freezes them) and
/// drawn by the host as camera-facing billboards. A system that does not loop
/// stops emitting after <see cref="Duration"/> and is no longer alive once its
/// last particle has died; it can destroy its object then.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private readonly List<Particle> particles = [];
    private float emitClock;
    private float playTime;
    private bool burstDone;

    /// <summary>Particles emitted per second while playing.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds the system emits for when it does not loop.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float Lifetime { get; set; } = 1f;

    /// <summary>Start speed; particles leave within <see cref="SpreadAngle"/> of the object's forward.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Half-angle of the emission cone in degrees (180 for every direction).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the object that particles are born in.</summary>
    public float EmitRadius { get; set; }

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = new(1f, 0.8f, 0.3f);

    public Color EndColor { get; set; } = new(1f, 0.2f, 0f, 0f);

    /// <summary>Acceleration in world units per second squared (negative Y falls).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>Upper bound of live particles.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Destroys the object once the system is no longer alive.</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Emitting, or some particle still alive.</summary>
    public bool IsAlive => IsPlaying || particles.Count > 0;

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>The size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => p.Size + ((EndSize - StartSize) * p.Progress);

    protected internal override void OnEnable()
    {
        Process.Rendering.Add(this);
        if (PlayOnAwake && !IsPlaying && particles.Count == 0)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Process.Rendering.Remove(this);

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitClock = 0;
        burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => particles.Clear();

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Velocity *= Math.Max(0, 1 - (Drag * dt));
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (IsPlaying)
        {
            if (!burstDone)
            {
                burstDone = true;
                Emit(Burst);
            }
            emitClock += dt * Rate;
            var count = (int)emitClock;
            emitClock -= count;
            Emit(count);
            playTime += dt;
            if (!Loop && playTime >= Duration)
            {
                IsPlaying = false;
            }
        }
        if (DestroyWhenDone && !IsAlive)
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        var random = Process.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0, 180) * MathF.PI / 180f;
        // A burst grows the list once, not doubling its way up.
        var room = Math.Min(count, MaxParticles - particles.Count);
        if (room > 0)
        {
            particles.EnsureCapacity(particles.Count + room);
        }
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            // A direction inside the cone around +Z, turned by the object's rotation.
            var cosMax = MathF.Cos(spread);
            var z = cosMax + ((1 - cosMax) * random.NextSingle());
            var r = MathF.Sqrt(Math.Max(0, 1 - (z * z)));
            var a = random.NextSingle() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z), rotation);
            var offset = EmitRadius > 0 ? RandomInSphere(random) * EmitRadius : Vector3.Zero;
            particles.Add(new Particle
            {
                Position = origin + offset,
                Velocity = dir * Speed * (0.75f + (0.5f * random.NextSingle())),
                Lifetime = Lifetime * (0.8f + (0.4f * random.NextSingle())),
                Size = StartSize,
            });
        }
    }

    private static Vector3 RandomInSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3((random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1, (random.NextSingle() * 2) - 1);
            if (v.LengthSquared() <= 1)
            {
                return v;
            }
        }
    }
}
