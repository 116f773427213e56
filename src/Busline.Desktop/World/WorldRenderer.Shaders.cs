namespace Busline.Desktop.World;

/// <summary>The world's GLSL programs (OpenGL 3.3), compiled when the first frame is drawn.</summary>
public static partial class WorldRenderer
{
    // The engine's matrices are row-vector matrices uploaded as they are, so in GLSL a vector
    // multiplies them from the left: `v * matModel * matViewProj`.

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matViewProj;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * matModel;
            fragWorld = world.xyz;
            fragNormal = (vec4(vertexNormal, 0.0) * matNormal).xyz;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Texture rows are stored top first; v runs up the picture.
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = world * matViewProj;
        }
        """;

    /// <summary>The lit fragment program: 0 without shadows, 1 with a four-tap shadow lookup, 2 with the soft 16-tap one.</summary>
    /// <remarks>With <paramref name="compare"/> the shadow map compares depths as it is read and blends the four texels itself.</remarks>
    private static string LitFragmentFor(int shadowKind, bool compare)
        => "#version 330\n#define SHADOW_KIND " + shadowKind + "\n#define SHADOW_COMPARE " + (compare ? 1 : 0) + "\n" + LitFragment;

    private const string LitFragment = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        #if SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 materialFlags;   // unlit, double-sided, receives shadows
        uniform vec3 cameraPos;
        uniform vec3 sunDir;          // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform vec3 fogParams;       // start, 1 / (end - start), on
        uniform mat4 matLight;
        uniform vec4 shadowParams;    // on (0 or 1), map size, fade start, fade end
        uniform vec2 shadowBias;      // shadow-map texel in metres, depth units per metre
        out vec4 finalColor;

        #if SHADOW_KIND > 0
        float shadowAt(vec3 world, vec3 n, float ndl)
        {
            // Push the lookup off the surface by a texel, and allow for the depth a sloped surface
            // spans across the filter's footprint, so lit surfaces never shadow themselves.
            float texel = shadowBias.x;
            float slope = clamp(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 0.0, 6.0);
        #if SHADOW_KIND == 1
            float reach = 1.0;
        #else
            float reach = 2.0;
        #endif
            vec4 lc = vec4(world + n * texel, 1.0) * matLight;
            vec3 p = lc.xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - texel * (0.5 + reach * slope) * shadowBias.y;
            float size = shadowParams.y;
        #if SHADOW_COMPARE
        #if SHADOW_KIND == 1
            return texture(shadowMap, vec3(p.xy, z));
        #else
            // Soft edges: a 3x3 texel box of bilinear lookups.
            float sum = 0.0;
            for (int y = -1; y <= 1; y++)
            {
                for (int x = -1; x <= 1; x++)
                {
                    sum += texture(shadowMap, vec3(p.xy + vec2(x, y) / size, z));
                }
            }
            return sum / 9.0;
        #endif
        #else
            vec2 t = p.xy * size - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) / size;
        #if SHADOW_KIND == 1
            // The four nearest texels, blended bilinearly.
            float inv = 1.0 / size;
            float s00 = step(z, texture(shadowMap, base).r);
            float s10 = step(z, texture(shadowMap, base + vec2(inv, 0.0)).r);
            float s01 = step(z, texture(shadowMap, base + vec2(0.0, inv)).r);
            float s11 = step(z, texture(shadowMap, base + vec2(inv, inv)).r);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #else
            // Soft edges: a 3x3 texel box, weighted bilinearly (4x4 taps).
            float sum = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += wx * wy * step(z, texture(shadowMap, base + vec2(x, y) / size).r);
                }
            }
            return sum / 9.0;
        #endif
        #endif
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 toCam = cameraPos - fragWorld;
            float dist = length(toCam);
            vec3 n = normalize(fragNormal);
            if (materialFlags.y > 0.5 && dot(n, toCam) < 0.0) n = -n;
            vec3 color = base.rgb;
            if (materialFlags.x < 0.5)
            {
                float sun = max(dot(n, sunDir), 0.0);
            #if SHADOW_KIND > 0
                if (sun > 0.0 && materialFlags.z > 0.5)
                {
                    float fade = clamp((dist - shadowParams.z) / (shadowParams.w - shadowParams.z), 0.0, 1.0);
                    if (fade < 1.0) sun *= mix(shadowAt(fragWorld, n, sun), 1.0, fade);
                }
            #endif
                vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                color = base.rgb * (amb + sunColor * sun);
            }
            color += emission;
            if (fogParams.z > 0.5)
            {
                float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matLightViewProj;
        void main()
        {
            gl_Position = vec4(vertexPosition, 1.0) * matModel * matLightViewProj;
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // Drawn through raylib's own quad batch, so it takes raylib's attribute and mvp names.
    private const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky's quad, pushed onto the far plane so that the depth test hides it behind everything drawn.
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    private const string SkyFragment = """
        #version 330
        uniform vec2 viewport;
        uniform vec3 camRight;    // scaled to the edge of the view
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float e = dir.y;
            float t = clamp(e, 0.0, 1.0);
            vec3 c = mix(horizon, zenith, 1.0 - pow(1.0 - t, 4.0));
            if (e < 0.0) c = mix(horizon, horizon * 0.93, clamp(-e * 3.0, 0.0, 1.0));
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 40.0) * 0.18 + pow(s, 6.0) * 0.06);
            finalColor = vec4(c, 1.0);
        }
        """;

    // Fast approximate anti-aliasing on the finished picture: blends along edges found by their contrast.
    private const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            const vec3 luma = vec3(0.299, 0.587, 0.114);
            // The picture is drawn 1:1, so this pixel and its diagonal neighbours are whole texels: read them
            // without filtering.
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec2 uv = (vec2(at) + 0.5) * texel;
            vec3 rgbM = texelFetch(texture0, at, 0).rgb;
            float lNW = dot(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb, luma);
            float lNE = dot(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb, luma);
            float lSW = dot(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb, luma);
            float lSE = dot(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb, luma);
            float lM = dot(rgbM, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // A software rasteriser runs both sides of a branch for every pixel, so there is no early way out
            // for pixels off an edge: every pixel takes the two taps along its edge direction, and keeps its own
            // colour where the contrast shows no edge.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            finalColor = vec4(lMax - lMin < max(0.0312, lMax * 0.125) ? rgbM : a, 1.0);
        }
        """;
}
