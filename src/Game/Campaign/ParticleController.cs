using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Campaign;

/// <summary>An impact effect or explosion: removes itself once its particles have died out.</summary>
public sealed class ParticleController : Behaviour
{
    public ParticleSystem? Ps;

    protected override void Start() => Ps = GetComponentInChildren<ParticleSystem>();

    protected override void Update()
    {
        if (Ps && !Ps!.IsAlive)
        {
            Destroy(GameObject);
        }
    }
}
