using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using Color = Busline.Engine.Color;
using Material = Busline.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.World;

/// <summary>What the main pass needs of a frame besides its draw list: the view, the light, fog and the shadow map to read.</summary>
internal readonly record struct MainPassFrame(
    Matrix4x4 ViewProj,
    Vector3 CamPos,
    RenderEnvironment Environment,
    float DrawDistance,
    Vector3 SunDir,
    Vector3 SunColor,
    QualityLevel Quality,
    bool Shadows,
    ShadowMapView ShadowMap,
    int ShadowMapSize,
    uint ShadowTexture);

/// <summary>What the sky of a frame needs: the picture's size, the camera's view and the sun.</summary>
/// <param name="LowestDepression">How far below the horizon, as the sine of the angle, something may still be
/// uncovered and show the sky (where the ground ends, at the draw distance).</param>
internal readonly record struct SkyView(int Width, int Height, Quaternion CamRot, float Fov, float Aspect, Color Zenith, Color Horizon, Vector3 SunDir, Vector3 SunColor, float LowestDepression);

/// <summary>
/// The picture itself: the draw list's solid surfaces lit by the sun and the ambient, with fog (and the
/// shadow map within the shadow distance), then the sky behind them, then the see-through surfaces over both.
/// </summary>
internal sealed class MainPass
{
    /// <summary>rlgl's names for the faces culled.</summary>
    internal const int CullFront = 0;
    internal const int CullBack = 1;

    private Shader _lit;
    private LitLocations _loc;
    private int _litKind;
    private Matrix4x4 _frameLight;

    /// <summary>Draws the list (sorted here); the number of draw calls.</summary>
    public int Draw(DrawList list, WorldPrograms programs, GpuCache cache, in MainPassFrame frame, SkyView? sky)
    {
        var quality = frame.Quality;
        var shadows = frame.Shadows;
        // Only what comes within the shadow distance is drawn with the program that reads the shadow map: on a
        // software rasteriser that lookup costs every pixel of the surface, however far the pixel is.
        var kind = !shadows ? WorldPrograms.Unshadowed : quality.Shadows == ShadowQuality.High ? WorldPrograms.SoftShadows : WorldPrograms.FourTapShadows;
        var shadowReach = shadows ? quality.ShadowDistance : -1f;
        _frameLight = frame.ShadowMap.ViewProj;
        list.Sort(shadowReach, cache);

        // One program per shadow kind: the lit shader runs every line for every pixel on a software
        // rasteriser, so work a level does not use is left out of its program altogether. The frame's
        // values go to both programs this frame may use.
        SetFrameValues(programs, WorldPrograms.Unshadowed, frame);
        if (kind != WorldPrograms.Unshadowed)
        {
            SetFrameValues(programs, kind, frame);
        }
        _litKind = kind;
        _lit = programs.Lit(kind);
        _loc = programs.LitAt(kind);
        var shadowTexture = shadows ? frame.ShadowTexture : cache.White;
        BeginLit(shadowTexture);
        Rlgl.DisableColorBlend();

        var state = new DrawState();
        state.Reset();
        var draws = 0;
        var sinceFlush = 0;
        for (var k = 0; k < list.OpaqueCount; k++)
        {
            ref var item = ref list.Opaque(k);
            UseLit(programs, DrawList.TakesShadows(in item, shadowReach) ? kind : WorldPrograms.Unshadowed, ref state);
            DrawLit(cache, ref item, ref state);
            draws++;
            sinceFlush += item.IndexCount / 3;
            if (sinceFlush >= GlFlush.EveryTriangles)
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
            DrawSky(programs, view);
            BeginLit(shadowTexture);
            state.Reset();
        }
        if (list.AlphaCount > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (var k = 0; k < list.AlphaCount; k++)
            {
                ref var item = ref list.Alpha(k);
                UseLit(programs, DrawList.TakesShadows(in item, shadowReach) ? kind : WorldPrograms.Unshadowed, ref state);
                DrawLit(cache, ref item, ref state);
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
    }

    /// <summary>Draws an index range of an uploaded mesh with the current program.</summary>
    public static unsafe void DrawElements(GpuMesh mesh, int start, int count)
    {
        if (Rlgl.EnableVertexArray(mesh.Mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
        }
    }

    /// <summary>Hands one lit program the values every surface of the frame shares.</summary>
    private static void SetFrameValues(WorldPrograms programs, int kind, in MainPassFrame frame)
    {
        var env = frame.Environment;
        var quality = frame.Quality;
        var loc = programs.LitAt(kind);
        Rlgl.EnableShader(programs.Lit(kind).Id);
        Rlgl.SetUniformMatrix(loc.ViewProj, frame.ViewProj);
        Uniforms.Set(loc.CameraPos, frame.CamPos);
        Uniforms.Set(loc.SunDir, frame.SunDir);
        Uniforms.Set(loc.SunColor, frame.SunColor);
        var ai = env.AmbientIntensity;
        Uniforms.Set(loc.AmbSky, Uniforms.Rgb(env.AmbientSkyColor) * ai);
        Uniforms.Set(loc.AmbEquator, Uniforms.Rgb(env.AmbientEquatorColor) * ai);
        Uniforms.Set(loc.AmbGround, Uniforms.Rgb(env.AmbientGroundColor) * ai);
        Uniforms.Set(loc.FogColor, Uniforms.Rgb(env.FogColor));
        // Fog never ends past the draw distance, so nothing pops in at the edge.
        var fogEnd = MathF.Min(env.FogEndDistance, frame.DrawDistance);
        var fogStart = MathF.Min(env.FogStartDistance, fogEnd * 0.9f);
        Uniforms.Set(loc.FogParams, new Vector3(fogStart, 1f / MathF.Max(0.01f, fogEnd - fogStart), env.Fog ? 1f : 0f));
        if (kind != WorldPrograms.Unshadowed)
        {
            Rlgl.SetUniformMatrix(loc.Light, frame.ShadowMap.ViewProj);
            var fadeEnd = quality.ShadowDistance;
            Uniforms.Set(loc.ShadowParams, new Vector4(quality.Shadows == ShadowQuality.High ? 2f : 1f, frame.ShadowMapSize, fadeEnd * 0.8f, fadeEnd));
            Uniforms.Set(loc.ShadowBias, new Vector2(frame.ShadowMap.TexelWorld, 1f / (2f * frame.ShadowMap.DepthRange)));
        }
        else
        {
            Uniforms.Set(loc.ShadowParams, Vector4.Zero);
        }
    }

    /// <summary>Switches to another lit program; the values of a draw are then all sent again.</summary>
    private void UseLit(WorldPrograms programs, int kind, ref DrawState state)
    {
        if (kind == _litKind)
        {
            return;
        }
        _litKind = kind;
        _lit = programs.Lit(kind);
        _loc = programs.LitAt(kind);
        Rlgl.EnableShader(_lit.Id);
        state.ProgramChanged();
    }

    /// <summary>Turns the chosen lit program on with its two textures, depth testing and the engine's culling.</summary>
    private void BeginLit(uint shadowTexture)
    {
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    private void DrawLit(GpuCache cache, ref DrawItem item, ref DrawState state)
    {
        if (item.Mirrored != state.Mirrored)
        {
            state.Mirrored = item.Mirrored;
            Rlgl.SetCullFace(state.Mirrored ? CullBack : CullFront);
        }
        var m = item.Material;
        if (!ReferenceEquals(m, state.Material) || m.Version != state.MaterialVersion)
        {
            state.Material = m;
            state.MaterialVersion = m.Version;
            // Materials often share some of their values (white ones, no glow, no texture): only what
            // differs from the last one drawn is sent.
            var colour = Uniforms.Rgba(m.Color);
            if (colour != state.Colour)
            {
                state.Colour = colour;
                Uniforms.Set(_loc.ColDiffuse, colour);
            }
            var emission = Uniforms.Rgb(m.EmissionColor);
            if (emission != state.Emission)
            {
                state.Emission = emission;
                Uniforms.Set(_loc.Emission, emission);
            }
            var uv = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
            if (uv != state.UvTransform)
            {
                state.UvTransform = uv;
                Uniforms.Set(_loc.UvTransform, uv);
            }
            var texture = cache.TextureFor(m.MainTexture);
            if (texture != state.Texture)
            {
                state.Texture = texture;
                Rlgl.EnableTexture(texture);
            }
            if (m.DoubleSided == state.Culling)
            {
                state.Culling = !m.DoubleSided;
                if (state.Culling)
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
        if (f != state.Flags)
        {
            state.Flags = f;
            Uniforms.Set(_loc.Flags, f);
        }
        if (!state.ModelSent || item.Model != state.Model)
        {
            state.Model = item.Model;
            state.ModelSent = true;
            Rlgl.SetUniformMatrix(_loc.Model, item.Model);
        }
        // A surface that moved since the shadow map was drawn reads it where it stood then.
        if (item.OwnLight || state.OwnLight)
        {
            state.OwnLight = item.OwnLight;
            Rlgl.SetUniformMatrix(_loc.Light, item.OwnLight ? item.Light : _frameLight);
        }
        if (!state.NormalSent || item.Normal != state.Normal)
        {
            state.Normal = item.Normal;
            state.NormalSent = true;
            Rlgl.SetUniformMatrix(_loc.Normal, item.Normal);
        }
        var vao = item.Mesh.Mesh.VaoId;
        if (vao != state.VertexArray)
        {
            state.VertexArray = Rlgl.EnableVertexArray(vao) ? vao : 0;
        }
        if (state.VertexArray != 0)
        {
            DrawRange(item.IndexStart, item.IndexCount);
        }
    }

    /// <summary>Draws an index range of the mesh whose vertex array is bound.</summary>
    private static unsafe void DrawRange(int start, int count) => Rlgl.DrawVertexArrayElements(start, count, null);

    /// <summary>
    /// What the current program and the GL state last got, so a draw sends only what differs from the one
    /// before: on a software driver every value sent makes the next draw set its state up again.
    /// </summary>
    private struct DrawState
    {
        public Material? Material;
        public int MaterialVersion;
        public Vector4 Colour;
        public Vector3 Emission;
        public Vector4 UvTransform;
        public Vector3 Flags;
        public Matrix4x4 Model;
        public bool ModelSent;
        public Matrix4x4 Normal;
        public bool NormalSent;
        public bool OwnLight;
        public uint Texture;
        public uint VertexArray;
        public bool Culling;
        public bool Mirrored;

        /// <summary>Nothing is known of the state (the start of the pass, or after raylib's own drawing).</summary>
        public void Reset()
        {
            ProgramChanged();
            Texture = uint.MaxValue;
            VertexArray = 0;
            Culling = true;
            Mirrored = false;
        }

        /// <summary>Another program is on: the values it holds are its own.</summary>
        public void ProgramChanged()
        {
            Material = null;
            MaterialVersion = -1;
            Colour = new Vector4(-1);
            Emission = new Vector3(-1);
            UvTransform = new Vector4(float.NaN);
            Flags = new Vector3(-1);
            ModelSent = false;
            NormalSent = false;
            // The program may hold an item's own shadow-map matrix: the next draw sends one again.
            OwnLight = true;
        }
    }

    /// <summary>
    /// The rows from the top of the picture where the sky can show: those that look higher than
    /// <paramref name="lowest"/> below the horizon somewhere along the row. Below them the ground covers
    /// every pixel, so the sky's quad stops there and the rasteriser never visits them.
    /// </summary>
    private static int SkyRows(Vector3 forward, Vector3 up, Vector3 right, float lowest, int height)
    {
        // The view direction through a pixel is forward + y·up + x·right (x, y from -1 to 1). Along a row
        // the highest it looks is forward.y + y·up.y + |right.y|; its length is at most the corner's.
        if (up.Y < 0.05f)
        {
            return height;
        }
        const int Steps = 64;
        var reach = right.LengthSquared();
        var upLength = up.LengthSquared();
        for (var s = 0; s <= Steps; s++)
        {
            var y = -1f + 2f * s / Steps;
            var highest = forward.Y + y * up.Y + MathF.Abs(right.Y);
            var length = MathF.Sqrt(1f + reach + y * y * upLength);
            if (highest >= -lowest * length)
            {
                // The step below is where the sky may first show; a few rows more allow for rounding.
                var from = MathF.Max(-1f, y - 2f / Steps);
                return Math.Clamp((int)MathF.Ceiling((1f - from) * 0.5f * height) + 2, 0, height);
            }
        }
        return 0;
    }

    /// <summary>
    /// Paints the sky behind what is already drawn: it lies on the far plane, so the depth test keeps it to the
    /// pixels nothing covers and its per-pixel work is never spent on a wall.
    /// </summary>
    private static void DrawSky(WorldPrograms programs, in SkyView view)
    {
        var (width, height, camRot, fov, aspect, zenith, horizon, sunDir, sunColor, lowest) = view;
        var t = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        var right = Vector3.Transform(Vector3.UnitX, camRot) * t * aspect;
        var up = Vector3.Transform(Vector3.UnitY, camRot) * t;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var loc = programs.SkyAt;
        Rlgl.EnableShader(programs.Sky.Id);
        Uniforms.Set(loc.Viewport, new Vector2(width, height));
        Uniforms.Set(loc.Right, right);
        Uniforms.Set(loc.Up, up);
        Uniforms.Set(loc.Forward, forward);
        Uniforms.Set(loc.Zenith, Uniforms.Rgb(zenith));
        Uniforms.Set(loc.Horizon, Uniforms.Rgb(horizon));
        Uniforms.Set(loc.SunDir, sunDir);
        Uniforms.Set(loc.SunColor, sunColor);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(programs.Sky);
        Raylib.DrawRectangle(0, 0, width, SkyRows(forward, up, right, lowest, height), RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
