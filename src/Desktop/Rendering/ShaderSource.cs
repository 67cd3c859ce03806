namespace Duskvane.Desktop.Rendering;

/// <summary>
/// Which lit program a frame needs. llvmpipe pays for every loop and branch a
/// program contains, even ones a uniform would skip, so each light count and
/// feature gets its own program with fixed loops (unrolled by the compiler).
/// </summary>
/// <paramref name="ShadowCompare"/>: the shadow maps are depth-comparing textures, so each tap is already a filtered 2 x 2 test.
/// <paramref name="ShadowLayers"/>: 2 when the level's shadows and the moving casters' sit in two maps under one light matrix.
/// <paramref name="Instanced"/>: the vertex program takes a model matrix per instance.
/// The material's features are part of the variant too (a pattern, lights ignored, a specular
/// highlight): llvmpipe runs both sides of a branch for every pixel, whichever a uniform picks.
internal readonly record struct LitVariant(int Spots, int Points, int ShadowTaps, bool Fog, bool ShadowCompare = false, int ShadowLayers = 1, bool Instanced = false, bool Pattern = false, bool Unlit = false, bool Specular = false);

/// <summary>The GLSL 330 programs: the lit surface shader and the depth-only shadow pass.</summary>
internal static class ShaderSource
{
    public const int MaxSpots = 4;
    public const int MaxPoints = 8;

    /// <summary>Where instanced programs read each instance's model matrix (four attribute slots), clear of Raylib's own.</summary>
    public const int InstanceLocation = 8;

    /// <summary>
    /// The lit vertex program. The instanced one takes each instance's model matrix as an
    /// attribute and finds the object's scale (for patterns and normals) from its columns.
    /// </summary>
    public static string LitVertex(bool instanced) => $"#version 330\n#define INSTANCED {(instanced ? 1 : 0)}\n#define INSTANCE_LOCATION {InstanceLocation}\n" + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        #if INSTANCED
        layout(location = INSTANCE_LOCATION) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        #endif
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 planarPos;
        out vec3 planarNormal;
        out vec4 shadowPos;
        void main()
        {
        #if INSTANCED
            vec3 scale = vec3(length(instanceTransform[0].xyz), length(instanceTransform[1].xyz), length(instanceTransform[2].xyz));
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Rotation times scale: dividing by the scale twice leaves the inverse transpose.
            fragNormal = normalize(mat3(instanceTransform) * (vertexNormal / (scale * scale)));
            // Raylib's mvp has no model part for instanced draws.
            gl_Position = mvp * world;
        #else
            vec3 scale = objScale;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            // Patterns are laid out from the object's own (scaled) space, so a long wall
            // shows many bricks and a merged mesh (already in world space) tiles seamlessly.
            planarPos = vertexPosition * scale;
            planarNormal = vertexNormal;
            shadowPos = lightVP * world;
        }
        """;

    /// <summary>The lit fragment program for one variant: the counts become constants in front of the shared body.</summary>
    public static string LitFragment(LitVariant v)
    {
        var spots = Math.Clamp(v.Spots, 0, MaxSpots);
        var points = Math.Clamp(v.Points, 0, MaxPoints);
        var taps = v.ShadowTaps >= 4 ? 4 : v.ShadowTaps > 0 ? 1 : 0;
        return $"#version 330\n#define SPOTS {spots}\n#define POINTS {points}\n#define SHADOW_TAPS {taps}\n#define FOG {(v.Fog ? 1 : 0)}\n#define SHADOW_COMPARE {(v.ShadowCompare && taps > 0 ? 1 : 0)}\n#define SHADOW_LAYERS {(v.ShadowLayers == 2 ? 2 : 1)}\n"
            + $"#define PATTERN {(v.Pattern ? 1 : 0)}\n#define UNLIT {(v.Unlit ? 1 : 0)}\n#define SPECULAR {(v.Specular && !v.Unlit ? 1 : 0)}\n" + LitFragmentBody;
    }

    private const string LitFragmentBody = """
        #define SPOT_SLOTS (SPOTS > 0 ? SPOTS : 1)
        #define POINT_SLOTS (POINTS > 0 ? POINTS : 1)
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 planarPos;
        in vec3 planarNormal;
        in vec4 shadowPos;
        uniform sampler2D texture0;
        #if SHADOW_COMPARE
        uniform sampler2DShadow texture1;
        uniform sampler2DShadow texture2;
        #else
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        #endif
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform float patternScale;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 spotPos[SPOT_SLOTS];
        uniform vec3 spotDir[SPOT_SLOTS];
        uniform vec3 spotColor[SPOT_SLOTS];
        uniform float spotRange[SPOT_SLOTS];
        uniform float spotCos[SPOT_SLOTS];
        uniform vec3 pointPos[POINT_SLOTS];
        uniform vec3 pointColor[POINT_SLOTS];
        uniform float pointRange[POINT_SLOTS];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float shadowTexel;
        out vec4 finalColor;

        // The share of light reaching a point at depth z: the level's map, and the moving casters' over it.
        float shadowLookup(vec2 uv, float z)
        {
        #if SHADOW_COMPARE
            float s = texture(texture1, vec3(uv, z));
        #if SHADOW_LAYERS == 2
            s = min(s, texture(texture2, vec3(uv, z)));
        #endif
        #else
            float s = z > texture(texture1, uv).r ? 0.0 : 1.0;
        #if SHADOW_LAYERS == 2
            s = min(s, z > texture(texture2, uv).r ? 0.0 : 1.0);
        #endif
        #endif
            return s;
        }

        float shadowFactor(vec3 n)
        {
            vec3 p = shadowPos.xyz / shadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
        #if SHADOW_TAPS == 1
            return shadowLookup(p.xy, p.z - bias);
        #else
            // A filtered lookup already blends 2 x 2 texels, so its taps sit further apart.
            float spread = SHADOW_COMPARE == 1 ? 2.0 : 1.0;
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec2 o = (vec2(float(i & 1), float(i >> 1)) - 0.5) * spread * shadowTexel;
                lit += shadowLookup(p.xy + o, p.z - bias);
            }
            return lit * 0.25;
        #endif
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
        #if PATTERN
            vec3 an = abs(planarNormal);
            vec2 uv = an.y >= an.x && an.y >= an.z ? planarPos.xz : (an.x >= an.z ? planarPos.zy : planarPos.xy);
            float t = texture(texture0, uv * patternScale).r;
            base = mix(patternColor.rgb, colDiffuse.rgb, t);
        #endif
            vec3 color;
        #if UNLIT
            color = base + emission;
        #else
            {
                vec3 n = normalize(fragNormal);
        #if SPECULAR
                vec3 v = normalize(viewPos - fragPos);
                float shininess = mix(8.0, 96.0, smoothness);
                float specularStrength = 0.04 + 0.6 * smoothness;
        #endif
                // Sky light from above, ground light from below: shapes keep their form in the shade.
                vec3 light = ambient * (0.75 + 0.25 * n.y);
                vec3 specular = vec3(0.0);
                float sunLambert = max(dot(n, -sunDir), 0.0);
                if (sunLambert > 0.0)
                {
                #if SHADOW_TAPS > 0
                    float s = shadowFactor(n);
                #else
                    float s = 1.0;
                #endif
                    light += sunColor * sunLambert * s;
                #if SPECULAR
                    vec3 h = normalize(-sunDir + v);
                    specular += sunColor * pow(max(dot(n, h), 0.0), shininess) * specularStrength * s;
                #endif
                }
                for (int i = 0; i < SPOTS; i++)
                {
                    vec3 d = spotPos[i] - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float cone = dot(-l, spotDir[i]);
                    float edge = smoothstep(spotCos[i], mix(spotCos[i], 1.0, 0.35), cone);
                    float fall = clamp(1.0 - dist / spotRange[i], 0.0, 1.0);
                    float k = edge * fall * fall * max(dot(n, l), 0.0);
                    light += spotColor[i] * k;
                #if SPECULAR
                    specular += spotColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * specularStrength * edge * fall;
                #endif
                }
                for (int i = 0; i < POINTS; i++)
                {
                    vec3 d = pointPos[i] - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * fall * fall * max(dot(n, l), 0.0);
                }
                color = base * light + specular + emission;
            }
        #endif
        #if FOG
            float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f);
        #endif
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>The shadow pass's vertex program, plain or instanced (model matrix per instance).</summary>
    public static string DepthVertex(bool instanced) => instanced
        ? $$"""
        #version 330
        in vec3 vertexPosition;
        layout(location = {{InstanceLocation}}) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """
        : """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
