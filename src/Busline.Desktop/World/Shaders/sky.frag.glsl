#version 330
// A gradient from the horizon up to the zenith, with a glow around the sun.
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
    float u = (1.0 - t) * (1.0 - t);
    vec3 c = mix(horizon, zenith, 1.0 - u * u);
    if (e < 0.0) c = mix(horizon, horizon * 0.93, clamp(-e * 3.0, 0.0, 1.0));
    // The sun's disc and glow as powers of s built by squaring (900 = 512 + 256 + 128 + 4, 40 = 32 + 8,
    // 6 = 4 + 2): a handful of multiplications a pixel instead of three exponentials.
    float s = max(dot(dir, sunDir), 0.0);
    float s2 = s * s;
    float s4 = s2 * s2;
    float s8 = s4 * s4;
    float s32 = s8 * s8 * s8 * s8;
    float s128 = s32 * s32 * s32 * s32;
    float s256 = s128 * s128;
    c += sunColor * (s256 * s256 * s256 * s128 * s4 * 1.5 + s32 * s8 * 0.18 + s4 * s2 * 0.06);
    finalColor = vec4(c, 1.0);
}
