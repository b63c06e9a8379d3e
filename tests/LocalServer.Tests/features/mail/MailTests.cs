/*
 * Walks the mailbox through its life: listing, reading, claiming attachments, deleting, and
 * receiving a mail sent from the server side. Claiming is the step with wide effects, since one
 * request changes ingots, seeds, resources, the mail's state and the message log, and brings two
 * pushes beside the answer. The tests therefore compare the wire messages with the warehouse, mail
 * and log controls. Each case starts its own server, so signing in creates a freshly seeded
 * mailbox.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

public sealed class MailTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch.AddDays(30));
    private readonly GameServer server;

    public MailTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    [Fact]
    public async Task The_mail_list_is_empty()
    {
        // Connects without signing in. The answer is still a success with no mails, unlike the
        // signed-in account of the next test, which starts with seeded ones.
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.Mail, new csMail());
        scMail answer = await client.ReadAsync(EMProtoID.Mail, scMail.Parser);

        Assert.Equal(EMRes.Succsess, answer.Res);
        Assert.Empty(answer.Data);
    }

    [Fact]
    public async Task A_new_account_has_the_welcome_mail_with_three_attachments_and_two_read_mails()
    {
        using var client = await SignIn("o-seed");
        client.Send(EMProtoID.Mail, new csMail());
        scMail answer = await client.ReadAsync(EMProtoID.Mail, scMail.Parser);

        mailData welcome = Assert.Single(answer.Data, m => m.State == mailData.Types.STATE.New);
        // Pairs of item id and count, in the order listed. The claiming test relies on these
        // amounts: 50 ingots, 2 gold seeds and 20 cotton.
        Assert.Equal([(200, 50), (7, 2), (101, 20)], welcome.StageList.Select(s => (s.ItemId, s.Count)));
        Assert.Equal(2, answer.Data.Count(m => m.State == mailData.Types.STATE.Read && m.StageList.Count == 0));
        // Ids must be unique within the box because read, claim and delete name a mail by its id
        // alone.
        Assert.Equal(answer.Data.Count, answer.Data.Select(m => m.MailId).Distinct().Count());
    }

    [Fact]
    public async Task Read_claim_once_then_delete_the_welcome_mail_and_every_item_lands_where_it_belongs()
    {
        const string Id = "o-claim";
        using var client = await SignIn(Id);
        // Finds the mail by its state, so this must run before the read request below changes that
        // state.
        int welcome = server.Mail.Mails(Id).Single(m => m.State == mailData.Types.STATE.New).MailId;
        // Seeds and cotton are noted before the claim, so the later check measures the gain and
        // does not depend on the starting stock.
        int seeds = server.Warehouse.Seeds(Id, EMSeed.Gold);
        decimal cotton = server.Warehouse.Resource(Id, EMSeed.Cotton);

        // Unclaimed attachments keep the mail.
        client.Send(EMProtoID.DeleteMail, new csDeleteMail { MailId = welcome });
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.DeleteMail, scDeleteMaill.Parser)).Res);

        // Reading changes the state but hands out nothing; the attachments stay claimable.
        client.Send(EMProtoID.ReadMail, new csReadMaill { MailId = welcome });
        scReadMail read = await client.ReadAsync(EMProtoID.ReadMail, scReadMail.Parser);
        Assert.Equal((EMRes.Succsess, mailData.Types.STATE.Read, welcome), (read.Res, read.Data.State, read.Data.MailId));

        client.Send(EMProtoID.GetMailItem, new csGetMailItem { MailId = welcome });
        // The new balance arrives first, then the answer, then the log message, and the reads keep
        // to that order. The mail holds 50 ingots, so a total of 150 means the account began with
        // 100.
        Assert.Equal("150", (await client.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser)).Ingot);
        scGetMailIteml claimed = await client.ReadAsync(EMProtoID.GetMailItem, scGetMailIteml.Parser);
        Messages pushed = (await client.ReadAsync(EMProtoID.PushMessages, Push_Messages.Parser)).Messages;
        // Number is the amount gained and Ingot the balance after it, both sent as text.
        Assert.Equal((Messages.Types.MESSAGES_TYPE.Mail, Messages.Types.TYPE.Add, "50", "150"), (pushed.MessagesType, pushed.Type, pushed.Number, pushed.Ingot));
        Assert.Equal((EMRes.Succsess, mailData.Types.STATE.Getitem), (claimed.Res, claimed.Data.State));
        // Traces each attachment to its place: 2 seeds on top of the earlier count, 20 cotton on
        // top of the earlier resource, and 50 ingots in the balance.
        Assert.Equal((seeds + 2, cotton + 20m, "150"), (server.Warehouse.Seeds(Id, EMSeed.Gold), server.Warehouse.Resource(Id, EMSeed.Cotton), server.Warehouse.Ingots(Id)));

        // A second claim must fail without paying, so the balance stays at 150 and does not reach
        // 200.
        client.Send(EMProtoID.GetMailItem, new csGetMailItem { MailId = welcome });
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.GetMailItem, scGetMailIteml.Parser)).Res);
        Assert.Equal("150", server.Warehouse.Ingots(Id));

        // The same request that failed at the start now succeeds, because the attachments have
        // been claimed.
        client.Send(EMProtoID.DeleteMail, new csDeleteMail { MailId = welcome });
        scDeleteMaill deleted = await client.ReadAsync(EMProtoID.DeleteMail, scDeleteMaill.Parser);
        Assert.Equal((EMRes.Succsess, welcome), (deleted.Res, deleted.Data.MailId));
        Assert.DoesNotContain(welcome, server.Mail.States(Id).Keys);
        // The log entry outlives the mail it came from.
        Assert.Contains(server.MessageLog.Entries(Id), m => m.MessagesType == Messages.Types.MESSAGES_TYPE.Mail && m.Number == "50");
    }

    public static TheoryData<string, EMProtoID> Unknown => new()
    {
        { "read", EMProtoID.ReadMail },
        { "claim", EMProtoID.GetMailItem },
        { "delete", EMProtoID.DeleteMail },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public async Task A_mail_id_the_box_does_not_hold_fails_without_data(string why, EMProtoID id)
    {
        using var client = await SignIn("o-unknown");
        var before = server.Mail.States("o-unknown");
        // Builds the request that matches the id, with a mail number the box does not hold; the
        // last arm serves the delete case.
        Google.Protobuf.IMessage request = id switch
        {
            EMProtoID.ReadMail => new csReadMaill { MailId = 999 },
            EMProtoID.GetMailItem => new csGetMailItem { MailId = 999 },
            _ => new csDeleteMail { MailId = 999 },
        };
        client.Send(id, request);
        Message answer = await client.ReadAsync();

        Assert.True(id == answer.PId, why);
        // Protobuf matches fields by number and not by message name, so one parser can read the
        // result of all three answers as long as they number it alike.
        Assert.Equal(EMRes.Fail, scReadMail.Parser.ParseFrom(answer.DataContent).Res);
        Assert.Null(scReadMail.Parser.ParseFrom(answer.DataContent).Data);
        // The mail states are compared with those taken before the request, so a failed one must
        // not change any mail.
        Assert.Equal(before, server.Mail.States("o-unknown"));
    }

    [Fact]
    public async Task A_mail_sent_from_the_control_pushes_and_lists_with_a_new_id()
    {
        using var client = await SignIn("o-send");
        // The control returns the id it gave the mail, which the list check below uses to find it
        // again.
        int id = server.Mail.Send("o-send", new mailData { Name = "补偿", State = mailData.Types.STATE.New });

        Assert.Equal(EMProtoID.PushMail, (await client.ReadAsync()).PId);
        client.Send(EMProtoID.Mail, new csMail());
        scMail list = await client.ReadAsync(EMProtoID.Mail, scMail.Parser);
        Assert.Equal("补偿", Assert.Single(list.Data, m => m.MailId == id).Name);
        // The three mails a new account starts with plus the one sent make four different ids.
        Assert.Equal(4, list.Data.Select(m => m.MailId).Distinct().Count());
    }
}
