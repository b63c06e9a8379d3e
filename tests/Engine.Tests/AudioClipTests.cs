/*
 * Checks AudioClip.Decode on sound files built in memory: readable ones must report channels, rate
 * and length, and broken ones must give null and a logged error. Two tables feed the two tests,
 * and a row's name is passed to Decode as the sound's name, so it can be looked for in the log.
 */
using Obrinax.Engine.Audio;
using Obrinax.Engine.Tests.Core;

namespace Obrinax.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// The expected length is sample frames divided by rate, whatever the channels and bits: 22050
    /// stereo frames at 44100 make 0.5 s.
    /// </summary>
    public static TheoryData<string, byte[], int, int, double> Readable() => new()
    {
        { "mono 16-bit", AudioTestFiles.Wav(1, 8000, 16, 8000), 1, 8000, 1.0 },
        { "stereo 16-bit", AudioTestFiles.Wav(2, 44100, 16, 22050), 2, 44100, 0.5 },
        { "8-bit", AudioTestFiles.Wav(1, 22050, 8, 5513), 1, 22050, 5513 / 22050.0 },
        { "float", AudioTestFiles.Wav(2, 48000, 32, 12000, formatTag: 3), 2, 48000, 0.25 },
        { "extensible", AudioTestFiles.Wav(2, 48000, 24, 96000, extensible: true), 2, 48000, 2.0 },
        // An odd-sized chunk before the data is padded to an even length.
        { "with a list chunk", AudioTestFiles.Wav(1, 8000, 16, 4000, extraChunkBeforeData: [1, 2, 3]), 1, 8000, 0.5 },
        // A cut-off file (or a writer that never filled in the size) counts the samples that are there.
        { "cut off", AudioTestFiles.Wav(1, 8000, 16, 2000, declaredDataBytes: 0xFFFFFFFF), 1, 8000, 0.25 },
        { "ogg", AudioTestFiles.SilentOgg(8000, 12000), 1, 8000, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Length_is_known_from_the_headers(string name, byte[] bytes, int channels, int rate, double seconds)
    {
        AudioClip? clip = AudioClip.Decode(bytes, name);

        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        Assert.Equal(seconds, clip.Length, 6);
        // The clip holds the very array it was given, so changing that array later changes the
        // clip's data.
        Assert.Same(bytes, clip.Data);
        // The row's name decides the expected format, so renaming the "ogg" row breaks this check.
        Assert.Equal(name == "ogg" ? AudioFormat.Ogg : AudioFormat.Wav, clip.Format);
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        byte[] wav = AudioTestFiles.Wav(1, 8000, 16, 100);
        // In a plain WAV the RIFF header takes 12 bytes and the format chunk 24, so 36 bytes end
        // just before the data chunk.
        byte[] noData = wav[..36];
        byte[] ogg = AudioTestFiles.SilentOgg(8000, 1000);
        byte[] oggHeaderCut = ogg[..40];
        return new()
        {
            { "null", null! },
            { "short", [1, 2, 3] },
            { "mp3-ish", [0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "no-data", noData },
            { "no-format", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 0, 0, 0, 0] },
            { "adpcm", AudioTestFiles.Wav(1, 8000, 4, 100, formatTag: 2) },
            { "no-channels", AudioTestFiles.Wav(0, 8000, 16, 0) },
            { "ogg-cut", oggHeaderCut },
            { "ogg-garbage", [.. "OggS"u8, .. new byte[60]] },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_that_are_no_sound_give_null_and_an_error(string name, byte[] bytes)
    {
        // The capture has to be in place before Decode runs, or the error would be missed.
        using var log = new LogCapture();

        Assert.Null(AudioClip.Decode(bytes, name));

        Assert.Contains(log.Of(LogType.Error), m => m.Contains("sound " + name, StringComparison.Ordinal));
    }
}
