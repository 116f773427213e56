using System.Buffers.Binary;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// One typeface rasterised once at a large size into a mipmapped atlas, so it stays smooth when
/// drawn small and sharp when drawn large. Sizes given to it are em sizes, as the skin's are.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>The size glyphs are rasterised at, in pixels from the top of the ascent to the bottom of the descent.</summary>
    public const int BaseSize = 96;

    /// <summary>Space around each glyph in the atlas, wide enough that the smaller mip levels do not bleed.</summary>
    private const int Padding = 12;

    private readonly int[] _latin = new int[256];
    private readonly Dictionary<int, int> _others = new();
    private readonly bool _owned;
    private readonly int _fallback;
    private readonly float _atlasWidth;
    private readonly float _atlasHeight;

    private UiFont(Font font, bool owned, float boxPerEm)
    {
        Font = font;
        _owned = owned;
        BoxPerEm = boxPerEm;
        _atlasWidth = Math.Max(1, font.Texture.Width);
        _atlasHeight = Math.Max(1, font.Texture.Height);
        Array.Fill(_latin, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp is >= 0 and < 256)
            {
                _latin[cp] = i;
            }
            else
            {
                _others.TryAdd(cp, i);
            }
        }
        _fallback = _latin['?'] >= 0 ? _latin['?'] : 0;
    }

    public Font Font { get; }

    /// <summary>Height of the glyph box (ascent plus descent) per em; raylib sizes fonts by the box.</summary>
    public float BoxPerEm { get; }

    public Raylib_cs.Texture2D Texture => Font.Texture;

    /// <summary>The characters the game's text uses: Latin-1 and the typographic marks of the UI.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange([
            0x201C, 0x201D, 0x2018, 0x2019, 0x201E, 0x2026, 0x2013, 0x2014, 0x2022, 0x2212, 0x2713, 0x2717,
            0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x25B6, 0x2039, 0x203A,
        ]);
        return [.. list];
    }

    /// <summary>Loads a TrueType file; when it cannot be read the window's built-in font stands in.</summary>
    public static UiFont Load(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Font {Path} could not be read ({Reason}); using the built-in font", path, ex.Message);
            return new UiFont(Raylib.GetFontDefault(), owned: false, boxPerEm: 1f);
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Warning("Font {Path} is not a usable TrueType font; using the built-in font", path);
            return new UiFont(Raylib.GetFontDefault(), owned: false, boxPerEm: 1f);
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 1);
        Raylib_cs.Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new UiFont(font, owned: true, ReadBoxPerEm(data));
    }

    /// <summary>The glyph for a character, or the question mark's when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            var i = _latin[codepoint];
            return i >= 0 ? i : _fallback;
        }
        return _others.TryGetValue(codepoint, out var j) ? j : _fallback;
    }

    /// <summary>How far the pen moves after a glyph, at <paramref name="scale"/> screen pixels per atlas pixel.</summary>
    public float Advance(int glyph, float scale)
    {
        var advance = Font.Glyphs[glyph].AdvanceX;
        return (advance == 0 ? Font.Recs[glyph].Width : advance) * scale;
    }

    /// <summary>Where a glyph's quad goes relative to the pen (top of the line box) and which part of the atlas it shows.</summary>
    public void GlyphQuad(int glyph, float scale, out float offsetX, out float offsetY, out float width, out float height,
        out float u0, out float v0, out float u1, out float v1)
    {
        var rec = Font.Recs[glyph];
        var info = Font.Glyphs[glyph];
        var pad = Font.GlyphPadding;
        offsetX = (info.OffsetX - pad) * scale;
        offsetY = (info.OffsetY - pad) * scale;
        width = (rec.Width + 2 * pad) * scale;
        height = (rec.Height + 2 * pad) * scale;
        u0 = (rec.X - pad) / _atlasWidth;
        v0 = (rec.Y - pad) / _atlasHeight;
        u1 = (rec.X + rec.Width + pad) / _atlasWidth;
        v1 = (rec.Y + rec.Height + pad) / _atlasHeight;
    }

    /// <summary>Whether a glyph draws nothing (space).</summary>
    public bool IsBlank(int glyph) => Font.Recs[glyph].Width <= 0 || Font.Recs[glyph].Height <= 0;

    /// <summary>
    /// Ascent plus descent over the em square, from the font's 'hhea' and 'head' tables: raylib scales
    /// a font so that its box is the requested size, the skin sizes text by the em.
    /// </summary>
    internal static float ReadBoxPerEm(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12)
        {
            return 1f;
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + i * 16;
            if (at + 16 > ttf.Length)
            {
                return 1f;
            }
            var tag = ttf.Slice(at, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(at + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length)
        {
            return 1f;
        }
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        var box = (float)(ascent - descent) / Math.Max(1, (int)unitsPerEm);
        return box is > 0.5f and < 3f ? box : 1f;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
