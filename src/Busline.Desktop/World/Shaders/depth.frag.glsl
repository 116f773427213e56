#version 330
// Nothing is written but depth (the colour mask is off).
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
