/*
 * Checks that FrameCutter turns a byte stream back into messages wherever the stream is cut, and
 * that it stops at the first fault. A frame is a varint length followed by that many bytes of a
 * Message envelope. Tests feed chunks through Cut, which returns the frames and the cutter for
 * inspection, or call Feed directly when its result or timing matters. Feed appends to the
 * caller's list, so frames pile up over several calls, while the cutter keeps the unfinished bytes
 * in between.
 */
using Google.Protobuf;

namespace Obrinax.Protocol.Tests;

public class FramingCutterTests
{
    /// <summary>
    /// Covers the edges of the length prefix: an empty Heart envelope becomes the single byte 00,
    /// once at the start and once between other frames, and the 122-character OpenId makes a
    /// 128-byte envelope, the smallest that needs two prefix bytes.
    /// </summary>
    private static readonly Message[] Sample =
    [
        Envelope(EMProtoID.Heart, new scHeart()),
        Envelope(EMProtoID.ServerData, new scSData { Res = EMRes.Succsess, STimeMS = 1_700_000_000_123 }),
        Envelope(EMProtoID.Login, new scLogin
        {
            Res = EMRes.Succsess, HeartTime = 5000,
            User = new UserData { UId = 7, NickName = "农夫", Gold = "12.5", ValidShare = 200 },
        }),
        Envelope(EMProtoID.Heart, new scHeart()),
        Envelope(EMProtoID.Reconnect, new csReconnect { OpenId = new string('o', 122) }), // two-byte prefix
        Envelope(EMProtoID.GetGuide, new csGetGuide()),
    ];

    /// <summary>
    /// Must stay below Sample, because static fields are initialised in textual order and Sample
    /// would still be null above it.
    /// </summary>
    private static readonly byte[] SampleStream = Sample.SelectMany(Framing.ToFrame).ToArray();

    [Fact]
    public void Any_cut_into_two_or_three_chunks_yields_the_same_frames()
    {
        // Both loops include the full length and let i equal j, so empty chunks at the start,
        // middle and end are tried as well.
        for (var i = 0; i <= SampleStream.Length; i++)
        {
            for (var j = i; j <= SampleStream.Length; j++)
            {
                var (frames, cutter) = Cut(SampleStream[..i], SampleStream[i..j], SampleStream[j..]);
                Assert.True(frames.SequenceEqual(Sample), $"cut at {i} and {j}");
                Assert.False(cutter.Failed);
                Assert.False(cutter.HasPartialFrame);
            }
        }
    }

    [Fact]
    public void Byte_by_byte_yields_each_frame_as_its_last_byte_arrives()
    {
        var cutter = new FrameCutter();
        var frames = new List<Message>();
        var ends = new List<int>();
        for (var i = 0; i < SampleStream.Length; i++)
        {
            var before = frames.Count;
            Assert.True(cutter.Feed(SampleStream.AsSpan(i, 1), frames));
            if (frames.Count > before)
            {
                ends.Add(i + 1);
            }
        }

        // Turns frame lengths into end positions by a running sum; lengths 1, 3 and 2 would become
        // 1, 4 and 6.
        var expectedEnds = Sample.Select(m => Framing.ToFrame(m).Length).ToArray();
        for (var k = 1; k < expectedEnds.Length; k++)
        {
            expectedEnds[k] += expectedEnds[k - 1];
        }

        Assert.Equal(Sample, frames);
        Assert.Equal(expectedEnds, ends);
    }

    [Fact]
    public void A_trailing_partial_frame_waits_for_the_rest()
    {
        var cutter = new FrameCutter();
        var frames = new List<Message>();
        var lastStart = SampleStream.Length - Framing.ToFrame(Sample[^1]).Length;

        // The one byte past lastStart is the last frame's length prefix, so the cutter knows the
        // size but has none of the body.
        Assert.True(cutter.Feed(SampleStream.AsSpan(0, lastStart + 1), frames));
        Assert.Equal(Sample[..^1], frames);
        Assert.True(cutter.HasPartialFrame);

        Assert.True(cutter.Feed(SampleStream.AsSpan(lastStart + 1), frames));
        Assert.Equal(Sample, frames);
        Assert.False(cutter.HasPartialFrame);
    }

    [Theory]
    [InlineData(4096)]
    [InlineData(65536)]
    [InlineData(1 << 20)]
    public void A_frame_larger_than_the_read_buffer_arrives_whole(int readSize)
    {
        var payload = new byte[3 * 1024 * 1024 + 17];
        new Random(5).NextBytes(payload);
        var big = new Message { PId = EMProtoID.GetAds, DataContent = ByteString.CopyFrom(payload) };
        var stream = Framing.ToFrame(big).Concat(Framing.ToFrame(Sample[0])).ToArray();

        // The stream is 3,145,757 bytes long, so each of the three read sizes leaves a last chunk
        // of 29 bytes, which holds the end of the big frame and the heartbeat behind it.
        var chunks = stream.Chunk(readSize).ToArray();
        var (frames, cutter) = Cut(chunks);

        Assert.False(cutter.Failed);
        Assert.Equal([big, Sample[0]], frames);
    }

    // Stream, cap, the fault, how many frames come before it.
    [Theory]
    [InlineData("00", Framing.MaxFrameLength, FrameError.None, 1)]                 // empty envelope = heartbeat
    [InlineData("80 80 80 80 00", Framing.MaxFrameLength, FrameError.None, 1)]     // longest prefix, value 0
    [InlineData("64", 100, FrameError.None, 0)]                                    // at the cap: waits for the body
    [InlineData("65", 100, FrameError.FrameTooLarge, 0)]                           // one past the cap
    [InlineData("00 81 80 80 02", Framing.MaxFrameLength, FrameError.FrameTooLarge, 1)] // 4 MiB + 1
    [InlineData("FF FF FF FF 0F", Framing.MaxFrameLength, FrameError.FrameTooLarge, 0)] // 2^32 - 1
    [InlineData("FF FF FF FF 7F", Framing.MaxFrameLength, FrameError.FrameTooLarge, 0)] // past 32 bits
    [InlineData("80 80 80 80 80", Framing.MaxFrameLength, FrameError.PrefixTooLong, 0)]
    [InlineData("00 02 08 04 80 80 80 80 80 01 00", Framing.MaxFrameLength, FrameError.PrefixTooLong, 2)]
    [InlineData("03 FF FF FF", Framing.MaxFrameLength, FrameError.BadEnvelope, 0)]   // truncated varint
    [InlineData("02 00 00", Framing.MaxFrameLength, FrameError.BadEnvelope, 0)]      // tag 0
    [InlineData("00 03 12 05 00 00", Framing.MaxFrameLength, FrameError.BadEnvelope, 1)] // content cut short
    [InlineData("02 0C 00", Framing.MaxFrameLength, FrameError.BadEnvelope, 0)]      // end-group without start
    public void Bad_prefixes_and_envelopes_fail_the_cutter(string hex, int cap, FrameError error, int before)
    {
        var bytes = Hex.Bytes(hex);
        // The stream fed at once and fed byte by byte must give the same fault. A prefix may have
        // five bytes: FF FF FF FF 7F ends on the fifth and is too large, while 80 80 80 80 80
        // still asks for a sixth and is too long.
        foreach (var chunks in new[] { new[] { bytes }, bytes.Chunk(1).ToArray() })
        {
            var (frames, cutter) = Cut(cap, chunks);

            Assert.Equal(error, cutter.Error);
            Assert.Equal(error != FrameError.None, cutter.ErrorText is not null);
            Assert.Equal(before, frames.Count);
        }
    }

    [Fact]
    public void A_failed_cutter_takes_nothing_more()
    {
        var cutter = new FrameCutter();
        var frames = new List<Message>();

        // The heartbeat before the fault is still delivered although Feed returns false; the valid
        // frame in the next call is not.
        Assert.False(cutter.Feed(Hex.Bytes("00 FF FF FF FF FF FF 00"), frames));
        Assert.False(cutter.Feed(Hex.Bytes("00 02 08 04"), frames));

        Assert.Single(frames);
        Assert.Equal(FrameError.PrefixTooLong, cutter.Error);
    }

    [Fact]
    public void An_announced_oversized_frame_fails_before_its_body_arrives()
    {
        var cutter = new FrameCutter(maxFrameLength: 1000);
        var frames = new List<Message>();
        // 0x69 + 7 × 128 = 105 + 896 = 1001, one over the cap.
        var prefix = Hex.Bytes("E9 07"); // 1001

        Assert.False(cutter.Feed(prefix, frames));
        Assert.Equal(FrameError.FrameTooLarge, cutter.Error);
        Assert.Contains("1001", cutter.ErrorText, StringComparison.Ordinal);
    }

    internal static Message Envelope(EMProtoID id, IMessage payload) => new() { PId = id, DataContent = payload.ToByteString() };

    private static (List<Message> Frames, FrameCutter Cutter) Cut(params byte[][] chunks) => Cut(Framing.MaxFrameLength, chunks);

    private static (List<Message> Frames, FrameCutter Cutter) Cut(int cap, params byte[][] chunks)
    {
        var cutter = new FrameCutter(cap);
        var frames = new List<Message>();
        foreach (var chunk in chunks)
        {
            // Feeding goes on after a fault, so the callers also see that later chunks change
            // nothing.
            cutter.Feed(chunk, frames);
        }

        return (frames, cutter);
    }
}
