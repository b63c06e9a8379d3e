/*
 * Decodes TrueType glyph outlines and sends them as move, line and quadratic curve calls to a path
 * sink, in font units with y up. The public Outline resets the part counter and starts a
 * recursion: Range finds the glyph's bytes, then Simple decodes points and hands each contour to
 * Contour, while Composite calls back into Outline for every part with a transforming sink around
 * the caller's. The counter is instance state shared by the whole recursion, so an instance can
 * draw one glyph at a time.
 */
namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Quadratic outlines of the "glyf" table, simple and composite glyphs.</summary>
internal sealed class GlyfOutlines(FontBytes data, int glyf, int glyfLength, int loca, int locaLength, bool longOffsets, int glyphCount)
{
    /// <summary>
    /// The glyph asked for is depth 0, so nine levels are drawn. Anything deeper, such as a glyph
    /// that contains itself, is dropped silently, whereas too many parts throws.
    /// </summary>
    private const int MaxDepth = 8;

    // Parts may name composite glyphs in turn; this bounds the whole tree of one glyph.
    private const int MaxParts = 2048;

    /// <summary>
    /// Depth alone would not bound the work, since parts multiply at each level: ten parts per
    /// glyph over just four levels already make 10,000.
    /// </summary>
    private int parts;

    public void Outline(int glyph, IPathSink sink)
    {
        parts = 0;
        Outline(glyph, sink, 0);
    }

    private void Outline(int glyph, IPathSink sink, int depth)
    {
        if (depth > MaxDepth || glyph < 0 || glyph >= glyphCount)
        {
            return;
        }

        if (++parts > MaxParts)
        {
            throw new InvalidDataException("composite glyph has too many parts");
        }

        (int start, int end) = Range(glyph);
        // Equal offsets mark a glyph with no outline, such as a space.
        if (end <= start)
        {
            return;
        }

        // A negative contour count marks a composite. The header is ten bytes, this count and four
        // bounding box values, which are not used here.
        int contours = BigEndian.I16(data, start);
        if (contours >= 0)
        {
            Simple(start, end, contours, sink);
        }
        else
        {
            Composite(start + 10, end, sink, depth);
        }
    }

    private (int Start, int End) Range(int glyph)
    {
        int entry = longOffsets ? 4 : 2;
        // A glyph's end is the next glyph's start, so two entries must fit: with short entries,
        // glyph 5 needs 14 bytes. A table too short for that makes the glyph empty.
        if ((glyph + 2) * entry > locaLength)
        {
            return (0, 0);
        }

        // Short entries hold half the real offset, so a stored 150 means byte 300. Working in long
        // keeps large 4-byte values positive for the range check before the casts.
        long a = longOffsets ? BigEndian.U32(data, loca + (glyph * 4)) : BigEndian.U16(data, loca + (glyph * 2)) * 2L;
        long b = longOffsets ? BigEndian.U32(data, loca + (glyph * 4) + 4) : BigEndian.U16(data, loca + (glyph * 2) + 2) * 2L;
        if (a > glyfLength || b > glyfLength || b < a)
        {
            throw new InvalidDataException("glyph " + glyph + " lies outside the glyf table");
        }

        return (glyf + (int)a, glyf + (int)b);
    }

    private void Simple(int start, int end, int contours, IPathSink sink)
    {
        int p = start + 10;
        var ends = new int[contours];
        int points = 0;
        for (int i = 0; i < contours; i++)
        {
            ends[i] = BigEndian.U16(data, p + (2 * i));
            // Ends may not go backwards, or the contours would overlap in the point arrays: 3
            // followed by 2 throws. 3 followed by 3 passes as an empty contour, which Contour
            // skips.
            if (ends[i] < points - 1)
            {
                throw new InvalidDataException("contour ends out of order");
            }

            points = ends[i] + 1;
        }

        p += 2 * contours;
        int instructions = BigEndian.U16(data, p);
        // Skips the hinting instructions; the outline is drawn unhinted.
        p += 2 + instructions;

        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = BigEndian.U8(data, p++);
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                // The count is of extra copies, so a repeat of 3 covers four points. The bound on
                // i stops a run that would overflow the array.
                int repeat = BigEndian.U8(data, p++);
                for (int r = 0; r < repeat && i < points; r++)
                {
                    flags[i++] = f;
                }
            }
        }

        var xs = new float[points];
        var ys = new float[points];
        // All x values are stored before all y values, so the second call must start where the
        // first one stopped.
        p = ReadCoordinates(flags, xs, p, 2, 16);
        p = ReadCoordinates(flags, ys, p, 4, 32);
        // Tested before any contour is sent, so a simple glyph that overruns its range leaves the
        // sink untouched.
        if (p > end)
        {
            throw new InvalidDataException("glyph data runs past its end");
        }

        int first = 0;
        foreach (int last in ends)
        {
            Contour(flags, xs, ys, first, last, sink);
            first = last + 1;
        }
    }

    /// <summary>
    /// Coordinates are stored as differences from the previous point, and into receives the running
    /// sum. The meaning of sameBit depends on shortBit: with a one-byte difference it gives the
    /// sign, set for plus; without, it means the value repeats and takes no bytes. Differences of
    /// 10, none and -3 give 10, 10, 7.
    /// </summary>
    private int ReadCoordinates(byte[] flags, float[] into, int p, int shortBit, int sameBit)
    {
        int value = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            byte f = flags[i];
            if ((f & shortBit) != 0)
            {
                int d = BigEndian.U8(data, p++);
                value += (f & sameBit) != 0 ? d : -d;
            }
            else if ((f & sameBit) == 0)
            {
                value += BigEndian.I16(data, p);
                p += 2;
            }

            into[i] = value;
        }

        return p;
    }

    // Walks one contour; two off-curve points in a row imply an on-curve point midway.
    private static void Contour(byte[] flags, float[] xs, float[] ys, int first, int last, IPathSink sink)
    {
        int n = last - first + 1;
        if (n < 2)
        {
            return;
        }

        bool On(int i) => (flags[first + i] & 1) != 0;
        float X(int i) => xs[first + i];
        float Y(int i) => ys[first + i];

        float sx;
        float sy;
        int from;
        int count;
        // A path has to begin on the curve. If the first point is a control point, the last point
        // serves as start, or, when that is a control point too, the midpoint between them. A real
        // start point is left out of the walk; a midpoint isn't one of the n points, so all are
        // visited.
        if (On(0))
        {
            (sx, sy, from, count) = (X(0), Y(0), 1, n - 1);
        }
        else if (On(n - 1))
        {
            (sx, sy, from, count) = (X(n - 1), Y(n - 1), 0, n - 1);
        }
        else
        {
            (sx, sy, from, count) = ((X(0) + X(n - 1)) / 2f, (Y(0) + Y(n - 1)) / 2f, 0, n);
        }

        sink.MoveTo(sx, sy);
        bool pending = false;
        float cx = 0f;
        float cy = 0f;
        for (int k = 0; k < count; k++)
        {
            int i = (from + k) % n;
            if (On(i))
            {
                if (pending)
                {
                    sink.QuadTo(cx, cy, X(i), Y(i));
                }
                else
                {
                    sink.LineTo(X(i), Y(i));
                }

                pending = false;
            }
            else
            {
                if (pending)
                {
                    sink.QuadTo(cx, cy, (cx + X(i)) / 2f, (cy + Y(i)) / 2f);
                }

                (cx, cy, pending) = (X(i), Y(i), true);
            }
        }

        // A control point left over at the end bends the final curve back to the start.
        if (pending)
        {
            sink.QuadTo(cx, cy, sx, sy);
        }

        sink.Close();
    }

    private void Composite(int p, int end, IPathSink sink, int depth)
    {
        const int ArgsAreWords = 0x1;
        const int ArgsAreXy = 0x2;
        const int Scale = 0x8;
        const int More = 0x20;
        const int XyScale = 0x40;
        const int TwoByTwo = 0x80;

        int flags;
        do
        {
            if (p >= end)
            {
                return;
            }

            flags = BigEndian.U16(data, p);
            int component = BigEndian.U16(data, p + 2);
            p += 4;
            float dx;
            float dy;
            if ((flags & ArgsAreWords) != 0)
            {
                dx = BigEndian.I16(data, p);
                dy = BigEndian.I16(data, p + 2);
                p += 4;
            }
            else
            {
                // Byte arguments are signed, so 0xFE moves the part by -2.
                dx = (sbyte)BigEndian.U8(data, p);
                dy = (sbyte)BigEndian.U8(data, p + 1);
                p += 2;
            }

            if ((flags & ArgsAreXy) == 0)
            {
                // Anchoring by point numbers is rare in text faces; place the part unshifted.
                dx = 0f;
                dy = 0f;
            }

            // Starts from the identity, which stays in force when no scale flag is set. The scale
            // values come after the arguments, and p must advance by exactly their size or the
            // next part is misread.
            float a = 1f;
            float b = 0f;
            float c = 0f;
            float d = 1f;
            if ((flags & Scale) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & XyScale) != 0)
            {
                a = F2Dot14(p);
                d = F2Dot14(p + 2);
                p += 4;
            }
            else if ((flags & TwoByTwo) != 0)
            {
                a = F2Dot14(p);
                b = F2Dot14(p + 2);
                c = F2Dot14(p + 4);
                d = F2Dot14(p + 6);
                p += 8;
            }

            // Wrapping the sink stacks the transforms: points of a nested part pass through its
            // own transform first and then through those of the glyphs around it.
            Outline(component, new TransformSink(sink, a, b, c, d, dx, dy), depth + 1);
        }
        while ((flags & More) != 0);
    }

    /// <summary>
    /// Fixed point with 14 fraction bits, from -2 to just under 2: 0x4000 is 1 and 0x6000 is 1.5.
    /// </summary>
    private float F2Dot14(int p) => BigEndian.I16(data, p) / 16384f;
}
