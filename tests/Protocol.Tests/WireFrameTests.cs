/*
 * Checks that messages turn into exact frame bytes and back, using one table of golden frames.
 * Both theories take a case name from Cases and look the row up in Frames, so a new row is tested
 * in both directions at once. Encoding wraps the body in an envelope and compares hex text;
 * decoding reads the same bytes and compares id and body. A separate fact covers an answer with no
 * bytes at all.
 */
using Google.Protobuf;

namespace Obrinax.Protocol.Tests;

// Frames as they travel on the connection: varint length, then the envelope around the payload.
public class WireFrameTests
{
    private sealed record Frame(EMProtoID Id, IMessage Body, string Bytes);

    /// <summary>
    /// In "mail read", 06 is the envelope's length, 08 24 is field 1 with id 36, 12 02 opens field
    /// 2 with two bytes, and 08 07 is the payload, MailId 7.
    /// </summary>
    private static readonly Dictionary<string, Frame> Frames = new()
    {
        ["heartbeat is one zero byte"] = new(EMProtoID.Heart, new csHeart(), "00"),
        ["empty request carries only its id"] = new(EMProtoID.ServerData, new csSData(), "02 08 04"),
        ["empty request with a one-byte id above 31"] = new(EMProtoID.GetGuide, new csGetGuide(), "02 08 2A"),
        ["default field is left out"] = new(EMProtoID.Vegeteal, new csVegeteal { TargetUid = 0 }, "02 08 16"),
        ["failed answer has an empty payload"] = new(EMProtoID.PhoneNumber, new scPhoneNumber { Res = EMRes.Fail }, "02 08 21"),
        ["mail read"] = new(EMProtoID.ReadMail, new csReadMaill { MailId = 7 }, "06 08 24 12 02 08 07"),
        ["chat line with text"] = new(EMProtoID.PrivateChat, new csPrivateChat { TargetUid = 7, Msg = "hi" },
            "0A 08 19 12 06 08 07 12 02 68 69"),
        ["exchange with a double amount"] = new(EMProtoID.ExchangeIngot,
            new csExchangeIngot { Data = { new Exchange { Type = EMSeed.Iron, ResourceNum = 300, IngotNum = 3 } } },
            "13 08 15 12 0F 12 0D 08 03 11 00 00 00 00 00 C0 72 40 18 03"),
        ["field 16 takes a two-byte tag"] = new(EMProtoID.Login,
            new scLogin { Res = EMRes.Succsess, User = new UserData { ValidShare = 200 } },
            "0C 08 01 12 08 08 01 1A 04 80 01 C8 01"),
        ["empty sub-message is still present"] = new(EMProtoID.Plant, new scPlant { Farm = new Farm() }, "06 08 0C 12 02 1A 00"),
        ["all-default list element keeps its place"] = new(EMProtoID.ExchangeIngot,
            new csExchangeIngot { Data = { new Exchange() } }, "06 08 15 12 02 12 00"),
    };

    public static TheoryData<string> Cases => new(Frames.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_to_the_golden_frame(string name)
    {
        var frame = Frames[name];
        // Fields at their default are not written, so the heartbeat leaves an empty envelope and
        // its frame is just the length 00.
        var envelope = new Message { PId = frame.Id, DataContent = frame.Body.ToByteString() };

        using var stream = new MemoryStream();
        envelope.WriteDelimitedTo(stream);

        Assert.Equal(frame.Bytes, Hex.Text(stream.ToArray()));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_the_golden_frame(string name)
    {
        var frame = Frames[name];
        using var stream = new MemoryStream(Hex.Bytes(frame.Bytes));

        var envelope = Message.Parser.ParseDelimitedFrom(stream);
        // The envelope does not name the payload's type, so the parser comes from the expected
        // body.
        var body = frame.Body.Descriptor.Parser.ParseFrom(envelope.DataContent);

        // A length prefix shorter than the frame would leave bytes unread here.
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal(frame.Id, envelope.PId);
        Assert.Equal(frame.Body, body);
    }

    [Fact]
    public void Answer_without_result_reads_as_fail_with_empty_text()
    {
        // Empty input is a valid message with every field unset: the enum reads as its zero
        // member, the string as empty and the sub-message as null.
        var answer = scLogin.Parser.ParseFrom([]);

        Assert.Equal(EMRes.Fail, answer.Res);
        Assert.Equal("", answer.ErroCode);
        Assert.Null(answer.User);
    }
}
