/*
 * Checks the daily allowance of rewarded views and the player record behind the main screen.
 * Asking what is left only reads the number, while asking for an advert uses up one view and
 * returns its id, until the server refuses. The allowance is kept per account and returns when the
 * server's clock reaches the next day, so the tests hold that clock and move it themselves. Each
 * case has its own server.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>The main screen's rewarded views over the wire: what is left today, and an advert per view.</summary>
public sealed class MainscreenTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly GameServer server;

    public MainscreenTests()
    {
        server = TestServer.Start(clock);
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    private static async Task<scGetAdRemain> AskRemain(WireClient client)
    {
        client.Send(EMProtoID.GetAdRemain, new csGetAdRemain());
        return await client.ReadAsync(EMProtoID.GetAdRemain, scGetAdRemain.Parser);
    }

    private static async Task<scGetAds> AskAd(WireClient client)
    {
        client.Send(EMProtoID.GetAds, new csGetAds());
        return await client.ReadAsync(EMProtoID.GetAds, scGetAds.Parser);
    }

    [Fact]
    public async Task The_default_record_fills_every_field_the_main_screen_shows()
    {
        using var client = await SignIn("o-main");
        UserData record = server.Signin.Player("o-main")!;

        Assert.NotEmpty(record.NickName);
        Assert.NotEmpty(record.Uuid);
        Assert.NotEmpty(record.Gold);
        Assert.Equal((50, 100, 1, true), (record.Power, record.PowerTop, record.ExpertLevel, record.LookMessag));
        // These fields are checked for being above zero, not for exact values, so the defaults may
        // change as long as none is empty.
        Assert.All([record.ActiveValue, record.Contribution, record.ShareNmuber, record.ValidShare], v => Assert.True(v > 0));
    }

    [Fact]
    public async Task Each_advert_takes_one_view_with_a_rising_id_until_none_are_left()
    {
        using var client = await SignIn("o-ads");
        using var other = await SignIn("o-other");

        // Asks twice in a row to show that asking alone does not use up a view: the second answer
        // is still 5.
        Assert.Equal((EMRes.Succsess, 5), ((await AskRemain(client)).Res, (await AskRemain(client)).Remain));
        var ids = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            scGetAds ad = await AskAd(client);
            Assert.Equal(EMRes.Succsess, ad.Res);
            ids.Add(ad.AdsId);
            // The advert has already been counted: after the first one i is 0 and 4 are left,
            // after the fifth i is 4 and none are.
            Assert.Equal(4 - i, (await AskRemain(client)).Remain);
        }

        scGetAds refused = await AskAd(client);

        // Sorted order alone would allow equal ids; together with the distinct count below it
        // proves that they strictly rise.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(5, ids.Distinct().Count());
        // A refusal carries id 0, which is not a usable advert, along with a reason text.
        Assert.Equal((EMRes.Fail, 0), (refused.Res, refused.AdsId));
        Assert.NotEmpty(refused.ErroCode);
        Assert.Equal(0, (await AskRemain(client)).Remain);
        // The second account took no adverts, so its 5 views must be untouched by the first one's.
        Assert.Equal(5, (await AskRemain(other)).Remain);

        // The next day on the server's clock brings the views back.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(5, (await AskRemain(client)).Remain);
        Assert.Equal(EMRes.Succsess, (await AskAd(client)).Res);
    }

    [Fact]
    public async Task A_session_not_signed_in_is_refused_and_the_controls_set_what_is_left()
    {
        using var stranger = await WireClient.ConnectAsync(server.Port);
        // Connected but not signed in, so there is no account whose views could be counted.
        Assert.Equal(EMRes.Fail, (await AskRemain(stranger)).Res);
        Assert.Equal(EMRes.Fail, (await AskAd(stranger)).Res);

        using var client = await SignIn("o-set");
        // Lowers the allowance to a single view, so one advert succeeds and the next is refused
        // without using up all five.
        server.Mainscreen.SetRemain("o-set", 1);
        Assert.Equal(1, (await AskRemain(client)).Remain);
        Assert.Equal(EMRes.Succsess, (await AskAd(client)).Res);
        Assert.Equal(EMRes.Fail, (await AskAd(client)).Res);
        // The refused request must not push the count below zero.
        Assert.Equal(0, server.Mainscreen.Remain("o-set"));
    }
}
