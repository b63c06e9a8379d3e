/*
 * Compares FrameWriter with the protobuf library's own delimited output, both from an id with a
 * payload and from a ready envelope. Each row of Frames also pins the leading bytes and the full
 * length, so the expected format is written down apart from the library. A last test checks the
 * size cap and goes on using the same writer after it has refused.
 */
using Google.Protobuf;

namespace Obrinax.Protocol.Tests;

public class FramingWriterTests
{
    // Name, id, payload, the bytes the frame must start with, its whole length.
    public static TheoryData<string, EMProtoID, IMessage, string, int> Frames => new()
    {
        { "heartbeat is one zero byte", EMProtoID.Heart, new csHeart(), "00", 1 },
        { "empty request carries only its id", EMProtoID.ServerData, new csSData(), "02 08 04", 3 },
        { "all-default answer is an empty payload", EMProtoID.Login, new scLogin { Res = EMRes.Fail }, "02 08 01", 3 },
        { "127-byte envelope takes a one-byte prefix", EMProtoID.Reconnect, Reconnect(121), "7F 08 03 12 7B", 128 },
        { "128-byte envelope takes a two-byte prefix", EMProtoID.Reconnect, Reconnect(122), "80 01 08 03 12 7C", 130 },
        { "negative id is sign-extended to ten bytes", (EMProtoID)(-1), new csSData(),
            "0B 08 FF FF FF FF FF FF FF FF FF 01", 12 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Writes_the_frame_the_library_would(string name, EMProtoID id, IMessage payload, string start, int length)
    {
        _ = name;
        var envelope = new Message { PId = id, DataContent = payload.ToByteString() };
        using var library = new MemoryStream();
        envelope.WriteDelimitedTo(library);

        var writer = new FrameWriter();
        // Copied at once, so the second Frame call cannot affect it.
        var fromParts = writer.Frame(id, payload).ToArray();
        var fromEnvelope = writer.Frame(envelope).ToArray();

        Assert.StartsWith(start, Hex.Text(fromParts), StringComparison.Ordinal);
        Assert.Equal(length, fromParts.Length);
        Assert.Equal(library.ToArray(), fromParts);
        Assert.Equal(library.ToArray(), fromEnvelope);
    }

    [Fact]
    public void Refuses_an_envelope_over_its_cap_and_stays_usable()
    {
        var writer = new FrameWriter(maxFrameLength: 10);
        var atCap = new csReconnect { OpenId = new string('a', 4) };   // 08 03 12 06 0A 04 aaaa = 10 bytes
        var overCap = new csReconnect { OpenId = new string('a', 5) };

        // The cap counts the envelope without its prefix: 10 bytes pass and make an 11-byte frame,
        // while one more letter makes 11 and is refused by both overloads.
        Assert.Equal(11, writer.Frame(EMProtoID.Reconnect, atCap).Length);
        Assert.Throws<ArgumentException>(() => writer.Frame(EMProtoID.Reconnect, overCap));
        Assert.Throws<ArgumentException>(() =>
            writer.Frame(new Message { PId = EMProtoID.Reconnect, DataContent = overCap.ToByteString() }));
        Assert.Equal("02 08 04", Hex.Text(writer.Frame(EMProtoID.ServerData, new csSData()).Span));
    }

    /// <summary>
    /// From 1 to 125 letters give a payload 2 bytes longer and an envelope 6 bytes longer, so 121
    /// makes 127 and 122 makes 128, either side of the one-byte prefix limit.
    /// </summary>
    private static csReconnect Reconnect(int openIdLength) => new() { OpenId = new string('a', openIdLength) };
}
