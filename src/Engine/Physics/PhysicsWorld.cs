using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>
/// The physics world of one process, stepped at a fixed 50 Hz on game time
/// (step 6 of the frame). Contact and trigger reports go to the behaviours of
/// both objects after each step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameProcess process;

    internal PhysicsWorld(GameProcess process) => this.process = process;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal void Step(float dt)
    {
        _ = dt;
        _ = process;
        StepCount++;
    }

    public void Dispose()
    {
    }
}
