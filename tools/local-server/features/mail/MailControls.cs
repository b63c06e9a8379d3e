namespace Obrinax.LocalServer;

/// <summary>The test controls of mail (<c>server.Mail</c>): send a mail, set the whole box, read what it holds.</summary>
public sealed class MailControls
{
    private readonly FeatureContext context;

    internal MailControls(FeatureContext context) => this.context = context;

    /// <summary>Adds <paramref name="mail"/> (a new id when it has none) and pushes <c>push_mails</c>; its id.</summary>
    public int Send(string openId, mailData mail)
    {
        ArgumentNullException.ThrowIfNull(openId);
        ArgumentNullException.ThrowIfNull(mail);
        int id = context.Accounts.Locked(() => MailRules.Add(context.Accounts.Open(openId).Slice<MailSlice>(), mail.Clone()));
        context.PushTo(openId, EMProtoID.PushMail, new push_mails());
        return id;
    }

    /// <summary>Replaces the mails with <paramref name="mails"/> as they are (ids kept), without a push.</summary>
    public void SetMails(string openId, params mailData[] mails)
    {
        ArgumentNullException.ThrowIfNull(openId);
        context.Accounts.Locked(() =>
        {
            MailSlice slice = context.Accounts.Open(openId).Slice<MailSlice>();
            slice.Mails.Clear();
            foreach (mailData mail in mails)
            {
                MailRules.Add(slice, mail.Clone());
            }

            return 0;
        });
    }

    /// <summary>The mails held, in the order they came.</summary>
    public IReadOnlyList<mailData> Mails(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        return context.Accounts.Locked(() => context.Accounts.Open(openId).Slice<MailSlice>().Mails.Select(m => m.Clone()).ToList());
    }

    /// <summary>The state of each mail held, by id.</summary>
    public IReadOnlyDictionary<int, mailData.Types.STATE> States(string openId) => Mails(openId).ToDictionary(m => m.MailId, m => m.State);
}
