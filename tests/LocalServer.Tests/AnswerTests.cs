using System.Collections.Concurrent;
using Google.Protobuf;
using Obrinax.Protocol;

namespace Obrinax.LocalServer.Tests;

public class AnswerTests
{
    private static readonly DateTimeOffset Noon = new(2024, 6, 1, 12, 0, 0, 123, TimeSpan.Zero);

    private static UserData Scripted() => new()
    {
        UId = 42, NickName = "田园", Gold = "88.5", Uuid = "U42", Openid = "scripted-openid",
        Guide = UserData.Types.GUIDE.Phone, Power = 3, PowerTop = 10, ValidShare = 200,
    };

    [Fact]
    public async Task Heartbeat_is_answered_with_the_one_zero_byte()
    {
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);

        client.SendRaw([0x00]);

        Assert.Equal(new byte[] { 0x00 }, await client.ReadBytesAsync(1));
    }

    [Fact]
    public async Task Server_time_follows_the_injected_clock()
    {
        var clock = new ManualClock(Noon);
        using var server = TestServer.Start(clock);
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.ServerData, new csSData());
        var first = await client.ReadAsync(EMProtoID.ServerData, scSData.Parser);
        clock.Advance(TimeSpan.FromHours(3));
        client.Send(EMProtoID.ServerData, new csSData());
        var second = await client.ReadAsync(EMProtoID.ServerData, scSData.Parser);

        Assert.Equal(EMRes.Succsess, first.Res);
        Assert.Equal(Noon.ToUnixTimeMilliseconds(), first.STimeMS);
        Assert.Equal(Noon.AddHours(3).ToUnixTimeMilliseconds(), second.STimeMS);
    }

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
        record.Openid = expected;
        Assert.Equal(EMRes.Succsess, answer.Res);
        Assert.Equal(5000, answer.HeartTime);
        Assert.Equal(record, answer.User);
        Assert.Equal(expected, server.Sessions[0].OpenId);
    }

    [Theory]
    [InlineData("o-abc", EMRes.Succsess)]
    [InlineData("o-stranger", EMRes.Fail)]
    [InlineData("", EMRes.Fail)]
    public async Task Reconnect_succeeds_only_for_an_openid_that_signed_in(string openId, EMRes expected)
    {
        using var server = TestServer.Start();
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
        Assert.Equal(expected == EMRes.Succsess ? openId : null, server.Sessions[1].OpenId);
    }

    [Fact]
    public async Task A_request_that_does_not_decode_costs_that_request_only()
    {
        var log = new ConcurrentQueue<string>();
        using var server = TestServer.Start(log: log);
        using var client = await WireClient.ConnectAsync(server.Port);

        client.SendRaw(Framing.ToFrame(new Message { PId = EMProtoID.Login, DataContent = ByteString.CopyFrom(0xFF, 0xFF) }));
        client.Send(EMProtoID.Heart, new csHeart());

        Assert.Equal(EMProtoID.Heart, (await client.ReadAsync()).PId);
        Assert.True(server.Sessions[0].IsOpen);
        Assert.Contains(log, line => line.Contains("Login request does not decode", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_override_replaces_the_answer_of_its_id_or_gives_one_to_an_unknown_id()
    {
        using var server = TestServer.Start();
        server.SetAnswer(EMProtoID.Login, new scLogin { Res = EMRes.Fail, ErroCode = "账号异常" });
        server.SetAnswer(EMProtoID.ServerData, (session, _) => new scSData { Res = EMRes.Succsess, STimeMS = session.Id * 1000 });
        server.SetAnswer(EMProtoID.Like, (_, request) => new csReconnect { OpenId = request.ToStringUtf8() });
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.Login, new csLogin());
        client.Send(EMProtoID.ServerData, new csSData());
        client.SendRaw(Framing.ToFrame(new Message { PId = EMProtoID.Like, DataContent = ByteString.CopyFromUtf8("赞") }));

        var login = await client.ReadAsync(EMProtoID.Login, scLogin.Parser);
        Assert.Equal(EMRes.Fail, login.Res);
        Assert.Equal("账号异常", login.ErroCode);
        Assert.Equal(1000, (await client.ReadAsync(EMProtoID.ServerData, scSData.Parser)).STimeMS);
        Assert.Equal("赞", (await client.ReadAsync(EMProtoID.Like, csReconnect.Parser)).OpenId);
    }

    [Fact]
    public async Task An_override_that_returns_nothing_leaves_its_id_unanswered()
    {
        using var server = TestServer.Start();
        server.SetAnswer(EMProtoID.Heart, (_, _) => null);
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.Heart, new csHeart());
        await server.WaitForAsync(EMProtoID.Heart, WireClient.Patience);
        server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "1" });

        Assert.Equal(EMProtoID.PushIngot, (await client.ReadAsync()).PId);
    }
}
