/*
 * Checks what the server answers when a request is broken or a test has put its own answer in
 * place. Tests start a server, set answers by message id and then talk to it as a client over TCP.
 * Since frames on one connection arrive in order, the first frame read back also shows which
 * request went unanswered.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using Obrinax.Protocol;

namespace Obrinax.LocalServer.Tests;

public class AnswerTests
{
    [Fact]
    public async Task A_request_that_does_not_decode_costs_that_request_only()
    {
        var log = new ConcurrentQueue<string>();
        using var server = TestServer.Start(log: log);
        using var client = await WireClient.ConnectAsync(server.Port);

        // Both bytes carry the varint continuation bit, so the payload ends inside its first tag:
        // the envelope decodes, the login request in it does not.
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
        // The first connection is session 1, so the answer carries 1 * 1000, the value asserted
        // below.
        server.SetAnswer(EMProtoID.ServerData, (session, _) => new scSData { Res = EMRes.Succsess, STimeMS = session.Id * 1000 });
        // The handler gets the payload as raw bytes; csReconnect merely carries the text back, to
        // show that they arrived unchanged.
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
        // The push is a marker: if it is the first frame the client reads, no heartbeat answer
        // came before it.
        server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "1" });

        Assert.Equal(EMProtoID.PushIngot, (await client.ReadAsync()).PId);
    }
}
