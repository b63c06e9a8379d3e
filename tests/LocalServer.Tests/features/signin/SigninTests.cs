/*
 * Logs clients in and lets them reconnect over real connections, then compares the answers with
 * the server's own records. An account is created by the first login or by setting its record on
 * the server, and is found again by openid for as long as that server runs. Sessions are separate
 * from accounts: each connection gets its own and is tied to an account by a login or an accepted
 * reconnect. Every test starts its own server, so account numbers begin anew.
 */
namespace Obrinax.LocalServer.Tests;

/// <summary>Login and reconnect over the wire: accounts by openid, each keeping its own record for the run.</summary>
public sealed class SigninTests
{
    /// <summary>
    /// Builds a new record on each call, so a test can alter one as its expected value without
    /// touching the one given to the server.
    /// </summary>
    private static UserData Scripted() => new()
    {
        UId = 42, NickName = "田园", Gold = "88.5", Uuid = "U42", Openid = "scripted-openid",
        Guide = UserData.Types.GUIDE.Phone, Power = 3, PowerTop = 10, ValidShare = 200,
    };

    [Theory]
    [InlineData("o-abc", "o-abc")]
    [InlineData("", "scripted-openid")]
    public async Task Login_answers_with_the_scripted_record_under_the_login_openid(string sent, string expected)
    {
        using var server = TestServer.Start(player: Scripted());
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.Login, new csLogin
        {
            Status = csLogin.Types.STATUS.User,
            WxInfo = new WxInfo { Openid = sent, Nickname = "田园" },
            Version = "1.0.3",
            PacketVersion = "versions6.0",
        });
        var answer = await client.ReadAsync(EMProtoID.Login, scLogin.Parser);

        var record = Scripted();
        // The openid is the one field expected to differ from the script; the rest must come back
        // unchanged.
        record.Openid = expected;
        Assert.Equal(EMRes.Succsess, answer.Res);
        Assert.Equal(5000, answer.HeartTime);
        Assert.Equal(record, answer.User);
        // The session holds the openid it was resolved to, so an empty one sent shows up as the
        // scripted one.
        Assert.Equal(expected, server.Sessions[0].OpenId);
    }

    [Theory]
    [InlineData("o-abc", EMRes.Succsess)]
    [InlineData("o-stranger", EMRes.Fail)]
    [InlineData("", EMRes.Fail)]
    public async Task Reconnect_succeeds_only_for_an_openid_that_signed_in(string openId, EMRes expected)
    {
        using var server = TestServer.Start();
        // The block closes the first connection before the second opens, so the reconnect has to
        // rely on the account and not on a live session.
        using (var first = await WireClient.ConnectAsync(server.Port))
        {
            first.Send(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "o-abc" } });
            await first.ReadAsync(EMProtoID.Login, scLogin.Parser);
        }

        using var second = await WireClient.ConnectAsync(server.Port);
        second.Send(EMProtoID.Reconnect, new csReconnect { OpenId = openId, Version = "1.0.3" });
        var answer = await second.ReadAsync(EMProtoID.Reconnect, scReconnect.Parser);

        Assert.Equal(expected, answer.Res);
        Assert.Equal(expected == EMRes.Fail, answer.ErroCode.Length > 0);
        // The closed session still takes index 0, which puts the second connection at 1. A refused
        // reconnect leaves it without an openid.
        Assert.Equal(expected == EMRes.Succsess ? openId : null, server.Sessions[1].OpenId);
    }

    [Fact]
    public async Task Each_openid_has_its_own_record_and_gets_it_back_on_the_next_sign_in()
    {
        using var server = new GameServer();
        // Set before the start, so that the first account already gets a picture address.
        server.Signin.AvatarBaseUrl = "http://127.0.0.1:9/";
        server.Start();

        UserData first = await SignIn(server, "o-first");
        UserData second = await SignIn(server, "o-second");
        // Signs in again after another account came in between; this must find the old record and
        // not use up a new number.
        UserData again = await SignIn(server, "o-first");

        UserData scripted = SigninRules.DefaultPlayer();
        Assert.Equal((scripted.UId, scripted.Uuid, "o-first", "http://127.0.0.1:9/Avatar/head1.png"), (first.UId, first.Uuid, first.Openid, first.HeadUrl));
        // The second account counts up from the scripted ids: uid plus one, 100001 to 100002, and
        // picture 2.
        Assert.Equal((scripted.UId + 1, "100002", "o-second", "http://127.0.0.1:9/Avatar/head2.png"), (second.UId, second.Uuid, second.Openid, second.HeadUrl));
        Assert.Equal(first, again);
        Assert.Equal((scripted.Gold, scripted.Power, scripted.PowerTop, scripted.Guide), (second.Gold, second.Power, second.PowerTop, second.Guide));
    }

    [Fact]
    public async Task A_record_set_before_the_login_is_what_the_login_answers()
    {
        using var server = TestServer.Start();
        // Creates the account if it is not there yet, so a test can prepare a player who has not
        // signed in.
        server.Signin.SetPlayer("o-set", r => (r.Guide, r.Gold) = (UserData.Types.GUIDE.Phone, "7"));

        UserData signedIn = await SignIn(server, "o-set");

        Assert.Equal((UserData.Types.GUIDE.Phone, "7", "o-set"), (signedIn.Guide, signedIn.Gold, signedIn.Openid));
        Assert.Equal(signedIn, server.Signin.Player("o-set"));
        // Looking up an unknown openid gives null and creates nothing to return.
        Assert.Null(server.Signin.Player("o-never"));
    }

    [Fact]
    public async Task A_player_push_reaches_only_that_account_and_stays_in_its_record()
    {
        using var server = TestServer.Start();
        using var mine = await WireClient.ConnectAsync(server.Port);
        using var other = await WireClient.ConnectAsync(server.Port);
        mine.Send(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "o-mine" } });
        other.Send(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "o-other" } });
        await mine.ReadAsync(EMProtoID.Login, scLogin.Parser);
        await other.ReadAsync(EMProtoID.Login, scLogin.Parser);

        // The result is the number of sessions reached: 1 for the open connection, 0 below for an
        // openid nobody uses.
        Assert.Equal(1, server.Signin.PushIngot("o-mine", "12.5"));
        Assert.Equal(1, server.Signin.PushPower("o-mine", 30, 120));
        Assert.Equal(0, server.Signin.PushIngot("o-nobody", "1"));
        // Sent after the pushes, so a push gone astray to this client would arrive ahead of the
        // heartbeat answer and be caught below.
        other.Send(EMProtoID.Heart, new csHeart());

        Assert.Equal("12.5", (await mine.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser)).Ingot);
        // The pattern only gives the message a name, so that both fields can be compared from a
        // single read.
        Assert.Equal((30, 120), ((await mine.ReadAsync(EMProtoID.PushPower, Push_Power.Parser)) is var p ? (p.Power, p.PowerTop) : default));
        Assert.Equal(EMProtoID.Heart, (await other.ReadAsync()).PId);
        // A missing record would give the default tuple and fail the comparison.
        Assert.Equal(("12.5", 30, 120), server.Signin.Player("o-mine") is { } r ? (r.Gold, r.Power, r.PowerTop) : default);
        Assert.Equal("100", server.Signin.Player("o-other")!.Gold);
    }

    /// <summary>
    /// Opens a connection for one login and closes it on return, so each call is a new session. The
    /// returned record is the client's parsed copy.
    /// </summary>
    private static async Task<UserData> SignIn(GameServer server, string openId)
    {
        using var client = await WireClient.ConnectAsync(server.Port);
        client.Send(EMProtoID.Login, new csLogin { Status = csLogin.Types.STATUS.User, WxInfo = new WxInfo { Openid = openId } });
        scLogin answer = await client.ReadAsync(EMProtoID.Login, scLogin.Parser);
        Assert.Equal(EMRes.Succsess, answer.Res);
        return answer.User;
    }
}
