/*
 * Reads the parts of a TrueType or OpenType face needed to lay out and draw text. Parse finds the
 * face's offset, and the constructor turns the table directory there into absolute positions,
 * reads the header and line metrics, and sets up the character map and one outline reader. From
 * then on GlyphIndex turns a code point into a glyph number, which Advance and Outline take. The
 * instance keeps positions and the shared FontBytes rather than copies of the tables, so the bytes
 * must stay readable as long as the face is used.
 */
namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>
/// One face of a TrueType or OpenType file (or of a collection): the character map, horizontal metrics
/// and glyph outlines (quadratic "glyf" or CFF). Everything is read from the byte array on demand and
/// every read is bounds-checked, so a damaged file fails with <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class FontFace
{
    private const uint TagTtcf = 0x74746366; // "ttcf"
    private const uint TagOtto = 0x4F54544F; // "OTTO"
    private const uint TagTrue = 0x74727565; // "true"

    private readonly FontBytes data;
    /// <summary>
    /// Offsets here count from the start of the data, not of the face, so faces of a collection can
    /// point at the same table.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    private readonly CharacterMap cmap;
    /// <summary>
    /// Position and length are both 0 when the font has no such table; Advance then falls back to
    /// half an em.
    /// </summary>
    private readonly int hmtx;
    private readonly int hmtxLength;
    /// <summary>
    /// The constructor sets exactly one of glyf and cff or throws, which is what lets Outline use
    /// cff without a null check.
    /// </summary>
    private readonly GlyfOutlines? glyf;
    private readonly CffOutlines? cff;

    private FontFace(FontBytes data, int faceOffset)
    {
        this.data = data;
        uint version = BigEndian.U32(data, faceOffset);
        if (version != 0x00010000 && version != TagOtto && version != TagTrue)
        {
            throw new InvalidDataException("not a TrueType or OpenType font");
        }

        int count = BigEndian.U16(data, faceOffset + 4);
        for (int i = 0; i < count; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at
            // faceOffset + 44.
            int rec = faceOffset + 12 + (16 * i);
            string tag = BigEndian.Tag(data, rec);
            int offset = BigEndian.Offset(data, rec + 8);
            // A declared length that overruns the data is cut to what is left: in 1000 bytes, a
            // table at 900 claiming 300 gets 100. Should a tag occur twice, the later record
            // replaces the earlier.
            int length = (int)Math.Min(BigEndian.U32(data, rec + 12), (uint)(data.Length - offset));
            tables[tag] = (offset, length);
        }

        int head = Table("head");
        UnitsPerEm = BigEndian.U16(data, head + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384)
        {
            throw new InvalidDataException("units per em " + UnitsPerEm + " out of range");
        }

        int hhea = Table("hhea");
        Ascender = BigEndian.I16(data, hhea + 4);
        Descender = BigEndian.I16(data, hhea + 6);
        LineGap = BigEndian.I16(data, hhea + 8);
        NumberOfHMetrics = BigEndian.U16(data, hhea + 34);
        // Some fonts leave both hhea heights at zero, which would collapse the line, so the OS/2
        // values stand in. The last one is read at 72 and takes two bytes, hence the minimum
        // length of 74.
        if (Ascender == 0 && Descender == 0 && tables.TryGetValue("OS/2", out var os2) && os2.Length >= 74)
        {
            Ascender = BigEndian.I16(data, os2.Offset + 68);
            Descender = BigEndian.I16(data, os2.Offset + 70);
            LineGap = BigEndian.I16(data, os2.Offset + 72);
        }

        GlyphCount = BigEndian.U16(data, Table("maxp") + 4);
        (hmtx, hmtxLength) = tables.TryGetValue("hmtx", out var h) ? h : (0, 0);
        cmap = new CharacterMap(data, Table("cmap"), GlyphCount);

        // Quadratic outlines win when both kinds are present, but only together with loca, without
        // which no glyph can be found in glyf. The field at head + 50 tells whether loca holds
        // 4-byte or 2-byte entries.
        if (tables.TryGetValue("glyf", out var g) && tables.TryGetValue("loca", out var l))
        {
            glyf = new GlyfOutlines(data, g.Offset, g.Length, l.Offset, l.Length, BigEndian.I16(data, head + 50) != 0, GlyphCount);
        }
        else if (tables.TryGetValue("CFF ", out var c))
        {
            cff = new CffOutlines(data, c.Offset, c.Length);
        }
        else
        {
            throw new InvalidDataException("font has no glyph outlines this reader knows (glyf or CFF)");
        }
    }

    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline, font units (positive up).</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the line below the baseline, font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    private int NumberOfHMetrics { get; }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file or collection.</summary>
    public static FontFace Parse(FontBytes data, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        int offset = 0;
        if (BigEndian.U32(data, 0) == TagTtcf)
        {
            // Capping the count keeps the cast to int in range and bounds faceIndex before it is
            // used to compute a position.
            int faces = (int)Math.Min(BigEndian.U32(data, 8), 4096u);
            if (faceIndex < 0 || faceIndex >= faces)
            {
                throw new InvalidDataException("face " + faceIndex + " asked of a collection of " + faces);
            }

            // Face offsets follow a 12-byte header, four bytes each, so face 2 is looked up at
            // byte 20.
            offset = BigEndian.Offset(data, 12 + (4 * faceIndex));
        }
        else if (faceIndex != 0)
        {
            throw new InvalidDataException("face " + faceIndex + " asked of a single-face font");
        }

        return new FontFace(data, offset);
    }

    /// <summary>The glyph for a code point, 0 when the font has none.</summary>
    public int GlyphIndex(int codePoint) => cmap.Lookup(codePoint);

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        if (NumberOfHMetrics == 0 || hmtxLength < 4)
        {
            return UnitsPerEm / 2;
        }

        // Glyphs past the last full record share its advance, as in monospaced fonts that store
        // just one. With 3 records, glyph 10 uses index 2, which lies at hmtx + 8.
        int index = Math.Min(glyph, NumberOfHMetrics - 1);
        int at = hmtx + (4 * index);
        // A table cut short gives half an em for the missing records instead of failing.
        return at + 2 <= hmtx + hmtxLength ? BigEndian.U16(data, at) : UnitsPerEm / 2;
    }

    /// <summary>Sends the outline of <paramref name="glyph"/> to <paramref name="sink"/>; an empty glyph sends nothing.</summary>
    public void Outline(int glyph, IPathSink sink)
    {
        if (glyph < 0 || glyph >= GlyphCount)
        {
            return;
        }

        if (glyf is not null)
        {
            glyf.Outline(glyph, sink);
        }
        else
        {
            cff!.Outline(glyph, sink);
        }
    }

    /// <summary>
    /// For tables the face can't do without; optional ones are looked up with TryGetValue so that
    /// their absence can be handled.
    /// </summary>
    private int Table(string tag) =>
        tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException("font lacks its " + tag + " table");
}

/// <summary>The code point to glyph map: a format 12 subtable when the font has one, else format 4.</summary>
internal sealed class CharacterMap
{
    private readonly FontBytes data;
    private readonly int subtable;
    private readonly int format;
    private readonly int glyphCount;

    /// <summary>
    /// Ranks every subtable and keeps the best, preferring format 12 because format 4 stops at
    /// U+FFFF. On equal rank the first one stays, as the comparison is strict.
    /// </summary>
    public CharacterMap(FontBytes data, int cmap, int glyphCount)
    {
        this.data = data;
        this.glyphCount = glyphCount;
        int count = BigEndian.U16(data, cmap + 2);
        int best = -1;
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (8 * i);
            int platform = BigEndian.U16(data, rec);
            int encoding = BigEndian.U16(data, rec + 2);
            int offset = cmap + (int)Math.Min(BigEndian.U32(data, rec + 4), (uint)data.Length);
            // A subtable starting beyond the data gets format -1, which matches no rank, so it is
            // passed over and the others still count.
            int fmt = offset + 2 <= data.Length ? BigEndian.U16(data, offset) : -1;
            int rank = (platform, encoding, fmt) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }

        subtable = best;
        format = BigEndian.U16(data, best);
    }

    public int Lookup(int codePoint)
    {
        if (codePoint < 0 || codePoint > 0x10FFFF)
        {
            return 0;
        }

        int glyph = format == 12 ? Format12(codePoint) : Format4(codePoint);
        // Glyph 0 is the missing glyph. A map that names a glyph the font doesn't have is treated
        // as having no entry.
        return glyph < glyphCount ? glyph : 0;
    }

    /// <summary>
    /// Binary search over 12-byte groups of start, end and first glyph, which must be sorted by
    /// code point and not overlap.
    /// </summary>
    private int Format12(int c)
    {
        // No more groups can exist than fit in the data, so a damaged count can't push the search
        // far outside it.
        int groups = (int)Math.Min(BigEndian.U32(data, subtable + 12), (uint)(data.Length / 12));
        int lo = 0;
        int hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = subtable + 16 + (12 * mid);
            uint start = BigEndian.U32(data, g);
            uint end = BigEndian.U32(data, g + 4);
            if ((uint)c < start)
            {
                hi = mid - 1;
            }
            else if ((uint)c > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with code points inside a group: start 0x1F600 with first
                // glyph 500 maps 0x1F602 to 502.
                long glyph = BigEndian.U32(data, g + 8) + ((uint)c - start);
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }

        return 0;
    }

    private int Format4(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }

        // The stored value is twice the segment count. Four parallel arrays follow, with two bytes
        // of padding after the first: for 3 segments, ends lie at +14, starts at +22, deltas at
        // +28 and ranges at +34.
        int segments = BigEndian.U16(data, subtable + 6) / 2;
        int ends = subtable + 14;
        int starts = ends + (2 * segments) + 2;
        int deltas = starts + (2 * segments);
        int ranges = deltas + (2 * segments);
        int lo = 0;
        int hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int end = BigEndian.U16(data, ends + (2 * mid));
            if (c > end)
            {
                lo = mid + 1;
                continue;
            }

            int start = BigEndian.U16(data, starts + (2 * mid));
            if (c < start)
            {
                hi = mid - 1;
                continue;
            }

            int delta = BigEndian.I16(data, deltas + (2 * mid));
            int rangeAt = ranges + (2 * mid);
            int range = BigEndian.U16(data, rangeAt);
            if (range == 0)
            {
                // The sum is taken modulo 65536, so a negative delta may wrap: code 65 with delta
                // -29 gives 36, while code 32 with delta -40 gives 65528.
                return (c + delta) & 0xFFFF;
            }

            // The range is a byte distance from its own entry, not from the subtable. With range 4
            // and the fourth character of the segment, the glyph is read at rangeAt + 10. A stored
            // 0 means missing and must not have the delta added.
            int glyph = BigEndian.U16(data, rangeAt + range + (2 * (c - start)));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }
}
