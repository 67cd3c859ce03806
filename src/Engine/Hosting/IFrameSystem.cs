namespace Duskvane.Engine.Hosting;

/// <summary>
/// A part of the engine that a process steps once a frame at a named point of the
/// frame order (<see cref="FramePoint"/>; a network client receives at one and sends
/// at another). Added with <c>process.Systems.Add</c>; implementations run on the
/// main thread.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Runs this frame's work.</summary>
    void Step(GameProcess process);
}
