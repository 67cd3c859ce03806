/*
 * Builds one soft sprite texture up front, then turns particle systems into textured quads through
 * rlgl's immediate-style calls. Draw walks the systems once: additive particles are emitted on the
 * spot, while alpha-blended ones are collected in a shared list, sorted, and emitted afterwards.
 * Both passes go through Quad, which is only valid between Rlgl.Begin and Rlgl.End. Construction
 * and disposal create and free a GPU texture, so both need a live Raylib window.
 */
using System.Numerics;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Transform = Duskvane.Engine.Core.Transform;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// Particles as camera-facing quads with a soft round sprite, batched: all
/// additive systems in one pass, then all alpha-blended ones, far to near.
/// Depth is tested but not written, so particles never cut holes in each other.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int SpriteSize = 64;
    private readonly RlTexture sprite;
    /// <summary>
    /// Refilled by each Draw; kept as a field so its storage is reused between calls.
    /// </summary>
    private readonly List<(Vector3 Position, float Size, RlColor Color, float Depth)> alpha = [];

    public ParticleDrawer()
    {
        var img = Raylib.GenImageColor(SpriteSize, SpriteSize, RlColor.White);
        var px = (RlColor*)img.Data;
        for (var y = 0; y < SpriteSize; y++)
        {
            for (var x = 0; x < SpriteSize; x++)
            {
                // Texel centres map to -1..1 symmetrically: x = 0 gives about -0.984 and x = 63
                // about 0.984.
                var dx = ((x + 0.5f) / SpriteSize * 2) - 1;
                var dy = ((y + 0.5f) / SpriteSize * 2) - 1;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Corners lie further than 1 from the centre and clamp to transparent; squaring
                // softens the falloff, so d = 0.5 gives alpha 63.
                var a = Math.Clamp(1 - d, 0, 1);
                px[(y * SpriteSize) + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * a * 255));
            }
        }
        sprite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(sprite, TextureFilter.Bilinear);
    }

    /// <summary>Draws every live particle; <paramref name="density"/> below 1 draws only that share of them. Returns the batches drawn.</summary>
    public int Draw(IReadOnlyList<ParticleSystem> systems, Transform eye, float density, float far)
    {
        var right = eye.Right;
        var up = eye.Up;
        var forward = eye.Forward;
        var origin = eye.Position;
        // Density becomes a whole stride, so the share drawn is approximate: 0.5 draws every 2nd
        // particle, 0.3 every 3rd, 0.75 rounds to all of them, and 0 is floored to every 100th.
        var step = density >= 1 ? 1 : Math.Max(1, (int)MathF.Round(1 / Math.Max(density, 0.01f)));
        alpha.Clear();
        var batches = 0;
        // Flushes geometry already queued, which would otherwise be drawn with the depth and
        // culling state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        var quads = 0;
        foreach (var system in systems)
        {
            var list = system.Particles;
            for (var i = 0; i < list.Count; i += step)
            {
                var p = list[i];
                // Depth along the view direction, not straight distance; it culls here and later
                // orders the alpha pass.
                var d = Vector3.Dot(p.Position - origin, forward);
                if (d < 0 || d > far)
                {
                    continue;
                }
                var color = SceneRenderer.ToRl(system.ColorAt(p));
                var size = system.SizeAt(p);
                if (system.Blend == ParticleBlend.Alpha)
                {
                    alpha.Add((p.Position, size, color, d));
                    continue;
                }
                if (++quads % 2000 == 0)
                {
                    // Keep each batch well inside Raylib's vertex buffer.
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetTexture(sprite.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    batches++;
                }
                Quad(p.Position, size, color, right, up);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        // Counted even when no additive quad was emitted, so the result is at least 1.
        batches++;
        Raylib.EndBlendMode();
        if (alpha.Count > 0)
        {
            // Alpha blending depends on order, so the farthest goes first; additive sums do not,
            // and skip the sort.
            alpha.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.SetTexture(sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < alpha.Count; i++)
            {
                if (i > 0 && i % 2000 == 0)
                {
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetTexture(sprite.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    batches++;
                }
                var (pos, size, color, _) = alpha[i];
                Quad(pos, size, color, right, up);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            batches++;
        }
        // State is restored only after the last flush, and to fixed values: culling and depth
        // writes end up on whatever they were before.
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return batches;
    }

    private static void Quad(Vector3 c, float size, RlColor color, Vector3 right, Vector3 up)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        // Colour and texture coordinate are current state that the next vertex picks up, so they
        // must precede it.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 1);
        Vertex(c - r - u);
        Rlgl.TexCoord2f(1, 1);
        Vertex(c + r - u);
        Rlgl.TexCoord2f(1, 0);
        Vertex(c + r + u);
        Rlgl.TexCoord2f(0, 0);
        Vertex(c - r + u);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose() => Raylib.UnloadTexture(sprite);
}
