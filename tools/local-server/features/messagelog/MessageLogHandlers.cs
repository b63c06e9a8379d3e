namespace Obrinax.LocalServer;

/// <summary>An account's log entries other than the store's (the seeded ones, mail claims, test entries), and its unread flag.</summary>
public sealed class MessageLogSlice
{
    public List<Messages> Entries { get; } = [];

    public bool Unread { get; set; }
}

/// <summary>The message log: the entries (5), newest first, and the read marker (7), which has no answer.</summary>
internal static class MessageLogHandlers
{
    private const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context)
    {
        context.Accounts.AddSlice(_ => MessageLogRules.NewSlice(context.NowMs));

        context.On(EMProtoID.GetMessages, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => MessageLogRules.List(account))
                : new scGetMessages { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.ReadMessages, (session, _) =>
        {
            if (context.Accounts.Find(session.OpenId) is { } account)
            {
                context.Accounts.Locked(() => account.Slice<MessageLogSlice>().Unread = false);
            }

            return null;
        });
    }

    /// <summary>Pushes the account's newest store entry once the answer is sent, after an exchange or a purchase logged one.</summary>
    public static void PushNewest(FeatureContext context, Account account) => FeatureContext.AfterAnswer(() => PushNow(context, account));

    private static void PushNow(FeatureContext context, Account account)
    {
        Messages? entry = context.Accounts.Locked(() =>
        {
            account.Slice<MessageLogSlice>().Unread = true;
            return account.Slice<WarehouseSlice>().Log.LastOrDefault()?.Clone();
        });
        if (entry is not null)
        {
            context.PushTo(account.OpenId, EMProtoID.PushMessages, new Push_Messages { Messages = entry });
        }
    }
}

/// <summary>The log's rules. Plain code: the caller holds the accounts' lock.</summary>
public static class MessageLogRules
{
    public static MessageLogSlice NewSlice(long nowMs)
    {
        var slice = new MessageLogSlice();
        slice.Entries.Add(new Messages { MessagesType = Messages.Types.MESSAGES_TYPE.Team, Type = Messages.Types.TYPE.Add, Time = nowMs - 259_200_000, Number = "12", Ingot = "88" });
        slice.Entries.Add(new Messages { MessagesType = Messages.Types.MESSAGES_TYPE.Recommend, Type = Messages.Types.TYPE.Add, Time = nowMs - 172_800_000, Number = "20", Ingot = "108" });
        slice.Entries.Add(new Messages { MessagesType = Messages.Types.MESSAGES_TYPE.Trading, Type = Messages.Types.TYPE.Sub, Time = nowMs - 86_400_000, Number = "8", Ingot = "100" });
        return slice;
    }

    /// <summary>Every entry of the account, the store's included, newest first (equal times: the later added first).</summary>
    public static scGetMessages List(Account account)
    {
        var all = account.Slice<MessageLogSlice>().Entries.Concat(account.Slice<WarehouseSlice>().Log)
            .Select((m, i) => (m, i))
            .OrderByDescending(e => e.m.Time)
            .ThenByDescending(e => e.i);
        var answer = new scGetMessages { Res = EMRes.Succsess };
        answer.Messages.AddRange(all.Select(e => e.m.Clone()));
        return answer;
    }
}
