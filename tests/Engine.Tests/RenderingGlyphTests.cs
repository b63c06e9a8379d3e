/*
 * Checks font loading, metrics, glyph rasterising and glyph caching, mostly on a small font built
 * by RenderingTestFont whose expected pixels are known. TryGetGlyphImage returns a GlyphImage,
 * which gives a glyph's place relative to the pen and its rectangle on a shared page; the Alpha
 * helper reads coverage from that page. Other tests spoil a glyph, exhaust the page budget, or
 * feed in bytes that are no font, and Collection packs several fonts into one file to test
 * choosing a face.
 */
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>Outlines and rasterising, on a font made in code whose glyphs land on whole pixels.</summary>
public sealed class RenderingGlyphTests
{
    /// <summary>
    /// At this size the outline edges fall on whole pixels, so filled squares have no partly
    /// covered border.
    /// </summary>
    private const float Size = 128;

    private readonly Font font = Font.FromBytes(RenderingTestFont.Build(), 0, "made")!;

    [Fact]
    public void Metrics_come_from_the_font_tables_scaled_to_the_size()
    {
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph('Z'));
        Assert.Equal(112f, font.Advance('B', Size));
        Assert.Equal(100f, font.Ascent(Size));
        Assert.Equal(128f, font.LineHeight(Size));
        Assert.Equal(192f, font.MeasureWidth("AC\nB", Size));
    }

    /// <summary>
    /// Top is measured downward from the baseline: -112 with a height of 112 puts the bottom edge
    /// of the square exactly on it.
    /// </summary>
    [Theory]
    [InlineData('A', 16, -112)]
    [InlineData('B', 32, -112)]
    public void A_square_glyph_fills_exactly_its_pixels(char c, int left, int top)
    {
        Assert.True(font.TryGetGlyphImage(c, Size, out GlyphImage g));

        Assert.Equal((left, top, 64f, 112f), (g.Left, g.Top, g.Width, g.Height));
        for (int y = 0; y < 112; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                Assert.Equal(255, Alpha(g, x, y));
            }
        }
    }

    [Fact]
    public void Off_curve_points_alone_make_a_curve_through_their_midpoints()
    {
        // TrueType outlines imply an on-curve point midway between two neighbouring off-curve
        // ones. The filled pixel near the middle of the top and the empty corners show a round
        // shape, where joining the control points by straight lines would not do.
        Assert.True(font.TryGetGlyphImage('C', Size, out GlyphImage g));

        Assert.Equal((16f, -80f, 64f, 64f), (g.Left, g.Top, g.Width, g.Height));
        Assert.Equal(255, Alpha(g, 32, 32));
        Assert.Equal(255, Alpha(g, 32, 2));
        Assert.Equal(0, Alpha(g, 0, 0));
        Assert.Equal(0, Alpha(g, 63, 63));
    }

    [Fact]
    public void Sizes_are_cached_apart_and_a_size_is_rasterised_once()
    {
        Assert.True(font.TryGetGlyphImage('A', Size, out GlyphImage big));
        Assert.True(font.TryGetGlyphImage('A', Size / 2, out GlyphImage small));
        Assert.True(font.TryGetGlyphImage('A', Size, out GlyphImage again));

        // Half the size halves the 64 by 112 picture.
        Assert.Equal((32f, 56f), (small.Width, small.Height));
        Assert.NotEqual(big.Source, small.Source);
        // Equal images, page rectangle included, show that the second request was served from the
        // cache.
        Assert.Equal(big, again);
    }

    [Fact]
    public void A_missing_character_is_a_hollow_box()
    {
        Assert.True(font.TryGetGlyphImage('Z', Size, out GlyphImage box));

        // An advance wider than the box keeps a gap between neighbouring boxes.
        Assert.True(font.Advance('Z', Size) > box.Width);
        int mid = (int)box.Height / 2;
        // Two pixels in from the left, at half height, lies on the wall of the box; its centre
        // must be empty.
        Assert.Equal(255, Alpha(box, 2, mid));
        Assert.Equal(0, Alpha(box, (int)box.Width / 2, mid));
    }

    [Fact]
    public void Spaces_and_controls_advance_without_a_picture()
    {
        Font real = Font.Default;
        Assert.False(real.TryGetGlyphImage(' ', 20, out _));
        Assert.False(real.TryGetGlyphImage('\u200B', 20, out _));
        Assert.Equal(0f, real.Advance('\u0007', 20));
        // A size of zero or NaN gives no picture even for a character the font has.
        Assert.False(font.TryGetGlyphImage('A', 0, out _));
        Assert.False(font.TryGetGlyphImage('A', float.NaN, out _));
    }

    [Fact]
    public void A_damaged_glyph_is_logged_once_and_drawn_as_a_box()
    {
        using var log = new LogCapture();
        // Only the square 'A' is spoiled; 'C' must still draw normally, at its usual width of 64.
        Font damaged = Font.FromBytes(RenderingTestFont.Build(damageSquare: true), 0, "damaged")!;

        Assert.True(damaged.TryGetGlyphImage('A', Size, out GlyphImage a));
        // A second size needs the broken outline again, yet only one error may be logged in all.
        Assert.True(damaged.TryGetGlyphImage('A', Size / 2, out _));
        Assert.True(damaged.TryGetGlyphImage('C', Size, out GlyphImage c));

        Assert.True(damaged.TryGetGlyphImage('Z', Size, out GlyphImage box));
        Assert.Equal((box.Width, box.Height), (a.Width, a.Height));
        Assert.Equal(64f, c.Width);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_drawn_again_after_the_glyph_pages_were_dropped_draws_from_the_new_pages()
    {
        // This layout is made before the pages are dropped and drawn again afterwards, so it must
        // not hold on to old pages.
        var layout = TextLayout.Create(font, "ABC", Size, new RectF(10, 20, 1000, 200));
        var first = new QuadCapture();
        first.DrawText(layout, Color.White);
        Assert.Equal(3, first.Quads.Count);

        // Every size of every glyph the font has, until the page budget is spent and the pages are dropped.
        for (int pixels = Font.MaxRasterSize; pixels > 0 && !first.Quads[0].Texture.IsDisposed; pixels--)
        {
            foreach (char c in "ABCZ")
            {
                Assert.True(font.TryGetGlyphImage(c, pixels, out _));
            }
        }

        // The loop also ends when it runs out of sizes; this makes sure that it ended because the
        // pages were dropped.
        Assert.True(first.Quads[0].Texture.IsDisposed);
        var again = new QuadCapture();
        again.DrawText(layout, Color.White);
        var fresh = new QuadCapture();
        fresh.DrawText(TextLayout.Create(font, "ABC", Size, new RectF(10, 20, 1000, 200)), Color.White);

        Assert.All(again.Quads, q => Assert.False(q.Texture.IsDisposed));
        // The old layout must draw from the same textures and source rectangles as one made just
        // now, while its destinations stay where they were the first time.
        Assert.Equal(fresh.Quads, again.Quads);
        Assert.Equal(first.Quads.Select(q => q.Destination), again.Quads.Select(q => q.Destination));
    }

    /// <summary>
    /// The "cut" case keeps the 12-byte header, one 16-byte table record and part of the next, but
    /// no table data. The last case has a valid collection tag and version followed by a face count
    /// of zero.
    /// </summary>
    public static TheoryData<string, byte[]> NotFonts()
    {
        byte[] made = RenderingTestFont.Build();
        return new()
        {
            { "empty", [] },
            { "text", "not a font at all"u8.ToArray() },
            { "cut", made[..40] },
            { "collection-without-faces", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_no_font_give_null_and_an_error(string name, byte[] bytes)
    {
        using var log = new LogCapture();

        Assert.Null(Font.FromBytes(bytes, 0, name));

        Assert.Contains(log.Of(LogType.Error), m => m.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_font_file_gives_the_face_asked_of_a_collection_and_refuses_one_it_lacks()
    {
        // The random part of the name keeps test runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "obrinax-collection-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(path, Collection(RenderingTestFont.Build(), RenderingTestFont.Build(damageSquare: true)));
        try
        {
            using var log = new LogCapture();
            Font whole = Font.Load(path, 0)!;
            Font damaged = Font.Load(path, 1)!;

            Assert.True(whole.TryGetGlyphImage('A', Size, out GlyphImage a));
            Assert.Equal((64f, 112f), (a.Width, a.Height));
            Assert.Equal(255, Alpha(a, 32, 56));
            // Checked before the damaged face is rasterised below, since that logs an error into
            // the same capture.
            Assert.Empty(log.Of(LogType.Error));

            // The second face's square is the damaged one: it shows as a box, as its own face says.
            Assert.True(damaged.TryGetGlyphImage('A', Size, out GlyphImage box));
            Assert.NotEqual((a.Width, a.Height), (box.Width, box.Height));
            Assert.Single(log.Of(LogType.Error), m => m.Contains("damaged", StringComparison.Ordinal));

            // Faces count from 0, so 2 is the first index that a collection of two lacks.
            Assert.Null(Font.Load(path, 2));
            Assert.Contains(log.Of(LogType.Error), m => m.Contains("face 2 asked of a collection of 2", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A collection of whole fonts, each face's table offsets moved to where its font now lies.
    private static byte[] Collection(params byte[][] faces)
    {
        // The header holds the tag, version and face count, 4 bytes each, then one 4-byte offset
        // per face; with two faces the first font starts at byte 20.
        int at = 12 + (4 * faces.Length);
        var file = new List<byte>();
        file.AddRange("ttcf"u8.ToArray());
        file.AddRange(new byte[] { 0, 1, 0, 0 });
        file.AddRange(BigEndian((uint)faces.Length));
        var starts = new List<int>();
        foreach (byte[] face in faces)
        {
            starts.Add(at);
            file.AddRange(BigEndian((uint)at));
            // Rounds the length up to a multiple of four, so a face of 41 bytes takes 44.
            at += (face.Length + 3) & ~3;
        }

        for (int f = 0; f < faces.Length; f++)
        {
            // Works on a copy, because the offsets are changed in place and the caller's array
            // should stay as it was.
            byte[] face = (byte[])faces[f].Clone();
            int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                // Table records start at byte 12 and take 16 bytes each, with the offset 8 bytes
                // in: the second record's is at 12 + 16 + 8 = 36. Offsets in a collection count
                // from the start of the file, so the face's own start is added.
                Span<byte> offset = face.AsSpan(12 + (16 * i) + 8, 4);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(offset, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)starts[f]);
            }

            file.AddRange(face);
            // This padding must match the rounding used for the starts above, or the later faces
            // would not lie where the header says.
            file.AddRange(new byte[((face.Length + 3) & ~3) - face.Length]);
        }

        return [.. file];
    }

    private static byte[] BigEndian(uint value)
    {
        byte[] b = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, value);
        return b;
    }

    /// <summary>
    /// Takes x and y within the glyph and moves them to its place on the page. Pixels are stored
    /// row by row at 4 bytes each with alpha last: on a page 256 wide, pixel (10, 2) has its alpha
    /// at (2 × 256 + 10) × 4 + 3 = 2091.
    /// </summary>
    private static int Alpha(GlyphImage g, int x, int y)
    {
        int px = (int)g.Source.X + x;
        int py = (int)g.Source.Y + y;
        return g.Page.Pixels![(((py * g.Page.Width) + px) * 4) + 3];
    }
}
