/*
 * Exercises the advert viewing reports through a real client connection to a server whose clock
 * stands still. A test signs in, has ads handed out with GetAds so the server knows their ids,
 * then sends a report through the shared helper and compares the push and answer with the server's
 * own records. Reports come after GetAds because an id that was not handed to the account earns
 * nothing. xUnit builds a new instance, and so a new server, for each test case, which keeps power
 * and ad ids from carrying over.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>The viewing reports over the wire: power for a completed viewing the account was handed, once.</summary>
public sealed class AdvertsTests : IDisposable
{
    private readonly GameServer server = TestServer.Start(new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero)));

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    /// <summary>Sends one report; the push it brought (null for none, which comes before the answer) and the answer.</summary>
    private static async Task<(Push_Power? Push, EMRes Res)> Report(WireClient client, int type, int adsId)
    {
        client.Send(EMProtoID.WatchAdsAddPower, new csWatchAdsAddPower { Type = type, AdsId = adsId });
        // The first message is either the power push or the answer itself, so its id decides
        // whether a second read is needed. Reading twice without that check would leave refused
        // reports waiting for a message.
        Message first = await client.ReadAsync();
        Push_Power? push = null;
        if (first.PId == EMProtoID.PushPower)
        {
            push = Push_Power.Parser.ParseFrom(first.DataContent);
            first = await client.ReadAsync();
        }

        // Checked before parsing, because protobuf can often decode the bytes of a different
        // message without an error.
        Assert.Equal(EMProtoID.WatchAdsAddPower, first.PId);
        return (push, scWatchAdsAddPower.Parser.ParseFrom(first.DataContent).Res);
    }

    /// <summary>
    /// A paid viewing adds 10 and stops at the top: 50 becomes 60, and 95 becomes 100 rather than
    /// 105. Power already above the top stays put, so 130 is pushed back as 130.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int?> Cases => new()
    {
        // name, power, top, type, id, power pushed (null: none, and the answer fails unless a click)
        { "completed, below the top", 50, 100, 1, 2, 60 },
        { "completed, near the top", 95, 100, 1, 1, 100 },
        { "completed, at the top", 100, 100, 1, 1, 100 },
        { "completed, above the top: not lowered", 130, 100, 1, 1, 130 },
        { "an id never handed out", 50, 100, 1, 3, null },
        { "id 0", 50, 100, 1, 0, null },
        { "a negative id", 50, 100, 1, -1, null },
        { "a click", 50, 100, 2, 1, null },
        { "an unknown type", 50, 100, 7, 1, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_report_earns_power_only_for_a_completed_viewing_it_was_handed(string name, int power, int top, int type, int id, int? pushed)
    {
        using var client = await SignIn("o-ad");
        server.Adverts.SetPower("o-ad", power, top);
        // Hands out ids 1 and 2 to this account, which is what makes id 3 in the cases one it
        // never received.
        for (int i = 0; i < 2; i++)
        {
            client.Send(EMProtoID.GetAds, new csGetAds());
            Assert.Equal(i + 1, (await client.ReadAsync(EMProtoID.GetAds, scGetAds.Parser)).AdsId);
        }

        var (push, res) = await Report(client, type, id);

        Assert.Equal(pushed, push?.Power);
        // A click (type 2) succeeds although nothing is pushed, so a null push alone does not mean
        // failure. Id 3 with type 1 meets neither condition and must fail.
        Assert.Equal(pushed is not null || type == 2 ? EMRes.Succsess : EMRes.Fail, res);
        Assert.Equal(pushed ?? power, server.Signin.Player("o-ad")!.Power);
        // Refused reports are recorded too, with the last value telling whether power was paid.
        Assert.Equal([new AdvertReport(type, id, pushed is not null)], server.Adverts.Reports("o-ad"));
        Assert.True(push is null || push.PowerTop == top, name);
    }

    [Fact]
    public async Task A_viewing_pays_once_and_another_account_cannot_spend_it()
    {
        using var client = await SignIn("o-one");
        using var other = await SignIn("o-two");
        client.Send(EMProtoID.GetAds, new csGetAds());
        int id = (await client.ReadAsync(EMProtoID.GetAds, scGetAds.Parser)).AdsId;

        // The other account goes first on purpose: its refused attempt must leave the id unspent,
        // so the owner's report after it still lifts power from 50 to 60.
        Assert.Equal((null, EMRes.Fail), await Report(other, 1, id));
        Assert.Equal(60, (await Report(client, 1, id)).Push?.Power);
        Assert.Equal((null, EMRes.Fail), await Report(client, 1, id));
        Assert.Equal(60, server.Signin.Player("o-one")!.Power);
        Assert.Equal(50, server.Signin.Player("o-two")!.Power);
    }

    [Fact]
    public async Task The_views_left_are_set_through_the_control()
    {
        using var client = await SignIn("o-left");
        server.Adverts.SetRemain("o-left", 1);
        client.Send(EMProtoID.GetAdRemain, new csGetAdRemain());
        Assert.Equal(1, (await client.ReadAsync(EMProtoID.GetAdRemain, scGetAdRemain.Parser)).Remain);
    }
}
