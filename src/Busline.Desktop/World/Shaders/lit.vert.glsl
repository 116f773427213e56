#version 330
// The world's lit surfaces. The engine's matrices are row-vector matrices uploaded as they are, so a
// vector multiplies them from the left: `v * matModel * matViewProj`.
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
