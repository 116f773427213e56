using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.World;

/// <summary>How a shadow map was drawn: the sun's box projection, a map texel in metres and the box's depth range.</summary>
internal readonly record struct ShadowMapView(Matrix4x4 ViewProj, float TexelWorld, float DepthRange);

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun over the part of the view within the shadow
/// distance, filled with the draw list's casters. At "High" the map is drawn after the picture, for the
/// next frame (<see cref="DrawnLate"/>). It is drawn again only when what it shows has changed, and at
/// "High" at most every other frame (<see cref="RefreshDue"/>); until then the picture reads the map it
/// holds, through the view that map was drawn with.
/// </summary>
/// <remarks>
/// Most of what throws shadows stands still (the town's shadow pieces, <see cref="DrawItem.Still"/>), and
/// drawing it is most of the map's cost. So those casters are drawn into a map of their own, kept while
/// the sun's box stays where it is and they stay the same (<see cref="StillLayerDue"/>); a new map starts
/// as a copy of it, and only the casters that move (the buses, the cars, gates) are drawn over the copy.
/// The sun's box moves in steps of a quarter of its reach (<see cref="Fit(int, Vector3, Quaternion, float,
/// float, float, Vector3)"/>), made that much bigger so the view within the shadow distance is always
/// inside it: while the camera moves within a step, the still map is kept.
/// </remarks>
internal sealed class ShadowPass
{
    /// <summary>The sun's box moves in steps of this part of its reach.</summary>
    public const float BoxStep = 0.25f;

    private uint _fbo;
    private uint _depth;
    private uint _stillFbo;
    private uint _stillDepth;
    private bool _stillValid;
    private ShadowMapView _stillView;
    private long _stillCasters;
    private int _size;
    private bool _broken;
    private bool _keptValid;
    private ShadowMapView _kept;
    private long _keptCasters;
    private int _age;

    /// <summary>Whether the driver lets the map compare depths as it is read (one filtered lookup for four texels).</summary>
    public bool CompareSupported { get; private set; }

    /// <summary>The map's depth texture.</summary>
    public uint DepthTexture => _depth;

    /// <summary>The map's size in texels.</summary>
    public int Size => _size;

    /// <summary>
    /// At "High" the shadow map is drawn after the picture, for the next frame: reading a map drawn moments
    /// before makes a software rasteriser wait for it to finish. Shadows then trail their casters by a frame.
    /// </summary>
    public static bool DrawnLate(QualityLevel quality) => quality.Shadows == ShadowQuality.Low;

    /// <summary>
    /// The fewest frames between two drawings of the map: every other frame at "High" (a moving caster's
    /// shadow trails it by one or two frames), every frame at the top levels.
    /// </summary>
    public static int RefreshInterval(QualityLevel quality) => quality.Shadows == ShadowQuality.Low ? 2 : 1;

    /// <summary>
    /// Whether the map is drawn again: when there is none yet, or when what it shows has changed (the sun's
    /// box moved, or a caster moved, came or went) and <paramref name="interval"/> frames have passed since it
    /// was drawn. A map of nothing that changed would come out the same, so it is kept however old it is.
    /// </summary>
    public static bool RefreshDue(bool haveMap, int framesSinceDrawn, int interval, bool viewMoved, bool castersChanged)
        => !haveMap || ((viewMoved || castersChanged) && framesSinceDrawn >= interval);

    /// <summary>
    /// Whether the map of the casters that stand still is drawn again when the shadow map is: when there is
    /// none, or the sun's box moved, or the still casters changed (one came, went or was moved after all).
    /// Casters that move never make it due.
    /// </summary>
    public static bool StillLayerDue(bool haveStill, bool viewMoved, bool stillCastersChanged)
        => !haveStill || viewMoved || stillCastersChanged;

    /// <summary>Whether the driver can copy one depth map into another (the still casters' map is then kept).</summary>
    public bool CopySupported { get; private set; }

    /// <summary>Looks for the driver's depth comparison (the window's context must exist).</summary>
    public void Load()
    {
        CompareSupported = DepthCompare.Load();
        CopySupported = DepthCopy.Load();
    }

    /// <summary>The map, made or remade at this size; false when the driver cannot make one.</summary>
    public bool Ensure(int size)
    {
        if (_broken)
        {
            return false;
        }
        size = Math.Clamp(size, 256, 4096);
        if (_fbo != 0 && _size == size)
        {
            return true;
        }
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            _fbo = 0;
        }
        UnloadStill();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            _broken = true;
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        if (CompareSupported)
        {
            DepthCompare.Enable(depth);
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning("No shadow map on this graphics driver; shadows are off");
            Rlgl.UnloadFramebuffer(fbo);
            _broken = true;
            return false;
        }
        _fbo = fbo;
        _depth = depth;
        _keptValid = false;
        _size = size;
        if (CopySupported)
        {
            MakeStill(size);
        }
        return true;
    }

    /// <summary>The still casters' map, of the same format as the shadow map; without it every caster is drawn every time.</summary>
    private void MakeStill(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return;
        }
        _stillFbo = fbo;
        _stillDepth = depth;
        _stillValid = false;
    }

    private void UnloadStill()
    {
        if (_stillFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_stillFbo);
        }
        _stillFbo = 0;
        _stillDepth = 0;
        _stillValid = false;
    }

    /// <summary>The sun's box for this map's size (<see cref="Fit(int, Vector3, Quaternion, float, float, float, Vector3)"/>).</summary>
    public ShadowMapView Fit(Vector3 camPos, Quaternion camRot, float fov, float aspect, float shadowDistance, Vector3 sunTravel)
        => Fit(_size, camPos, camRot, fov, aspect, shadowDistance, sunTravel);

    /// <summary>
    /// The sun's box projection over the part of the view within the shadow distance. Its centre moves in
    /// steps of <see cref="BoxStep"/> of its reach, and the box is that much bigger, so the view within the
    /// shadow distance is inside it wherever the camera is within a step; the steps are whole shadow-map
    /// texels, so shadow edges stay still while the camera moves.
    /// </summary>
    public static ShadowMapView Fit(int size, Vector3 camPos, Quaternion camRot, float fov, float aspect, float shadowDistance, Vector3 sunTravel)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var halfH = shadowDistance * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        var halfW = halfH * aspect;
        var half = shadowDistance * 0.5f;
        var radius = MathF.Sqrt(half * half + halfW * halfW + halfH * halfH);
        var center = camPos + forward * half;
        var up = MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var toLight = Quaternion.Conjugate(MathUtil.LookRotation(sunTravel, up));
        var local = Vector3.Transform(center, toLight);
        // The centre is at most half a step from the view's centre along each of the box's axes.
        var reach = radius * (1f + BoxStep * 0.5f * MathF.Sqrt(2f));
        var texelWorld = 2f * reach / size;
        var step = MathF.Max(texelWorld, MathF.Round(radius * BoxStep / texelWorld) * texelWorld);
        local.X = MathF.Round(local.X / step) * step;
        local.Y = MathF.Round(local.Y / step) * step;
        local.Z = MathF.Round(local.Z / step) * step;
        var depthRange = radius + step + 150f;
        var view = Matrix4x4.CreateFromQuaternion(toLight) * Matrix4x4.CreateTranslation(-local);
        return new ShadowMapView(view * Camera.Orthographic(reach, reach, -depthRange, depthRange), texelWorld, depthRange);
    }

    /// <summary>The view the map now holds was drawn with, when it holds one.</summary>
    public bool TryKept(out ShadowMapView view)
    {
        view = _kept;
        return _keptValid;
    }

    /// <summary>Whether the map is drawn again this frame for <paramref name="view"/> and casters of <paramref name="casters"/> (<see cref="RefreshDue"/>).</summary>
    public bool Due(in ShadowMapView view, long casters, int interval)
        => RefreshDue(_keptValid, _age, interval, !_keptValid || view != _kept, casters != _keptCasters);

    /// <summary>Notes that the map was just drawn for <paramref name="view"/> and casters of <paramref name="casters"/>.</summary>
    public void Kept(in ShadowMapView view, long casters)
    {
        _kept = view;
        _keptCasters = casters;
        _keptValid = true;
        _age = 0;
    }

    /// <summary>Ends a frame: with no shadows drawn, whatever the map holds is out of date from now on.</summary>
    public void EndFrame(bool shadows)
    {
        if (!shadows)
        {
            _keptValid = false;
        }
        _age = Math.Min(_age + 1, 1 << 20);
    }

    /// <summary>
    /// Draws the casters into the map; the number of draw calls. The casters that stand still come from
    /// their own map, drawn again first when it is due (<see cref="StillLayerDue"/>).
    /// </summary>
    public int Draw(DrawList list, WorldPrograms programs, in ShadowMapView view)
    {
        var draws = 0;
        var still = _stillFbo != 0 && list.StillCasterCount > 0;
        if (still)
        {
            if (StillLayerDue(_stillValid, view != _stillView, list.StillCasterSignature != _stillCasters))
            {
                draws += DrawInto(_stillFbo, list, programs, view, clear: true, stillOnes: true, movingOnes: false);
                _stillView = view;
                _stillCasters = list.StillCasterSignature;
                _stillValid = true;
            }
            DepthCopy.Copy(_stillFbo, _fbo, _size);
        }
        else
        {
            _stillValid = false;
        }
        draws += DrawInto(_fbo, list, programs, view, clear: !still, stillOnes: !still, movingOnes: true);
        return draws;
    }

    private int DrawInto(uint fbo, DrawList list, WorldPrograms programs, in ShadowMapView view, bool clear, bool stillOnes, bool movingOnes)
    {
        var target = new RenderTexture2D { Id = fbo, Texture = new RlTexture { Width = _size, Height = _size } };
        Raylib.BeginTextureMode(target);
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.EnableShader(programs.Depth.Id);
        Rlgl.SetUniformMatrix(programs.DepthViewProj, view.ViewProj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides go into the map, so open shapes (signs, roofs, planes) cast too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        var model = programs.DepthModel;
        var draws = 0;
        for (var i = 0; i < list.CasterCount; i++)
        {
            ref var item = ref list.Caster(i);
            if (item.Still ? !stillOnes : !movingOnes)
            {
                continue;
            }
            Rlgl.SetUniformMatrix(model, item.Model);
            MainPass.DrawElements(item.Mesh, item.IndexStart, item.IndexCount);
            draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
        // Hand the state back as raylib's 2D drawing expects it (the map may be drawn last in the frame).
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return draws;
    }

    /// <summary>Releases the map (before the context closes).</summary>
    public void Unload()
    {
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
        }
        UnloadStill();
        Forget();
    }

    /// <summary>Forgets the map without releasing it: its context is gone, and the map with it.</summary>
    public void Forget()
    {
        _fbo = 0;
        _depth = 0;
        _size = 0;
        _broken = false;
        _keptValid = false;
        _stillFbo = 0;
        _stillDepth = 0;
        _stillValid = false;
    }

    /// <summary>
    /// Turns a depth texture into one that compares as it is read, so a single linear lookup filters the
    /// four nearest shadow-map texels. Raylib has no call for these texture settings, so they are set
    /// through the system's OpenGL library directly; without it the shader compares by hand.
    /// </summary>
    private static unsafe class DepthCompare
    {
        private const int Texture2D = 0x0DE1;
        private const int TextureCompareMode = 0x884C;
        private const int TextureCompareFunc = 0x884D;
        private const int CompareRefToTexture = 0x884E;
        private const int Lequal = 0x0203;
        private const int TextureMinFilter = 0x2801;
        private const int TextureMagFilter = 0x2800;
        private const int Linear = 0x2601;

        // The driver's entry point, the same for every context of the process.
        private static delegate* unmanaged<int, int, int, void> _texParameteri;

        public static bool Load()
        {
            if (_texParameteri != null)
            {
                return true;
            }
            var export = GlFunctions.Find("glTexParameteri");
            if (export == 0)
            {
                return false;
            }
            _texParameteri = (delegate* unmanaged<int, int, int, void>)export;
            return true;
        }

        public static void Enable(uint depthTexture)
        {
            Rlgl.EnableTexture(depthTexture);
            _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            _texParameteri(Texture2D, TextureCompareFunc, Lequal);
            _texParameteri(Texture2D, TextureMinFilter, Linear);
            _texParameteri(Texture2D, TextureMagFilter, Linear);
            Rlgl.DisableTexture();
        }
    }

    /// <summary>
    /// Copies one depth map into another of the same size and format, through the system's OpenGL library
    /// (raylib has no call for it): the shadow map starts as a copy of the still casters' map.
    /// </summary>
    private static unsafe class DepthCopy
    {
        private const int ReadFramebuffer = 0x8CA8;
        private const int DrawFramebuffer = 0x8CA9;
        private const int Framebuffer = 0x8D40;
        private const int DepthBufferBit = 0x0100;
        private const int Nearest = 0x2600;

        // The driver's entry point, the same for every context of the process.
        private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

        public static bool Load()
        {
            if (_blitFramebuffer != null)
            {
                return true;
            }
            var export = GlFunctions.Find("glBlitFramebuffer");
            if (export == 0)
            {
                return false;
            }
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)export;
            return true;
        }

        public static void Copy(uint from, uint to, int size)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, from);
            Rlgl.BindFramebuffer(DrawFramebuffer, to);
            _blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }
    }
}
