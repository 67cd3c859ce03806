namespace Duskvane.Engine.Rendering;

/// <summary>
/// Reads back what the host drew. A window host puts one in the process's
/// services; headless runs have none, so callers must expect null. PNG bytes
/// of a captured frame come from <see cref="PngEncoder"/>.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// The frame drawn this frame, as RGBA pixels with full alpha. Call it from an
    /// end-of-frame coroutine (step 11): earlier in the frame nothing is drawn yet
    /// and the result is null.
    /// </summary>
    Texture2D? CaptureFrame();
}
