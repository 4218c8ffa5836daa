namespace Terminus.Rendering;

/// <summary>GLSL 330 sources. The lit fragment stage is shared by merged static meshes and instanced movable ones.</summary>
internal static class Shaders
{
    private const string Common = """
        vec3 unpackRgb(float v) {
            float f = floor(v + 0.5);
            return vec3(floor(f / 65536.0), mod(floor(f / 256.0), 256.0), mod(f, 256.0)) / 255.0;
        }
        // Pattern coordinates in metres on the face's own plane, picked by the dominant normal axis.
        vec2 metricCoords(vec3 p, vec3 n) {
            vec3 a = abs(n);
            if (a.x >= a.y && a.x >= a.z) return vec2(p.z * sign(n.x), p.y);
            if (a.z >= a.y) return vec2(-p.x * sign(n.z), p.y);
            return vec2(p.x, p.z);
        }
        """;

    /// <summary>Merged static geometry: baked in world space, material carried per vertex.</summary>
    public const string StaticVs = "#version 330\n" + Common + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec2 fragPc;
        out vec4 fragLightPos;
        flat out vec4 fragBase;
        flat out vec3 fragPatternColor;
        flat out vec3 fragEmissive;
        flat out float fragPattern;
        flat out float fragSpecular;
        void main() {
            fragPos = vertexPosition;
            fragNormal = vertexNormal;
            fragUv = vertexTexCoord;
            fragPc = vertexTangent.xy;
            fragEmissive = unpackRgb(vertexTangent.z);
            fragPatternColor = unpackRgb(vertexTangent.w);
            fragBase = vertexColor;
            fragPattern = vertexTexCoord2.x;
            fragSpecular = vertexTexCoord2.y;
            // Sampling the shadow map a little off the surface keeps grazing faces from shadowing themselves.
            fragLightPos = lightVP * vec4(vertexPosition + vertexNormal * shadowOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Movable meshes drawn instanced: one material per batch, in uniforms.</summary>
    public const string InstancedVs = "#version 330\n" + Common + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // A fixed location shared by every instanced shader: a mesh's vertex array keeps the attribute set up
        // by the last instanced draw, which must never land on another shader's normals.
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        uniform vec4 baseColor;
        uniform vec3 patternColor;
        uniform vec3 emissive;
        uniform float pattern;
        uniform float patternScale;
        uniform float specular;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec2 fragPc;
        out vec4 fragLightPos;
        flat out vec4 fragBase;
        flat out vec3 fragPatternColor;
        flat out vec3 fragEmissive;
        flat out float fragPattern;
        flat out float fragSpecular;
        void main() {
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            // Inverse-transpose for a rotation times a scale, without an inverse.
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragUv = vertexTexCoord;
            fragPc = metricCoords(vertexPosition * sqrt(s2), vertexNormal) / patternScale;
            fragBase = baseColor;
            fragPatternColor = patternColor;
            fragEmissive = emissive;
            fragPattern = pattern;
            fragSpecular = specular;
            fragLightPos = lightVP * vec4(wp.xyz + fragNormal * shadowOffset, 1.0);
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// The lit fragment stage for one pattern kind. Software GL runs every branch of a fragment shader for every
    /// pixel, so each pattern gets its own program; surfaces outside the shadow map get one without the shadow
    /// tap, and the lamps are a loop of fixed length (unrolled, 0 where none reaches) rather than a counted one.
    /// </summary>
    public static string LitFs(bool hardwarePcf, int kind, bool shadowed, int lamps)
    {
        var t = new ShaderText();
        try
        {
            WriteLitFs(t, hardwarePcf, kind, shadowed, lamps);
            return t.ToString();
        }
        finally
        {
            t.Dispose();
        }
    }

    /// <summary>The same source as <see cref="LitFs"/>, written into native memory with no managed garbage.</summary>
    public static void WriteLitFs(ShaderText t, bool hardwarePcf, int kind, bool shadowed, int lamps)
    {
        t.Clear();
        t.Append("#version 330\n");
        if (hardwarePcf) t.Append("#define HW_PCF\n");
        t.Append("#define KIND ");
        t.Append(kind);
        t.Append("\n#define LAMPS ");
        t.Append(lamps);
        t.Append("\n");
        if (shadowed) t.Append("#define SHADOWED\n");
        t.Append(LitFsBody);
    }

    private const string LitFsBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec2 fragPc;
        in vec4 fragLightPos;
        flat in vec4 fragBase;
        flat in vec3 fragPatternColor;
        flat in vec3 fragEmissive;
        flat in float fragPattern;
        flat in float fragSpecular;
        out vec4 finalColor;

        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunIntensity;
        uniform float shadowStrength;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        // Fog closes completely at the view distance, where drawing stops: x is where it starts closing, y 1 / length.
        uniform vec2 fogClose;
        #ifdef HW_PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform sampler2D noiseMap;
        uniform float shadowTexel;
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];

        // A sine-free hash: software GL evaluates sin slowly.
        float hash(vec2 p) {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        // Value noise with one lattice cell per texel of a tiling 64 x 64 texture: one filtered fetch.
        float noise(vec2 p) { return texture(noiseMap, p / 64.0).r; }
        // 1 inside [lo, hi], 0 outside, with edges softened over one pixel so patterns do not shimmer.
        float band(float x, float lo, float hi) {
            float w = max(fwidth(x), 1e-4);
            return clamp((x - lo) / w + 0.5, 0.0, 1.0) * clamp((hi - x) / w + 0.5, 0.0, 1.0);
        }

        vec3 albedo(vec3 n, out float gloss) {
            vec3 base = fragBase.rgb;
            vec3 pc = fragPatternColor;
            gloss = fragSpecular;
        #if KIND == 1
            {
                // Windows on walls only; roofs stay plain.
                if (abs(n.y) > 0.5) return base;
                vec2 c = fract(fragPc);
                float pane = band(c.x, 0.18, 0.82) * band(c.y, 0.28, 0.82);
                float sill = band(c.x, 0.14, 0.86) * band(c.y, 0.22, 0.28);
                vec3 glass = pc * (0.75 + 0.35 * c.y) + 0.08 * hash(floor(fragPc));
                gloss = mix(gloss, 0.9, pane);
                return mix(mix(base, base * 0.8, sill), glass, pane);
            }
        #elif KIND == 2
            {
                float s = band(fract((fragPc.x + fragPc.y) * 0.5), 0.0, 0.5);
                return mix(base, pc, s);
            }
        #elif KIND == 3
            {
                float metresPerU = fwidth(fragPc.x) / max(fwidth(fragUv.x), 1e-6);
                float fromEdge = min(fragUv.x, 1.0 - fragUv.x) * metresPerU;
                float across = (fragUv.x - 0.5) * metresPerU;
                float edge = band(fromEdge, 0.25, 0.4);
                float dash = band(across, -0.08, 0.08) * band(fract(fragPc.y / 6.0), 0.0, 0.5);
                vec3 asphalt = base * (0.9 + 0.2 * noise(fragPc * 3.0));
                return mix(asphalt, pc, max(edge, dash));
            }
        #elif KIND == 4
            {
                vec2 f = fract(fragPc * 0.5);
                float a = band(f.x, 0.0, 0.5), b = band(f.y, 0.0, 0.5);
                return mix(base, pc, a * (1.0 - b) + b * (1.0 - a));
            }
        #elif KIND == 5
            {
                float v = noise(fragPc * 1.7) * 0.65 + noise(fragPc * 9.0) * 0.35;
                return mix(base, pc, smoothstep(0.25, 0.8, v));
            }
        #elif KIND == 6
            {
                vec2 b = fragPc * vec2(1.0, 2.0);
                float row = floor(b.y);
                float x = fract(b.x + 0.5 * mod(row, 2.0));
                float brick = band(x, 0.04, 0.96) * band(fract(b.y), 0.08, 0.92);
                return mix(pc, base * (0.9 + 0.2 * hash(vec2(floor(b.x + 0.5 * mod(row, 2.0)), row))), brick);
            }
        #else
            return base;
        #endif
        }

        float lit() {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015;
            float sum = 0.0;
        #ifdef HW_PCF
            // One fetch is already a bilinear 2 x 2 comparison: soft enough at this texel size, a quarter of four.
            return texture(shadowMap, vec3(p.xy, p.z - bias));
        #else
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return sum / 9.0;
        #endif
        }

        void main() {
            vec3 n = normalize(fragNormal);
            float gloss;
            vec3 a = albedo(n, gloss);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
        #ifdef SHADOWED
            float shade = ndl > 0.0 ? mix(1.0, lit(), shadowStrength * smoothstep(0.0, 0.2, ndl)) : 1.0;
        #else
            float shade = 1.0;
        #endif
            vec3 sun = sunColor * sunIntensity * ndl * shade;
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            vec3 spec = sunColor * sunIntensity * shade * gloss * pow(max(dot(n, h), 0.0), 48.0) * step(0.0, ndl);
            vec3 pts = vec3(0.0);
        #if LAMPS > 0
            for (int i = 0; i < LAMPS; i++) {
                vec3 d = pointPosRange[i].xyz - fragPos;
                float dist = length(d);
                float k = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                pts += pointColor[i] * k * k * max(dot(n, d / max(dist, 1e-4)), 0.0);
            }
        #endif
            vec3 c = a * (amb + sun + pts) + spec + fragEmissive;
            float dv = length(viewPos - fragPos);
            float fog = 1.0 - exp(-dv * fogDensity) * clamp(1.0 - (dv - fogClose.x) * fogClose.y, 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog), fragBase.a);
        }
        """;

    public const string DepthStaticVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVs = """
        #version 330
        in vec3 vertexPosition;
        // A fixed location shared by every instanced shader: a mesh's vertex array keeps the attribute set up
        // by the last instanced draw, which must never land on another shader's normals.
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Fast approximate anti-aliasing, for drivers that give no multisampled window (software GL under Xvfb).</summary>
    public const string FxaaFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.1)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    /// <summary>Stretches a scene drawn below the window's size back up, sharpened a little so edges stay crisp.</summary>
    public const string UpscaleFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float sharpen;
        out vec4 finalColor;
        void main() {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 around = texture(texture0, uv + vec2(texel.x, 0.0)).rgb + texture(texture0, uv - vec2(texel.x, 0.0)).rgb
                + texture(texture0, uv + vec2(0.0, texel.y)).rgb + texture(texture0, uv - vec2(0.0, texel.y)).rgb;
            finalColor = vec4(clamp(m + (m - around * 0.25) * sharpen, 0.0, 1.0), 1.0);
        }
        """;

    public const string SkyFs = """
        #version 330
        out vec4 finalColor;
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float tanHalfFov;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 d = normalize(camForward + camRight * ndc.x * tanHalfFov * resolution.x / resolution.y + camUp * ndc.y * tanHalfFov);
            float e = d.y;
            vec3 c = e >= 0.0 ? mix(horizon, zenith, pow(e, 0.6)) : mix(horizon, ground, clamp(-e * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
