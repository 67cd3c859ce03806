using System.Runtime.InteropServices;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The GL calls Raylib does not offer: clearing depth alone (a camera that
/// draws over the cameras before it), depth comparison on a shadow map's
/// texture, and handing work over mid-frame (flush). Without a GL library the first falls back to clearing colour too
/// and the second reports that it could not.
/// </summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool? available;

    public static bool ClearDepth()
    {
        if (available == false)
        {
            return false;
        }
        try
        {
            GlClear(DepthBufferBit);
            available = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return false;
        }
    }

    private const uint Texture2D = 0x0DE1;
    private const uint TextureCompareMode = 0x884C;
    private const uint TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const int Linear = 0x2601;

    /// <summary>
    /// Makes a depth texture answer lookups with the share of its four nearest
    /// texels that pass the depth test, blended: soft shadow edges for the price of one lookup.
    /// </summary>
    public static bool EnableDepthCompare(uint texture)
    {
        if (available == false)
        {
            return false;
        }
        try
        {
            GlBindTexture(Texture2D, texture);
            GlTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            GlTexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
            GlTexParameteri(Texture2D, MinFilter, Linear);
            GlTexParameteri(Texture2D, MagFilter, Linear);
            GlBindTexture(Texture2D, 0);
            available = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(uint target, uint name, int value);

    /// <summary>Hands the commands so far to the GL to run, without waiting for them; nothing without a GL library.</summary>
    public static void Flush()
    {
        if (available == false)
        {
            return;
        }
        try
        {
            GlFlush();
            available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
