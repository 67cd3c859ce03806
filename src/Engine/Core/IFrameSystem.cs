namespace Duskvane.Engine.Core;

/// <summary>
/// A part of the engine that a process steps once a frame at a fixed point of the
/// frame order (the room client at step 4 is one). Implementations run on the
/// main thread.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Runs this frame's work.</summary>
    void Step(GameProcess process);
}
