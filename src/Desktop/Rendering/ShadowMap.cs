using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Duskvane.Desktop.Rendering;

/// <summary>A depth-only framebuffer the sun draws the scene into.</summary>
internal sealed class ShadowMap : IDisposable
{
    private ShadowMap(uint framebuffer, RlTexture depth, int size, bool compares)
    {
        Framebuffer = framebuffer;
        Depth = depth;
        Size = size;
        Compares = compares;
    }

    /// <summary>Lookups compare depth and filter the result (a shadow sampler); else they return raw depth.</summary>
    public bool Compares { get; }

    public uint Framebuffer { get; }

    public RlTexture Depth { get; }

    public int Size { get; }

    /// <summary>A new shadow map, or null when the GPU cannot make one (then the sun casts none).</summary>
    public static ShadowMap? Create(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        var id = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var tex = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1 };
        return new ShadowMap(fbo, tex, size, GlNative.EnableDepthCompare(id));
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Framebuffer);
    }
}
