using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Campaign;

/// <summary>An impact effect or explosion: removes itself once its particles have died out.</summary>
public sealed class ParticleController : Behaviour
{
    public ParticleSystem? Particles;

    protected override void Start() => Particles = GetComponentInChildren<ParticleSystem>();

    protected override void Update()
    {
        if (Particles && !Particles!.IsAlive)
        {
            Destroy(GameObject);
        }
    }
}
