#version 330
// The shadow map: depth only, as the sun sees the casters.
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matLightViewProj;
void main()
{
    gl_Position = vec4(vertexPosition, 1.0) * matModel * matLightViewProj;
}
