using Duskvane.Engine.Rendering;
using Raylib_cs;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// Reads back the frame the host has drawn but not yet shown. The host draws at
/// step 10 and presents after the frame, so during the end-of-frame step the
/// back buffer holds exactly this frame.
/// </summary>
internal sealed unsafe class ScreenCapture : IScreenCapture
{
    /// <summary>Set by the host between drawing a frame and presenting it.</summary>
    public bool FrameDrawn { get; set; }

    public Engine.Rendering.Texture2D? CaptureFrame() => FrameDrawn ? ReadBackBuffer() : null;

    public static Engine.Rendering.Texture2D ReadBackBuffer()
    {
        // Text and shapes wait in Raylib's batch until flushed; without this they would be missing.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            for (var i = 3; i < bytes.Length; i += 4)
            {
                bytes[i] = 255;
            }
            return new Engine.Rendering.Texture2D(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
