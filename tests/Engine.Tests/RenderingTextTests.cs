/*
 * Checks text measuring, line wrapping, box layout, glyph images and the search for a system font.
 * The constructor first makes sure that the default font has Chinese glyphs, since the expected
 * numbers rest on a Chinese character being one em wide. Latin widths differ between fonts, so
 * those tests measure their own limits or use ranges. TextLayout.WrapLines is tested alone for the
 * break rules, and TextLayout.Create for placing, truncation and glyph positions.
 */
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>Measuring and laying out text with the system's CJK font (CI installs one).</summary>
public sealed class RenderingTextTests
{
    private const float Size = 20;

    private readonly Font font = Font.Default;

    public RenderingTextTests()
    {
        // Runs before each test, since xUnit makes a new instance for each; without such a font
        // the failure names the font that was found.
        Assert.True(font.HasGlyph('农'), "no CJK font found: " + font.Name);
    }

    [Fact]
    public void Chinese_is_one_em_a_character_and_mixed_text_adds_up()
    {
        Assert.Equal(2 * Size, font.MeasureWidth("农场", Size));
        float farm = font.MeasureWidth("farm", Size);
        Assert.InRange(farm, Size, 3 * Size);
        // The mixed width must equal the sum of its parts, so no extra space may be added where
        // the scripts meet.
        Assert.Equal((2 * Size) + farm, font.MeasureWidth("农场farm", Size), 3);
        Assert.Equal(2 * font.MeasureWidth("farm", 12), font.MeasureWidth("farm", 24), 3);
        // The width of several lines is that of the widest, here three characters, and not the sum
        // of four.
        Assert.Equal(3 * Size, font.MeasureWidth("种\n种子地\n", Size));
        Assert.True(font.LineHeight(Size) > Size);
    }

    /// <summary>
    /// Widths are in whole characters. In "很多（种子）" at three, the opening bracket would end the
    /// first line and moves down; then "（种子" would fill the second and leave the closing bracket to
    /// start a line, so 子 moves down with it. Blank lines are kept, "\r\n" is one break, a final
    /// break leaves an empty last line, and a width of zero still places one character a line.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps() => new()
    {
        { "欢迎来到农场", 4 * Size, ["欢迎来到", "农场"] },
        { "欢迎来到农场", 6 * Size, ["欢迎来到农场"] },
        // A closing comma never starts a line: the character before it goes down with it.
        { "今天很好，明天", 4 * Size, ["今天很", "好，明天"] },
        { "（种子）很多", 4 * Size, ["（种子）", "很多"] },
        // Nor does an opening bracket end one.
        { "很多（种子）", 3 * Size, ["很多", "（种", "子）"] },
        { "农场\n\n牧场", 10 * Size, ["农场", "", "牧场"] },
        { "农场\r\n", 10 * Size, ["农场", ""] },
        { "", 10 * Size, [""] },
        { "农场", 0, ["农", "场"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Chinese_breaks_between_characters_but_not_around_its_punctuation(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.WrapLines(font, text, Size, width));
    }

    [Fact]
    public void Latin_breaks_after_spaces_and_a_too_long_word_between_letters()
    {
        // The limit is measured without the space after "world", yet the first line keeps that
        // space: trailing spaces do not count against the width.
        float fits = font.MeasureWidth("hello world", Size);
        Assert.Equal(["hello world ", "again"], TextLayout.WrapLines(font, "hello world again", Size, fits));

        float narrow = font.MeasureWidth("abcd", Size);
        IReadOnlyList<string> pieces = TextLayout.WrapLines(font, "abcdefghijkl", Size, narrow);
        // Joining the pieces must give the word back, so nothing is lost and no hyphen is added.
        Assert.Equal("abcdefghijkl", string.Concat(pieces));
        Assert.True(pieces.Count > 2);
        Assert.All(pieces, p => Assert.True(font.MeasureWidth(p, Size) <= narrow));

        // The word fits on a line by itself, so it must move down whole and not be cut to fill the
        // room after 种子.
        Assert.True(font.MeasureWidth("seeds", Size) < 3 * Size);
        Assert.Equal(["种子", "seeds", "种子"], TextLayout.WrapLines(font, "种子seeds种子", Size, 3 * Size));
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 10, 0)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 40, 0.5)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 70, 1)]
    public void Alignment_places_the_line_within_the_box(HorizontalAlign h, VerticalAlign v, float x, float slack)
    {
        // The line is 40 wide in a box from 10 to 110, so it starts at 10, at 10 + 60 / 2 = 40, or
        // at 110 - 40 = 70. The slack is the share of the unused height that lies above the line.
        var box = new RectF(10, 20, 100, 100);

        var layout = TextLayout.Create(font, "农场", Size, box, new TextLayoutOptions(h, v));

        LaidLine line = Assert.Single(layout.Lines);
        float lineHeight = font.LineHeight(Size);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(20 + (slack * (100 - lineHeight)), line.Top, 3);
        Assert.Equal(line.Top + font.Ascent(Size), line.Baseline, 3);
        Assert.Equal([(int)'农', '场'], layout.Glyphs.Select(g => g.CodePoint));
        Assert.Equal(x + Size, layout.Glyphs[1].X, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_right_aligned_line_left()
    {
        var box = new RectF(0, 0, 200, 100);
        var layout = TextLayout.Create(font, "农场   ", Size, box, new TextLayoutOptions(HorizontalAlign.Right));

        // Only the two characters count for alignment: 200 - 40 = 160.
        Assert.Equal(200 - (2 * Size), layout.Lines[0].X, 3);
    }

    [Theory]
    [InlineData(true, 2.5f, 2, true)]
    [InlineData(false, 2.5f, 3, false)]
    [InlineData(true, 0.5f, 0, true)]
    public void Truncation_keeps_only_whole_lines_that_fit(bool truncate, float linesOfRoom, int shown, bool truncated)
    {
        // Two characters fit on a line, so the six make three lines. Room for 2.5 lines shows two
        // when truncating and three when not; room for half a line shows none.
        var box = new RectF(0, 0, 2 * Size, linesOfRoom * font.LineHeight(Size));

        var layout = TextLayout.Create(font, "一二三四五六", Size, box, new TextLayoutOptions(Truncate: truncate));

        Assert.Equal(shown, layout.Lines.Count);
        Assert.Equal(truncated, layout.Truncated);
        // Lines that are dropped must leave no glyphs behind either.
        Assert.Equal(2 * shown, layout.Glyphs.Count);
    }

    [Fact]
    public void Without_wrapping_a_long_line_runs_past_the_box()
    {
        var layout = TextLayout.Create(font, "欢迎来到农场", Size, new RectF(0, 0, 2 * Size, 100), new TextLayoutOptions(Wrap: false));

        Assert.Equal(6 * Size, Assert.Single(layout.Lines).Width);
    }

    [Fact]
    public void Chinese_glyphs_rasterise_to_ink_and_unknown_ones_to_boxes()
    {
        Assert.True(font.TryGetGlyphImage('农', 32, out GlyphImage glyph));
        Assert.InRange(glyph.Height, 20f, 34f);
        int inked = 0;
        for (int y = 0; y < (int)glyph.Height; y++)
        {
            for (int x = 0; x < (int)glyph.Width; x++)
            {
                // The glyph is a rectangle within a larger page, so rows are stepped by the page's
                // width. Pixels take four bytes, and the fourth is the alpha.
                int i = ((((int)glyph.Source.Y + y) * glyph.Page.Width) + (int)glyph.Source.X + x) * 4;
                inked += glyph.Page.Pixels![i + 3] > 200 ? 1 : 0;
            }
        }

        // The share of nearly opaque pixels tells a drawn character from a blank image and from a
        // solid block.
        Assert.InRange(inked / (glyph.Width * glyph.Height), 0.1f, 0.7f);

        const int Unassigned = 0x10FFFD;
        Assert.False(font.HasGlyph(Unassigned));
        // A character the font lacks still gets an image and a positive advance, so it takes up
        // room in the text.
        Assert.True(font.TryGetGlyphImage(Unassigned, 32, out _));
        Assert.True(font.Advance(Unassigned, 32) > 0);
    }

    [Fact]
    public void A_font_with_scrambled_outlines_never_throws_while_drawing()
    {
        using var log = new LogCapture();
        FontSource source = FontLocator.Find()!.Value;
        byte[] bytes = File.ReadAllBytes(source.Path);
        // The fixed seed gives the same damage on each run.
        var random = new Random(7);
        // Starting a third of the way in leaves the beginning of the file, with its table
        // directory, intact, so the font still loads. The file must be at least 768 KiB long for
        // the span to fit.
        Span<byte> middle = bytes.AsSpan(bytes.Length / 3, 512 * 1024);
        random.NextBytes(middle);
        Font? scrambled = Font.FromBytes(bytes, source.FaceIndex, "scrambled");
        Assert.NotNull(scrambled);

        var g = new HeadlessGraphics();
        g.BeginFrame(Color.Black);
        // Draws 1000 characters, every third one from 0x4E00 on; the test passes if none of them
        // throws.
        for (int c = 0x4E00; c < 0x4E00 + 3000; c += 3)
        {
            g.DrawText(scrambled, char.ConvertFromUtf32(c), new System.Numerics.Vector2(0, 0), 24, Color.White);
        }

        g.EndFrame();
    }

    [Fact]
    public void Fontconfig_output_names_the_file_and_face()
    {
        FontSource source = FontLocator.Find()!.Value;

        // The real path is used because a file that does not exist gives null, as below. A missing
        // face number reads as 0.
        Assert.Equal(new FontSource(source.Path, 2), FontLocator.Parse(source.Path + "\n2"));
        Assert.Equal(new FontSource(source.Path, 0), FontLocator.Parse(source.Path + "\n"));
        using var log = new LogCapture();
        Assert.Null(FontLocator.Parse("/no/such/font.ttf\n0"));
        Assert.Null(FontLocator.Parse(string.Empty));
    }
}
