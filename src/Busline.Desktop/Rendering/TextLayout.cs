using Busline.Engine;

namespace Busline.Desktop.Rendering;

/// <summary>What laying out text needs to know of a font: the glyph for a character and how wide it is.</summary>
internal interface IGlyphMetrics
{
    /// <summary>Height of the glyph box per em.</summary>
    float BoxPerEm { get; }

    int GlyphIndex(int codepoint);

    /// <summary>Pen advance after a glyph at <paramref name="scale"/> pixels per atlas pixel (atlas size <see cref="UiFont.BaseSize"/>).</summary>
    float Advance(int glyph, float scale);
}

/// <summary>One laid-out line: a run of a label's characters and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A label broken into lines for one width and size. Kept per label and rebuilt only when the label's
/// text, its rectangle's size or its font settings change, so steady frames do no work and allocate nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> Lines = new(4);
    private int _version = -1;
    private float _width;
    private float _height;
    private float _em;
    private float _lineSpacing;
    private bool _wrap;
    private bool _bestFit;
    private FontStyle _style;

    /// <summary>The em size in pixels the lines were laid out at (smaller than asked when best fit shrank it).</summary>
    public float Em { get; private set; }

    /// <summary>Height from the top of the first line's box to the bottom of the last one's.</summary>
    public float BlockHeight { get; private set; }

    public float LineAdvance { get; private set; }

    /// <summary>Lays the label out again if anything it depends on changed.</summary>
    public void Update(Text text, IGlyphMetrics font, float width, float height, float em)
    {
        if (_version == text.Version && _width == width && _height == height && _em == em && _wrap == text.Wrap
            && _bestFit == text.BestFit && _style == text.Style && _lineSpacing == text.LineSpacing)
        {
            return;
        }
        _version = text.Version;
        _width = width;
        _height = height;
        _em = em;
        _wrap = text.Wrap;
        _bestFit = text.BestFit;
        _style = text.Style;
        _lineSpacing = text.LineSpacing;

        var size = em;
        Build(text.Content, font, width, size, text.Wrap, text.LineSpacing);
        if (text.BestFit)
        {
            // Shrink in small steps, down to half the asked size, until the text fits its rectangle.
            var smallest = em * 0.5f;
            while (size > smallest && !Fits(width, height))
            {
                size = Math.Max(smallest, size * 0.95f);
                Build(text.Content, font, width, size, text.Wrap, text.LineSpacing);
            }
        }
    }

    private bool Fits(float width, float height)
    {
        if (BlockHeight > height + 0.5f)
        {
            return false;
        }
        foreach (var line in Lines)
        {
            if (line.Width > width + 0.5f)
            {
                return false;
            }
        }
        return true;
    }

    private void Build(string s, IGlyphMetrics font, float maxWidth, float em, bool wrap, float lineSpacing)
    {
        Lines.Clear();
        Em = em;
        var scale = em * font.BoxPerEm / UiFont.BaseSize;
        var paragraphStart = 0;
        while (paragraphStart <= s.Length)
        {
            var end = s.IndexOf('\n', paragraphStart);
            if (end < 0)
            {
                end = s.Length;
            }
            var paragraphEnd = end > paragraphStart && s[end - 1] == '\r' ? end - 1 : end;
            if (wrap && maxWidth > 0)
            {
                WrapParagraph(s, paragraphStart, paragraphEnd, font, scale, maxWidth);
            }
            else
            {
                AddLine(s, paragraphStart, paragraphEnd, font, scale);
            }
            paragraphStart = end + 1;
        }
        LineAdvance = em * lineSpacing;
        BlockHeight = Lines.Count == 0 ? 0 : em * font.BoxPerEm + (Lines.Count - 1) * LineAdvance;
    }

    /// <summary>Greedy word wrap: break at the last space that fits; a word wider than the line is broken between letters.</summary>
    private void WrapParagraph(string s, int start, int end, IGlyphMetrics font, float scale, float maxWidth)
    {
        var lineStart = start;
        var lastSpace = -1;
        var width = 0f;
        var i = start;
        while (i < end)
        {
            var cp = Codepoint(s, i, out var units);
            var advance = font.Advance(font.GlyphIndex(cp), scale);
            if (cp == ' ')
            {
                lastSpace = i;
            }
            else if (width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(s, lineStart, lastSpace, font, scale);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(s, lineStart, i, font, scale);
                    lineStart = i;
                }
                lastSpace = -1;
                width = Measure(s, lineStart, i, font, scale);
            }
            width += advance;
            i += units;
        }
        AddLine(s, lineStart, end, font, scale);
    }

    private void AddLine(string s, int start, int end, IGlyphMetrics font, float scale)
    {
        while (end > start && s[end - 1] == ' ')
        {
            end--;
        }
        Lines.Add(new TextLine(start, end - start, Measure(s, start, end, font, scale)));
    }

    internal static float Measure(string s, int start, int end, IGlyphMetrics font, float scale)
    {
        var width = 0f;
        for (var i = start; i < end;)
        {
            var cp = Codepoint(s, i, out var units);
            width += font.Advance(font.GlyphIndex(cp), scale);
            i += units;
        }
        return width;
    }

    /// <summary>The character at <paramref name="i"/>, joining a surrogate pair.</summary>
    internal static int Codepoint(string s, int i, out int units)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c;
    }
}
