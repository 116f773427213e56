using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using Color = Busline.Engine.Color;
using EngineMesh = Busline.Engine.Mesh;
using Material = Busline.Engine.Material;

namespace Busline.Desktop.World;

/// <summary>
/// Draws the 3D world of a run with raylib: every visible mesh renderer lit by the sun and a sky/ground
/// ambient, with distance fog into the horizon, then the sky behind it, sun shadows from a shadow map
/// (quality "High" and up) and edge smoothing (from "Very High"). The window's backend owns one and calls
/// <see cref="Draw"/> once a frame between BeginDrawing and the user interface; it paints every pixel of the
/// window itself. <see cref="Dispose"/> releases what it made on the GPU before the window closes.
/// </summary>
/// <remarks>
/// <para>A frame is a few passes, each owned by a part: the draw list (<see cref="DrawList"/>: what is near
/// enough and in view, and what throws shadows), the shadow map (<see cref="ShadowPass"/>), the picture
/// (<see cref="MainPass"/>: solid surfaces, the sky, see-through surfaces) drawn into the window or into the
/// picture that <see cref="PostProcess"/> smooths, at "High" the shadow map again, for the next frames, and
/// while the view moves into the next sun's box a part of that box's map of the casters that stand still
/// (<see cref="ShadowPass.Prepare"/>). The shadow map is only drawn again when what it shows has changed
/// (<see cref="ShadowPass.RefreshDue"/>). The
/// GLSL programs are <see cref="WorldPrograms"/>; the GPU copies of meshes and textures are <see cref="GpuCache"/>.</para>
/// <para>The engine's world is left-handed (x right, y up, z forward). Its projection maps that straight onto
/// OpenGL's clip space (x right, y up, depth increasing away from the camera), so nothing is mirrored; the
/// engine's front faces (clockwise on screen) are OpenGL's back faces, so culling removes OpenGL's front faces.
/// Nothing is allocated in a steady frame: draw lists are reused arrays and GPU copies are cached per object.</para>
/// </remarks>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly Vector3 DefaultSunTravel = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(40, -35, 0)));
    private static readonly Color DefaultSunColor = new(1f, 0.94f, 0.84f);

    private readonly GpuCache _cache = new();
    private readonly DrawList _list = new();
    private readonly WorldPrograms _programs = new();
    private readonly ShadowPass _shadows = new();
    private readonly ShadowLag _lag = new();
    private readonly MainPass _main = new();
    private readonly PostProcess _post = new();
    private bool _initTried;
    private bool _ready;
    private nint _window;
    private long _frame;

    /// <summary>What the last frame drew.</summary>
    public readonly record struct FrameStats(int Renderers, int Visible, int DrawCalls, int ShadowDrawCalls, int CulledByDistance, int CulledByFrustum, int Triangles, int ShadowTriangles);

    /// <summary>One drawing of the last frame: an index range of a mesh, its material and its place in the world.</summary>
    public readonly record struct DrawnItem(EngineMesh Mesh, int IndexStart, int IndexCount, Matrix4x4 Model, Material Material, bool Mirrored);

    /// <summary>What the last frame drew (for the benchmark and the debug overlay).</summary>
    public FrameStats LastFrame { get; private set; }

    /// <summary>The last drawn frame's world-to-clip matrix (row vectors, as the engine's matrices are).</summary>
    public Matrix4x4 LastViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Draws the world as the run's active camera sees it, or a plain sky when no camera is on.</summary>
    public void Draw(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _frame++;
        Rlgl.DrawRenderBatchActive();
        var world = runtime.FindService<RenderWorld>();
        var camera = world?.ActiveCamera;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if (world is null || camera is null || width <= 0 || height <= 0 || !EnsureReady())
        {
            Raylib.ClearBackground(Uniforms.ToRaylib(Camera.DefaultSky));
            LastFrame = new FrameStats(world?.Renderers.Count ?? 0, 0, 0, 0, 0, 0, 0, 0);
            return;
        }
        _cache.BeginFrame(_frame);

        var quality = world.Quality.Current;
        var env = world.Environment;
        var aspect = width / (float)height;
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var drawDistance = MathF.Max(1f, MathF.Min(quality.DrawDistance, camera.Far));
        var far = MathF.Min(camera.Far, drawDistance * 1.1f);
        var viewProj = camera.ViewMatrix * Camera.Perspective(camera.FieldOfView, aspect, camera.Near, far);
        LastViewProjection = viewProj;
        _list.View.Set(viewProj);

        var sun = world.Sun;
        var sunTravel = sun is null ? DefaultSunTravel : SafeDirection(sun.Direction);
        var sunDir = -sunTravel;
        var sunColor = sun is null ? Uniforms.Rgb(DefaultSunColor) * 0.8f : Uniforms.Rgb(sun.Color) * sun.Intensity;
        var shadowsWanted = quality.Shadows != ShadowQuality.Off && (sun?.Shadows ?? LightShadows.Soft) != LightShadows.None && sunDir.Y > 0.05f;
        var shadows = shadowsWanted && _shadows.Ensure(quality.ShadowResolution);
        var shadowView = default(ShadowMapView);
        var fit = default(ShadowFit);
        var prepare = false;
        if (shadows)
        {
            fit = _shadows.Fit(camPos, camRot, camera.FieldOfView, aspect, quality.ShadowDistance, sunTravel);
            (shadowView, prepare) = _shadows.Choose(fit);
            // Casters are gathered for the box grown by a step, so the still map of the next box can be drawn from them too.
            _list.Light.Set(shadowView.GatherViewProj);
        }

        // Pass 1: what is drawn, and what throws shadows.
        _list.Collect(world, camPos, drawDistance, quality.LodBias, shadows, _cache, camera.CullingMask, sunTravel, quality.ShadowDistance, ShadowPass.StillLayerKept(quality));

        // Pass 2: the shadow map, unless the one it holds still shows this frame's shadows, or (at "High") it
        // is drawn at the end of the frame.
        var shadowDraws = 0;
        var drawnLate = shadows && ShadowPass.DrawnLate(quality);
        var interval = ShadowPass.RefreshInterval(quality);
        var mapRead = shadowView;
        if (shadows)
        {
            var kept = _shadows.TryKept(out var keptView);
            if (kept && (drawnLate || !_shadows.Due(shadowView, _list.CasterSignature, interval)))
            {
                mapRead = keptView;
            }
            else
            {
                shadowDraws = _shadows.Draw(_list, _programs, shadowView, stillLayer: ShadowPass.StillLayerKept(quality));
                _shadows.Kept(shadowView, _list.CasterSignature);
                if (drawnLate)
                {
                    _lag.MapDrawn(_list);
                }
            }
        }

        if (drawnLate)
        {
            // A map drawn a frame or two ago is read where the moving surfaces stood then.
            _lag.Apply(_list, mapRead.ViewProj);
        }

        // Pass 3: the picture, into the window or into the picture that is smoothed.
        var target = _post.Begin(quality, width, height);
        Raylib.ClearBackground(Uniforms.ToRaylib(camera.ClearColor));
        SkyView? sky = camera.ClearFlags == CameraClearFlags.Sky
            ? new SkyView(width, height, camRot, camera.FieldOfView, aspect, camera.ClearColor, env.HorizonColor, sunDir, sunColor, SkyReach(camPos, drawDistance))
            : null;
        var frame = new MainPassFrame(viewProj, camPos, env, drawDistance, sunDir, sunColor, quality, shadows, mapRead, _shadows.Size, _shadows.DepthTexture);
        var draws = _main.Draw(_list, _programs, _cache, frame, sky);

        // Pass 4: edge smoothing onto the window.
        _post.End(target, _programs, width, height);

        // Pass 5 ("High"): the shadow map for the next frames, when it is due.
        if (drawnLate && _shadows.Due(shadowView, _list.CasterSignature, interval))
        {
            shadowDraws = _shadows.Draw(_list, _programs, shadowView, stillLayer: ShadowPass.StillLayerKept(quality));
            _shadows.Kept(shadowView, _list.CasterSignature);
            _lag.MapDrawn(_list);
        }
        // Pass 6: a part of the still casters' map for the box the view is moving into, when it is moving.
        if (prepare)
        {
            shadowDraws += _shadows.Prepare(_list, _programs, fit.View);
        }
        _shadows.EndFrame(shadows);

        LastFrame = new FrameStats(world.Renderers.Count, _list.Count, draws, shadowDraws, _list.CulledByDistance, _list.CulledByFrustum, _list.Triangles, _list.CasterTriangles);
        _cache.EndFrame();
    }

    /// <summary>
    /// Copies the main pass of the last frame into <paramref name="into"/> in the order it was drawn: solid
    /// surfaces first, then see-through ones. Empty when the last frame drew no world. The shadow pass and
    /// the sky are not part of it.
    /// </summary>
    public void CopyLastDrawList(List<DrawnItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (LastFrame.DrawCalls == 0)
        {
            return;
        }
        _list.CopyTo(into, _cache);
    }

    /// <summary>Releases every GPU object the renderer made (before the window closes).</summary>
    public void Dispose()
    {
        if (_ready || _initTried)
        {
            _cache.Unload();
            _shadows.Unload();
            _post.Unload();
            _programs.Unload();
        }
        _ready = false;
        _initTried = false;
    }

    private unsafe bool EnsureReady()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if ((_ready || _initTried) && window != _window)
        {
            // A new window means a new graphics context: everything made for the old one is gone with it.
            Forget();
        }
        _window = window;
        if (_ready || _initTried)
        {
            return _ready;
        }
        _initTried = true;
        if (!Raylib.IsWindowReady())
        {
            _initTried = false;
            return false;
        }
        _shadows.Load();
        _post.Load();
        if (!_programs.Load(_shadows.CompareSupported))
        {
            return false;
        }
        _cache.Load();
        _ready = true;
        return true;
    }

    private void Forget()
    {
        _cache.Forget();
        _shadows.Forget();
        _post.Forget();
        _programs.Forget();
        _ready = false;
        _initTried = false;
    }

    /// <summary>
    /// How far below the horizon the sky may show, as the sine of the angle: where the ground (at height 0)
    /// ends at the draw distance, seen from the camera's height, with five degrees to spare. From below the
    /// ground, anywhere.
    /// </summary>
    private static float SkyReach(Vector3 camPos, float drawDistance)
    {
        if (camPos.Y < 0f)
        {
            return 1f;
        }
        var angle = MathF.Atan2(camPos.Y, drawDistance) + 5f * MathUtil.Deg2Rad;
        return MathF.Sin(MathF.Min(angle, MathF.PI * 0.5f));
    }

    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : DefaultSunTravel;
}
