/*
 * Turns a glyph number of a CFF table into path calls on an IPathSink. The CffOutlines constructor
 * walks the header and the INDEXes behind it, then follows offsets in the first top dictionary to
 * the charstrings and local subroutines. Outline later finds the glyph's byte range and the
 * subroutines of its font dictionary and hands both to a Type2Interpreter. CffIndex keeps only
 * positions in the shared FontBytes and decodes an item's offsets when asked, so a damaged entry
 * can throw as late as drawing.
 */
using System.Globalization;
using System.Text;

namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>An INDEX of a CFF table: a counted list of byte ranges.</summary>
internal readonly struct CffIndex
{
    private readonly FontBytes data;
    private readonly int offSize;
    private readonly int offsets;
    /// <summary>
    /// One byte before the first item's data, because the stored offsets count from 1.
    /// </summary>
    private readonly int dataBase;

    private CffIndex(FontBytes data, int count, int offSize, int offsets, int dataBase, int end)
    {
        this.data = data;
        Count = count;
        this.offSize = offSize;
        this.offsets = offsets;
        this.dataBase = dataBase;
        End = end;
    }

    public int Count { get; }

    /// <summary>Position just past the INDEX.</summary>
    public int End { get; }

    public static CffIndex Read(FontBytes data, int at)
    {
        int count = BigEndian.U16(data, at);
        if (count == 0)
        {
            // An empty INDEX is only its two-byte count, with no offset size or offsets after it,
            // so it ends at at + 2.
            return new CffIndex(data, 0, 1, at + 2, at + 2, at + 2);
        }

        int offSize = BigEndian.U8(data, at + 2);
        if (offSize is < 1 or > 4)
        {
            throw new InvalidDataException("CFF index offset size " + offSize);
        }

        int offsets = at + 3;
        // There are count + 1 offsets, the last marking the end of the data. With at 100, count 2
        // and offSize 1, the offsets fill 103 to 105 and dataBase is 105, so offset 1 means byte
        // 106.
        int dataBase = offsets + ((count + 1) * offSize) - 1;
        // A provisional value with End 0, needed only so that Offset can read the last entry, from
        // which the real end follows.
        var index = new CffIndex(data, count, offSize, offsets, dataBase, 0);
        long end = (long)dataBase + index.Offset(count);
        if (end > data.Length)
        {
            throw new InvalidDataException("CFF index runs past the end of the font");
        }

        return new CffIndex(data, count, offSize, offsets, dataBase, (int)end);
    }

    public (int Start, int Length) Item(int i)
    {
        // A default CffIndex has Count 0, so it is rejected here before its data is used.
        if (i < 0 || i >= Count)
        {
            throw new InvalidDataException("CFF index item " + i + " of " + Count);
        }

        int a = Offset(i);
        int b = Offset(i + 1);
        // Offsets may not run backwards; two equal ones give an empty item.
        if (b < a || (long)dataBase + b > data.Length)
        {
            throw new InvalidDataException("CFF index item " + i + " is malformed");
        }

        return (dataBase + a, b - a);
    }

    private int Offset(int i)
    {
        int p = offsets + (i * offSize);
        // The loop below indexes the data directly, so the whole entry is checked first.
        BigEndian.Check(data, p, offSize);
        uint v = 0;
        for (int k = 0; k < offSize; k++)
        {
            v = (v << 8) | data[p + k];
        }

        return v > int.MaxValue ? throw new InvalidDataException("CFF offset too large") : (int)v;
    }
}

/// <summary>Cubic outlines of a CFF table (also CID-keyed fonts with one private dictionary per font dictionary).</summary>
internal sealed class CffOutlines
{
    private const int OpPrivate = 18;
    private const int OpSubrs = 19;
    private const int OpCharStrings = 17;
    private const int OpFdArray = 1236;
    private const int OpFdSelect = 1237;

    private readonly FontBytes data;
    private readonly CffIndex charStrings;
    private readonly CffIndex globalSubrs;
    /// <summary>
    /// One entry per font dictionary, or a single entry when there is no FDArray. An entry without
    /// local subroutines is a default CffIndex.
    /// </summary>
    private readonly CffIndex[] localSubrs;
    /// <summary>
    /// Stays -1 when there is no FDArray; FontDictionary then answers 0 for any glyph.
    /// </summary>
    private readonly int fdSelect = -1;

    public CffOutlines(FontBytes data, int offset, int length)
    {
        this.data = data;
        BigEndian.Check(data, offset, Math.Min(length, 4));
        // The header's third byte is its own size. The four INDEXes follow back to back, so names
        // and strings are read only to learn where the next one starts.
        int p = offset + BigEndian.U8(data, offset + 2);
        CffIndex names = CffIndex.Read(data, p);
        CffIndex topDicts = CffIndex.Read(data, names.End);
        CffIndex strings = CffIndex.Read(data, topDicts.End);
        globalSubrs = CffIndex.Read(data, strings.End);
        var (topStart, topLength) = topDicts.Item(0);
        Dictionary<int, double[]> top = ParseDict(data, topStart, topLength);
        // Offsets in the top dictionary count from the start of the CFF table, not of the font
        // data, hence the added offset.
        charStrings = CffIndex.Read(data, offset + Int(top, OpCharStrings));
        if (top.ContainsKey(OpFdArray))
        {
            CffIndex fdArray = CffIndex.Read(data, offset + Int(top, OpFdArray));
            localSubrs = new CffIndex[fdArray.Count];
            for (int i = 0; i < fdArray.Count; i++)
            {
                var (s, l) = fdArray.Item(i);
                localSubrs[i] = PrivateSubrs(ParseDict(data, s, l), offset);
            }

            fdSelect = offset + Int(top, OpFdSelect);
        }
        else
        {
            localSubrs = [PrivateSubrs(top, offset)];
        }
    }

    public void Outline(int glyph, IPathSink sink)
    {
        // A glyph number out of range draws nothing instead of throwing.
        if (glyph < 0 || glyph >= charStrings.Count)
        {
            return;
        }

        var (start, length) = charStrings.Item(glyph);
        new Type2Interpreter(data, globalSubrs, localSubrs[FontDictionary(glyph)], sink).Run(start, length);
    }

    /// <summary>
    /// Operands come before their operator, so they are gathered until an operator byte takes them
    /// all as its value. A repeated operator replaces the earlier value, and operands left at the
    /// end are dropped.
    /// </summary>
    internal static Dictionary<int, double[]> ParseDict(FontBytes d, int start, int length)
    {
        var result = new Dictionary<int, double[]>();
        var operands = new List<double>();
        int p = start;
        int end = start + length;
        BigEndian.Check(d, start, length);
        while (p < end)
        {
            int b0 = d[p];
            if (b0 <= 21)
            {
                int op = b0;
                p++;
                if (b0 == 12)
                {
                    // Two-byte operators get keys from 1200 up, clear of the one-byte ones: 12 36
                    // becomes 1236, which is OpFdArray.
                    op = 1200 + BigEndian.U8(d, p++);
                }

                result[op] = [.. operands];
                operands.Clear();
            }
            else if (b0 == 28)
            {
                operands.Add(BigEndian.I16(d, p + 1));
                p += 3;
            }
            else if (b0 == 29)
            {
                operands.Add(BigEndian.I32(d, p + 1));
                p += 5;
            }
            else if (b0 == 30)
            {
                p = ReadReal(d, p + 1, out double v);
                operands.Add(v);
            }
            else if (b0 is >= 32 and <= 246)
            {
                // One byte covers -107 to 107; byte 139 is 0.
                operands.Add(b0 - 139);
                p++;
            }
            else if (b0 is >= 247 and <= 250)
            {
                // Two bytes cover 108 to 1131: 247 0 gives 108, and 250 255 gives 768 + 255 + 108
                // = 1131.
                operands.Add(((b0 - 247) * 256) + BigEndian.U8(d, p + 1) + 108);
                p += 2;
            }
            else if (b0 is >= 251 and <= 254)
            {
                // The negative mirror of the case above: 251 0 gives -108 and 254 255 gives -1131.
                operands.Add((-(b0 - 251) * 256) - BigEndian.U8(d, p + 1) - 108);
                p += 2;
            }
            else
            {
                throw new InvalidDataException("CFF dictionary byte " + b0);
            }

            if (operands.Count > 48)
            {
                throw new InvalidDataException("CFF dictionary operand overflow");
            }
        }

        return result;
    }

    /// <summary>
    /// Collects the decimal packed in half-bytes as text and parses that, returning the position
    /// after the last byte used. Bytes 1A 5F read as 1, point, 5, end, so 1.5. Text that does not
    /// parse gives 0.
    /// </summary>
    private static int ReadReal(FontBytes d, int p, out double value)
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = BigEndian.U8(d, p++);
            for (int half = 0; half < 2; half++)
            {
                int nibble = half == 0 ? b >> 4 : b & 0xF;
                switch (nibble)
                {
                    case <= 9:
                        sb.Append((char)('0' + nibble));
                        break;
                    case 0xA:
                        sb.Append('.');
                        break;
                    case 0xB:
                        sb.Append('E');
                        break;
                    case 0xC:
                        sb.Append("E-");
                        break;
                    case 0xE:
                        sb.Append('-');
                        break;
                    case 0xF:
                        value = double.TryParse(sb.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0d;
                        return p;
                    default:
                        break;
                }
            }

            // Stops a long run of digits with no end mark from growing the text on and on.
            if (sb.Length > 64)
            {
                throw new InvalidDataException("CFF real number too long");
            }
        }
    }

    /// <summary>
    /// Takes one operand as a non-negative int, dropping any fraction. A missing operator, a
    /// missing operand and a value out of range all throw the same exception, so offsets taken from
    /// here are never negative.
    /// </summary>
    private static int Int(Dictionary<int, double[]> dict, int op, int index = 0) =>
        dict.TryGetValue(op, out double[]? v) && v.Length > index && v[index] >= 0 && v[index] <= int.MaxValue
            ? (int)v[index]
            : throw new InvalidDataException("CFF dictionary lacks operator " + op);

    private CffIndex PrivateSubrs(Dictionary<int, double[]> dict, int cffOffset)
    {
        // Private carries two operands, the size and then the offset of the private dictionary.
        // Without them the result is an INDEX with no items.
        if (!dict.TryGetValue(OpPrivate, out double[]? priv) || priv.Length < 2)
        {
            return default;
        }

        int size = Int(dict, OpPrivate, 0);
        int at = cffOffset + Int(dict, OpPrivate, 1);
        Dictionary<int, double[]> privDict = ParseDict(data, at, size);
        // The Subrs offset counts from the start of the private dictionary, unlike the table-based
        // offsets elsewhere.
        return privDict.ContainsKey(OpSubrs) ? CffIndex.Read(data, at + Int(privDict, OpSubrs)) : default;
    }

    private int FontDictionary(int glyph)
    {
        if (fdSelect < 0)
        {
            return 0;
        }

        int fd;
        int format = BigEndian.U8(data, fdSelect);
        if (format == 0)
        {
            // Format 0 stores one byte per glyph, right after the format byte.
            fd = BigEndian.U8(data, fdSelect + 1 + glyph);
        }
        else if (format == 3)
        {
            // Format 3 stores sorted three-byte ranges: first glyph, then dictionary number. A
            // range ends where the next begins, and a closing glyph number follows the last, so
            // reading r + 3 works there too. With ranges starting at 0 and 10 and closing at 20,
            // glyph 12 skips the first and matches the second.
            int ranges = BigEndian.U16(data, fdSelect + 1);
            int lo = 0;
            int hi = ranges - 1;
            fd = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                int r = fdSelect + 3 + (3 * mid);
                int first = BigEndian.U16(data, r);
                int next = BigEndian.U16(data, r + 3);
                if (glyph < first)
                {
                    hi = mid - 1;
                }
                else if (glyph >= next)
                {
                    lo = mid + 1;
                }
                else
                {
                    fd = BigEndian.U8(data, r + 2);
                    break;
                }
            }
        }
        else
        {
            throw new InvalidDataException("CFF FDSelect format " + format);
        }

        // Catches both a glyph that no range covers (-1) and a dictionary number beyond the array,
        // so Outline can index localSubrs with the result.
        return fd >= 0 && fd < localSubrs.Length ? fd : throw new InvalidDataException("glyph " + glyph + " has no font dictionary");
    }
}
