using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The player's mailbox for the whole run: the mails in sort order (not NEW first, then NEW, each oldest
/// first by sendTime), the answers of every mail request and the mail push, the main screen's mail dot and
/// the reward pop-up of a claim. Nothing is stored.
/// </summary>
public sealed class MailManager : Singleton<MailManager>
{
    public const string DeletedLog = "删除了下标为";

    private readonly List<mailData> dicMailData = [];

    public List<mailData> RandData = [];

    public List<mailData> NoRandData = [];

    private MailManager()
    {
    }

    /// <summary>The mails in sort order; the window shows it from its last entry (top row) to its first.</summary>
    public IReadOnlyList<mailData> DicMailData => dicMailData;

    public override void init(object[] args)
    {
        base.init(args);
        EventManager bus = EventManager.Ins;
        bus.AddSListener(EMProtoID.Mail, GetMailDate);
        bus.AddSListener(EMProtoID.GetMailItem, GetMailItem);
        bus.AddSListener(EMProtoID.ReadMail, ReadMaill);
        bus.AddSListener(EMProtoID.DeleteMail, DeleteMaill);
        bus.AddSListener(EMProtoID.PushMail, PushMail);
    }

    /// <summary>The kept record of <paramref name="mailId"/>; null when the list holds none.</summary>
    public mailData? Find(int mailId) => dicMailData.FirstOrDefault(m => m.MailId == mailId);

    public void GetMailDate(object? _data)
    {
        RandData.Clear();
        NoRandData.Clear();
        if (EXFunc.TryDeserialize<scMail>(_data) is not { } answer)
        {
            return;
        }

        dicMailData.Clear();
        foreach (mailData mail in answer.Data)
        {
            // One entry per mailId: every request names a mail by it.
            if (Find(mail.MailId) is not null)
            {
                Log.Error("mail list names mail " + mail.MailId + " twice; the first is kept");
                continue;
            }

            dicMailData.Add(mail);
        }

        Sort();
        RaiseRedDot();
    }

    public void ReadMaill(object? _data)
    {
        RandData.Clear();
        NoRandData.Clear();
        if (EXFunc.TryDeserialize<scReadMail>(_data)?.Data is not { } data || !Known(data, "read"))
        {
            return;
        }

        MailStateChange(data);
        EventManager.Ins.SendCMsg(CMsgKey.ReadMailComplete, data);
        Sort();
        RaiseRedDot();
    }

    public void GetMailItem(object? _data)
    {
        if (EXFunc.TryDeserialize<scGetMailIteml>(_data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        if (answer.Data is not { } data || !Known(data, "claim"))
        {
            return;
        }

        MailStateChange(data);
        EventManager.Ins.SendCMsg(CMsgKey.GetMailComplete, null);
        RaiseRedDot();
        var list = new List<Provide>();
        foreach (stage item in data.StageList)
        {
            list.Add(new Provide { resource = JsonDataManager.Ins.GetTemplateData<QzCfResource>(item.ItemId), count = item.Count });
        }

        GameGlobal.ShowGetProp(list);
    }

    // A successful delete removes the mail here, whether a window shows it or not, then tells the rows.
    public void DeleteMaill(object? _data)
    {
        if (EXFunc.TryDeserialize<scDeleteMaill>(_data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        int mailId = answer.Data?.MailId ?? 0;
        int d = dicMailData.FindIndex(m => m.MailId == mailId);
        if (d >= 0)
        {
            dicMailData.RemoveAt(d);
            Log.Error(DeletedLog + d + "邮件");
        }

        EventManager.Ins.SendCMsg(CMsgKey.DeleteMailComplete, mailId);
        RaiseRedDot();
    }

    public void PushMail(object? _data)
    {
        if (EXFunc.TryDeserialize<push_mails>(_data) is null)
        {
            return;
        }

        dicMailData.Clear();
        EventManager.Ins.SendSMsg(EMProtoID.Mail, new csMail());
    }

    /// <summary>Not NEW first, then NEW; each group ascending by sendTime, equal ones in their order.</summary>
    public void Sort()
    {
        RandData.Clear();
        NoRandData.Clear();
        foreach (mailData mail in dicMailData)
        {
            (mail.State == mailData.Types.STATE.New ? NoRandData : RandData).Add(mail);
        }

        // OrderBy is stable, so equal sendTimes keep their order.
        List<mailData> sorted = [.. RandData.OrderBy(m => m.SendTime), .. NoRandData.OrderBy(m => m.SendTime)];
        dicMailData.Clear();
        dicMailData.AddRange(sorted);
        RandData.Clear();
        NoRandData.Clear();
    }

    public void MailStateChange(mailData mailData)
    {
        ArgumentNullException.ThrowIfNull(mailData);
        for (int i = 0; i < dicMailData.Count; i++)
        {
            if (dicMailData[i].MailId == mailData.MailId)
            {
                dicMailData[i] = mailData;
            }
        }
    }

    public bool GetRedDot() => dicMailData.Any(m => m.State == mailData.Types.STATE.New);

    // The dot follows the list after every answer that changes it: one event, so it also goes out.
    private void RaiseRedDot() => EventManager.Ins.SendCMsg(CMsgKey.MainRedDot, GetRedDot());

    private bool Known(mailData data, string what)
    {
        if (Find(data.MailId) is not null)
        {
            return true;
        }

        Log.Error(what + " answer for mail " + data.MailId + ", which the list does not hold; nothing changes");
        return false;
    }
}
