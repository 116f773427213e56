// The world's lit surfaces, lit at their corners. The engine's matrices are row-vector matrices uploaded as
// they are, so a vector multiplies them from the left: `v * matModel * matViewProj`.
// Like the fragment program it is loaded with "#version 330" and SHADOW_KIND in front (see lit.frag.glsl).
// The sun and the sky/ground ambient depend only on the surface's direction, which is the same across a
// flat face, so they are worked out here, once a corner, instead of for every pixel; so is the place of the
// surface in the sun's shadow map, whose box projection interpolates exactly along the face.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matViewProj;
uniform vec4 uvTransform;
uniform vec3 materialFlags;   // unlit, double-sided, receives shadows
uniform vec3 cameraPos;
uniform vec3 sunDir;          // towards the sun
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambEquator;
uniform vec3 ambGround;
uniform mat4 matLight;
uniform vec2 shadowBias;      // shadow-map texel in metres, depth units per metre
// Where the surface is, across the ground from the camera: distance fog and the shadows' fade go by it. Two
// values rather than the whole place, which the rasteriser would carry to every pixel for one length.
out vec2 fragAcross;
out vec2 fragUv;
// The vertex colour times the light: without shadows all of it; with them, what lights the surface
// besides the sun (alpha: the vertex colour's), and what the sun adds where it is not shadowed.
#if SHADOW_KIND == 0
out vec4 fragLight;
#else
out vec4 fragAmbient;
out vec3 fragSun;
out vec3 fragShadow;          // the place in the shadow map (x, y) and the depth to compare (z)
#endif
void main()
{
    vec4 world = vec4(vertexPosition, 1.0) * matModel;
    fragAcross = world.xz - cameraPos.xz;
    vec3 n = normalize((vec4(vertexNormal, 0.0) * matNormal).xyz);
    if (materialFlags.y > 0.5 && dot(n, cameraPos - world.xyz) < 0.0) n = -n;
    float sun = max(dot(n, sunDir), 0.0);
    vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
    bool unlit = materialFlags.x > 0.5;
    vec3 ambient = unlit ? vertexColor.rgb : vertexColor.rgb * amb;
    vec3 sunLight = unlit ? vec3(0.0) : vertexColor.rgb * sunColor * sun;
#if SHADOW_KIND == 0
    fragLight = vec4(ambient + sunLight, vertexColor.a);
#else
    fragAmbient = vec4(ambient, vertexColor.a);
    fragSun = sunLight;
    // Push the lookup off the surface by a texel, and allow for the depth a sloped surface spans across
    // the filter's footprint, so lit surfaces never shadow themselves.
    float texel = shadowBias.x;
    float slope = clamp(sqrt(max(1.0 - sun * sun, 0.0)) / max(sun, 0.05), 0.0, 6.0);
#if SHADOW_KIND == 1
    float reach = 1.0;
#else
    float reach = 2.0;
#endif
    vec4 lc = vec4(world.xyz + n * texel, 1.0) * matLight;
    vec3 p = lc.xyz * 0.5 + 0.5;
    // Surfaces that take no shadows compare in front of everything, so they always read as lit.
    float z = materialFlags.z > 0.5 ? p.z - texel * (0.5 + reach * slope) * shadowBias.y : -10.0;
    fragShadow = vec3(p.xy, z);
#endif
    vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    // Texture rows are stored top first; v runs up the picture.
    fragUv = vec2(uv.x, 1.0 - uv.y);
    gl_Position = world * matViewProj;
}
