namespace Duskvane.Desktop.Rendering;

/// <summary>The GLSL 330 programs: the lit surface shader and the depth-only shadow pass.</summary>
internal static class ShaderSource
{
    public const int MaxSpots = 4;
    public const int MaxPoints = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 objScale;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 planarPos;
        out vec3 planarNormal;
        out vec4 shadowPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            // Patterns are laid out from the object's own (scaled) space, so a long wall
            // shows many bricks and a merged mesh (already in world space) tiles seamlessly.
            planarPos = vertexPosition * objScale;
            planarNormal = vertexNormal;
            shadowPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_SPOTS 4
        #define MAX_POINTS 8
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 planarPos;
        in vec3 planarNormal;
        in vec4 shadowPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform float patternScale;
        uniform int usePattern;
        uniform vec3 emission;
        uniform int unlit;
        uniform float smoothness;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int spotCount;
        uniform vec3 spotPos[MAX_SPOTS];
        uniform vec3 spotDir[MAX_SPOTS];
        uniform vec3 spotColor[MAX_SPOTS];
        uniform float spotRange[MAX_SPOTS];
        uniform float spotCos[MAX_SPOTS];
        uniform int pointCount;
        uniform vec3 pointPos[MAX_POINTS];
        uniform vec3 pointColor[MAX_POINTS];
        uniform float pointRange[MAX_POINTS];
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            vec3 p = shadowPos.xyz / shadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec2 o = vec2(float(i & 1) - 0.5, float(i >> 1) - 0.5) * shadowTexel;
                lit += (p.z - bias > texture(texture1, p.xy + o).r) ? 0.0 : 1.0;
            }
            return lit * 0.25;
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (usePattern != 0)
            {
                vec3 an = abs(planarNormal);
                vec2 uv = an.y >= an.x && an.y >= an.z ? planarPos.xz : (an.x >= an.z ? planarPos.zy : planarPos.xy);
                float t = texture(texture0, uv * patternScale).r;
                base = mix(patternColor.rgb, colDiffuse.rgb, t);
            }
            vec3 color;
            if (unlit != 0)
            {
                color = base + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                float shininess = mix(8.0, 96.0, smoothness);
                float specStrength = 0.04 + 0.6 * smoothness;
                // Sky light from above, ground light from below: shapes keep their form in the shade.
                vec3 light = ambient * (0.75 + 0.25 * n.y);
                vec3 spec = vec3(0.0);
                float sunLambert = max(dot(n, -sunDir), 0.0);
                if (sunLambert > 0.0)
                {
                    float s = shadowsOn != 0 ? shadowFactor(n) : 1.0;
                    light += sunColor * sunLambert * s;
                    if (smoothness > 0.0)
                    {
                        vec3 h = normalize(-sunDir + v);
                        spec += sunColor * pow(max(dot(n, h), 0.0), shininess) * specStrength * s;
                    }
                }
                for (int i = 0; i < spotCount; i++)
                {
                    vec3 d = spotPos[i] - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float cone = dot(-l, spotDir[i]);
                    float edge = smoothstep(spotCos[i], mix(spotCos[i], 1.0, 0.35), cone);
                    float fall = clamp(1.0 - dist / spotRange[i], 0.0, 1.0);
                    float k = edge * fall * fall * max(dot(n, l), 0.0);
                    light += spotColor[i] * k;
                    if (smoothness > 0.0)
                    {
                        spec += spotColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * specStrength * edge * fall;
                    }
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i] - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    light += pointColor[i] * fall * fall * max(dot(n, l), 0.0);
                }
                color = base * light + spec + emission;
            }
            if (fogOn != 0)
            {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    public const string DepthVertex = """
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
