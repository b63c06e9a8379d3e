using System.Buffers.Binary;

namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Bounds-checked big-endian reads; a read past the end throws <see cref="InvalidDataException"/>.</summary>
internal static class BigEndian
{
    public static byte U8(byte[] d, int o)
    {
        Check(d, o, 1);
        return d[o];
    }

    public static ushort U16(byte[] d, int o)
    {
        Check(d, o, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    }

    public static short I16(byte[] d, int o)
    {
        Check(d, o, 2);
        return BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    }

    public static uint U32(byte[] d, int o)
    {
        Check(d, o, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
    }

    public static int I32(byte[] d, int o)
    {
        Check(d, o, 4);
        return BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(o, 4));
    }

    /// <summary>A 32-bit offset that must land inside the data.</summary>
    public static int Offset(byte[] d, int o)
    {
        uint v = U32(d, o);
        if (v > (uint)d.Length)
        {
            throw new InvalidDataException("offset " + v + " beyond the end of the font data");
        }

        return (int)v;
    }

    public static void Check(byte[] d, int o, int length)
    {
        if (o < 0 || length < 0 || o > d.Length - length)
        {
            throw new InvalidDataException("font data ends early (read of " + length + " at " + o + " in " + d.Length + ")");
        }
    }
}
