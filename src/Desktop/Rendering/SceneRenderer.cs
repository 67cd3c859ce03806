using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Material = Duskvane.Engine.Rendering.Material;
using Camera = Duskvane.Engine.Rendering.Camera;
using Mesh = Duskvane.Engine.Rendering.Mesh;
using Transform = Duskvane.Engine.Core.Transform;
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
    private readonly Shader depth;
    private readonly Shader depthInstanced;
    private RlMaterial litMaterial;
    private RlMaterial depthMaterial;
    private RlMaterial depthInstancedMaterial;
    private bool drawingInstanced;
    private readonly InstanceGroups opaqueGroups = new();
    private readonly InstanceGroups casterGroups = new();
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
    private readonly ParticleDrawer particles;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    private (long Version, int Count) mergedFor = (-1, -1);
    private ShadowMap? shadowMap;
    private ShadowMap? staticShadow;
    private (Vector3 Centre, Vector3 Dir, float Width, (long, int) Level) staticShadowFor;
    private Matrix4x4 lightViewProjection = Matrix4x4.Identity;
    private float pixelsPerUnitAtOne = 1000;

    public SceneRenderer()
    {
        depth = Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex(false), ShaderSource.DepthFragment);
        depthInstanced = LitPrograms.Instanced(Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex(true), ShaderSource.DepthFragment));
        litMaterial = Raylib.LoadMaterialDefault();
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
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
    public int MergedMeshCount => merged.Count(m => m.Detail != Detail.Coarse);

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(GameProcess process, int width, int height)
    {
        DrawCalls = 0;
        var world = process.Rendering;
        RebuildStaticIfChanged(world);
        var cameras = world.Cameras.Where(c => c.Enabled).OrderBy(c => c.Depth).ToList();
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(10, 12, 16, 255));
            return;
        }
        var lighting = process.Scenes.Active.Lighting;
        var sun = world.Lights.FirstOrDefault(l => l.Enabled && l.Type == LightType.Directional);
        foreach (var camera in cameras)
        {
            DrawCamera(process, camera, lighting, sun, width, height);
        }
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

        Clear(camera, lighting, view * projection, px, pyTop, pw, ph);

        var sunOn = sun is not null && !(sun.Color.R + sun.Color.G + sun.Color.B <= 0) && sun.Intensity > 0;
        var shadows = sunOn && sun!.Shadows && Profile.Shadows;
        if (shadows)
        {
            RenderShadowMap(process, sun!, position, camera.Transform.Forward, far);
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
        var transparentStatic = merged.Where(m => m.Material.Transparent && m.Detail != Detail.Coarse && frustum.Intersects(m.Min, m.Max)).ToList();
        if (transparent.Count > 0 || transparentStatic.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            transparentStatic.Sort((a, b) => DistanceTo(b, position).CompareTo(DistanceTo(a, position)));
            foreach (var m in transparentStatic)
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
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static void Clear(Camera camera, SceneLighting lighting, Matrix4x4 viewProjection, int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClear.Skybox:
                // Cleared to the horizon colour, which a clear fills for far less than a drawn rectangle.
                var horizon = ToRl(lighting.Sky == SkyKind.Solid ? lighting.SkyTop : lighting.SkyHorizon);
                Rlgl.ClearColor(horizon.R, horizon.G, horizon.B, 255);
                Rlgl.ClearScreenBuffers();
                DrawSky(camera, lighting, viewProjection, x, y, w, h);
                break;
            case CameraClear.SolidColor:
                var c = ToRl(camera.Background);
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
        var top = ToRl(lighting.SkyTop);
        var horizonColor = ToRl(lighting.Sky == SkyKind.Solid ? lighting.SkyTop : lighting.SkyHorizon);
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

    private void SetFrameUniforms(GameProcess process, SceneLighting lighting, Light? sun, bool shadows, Vector3 eye, float far)
    {
        var spots = new List<Light>();
        var points = new List<Light>();
        foreach (var l in process.Rendering.Lights)
        {
            if (l.Enabled && l.Intensity > 0)
            {
                (l.Type == LightType.Spot ? spots : l.Type == LightType.Point ? points : null)?.Add(l);
            }
        }
        float Near(Light l) => Vector3.DistanceSquared(l.Transform.Position, eye);
        spots = [.. spots.OrderBy(Near).Take(ShaderSource.MaxSpots)];
        points = [.. points.OrderBy(Near).Take(Math.Min(ShaderSource.MaxPoints, Profile.MaxPointLights))];
        // Without scene fog, the far end of the draw distance still fades into the horizon so nothing pops.
        var fogOn = lighting.Fog || far < 1000;
        var withShadows = shadows && shadowMap is not null;
        programs.BeginFrame(
            new LitVariant(spots.Count, points.Count, withShadows ? Profile.ShadowTaps : 0, fogOn, shadowMap?.Compares == true, staticShadow is null ? 1 : 2),
            new FrameLights(lighting, sun, eye, far, spots, points, withShadows ? lightViewProjection : null, withShadows ? 1f / shadowMap!.Size : 0));
        SetShadowTextures(shadows);
    }

    private void SetShadowTextures(bool shadows)
    {
        if (shadows && shadowMap is not null)
        {
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = (staticShadow ?? shadowMap).Depth;
            litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = staticShadow is null ? default : shadowMap.Depth;
        }
        else
        {
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        }
    }

    private void RenderShadowMap(GameProcess process, Light sun, Vector3 eye, Vector3 forward, float far)
    {
        var size = Profile.ShadowMapSize;
        if (shadowMap is null || shadowMap.Size != size)
        {
            shadowMap?.Dispose();
            staticShadow?.Dispose();
            shadowMap = ShadowMap.Create(size);
            staticShadow = shadowMap is null ? null : ShadowMap.Create(size);
            staticShadowFor = default;
            if (shadowMap is null)
            {
                process.Log.Warning("shadow map could not be made; the sun casts no shadows");
                Profile = Profile with { ShadowMapSize = 0 };
                return;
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
        lightViewProjection = lightView * lightProjection;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrices.ToRaylib(lightProjection));
        Rlgl.SetMatrixModelView(Matrices.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var key = (centre, dir, width, mergedFor);
        var cached = staticShadow is not null;
        if (!cached || staticShadowFor != key)
        {
            staticShadowFor = key;
            BeginShadowTarget(cached ? staticShadow! : shadowMap, size);
            var lightFrustum = Frustum.From(lightViewProjection);
            foreach (var m in merged)
            {
                if (!m.Material.Transparent && m.Detail != Detail.Coarse && lightFrustum.Intersects(m.Min, m.Max))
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
        var casterFrustum = Frustum.From(lightViewProjection);
        casterGroups.Clear();
        foreach (var r in process.Rendering.Renderers)
        {
            if (r.Enabled && !r.IsStatic && r.CastShadows && r.Mesh is { } m && r.Material is { Transparent: false, Unlit: false })
            {
                var t = r.Transform;
                var world = Matrices.World(t.Position, t.Rotation, t.LossyScale);
                var (at, radius) = Sphere(m, world, t.LossyScale);
                if (casterFrustum.Intersects(at, radius))
                {
                    casterGroups.Add(MeshDetail.Coarse(m), null, world, 0);
                }
            }
        }
        foreach (var g in casterGroups.Groups)
        {
            Raylib.DrawMeshInstanced(Gpu(g.Mesh), depthInstancedMaterial, g.Transforms, g.Count);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static void BeginShadowTarget(ShadowMap target, int size)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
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

    private void CollectStatic(Frustum frustum, Vector3 eye, float far)
    {
        nearStatic.Clear();
        spanningStatic.Clear();
        foreach (var m in merged)
        {
            if (m.Material.Transparent || !frustum.Intersects(m.Min, m.Max))
            {
                continue;
            }
            if (m.SpansRegions)
            {
                if (m.Detail != Detail.Coarse)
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
            if (m.Detail == Detail.Both || (m.Detail == Detail.Coarse) == coarse)
            {
                nearStatic.Add((m, d));
            }
        }
        nearStatic.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    private void CollectDynamic(RenderWorld renderWorld, Frustum frustum, Vector3 eye)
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
    private static (Vector3 Centre, float Radius) Sphere(Mesh mesh, Matrix4x4 world, Vector3 scale)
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
        var c = m.Color;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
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
                merged.Add(new MergedMesh(GpuMesh.Upload(chunk), batch.Material, batch.Min, batch.Max, batch.SpansRegions, hasCoarse ? Detail.Fine : Detail.Both, batch.WidestCoarsePiece));
            }
            foreach (var chunk in batch.CoarseChunks)
            {
                merged.Add(new MergedMesh(GpuMesh.Upload(chunk), batch.Material, batch.Min, batch.Max, batch.SpansRegions, Detail.Coarse, batch.WidestCoarsePiece));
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
        var grey = PatternImages.Generate(pattern);
        var img = Raylib.GenImageColor(PatternImages.Size, PatternImages.Size, RlColor.White);
        var px = (RlColor*)img.Data;
        for (var i = 0; i < grey.Length; i++)
        {
            px[i] = new RlColor(grey[i], grey[i], grey[i], (byte)255);
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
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
        shadowMap?.Dispose();
        staticShadow?.Dispose();
        programs.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
    }

    /// <summary>One chunk of a merged batch; a batch with round pieces has a fine and a coarse set of chunks.</summary>
    private sealed record MergedMesh(RlMesh Mesh, Material Material, Vector3 Min, Vector3 Max, bool SpansRegions, Detail Detail, float WidestCoarsePiece);

    private enum Detail
    {
        Both,
        Fine,
        Coarse,
    }

    private sealed class GpuMeshHandle(RlMesh mesh)
    {
        public RlMesh Mesh { get; } = mesh;
    }
}
