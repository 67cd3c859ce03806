using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Raylib_cs;
using Material = Duskvane.Engine.Rendering.Material;

namespace Duskvane.Desktop.Rendering;

/// <summary>What a frame's lit programs need to know of its lights, fog and sun shadows.</summary>
/// <paramref name="LightViewProjection"/>: the shadow maps' light matrix, null when the frame has no sun shadows.
internal readonly record struct FrameLights(SceneLighting Lighting, Light? Sun, Vector3 Eye, float Far, List<Light> Spots, List<Light> Points, Matrix4x4? LightViewProjection, float ShadowTexel);

/// <summary>
/// The lit programs, one per <see cref="LitVariant"/>, compiled the first time a frame
/// needs one. A frame sets the lights once; each program gets them the first time a
/// material picks it in that frame, as every program keeps its own uniforms.
/// </summary>
internal sealed unsafe class LitPrograms : IDisposable
{
    private readonly Dictionary<LitVariant, (Shader Shader, Locations Loc)> programs = [];
    private Shader lit;
    private Locations loc = null!;
    private LitVariant frameVariant;
    private FrameLights? frameLights;
    private int frameStamp;

    /// <summary>Starts a frame (or a camera): its lights and features, for the programs picked from now on.</summary>
    public void BeginFrame(LitVariant variant, FrameLights lights)
    {
        frameVariant = variant;
        frameLights = lights;
        frameStamp++;
    }

    /// <summary>The program for a material, plain or instanced; the material uniforms set next go to it.</summary>
    public Shader Use(Material m, bool pattern, bool instanced)
    {
        (lit, loc) = Program(frameVariant with { Instanced = instanced, Pattern = pattern, Unlit = m.Unlit, Specular = !m.Unlit && m.Smoothness > 0 });
        if (loc.Stamp != frameStamp && frameLights is { } lights)
        {
            loc.Stamp = frameStamp;
            SetLightUniforms(lights);
        }
        return lit;
    }

    /// <summary>The material's own values for the program last picked by <see cref="Use"/>.</summary>
    public void SetMaterialUniforms(Material m, Vector3 objectScale)
    {
        SetVec4(loc.PatternColor, new Vector4(m.PatternColor.R, m.PatternColor.G, m.PatternColor.B, 1));
        SetFloat(loc.PatternScale, m.PatternScale);
        SetVec3(loc.Emission, SceneRenderer.ToVec(m.Emission));
        SetFloat(loc.Smoothness, Math.Clamp(m.Smoothness, 0, 1));
        SetVec3(loc.ObjScale, objectScale);
    }

    private void SetLightUniforms(in FrameLights frame)
    {
        var (lighting, sun, eye, far, spots, points, lightViewProjection, shadowTexel) = frame;
        SetVec3(loc.Ambient, SceneRenderer.ToVec(lighting.AmbientColor));
        SetVec3(loc.ViewPos, eye);
        if (sun is not null)
        {
            SetVec3(loc.SunDir, Vector3.Normalize(sun.Transform.Forward));
            SetVec3(loc.SunColor, SceneRenderer.ToVec(sun.Color) * sun.Intensity);
        }
        else
        {
            SetVec3(loc.SunColor, Vector3.Zero);
            SetVec3(loc.SunDir, -Vector3.UnitY);
        }
        if (spots.Count > 0)
        {
            SetVec3Array(loc.SpotPos, spots, s => s.Transform.Position);
            SetVec3Array(loc.SpotDir, spots, s => Vector3.Normalize(s.Transform.Forward));
            SetVec3Array(loc.SpotColor, spots, s => SceneRenderer.ToVec(s.Color) * s.Intensity);
            SetFloatArray(loc.SpotRange, spots, s => Math.Max(0.01f, s.Range));
            SetFloatArray(loc.SpotCos, spots, s => MathF.Cos(Math.Clamp(s.SpotAngle, 1, 179) * MathF.PI / 360f));
        }
        if (points.Count > 0)
        {
            SetVec3Array(loc.PointPos, points, s => s.Transform.Position);
            SetVec3Array(loc.PointColor, points, s => SceneRenderer.ToVec(s.Color) * s.Intensity);
            SetFloatArray(loc.PointRange, points, s => Math.Max(0.01f, s.Range));
        }
        var fogColor = lighting.Fog ? lighting.FogColor : (lighting.Sky == SkyKind.Solid ? lighting.SkyTop : lighting.SkyHorizon);
        SetVec3(loc.FogColor, SceneRenderer.ToVec(fogColor));
        var range = lighting.Fog
            ? new Vector2(Math.Min(lighting.FogStart, far * 0.8f), Math.Min(lighting.FogEnd, far))
            : new Vector2(far * 0.75f, far);
        SetVec2(loc.FogRange, range);
        if (lightViewProjection is { } lightVP)
        {
            Raylib.SetShaderValueMatrix(lit, loc.LightVP, Matrices.ToRaylib(lightVP));
            SetFloat(loc.ShadowTexel, shadowTexel);
        }
    }

    /// <summary>The lit program for a variant, compiled the first time a frame needs it.</summary>
    private (Shader Shader, Locations Loc) Program(LitVariant variant)
    {
        if (!programs.TryGetValue(variant, out var program))
        {
            var shader = Raylib.LoadShaderFromMemory(ShaderSource.LitVertex(variant.Instanced), ShaderSource.LitFragment(variant));
            if (variant.Instanced)
            {
                shader = Instanced(shader);
            }
            program = (shader, new Locations(shader));
            programs[variant] = program;
        }
        return program;
    }

    /// <summary>Tells Raylib's instanced draw where the program reads the instance matrices.</summary>
    internal static Shader Instanced(Shader shader)
    {
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSource.InstanceLocation;
        return shader;
    }

    private void SetFloat(int location, float value) => Raylib.SetShaderValue(lit, location, &value, ShaderUniformDataType.Float);

    private void SetVec2(int location, Vector2 value) => Raylib.SetShaderValue(lit, location, &value, ShaderUniformDataType.Vec2);

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(lit, location, &value, ShaderUniformDataType.Vec3);

    private void SetVec4(int location, Vector4 value) => Raylib.SetShaderValue(lit, location, &value, ShaderUniformDataType.Vec4);

    // The light lists are cut to the programs' array sizes, so the values fit on the stack.
    private void SetVec3Array(int location, List<Light> lights, Func<Light, Vector3> value)
    {
        Span<Vector3> a = stackalloc Vector3[lights.Count];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = value(lights[i]);
        }
        fixed (Vector3* p = a)
        {
            Raylib.SetShaderValueV(lit, location, p, ShaderUniformDataType.Vec3, a.Length);
        }
    }

    private void SetFloatArray(int location, List<Light> lights, Func<Light, float> value)
    {
        Span<float> a = stackalloc float[lights.Count];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = value(lights[i]);
        }
        fixed (float* p = a)
        {
            Raylib.SetShaderValueV(lit, location, p, ShaderUniformDataType.Float, a.Length);
        }
    }

    public void Dispose()
    {
        foreach (var (shader, _) in programs.Values)
        {
            Raylib.UnloadShader(shader);
        }
        programs.Clear();
    }

    private sealed class Locations(Shader s)
    {
        /// <summary>The frame whose lights the program holds.</summary>
        public int Stamp { get; set; } = -1;

        public int Ambient { get; } = Raylib.GetShaderLocation(s, "ambient");
        public int SunDir { get; } = Raylib.GetShaderLocation(s, "sunDir");
        public int SunColor { get; } = Raylib.GetShaderLocation(s, "sunColor");
        public int SpotPos { get; } = Raylib.GetShaderLocation(s, "spotPos[0]");
        public int SpotDir { get; } = Raylib.GetShaderLocation(s, "spotDir[0]");
        public int SpotColor { get; } = Raylib.GetShaderLocation(s, "spotColor[0]");
        public int SpotRange { get; } = Raylib.GetShaderLocation(s, "spotRange[0]");
        public int SpotCos { get; } = Raylib.GetShaderLocation(s, "spotCos[0]");
        public int PointPos { get; } = Raylib.GetShaderLocation(s, "pointPos[0]");
        public int PointColor { get; } = Raylib.GetShaderLocation(s, "pointColor[0]");
        public int PointRange { get; } = Raylib.GetShaderLocation(s, "pointRange[0]");
        public int ViewPos { get; } = Raylib.GetShaderLocation(s, "viewPos");
        public int FogColor { get; } = Raylib.GetShaderLocation(s, "fogColor");
        public int FogRange { get; } = Raylib.GetShaderLocation(s, "fogRange");
        public int ShadowTexel { get; } = Raylib.GetShaderLocation(s, "shadowTexel");
        public int LightVP { get; } = Raylib.GetShaderLocation(s, "lightVP");
        public int PatternColor { get; } = Raylib.GetShaderLocation(s, "patternColor");
        public int PatternScale { get; } = Raylib.GetShaderLocation(s, "patternScale");
        public int Emission { get; } = Raylib.GetShaderLocation(s, "emission");
        public int Smoothness { get; } = Raylib.GetShaderLocation(s, "smoothness");
        public int ObjScale { get; } = Raylib.GetShaderLocation(s, "objScale");
    }
}
