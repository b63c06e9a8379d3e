using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>Pictures encoded in code: an RGBA PNG, and a one-block grey baseline JPEG.</summary>
internal static class RenderingTestImages
{
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        return PngOf(PngHeader(width, height), raw.ToArray());
    }

    /// <summary>A PNG of the given header chunk and image data, taken as they are.</summary>
    public static byte[] PngOf(byte[] header, byte[] idat)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(ms, "IHDR", header);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] PngHeader(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        return header;
    }

    /// <summary>
    /// An 8×8 picture of one grey level: unit quantisation, and Huffman tables of one symbol each, so the
    /// scan is the DC category code, the DC bits and an end-of-block.
    /// </summary>
    public static byte[] GreyJpeg(int level)
    {
        int dc = 8 * (level - 128);
        int category = dc == 0 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(dc));
        int bitsValue = dc >= 0 ? dc : dc + (1 << category) - 1;

        var bits = new List<int> { 0 };
        for (int i = category - 1; i >= 0; i--)
        {
            bits.Add((bitsValue >> i) & 1);
        }

        bits.Add(0);
        while (bits.Count % 8 != 0)
        {
            bits.Add(1);
        }

        var scan = new List<byte>();
        for (int i = 0; i < bits.Count; i += 8)
        {
            int b = 0;
            for (int k = 0; k < 8; k++)
            {
                b = (b << 1) | bits[i + k];
            }

            scan.Add((byte)b);
            if (b == 0xFF)
            {
                scan.Add(0);
            }
        }

        var jpeg = new List<byte> { 0xFF, 0xD8 };
        jpeg.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        jpeg.AddRange(Enumerable.Repeat((byte)1, 64));
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00]);
        jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)category]);
        jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        jpeg.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        jpeg.AddRange(scan);
        jpeg.AddRange([0xFF, 0xD9]);
        return [.. jpeg];
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        to.Write(length);
        to.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        to.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
