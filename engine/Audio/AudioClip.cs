/*
 * Recognises WAV and OGG Vorbis bytes and reads their channel count, sample rate and length,
 * leaving the sound itself encoded. Decode is the way to get a clip, as the constructor is
 * private: it chooses FromWav or FromOgg by the leading bytes and turns failures into a log line
 * and null. FromWav walks the chunks itself, while FromOgg asks NVorbis.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Obrinax.Engine.Audio;

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound as its encoded bytes plus the facts read from its headers, so its length is known without a
/// sound device. The playing backend decodes the bytes itself.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioFormat format, byte[] data, int channels, int sampleRate, long frames)
    {
        Name = name;
        Format = format;
        // The caller's array is kept, not copied, so it must not be changed after Decode.
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>The file's bytes, as handed to <see cref="Decode"/>.</summary>
    public byte[] Data { get; }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>
    /// Reads a WAV or OGG Vorbis file's bytes. Anything else, or a damaged header, gives null and an error
    /// log line naming <paramref name="name"/>.
    /// </summary>
    public static AudioClip? Decode(byte[]? data, string? name = null)
    {
        name ??= string.Empty;
        string what = name.Length == 0 ? "sound" : "sound " + name;
        // 12 bytes hold "RIFF", a size and "WAVE", so the slices below stay within the array.
        if (data is null || data.Length < 12)
        {
            EngineLog.Error(what + ": too short to be a WAV or OGG file");
            return null;
        }

        try
        {
            if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            {
                return FromWav(data, name, what);
            }

            if (data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                return FromOgg(data, name, what);
            }

            EngineLog.Error(what + ": not a WAV or OGG file");
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Exceptions from NVorbis or from reading past the array end here as null; only
            // running out of memory goes on to the caller.
            EngineLog.Error(what + ": cannot be read: " + e.Message);
            return null;
        }
    }

    private static AudioClip? FromWav(byte[] data, string name, string what)
    {
        int channels = 0;
        int rate = 0;
        int blockAlign = 0;
        int bits = 0;
        int tag = 0;
        // −1 means no data chunk yet; 0 is a valid, empty one.
        long dataBytes = -1;
        int p = 12;
        while (p + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.AsSpan(p, 4);
            // A long, because the unsigned 32-bit size may exceed what an int holds.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(p + 4, 4));
            int body = p + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    EngineLog.Error(what + ": damaged format chunk");
                    return null;
                }

                tag = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                // Capped so the cast cannot turn negative; the rate check further down refuses so
                // large a value.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real encoding is in the first two
                // bytes of the sub-format at offset 24, hence at least 26 bytes.
                if (tag == 0xFFFE && size >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that never came back to fill in the size (or a cut-off file) leaves it too large.
                dataBytes = Math.Min(size, available);
            }

            // Stops once both chunks are known, whichever came first.
            if (dataBytes >= 0 && channels > 0)
            {
                break;
            }

            // Chunks are padded to even length: one at 12 with size 5 has its body at 20, and the
            // next starts at 26. The cap at the array's length keeps the cast in range and ends
            // the loop.
            p = (int)Math.Min(data.Length, body + size + (size & 1));
        }

        if (channels == 0)
        {
            EngineLog.Error(what + ": WAV file has no format chunk");
            return null;
        }

        if (dataBytes < 0)
        {
            EngineLog.Error(what + ": WAV file has no data chunk");
            return null;
        }

        // Tag 1 is integer PCM and 3 is floating point.
        bool pcm = tag == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = tag == 3 && bits is 32 or 64;
        if (!pcm && !floats)
        {
            EngineLog.Error(what + ": WAV encoding " + tag + " with " + bits + "-bit samples is not supported");
            return null;
        }

        // A block is one sample for every channel: 2 channels of 16 bits make 4 bytes. This check
        // also keeps the divisor below from being zero.
        if (channels > 8 || rate < 1 || rate > 768000 || blockAlign != channels * bits / 8)
        {
            EngineLog.Error(what + ": WAV header is inconsistent (" + channels + " channels, " + rate + " Hz, block " + blockAlign + ")");
            return null;
        }

        // Whole-number division drops an incomplete last block: 10 bytes in blocks of 4 give 2
        // frames.
        return new AudioClip(name, AudioFormat.Wav, data, channels, rate, dataBytes / blockAlign);
    }

    private static AudioClip? FromOgg(byte[] data, string name, string what)
    {
        // The stream reads the array in place, and true makes the reader close it when disposed.
        using var reader = new VorbisReader(new MemoryStream(data, false), true);
        // NVorbis counts samples per channel, which is what Frames needs.
        long frames = reader.TotalSamples;
        if (reader.Channels < 1 || reader.SampleRate < 1 || frames < 0)
        {
            EngineLog.Error(what + ": OGG stream has no usable length");
            return null;
        }

        return new AudioClip(name, AudioFormat.Ogg, data, reader.Channels, reader.SampleRate, frames);
    }
}
