#version 330
// Fast approximate anti-aliasing on the finished picture: blends along edges found by their contrast.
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
