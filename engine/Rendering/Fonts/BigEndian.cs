/*
 * Checks the range of a read, copies its bytes to a stack buffer and decodes them most significant
 * first, whatever the machine's own byte order. Reads go through Check before the data is touched,
 * so truncated font data ends in InvalidDataException, which Font catches to fall back on a box or
 * on no font.
 */
using System.Buffers.Binary;

namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Bounds-checked big-endian reads; a read past the end throws <see cref="InvalidDataException"/>.</summary>
internal static class BigEndian
{
    public static byte U8(FontBytes d, int o)
    {
        Check(d, o, 1);
        return d[o];
    }

    public static ushort U16(FontBytes d, int o)
    {
        Check(d, o, 2);
        Span<byte> b = stackalloc byte[2];
        d.Read(o, b);
        return BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    public static short I16(FontBytes d, int o)
    {
        Check(d, o, 2);
        Span<byte> b = stackalloc byte[2];
        d.Read(o, b);
        return BinaryPrimitives.ReadInt16BigEndian(b);
    }

    public static uint U32(FontBytes d, int o)
    {
        Check(d, o, 4);
        Span<byte> b = stackalloc byte[4];
        d.Read(o, b);
        return BinaryPrimitives.ReadUInt32BigEndian(b);
    }

    public static int I32(FontBytes d, int o)
    {
        Check(d, o, 4);
        Span<byte> b = stackalloc byte[4];
        d.Read(o, b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    /// <summary>Four bytes as a table tag.</summary>
    public static string Tag(FontBytes d, int o)
    {
        Check(d, o, 4);
        Span<byte> b = stackalloc byte[4];
        d.Read(o, b);
        return System.Text.Encoding.ASCII.GetString(b);
    }

    /// <summary>A 32-bit offset that must land inside the data.</summary>
    public static int Offset(FontBytes d, int o)
    {
        uint v = U32(d, o);
        // The comparison is unsigned, so values from 0x80000000 up fail before the cast could make
        // them negative. A value equal to Length passes.
        if (v > (uint)d.Length)
        {
            throw new InvalidDataException("offset " + v + " beyond the end of the font data");
        }

        return (int)v;
    }

    public static void Check(FontBytes d, int o, int length)
    {
        // Subtracting on the right avoids the overflow o + length could have. With 10 bytes, a
        // 4-byte read passes at 6 and fails at 7.
        if (o < 0 || length < 0 || o > d.Length - length)
        {
            throw new InvalidDataException("font data ends early (read of " + length + " at " + o + " in " + d.Length + ")");
        }
    }
}
