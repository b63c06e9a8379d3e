/*
 * Reads the descriptor built into the generated protocol code and compares it with tables of
 * names, numbers and types written out here. It needs no server and no message data. The tests go
 * from the outside in: the file, its messages, its top-level enums, the enum members and last a
 * choice of fields. Names are in the schema's own spelling, not the C# one, and are compared
 * exactly. A deliberate change to the schema therefore needs the matching table changed with it.
 */
using Google.Protobuf.Reflection;

namespace Obrinax.Protocol.Tests;

// The schema is hand-written and has to match the server letter for letter; these pin what it declares.
public class SchemaTests
{
    /// <summary>
    /// Inside this class File means the descriptor, not System.IO.File.
    /// </summary>
    private static readonly FileDescriptor File = MessageAllReflection.Descriptor;

    /// <summary>
    /// Top-level messages only, in the order they are declared. Spellings such as csReadMaill and
    /// scGetMailIteml are what the schema declares, so tidying one here breaks the test.
    /// </summary>
    private static readonly string[] MessageOrder =
    [
        "Message", "UserData", "WxInfo", "Marquee", "Friend", "Stranger", "Post", "Reply", "csHeart", "scHeart",
        "csLogin", "scLogin", "csReconnect", "scReconnect", "csSData", "scSData", "csMarquee", "scMarquee",
        "Push_Marquee", "SeedsData", "csSeedData", "scSeedData", "csPlant", "scPlant", "Farm", "Messages",
        "csReadMessages", "Dog", "csFarmData", "scFarmData", "csHarvest", "scHarvest", "csFriendList",
        "scFriendList", "csApplyForList", "scApplyForList", "csFriendAdd", "scFriendAdd", "csFriendAgree",
        "scFriendAgree", "csFriendIgnore", "scFriendIgnore", "Push_AddFriend", "csDeleteFriend", "scDeleteFriend",
        "csGetStranger", "scGetStranger", "Seed", "resourceData", "csGetWarehouseData", "scGetWarehouseData",
        "Exchange", "csExchangeIngot", "scExchangeIngot", "Push_ingot", "csVegeteal", "scVegeteal", "csPrivateChat",
        "scPrivateChat", "Push_privateChat", "csFillReferralCode", "scFillReferralCode", "csBuySeed", "scBuySeed",
        "csStore", "scStore", "csGetRPManualToken", "scGetRPManualToken", "csGetRPManualResult",
        "scGetRPManualResult", "csPhoneNumber", "scPhoneNumber", "csSmsAuth", "scSmsAuth", "stage", "mailData",
        "csMail", "scMail", "csReadMaill", "scReadMail", "csDeleteMail", "scDeleteMaill", "csGetMailItem",
        "scGetMailIteml", "push_mails", "csAnnouncement", "scAnnouncement", "Push_Guide", "csGetGuide",
        "scGetGuide", "csGetService", "scGetService", "Push_ActiveValue", "Push_Power", "csGetMessages",
        "scGetMessages", "Push_Messages", "Push_Contribution", "Push_ExpertLevel", "Push_Reset", "csResetData",
        "scResetData", "Notice", "csGetNotices", "scGetNotices", "pushGetDog", "csGetDogNumber", "scGetDogNumber",
        "csBuyDog", "scBuyDog", "csWatchAdsAddPower", "scWatchAdsAddPower", "csGetCommunityIndex",
        "scGetCommunityIndex", "csIssuePost", "scIssuePost", "csDeletePost", "scDeletePost", "csGetAds",
        "scGetAds", "csGetAdRemain", "scGetAdRemain",
    ];

    [Fact]
    public void File_has_no_package_imports_or_options()
    {
        Assert.Equal("MessageAll.proto", File.Name);
        // With no package, a message's full name is just its own name.
        Assert.Equal("", File.Package);
        Assert.Empty(File.Dependencies);
        Assert.Null(File.GetOptions());
    }

    [Fact]
    public void Messages_follow_the_declaration_order()
    {
        // Compares the count too: a message added, dropped or moved fails here, although moving
        // one does not alter the bytes on the wire.
        Assert.Equal(MessageOrder, File.MessageTypes.Select(m => m.Name));
    }

    [Fact]
    public void Top_level_enums_follow_the_messages_in_order()
    {
        // Enums nested in a message are not in this list; FindEnum reaches those through their
        // message.
        Assert.Equal(["EMProtoID", "EMRes", "GENDER_TYPE", "EMSeed", "growthStage", "ASSETS"],
            File.EnumTypes.Select(e => e.Name));
    }

    // Members listed from 0 upwards; every enum of the schema is dense from 0.
    [Theory]
    [InlineData("EMRes", "fail succsess")]
    [InlineData("GENDER_TYPE", "UNKNOW MALE FEMALE")]
    [InlineData("EMSeed", "cotton lastics trees iron aluminum copper silver gold")]
    [InlineData("growthStage", "no plant")]
    [InlineData("ASSETS", "SEED FRUIT")]
    [InlineData("UserData.GUIDE", "IDENTITY PHONE UUID DETECTION FINISH")]
    [InlineData("csLogin.STATUS", "NONE VISITOR USER")]
    [InlineData("csLogin.MOBILE", "ANDROID IOS")]
    [InlineData("Messages.MESSAGES_TYPE", "TEAM RECOMMEND EXCHANGE BUY TRADING GAME GARDENER MAIL")]
    [InlineData("Messages.TYPE", "ADD SUB")]
    [InlineData("csExchangeIngot.TYPE", "CHOICE ALL")]
    [InlineData("mailData.STATE", "NEW READ GETITEM")]
    public void Enum_members_and_numbers(string enumName, string members)
    {
        var values = FindEnum(enumName).Values;

        Assert.Equal(members.Split(' '), values.Select(v => v.Name));
        // Numbers must run 0, 1, 2 and so on in declared order, so a gap or a different start
        // fails here. For EMRes that makes fail 0 and succsess 1, and since 0 is the default, an
        // answer with its result left unset reads as fail.
        Assert.Equal(Enumerable.Range(0, values.Count), values.Select(v => v.Number));
    }

    /// <summary>
    /// Takes a bare name, or a message and an enum with one dot between them. For UserData.GUIDE
    /// the dot is at index 8, so name[..8] is UserData and name[9..] is GUIDE; EMRes has no dot,
    /// IndexOf gives -1 and the file is searched directly. Single throws unless exactly one nested
    /// enum has the name.
    /// </summary>
    private static EnumDescriptor FindEnum(string name)
    {
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0
            ? File.FindTypeByName<EnumDescriptor>(name)
            : File.FindTypeByName<MessageDescriptor>(name[..dot]).EnumTypes.Single(e => e.Name == name[(dot + 1)..]);
    }

    // The fields most easily got wrong: numbers that look like enums, numbers carried as text,
    // the two doubles, and the answers whose erroCode is not field 2.
    [Theory]
    [InlineData("Message", "pId", 1, FieldType.Enum)]
    [InlineData("Message", "dataContent", 2, FieldType.Bytes)]
    [InlineData("scLogin", "heartTime", 2, FieldType.Int32)]
    [InlineData("scLogin", "user", 3, FieldType.Message)]
    [InlineData("scLogin", "erroCode", 4, FieldType.String)]
    [InlineData("scSeedData", "seed", 2, FieldType.Message)]
    [InlineData("scSeedData", "erroCode", 3, FieldType.String)]
    [InlineData("resourceData", "count", 2, FieldType.Double)]
    [InlineData("Exchange", "resourceNum", 2, FieldType.Double)]
    [InlineData("UserData", "gold", 6, FieldType.String)]
    [InlineData("UserData", "validShare", 16, FieldType.Int32)]
    [InlineData("Push_ingot", "ingot", 1, FieldType.String)]
    [InlineData("Messages", "ingot", 4, FieldType.String)]
    [InlineData("Messages", "number", 5, FieldType.String)]
    [InlineData("Messages", "time", 3, FieldType.Int64)]
    [InlineData("scStore", "credit", 3, FieldType.String)]
    [InlineData("scStore", "IPO", 4, FieldType.String)]
    [InlineData("scStore", "endTime", 6, FieldType.String)]
    [InlineData("Notice", "time", 3, FieldType.String)]
    [InlineData("scHarvest", "type", 5, FieldType.Int32)]
    [InlineData("scGetRPManualResult", "guide", 3, FieldType.Int32)]
    [InlineData("Push_Guide", "guide", 1, FieldType.Int32)]
    [InlineData("scGetGuide", "guide", 3, FieldType.Int32)]
    [InlineData("csWatchAdsAddPower", "type", 1, FieldType.Int32)]
    [InlineData("csBuySeed", "seedType", 1, FieldType.Int32)]
    [InlineData("Dog", "dogType", 1, FieldType.Int32)]
    [InlineData("Dog", "dogTime", 2, FieldType.Int64)]
    [InlineData("Seed", "time", 2, FieldType.Int64)]
    [InlineData("Farm", "curTime", 3, FieldType.Int32)]
    [InlineData("csGetService", "phone", 1, FieldType.Int32)]
    [InlineData("csPhoneNumber", "phone", 1, FieldType.String)]
    [InlineData("scSData", "sTimeMS", 3, FieldType.Int64)]
    [InlineData("mailData", "sendTime", 7, FieldType.Int64)]
    [InlineData("scApplyForList", "List", 3, FieldType.Message)]
    [InlineData("scGetCommunityIndex", "slideshow", 3, FieldType.String)]
    public void Field_has_its_number_and_type(string message, string field, int number, FieldType type)
    {
        // Looks the field up by its schema name and gets null when there is none, so the NotNull
        // check tells a missing or renamed field from a wrong number or type.
        var descriptor = File.FindTypeByName<MessageDescriptor>(message).FindFieldByName(field);

        Assert.NotNull(descriptor);
        // Number and type together make the tag on the wire: pId, number 1 and a varint, gives hex
        // 08, and dataContent, number 2 and length-delimited, gives hex 12. Whether a field
        // repeats is not compared here.
        Assert.Equal((number, type), (descriptor.FieldNumber, descriptor.FieldType));
    }
}
