/*
 * Connects the mail messages to MailRules, running each rule under the accounts' lock on the
 * account found for the session. The answers carry clones of the mails, so later changes to the
 * box do not reach them. Claiming also changes the player, warehouse and message log slices; what
 * its pushes need is gathered inside the lock and sent outside it.
 */
namespace Obrinax.LocalServer;

/// <summary>The mail requests: the list (35), read (36), delete (37) and the claim of the attachments (38).</summary>
internal static class MailHandlers
{
    private const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context)
    {
        // NowMs is read when the slice is made, so the starter mails are dated from that moment:
        // two days back, one day back and now.
        context.Accounts.AddSlice(_ => MailRules.NewSlice(context.NowMs));

        context.On(EMProtoID.Mail, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => MailRules.List(account.Slice<MailSlice>()))
                : new scMail { Res = EMRes.Succsess }); // nobody signed in has no mail

        context.On(EMProtoID.ReadMail, (session, payload) =>
        {
            var request = csReadMaill.Parser.ParseFrom(payload);
            // Only a NEW mail changes state; reading a claimed one leaves it at GETITEM, so its
            // attachments cannot be claimed again.
            return context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => MailRules.Read(account.Slice<MailSlice>(), request.MailId))
                : new scReadMail { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });

        context.On(EMProtoID.DeleteMail, (session, payload) =>
        {
            var request = csDeleteMail.Parser.ParseFrom(payload);
            return context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => MailRules.Delete(account.Slice<MailSlice>(), request.MailId))
                : new scDeleteMaill { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });

        context.On(EMProtoID.GetMailItem, (session, payload) =>
        {
            var request = csGetMailItem.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scGetMailIteml { Res = EMRes.Fail, ErroCode = NotSignedIn };
            }

            var (answer, ingots, gold, logged) = context.Accounts.Locked(() =>
            {
                PlayerSlice player = account.Slice<PlayerSlice>();
                List<Messages> log = account.Slice<MessageLogSlice>().Entries;
                // Claim only appends to the log, so the old count marks where its entries start:
                // with 12 before and one ingot item, Skip(12) yields just the new one.
                int before = log.Count;
                var (a, i) = MailRules.Claim(account.Slice<MailSlice>(), account.Slice<WarehouseSlice>(), player, log, request.MailId, context.NowMs);
                // Gold is read after Claim and is therefore the new balance.
                return (a, i, player.Record.Gold, log.Skip(before).Select(m => m.Clone()).ToList());
            });
            // False when the claim failed or credited only seeds or resources; no log entry was
            // added then either.
            if (ingots)
            {
                context.PushTo(account.OpenId, EMProtoID.PushIngot, new Push_ingot { Ingot = gold });
            }

            // The log entry's push follows the answer, as after an exchange or a purchase.
            foreach (Messages entry in logged)
            {
                FeatureContext.AfterAnswer(() => context.PushTo(account.OpenId, EMProtoID.PushMessages, new Push_Messages { Messages = entry }));
            }

            return answer;
        });
    }
}
