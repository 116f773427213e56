using System.Reflection;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.World;

/// <summary>Where the lit program's values go.</summary>
internal readonly record struct LitLocations(
    int Model, int Normal, int ViewProj, int UvTransform, int ColDiffuse, int Emission, int Flags, int CameraPos, int SunDir, int SunColor,
    int AmbSky, int AmbEquator, int AmbGround, int FogColor, int FogParams, int Light, int ShadowParams, int ShadowBias, int Texture0, int ShadowMap);

/// <summary>Where the sky program's values go.</summary>
internal readonly record struct SkyLocations(int Viewport, int Right, int Up, int Forward, int Zenith, int Horizon, int SunDir, int SunColor);

/// <summary>
/// The world's GLSL programs (OpenGL 3.3), read from the <c>.glsl</c> files built into the program
/// (<c>World/Shaders</c>): the lit surfaces in one program per shadow kind, the shadow map's depth, the sky
/// and the edge smoothing. <see cref="Load"/> compiles them once the window's context exists;
/// <see cref="Unload"/> releases them before it closes.
/// </summary>
internal sealed class WorldPrograms
{
    /// <summary>The lit program without shadows.</summary>
    public const int Unshadowed = 0;

    /// <summary>The lit program with a four-tap shadow lookup ("High").</summary>
    public const int FourTapShadows = 1;

    /// <summary>The lit program with soft shadows, two filtered lookups that weigh the texels about the point (the top levels).</summary>
    public const int SoftShadows = 2;

    private const string ResourcePrefix = "Busline.Desktop.World.Shaders.";

    private readonly Shader[] _lit = new Shader[3];
    private readonly LitLocations[] _litLocations = new LitLocations[3];
    private bool _loaded;

    /// <summary>The lit program of a shadow kind (<see cref="Unshadowed"/>, <see cref="FourTapShadows"/>, <see cref="SoftShadows"/>).</summary>
    public Shader Lit(int kind) => _lit[kind];

    public LitLocations LitAt(int kind) => _litLocations[kind];

    public Shader Depth { get; private set; }

    public int DepthModel { get; private set; }

    public int DepthViewProj { get; private set; }

    public Shader Sky { get; private set; }

    public SkyLocations SkyAt { get; private set; }

    public Shader Fxaa { get; private set; }

    public int FxaaTexel { get; private set; }

    /// <summary>
    /// Compiles every program; false (after logging why) when one does not compile. With
    /// <paramref name="depthCompare"/> the lit programs read a shadow map that compares depths as it is read.
    /// </summary>
    public bool Load(bool depthCompare)
    {
        Unload();
        var defaultShader = Rlgl.GetShaderIdDefault();
        var litVertex = Source("lit.vert.glsl");
        var litFragment = Source("lit.frag.glsl");
        for (var kind = 0; kind < _lit.Length; kind++)
        {
            var defines = "#version 330\n#define SHADOW_KIND " + kind + "\n#define SHADOW_COMPARE " + (depthCompare ? 1 : 0) + "\n";
            _lit[kind] = Raylib.LoadShaderFromMemory(defines + litVertex, defines + litFragment);
        }
        Depth = Raylib.LoadShaderFromMemory(Source("depth.vert.glsl"), Source("depth.frag.glsl"));
        Sky = Raylib.LoadShaderFromMemory(Source("sky.vert.glsl"), Source("sky.frag.glsl"));
        Fxaa = Raylib.LoadShaderFromMemory(Source("screen.vert.glsl"), Source("fxaa.frag.glsl"));
        _loaded = true;
        var broken = Depth.Id == defaultShader || Sky.Id == defaultShader || Fxaa.Id == defaultShader;
        foreach (var lit in _lit)
        {
            broken |= lit.Id == defaultShader;
        }
        if (broken)
        {
            Log.Error("The world's shaders did not compile; the 3D view shows the sky only");
            return false;
        }

        for (var kind = 0; kind < _lit.Length; kind++)
        {
            var lit = _lit[kind];
            var loc = new LitLocations(
                Model: Raylib.GetShaderLocation(lit, "matModel"),
                Normal: Raylib.GetShaderLocation(lit, "matNormal"),
                ViewProj: Raylib.GetShaderLocation(lit, "matViewProj"),
                UvTransform: Raylib.GetShaderLocation(lit, "uvTransform"),
                ColDiffuse: Raylib.GetShaderLocation(lit, "colDiffuse"),
                Emission: Raylib.GetShaderLocation(lit, "emission"),
                Flags: Raylib.GetShaderLocation(lit, "materialFlags"),
                CameraPos: Raylib.GetShaderLocation(lit, "cameraPos"),
                SunDir: Raylib.GetShaderLocation(lit, "sunDir"),
                SunColor: Raylib.GetShaderLocation(lit, "sunColor"),
                AmbSky: Raylib.GetShaderLocation(lit, "ambSky"),
                AmbEquator: Raylib.GetShaderLocation(lit, "ambEquator"),
                AmbGround: Raylib.GetShaderLocation(lit, "ambGround"),
                FogColor: Raylib.GetShaderLocation(lit, "fogColor"),
                FogParams: Raylib.GetShaderLocation(lit, "fogParams"),
                Light: Raylib.GetShaderLocation(lit, "matLight"),
                ShadowParams: Raylib.GetShaderLocation(lit, "shadowParams"),
                ShadowBias: Raylib.GetShaderLocation(lit, "shadowBias"),
                Texture0: Raylib.GetShaderLocation(lit, "texture0"),
                ShadowMap: Raylib.GetShaderLocation(lit, "shadowMap"));
            _litLocations[kind] = loc;
            // The surface's texture is read from slot 0, the shadow map from slot 1.
            Rlgl.EnableShader(lit.Id);
            Uniforms.Set(loc.Texture0, 0);
            Uniforms.Set(loc.ShadowMap, 1);
        }
        Rlgl.DisableShader();
        DepthModel = Raylib.GetShaderLocation(Depth, "matModel");
        DepthViewProj = Raylib.GetShaderLocation(Depth, "matLightViewProj");
        SkyAt = new SkyLocations(
            Viewport: Raylib.GetShaderLocation(Sky, "viewport"),
            Right: Raylib.GetShaderLocation(Sky, "camRight"),
            Up: Raylib.GetShaderLocation(Sky, "camUp"),
            Forward: Raylib.GetShaderLocation(Sky, "camForward"),
            Zenith: Raylib.GetShaderLocation(Sky, "zenith"),
            Horizon: Raylib.GetShaderLocation(Sky, "horizon"),
            SunDir: Raylib.GetShaderLocation(Sky, "sunDir"),
            SunColor: Raylib.GetShaderLocation(Sky, "sunColor"));
        FxaaTexel = Raylib.GetShaderLocation(Fxaa, "texel");
        return true;
    }

    /// <summary>Releases the programs (before the context closes).</summary>
    public void Unload()
    {
        if (!_loaded)
        {
            return;
        }
        var defaultShader = Rlgl.GetShaderIdDefault();
        foreach (var lit in _lit)
        {
            UnloadOne(lit, defaultShader);
        }
        UnloadOne(Depth, defaultShader);
        UnloadOne(Sky, defaultShader);
        UnloadOne(Fxaa, defaultShader);
        Forget();
    }

    /// <summary>Forgets the programs without releasing them: their context is gone, and they with it.</summary>
    public void Forget()
    {
        Array.Clear(_lit);
        Depth = Sky = Fxaa = default;
        _loaded = false;
    }

    /// <summary>The text of one of the built-in GLSL files.</summary>
    public static string Source(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + name)
            ?? throw new InvalidOperationException($"The shader {name} is not built into the program.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void UnloadOne(Shader shader, uint defaultShader)
    {
        // A program that did not compile is raylib's default one, which raylib keeps.
        if (shader.Id != 0 && shader.Id != defaultShader)
        {
            Raylib.UnloadShader(shader);
        }
    }
}
