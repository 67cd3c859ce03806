namespace Duskvane.Engine.Rendering;

/// <summary>
/// Everything a host draws for one process: the active renderers, cameras,
/// lights and particle systems. Components add and remove themselves as their
/// objects become active or inactive.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleSystem> particles = [];

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    /// <summary>Grows whenever the set of static renderers changes or one of them is switched on or off, so a host knows to merge them again.</summary>
    public long StaticVersion { get; private set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.Enabled)
                {
                    continue;
                }
                if (c.GameObject.CompareTag("MainCamera"))
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        if (r.IsStatic)
        {
            StaticVersion++;
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (renderers.Remove(r) && r.IsStatic)
        {
            StaticVersion++;
        }
    }

    /// <summary>A static renderer in the world was switched on or off.</summary>
    internal void StaticChanged() => StaticVersion++;

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(ParticleSystem p)
    {
        if (!particles.Contains(p))
        {
            particles.Add(p);
        }
    }

    internal void Remove(ParticleSystem p) => particles.Remove(p);
}
