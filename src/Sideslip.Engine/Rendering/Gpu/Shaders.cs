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

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragPosLight;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPosition = wp.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPosLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragPosLight;
        uniform sampler2D texture0;
        uniform sampler2D texture1;   // the sun's depth map
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec4 fogParams;       // density, start, on, -
        uniform vec4 surface;         // finish (0 matte, 1 gloss, 2 chrome, 3 bare metal), unlit, shadows on, shadow strength
        uniform vec3 emission;
        uniform vec2 shadowParams;    // texel size, soft
        out vec4 finalColor;
        """ + SkyFunctions + """

        vec3 environment(vec3 r, float blur) {
            vec3 c = skyGradient(r);
            if (r.y < 0.0) c = mix(c, ambientGround * 1.3, clamp(-r.y * 6.0, 0.0, 1.0));
            return c + sunGlow(r) * (1.0 - blur);
        }

        float sunVisible(vec3 n, vec3 l) {
            if (surface.z < 0.5) return 1.0;
            vec3 p = fragPosLight.xyz / fragPosLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
            float lit = 0.0;
            if (shadowParams.y > 0.5) {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += (p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowParams.x).r) ? 0.0 : 1.0;
                lit /= 9.0;
            } else {
                lit = (p.z - bias > texture(texture1, p.xy).r) ? 0.0 : 1.0;
            }
            // Fade the shadow out toward the edge of the map instead of ending in a line.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge);
        }

        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 albedo = tex * colDiffuse * fragColor;
            vec3 v = normalize(viewPos - fragPosition);
            float dist = length(viewPos - fragPosition);
            vec3 col;
            if (surface.y > 0.5) {
                col = albedo.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = sunVisible(n, l);
                float shade = mix(1.0, vis, surface.w);
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 h = normalize(l + v);
                float ndh = max(dot(n, h), 0.0);
                float ndv = max(dot(n, v), 0.0);
                vec3 r = reflect(-v, n);
                vec3 sun = sunColor * ndl * shade;
                int finish = int(surface.x + 0.5);
                if (finish == 1) {          // gloss paint under a clear coat
                    float fres = 0.04 + 0.96 * pow(1.0 - ndv, 5.0);
                    vec3 base = albedo.rgb * (amb + sun);
                    col = mix(base, environment(r, 0.0), fres * 0.7) + sunColor * pow(ndh, 140.0) * 1.6 * shade;
                } else if (finish == 2) {   // chrome: the world mirrored, tinted by the colour
                    vec3 env = environment(r, 0.0) * mix(vec3(1.0), albedo.rgb, 0.5);
                    col = env * (0.55 + 0.45 * shade) + albedo.rgb * amb * 0.08 + sunColor * pow(ndh, 260.0) * 3.0 * shade;
                } else if (finish == 3) {   // bare metal: broad tinted highlight, soft reflection
                    vec3 env = environment(r, 1.0) * albedo.rgb * 0.45;
                    col = albedo.rgb * (amb * 0.55 + sun * 0.6) + env + albedo.rgb * sunColor * pow(ndh, 22.0) * 0.9 * shade;
                } else {                    // matte
                    col = albedo.rgb * (amb + sun) + sunColor * pow(ndh, 12.0) * 0.03 * shade;
                }
            }
            col += emission;
            if (fogParams.z > 0.5) {
                float fd = max(dist - fogParams.y, 0.0) * fogParams.x;
                float f = 1.0 - exp(-fd * fd);
                vec3 fc = fogColor + sunGlow(-v) * 0.6;
                col = mix(col, fc, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(col, albedo.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main() {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform float cloudTime;
        uniform vec3 cloudColor;
        out vec4 finalColor;
        """ + SkyFunctions + """

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        float fbm(vec2 p) {
            float s = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { s += a * noise(p); p = p * 2.03 + 17.0; a *= 0.5; }
            return s;
        }

        void main() {
            vec3 d = normalize(dir);
            vec3 col = skyGradient(d) + sunGlow(d);
            float s = dot(d, -sunDir);
            col += sunColor * 3.0 * smoothstep(sunSize - 0.00012, sunSize + 0.00012, s);
            if (d.y > 0.0) {
                // Flat cumulus layer: thicker toward the horizon, thinned by distance.
                vec2 uv = d.xz / (d.y + 0.12) * 1.6 + vec2(cloudTime * 0.01, 0.0);
                float c = smoothstep(0.5, 0.78, fbm(uv));
                c *= smoothstep(0.0, 0.25, d.y);
                vec3 lit = mix(cloudColor * 0.82, cloudColor, fbm(uv * 2.0 + 3.0));
                col = mix(col, lit + sunGlow(d) * 0.5, c * 0.85);
            }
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

    /// <summary>Scales the 3D picture to the window; with smoothing on, a light edge-aware blend (FXAA-style) removes stair steps.</summary>
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;      // 1 / source size
        uniform float smoothing; // 0 off, 1 on
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            if (smoothing < 0.5) { finalColor = vec4(m, 1.0); return; }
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
