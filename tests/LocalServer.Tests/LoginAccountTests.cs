/*
 * Checks that the server keeps one player record per openid and that a fresh server has no mail.
 * Each sign-in uses a connection of its own, so a record that comes back unchanged must have
 * outlived the session that first received it.
 */
namespace Obrinax.LocalServer.Tests;

/// <summary>Accounts by openid: each keeps its own record for the run.</summary>
public sealed class LoginAccountTests
{
    [Fact]
    public async Task Each_openid_has_its_own_record_and_gets_it_back_on_the_next_sign_in()
    {
        using var server = new GameServer(new GameServerOptions { AvatarBaseUrl = "http://127.0.0.1:9/" });
        server.Start();

        UserData first = await SignIn(server, "o-first");
        UserData second = await SignIn(server, "o-second");
        UserData again = await SignIn(server, "o-first");

        UserData scripted = GameServerOptions.DefaultPlayer();
        // The first openid gets the scripted player's ids; the avatar address is the configured
        // base with the picture's path appended, so the base has to end in a slash.
        Assert.Equal((scripted.UId, scripted.Uuid, "o-first", "http://127.0.0.1:9/Avatar/head1.png"), (first.UId, first.Uuid, first.Openid, first.HeadUrl));
        Assert.Equal((scripted.UId + 1, "100002", "o-second", "http://127.0.0.1:9/Avatar/head2.png"), (second.UId, second.Uuid, second.Openid, second.HeadUrl));
        // Protobuf messages compare by content, so two separately decoded answers are equal only
        // if every field is.
        Assert.Equal(first, again);
        // The second player has its own identity but starts from the same scripted amounts.
        Assert.Equal((scripted.Gold, scripted.Power, scripted.PowerTop, scripted.Guide), (second.Gold, second.Power, second.PowerTop, second.Guide));
    }

    [Fact]
    public async Task The_mail_list_is_empty()
    {
        using var server = new GameServer();
        server.Start();
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.Mail, new csMail());
        scMail answer = await client.ReadAsync(EMProtoID.Mail, scMail.Parser);

        Assert.Equal(EMRes.Succsess, answer.Res);
        Assert.Empty(answer.Data);
    }

    private static async Task<UserData> SignIn(GameServer server, string openId)
    {
        // The connection closes when the method returns, before the next sign-in starts.
        using var client = await WireClient.ConnectAsync(server.Port);
        client.Send(EMProtoID.Login, new csLogin { Status = csLogin.Types.STATUS.User, WxInfo = new WxInfo { Openid = openId } });
        scLogin answer = await client.ReadAsync(EMProtoID.Login, scLogin.Parser);
        Assert.Equal(EMRes.Succsess, answer.Res);
        return answer.User;
    }
}
