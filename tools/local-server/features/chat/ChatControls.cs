namespace Obrinax.LocalServer;

/// <summary>The test controls of private chat (<c>server.Chat</c>): a player writes a line (pushed to both sides), and the lines each wrote.</summary>
public sealed class ChatControls
{
    private readonly FeatureContext context;
    private readonly FriendsControls friends;

    internal ChatControls(FeatureContext context, FriendsControls friends)
    {
        this.context = context;
        this.friends = friends;
    }

    /// <summary><paramref name="from"/> writes <paramref name="msg"/> to <paramref name="to"/>; the sessions the push reached, or -1 when refused (not friends, empty).</summary>
    public int Write(string from, string to, string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int target = friends.Uid(to);
        var (_, push, partner) = friends.Use(from, a => ChatRules.Write(context.Accounts, a, target, msg));
        return push is null || partner is null
            ? -1
            : context.PushTo(from, EMProtoID.PushPrivateChat, push) + context.PushTo(partner.OpenId, EMProtoID.PushPrivateChat, push);
    }

    /// <summary>The lines <paramref name="openId"/> wrote, oldest first.</summary>
    public IReadOnlyList<ChatLine> Lines(string openId) => friends.Use(openId, a => (IReadOnlyList<ChatLine>)[.. a.Slice<ChatSlice>().Written]);
}
