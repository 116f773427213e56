using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.World;

/// <summary>
/// How a shadow map was drawn: the sun's box projection, a map texel in metres and the box's depth range;
/// the box's centre as the sun sees it, how far it reaches either side, the step it moves in, and the
/// projection of the box grown by that step on every side (what casters are gathered for).
/// </summary>
internal readonly record struct ShadowMapView(Matrix4x4 ViewProj, float TexelWorld, float DepthRange, Vector3 Centre, float Reach, float Step, Matrix4x4 GatherViewProj);

/// <summary>The sun's box for a frame (<see cref="View"/>), and the sphere about the view within the shadow distance that any box used must hold, as the sun sees it.</summary>
internal readonly record struct ShadowFit(ShadowMapView View, Vector3 Ideal, float Radius);

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun over the part of the view within the shadow
/// distance, filled with the draw list's casters. At "High" the map is drawn after the picture, for the
/// next frame (<see cref="DrawnLate"/>). It is drawn again only when what it shows has changed, and at
/// "High" at most every other frame (<see cref="RefreshDue"/>); until then the picture reads the map it
/// holds, through the view that map was drawn with.
/// </summary>
/// <remarks>
/// Most of what throws shadows stands still (the town's shadow pieces, <see cref="DrawItem.Still"/>), and
/// drawing it is most of the map's cost. So where the map is drawn before the picture (from "Very High"
/// on), those casters are drawn into a map of their own, kept while the sun's box stays where it is and
/// they stay the same (<see cref="StillLayerDue"/>); a new map starts as a copy of it, and only the
/// casters that move (the buses, the cars, gates) are drawn over the copy.
/// The sun's box moves in steps of a quarter of its reach (<see cref="Fit(int, Vector3, Quaternion, float,
/// float, float, Vector3)"/>), made that much bigger so the view within the shadow distance is always
/// inside it: while the camera moves within a step, the still map is kept. When the box is due to step,
/// the old one still holds the view for a while (<see cref="Choose"/>): the still map of the new box is
/// drawn a part a frame at the end of the frames meanwhile (<see cref="Prepare"/>) and taken up once
/// whole, so stepping costs no frame more than the others.
/// </remarks>
internal sealed class ShadowPass
{
    /// <summary>The sun's box moves in steps of this part of its reach.</summary>
    public const float BoxStep = 0.25f;

    private uint _fbo;
    private uint _depth;
    /// <summary>The still map of the box the view moves into is drawn in this many parts, one a frame.</summary>
    public const int PreparedInParts = 4;

    private uint _stillFbo;
    private uint _stillDepth;
    private bool _stillValid;
    private ShadowMapView _stillView;
    private long _stillCasters;
    private bool _stillAdopt;
    private uint _nextFbo;
    private uint _nextDepth;
    private bool _nextActive;
    private ShadowMapView _nextView;
    private long _nextCasters;
    private int _nextParts;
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
    /// Whether the casters that stand still are kept in a map of their own (<see cref="StillLayerDue"/>): where
    /// the map is drawn before the picture. At "High" every caster is drawn each time instead, so only those
    /// whose shadow can be seen are gathered (<see cref="DrawList.Casts"/>).
    /// </summary>
    public static bool StillLayerKept(QualityLevel quality) => !DrawnLate(quality);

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

    /// <summary>
    /// Whether a box holds the sphere about the view within the shadow distance (across and in depth,
    /// leaving the depth it reaches towards the sun for casters).
    /// </summary>
    public static bool Holds(in ShadowMapView box, in ShadowFit fit)
    {
        var d = Vector3.Abs(fit.Ideal - box.Centre);
        return box.Reach > 0f && d.X + fit.Radius <= box.Reach && d.Y + fit.Radius <= box.Reach && d.Z + fit.Radius <= box.DepthRange - CasterReach;
    }

    /// <summary>
    /// The box a frame's shadow map is drawn with, and whether the still map of the fitted box is to be
    /// made ready meanwhile: the fitted box, unless a kept still map's box differs from it by a step at
    /// most and still holds the view, which is then used while the fitted box's still map is drawn.
    /// </summary>
    public static (ShadowMapView Use, bool Prepare) Choose(bool haveStill, in ShadowMapView still, in ShadowFit fit)
    {
        if (!haveStill || still == fit.View)
        {
            return (fit.View, false);
        }
        var apart = Vector3.Abs(fit.View.Centre - still.Centre);
        var slack = still.Step * 1.01f;
        var near = still.Step == fit.View.Step && still.Reach == fit.View.Reach && apart.X <= slack && apart.Y <= slack && apart.Z <= slack;
        return near && Holds(still, fit) ? (still, true) : (fit.View, false);
    }

    /// <summary>What the shadow map this frame is to be drawn with (<see cref="Choose"/>), from the still map this pass keeps.</summary>
    public (ShadowMapView Use, bool Prepare) Choose(in ShadowFit fit)
        => _stillFbo != 0 && _nextFbo != 0 ? Choose(_stillValid, _stillView, fit) : (fit.View, false);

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

    /// <summary>
    /// The still casters' maps (the one in use and the one made ready for the next box), of the same format
    /// as the shadow map; without them every caster is drawn every time.
    /// </summary>
    private void MakeStill(int size)
    {
        if (!MakeDepthTarget(size, out _stillFbo, out _stillDepth) || !MakeDepthTarget(size, out _nextFbo, out _nextDepth))
        {
            UnloadStill();
        }
        _stillValid = false;
        _nextActive = false;
    }

    private static bool MakeDepthTarget(int size, out uint fbo, out uint depth)
    {
        depth = 0;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            fbo = depth = 0;
            return false;
        }
        return true;
    }

    private void UnloadStill()
    {
        if (_stillFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_stillFbo);
        }
        if (_nextFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_nextFbo);
        }
        _stillFbo = _nextFbo = 0;
        _stillDepth = _nextDepth = 0;
        _stillValid = false;
        _nextActive = false;
    }

    /// <summary>How far towards the sun from the view a caster still throws its shadow into the map, in metres.</summary>
    private const float CasterReach = 150f;

    /// <summary>The sun's box for this map's size (<see cref="Fit(int, Vector3, Quaternion, float, float, float, Vector3)"/>).</summary>
    public ShadowFit Fit(Vector3 camPos, Quaternion camRot, float fov, float aspect, float shadowDistance, Vector3 sunTravel)
        => Fit(_size, camPos, camRot, fov, aspect, shadowDistance, sunTravel);

    /// <summary>
    /// The sun's box projection over the part of the view within the shadow distance. Its centre moves in
    /// steps of <see cref="BoxStep"/> of its reach, and the box is that much bigger, so the view within the
    /// shadow distance is inside it wherever the camera is within a step; the steps are whole shadow-map
    /// texels, so shadow edges stay still while the camera moves.
    /// </summary>
    public static ShadowFit Fit(int size, Vector3 camPos, Quaternion camRot, float fov, float aspect, float shadowDistance, Vector3 sunTravel)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var halfH = shadowDistance * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        var halfW = halfH * aspect;
        var half = shadowDistance * 0.5f;
        var radius = MathF.Sqrt(half * half + halfW * halfW + halfH * halfH);
        var center = camPos + forward * half;
        var up = MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var toLight = Quaternion.Conjugate(MathUtil.LookRotation(sunTravel, up));
        var ideal = Vector3.Transform(center, toLight);
        // The centre is at most half a step from the view's centre along each of the box's axes.
        var reach = radius * (1f + BoxStep * 0.5f * MathF.Sqrt(2f));
        var texelWorld = 2f * reach / size;
        var step = MathF.Max(texelWorld, MathF.Round(radius * BoxStep / texelWorld) * texelWorld);
        var local = new Vector3(MathF.Round(ideal.X / step) * step, MathF.Round(ideal.Y / step) * step, MathF.Round(ideal.Z / step) * step);
        var depthRange = radius + step + CasterReach;
        var view = Matrix4x4.CreateFromQuaternion(toLight) * Matrix4x4.CreateTranslation(-local);
        var gather = view * Camera.Orthographic(reach + step, reach + step, -depthRange - step, depthRange + step);
        var box = new ShadowMapView(view * Camera.Orthographic(reach, reach, -depthRange, depthRange), texelWorld, depthRange, local, reach, step, gather);
        return new ShadowFit(box, ideal, radius);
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
    /// Draws the casters into the map; the number of draw calls. With <paramref name="stillLayer"/> the
    /// casters that stand still come from their own map, drawn again first when it is due
    /// (<see cref="StillLayerDue"/>). Where the map is drawn after the picture ("High", <see cref="DrawnLate"/>)
    /// every caster is drawn instead: copying into the map the picture has just read makes a software
    /// rasteriser finish that picture first, which measured slower there than drawing the small map whole.
    /// </summary>
    public int Draw(DrawList list, WorldPrograms programs, in ShadowMapView view, bool stillLayer)
    {
        var draws = 0;
        var still = stillLayer && _stillFbo != 0 && list.StillCasterCount > 0;
        if (still)
        {
            if (_stillAdopt && _stillValid && view == _stillView)
            {
                // A still map made ready over the last frames was drawn from the casters gathered for the
                // box before it; those gathered for its own box are what it shows from now on.
                _stillCasters = list.StillCasterSignature;
            }
            _stillAdopt = false;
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

    /// <summary>
    /// Draws the next part of the still map for <paramref name="next"/>, the box the view is moving into
    /// (<see cref="Choose"/>); the number of draw calls. The frame's casters were gathered for the box in
    /// use grown by a step, which holds every caster of a box a step away. Once every part is drawn, the
    /// map is the one in use from the next frame; it starts again when the box or the still casters change.
    /// </summary>
    public int Prepare(DrawList list, WorldPrograms programs, in ShadowMapView next)
    {
        if (_nextFbo == 0 || list.StillCasterCount == 0)
        {
            return 0;
        }
        var start = !_nextActive || next != _nextView || list.StillCasterSignature != _nextCasters;
        if (start)
        {
            _nextActive = true;
            _nextView = next;
            _nextCasters = list.StillCasterSignature;
            _nextParts = 0;
        }
        var draws = DrawInto(_nextFbo, list, programs, next, clear: start, stillOnes: true, movingOnes: false, part: _nextParts);
        _nextParts++;
        if (_nextParts == PreparedInParts)
        {
            (_stillFbo, _nextFbo) = (_nextFbo, _stillFbo);
            (_stillDepth, _nextDepth) = (_nextDepth, _stillDepth);
            _stillView = next;
            _stillValid = true;
            _stillAdopt = true;
            _nextActive = false;
        }
        return draws;
    }

    private int DrawInto(uint fbo, DrawList list, WorldPrograms programs, in ShadowMapView view, bool clear, bool stillOnes, bool movingOnes, int part = -1)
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
        // Only the faces turned to the sun go into the map: of a closed shape they are the nearest to it
        // anyway, and the faces turned away would only be drawn to be hidden (on a software rasteriser the
        // map costs by the triangle). Double-sided surfaces go in from both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        var model = programs.DepthModel;
        var draws = 0;
        var stillSeen = 0;
        var sides = CullSides.None;
        for (var i = 0; i < list.CasterCount; i++)
        {
            ref var item = ref list.Caster(i);
            if (item.Still ? !stillOnes : !movingOnes)
            {
                continue;
            }
            // Drawn in parts: every still caster falls in one of them, by its place among the still ones.
            if (part >= 0 && item.Still && stillSeen++ % PreparedInParts != part)
            {
                continue;
            }
            SetSides(ref sides, SidesOf(item.Material.DoubleSided, item.Mirrored));
            Rlgl.SetUniformMatrix(model, item.Model);
            MainPass.DrawElements(item.Mesh, item.IndexStart, item.IndexCount);
            draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(MainPass.CullBack);
        Raylib.EndTextureMode();
        // Hand the state back as raylib's 2D drawing expects it (the map may be drawn last in the frame).
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return draws;
    }

    /// <summary>Which faces of a caster are left out of the map.</summary>
    internal enum CullSides
    {
        /// <summary>Nothing is left out: the culling is off.</summary>
        None,
        /// <summary>The faces turned away from the sun (OpenGL's front faces, as the engine's winding is the other way round).</summary>
        Front,
        /// <summary>The same faces of a mirrored caster, whose winding is turned over.</summary>
        Back,
    }

    /// <summary>What a caster leaves out of the map: nothing when double-sided, else its faces turned away from the sun.</summary>
    internal static CullSides SidesOf(bool doubleSided, bool mirrored)
        => doubleSided ? CullSides.None : mirrored ? CullSides.Back : CullSides.Front;

    private static void SetSides(ref CullSides current, CullSides wanted)
    {
        if (wanted == current)
        {
            return;
        }
        current = wanted;
        if (wanted == CullSides.None)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(wanted == CullSides.Front ? MainPass.CullFront : MainPass.CullBack);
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
        _stillFbo = _nextFbo = 0;
        _stillDepth = _nextDepth = 0;
        _stillValid = false;
        _nextActive = false;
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
