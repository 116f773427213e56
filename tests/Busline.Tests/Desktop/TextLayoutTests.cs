/*
 * Checks how TextLayout splits a label into lines, spaces them and shrinks them, and how UiFont
 * reads a font file's box height. The layout tests share a fake font in which a character is
 * exactly as wide as the em, so at em 10 an expected width is ten times a character count. Each
 * test fills a Text, calls Update with a width, a height and the asked em, then reads the results
 * off the layout. The font file tests use real bytes instead.
 */
using Busline.Desktop.Rendering;
using Busline.Engine;

namespace Busline.Tests.Desktop;

/// <summary>How the window breaks labels into lines, on a font where every character is one em wide.</summary>
public sealed class TextLayoutTests
{
    /// <summary>Every glyph advances one em; the glyph box is one em tall.</summary>
    private sealed class EmWideFont : IGlyphMetrics
    {
        public float BoxPerEm => 1f;

        public int GlyphIndex(int codepoint) => codepoint;

        /// <summary>
        /// The tests expect 10 px per character at em 10, so the scale passed in must be the em
        /// divided by BaseSize; multiplying by BaseSize turns it back into the em.
        /// </summary>
        public float Advance(int glyph, float scale) => scale * UiFont.BaseSize;
    }

    private static readonly EmWideFont Font = new();

    /// <summary>
    /// Start and Length index into the content string, so pass the same string that was last laid
    /// out.
    /// </summary>
    private static string[] Lines(TextLayout layout, string content)
        => [.. layout.Lines.Select(l => content.Substring(l.Start, l.Length))];

    /// <summary>
    /// A line may fill the width exactly: "one two" is 7 characters, 70 px, so it holds at 70 and
    /// breaks at 69. A word wider than the line is cut, three characters to each 35 px. Spaces at a
    /// break belong to neither line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 75, true, new[] { "one two", "three" })]
    [InlineData("one two three", 70, true, new[] { "one two", "three" })]
    [InlineData("one two three", 69, true, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 35, true, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("go   on", 25, true, new[] { "go", "on" })]
    [InlineData("first\nsecond line", 200, true, new[] { "first", "second line" })]
    [InlineData("a\r\n\r\nb", 200, true, new[] { "a", "", "b" })]
    [InlineData("one two three", 30, false, new[] { "one two three" })]
    [InlineData("“quoted” – ok", 80, true, new[] { "“quoted”", "– ok" })]
    public void Lines_break_at_spaces_and_newlines_within_the_width(string content, float width, bool wrap, string[] expected)
    {
        var text = new Text { Content = content, Wrap = wrap };
        var layout = new TextLayout();

        layout.Update(text, Font, width, 500, em: 10);

        Assert.Equal(expected, Lines(layout, content));
        Assert.All(layout.Lines, l => Assert.Equal(l.Length * 10f, l.Width, 3));
    }

    [Fact]
    public void Block_height_counts_one_box_and_the_line_advance_between_lines()
    {
        var text = new Text { Content = "aa bb cc", LineSpacing = 1.5f };
        var layout = new TextLayout();

        layout.Update(text, Font, 25, 500, em: 10);

        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(15f, layout.LineAdvance, 3);
        Assert.Equal(10f + 2 * 15f, layout.BlockHeight, 3);
    }

    /// <summary>
    /// Ten characters need an em of at most 6 to fit 60 px; 5.987 is 10 × 0.95^10, while nine such
    /// steps leave 6.302, still 63 px wide. At 20 px an em of 2 would be needed, so the floor of 5
    /// holds.
    /// </summary>
    [Theory]
    [InlineData(100, 10f)]  // fits as asked
    [InlineData(60, 5.987f)]  // shrunk in steps until the line fits
    [InlineData(20, 5f)]    // never below half the asked size, even when it still does not fit
    public void Best_fit_shrinks_the_text_to_its_rectangle_down_to_half(float width, float expectedEm)
    {
        var text = new Text { Content = "abcdefghij", Wrap = false, BestFit = true };
        var layout = new TextLayout();

        layout.Update(text, Font, width, 40, em: 10);

        Assert.Equal(expectedEm, layout.Em, 2);
    }

    /// <summary>
    /// At em 10 the 18 characters take two lines, 20 px tall against 15, so the height forces the
    /// shrinking here. Half a pixel of overshoot is accepted.
    /// </summary>
    [Fact]
    public void Best_fit_with_wrapping_shrinks_until_the_lines_fit_the_height()
    {
        var text = new Text { Content = "one two three four", BestFit = true, LineSpacing = 1f };
        var layout = new TextLayout();

        layout.Update(text, Font, 100, 15, em: 10);

        Assert.True(layout.BlockHeight <= 15.5f, $"block {layout.BlockHeight} px in a 15 px rectangle");
        Assert.True(layout.Em < 10f && layout.Em >= 5f);
    }

    /// <summary>
    /// One layout object is kept throughout, so lines left over from an earlier Update would show
    /// up here. The last step changes nothing but the width: "three four" is exactly 100 px.
    /// </summary>
    [Fact]
    public void A_changed_text_or_width_is_laid_out_again()
    {
        var text = new Text { Content = "one two" };
        var layout = new TextLayout();
        layout.Update(text, Font, 200, 100, em: 10);
        Assert.Equal(["one two"], Lines(layout, text.Content));

        text.Content = "three four five";
        layout.Update(text, Font, 200, 100, em: 10);
        Assert.Equal(["three four five"], Lines(layout, text.Content));

        layout.Update(text, Font, 100, 100, em: 10);
        Assert.Equal(["three four", "five"], Lines(layout, text.Content));
    }
}

/// <summary>The shipped fonts, as the window reads them.</summary>
public sealed class UiFontFileTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_fonts_are_sized_by_their_em_square(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);

        var box = UiFont.ReadBoxPerEm(File.ReadAllBytes(path));

        // DejaVu: ascent 1901 + descent 483 over 2048 units per em.
        Assert.Equal((1901 + 483) / 2048f, box, 3);
    }

    /// <summary>
    /// Unreadable bytes and an empty file both give the fallback of 1 rather than an exception.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_font_reads_as_one_box_per_em()
    {
        Assert.Equal(1f, UiFont.ReadBoxPerEm("not a font at all, just text"u8));
        Assert.Equal(1f, UiFont.ReadBoxPerEm([]));
    }
}
