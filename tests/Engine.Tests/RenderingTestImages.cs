using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

using Obrinax.TestSupport;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>Pictures encoded in code: an RGBA PNG, and a one-block grey baseline JPEG.</summary>
internal static class RenderingTestImages
{
    public static byte[] Png(int width, int height, byte[] rgba) => TestMedia.Png(width, height, rgba);

    /// <summary>A PNG of the given header chunk and image data, taken as they are.</summary>
    public static byte[] PngOf(byte[] header, byte[] idat) => TestMedia.PngOf(header, idat);

    public static byte[] PngHeader(int width, int height) => TestMedia.PngHeader(width, height);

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
}
