using System.Globalization;

namespace Obrinax.LocalServer;

/// <summary>An account's mails, by id in the order they came.</summary>
public sealed class MailSlice
{
    public List<mailData> Mails { get; } = [];

    public int NextId { get; set; } = 1;
}

/// <summary>
/// The mail rules: a mail is read once (NEW to READ), its attachments are claimed once (state GETITEM,
/// each item credited where it belongs), and a mail goes only when nothing on it is left to claim.
/// Plain code: the caller holds the accounts' lock.
/// </summary>
public static class MailRules
{
    public const int IngotItem = 200;

    public const int FirstResourceItem = 101;

    public const string NoSuchMail = "没有这封邮件";

    public const string AlreadyClaimed = "附件已领取";

    public const string Unclaimed = "附件未领取";

    // A claim adds at most this many seeds of one row: a huge count must not stall the server.
    private const int MaxSeedsPerRow = 1000;

    public static MailSlice NewSlice(long nowMs)
    {
        var slice = new MailSlice();
        Add(slice, new mailData
        {
            Name = "系统公告：春耕开始",
            Content = "田间的小路已经修好，欢迎常来看看。",
            State = mailData.Types.STATE.Read,
            SendTime = nowMs - 172_800_000,
            Time = nowMs - 172_800_000,
        });
        Add(slice, new mailData
        {
            Name = "种植小贴士",
            Content = "十二小时的种植收获更多，记得按时收获。",
            State = mailData.Types.STATE.Read,
            SendTime = nowMs - 86_400_000,
            Time = nowMs - 86_400_000,
        });
        Add(slice, new mailData
        {
            Name = "欢迎来到农场",
            Content = "送你一些元宝、两颗金种子和一些棉，祝你丰收！",
            State = mailData.Types.STATE.New,
            SendTime = nowMs,
            Time = nowMs,
            StageList = { new stage { ItemId = IngotItem, Count = 50 }, new stage { ItemId = (int)EMSeed.Gold, Count = 2 }, new stage { ItemId = FirstResourceItem, Count = 20 } },
        });
        return slice;
    }

    /// <summary>Adds <paramref name="mail"/> under a new id when it has none; its id.</summary>
    public static int Add(MailSlice slice, mailData mail)
    {
        if (mail.MailId == 0)
        {
            mail.MailId = slice.NextId;
        }

        slice.NextId = Math.Max(slice.NextId, mail.MailId == int.MaxValue ? int.MaxValue : mail.MailId + 1);
        slice.Mails.Add(mail);
        return mail.MailId;
    }

    public static scMail List(MailSlice slice)
    {
        var answer = new scMail { Res = EMRes.Succsess };
        answer.Data.AddRange(slice.Mails.Select(m => m.Clone()));
        return answer;
    }

    public static scReadMail Read(MailSlice slice, int mailId)
    {
        if (Find(slice, mailId) is not { } mail)
        {
            return new scReadMail { Res = EMRes.Fail, ErroCode = NoSuchMail };
        }

        if (mail.State == mailData.Types.STATE.New)
        {
            mail.State = mailData.Types.STATE.Read;
        }

        return new scReadMail { Res = EMRes.Succsess, Data = mail.Clone() };
    }

    public static scDeleteMaill Delete(MailSlice slice, int mailId)
    {
        if (Find(slice, mailId) is not { } mail)
        {
            return new scDeleteMaill { Res = EMRes.Fail, ErroCode = NoSuchMail };
        }

        if (HasUnclaimed(mail))
        {
            return new scDeleteMaill { Res = EMRes.Fail, ErroCode = Unclaimed, Data = mail.Clone() };
        }

        slice.Mails.Remove(mail);
        return new scDeleteMaill { Res = EMRes.Succsess, Data = mail.Clone() };
    }

    /// <summary>
    /// Credits the attachments once: ingots to the balance (with a log entry in <paramref name="log"/>),
    /// seeds to the stock, resources to the warehouse; items of no known kind are passed over.
    /// Whether ingots changed comes back with the answer, for the push.
    /// </summary>
    public static (scGetMailIteml Answer, bool IngotsChanged) Claim(MailSlice slice, WarehouseSlice store, PlayerSlice player, List<Messages> log, int mailId, long nowMs)
    {
        if (Find(slice, mailId) is not { } mail || mail.StageList.Count == 0)
        {
            return (new scGetMailIteml { Res = EMRes.Fail, ErroCode = NoSuchMail }, false);
        }

        if (mail.State == mailData.Types.STATE.Getitem)
        {
            return (new scGetMailIteml { Res = EMRes.Fail, ErroCode = AlreadyClaimed, Data = mail.Clone() }, false);
        }

        var ingots = false;
        foreach (stage item in mail.StageList)
        {
            if (item.Count <= 0)
            {
                continue;
            }

            if (item.ItemId == IngotItem)
            {
                decimal balance = WarehouseRules.Balance(player.Record.Gold) + item.Count;
                player.Record.Gold = balance.ToString(CultureInfo.InvariantCulture);
                log.Add(new Messages
                {
                    MessagesType = Messages.Types.MESSAGES_TYPE.Mail,
                    Type = Messages.Types.TYPE.Add,
                    Time = nowMs,
                    Ingot = player.Record.Gold,
                    Number = item.Count.ToString(CultureInfo.InvariantCulture),
                });
                ingots = true;
            }
            else if (item.ItemId is >= 0 and <= 7)
            {
                for (int i = 0; i < Math.Min(item.Count, MaxSeedsPerRow); i++)
                {
                    WarehouseRules.AddSeed(store, (EMSeed)item.ItemId, nowMs);
                }
            }
            else if (item.ItemId is >= FirstResourceItem and < FirstResourceItem + 8)
            {
                WarehouseRules.AddResource(store, (EMSeed)(item.ItemId - FirstResourceItem), item.Count);
            }
        }

        mail.State = mailData.Types.STATE.Getitem;
        return (new scGetMailIteml { Res = EMRes.Succsess, Data = mail.Clone() }, ingots);
    }

    private static bool HasUnclaimed(mailData mail) => mail.StageList.Count > 0 && mail.State != mailData.Types.STATE.Getitem;

    private static mailData? Find(MailSlice slice, int mailId) => slice.Mails.FirstOrDefault(m => m.MailId == mailId);
}
