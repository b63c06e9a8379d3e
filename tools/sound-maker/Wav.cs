/*
 * Builds a complete WAV file in memory: a 44-byte header with sizes computed from the sample
 * count, then each sample as a little-endian 16-bit integer.
 */
using System.Buffers.Binary;

namespace Obrinax.SoundMaker;

/// <summary>16-bit PCM mono WAV.</summary>
internal static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        const int HeaderBytes = 44;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the tag and this field, hence the 8: three samples make 50
        // bytes and a size of 42.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the product inside the range of a short, so 1.5 is written as
            // 32767 and -1 as -32767.
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderBytes + (2 * i))..], (short)MathF.Round(s * 32767f));
        }

        return bytes;
    }
}
