using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Material = Duskvane.Engine.Rendering.Material;
using Camera = Duskvane.Engine.Rendering.Camera;
using Mesh = Duskvane.Engine.Rendering.Mesh;
using EngineColor = Duskvane.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the engine's render world: each enabled
/// camera in depth order into its viewport, the sky or its clear colour, the
/// merged static geometry, the other renderers, transparent surfaces and the
/// particles. It reads the models and never changes them.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitPrograms programs = new();
    private readonly SunShadows sunShadows = new();
    private RlMaterial litMaterial;
    private bool drawingInstanced;
    private readonly InstanceGroups opaqueGroups = new();
    private readonly Dictionary<MaterialPattern, RlTexture> patterns = [];
    private readonly RlTexture white;
    private readonly ConditionalWeakTable<Engine.Rendering.Mesh, GpuMeshHandle> meshes = [];
    private readonly List<GpuMeshHandle> allMeshes = [];
    // Walls and scenery are merged per look and per region of this size (metres, square).
    private const float RegionSize = 12f;
    // Merged pieces handed to the rasteriser at a time (see DrawMerged).
    private const int FlushEveryMerged = 16;
    private int mergedDrawn;
    private readonly List<MergedMesh> merged = [];
    private readonly List<(MergedMesh Mesh, float Distance)> nearStatic = [];
    private readonly List<MergedMesh> spanningStatic = [];
    private readonly List<(MergedMesh Mesh, float Distance)> transparentStatic = [];
    private readonly ParticleDrawer particles;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> spots = [];
    private readonly List<Light> points = [];
    private (long Version, int Count) mergedFor = (-1, -1);
    private float pixelsPerUnitAtOne = 1000;

    public SceneRenderer()
    {
        litMaterial = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        foreach (var p in Enum.GetValues<MaterialPattern>().Where(p => p != MaterialPattern.None))
        {
            patterns[p] = LoadPattern(p);
        }
        particles = new ParticleDrawer();
    }

    /// <summary>What the current quality level draws.</summary>
    public QualityProfile Profile { get; set; } = QualityProfile.For(QualitySettings.DefaultLevel);

    /// <summary>Merged meshes made at the last scene change (for tests and the benchmark).</summary>
    public int MergedMeshCount => merged.Count(m => m.Detail != MergedDetail.Coarse);

    /// <summary>The framebuffer drawn into when it is not the window's (a full-screen entry drawn at its own size); 0 for the window.</summary>
    public uint TargetFramebuffer { get; set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(GameProcess process, int width, int height)
    {
        DrawCalls = 0;
        var world = process.Rendering;
        RebuildStaticIfChanged(world);
        FrameOrder.CamerasByDepth(world.Cameras, cameras);
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(10, 12, 16, 255));
            return;
        }
        var lighting = process.Scenes.Active.Lighting;
        var sun = Sun(world);
        foreach (var camera in cameras)
        {
            DrawCamera(process, camera, lighting, sun, width, height);
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    private static Light? Sun(RenderWorld world)
    {
        foreach (var l in world.Lights)
        {
            if (l.Enabled && l.Type == LightType.Directional)
            {
                return l;
            }
        }
        return null;
    }

    private void DrawCamera(GameProcess process, Camera camera, SceneLighting lighting, Light? sun, int width, int height)
    {
        var vp = camera.Viewport;
        var px = (int)MathF.Round(vp.X * width);
        var pw = Math.Max(1, (int)MathF.Round(vp.Z * width));
        var ph = Math.Max(1, (int)MathF.Round(vp.W * height));
        var pyBottom = (int)MathF.Round(vp.Y * height);
        var pyTop = height - pyBottom - ph;
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var far = Math.Min(camera.FarClip, Profile.DrawDistance);
        var view = Matrices.View(position, rotation);
        var projection = Matrices.Perspective(camera.FieldOfView, pw / (float)ph, camera.NearClip, Math.Max(camera.NearClip + 0.1f, far));

        SkyPass.Clear(camera, lighting, view * projection, px, pyTop, pw, ph);

        var sunOn = sun is not null && !(sun.Color.R + sun.Color.G + sun.Color.B <= 0) && sun.Intensity > 0;
        var shadows = sunOn && sun!.Shadows && Profile.Shadows;
        if (shadows)
        {
            if (sunShadows.Render(process, Profile, sun!, position, camera.Transform.Forward, far, merged, mergedFor, Gpu))
            {
                DrawCalls += sunShadows.DrawCalls;
            }
            else
            {
                process.Log.Warning("shadow map could not be made; the sun casts no shadows");
                Profile = Profile with { ShadowMapSize = 0 };
            }
            // The shadow passes leave the window's framebuffer bound.
            if (TargetFramebuffer != 0)
            {
                Rlgl.EnableFramebuffer(TargetFramebuffer);
            }
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport(px, pyBottom, pw, ph);
        Rlgl.SetMatrixProjection(Matrices.ToRaylib(projection));
        Rlgl.SetMatrixModelView(Matrices.ToRaylib(view));
        // Mirrored view: the outside of a mesh now faces GL's back, so cull GL's front.
        Rlgl.SetCullFace(0);
        SetFrameUniforms(process, lighting, sunOn ? sun : null, shadows, position, far);

        // Near to far, and the level-wide pieces (the ground) after everything standing on them:
        // llvmpipe tests depth before shading, so whatever is drawn later behind it costs little.
        var frustum = Frustum.From(view * projection);
        // Pixels a one-unit object covers one unit away, for choosing the detail of what is drawn.
        pixelsPerUnitAtOne = ph / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        CollectStatic(frustum, position, far);
        CollectDynamic(process.Rendering, frustum, position);
        foreach (var (m, _) in nearStatic)
        {
            DrawMerged(m);
        }
        DrawGroups();
        foreach (var m in spanningStatic)
        {
            DrawMerged(m);
        }
        if (transparent.Count > 0 || transparentStatic.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            transparentStatic.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (m, _) in transparentStatic)
            {
                DrawMerged(m);
            }
            transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (r, d) in transparent)
            {
                DrawRenderer(r, d);
            }
            Rlgl.EnableDepthMask();
        }

        DrawCalls += particles.Draw(process.Rendering.ParticleSystems, camera.Transform, Profile.ParticleDensity, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (TargetFramebuffer != 0)
        {
            Rlgl.Viewport(0, 0, width, height);
        }
        else
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    private void SetFrameUniforms(GameProcess process, SceneLighting lighting, Light? sun, bool shadows, Vector3 eye, float far)
    {
        // The lists are kept from frame to frame; the programs read them before the next camera refills them.
        spots.Clear();
        points.Clear();
        foreach (var l in process.Rendering.Lights)
        {
            if (l.Enabled && l.Intensity > 0)
            {
                (l.Type == LightType.Spot ? spots : l.Type == LightType.Point ? points : null)?.Add(l);
            }
        }
        FrameOrder.KeepNearest(spots, eye, ShaderSource.MaxSpots);
        FrameOrder.KeepNearest(points, eye, Math.Min(ShaderSource.MaxPoints, Profile.MaxPointLights));
        // Without scene fog, the far end of the draw distance still fades into the horizon so nothing pops.
        var fogOn = lighting.Fog || far < 1000;
        var moving = sunShadows.Moving;
        var withShadows = shadows && moving is not null;
        programs.BeginFrame(
            new LitVariant(spots.Count, points.Count, withShadows ? Profile.ShadowTaps : 0, fogOn, moving?.Compares == true, sunShadows.Level is null ? 1 : 2),
            new FrameLights(lighting, sun, eye, far, spots, points, withShadows ? sunShadows.LightViewProjection : null, withShadows ? 1f / moving!.Size : 0));
        SetShadowTextures(shadows);
    }

    private void SetShadowTextures(bool shadows)
    {
        if (shadows && sunShadows.Moving is { } moving)
        {
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = (sunShadows.Level ?? moving).Depth;
            litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = sunShadows.Level is null ? default : moving.Depth;
        }
        else
        {
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        }
    }

    private void DrawMerged(MergedMesh m)
    {
        SetMaterial(m.Material, Vector3.One);
        Raylib.DrawMesh(m.Mesh, litMaterial, Matrix4x4.Identity);
        DrawCalls++;
        // llvmpipe rasterises only what has been handed over: handing over the nearest pieces
        // early lets its threads shade them while this thread prepares the rest of the frame.
        if (++mergedDrawn % FlushEveryMerged == 0)
        {
            GlNative.Flush();
        }
    }

    /// <summary>How far the eye is from the nearest point of a merged mesh's bounds (0 inside them).</summary>
    private static float DistanceTo(MergedMesh m, Vector3 eye) => Vector3.Distance(eye, Vector3.Clamp(eye, m.Min, m.Max));

    private void CollectStatic(in Frustum frustum, Vector3 eye, float far)
    {
        nearStatic.Clear();
        spanningStatic.Clear();
        transparentStatic.Clear();
        foreach (var m in merged)
        {
            if (!frustum.Intersects(m.Min, m.Max))
            {
                continue;
            }
            // Transparent pieces are drawn after everything opaque, far to near and always in full detail.
            if (m.Material.Transparent)
            {
                if (m.Detail != MergedDetail.Coarse)
                {
                    transparentStatic.Add((m, DistanceTo(m, eye)));
                }
                continue;
            }
            if (m.SpansRegions)
            {
                if (m.Detail != MergedDetail.Coarse)
                {
                    spanningStatic.Add(m);
                }
                continue;
            }
            var d = DistanceTo(m, eye);
            if (d > far)
            {
                continue;
            }
            // A batch with round pieces is drawn in its coarse form once its widest one is small on screen.
            var coarse = m.WidestCoarsePiece * pixelsPerUnitAtOne < MeshDetail.CoarseBelowPixels * Math.Max(d, 0.01f);
            if (m.Detail == MergedDetail.Both || (m.Detail == MergedDetail.Coarse) == coarse)
            {
                nearStatic.Add((m, d));
            }
        }
        nearStatic.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    private void CollectDynamic(RenderWorld renderWorld, in Frustum frustum, Vector3 eye)
    {
        opaqueGroups.Clear();
        transparent.Clear();
        foreach (var r in renderWorld.Renderers)
        {
            if (!r.Enabled || r.IsStatic || r.Mesh is null || r.Material is null)
            {
                continue;
            }
            var t = r.Transform;
            var scale = t.LossyScale;
            var world = Matrices.World(t.Position, t.Rotation, scale);
            var (centre, radius) = Sphere(r.Mesh, world, scale);
            // The frustum's far plane is already the draw distance.
            if (!frustum.Intersects(centre, radius))
            {
                continue;
            }
            var distance = Vector3.Distance(centre, eye);
            if (r.Material.Transparent)
            {
                transparent.Add((r, distance));
            }
            else
            {
                opaqueGroups.Add(DrawnMesh(r.Mesh, radius, distance), r.Material, world, distance);
            }
        }
        opaqueGroups.SortNearFirst();
    }

    /// <summary>The opaque moving renderers, one instanced draw per mesh and look, nearest group first.</summary>
    private void DrawGroups()
    {
        if (opaqueGroups.Groups.Count == 0)
        {
            return;
        }
        drawingInstanced = true;
        foreach (var g in opaqueGroups.Groups)
        {
            SetMaterial(g.Material!, Vector3.One);
            Raylib.DrawMeshInstanced(Gpu(g.Mesh), litMaterial, g.Transforms, g.Count);
            DrawCalls++;
        }
        drawingInstanced = false;
    }

    /// <summary>The mesh to draw for an object of this radius at this distance: coarse when it is small on screen.</summary>
    private Mesh DrawnMesh(Mesh mesh, float radius, float distance) =>
        radius * 2 * pixelsPerUnitAtOne < MeshDetail.CoarseBelowPixels * Math.Max(distance, 0.01f) ? MeshDetail.Coarse(mesh) : mesh;

    /// <summary>A sphere around a mesh placed by a world matrix of that scale.</summary>
    internal static (Vector3 Centre, float Radius) Sphere(Mesh mesh, Matrix4x4 world, Vector3 scale)
    {
        var radius = Math.Max(Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax) * 0.5f, 0.01f) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return (Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world), radius);
    }

    private void DrawRenderer(MeshRenderer r, float distance)
    {
        var t = r.Transform;
        var scale = t.LossyScale;
        var world = Matrices.World(t.Position, t.Rotation, scale);
        SetMaterial(r.Material!, scale);
        Raylib.DrawMesh(Gpu(DrawnMesh(r.Mesh!, Sphere(r.Mesh!, world, scale).Radius, distance)), litMaterial, Matrices.ToRaylib(world));
        DrawCalls++;
    }

    private void SetMaterial(Material m, Vector3 objectScale)
    {
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        var pattern = m.Pattern != MaterialPattern.None && patterns.ContainsKey(m.Pattern);
        litMaterial.Shader = programs.Use(m, pattern, drawingInstanced);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = pattern ? patterns[m.Pattern] : white;
        programs.SetMaterialUniforms(m, objectScale);
    }

    private void RebuildStaticIfChanged(RenderWorld world)
    {
        var count = 0;
        foreach (var r in world.Renderers)
        {
            if (r.IsStatic && r.Enabled)
            {
                count++;
            }
        }
        if (mergedFor == (world.StaticVersion, count))
        {
            return;
        }
        mergedFor = (world.StaticVersion, count);
        foreach (var m in merged)
        {
            Raylib.UnloadMesh(m.Mesh);
        }
        merged.Clear();
        var pieces = new List<StaticPiece>();
        foreach (var r in world.Renderers)
        {
            if (r.IsStatic && r.Enabled && r.Mesh is { } m && r.Material is { } mat)
            {
                var t = r.Transform;
                pieces.Add(new StaticPiece(m, Matrices.World(t.Position, t.Rotation, t.LossyScale), mat));
            }
        }
        foreach (var batch in StaticBatcher.Merge(pieces, regionSize: RegionSize, coarse: MeshDetail.Coarse))
        {
            var hasCoarse = batch.CoarseChunks.Count > 0;
            foreach (var chunk in batch.Chunks)
            {
                merged.Add(new MergedMesh(GpuMesh.Upload(chunk), batch.Material, batch.Min, batch.Max, batch.SpansRegions, hasCoarse ? MergedDetail.Fine : MergedDetail.Both, batch.WidestCoarsePiece));
            }
            foreach (var chunk in batch.CoarseChunks)
            {
                merged.Add(new MergedMesh(GpuMesh.Upload(chunk), batch.Material, batch.Min, batch.Max, batch.SpansRegions, MergedDetail.Coarse, batch.WidestCoarsePiece));
            }
        }
    }

    private RlMesh Gpu(Engine.Rendering.Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var handle))
        {
            handle = new GpuMeshHandle(GpuMesh.Upload(mesh));
            meshes.Add(mesh, handle);
            allMeshes.Add(handle);
        }
        return handle.Mesh;
    }

    private static RlTexture LoadPattern(MaterialPattern pattern)
    {
        var texels = PatternImages.Texels(pattern).GetAwaiter().GetResult();
        RlTexture tex;
        fixed (byte* data = texels)
        {
            var img = new Image
            {
                Data = data,
                Width = PatternImages.Size,
                Height = PatternImages.Size,
                Mipmaps = PatternImages.MipLevels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Bilinear within the nearest mip level: software rasterisers pay dearly for full trilinear filtering.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    internal static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    internal static Vector3 ToVec(EngineColor c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public void Dispose()
    {
        foreach (var m in merged)
        {
            Raylib.UnloadMesh(m.Mesh);
        }
        foreach (var h in allMeshes)
        {
            Raylib.UnloadMesh(h.Mesh);
        }
        foreach (var t in patterns.Values)
        {
            Raylib.UnloadTexture(t);
        }
        Raylib.UnloadTexture(white);
        particles.Dispose();
        sunShadows.Dispose();
        programs.Dispose();
    }

    private sealed class GpuMeshHandle(RlMesh mesh)
    {
        public RlMesh Mesh { get; } = mesh;
    }
}
