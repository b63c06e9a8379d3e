namespace Obrinax.LocalServer.Tests;

public sealed class MailTests
{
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
}
