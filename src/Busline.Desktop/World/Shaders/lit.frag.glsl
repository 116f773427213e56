// The lit fragment program. It is loaded with "#version 330" and two definitions in front:
// SHADOW_KIND, 0 without shadows, 1 with a four-tap shadow lookup, 2 with the soft 3x3-texel one; and
// SHADOW_COMPARE, 1 when the shadow map compares depths as it is read and blends four texels itself.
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
