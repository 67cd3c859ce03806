using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Mesh = Duskvane.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Transform = Duskvane.Engine.Core.Transform;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The sun's shadow maps under one light view: the level's, kept until the sun or the
/// shadowed area moves, and the moving casters', drawn every frame. Where a second map
/// cannot be made, one map holds both and is drawn every frame.
/// </summary>
internal sealed class SunShadows : IDisposable
{
    private readonly Shader depth;
    private readonly Shader depthInstanced;
    private readonly RlMaterial depthMaterial;
    private readonly RlMaterial depthInstancedMaterial;
    private readonly InstanceGroups casterGroups = new();
    private ShadowMap? shadowMap;
    private ShadowMap? staticShadow;
    private (Vector3 Centre, Vector3 Dir, float Width, (long, int) Level) staticShadowFor;

    public SunShadows()
    {
        depth = Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex(false), ShaderSource.DepthFragment);
        depthInstanced = LitPrograms.Instanced(Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex(true), ShaderSource.DepthFragment));
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
    }

    /// <summary>The map the moving casters are drawn into (the only map when there is no level map).</summary>
    public ShadowMap? Moving => shadowMap;

    /// <summary>The level's cached map, or null when one map serves both.</summary>
    public ShadowMap? Level => staticShadow;

    /// <summary>The light's view and projection of the last maps drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Draw calls of the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws the sun's maps for this frame; false when the GPU cannot make a shadow map
    /// (then the caller turns shadows off).
    /// </summary>
    public bool Render(GameProcess process, QualityProfile profile, Light sun, Vector3 eye, Vector3 forward, float far, IReadOnlyList<MergedMesh> merged, (long, int) levelVersion, Func<Mesh, RlMesh> gpu)
    {
        DrawCalls = 0;
        var size = profile.ShadowMapSize;
        if (shadowMap is null || shadowMap.Size != size)
        {
            shadowMap?.Dispose();
            staticShadow?.Dispose();
            shadowMap = ShadowMap.Create(size);
            staticShadow = shadowMap is null ? null : ShadowMap.Create(size);
            staticShadowFor = default;
            if (shadowMap is null)
            {
                return false;
            }
        }
        // Cover the part of the world in front of the eye where shadows read best. The centre
        // moves in steps, so the level's shadows are drawn again only when it or the sun moves.
        var extent = Math.Min(far, 45f);
        var step = extent * 0.2f;
        var ahead = eye + (new Vector3(forward.X, 0, forward.Z) * (extent * 0.35f));
        var centre = new Vector3(MathF.Round(ahead.X / step) * step, MathF.Round(eye.Y / step) * step, MathF.Round(ahead.Z / step) * step);
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var rotation = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY) ?? Quaternion.Identity;
        var lightView = Matrices.View(centre - (dir * 150), rotation);
        var width = (extent * 1.4f) + step;
        var lightProjection = Matrices.Orthographic(width, width, 1, 300);
        LightViewProjection = lightView * lightProjection;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrices.ToRaylib(lightProjection));
        Rlgl.SetMatrixModelView(Matrices.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var lightFrustum = Frustum.From(LightViewProjection);
        var key = (centre, dir, width, levelVersion);
        var cached = staticShadow is not null;
        if (!cached || staticShadowFor != key)
        {
            staticShadowFor = key;
            BeginShadowTarget(cached ? staticShadow! : shadowMap, size);
            foreach (var m in merged)
            {
                if (!m.Material.Transparent && m.Detail != MergedDetail.Coarse && lightFrustum.Intersects(m.Min, m.Max))
                {
                    Raylib.DrawMesh(m.Mesh, depthMaterial, Matrix4x4.Identity);
                    DrawCalls++;
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        if (cached)
        {
            // The moving casters get a map of their own under the same light matrix: copying the
            // level's map under them each frame would make llvmpipe wait for the frame before.
            BeginShadowTarget(shadowMap, size);
        }
        // Only casters inside the light's box can darken anything the map covers; one
        // instanced draw per mesh, as depth does not care about looks.
        casterGroups.Clear();
        foreach (var r in process.Rendering.Renderers)
        {
            if (r.Enabled && !r.IsStatic && r.CastShadows && r.Mesh is { } m && r.Material is { Transparent: false, Unlit: false })
            {
                var t = r.Transform;
                var scale = t.LossyScale;
                var world = Matrices.World(t.Position, t.Rotation, scale);
                var (at, radius) = SceneRenderer.Sphere(m, world, scale);
                if (lightFrustum.Intersects(at, radius))
                {
                    casterGroups.Add(profile.CoarseCasters ? MeshDetail.Coarse(m) : m, null, world, 0);
                }
            }
        }
        foreach (var g in casterGroups.Groups)
        {
            Raylib.DrawMeshInstanced(gpu(g.Mesh), depthInstancedMaterial, g.Transforms, g.Count);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return true;
    }

    private static void BeginShadowTarget(ShadowMap target, int size)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
    }

    public void Dispose()
    {
        shadowMap?.Dispose();
        staticShadow?.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
    }
}
