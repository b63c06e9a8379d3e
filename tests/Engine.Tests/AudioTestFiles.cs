using System.Buffers.Binary;

namespace Obrinax.Engine.Tests;

/// <summary>Sound files made in code: WAV with chosen chunks, and a minimal silent OGG Vorbis stream.</summary>
internal static class AudioTestFiles
{
    public static byte[] Wav(int channels, int rate, int bits, long frames, int formatTag = 1, bool extensible = false, byte[]? extraChunkBeforeData = null, long? declaredDataBytes = null)
    {
        int blockAlign = channels * bits / 8;
        long dataBytes = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40u : 16u);
        w.Write((ushort)(extensible ? 0xFFFE : formatTag));
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * blockAlign));
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            w.Write((ushort)formatTag);
            w.Write(new byte[14]);
        }

        if (extraChunkBeforeData is not null)
        {
            w.Write("LIST"u8);
            w.Write((uint)extraChunkBeforeData.Length);
            w.Write(extraChunkBeforeData);
            if (extraChunkBeforeData.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }

        w.Write("data"u8);
        w.Write((uint)(declaredDataBytes ?? dataBytes));
        w.Write(new byte[dataBytes]);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// A mono OGG Vorbis stream of <paramref name="frames"/> silent samples: the three headers (one codebook,
    /// an empty floor and residue) and short-block packets whose floors are all unused, the last page's
    /// granule position giving the length.
    /// </summary>
    public static byte[] SilentOgg(int rate, long frames)
    {
        var id = new List<byte> { 1 };
        id.AddRange("vorbis"u8.ToArray());
        id.AddRange(new byte[4]); // version 0
        id.Add(1); // channels
        id.AddRange(BitConverter.GetBytes(rate));
        id.AddRange(new byte[12]); // bit rates unset
        id.Add(0xB8); // block sizes 256 and 2048
        id.Add(1); // framing

        var comment = new List<byte> { 3 };
        comment.AddRange("vorbis"u8.ToArray());
        comment.AddRange(new byte[8]); // no vendor, no comments
        comment.Add(1);

        var bits = new BitWriter();
        bits.Write(0, 8); // one codebook
        bits.Write(0x564342, 24);
        bits.Write(1, 16); // dimensions
        bits.Write(2, 24); // entries
        bits.Write(0, 1); // not ordered
        bits.Write(0, 1); // not sparse
        bits.Write(0, 5); // both entries one bit long
        bits.Write(0, 5);
        bits.Write(0, 4); // no lookup
        bits.Write(0, 6); // one time-domain placeholder
        bits.Write(0, 16);
        bits.Write(0, 6); // one floor
        bits.Write(1, 16); // of type 1
        bits.Write(0, 5); // no partitions
        bits.Write(0, 2); // multiplier 1
        bits.Write(8, 4); // range bits
        bits.Write(0, 6); // one residue
        bits.Write(0, 16); // of type 0
        bits.Write(0, 24); // begin
        bits.Write(0, 24); // end
        bits.Write(0, 24); // partition size 1
        bits.Write(0, 6); // one classification
        bits.Write(0, 8); // class book 0
        bits.Write(0, 3); // cascade low bits
        bits.Write(0, 1); // no high bits
        bits.Write(0, 6); // one mapping
        bits.Write(0, 16); // of type 0
        bits.Write(0, 1); // one submap
        bits.Write(0, 1); // no coupling
        bits.Write(0, 2); // reserved
        bits.Write(0, 8); // submap time placeholder
        bits.Write(0, 8); // floor 0
        bits.Write(0, 8); // residue 0
        bits.Write(0, 6); // one mode
        bits.Write(0, 1); // short blocks
        bits.Write(0, 16);
        bits.Write(0, 16);
        bits.Write(0, 8); // mapping 0
        bits.Write(1, 1); // framing
        var setup = new List<byte> { 5 };
        setup.AddRange("vorbis"u8.ToArray());
        setup.AddRange(bits.ToArray());

        // Each short block after the first yields 128 samples; the granule position trims the excess.
        int packets = (int)((frames + 127) / 128) + 1;
        var audio = Enumerable.Range(0, packets).Select(_ => new byte[] { 0 }).ToList();

        using var ms = new MemoryStream();
        Page(ms, 0x02, 0, 0, [[.. id]]);
        Page(ms, 0x00, 0, 1, [[.. comment], [.. setup]]);
        Page(ms, 0x04, frames, 2, audio);
        return ms.ToArray();
    }

    private static void Page(Stream to, byte type, long granule, int sequence, List<byte[]> packets)
    {
        var lacing = new List<byte>();
        foreach (byte[] p in packets)
        {
            int left = p.Length;
            while (left >= 255)
            {
                lacing.Add(255);
                left -= 255;
            }

            lacing.Add((byte)left);
        }

        var page = new List<byte>();
        page.AddRange("OggS"u8.ToArray());
        page.Add(0);
        page.Add(type);
        page.AddRange(BitConverter.GetBytes(granule));
        page.AddRange(BitConverter.GetBytes(0x0B5E55ED));
        page.AddRange(BitConverter.GetBytes(sequence));
        page.AddRange(new byte[4]);
        page.Add((byte)lacing.Count);
        page.AddRange(lacing);
        foreach (byte[] p in packets)
        {
            page.AddRange(p);
        }

        byte[] bytes = [.. page];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), OggCrc(bytes));
        to.Write(bytes);
    }

    private static uint OggCrc(byte[] data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> bytes = [];
        private int used = 8;

        // Vorbis packs fields least significant bit first.
        public void Write(long value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (used == 8)
                {
                    bytes.Add(0);
                    used = 0;
                }

                if (((value >> i) & 1) != 0)
                {
                    bytes[^1] |= (byte)(1 << used);
                }

                used++;
            }
        }

        public byte[] ToArray() => [.. bytes];
    }
}
