using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>The GLSL 330 programs: lit surfaces (sun, ambient, specular by finish, shadows, fog), the sky, depth for shadows, and the final scaling pass with optional smoothing.</summary>
internal static class Shaders
{
    const string SkyFunctions = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform float sunSize;    // cosine of the disc's angular radius

        vec3 skyGradient(vec3 d) {
            float h = d.y;
            if (h >= 0.0) return mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            return mix(skyHorizon, skyGround, pow(clamp(-h * 4.0, 0.0, 1.0), 0.6));
        }

        vec3 sunGlow(vec3 d) {
            float s = max(dot(d, -sunDir), 0.0);
            return sunColor * (pow(s, 6.0) * 0.18 + pow(s, 60.0) * 0.35);
        }
        """;

    /// <summary>The vertex program of lit surfaces. With perVertexLight (plain matte surfaces) the sun, the ambient light, the fog
    /// and the emission are worked out per corner and only blended across the triangle: the ground, the road and the trees cover
    /// most of the screen, and a software rasteriser pays for every instruction per pixel.</summary>
    public static string LitVertexFor(bool perVertexLight) => "#version 330\n#define PERVERTEX " + (perVertexLight ? 1 : 0) + "\n" + LitVertexBody;

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        uniform vec3 viewPos;
        uniform vec4 fogParams;       // density, start, on, -
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 colDiffuse;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 shadowParams;    // texel size, depth units per metre, metres per texel
        out vec2 fragTexCoord;
        out vec4 fragPosLight;
        #if PERVERTEX
        out vec3 fragAmbient;         // ambient light times colour, faded by the fog
        out vec4 fragSun;             // sunlight times colour, faded by the fog; alpha
        out vec3 fragAdd;             // fog colour times fog amount, plus the faded emission
        #else
        out vec4 fragFog;             // fog colour and amount, worked out per vertex (it changes slowly across a surface)
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        #endif
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // The map is read a little off the surface, along its normal, more where the light grazes it: one map
            // texel covers a slanted strip of a wall or barrier, and read on the surface itself it shadows half of
            // that strip (a saw-tooth of stripes). The depth bias below handles the rest.
            float grazing = 1.0 - max(dot(n, -sunDir), 0.0);
            fragPosLight = lightVP * vec4(wp.xyz + n * shadowParams.z * (0.75 + 1.5 * grazing), 1.0);
            vec3 toEye = viewPos - wp.xyz;
            float dist = length(toEye);
            float fd = max(dist - fogParams.y, 0.0) * fogParams.x;
            float k = max(dot(-toEye / max(dist, 1e-4), -sunDir), 0.0);
            vec4 fog = vec4(fogColor + sunColor * (pow(k, 6.0) * 0.18 + pow(k, 60.0) * 0.35) * 0.6, (1.0 - exp(-fd * fd)) * fogParams.z);
        #if PERVERTEX
            vec4 c = vertexColor * colDiffuse;
            float ndl = max(dot(n, -sunDir), 0.0);
            float clear = 1.0 - fog.a;
            fragAmbient = c.rgb * mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * clear;
            fragSun = vec4(c.rgb * sunColor * ndl * clear, c.a);
            fragAdd = fog.rgb * fog.a + emission * clear;
            // The shadow bias (more where the light grazes the surface) goes in here, in the map's depth units.
            fragPosLight.z -= 2.0 * (0.03 + 0.12 * (1.0 - ndl)) * shadowParams.y * fragPosLight.w;
        #else
            fragPosition = wp.xyz;
            fragColor = vertexColor;
            fragNormal = n;
            fragFog = fog;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit surface program for one finish, shadow mode (0 none, 1 hard, 2 soft) and unlit flag. Each combination is its own
    /// program: a software renderer runs every branch of a shader, so choices made per material must not be branches.
    /// With compareShadows the depth map compares in the sampler (and filters the four results when soft), one fetch
    /// instead of four. perVertexLight must match the vertex program's (see <see cref="LitVertexFor"/>).</summary>
    public static string LitFragment(int finish, int shadow, bool unlit, bool compareShadows = false, bool perVertexLight = false) =>
        "#version 330\n#define FINISH " + finish + "\n#define SHADOW " + shadow + "\n#define UNLIT " + (unlit ? 1 : 0)
        + "\n#define COMPARE " + (compareShadows && shadow > 0 ? 1 : 0) + "\n#define PERVERTEX " + (perVertexLight ? 1 : 0) + "\n" + LitBody;

    static readonly string LitBody = """
        in vec2 fragTexCoord;
        in vec4 fragPosLight;
        #if PERVERTEX
        in vec3 fragAmbient;
        in vec4 fragSun;
        in vec3 fragAdd;
        #else
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragFog;
        #endif
        uniform sampler2D texture0;
        #if COMPARE
        uniform sampler2DShadow texture1;   // the sun's depth map, compared in the sampler
        #else
        uniform sampler2D texture1;   // the sun's depth map
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec4 fogParams;       // density, start, on, -
        uniform vec4 surface;         // -, -, -, shadow strength
        uniform vec3 emission;
        uniform vec3 shadowParams;    // texel size, depth units per metre, metres per texel
        out vec4 finalColor;
        """ + SkyFunctions + """

        vec3 environment(vec3 r, float blur) {
            vec3 c = skyGradient(r);
            c = mix(c, ambientGround * 1.3, clamp(-r.y * 6.0, 0.0, 1.0));
            return c + sunGlow(r) * (1.0 - blur);
        }

        #if SHADOW > 0
        // bias: depth units the surface is moved toward the sun before the test, so it does not shadow itself.
        float sunVisible(float bias) {
            vec3 p = fragPosLight.xyz / fragPosLight.w * 0.5 + 0.5;
            float z = p.z - bias;
        #if COMPARE
            // One fetch: the sampler compares (and, for soft shadows, blends the four nearest texels' results).
            float lit = texture(texture1, vec3(p.xy, z));
        #elif SHADOW == 2
            // Four neighbouring texels weighted by where the point falls between them: edges fade over one texel.
            float t = shadowParams.x;
            vec2 g = p.xy / t - 0.5;
            vec2 f = fract(g);
            vec2 base = (floor(g) + 0.5) * t;
            float a = step(z, texture(texture1, base).r), b = step(z, texture(texture1, base + vec2(t, 0.0)).r);
            float c = step(z, texture(texture1, base + vec2(0.0, t)).r), d = step(z, texture(texture1, base + vec2(t, t)).r);
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #else
            float lit = step(z, texture(texture1, p.xy).r);
        #endif
            // Fade out toward the edge of the map instead of ending in a line; nothing beyond it is shadowed.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0);
            return mix(1.0, lit, edge);
        }
        #endif

        void main() {
        #if PERVERTEX
            vec4 t = texture(texture0, fragTexCoord);
        #if SHADOW > 0
            float shade = mix(1.0, sunVisible(0.0), surface.w);
        #else
            float shade = 1.0;
        #endif
            finalColor = vec4(t.rgb * (fragAmbient + fragSun.rgb * shade) + fragAdd, t.a * fragSun.a);
        }
        #else
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #if UNLIT
            vec3 col = albedo.rgb;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
        #if SHADOW > 0
            // Bias in metres along the light (more where the light grazes the surface), turned into depth units.
            float shade = ndl > 0.0 ? mix(1.0, sunVisible((0.03 + 0.12 * (1.0 - ndl)) * shadowParams.y), surface.w) : 1.0;
        #else
            float shade = 1.0;
        #endif
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * ndl * shade;
        #if FINISH != 0
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float ndh = max(dot(n, h), 0.0);
        #endif
        #if FINISH == 1
            // Gloss paint under a clear coat.
            float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 col = mix(albedo.rgb * (amb + sun), environment(reflect(-v, n), 0.0), fres * 0.7) + sunColor * pow(ndh, 140.0) * 1.6 * shade;
        #elif FINISH == 2
            // Chrome: the world mirrored, tinted by the colour.
            vec3 env = environment(reflect(-v, n), 0.0) * mix(vec3(1.0), albedo.rgb, 0.5);
            vec3 col = env * (0.55 + 0.45 * shade) + albedo.rgb * amb * 0.08 + sunColor * pow(ndh, 260.0) * 3.0 * shade;
        #elif FINISH == 3
            // Bare metal: a broad highlight tinted by the colour and a soft reflection.
            vec3 env = environment(reflect(-v, n), 1.0) * albedo.rgb * 0.45;
            vec3 col = albedo.rgb * (amb * 0.55 + sun * 0.6) + env + albedo.rgb * sunColor * pow(ndh, 22.0) * 0.9 * shade;
        #else
            // Matte: diffuse only. It covers most of the screen (ground, road, trees), so every instruction counts.
            vec3 col = albedo.rgb * (amb + sun);
        #endif
        #endif
            col += emission;
            col = mix(col, fragFog.rgb, fragFog.a);
            finalColor = vec4(col, albedo.a);
        }
        #endif
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec3 dir;
        out vec2 uv;
        void main() {
            dir = vertexPosition;
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky dome: gradient and clouds come from a texture baked on the processor; only the sun disc is worked out per pixel.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        out vec4 finalColor;
        void main() {
            vec3 col = texture(texture0, uv).rgb;
            float s = dot(normalize(dir), -sunDir);
            col += sunColor * 3.0 * smoothstep(sunSize - 0.00012, sunSize + 0.00012, s);
            finalColor = vec4(col, 1.0);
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

    /// <summary>Scales the 3D picture to the window with a light edge-aware blend (FXAA-style) that removes stair steps.</summary>
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;      // 1 / source size
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), ((lnw + lsw) - (lne + lse)));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 0.0078125);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;
}
