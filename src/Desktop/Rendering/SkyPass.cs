using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Camera = Duskvane.Engine.Rendering.Camera;

namespace Duskvane.Desktop.Rendering;

/// <summary>What a camera's viewport starts from: the sky gradient, a solid colour, only cleared depth, or nothing.</summary>
internal static class SkyPass
{
    public static void Clear(Camera camera, SceneLighting lighting, Matrix4x4 viewProjection, int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClear.Skybox:
                // Cleared to the horizon colour, which a clear fills for far less than a drawn rectangle.
                var horizon = SceneRenderer.ToRl(lighting.Sky == SkyKind.Solid ? lighting.SkyTop : lighting.SkyHorizon);
                Rlgl.ClearColor(horizon.R, horizon.G, horizon.B, 255);
                Rlgl.ClearScreenBuffers();
                DrawSky(camera, lighting, viewProjection, x, y, w, h);
                break;
            case CameraClear.SolidColor:
                var c = SceneRenderer.ToRl(camera.Background);
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                if (!GlNative.ClearDepth())
                {
                    Rlgl.ClearScreenBuffers();
                }
                break;
            case CameraClear.Nothing:
                break;
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The sky as a gradient over the cleared horizon colour: the horizon colour at the
    /// horizon line (found by projecting a far point straight ahead at eye height), the top
    /// colour above. Below the horizon the ground hides it, so it stays the horizon colour.
    /// </summary>
    private static void DrawSky(Camera camera, SceneLighting lighting, Matrix4x4 viewProjection, int x, int y, int w, int h)
    {
        var top = SceneRenderer.ToRl(lighting.SkyTop);
        var horizonColor = SceneRenderer.ToRl(lighting.Sky == SkyKind.Solid ? lighting.SkyTop : lighting.SkyHorizon);
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        var ndc = Matrices.Project(camera.Transform.Position + (flat * 1000), viewProjection);
        var horizon = y + (int)((1 - ((ndc.Y + 1) / 2)) * h);
        horizon = Math.Clamp(horizon, y, y + h);
        if (horizon > y)
        {
            Raylib.DrawRectangleGradientV(x, y, w, horizon - y, top, horizonColor);
        }
        Rlgl.DrawRenderBatchActive();
    }
}
