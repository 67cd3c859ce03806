using System.Runtime.InteropServices;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The one GL call Raylib does not offer: clearing depth alone (a camera that
/// draws over the cameras before it). Without a GL library it falls back to
/// clearing colour too.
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

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
