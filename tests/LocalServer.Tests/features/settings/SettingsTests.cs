/*
 * Sends feedback forms through one connection, before and after sign-in, and compares the answers
 * with what the server kept for the account. Whether a form is accepted and whether it is kept are
 * separate matters: refused forms of a signed-in player are stored too, marked as not taken.
 */
namespace Obrinax.LocalServer.Tests;

/// <summary>The feedback form over the wire: a form with a message is taken and kept, as it came.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly GameServer server = TestServer.Start();

    public void Dispose() => server.Dispose();

    private static async Task<scGetService> Send(WireClient client, csGetService form)
    {
        client.Send(EMProtoID.GetService, form);
        return await client.ReadAsync(EMProtoID.GetService, scGetService.Parser);
    }

    [Fact]
    public async Task Forms_with_a_message_are_taken_an_empty_one_and_a_forced_failure_are_not_and_all_are_kept()
    {
        using var client = await WireClient.ConnectAsync(server.Port);
        // Without a login there is no account to keep it for, so this form is missing from the
        // list below.
        Assert.Equal(EMRes.Fail, (await Send(client, new csGetService { Phone = 1, Message = "before sign-in" })).Res);
        client.Send(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "o-fb" } });
        await client.ReadAsync(EMProtoID.Login, scLogin.Parser);

        string big = new('留', 300_000);
        Assert.Equal(EMRes.Succsess, (await Send(client, new csGetService { Phone = -2147483648, Message = " 菜地 \n 好 ", System = 1 })).Res);
        Assert.Equal(EMRes.Fail, (await Send(client, new csGetService { Phone = 123 })).Res);
        // Affects one form only; the next one is accepted again.
        server.Settings.FailNext();
        Assert.Equal(EMRes.Fail, (await Send(client, new csGetService { Phone = 5, Message = "refused" })).Res);
        Assert.Equal(EMRes.Succsess, (await Send(client, new csGetService { Phone = 5, Message = big })).Res);

        // In order of arrival, with blanks, line breaks and all 300,000 characters intact. Fields
        // left unset are kept as an empty text or 0.
        Assert.Equal(
            [new Feedback(-2147483648, " 菜地 \n 好 ", 1, true), new Feedback(123, "", 0, false), new Feedback(5, "refused", 0, false), new Feedback(5, big, 0, true)],
            server.Settings.Feedback("o-fb"));
    }
}
