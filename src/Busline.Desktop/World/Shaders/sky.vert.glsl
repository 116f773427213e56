#version 330
// The sky's quad, pushed onto the far plane so that the depth test hides it behind everything drawn.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
void main()
{
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w, p.w);
}
