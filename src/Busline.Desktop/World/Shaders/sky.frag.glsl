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
    vec3 c = mix(horizon, zenith, 1.0 - pow(1.0 - t, 4.0));
    if (e < 0.0) c = mix(horizon, horizon * 0.93, clamp(-e * 3.0, 0.0, 1.0));
    float s = max(dot(dir, sunDir), 0.0);
    c += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 40.0) * 0.18 + pow(s, 6.0) * 0.06);
    finalColor = vec4(c, 1.0);
}
