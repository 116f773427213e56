// The lit fragment program. It is loaded with "#version 330" and two definitions in front:
// SHADOW_KIND, 0 without shadows, 1 with one filtered shadow lookup, 2 with the soft two-lookup one; and
// SHADOW_COMPARE, 1 when the shadow map compares depths as it is read and blends four texels itself.
// The light at the surface comes from the vertex program; here are the texture, the shadow and the fog.
in vec2 fragAcross;
in vec2 fragUv;
#if SHADOW_KIND == 0
in vec4 fragLight;
#else
in vec4 fragAmbient;
in vec3 fragSun;
in vec3 fragShadow;
#endif
uniform sampler2D texture0;
#if SHADOW_COMPARE
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 fogColor;
uniform vec3 fogParams;       // start, 1 / (end - start), on
uniform vec4 shadowParams;    // on (0 or 1), map size, fade start, fade end
out vec4 finalColor;

#if SHADOW_KIND > 0
float shadowAt(vec3 p)
{
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float z = p.z;
    float size = shadowParams.y;
#if SHADOW_COMPARE
#if SHADOW_KIND == 1
    return texture(shadowMap, vec3(p.xy, z));
#else
    // Soft edges: two bilinear lookups half a texel either side along a diagonal, which weigh the 3x3
    // texels around the point but two opposite corners (each lookup blends four texels).
    float h = 0.5 / size;
    return 0.5 * (texture(shadowMap, vec3(p.xy + vec2(-h, -h), z)) + texture(shadowMap, vec3(p.xy + vec2(h, h), z)));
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
    vec4 base = texture(texture0, fragUv) * colDiffuse;
    // How far along the ground the surface is from the camera; seen from a few metres up, the height it
    // leaves out changes the fog by a hair.
    float dist = length(fragAcross);
#if SHADOW_KIND == 0
    vec4 light = fragLight;
#else
    vec3 sun = fragSun;
    float fade = clamp((dist - shadowParams.z) / (shadowParams.w - shadowParams.z), 0.0, 1.0);
    if (fade < 1.0) sun *= mix(shadowAt(fragShadow), 1.0, fade);
    vec4 light = vec4(fragAmbient.rgb + sun, fragAmbient.a);
#endif
    base.a *= light.a;
    vec3 color = base.rgb * light.rgb + emission;
    if (fogParams.z > 0.5)
    {
        float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0);
        color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
    }
    finalColor = vec4(color, base.a);
}
