/*
 * Pins the number, schema name and member name of each protocol id. The Ids table is the expected
 * side; the actual side joins the schema's descriptor with ProtoIds.MemberName, so a change to
 * either shows up. Two further tests cover what callers may count on: the same string instance for
 * known ids, and decimal text for numbers the enum lacks.
 */
using Google.Protobuf.Reflection;

namespace Obrinax.Protocol.Tests;

public class ProtoIdsTests
{
    // Number, name in the schema, member name that the event bus and the traffic log use.
    private static readonly (int Number, string Schema, string Member)[] Ids =
    [
        (0, "heart", "Heart"), (1, "login", "Login"), (2, "logout", "Logout"), (3, "reconnect", "Reconnect"),
        (4, "serverData", "ServerData"), (5, "getMessages", "GetMessages"), (6, "delMessages", "DelMessages"),
        (7, "readMessages", "ReadMessages"), (8, "push_messages", "PushMessages"), (9, "getMarquee", "GetMarquee"),
        (10, "push_marquee", "PushMarquee"), (11, "seedData", "SeedData"), (12, "Plant", "Plant"),
        (13, "farmData", "FarmData"), (14, "Harvest", "Harvest"), (15, "friendAdd", "FriendAdd"),
        (16, "friendAgree", "FriendAgree"), (17, "friendIgnore", "FriendIgnore"),
        (18, "push_addFriend", "PushAddFriend"), (19, "getStranger", "GetStranger"),
        (20, "getWarehouseData", "GetWarehouseData"), (21, "exchangeIngot", "ExchangeIngot"),
        (22, "vegeteal", "Vegeteal"), (23, "friendList", "FriendList"), (24, "applyForList", "ApplyForList"),
        (25, "privateChat", "PrivateChat"), (26, "push_privateChat", "PushPrivateChat"),
        (27, "push_ingot", "PushIngot"), (28, "fillReferralCode", "FillReferralCode"), (29, "buySeed", "BuySeed"),
        (30, "store", "Store"), (31, "getRPManualToken", "GetRpmanualToken"),
        (32, "getRPManualResult", "GetRpmanualResult"), (33, "phoneNumber", "PhoneNumber"),
        (34, "smsAuth", "SmsAuth"), (35, "mail", "Mail"), (36, "readMail", "ReadMail"),
        (37, "deleteMail", "DeleteMail"), (38, "getMailItem", "GetMailItem"), (39, "push_mail", "PushMail"),
        (40, "announcement", "Announcement"), (41, "push_Guide", "PushGuide"), (42, "getGuide", "GetGuide"),
        (43, "getService", "GetService"), (44, "push_ActiveValue", "PushActiveValue"),
        (45, "push_power", "PushPower"), (46, "push_contribution", "PushContribution"),
        (47, "push_expertLevel", "PushExpertLevel"), (48, "push_reset", "PushReset"),
        (49, "resetData", "ResetData"), (50, "getNotices", "GetNotices"), (51, "deleteFriend", "DeleteFriend"),
        (52, "push_getDog", "PushGetDog"), (53, "getDogNumber", "GetDogNumber"), (54, "buyDog", "BuyDog"),
        (55, "watchAdsAddPower", "WatchAdsAddPower"), (56, "getCommunityIndex", "GetCommunityIndex"),
        (57, "issuePost", "IssuePost"), (58, "deletePost", "DeletePost"), (59, "like", "Like"),
        (60, "cancel_like", "CancelLike"), (61, "getAds", "GetAds"), (62, "getAdRemain", "GetAdRemain"),
    ];

    [Fact]
    public void Every_id_has_its_schema_name_and_member_name()
    {
        // The descriptor lists values in declaration order, and the table has to match it in order
        // as well as content. Schema and member names can differ by more than the first letter:
        // cancel_like becomes CancelLike and getRPManualToken becomes GetRpmanualToken.
        var actual = MessageAllReflection.Descriptor.FindTypeByName<EnumDescriptor>("EMProtoID").Values
            .Select(v => (v.Number, v.Name, ProtoIds.MemberName((EMProtoID)v.Number)));

        Assert.Equal(Ids, actual);
        // The C# enum must have as many members as the table has rows, which is 63, numbered 0 to
        // 62.
        Assert.Equal(Ids.Length, Enum.GetValues<EMProtoID>().Length);
    }

    [Fact]
    public void Known_ids_give_the_same_cached_text_every_time()
    {
        foreach (var id in Enum.GetValues<EMProtoID>())
        {
            // Compares references, so text built anew on each call would fail even with equal
            // characters.
            Assert.Same(ProtoIds.MemberName(id), ProtoIds.MemberName(id));
        }
    }

    /// <summary>
    /// 63 is the first number past the enum, and negative numbers keep their sign down to
    /// int.MinValue. An unknown id gives text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(63, "63")]
    [InlineData(1000, "1000")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Numbers_outside_the_enum_give_their_decimal_text(int number, string expected)
    {
        Assert.Equal(expected, ProtoIds.MemberName((EMProtoID)number));
    }
}
