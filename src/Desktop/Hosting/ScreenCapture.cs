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

    /// <summary>The picture a full-screen entry smaller than the monitor is drawn into; captures read it, not the screen with its bars.</summary>
    public RenderTexture2D? Target { get; set; }

    public Engine.Rendering.Texture2D? CaptureFrame() => FrameDrawn ? Read() : null;

    /// <summary>The frame as drawn: the target picture when there is one, else the back buffer.</summary>
    public Engine.Rendering.Texture2D Read()
    {
        if (Target is not { } target)
        {
            return ReadBackBuffer();
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return ToTexture(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public static Engine.Rendering.Texture2D ReadBackBuffer()
    {
        // Text and shapes wait in Raylib's batch until flushed; without this they would be missing.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            return ToTexture(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static Engine.Rendering.Texture2D ToTexture(Image img)
    {
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        for (var i = 3; i < bytes.Length; i += 4)
        {
            bytes[i] = 255;
        }
        return new Engine.Rendering.Texture2D(img.Width, img.Height, bytes);
    }
}
