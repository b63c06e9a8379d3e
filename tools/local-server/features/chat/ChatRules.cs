namespace Obrinax.LocalServer;

/// <summary>One private line as the server passed it on.</summary>
public sealed record ChatLine(int From, int To, string Msg);

/// <summary>The private lines an account wrote, oldest first.</summary>
public sealed class ChatSlice
{
    public List<ChatLine> Written { get; } = [];
}

/// <summary>Private chat: a line goes only to a friend, never empty; both players' open connections get it back as a push.</summary>
public static class ChatRules
{
    public const string NotAFriend = "只能和好友聊天";
    public const string Empty = "消息不能为空";

    /// <summary>Files the line; the push and the partner's account on success.</summary>
    public static (scPrivateChat Answer, Push_privateChat? Push, Account? Partner) Write(Accounts accounts, Account from, int targetUid, string msg)
    {
        if (msg.Length == 0)
        {
            return (new scPrivateChat { Res = EMRes.Fail, ErroCode = Empty }, null, null);
        }

        if (!from.Slice<FriendsSlice>().Friends.Contains(targetUid) || CommunityRules.ByUid(accounts, targetUid) is not { } partner)
        {
            return (new scPrivateChat { Res = EMRes.Fail, ErroCode = NotAFriend }, null, null);
        }

        from.Slice<ChatSlice>().Written.Add(new ChatLine(CommunityRules.Uid(from), targetUid, msg));
        var push = new Push_privateChat { SenderData = CommunityRules.FriendOf(from), ReceiveData = CommunityRules.FriendOf(partner), Msg = msg };
        return (new scPrivateChat { Res = EMRes.Succsess }, push, partner);
    }
}
