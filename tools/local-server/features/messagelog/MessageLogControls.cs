namespace Obrinax.LocalServer;

/// <summary>The test controls of the message log (<c>server.MessageLog</c>): add an entry, read the unread flag.</summary>
public sealed class MessageLogControls
{
    private readonly FeatureContext context;

    internal MessageLogControls(FeatureContext context) => this.context = context;

    /// <summary>Adds <paramref name="entry"/> and pushes it with <c>Push_Messages</c>.</summary>
    public void Add(string openId, Messages entry)
    {
        ArgumentNullException.ThrowIfNull(openId);
        ArgumentNullException.ThrowIfNull(entry);
        context.Accounts.Locked(() =>
        {
            MessageLogSlice slice = context.Accounts.Open(openId).Slice<MessageLogSlice>();
            slice.Entries.Add(entry.Clone());
            slice.Unread = true;
            return 0;
        });
        context.PushTo(openId, EMProtoID.PushMessages, new Push_Messages { Messages = entry.Clone() });
    }

    /// <summary>Drops the account's own entries (the seeded ones and those added here); the store's stay.</summary>
    public void Clear(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        context.Accounts.Locked(() =>
        {
            context.Accounts.Open(openId).Slice<MessageLogSlice>().Entries.Clear();
            return 0;
        });
    }

    /// <summary>Whether an entry came since the log was last marked read.</summary>
    public bool Unread(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        return context.Accounts.Locked(() => context.Accounts.Open(openId).Slice<MessageLogSlice>().Unread);
    }

    /// <summary>What id 5 answers now.</summary>
    public IReadOnlyList<Messages> Entries(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        return context.Accounts.Locked(() => MessageLogRules.List(context.Accounts.Open(openId)).Messages.ToList());
    }
}
