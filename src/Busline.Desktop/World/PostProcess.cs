using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.World;

/// <summary>Where a frame's world is drawn.</summary>
internal enum WorldTarget
{
    /// <summary>Straight into the window, edges as drawn.</summary>
    Window,

    /// <summary>Into a multisampled picture, resolved onto the window ("Ultra").</summary>
    Multisampled,

    /// <summary>Into a plain picture, copied onto the window through FXAA ("Very High").</summary>
    Fxaa,
}

/// <summary>
/// Edge smoothing. The window's picture is not multisampled, which a software rasteriser would pay for on
/// every pixel of every triangle and of the user interface. Levels with edge smoothing draw the world into
/// a picture of their own: "Ultra" a multisampled one resolved onto the window, "Very High" a plain one
/// copied across in one quad through FXAA. Levels without smoothing draw straight into the window.
/// On a software rasteriser (Mesa's llvmpipe) a multisampled picture costs more than the rest of the frame
/// several times over at any sample count, so there "Ultra" smooths through FXAA as well.
/// </summary>
internal sealed class PostProcess
{
    /// <summary>From this anti-aliasing sample count on, the world is drawn into a multisampled picture.</summary>
    private const int MultisampleFrom = 8;

    private readonly Multisample _multisample = new();
    private RenderTexture2D _sceneTarget;
    private int _sceneWidth;
    private int _sceneHeight;
    private bool _software;

    /// <summary>Looks at the driver (the window's context must exist).</summary>
    public void Load()
    {
        var renderer = GlDriver.Renderer();
        _software = GlDriver.IsSoftware(renderer);
        if (_software)
        {
            Log.Information("Drawing on a software rasteriser ({Renderer}): edges are smoothed by FXAA at every level that smooths them", renderer);
        }
    }

    /// <summary>Starts drawing the world into the picture this quality level smooths, or into the window.</summary>
    public WorldTarget Begin(QualityLevel quality, int width, int height)
    {
        if (quality.AntiAliasing >= MultisampleFrom && !_software && _multisample.Ensure(width, height, quality.AntiAliasing, out var msaa))
        {
            Raylib.BeginTextureMode(msaa);
            return WorldTarget.Multisampled;
        }
        if (quality.AntiAliasing > 0 && EnsureSceneTarget(width, height))
        {
            Raylib.BeginTextureMode(_sceneTarget);
            return WorldTarget.Fxaa;
        }
        return WorldTarget.Window;
    }

    /// <summary>Ends the world's drawing and puts the smoothed picture on the window.</summary>
    public unsafe void End(WorldTarget target, WorldPrograms programs, int width, int height)
    {
        if (target == WorldTarget.Window)
        {
            return;
        }
        Raylib.EndTextureMode();
        if (target == WorldTarget.Multisampled)
        {
            _multisample.ResolveToWindow();
            return;
        }
        var texel = new Vector2(1f / width, 1f / height);
        Rlgl.EnableShader(programs.Fxaa.Id);
        Rlgl.SetUniform(programs.FxaaTexel, &texel, (int)ShaderUniformDataType.Vec2, 1);
        Raylib.BeginShaderMode(programs.Fxaa);
        Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Releases the pictures (before the context closes).</summary>
    public void Unload()
    {
        if (_sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = default;
        }
        _multisample.Release();
    }

    /// <summary>Forgets the pictures without releasing them: their context is gone, and they with it.</summary>
    public void Forget()
    {
        _sceneTarget = default;
        _software = false;
        _multisample.Release(contextGone: true);
    }

    private bool EnsureSceneTarget(int width, int height)
    {
        if (_sceneTarget.Id != 0 && _sceneWidth == width && _sceneHeight == height)
        {
            return true;
        }
        if (_sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_sceneTarget);
        }
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        _sceneWidth = width;
        _sceneHeight = height;
        if (_sceneTarget.Id == 0)
        {
            return false;
        }
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }
}
