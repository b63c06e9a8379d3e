/*
 * Sends random streams through FrameWriter and FrameCutter, some well-formed and some spoiled. The
 * first test compares each written frame with the protobuf library's and expects the sent messages
 * back; the second expects the same frames and the same fault whether garbage arrives whole or in
 * pieces. Payload, Text, Garbage and RandomCuts draw from the one Random made from the seed, so
 * the order of draws decides the data, and an added or moved draw changes what a seed produces.
 */
using Google.Protobuf;

namespace Obrinax.Protocol.Tests;

// Streams built from seeds, so a failure names the seed that shows it.
public class FramingRandomTests
{
    public static TheoryData<int> Seeds => new(1, 2, 3, 17, 42, 99, 1234, 65537, 20240601, 987654321);

    /// <summary>
    /// Besides the declared ids there are 63, just past the last one, 300, which takes two varint
    /// bytes, int.MaxValue, which takes five, and -7, which takes ten.
    /// </summary>
    private static readonly EMProtoID[] Ids =
        [.. Enum.GetValues<EMProtoID>(), (EMProtoID)63, (EMProtoID)300, (EMProtoID)(-7), (EMProtoID)int.MaxValue];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Written_frames_come_back_exactly_however_the_stream_is_cut(int seed)
    {
        var rng = new Random(seed);
        var writer = new FrameWriter();
        var sent = new List<Message>();
        using var stream = new MemoryStream();
        for (var n = rng.Next(1, 60); n > 0; n--)
        {
            var id = Ids[rng.Next(Ids.Length)];
            var payload = Payload(rng);
            var expected = new Message { PId = id, DataContent = payload.ToByteString() };
            var frame = writer.Frame(id, payload);

            using var library = new MemoryStream();
            expected.WriteDelimitedTo(library);
            // The frame is compared and copied into the stream before the writer is used again, so
            // nothing here relies on an earlier frame staying intact.
            Assert.Equal(library.ToArray(), frame.ToArray());

            stream.Write(frame.Span);
            sent.Add(expected);
        }

        var bytes = stream.ToArray();
        var cutter = new FrameCutter();
        var got = new List<Message>();
        foreach (var chunk in RandomCuts(rng, bytes))
        {
            Assert.True(cutter.Feed(chunk.Span, got), cutter.ErrorText);
        }

        Assert.Equal(sent, got);
        Assert.False(cutter.HasPartialFrame);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Garbage_yields_frames_or_a_fault_the_same_way_however_it_is_cut(int seed)
    {
        var rng = new Random(seed);
        for (var round = 0; round < 200; round++)
        {
            var bytes = Garbage(rng);
            var cap = rng.Next(2) == 0 ? 512 : Framing.MaxFrameLength;

            var whole = new FrameCutter(cap);
            var wholeFrames = new List<Message>();
            // Feed may return false here; the faults are compared below through Error.
            whole.Feed(bytes, wholeFrames);

            var cut = new FrameCutter(cap);
            var cutFrames = new List<Message>();
            foreach (var chunk in RandomCuts(rng, bytes))
            {
                cut.Feed(chunk.Span, cutFrames);
            }

            Assert.Equal(whole.Error, cut.Error);
            Assert.Equal(wholeFrames, cutFrames);
        }
    }

    /// <summary>
    /// Ranges from empty payloads to chats of 39,999 characters, which need a three-byte prefix
    /// once the envelope passes 16,383 bytes.
    /// </summary>
    private static IMessage Payload(Random rng) => rng.Next(6) switch
    {
        0 => new csHeart(),
        1 => new csSData(),
        2 => new csReconnect { OpenId = Text(rng, rng.Next(0, 300)), Version = Text(rng, rng.Next(0, 8)) },
        3 => new scLogin
        {
            Res = (EMRes)rng.Next(2), HeartTime = rng.Next(),
            User = new UserData { UId = rng.Next(), NickName = Text(rng, rng.Next(20)), Gold = rng.NextDouble().ToString("R") },
        },
        4 => new csPrivateChat { TargetUid = rng.Next(), Msg = Text(rng, rng.Next(0, 40_000)) },
        _ => new scSData { Res = EMRes.Succsess, STimeMS = rng.NextInt64() },
    };

    private static string Text(Random rng, int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            // About one character in four is Chinese and takes three bytes in UTF-8; both ranges
            // avoid surrogates, so the text survives encoding unchanged.
            chars[i] = rng.Next(4) == 0 ? (char)rng.Next(0x4E00, 0x9FA5) : (char)rng.Next(0x20, 0x7F);
        }

        return new string(chars);
    }

    // Mostly well-formed streams with a few bytes spoiled, some pure noise, some runs of zeros.
    private static byte[] Garbage(Random rng)
    {
        switch (rng.Next(3))
        {
            case 0:
                var noise = new byte[rng.Next(0, 2000)];
                rng.NextBytes(noise);
                return noise;
            case 1:
                // Each zero byte is a complete empty frame, so 49 of them make 49 heartbeats.
                return new byte[rng.Next(0, 50)];
            default:
                using (var stream = new MemoryStream())
                {
                    var writer = new FrameWriter();
                    for (var n = rng.Next(1, 10); n > 0; n--)
                    {
                        stream.Write(writer.Frame(Ids[rng.Next(Ids.Length)], Payload(rng)).Span);
                    }

                    var bytes = stream.ToArray();
                    for (var n = rng.Next(1, 4); n > 0; n--)
                    {
                        // A frame has at least one byte, so the index is valid. A draw can write
                        // the value that is already there, so the stream may stay well-formed.
                        bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                    }

                    return bytes;
                }
        }
    }

    // Chunks of one byte, a few bytes or many, the way reads of different sizes deliver them.
    private static IEnumerable<ReadOnlyMemory<byte>> RandomCuts(Random rng, byte[] bytes)
    {
        var at = 0;
        while (at < bytes.Length)
        {
            var size = rng.Next(3) switch
            {
                0 => 1,
                1 => rng.Next(1, 16),
                _ => rng.Next(1, 20_000),
            };
            // Trims the last chunk to what is left. Each size is at least 1, so the loop ends, and
            // an empty array gives no chunk.
            size = Math.Min(size, bytes.Length - at);
            yield return bytes.AsMemory(at, size);
            at += size;
        }
    }
}
