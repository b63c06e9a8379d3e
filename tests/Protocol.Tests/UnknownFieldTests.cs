using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Obrinax.Protocol.Tests;

// A newer server may send fields or enum numbers this schema lacks; they must pass through untouched.
public class UnknownFieldTests
{
    [Theory]
    [InlineData("scPlant", "08 01 1A 02 08 02 A0 06 05")] // varint field 100 after the known ones
    [InlineData("scPlant", "1A 05 08 02 A0 06 05")] // unknown field inside a sub-message
    [InlineData("csLogin", "08 02 FA 01 03 61 62 63")] // length-delimited field 31
    [InlineData("Push_Power", "08 05 4D 01 02 03 04")] // fixed32 field 9
    [InlineData("scSData", "18 01 41 01 02 03 04 05 06 07 08")] // fixed64 field 8
    [InlineData("Messages", "08 08 10 02")] // both enums above their last member
    [InlineData("resourceData", "08 09 11 00 00 00 00 00 00 E0 3F")] // seed kind 9, amount 0.5
    [InlineData("Message", "08 3F")] // id past the end of the id list
    public void Reserialises_byte_for_byte(string type, string bytes)
    {
        var parser = MessageAllReflection.Descriptor.FindTypeByName<MessageDescriptor>(type).Parser;

        var parsed = parser.ParseFrom(Hex.Bytes(bytes));

        Assert.Equal(bytes, Hex.Text(parsed.ToByteArray()));
    }

    [Fact]
    public void Known_fields_are_read_around_unknown_ones()
    {
        var answer = scPlant.Parser.ParseFrom(Hex.Bytes("08 01 1A 05 08 02 A0 06 05 A0 06 05"));

        Assert.Equal(EMRes.Succsess, answer.Res);
        Assert.Equal(2, answer.Farm.Index);
    }

    [Fact]
    public void Enum_numbers_outside_the_list_are_kept_as_numbers()
    {
        var entry = Messages.Parser.ParseFrom(Hex.Bytes("08 08 10 02"));
        var envelope = Message.Parser.ParseFrom(Hex.Bytes("08 3F"));

        Assert.Equal(8, (int)entry.MessagesType);
        Assert.Equal(2, (int)entry.Type);
        Assert.Equal(63, (int)envelope.PId);
    }
}
