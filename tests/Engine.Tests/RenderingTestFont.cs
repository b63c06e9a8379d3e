/*
 * Builds the bytes of a small TrueType font, so that tests know its outlines and metrics exactly.
 * Build encodes the glyphs with Simple and Composite, packs them into the glyph data while
 * recording their offsets, fills in the metric and character tables, and hands the lot to Sfnt,
 * which puts a table directory in front. Numbers are written big-endian, as the format demands.
 * Glyph numbers tie the tables together: the order of the glyph array must match the advances, the
 * character map and the component number of the composite.
 */
using System.Buffers.Binary;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>
/// A TrueType font made in code, 1024 units per em, so at 128 pixels one pixel is 8 units and every
/// edge falls on a pixel boundary. 'A' is a square 128..640 × 0..896, 'B' is 'A' moved right by 128 as a
/// composite glyph, 'C' is four off-curve points on the corners of 128..640 × 128..640 (a rounded shape
/// through the edge midpoints). Nothing else is mapped.
/// </summary>
internal static class RenderingTestFont
{
    public const int UnitsPerEm = 1024;

    /// <summary>
    /// With damageSquare set, 'A' becomes unreadable and so does 'B', which refers to the same
    /// glyph; 'C' keeps its sound outline.
    /// </summary>
    public static byte[] Build(bool damageSquare = false)
    {
        byte[] square = Simple([(128, 0), (128, 896), (640, 896), (640, 0)], onCurve: true);
        if (damageSquare)
        {
            // The contour claims far more points than the glyph holds.
            BinaryPrimitives.WriteUInt16BigEndian(square.AsSpan(10), 60000);
        }

        byte[] composite = Composite(component: 1, dx: 128);
        byte[] round = Simple([(128, 128), (128, 640), (640, 640), (640, 128)], onCurve: false);
        // Glyph 0 is the missing glyph and has no data, so its start and end offsets are equal.
        byte[][] glyphs = [[], square, composite, round];

        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (byte[] g in glyphs)
        {
            // The zero at byte 50 of head selects short offsets, which store half the byte
            // position. Glyphs must therefore start on even bytes. With sizes 0, 34, 18 and 34 the
            // entries are 0, 0, 17, 26 and 43.
            loca.AddRange(U16(glyf.Count / 2));
            glyf.AddRange(g);
            if (glyf.Count % 2 == 1)
            {
                glyf.Add(0);
            }
        }

        // One entry more than there are glyphs, because a glyph's length is the distance to the
        // next offset.
        loca.AddRange(U16(glyf.Count / 2));

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);

        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        // Ascent 800 and descent 224 add up to 1024, so with no line gap a line is exactly one em
        // high.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -224);
        // The number of advance entries, which must agree with the hmtx loop and with the glyph
        // count in maxp.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4);

        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 4);

        var hmtx = new List<byte>();
        foreach (int advance in (int[])[512, 768, 896, 768])
        {
            hmtx.AddRange(U16(advance));
            hmtx.AddRange(U16(0));
        }

        // Format 4: 'A'..'C' to glyphs 1..3, then the closing segment.
        var cmap = new List<byte>();
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(3));
        cmap.AddRange(U16(1));
        cmap.AddRange(U32(12));
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(32));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(4));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16('C'));
        cmap.AddRange(U16(0xFFFF));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16('A'));
        cmap.AddRange(U16(0xFFFF));
        // The delta is added to the character modulo 65536: for 'A', 65 + 65472 = 65537, which
        // gives glyph 1, and 'C' gives 3. The closing segment's delta of 1 takes 0xFFFF to glyph
        // 0.
        cmap.AddRange(U16((1 - 'A') & 0xFFFF));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(0));

        // The tables are listed in ascending tag order, as the format's directory requires.
        return Sfnt(
        [
            ("cmap", [.. cmap]),
            ("glyf", [.. glyf]),
            ("head", head),
            ("hhea", hhea),
            ("hmtx", [.. hmtx]),
            ("loca", [.. loca]),
            ("maxp", maxp),
        ]);
    }

    /// <summary>
    /// Encodes one contour. The flags carry at most the on-curve bit, so every coordinate is a full
    /// 16-bit difference from the previous point. The square's last Y step, 0 - 896, is stored as
    /// 0xFC80. The bounding box stays zero.
    /// </summary>
    private static byte[] Simple((int X, int Y)[] points, bool onCurve)
    {
        var g = new List<byte>();
        g.AddRange(U16(1));
        g.AddRange(new byte[8]);
        g.AddRange(U16(points.Length - 1));
        g.AddRange(U16(0));
        foreach (var _ in points)
        {
            g.Add(onCurve ? (byte)1 : (byte)0);
        }

        int last = 0;
        foreach (var p in points)
        {
            g.AddRange(U16((p.X - last) & 0xFFFF));
            last = p.X;
        }

        last = 0;
        foreach (var p in points)
        {
            g.AddRange(U16((p.Y - last) & 0xFFFF));
            last = p.Y;
        }

        return [.. g];
    }

    private static byte[] Composite(int component, int dx)
    {
        var g = new List<byte>();
        g.AddRange(U16(0xFFFF));
        g.AddRange(new byte[8]);
        // These flags say that the two arguments are words and are an x and y offset. No further
        // component follows.
        g.AddRange(U16(0x0003));
        g.AddRange(U16(component));
        g.AddRange(U16(dx));
        g.AddRange(U16(0));
        return [.. g];
    }

    private static byte[] Sfnt((string Tag, byte[] Data)[] tables)
    {
        // Offsets count from the start of the file, so the directory's size comes first: 12 + 16 ×
        // 7 = 124 for seven tables.
        int offset = 12 + (16 * tables.Length);
        var directory = new List<byte>();
        var body = new List<byte>();
        directory.AddRange(U32(0x00010000));
        directory.AddRange(U16(tables.Length));
        directory.AddRange(new byte[6]);
        foreach (var (tag, data) in tables)
        {
            directory.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            directory.AddRange(U32(0));
            directory.AddRange(U32((uint)(offset + body.Count)));
            // The length is recorded without the padding added below, which only brings the next
            // table to a multiple of four.
            directory.AddRange(U32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }
        }

        return [.. directory, .. body];
    }

    private static byte[] U16(int v) => [(byte)(v >> 8), (byte)v];

    private static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
