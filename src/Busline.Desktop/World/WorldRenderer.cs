using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using Color = Busline.Engine.Color;
using Material = Busline.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Busline.Desktop.World;

/// <summary>
/// Draws the 3D world of a run with raylib: every visible mesh renderer lit by the sun and a sky/ground
/// ambient, with distance fog into the horizon, then the sky behind it, sun shadows from a shadow map
/// (quality "High" and up) and edge smoothing (from "Very High"). Call <see cref="Draw"/> once a frame between
/// BeginDrawing and the user interface; it paints every pixel of the window itself.
/// </summary>
/// <remarks>
/// The engine's world is left-handed (x right, y up, z forward). Its projection maps that straight onto
/// OpenGL's clip space (x right, y up, depth increasing away from the camera), so nothing is mirrored; the
/// engine's front faces (clockwise on screen) are OpenGL's back faces, so culling removes OpenGL's front faces.
/// Nothing is allocated in a steady frame: draw lists are reused arrays and GPU copies are cached per object.
/// </remarks>
public static unsafe partial class WorldRenderer
{
    /// <summary>What the last frame drew.</summary>
    public readonly record struct FrameStats(int Renderers, int Visible, int DrawCalls, int ShadowDrawCalls, int CulledByDistance, int CulledByFrustum, int Triangles, int ShadowTriangles);

    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>From this anti-aliasing sample count on, the world is drawn into a multisampled picture.</summary>
    private const int MultisampleFrom = 8;

    /// <summary>Triangles of solid surfaces between two flushes (see <see cref="GlFlush"/>); measured best around here.</summary>
    private const int FlushEveryTriangles = 6000;

    private static readonly Material DefaultMaterial = new("default", new Color(0.8f, 0.8f, 0.8f));
    private static readonly Vector3 DefaultSunTravel = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(40, -35, 0)));
    private static readonly Color DefaultSunColor = new(1f, 0.94f, 0.84f);

    private static bool _initTried;
    private static bool _ready;
    private static nint _window;
    private static long _frame;
    private static Shader _lit;
    private static readonly Shader[] LitVariants = new Shader[3];
    private static readonly LitLocations[] LitLocs = new LitLocations[3];
    private static Shader _depth;
    private static Shader _sky;
    private static Shader _fxaa;
    private static LitLocations _loc;
    private static int _litVariant;
    private static int _depthModel;
    private static int _depthViewProj;
    private static int _skyViewport, _skyRight, _skyUp, _skyForward, _skyZenith, _skyHorizon, _skySunDir, _skySunColor;
    private static int _fxaaTexel;
    private static RlTexture _white;

    private static uint _shadowFbo;
    private static uint _shadowDepth;
    private static int _shadowSize;
    private static bool _shadowBroken;
    private static bool _compareSupported;
    private static bool _lateValid;
    private static Matrix4x4 _lateViewProj;
    private static float _lateTexel, _lateRange;
    private static RenderTexture2D _sceneTarget;
    private static int _sceneWidth;
    private static int _sceneHeight;

    private static DrawItem[] _items = new DrawItem[1024];
    private static int _itemCount;
    private static DrawItem[] _casters = new DrawItem[1024];
    private static int _casterCount;
    private static ulong[] _opaqueKeys = new ulong[1024];
    private static int[] _opaqueOrder = new int[1024];
    private static int _opaqueCount;
    private static ulong[] _alphaKeys = new ulong[64];
    private static int[] _alphaOrder = new int[64];
    private static int _alphaCount;
    private static readonly Vector4[] ViewPlanes = new Vector4[6];
    private static readonly Vector4[] LightPlanes = new Vector4[6];

    /// <summary>What the last frame drew (for the benchmark and the debug overlay).</summary>
    public static FrameStats LastFrame { get; private set; }

    private struct LitLocations
    {
        public int Model, Normal, ViewProj, UvTransform, ColDiffuse, Emission, Flags, CameraPos, SunDir, SunColor,
            AmbSky, AmbEquator, AmbGround, FogColor, FogParams, Light, ShadowParams, ShadowBias, Texture0, ShadowMap;
    }

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public int IndexStart;
        public int IndexCount;
        public Matrix4x4 Model;
        public Matrix4x4 Normal;
        public float Distance;
        public float NearestDistance;
        public bool ReceiveShadows;
        public bool Mirrored;
    }

    /// <summary>Draws the world as the run's active camera sees it, or a plain sky when no camera is on.</summary>
    public static void Draw(Runtime runtime)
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
            Raylib.ClearBackground(ToRl(Camera.DefaultSky));
            LastFrame = new FrameStats(world?.Renderers.Count ?? 0, 0, 0, 0, 0, 0, 0, 0);
            return;
        }

        var quality = world.Quality.Current;
        var env = world.Environment;
        var aspect = width / (float)height;
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var drawDistance = MathF.Max(1f, MathF.Min(quality.DrawDistance, camera.Far));
        var far = MathF.Min(camera.Far, drawDistance * 1.1f);
        var viewProj = camera.ViewMatrix * Camera.Perspective(camera.FieldOfView, aspect, camera.Near, far);
        _lastViewProj = viewProj;
        ExtractPlanes(viewProj, ViewPlanes);

        var sun = world.Sun;
        var sunTravel = sun is null ? DefaultSunTravel : SafeDirection(sun.Direction);
        var sunDir = -sunTravel;
        var sunColor = sun is null ? ToVector(DefaultSunColor) * 0.8f : ToVector(sun.Color) * sun.Intensity;
        var shadowsWanted = quality.Shadows != ShadowQuality.Off && (sun?.Shadows ?? LightShadows.Soft) != LightShadows.None && sunDir.Y > 0.05f;
        var shadows = shadowsWanted && EnsureShadowMap(quality.ShadowResolution);
        var lightViewProj = Matrix4x4.Identity;
        var shadowTexelWorld = 0f;
        var shadowDepthRange = 1f;
        if (shadows)
        {
            lightViewProj = LightMatrix(camPos, camRot, camera.FieldOfView, aspect, quality.ShadowDistance, sunTravel, out shadowTexelWorld, out shadowDepthRange);
            ExtractPlanes(lightViewProj, LightPlanes);
        }

        Collect(world, camPos, drawDistance, quality.LodBias, shadows, out var culledDistance, out var culledFrustum);

        var shadowDraws = 0;
        var late = shadows && LateShadows(quality) && _lateValid;
        var mapViewProj = lightViewProj;
        var mapTexel = shadowTexelWorld;
        var mapRange = shadowDepthRange;
        if (late)
        {
            mapViewProj = _lateViewProj;
            mapTexel = _lateTexel;
            mapRange = _lateRange;
        }
        else if (shadows)
        {
            shadowDraws = DrawShadowMap(lightViewProj);
        }

        // The window's picture is not multisampled, which a software rasteriser would pay for on every pixel
        // of every triangle and of the user interface. Levels with edge smoothing draw the world into a
        // picture of their own: "Ultra" a multisampled one resolved onto the window, "Very High" a plain one
        // copied across in one quad through FXAA. Levels without smoothing draw straight into the window.
        var smooth = quality.AntiAliasing > 0;
        var msaaTarget = default(RenderTexture2D);
        var multisampled = quality.AntiAliasing >= MultisampleFrom && Multisample.Ensure(width, height, quality.AntiAliasing, out msaaTarget);
        var offscreen = smooth && !multisampled && EnsureSceneTarget(width, height);
        if (multisampled)
        {
            Raylib.BeginTextureMode(msaaTarget);
        }
        else if (offscreen)
        {
            Raylib.BeginTextureMode(_sceneTarget);
        }
        Raylib.ClearBackground(ToRl(camera.ClearColor));
        SkyView? sky = camera.ClearFlags == CameraClearFlags.Sky
            ? new SkyView(width, height, camRot, camera.FieldOfView, aspect, camera.ClearColor, env.HorizonColor, sunDir, sunColor)
            : null;
        var draws = DrawMain(viewProj, camPos, env, drawDistance, sunDir, sunColor, shadows, quality, mapViewProj, mapTexel, mapRange, sky);

        if (multisampled || offscreen)
        {
            Raylib.EndTextureMode();
        }

        if (multisampled)
        {
            Multisample.ResolveToWindow();
        }
        else if (offscreen)
        {
            var texel = new Vector2(1f / width, 1f / height);
            Rlgl.EnableShader(_fxaa.Id);
            Rlgl.SetUniform(_fxaaTexel, &texel, (int)ShaderUniformDataType.Vec2, 1);
            Raylib.BeginShaderMode(_fxaa);
            Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
            Raylib.EndShaderMode();
        }

        if (shadows && LateShadows(quality))
        {
            shadowDraws = DrawShadowMap(lightViewProj);
            _lateViewProj = lightViewProj;
            _lateTexel = shadowTexelWorld;
            _lateRange = shadowDepthRange;
            _lateValid = true;
        }
        else
        {
            _lateValid = false;
        }

        LastFrame = new FrameStats(world.Renderers.Count, _itemCount, draws, shadowDraws, culledDistance, culledFrustum, Triangles(_items, _itemCount), Triangles(_casters, _casterCount));
        if (_frame % 300 == 0)
        {
            EvictUnused();
        }
    }

    /// <summary>
    /// At "High" the shadow map is drawn after the picture, for the next frame: reading a map drawn moments
    /// before makes a software rasteriser wait for it to finish. Shadows then trail their casters by a frame.
    /// </summary>
    private static bool LateShadows(QualityLevel quality) => quality.Shadows == ShadowQuality.Low;

    /// <summary>Releases every GPU object the renderer made (before the window closes).</summary>
    public static void Unload()
    {
        if (!_ready)
        {
            return;
        }
        UnloadCaches();
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            _shadowFbo = 0;
            _shadowSize = 0;
        }
        if (_sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = default;
        }
        Multisample.Release();
        foreach (var lit in LitVariants)
        {
            Raylib.UnloadShader(lit);
        }
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_fxaa);
        Rlgl.UnloadTexture(_white.Id);
        _ready = false;
        _initTried = false;
    }

    // ---------------------------------------------------------------- passes

    /// <summary>Whether the camera is within the renderer's own distances (a detailed or a plain version of something).</summary>
    private static bool InLodRange(MeshRenderer r, float sqDistance, float lodBias)
    {
        var from = r.ShowFrom * lodBias;
        var until = r.ShowUntil * lodBias;
        return sqDistance >= from * from && (float.IsPositiveInfinity(until) || sqDistance < until * until);
    }

    private static void Collect(RenderWorld world, Vector3 camPos, float drawDistance, float lodBias, bool shadows, out int culledDistance, out int culledFrustum)
    {
        _itemCount = 0;
        _casterCount = 0;
        culledDistance = 0;
        culledFrustum = 0;
        var maxSq = drawDistance * drawDistance;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }
            var bounds = r.WorldBounds;
            var sqDistance = bounds.SqrDistance(camPos);
            if (!InLodRange(r, sqDistance, lodBias))
            {
                culledDistance++;
                continue;
            }
            var inRange = sqDistance <= maxSq;
            var inView = inRange && !r.ShadowsOnly && Inside(ViewPlanes, bounds);
            var caster = shadows && r.CastShadows && Inside(LightPlanes, bounds);
            if (!inView)
            {
                if (inRange)
                {
                    culledFrustum++;
                }
                else
                {
                    culledDistance++;
                }
                if (!caster)
                {
                    continue;
                }
            }
            var gpu = MeshFor(r.Mesh!);
            if (gpu is null)
            {
                continue;
            }
            var mesh = r.Mesh!;
            var model = r.Transform.LocalToWorld;
            var normal = Matrix4x4.Identity;
            if (inView && Matrix4x4.Invert(model, out var inverse))
            {
                normal = Matrix4x4.Transpose(inverse);
            }
            var distance = Vector3.Distance(camPos, bounds.Center);
            // A negative scale turns the picture of every triangle over, so its faces cull the other way.
            var mirrored = inView && model.GetDeterminant() < 0;
            var runOpen = false;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var sub = mesh.SubMeshes[s];
                if (sub.IndexCount == 0)
                {
                    continue;
                }
                var material = r.MaterialFor(s) ?? DefaultMaterial;
                var item = new DrawItem
                {
                    Mesh = gpu,
                    Material = material,
                    IndexStart = sub.IndexStart,
                    IndexCount = sub.IndexCount,
                    Model = model,
                    Normal = normal,
                    Distance = distance,
                    NearestDistance = MathF.Sqrt(sqDistance),
                    ReceiveShadows = r.ReceiveShadows,
                    Mirrored = mirrored,
                };
                if (inView)
                {
                    Push(ref _items, ref _itemCount, item);
                }
                if (caster && !material.IsTransparent)
                {
                    // The shadow map needs no materials: neighbouring index ranges of one mesh go in one draw.
                    if (runOpen && _casters[_casterCount - 1].IndexStart + _casters[_casterCount - 1].IndexCount == sub.IndexStart)
                    {
                        _casters[_casterCount - 1].IndexCount += sub.IndexCount;
                    }
                    else
                    {
                        Push(ref _casters, ref _casterCount, item);
                    }
                    runOpen = true;
                }
                else
                {
                    runOpen = false;
                }
            }
        }
    }

    private static int DrawShadowMap(Matrix4x4 lightViewProj)
    {
        var target = new RenderTexture2D { Id = _shadowFbo, Texture = new RlTexture { Width = _shadowSize, Height = _shadowSize } };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, lightViewProj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides go into the map, so open shapes (signs, roofs, planes) cast too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        for (var i = 0; i < _casterCount; i++)
        {
            ref var item = ref _casters[i];
            Rlgl.SetUniformMatrix(_depthModel, item.Model);
            DrawElements(item.Mesh, item.IndexStart, item.IndexCount);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
        // Hand the state back as raylib's 2D drawing expects it (the map may be drawn last in the frame).
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return _casterCount;
    }

    /// <summary>What the sky of a frame needs: the picture's size, the camera's view and the sun.</summary>
    private readonly record struct SkyView(int Width, int Height, Quaternion CamRot, float Fov, float Aspect, Color Zenith, Color Horizon, Vector3 SunDir, Vector3 SunColor);

    /// <summary>
    /// Paints the sky behind what is already drawn: it lies on the far plane, so the depth test keeps it to the
    /// pixels nothing covers and its per-pixel work is never spent on a wall.
    /// </summary>
    private static void DrawSky(in SkyView view)
    {
        var (width, height, camRot, fov, aspect, zenith, horizon, sunDir, sunColor) = view;
        var t = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        var right = Vector3.Transform(Vector3.UnitX, camRot) * t * aspect;
        var up = Vector3.Transform(Vector3.UnitY, camRot) * t;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var viewport = new Vector2(width, height);
        Rlgl.EnableShader(_sky.Id);
        SetVec2(_skyViewport, viewport);
        SetVec3(_skyRight, right);
        SetVec3(_skyUp, up);
        SetVec3(_skyForward, forward);
        SetVec3(_skyZenith, ToVector(zenith));
        SetVec3(_skyHorizon, ToVector(horizon));
        SetVec3(_skySunDir, sunDir);
        SetVec3(_skySunColor, sunColor);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static int DrawMain(Matrix4x4 viewProj, Vector3 camPos, RenderEnvironment env, float drawDistance, Vector3 sunDir, Vector3 sunColor,
        bool shadows, QualityLevel quality, Matrix4x4 lightViewProj, float shadowTexelWorld, float shadowDepthRange, SkyView? sky)
    {
        // Only what comes within the shadow distance is drawn with the program that reads the shadow map: on a
        // software rasteriser that lookup costs every pixel of the surface, however far the pixel is.
        var variant = !shadows ? 0 : quality.Shadows == ShadowQuality.High ? 2 : 1;
        var shadowReach = shadows ? quality.ShadowDistance : -1f;

        // Sort: solid surfaces that take shadows first, then near to far (grouped by material within a
        // distance band); see-through ones far to near.
        _opaqueCount = 0;
        _alphaCount = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Material.IsTransparent)
            {
                Grow(ref _alphaKeys, ref _alphaOrder, _alphaCount + 1);
                _alphaKeys[_alphaCount] = ~(ulong)BitConverter.SingleToUInt32Bits(item.Distance);
                _alphaOrder[_alphaCount++] = i;
            }
            else
            {
                Grow(ref _opaqueKeys, ref _opaqueOrder, _opaqueCount + 1);
                var unshadowed = TakesShadows(in item, shadowReach) ? 0UL : 1UL;
                var band = (ulong)Math.Min(4095, (int)(MathF.Log2(1f + item.Distance) * 16f));
                _opaqueKeys[_opaqueCount] = (unshadowed << 52) | (band << 40) | ((ulong)(uint)MaterialId(item.Material) << 20) | (uint)(i & 0xFFFFF);
                _opaqueOrder[_opaqueCount++] = i;
            }
        }
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, _opaqueCount);
        Array.Sort(_alphaKeys, _alphaOrder, 0, _alphaCount);

        // One program per shadow kind: the lit shader runs every line for every pixel on a software
        // rasteriser, so work a level does not use is left out of its program altogether. The frame's
        // values go to both programs this frame may use.
        var fogEnd = MathF.Min(env.FogEndDistance, drawDistance);
        var fogStart = MathF.Min(env.FogStartDistance, fogEnd * 0.9f);
        SetFrameValues(0);
        if (variant != 0)
        {
            SetFrameValues(variant);
        }
        _litVariant = variant;
        _lit = LitVariants[variant];
        _loc = LitLocs[variant];
        BeginLit(shadows);
        Rlgl.DisableColorBlend();

        Material? current = null;
        var currentVersion = -1;
        var flags = new Vector3(-1);
        var culling = true;
        var mirrored = false;
        var draws = 0;
        var sinceFlush = 0;
        for (var k = 0; k < _opaqueCount; k++)
        {
            ref var item = ref _items[_opaqueOrder[k]];
            UseLit(TakesShadows(in item, shadowReach) ? variant : 0, ref current, ref flags);
            DrawLit(ref item, ref current, ref currentVersion, ref flags, ref culling, ref mirrored);
            draws++;
            sinceFlush += item.IndexCount / 3;
            if (sinceFlush >= FlushEveryTriangles)
            {
                sinceFlush = 0;
                GlFlush.Now();
            }
        }
        if (sky is { } view)
        {
            // Opaque surfaces are in the depth buffer now; the sky fills what is left, before anything
            // see-through is blended over it. Raylib's own drawing takes the state over, so it is set again after.
            Rlgl.DisableVertexArray();
            Rlgl.EnableColorBlend();
            DrawSky(view);
            BeginLit(shadows);
            current = null;
            flags = new Vector3(-1);
            culling = true;
            mirrored = false;
        }
        if (_alphaCount > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (var k = 0; k < _alphaCount; k++)
            {
                ref var item = ref _items[_alphaOrder[k]];
                UseLit(TakesShadows(in item, shadowReach) ? variant : 0, ref current, ref flags);
                DrawLit(ref item, ref current, ref currentVersion, ref flags, ref culling, ref mirrored);
                draws++;
            }
            Rlgl.EnableDepthMask();
        }

        // Hand the state back as raylib's 2D drawing expects it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return draws;

        void SetFrameValues(int v)
        {
            var loc = LitLocs[v];
            Rlgl.EnableShader(LitVariants[v].Id);
            Rlgl.SetUniformMatrix(loc.ViewProj, viewProj);
            SetVec3(loc.CameraPos, camPos);
            SetVec3(loc.SunDir, sunDir);
            SetVec3(loc.SunColor, sunColor);
            var ai = env.AmbientIntensity;
            SetVec3(loc.AmbSky, ToVector(env.AmbientSkyColor) * ai);
            SetVec3(loc.AmbEquator, ToVector(env.AmbientEquatorColor) * ai);
            SetVec3(loc.AmbGround, ToVector(env.AmbientGroundColor) * ai);
            SetVec3(loc.FogColor, ToVector(env.FogColor));
            // Fog never ends past the draw distance, so nothing pops in at the edge.
            SetVec3(loc.FogParams, new Vector3(fogStart, 1f / MathF.Max(0.01f, fogEnd - fogStart), env.Fog ? 1f : 0f));
            if (v > 0)
            {
                Rlgl.SetUniformMatrix(loc.Light, lightViewProj);
                var fadeEnd = quality.ShadowDistance;
                SetVec4(loc.ShadowParams, new Vector4(quality.Shadows == ShadowQuality.High ? 2f : 1f, _shadowSize, fadeEnd * 0.8f, fadeEnd));
                SetVec2(loc.ShadowBias, new Vector2(shadowTexelWorld, 1f / (2f * shadowDepthRange)));
            }
            else
            {
                SetVec4(loc.ShadowParams, Vector4.Zero);
            }
        }
    }

    /// <summary>Whether an item reaches into the distance where shadows are drawn and shows them.</summary>
    private static bool TakesShadows(in DrawItem item, float shadowReach) => item.ReceiveShadows && item.NearestDistance < shadowReach;

    /// <summary>Switches to another lit program; the material's values are then sent again.</summary>
    private static void UseLit(int variant, ref Material? current, ref Vector3 flags)
    {
        if (variant == _litVariant)
        {
            return;
        }
        _litVariant = variant;
        _lit = LitVariants[variant];
        _loc = LitLocs[variant];
        Rlgl.EnableShader(_lit.Id);
        current = null;
        flags = new Vector3(-1);
    }

    /// <summary>Turns the chosen lit program on with its two textures, depth testing and the engine's culling.</summary>
    private static void BeginLit(bool shadows)
    {
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _shadowDepth : _white.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    private static void DrawLit(ref DrawItem item, ref Material? current, ref int currentVersion, ref Vector3 flags, ref bool culling, ref bool mirrored)
    {
        if (item.Mirrored != mirrored)
        {
            mirrored = item.Mirrored;
            Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
        }
        var m = item.Material;
        if (!ReferenceEquals(m, current) || m.Version != currentVersion)
        {
            current = m;
            currentVersion = m.Version;
            SetVec4(_loc.ColDiffuse, ToVector4(m.Color));
            SetVec3(_loc.Emission, ToVector(m.EmissionColor));
            SetVec4(_loc.UvTransform, new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y));
            Rlgl.EnableTexture(TextureFor(m.MainTexture));
            if (m.DoubleSided == culling)
            {
                culling = !m.DoubleSided;
                if (culling)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
            }
        }
        var f = new Vector3(m.Unlit ? 1 : 0, m.DoubleSided ? 1 : 0, item.ReceiveShadows ? 1 : 0);
        if (f != flags)
        {
            flags = f;
            SetVec3(_loc.Flags, f);
        }
        Rlgl.SetUniformMatrix(_loc.Model, item.Model);
        Rlgl.SetUniformMatrix(_loc.Normal, item.Normal);
        DrawElements(item.Mesh, item.IndexStart, item.IndexCount);
    }

    /// <summary>
    /// Hands what has been drawn so far to the driver. A software rasteriser only starts filling in pixels
    /// at a flush, while the drawing thread sets up triangles on its own; flushing a few times during the
    /// world lets its threads colour the first part of the picture while the next part is set up.
    /// </summary>
    private static class GlFlush
    {
        private static delegate* unmanaged<void> _flush;
        private static bool _looked;

        public static void Now()
        {
            if (!_looked)
            {
                _looked = true;
                _flush = (delegate* unmanaged<void>)GlFunctions.Find("glFlush");
            }
            if (_flush != null)
            {
                _flush();
            }
        }
    }

    private static void DrawElements(GpuMesh mesh, int start, int count)
    {
        if (Rlgl.EnableVertexArray(mesh.Mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
        }
    }

    // ---------------------------------------------------------------- set-up

    private static bool EnsureReady()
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
        var defaultShader = Rlgl.GetShaderIdDefault();
        _compareSupported = DepthCompare.Load();
        for (var v = 0; v < LitVariants.Length; v++)
        {
            LitVariants[v] = Raylib.LoadShaderFromMemory(LitVertex, LitFragmentFor(v, _compareSupported));
        }
        _lit = LitVariants[0];
        _depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        _fxaa = Raylib.LoadShaderFromMemory(ScreenVertex, FxaaFragment);
        var litBroken = false;
        foreach (var lit in LitVariants)
        {
            litBroken |= lit.Id == defaultShader;
        }
        if (litBroken || _depth.Id == defaultShader || _sky.Id == defaultShader || _fxaa.Id == defaultShader)
        {
            Log.Error("The world's shaders did not compile; the 3D view shows the sky only");
            return false;
        }
        for (var v = 0; v < LitVariants.Length; v++)
        {
            _lit = LitVariants[v];
            _loc = new LitLocations
            {
                Model = Raylib.GetShaderLocation(_lit, "matModel"),
                Normal = Raylib.GetShaderLocation(_lit, "matNormal"),
                ViewProj = Raylib.GetShaderLocation(_lit, "matViewProj"),
                UvTransform = Raylib.GetShaderLocation(_lit, "uvTransform"),
                ColDiffuse = Raylib.GetShaderLocation(_lit, "colDiffuse"),
                Emission = Raylib.GetShaderLocation(_lit, "emission"),
                Flags = Raylib.GetShaderLocation(_lit, "materialFlags"),
                CameraPos = Raylib.GetShaderLocation(_lit, "cameraPos"),
                SunDir = Raylib.GetShaderLocation(_lit, "sunDir"),
                SunColor = Raylib.GetShaderLocation(_lit, "sunColor"),
                AmbSky = Raylib.GetShaderLocation(_lit, "ambSky"),
                AmbEquator = Raylib.GetShaderLocation(_lit, "ambEquator"),
                AmbGround = Raylib.GetShaderLocation(_lit, "ambGround"),
                FogColor = Raylib.GetShaderLocation(_lit, "fogColor"),
                FogParams = Raylib.GetShaderLocation(_lit, "fogParams"),
                Light = Raylib.GetShaderLocation(_lit, "matLight"),
                ShadowParams = Raylib.GetShaderLocation(_lit, "shadowParams"),
                ShadowBias = Raylib.GetShaderLocation(_lit, "shadowBias"),
                Texture0 = Raylib.GetShaderLocation(_lit, "texture0"),
                ShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap"),
            };
            LitLocs[v] = _loc;
        }
        _depthModel = Raylib.GetShaderLocation(_depth, "matModel");
        _depthViewProj = Raylib.GetShaderLocation(_depth, "matLightViewProj");
        _skyViewport = Raylib.GetShaderLocation(_sky, "viewport");
        _skyRight = Raylib.GetShaderLocation(_sky, "camRight");
        _skyUp = Raylib.GetShaderLocation(_sky, "camUp");
        _skyForward = Raylib.GetShaderLocation(_sky, "camForward");
        _skyZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizon");
        _skySunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _skySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");

        var slot0 = 0;
        var slot1 = 1;
        for (var v = 0; v < LitVariants.Length; v++)
        {
            var loc = LitLocs[v];
            Rlgl.EnableShader(LitVariants[v].Id);
            if (loc.Texture0 >= 0)
            {
                Rlgl.SetUniform(loc.Texture0, &slot0, (int)ShaderUniformDataType.Int, 1);
            }
            if (loc.ShadowMap >= 0)
            {
                Rlgl.SetUniform(loc.ShadowMap, &slot1, (int)ShaderUniformDataType.Int, 1);
            }
        }
        Rlgl.DisableShader();

        var white = stackalloc byte[] { 255, 255, 255, 255 };
        var id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        _white = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _ready = true;
        return true;
    }

    private static bool EnsureShadowMap(int size)
    {
        if (_shadowBroken)
        {
            return false;
        }
        size = Math.Clamp(size, 256, 4096);
        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return true;
        }
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            _shadowFbo = 0;
        }
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            _shadowBroken = true;
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        if (_compareSupported)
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
            _shadowBroken = true;
            return false;
        }
        _shadowFbo = fbo;
        _shadowDepth = depth;
        _lateValid = false;
        _shadowSize = size;
        return true;
    }

    private static bool EnsureSceneTarget(int width, int height)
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

    private static void Forget()
    {
        Meshes.Clear();
        Textures.Clear();
        Materials.Clear();
        _shadowFbo = 0;
        _shadowSize = 0;
        _shadowBroken = false;
        _sceneTarget = default;
        Multisample.Release(contextGone: true);
        _ready = false;
        _initTried = false;
    }

    // ---------------------------------------------------------------- maths

    /// <summary>
    /// The sun's box projection over the part of the view within the shadow distance, its centre snapped
    /// to whole shadow-map texels so shadow edges stay still while the camera moves.
    /// </summary>
    private static Matrix4x4 LightMatrix(Vector3 camPos, Quaternion camRot, float fov, float aspect, float shadowDistance, Vector3 sunTravel, out float texelWorld, out float depthRange)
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
        texelWorld = 2f * radius / _shadowSize;
        local.X = MathF.Round(local.X / texelWorld) * texelWorld;
        local.Y = MathF.Round(local.Y / texelWorld) * texelWorld;
        depthRange = radius + 150f;
        var view = Matrix4x4.CreateFromQuaternion(toLight) * Matrix4x4.CreateTranslation(-local);
        return view * Camera.Orthographic(radius, radius, -depthRange, depthRange);
    }

    /// <summary>The six clip planes of a row-vector view-projection (inside where dot(plane, (p, 1)) ≥ 0).</summary>
    private static void ExtractPlanes(Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    private static bool Inside(Vector4[] planes, Bounds b)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W + reach < 0)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : DefaultSunTravel;

    private static int Triangles(DrawItem[] items, int count)
    {
        var indices = 0;
        for (var i = 0; i < count; i++)
        {
            indices += items[i].IndexCount;
        }
        return indices / 3;
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    private static void Grow(ref ulong[] keys, ref int[] order, int needed)
    {
        if (needed > keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref order, order.Length * 2);
        }
    }

    private static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    private static Vector4 ToVector4(Color c) => new(c.R, c.G, c.B, c.A);

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
