using System.Numerics;
using System.Runtime.CompilerServices;
using Busline.Engine;
using Raylib_cs;
using EngineColor = Busline.Engine.Color;
using EngineImage = Busline.Engine.Image;
using EngineRect = Busline.Engine.Rect;
using EngineTexture = Busline.Engine.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the 3D view, in their sorting order and each one's elements parents first:
/// plain and pictured rectangles, nine-sliced rounded panels, bars and dials that fill, raw pictures and
/// labels. The engine measures the screen from the bottom-left with y up; the window from the top-left
/// with y down: <see cref="Top"/> and <see cref="Bottom"/> turn one into the other.
/// </summary>
/// <remarks>
/// A frame's quads are collected first (<see cref="UiBatch"/>) and drawn after, grouped by texture where
/// that leaves the picture as it is; the skin's small pictures share one texture (<see cref="UiAtlas"/>),
/// so most of the interface goes in a few draw calls. Pictures that show nothing (a control's see-through
/// frame) are not drawn, and quads are cut down to where their picture shows (<see cref="AlphaMask"/>):
/// on a software rasteriser every blended pixel costs, seen or not. Quads that show the same without
/// smoothing (a picture at its own size on whole pixels, a stretched flat middle: <see cref="TexelExact"/>)
/// are drawn through a nearest sampler, which reads one texel a pixel instead of four.
/// </remarks>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<Graphic> _graphics = new(256);
    private readonly RectTransform[] _turns = new RectTransform[32];
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly ConditionalWeakTable<Text, TextLayout>.CreateValueCallback _newLayout = static _ => new TextLayout();
    private readonly float[] _angles = new float[8];
    private readonly UiBatch _batch = new();
    private readonly UiAtlas _atlas = new();
    private readonly NearestSampler _nearest = new();
    private bool _mayDrawNearest;
    private Matrix3x2 _turn = Matrix3x2.Identity;
    private bool _turned;
    private UiFont? _regular;
    private UiFont? _bold;
    private float _screenHeight;

    /// <summary>The pictures cameras draw into, for raw images that show one.</summary>
    public TextureCameras? CameraPictures { get; set; }

    public void Draw(Runtime runtime, int screenHeight)
    {
        _screenHeight = screenHeight;
        EnsureFonts(runtime.Options.AssetsDirectory);
        _atlas.BeginFrame();
        _mayDrawNearest = _nearest.Available;

        // Whatever the 3D view drew goes out first; the interface is drawn flat, both faces showing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = runtime.Ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            runtime.Ui.CollectGraphics(canvas, _graphics);
            var canvasScale = canvas.ScaleFactor;
            for (var i = 0; i < _graphics.Count; i++)
            {
                DrawGraphic(_graphics[i], canvasScale);
            }
        }
        _graphics.Clear();
        Emit();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Quads and dial fans collected this frame, drawn grouped by texture.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>The draw calls the interface took this frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    private void Emit()
    {
        var order = _batch.Order();
        QuadsLastFrame = order.Length;
        DrawCallsLastFrame = _batch.DrawCalls(order);
        var nearest = false;
        var open = false;
        uint texture = 0, rgba = 0;
        // One begin and end per run of a texture, the tint only when it changes: on a frame of a few hundred
        // quads the calls into raylib are what the interface's drawing costs the main thread.
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 0; i < order.Length; i++)
        {
            ref readonly var q = ref _batch[order[i]];
            if (q.Nearest != nearest)
            {
                if (open)
                {
                    Rlgl.End();
                    open = false;
                }
                // The sampler is the GPU's state when the batch is drawn: what is queued goes first.
                Rlgl.DrawRenderBatchActive();
                _nearest.Use(q.Nearest);
                nearest = q.Nearest;
            }
            if (!open || q.Texture != texture)
            {
                if (open)
                {
                    Rlgl.End();
                }
                Rlgl.SetTexture(q.Texture);
                Rlgl.Begin(DrawMode.Quads);
                texture = q.Texture;
                open = true;
                rgba = ~q.Rgba;
            }
            // A full batch is drawn and carries on with the same texture and mode.
            Rlgl.CheckRenderBatchLimit(4);
            var c = q.Rgba;
            if (c != rgba)
            {
                Rlgl.Color4ub((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
                rgba = c;
            }
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        }
        if (open)
        {
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (nearest)
        {
            Rlgl.DrawRenderBatchActive();
            _nearest.Use(false);
        }
        _batch.Clear();
    }

    /// <summary>
    /// The texture a picture is drawn from and how its own texture coordinates map onto it: into the atlas,
    /// onto the atlas's white corner for a plain rectangle, or one to one on a texture of its own.
    /// </summary>
    private TexMap Resolve(EngineTexture? texture, out bool clear)
    {
        clear = false;
        if (texture is null)
        {
            return new TexMap(_atlas.Id, _atlas.WhiteU, 0, _atlas.WhiteV, 0, Flat: true);
        }
        if (_atlas.TryGet(texture, out var region))
        {
            clear = region.Clear;
            return new TexMap(_atlas.Id, region.X * UiAtlas.InvSize, region.Width * UiAtlas.InvSize, region.Y * UiAtlas.InvSize, region.Height * UiAtlas.InvSize, region.Mask, texture);
        }
        return TexMap.Own(GpuTextures.Get(texture).Id);
    }

    private void EnsureFonts(string assets)
    {
        if (_regular is not null)
        {
            return;
        }
        var codepoints = UiFont.Codepoints();
        var dir = Path.Combine(assets, "fonts");
        _regular = UiFont.Load(Path.Combine(dir, "DejaVuSans.ttf"), codepoints);
        _bold = UiFont.Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints);
    }

    private void DrawGraphic(Graphic g, float canvasScale)
    {
        var color = g.EffectiveColor;
        if (color.A <= 0.001f)
        {
            return;
        }
        var rt = g.Rect;
        var rect = rt.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var turned = PushTurns(rt);
        _turned = turned;
        switch (g)
        {
            case EngineImage image:
                DrawImage(image, rect, ElementScale(rt, rect, canvasScale), color);
                break;
            case RawImage raw:
                DrawRaw(raw, rect, color);
                break;
            case Text text:
                DrawText(text, rect, ElementScale(rt, rect, canvasScale), color, snap: !turned);
                break;
        }
        _turned = false;
        _turn = Matrix3x2.Identity;
    }

    /// <summary>Screen pixels per canvas unit for this element (the canvas's scale times any local scale).</summary>
    private static float ElementScale(RectTransform rt, EngineRect rect, float canvasScale)
    {
        var size = rt.Size;
        if (MathF.Abs(size.X) > 1e-3f)
        {
            return rect.Width / MathF.Abs(size.X);
        }
        return MathF.Abs(size.Y) > 1e-3f ? rect.Height / MathF.Abs(size.Y) : canvasScale;
    }

    /// <summary>
    /// Turns the drawing about the pivots of this element and of any turned parent (a steering wheel's
    /// spokes turn with the wheel). Angles are counter-clockwise on screen; the window's y runs down.
    /// </summary>
    private bool PushTurns(RectTransform rt)
    {
        var n = 0;
        for (var r = rt; r is not null && n < _turns.Length; r = r.ParentRect)
        {
            var q = r.Transform.LocalRotation;
            if (q.Z != 0f || q.X != 0f || q.Y != 0f)
            {
                _turns[n++] = r;
            }
        }
        if (n == 0)
        {
            return false;
        }
        // The element's own turn applies first, then each parent's out to the outermost.
        var m = Matrix3x2.Identity;
        for (var i = 0; i < n; i++)
        {
            var pivot = _turns[i].Position;
            var degrees = _turns[i].Rotation;
            m *= Matrix3x2.CreateRotation(-degrees * (MathF.PI / 180f), new Vector2(pivot.X, _screenHeight - pivot.Y));
            _turns[i] = null!;
        }
        _turn = m;
        return true;
    }

    private void DrawImage(EngineImage image, EngineRect rect, float scale, EngineColor color)
    {
        var tint = ToRl(color);
        var texture = image.Texture;
        var id = Resolve(texture, out var clear);
        if (clear)
        {
            return; // a see-through picture leaves every pixel as it was
        }
        float texW = texture?.Width ?? 1, texH = texture?.Height ?? 1;

        var clip = Clip.None;
        if (image.Type == ImageType.Filled)
        {
            var amount = image.FillAmount;
            if (amount <= 0f)
            {
                return;
            }
            if (image.FillMethod == FillMethod.Radial360)
            {
                if (amount < 1f)
                {
                    DrawRadial(id, rect, amount, image.FillOrigin, tint);
                    return;
                }
            }
            else
            {
                clip = FillClip(rect, image.FillMethod, image.FillOrigin, amount);
            }
        }

        if (texture is not null && image.Type == ImageType.Simple && image.PreserveAspect)
        {
            rect = Fit(rect, texW / texH);
        }

        var sliced = texture is not null && image.SliceBorder != Vector4.Zero
            && (image.Type == ImageType.Sliced || (image.Type == ImageType.Filled && image.FillSliced && image.FillMethod != FillMethod.Radial360));
        if (sliced)
        {
            DrawSliced(id, rect, image.SliceBorder, texW, texH, scale * image.SliceScale, clip, tint);
        }
        else
        {
            QuadClipped(id, rect.X, rect.Y, rect.XMax, rect.YMax, 0, 1, 1, 0, clip, tint);
        }
    }

    private void DrawRaw(RawImage raw, EngineRect rect, EngineColor color)
    {
        var tint = ToRl(color);
        if (raw.RenderTexture is { } picture)
        {
            var pictureId = CameraPictures?.TextureId(picture) ?? 0u;
            if (pictureId != 0)
            {
                var puv = raw.UvRect;
                // A drawn picture has its first row at the bottom.
                Quad(TexMap.Own(pictureId), rect.X, rect.Y, rect.XMax, rect.YMax, puv.X, puv.Y, puv.XMax, puv.YMax, tint);
            }
            return;
        }
        if (raw.Texture is null)
        {
            Quad(Resolve(null, out _), rect.X, rect.Y, rect.XMax, rect.YMax, 0, 1, 1, 0, tint);
            return;
        }
        var uv = raw.UvRect;
        // A rectangle reaching past the picture reads its clamped edge, which only a texture of its own has.
        var inside = uv.X >= 0 && uv.Y >= 0 && uv.XMax <= 1 && uv.YMax <= 1;
        var clear = false;
        var id = inside ? Resolve(raw.Texture, out clear) : TexMap.Own(GpuTextures.Get(raw.Texture).Id);
        if (clear)
        {
            return;
        }
        // UvRect counts v up from the picture's bottom; the GPU copy has its first row at v = 0.
        Quad(id, rect.X, rect.Y, rect.XMax, rect.YMax, uv.X, 1 - uv.Y, uv.XMax, 1 - uv.YMax, tint);
    }

    /// <summary>The part of a bar that shows, for a horizontal or vertical fill.</summary>
    private static Clip FillClip(EngineRect r, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            return origin == 1 ? new Clip(r.XMax - w, r.Y, r.XMax, r.YMax) : new Clip(r.X, r.Y, r.X + w, r.YMax);
        }
        var h = r.Height * amount;
        return origin == 1 ? new Clip(r.X, r.YMax - h, r.XMax, r.YMax) : new Clip(r.X, r.Y, r.XMax, r.Y + h);
    }

    /// <summary>The largest rectangle of the picture's proportions centred in <paramref name="r"/>.</summary>
    private static EngineRect Fit(EngineRect r, float aspect)
    {
        if (aspect <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new EngineRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new EngineRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>
    /// Nine-slice: the corners keep their size (border texels × <paramref name="pixelsPerTexel"/>), the
    /// edges stretch one way and the middle both. Borders shrink evenly when the rectangle is too small.
    /// </summary>
    private void DrawSliced(TexMap id, EngineRect r, Vector4 border, float texW, float texH, float pixelsPerTexel, Clip clip, RlColor tint)
    {
        // border: left, bottom, right, top in texels.
        var l = border.X * pixelsPerTexel;
        var b = border.Y * pixelsPerTexel;
        var rt = border.Z * pixelsPerTexel;
        var t = border.W * pixelsPerTexel;
        if (l + rt > r.Width && l + rt > 0)
        {
            var k = r.Width / (l + rt);
            l *= k;
            rt *= k;
        }
        if (b + t > r.Height && b + t > 0)
        {
            var k = r.Height / (b + t);
            b *= k;
            t *= k;
        }
        Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        Span<float> us = [0, border.X / texW, 1 - border.Z / texW, 1];
        // v of the GPU copy runs down from the top row: the bottom edge is v = 1.
        Span<float> vs = [1, 1 - border.Y / texH, border.W / texH, 0];
        for (var row = 0; row < 3; row++)
        {
            if (ys[row + 1] - ys[row] <= 0.001f)
            {
                continue;
            }
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0.001f)
                {
                    continue;
                }
                QuadClipped(id, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], clip, tint);
            }
        }
    }

    /// <summary>
    /// A dial that fills clockwise from <paramref name="origin"/> (0 bottom, 1 right, 2 top, 3 left):
    /// a fan of triangles from the centre to the rectangle's edge, with a corner wherever the fan passes one.
    /// </summary>
    private void DrawRadial(TexMap id, EngineRect r, float amount, int origin, RlColor tint)
    {
        var start = (origin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var end = start - 360f * amount;
        // The angles to visit: the start, each corner of the square on the way, the end.
        var n = 0;
        _angles[n++] = start;
        var corner = MathF.Floor((start - 45f) / 90f) * 90f + 45f;
        if (corner >= start)
        {
            corner -= 90f;
        }
        while (corner > end && n < _angles.Length - 1)
        {
            _angles[n++] = corner;
            corner -= 90f;
        }
        _angles[n++] = end;

        for (var i = 0; i + 1 < n; i++)
        {
            EdgePoint(_angles[i], out var ax, out var ay);
            EdgePoint(_angles[i + 1], out var bx, out var by);
            var (p0, t0) = Vertex(id, r, 0, 0);
            var (p1, t1) = Vertex(id, r, ax, ay);
            var (p2, t2) = Vertex(id, r, bx, by);
            Add(id.Id, tint, p0, p1, p2, p2, t0, t1, t2, t2);
        }
    }

    /// <summary>Where a ray from the centre of the unit square [-1, 1]² at <paramref name="degrees"/> leaves it.</summary>
    private static void EdgePoint(float degrees, out float x, out float y)
    {
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        var m = MathF.Max(MathF.Abs(sin), MathF.Abs(cos));
        x = cos / m;
        y = sin / m;
    }

    /// <summary>A vertex at (sx, sy) of the unit square mapped onto the rectangle, with its texture coordinate.</summary>
    private (Vector2 Position, Vector2 Uv) Vertex(TexMap map, EngineRect r, float sx, float sy)
    {
        var fx = (sx + 1) * 0.5f;
        var fy = (sy + 1) * 0.5f;
        return (new Vector2(r.X + fx * r.Width, _screenHeight - (r.Y + fy * r.Height)), new Vector2(map.U(fx), map.V(1 - fy)));
    }

    /// <summary>Adds a quad (corners in window pixels) to the frame's batch, turned with its element.</summary>
    private void Add(uint texture, RlColor tint, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, bool nearest = false)
    {
        if (_turned)
        {
            p0 = Vector2.Transform(p0, _turn);
            p1 = Vector2.Transform(p1, _turn);
            p2 = Vector2.Transform(p2, _turn);
            p3 = Vector2.Transform(p3, _turn);
        }
        var rgba = ((uint)tint.R << 24) | ((uint)tint.G << 16) | ((uint)tint.B << 8) | tint.A;
        _batch.Add(texture, rgba, p0, p1, p2, p3, t0, t1, t2, t3, nearest);
    }

    private void DrawText(Text text, EngineRect rect, float scale, EngineColor color, bool snap)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }
        var font = text.Style == FontStyle.Bold ? _bold! : _regular!;
        var layout = _layouts.GetValue(text, _newLayout);
        layout.Update(text, font, rect.Width, rect.Height, text.FontSize * scale);
        if (layout.Lines.Count == 0)
        {
            return;
        }
        var em = layout.Em;
        var glyphScale = em * font.BoxPerEm / UiFont.BaseSize;
        var rectTop = _screenHeight - rect.YMax;
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rectTop,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rectTop + rect.Height - layout.BlockHeight,
            _ => rectTop + (rect.Height - layout.BlockHeight) / 2,
        };
        var column = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };

        if (text.ShadowColor is { } shadow && shadow.A > 0)
        {
            var offset = text.ShadowOffset * scale;
            var tint = ToRl(shadow with { A = shadow.A * color.A });
            DrawLines(content, layout, font, glyphScale, rect, top, column, offset.X, -offset.Y, tint, snap);
        }
        DrawLines(content, layout, font, glyphScale, rect, top, column, 0, 0, ToRl(color), snap);
    }

    private void DrawLines(string s, TextLayout layout, UiFont font, float glyphScale, EngineRect rect, float top, int column,
        float dx, float dy, RlColor tint, bool snap)
    {
        var id = TexMap.Own(font.Texture.Id);
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var x = column switch
            {
                0 => rect.X,
                2 => rect.XMax - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2,
            } + dx;
            var y = top + li * layout.LineAdvance + dy;
            if (snap)
            {
                // Lines start on whole pixels so that text looks the same from frame to frame.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                var cp = TextLayout.Codepoint(s, i, out var units);
                i += units;
                var glyph = font.GlyphIndex(cp);
                if (cp != ' ' && cp != 0xA0 && !font.IsBlank(glyph))
                {
                    font.GlyphQuad(glyph, glyphScale, out var ox, out var oy, out var w, out var h, out var u0, out var v0, out var u1, out var v1);
                    QuadTopDown(id, x + ox, y + oy, x + ox + w, y + oy + h, u0, v0, u1, v1, tint);
                }
                x += font.Advance(glyph, glyphScale);
            }
        }
    }

    /// <summary>A textured quad given in engine coordinates (y up), cut to <paramref name="clip"/>.</summary>
    private void QuadClipped(TexMap id, float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Clip clip, RlColor tint)
    {
        if (clip.Active)
        {
            var cx0 = MathF.Max(x0, clip.X0);
            var cx1 = MathF.Min(x1, clip.X1);
            var cy0 = MathF.Max(y0, clip.Y0);
            var cy1 = MathF.Min(y1, clip.Y1);
            if (cx1 - cx0 <= 0.001f || cy1 - cy0 <= 0.001f)
            {
                return;
            }
            var du = (u1 - u0) / (x1 - x0);
            var dv = (vTop - vBottom) / (y1 - y0);
            var nu0 = u0 + (cx0 - x0) * du;
            var nu1 = u0 + (cx1 - x0) * du;
            var nvb = vBottom + (cy0 - y0) * dv;
            var nvt = vBottom + (cy1 - y0) * dv;
            (x0, x1, y0, y1, u0, u1, vBottom, vTop) = (cx0, cx1, cy0, cy1, nu0, nu1, nvb, nvt);
        }
        Quad(id, x0, y0, x1, y1, u0, vBottom, u1, vTop, tint);
    }

    /// <summary>A textured quad given in engine coordinates: bottom-left (x0, y0) to top-right (x1, y1), y up.</summary>
    private void Quad(TexMap id, float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, RlColor tint)
        => QuadTopDown(id, x0, Top(y1), x1, Bottom(y0), u0, vTop, u1, vBottom, tint);

    /// <summary>A textured quad in window coordinates: top-left (left, top) to bottom-right (right, bottom), y down.</summary>
    private void QuadTopDown(TexMap id, float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, RlColor tint)
    {
        // A turned quad keeps its corners: cut and turned, its long edges could move by a rounding and take a pixel.
        if (id.Mask is { } mask && !_turned && !Cut(mask, ref left, ref top, ref right, ref bottom, ref u0, ref v0, ref u1, ref v1))
        {
            return;
        }
        float mu0 = id.U(u0), mu1 = id.U(u1), mv0 = id.V(v0), mv1 = id.V(v1);
        var nearest = _mayDrawNearest && !_turned && ReadsTexelForPixel(id, left, top, right, bottom, u0, v0, u1, v1);
        Add(id.Id, tint, new Vector2(left, top), new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(right, top),
            new Vector2(mu0, mv0), new Vector2(mu0, mv1), new Vector2(mu1, mv1), new Vector2(mu1, mv0), nearest);
    }

    /// <summary>
    /// Whether a screen-aligned quad of the atlas shows the same drawn without smoothing: a plain
    /// rectangle always does; a picture where its texels fall on pixels (<see cref="TexelExact"/>).
    /// </summary>
    private static bool ReadsTexelForPixel(TexMap id, float left, float top, float right, float bottom, float u0, float v0, float u1, float v1)
    {
        if (id.Flat)
        {
            return true;
        }
        if (id.Source is not { } picture)
        {
            return false;
        }
        float w = picture.Width, h = picture.Height;
        return TexelExact.Check(picture.Pixels, picture.Width, picture.Height, left, right, u0 * w, u1 * w, top, bottom, v0 * h, v1 * h);
    }

    /// <summary>
    /// Leaves out the parts of a quad where its picture is see-through (a round dial's corners, an icon's
    /// margin, the hollow of a ring); false when nothing of it shows. A quad that loses nothing stays as it was.
    /// </summary>
    private static bool Cut(AlphaMask mask, ref float left, ref float top, ref float right, ref float bottom, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float w = mask.Width, h = mask.Height;
        float s0 = u0 * w, s1 = u1 * w, t0 = v0 * h, t1 = v1 * h;
        float ks0 = s0, ks1 = s1, kt0 = t0, kt1 = t1;
        if (!mask.Cut(ref ks0, ref ks1, ref kt0, ref kt1))
        {
            return false;
        }
        if ((ks0 != s0 || ks1 != s1) && s1 != s0)
        {
            var x0 = left + (ks0 - s0) / (s1 - s0) * (right - left);
            var x1 = left + (ks1 - s0) / (s1 - s0) * (right - left);
            (left, right, u0, u1) = (x0, x1, ks0 / w, ks1 / w);
        }
        if ((kt0 != t0 || kt1 != t1) && t1 != t0)
        {
            var y0 = top + (kt0 - t0) / (t1 - t0) * (bottom - top);
            var y1 = top + (kt1 - t0) / (t1 - t0) * (bottom - top);
            (top, bottom, v0, v1) = (y0, y1, kt0 / h, kt1 / h);
        }
        return true;
    }

    /// <summary>The window y of an engine y taken as the top of something.</summary>
    private float Top(float engineY) => _screenHeight - engineY;

    /// <summary>The window y of an engine y taken as the bottom of something.</summary>
    private float Bottom(float engineY) => _screenHeight - engineY;

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
        _atlas.Dispose();
        _nearest.Dispose();
        _regular = _bold = null;
    }

    /// <summary>
    /// A texture and where a picture's own coordinates (0 to 1 across it) land on it; for a picture in the
    /// atlas, the picture itself, and whether it is the atlas's white corner (one colour wherever it is read).
    /// </summary>
    private readonly record struct TexMap(uint Id, float OffsetU, float ScaleU, float OffsetV, float ScaleV, AlphaMask? Mask = null,
        EngineTexture? Source = null, bool Flat = false)
    {
        public static TexMap Own(uint id) => new(id, 0, 1, 0, 1);

        public float U(float u) => OffsetU + u * ScaleU;

        public float V(float v) => OffsetV + v * ScaleV;
    }

    /// <summary>An axis-aligned cut in engine coordinates; <see cref="None"/> cuts nothing.</summary>
    private readonly record struct Clip(float X0, float Y0, float X1, float Y1, bool Active = true)
    {
        public static readonly Clip None = new(0, 0, 0, 0, false);
    }
}
