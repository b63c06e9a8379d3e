namespace Obrinax.LocalServer;

/// <summary>An account's friends and the players whose friendship requests to it wait, by <c>uId</c>, oldest first.</summary>
public sealed class FriendsSlice
{
    public List<int> Friends { get; } = [];

    public List<int> Requests { get; } = [];

    /// <summary>Whether the account has been given its place in the social world.</summary>
    public bool Linked { get; set; }
}

/// <summary>
/// Friendship: a request goes to another player who is not yet a friend and has not been asked already;
/// agreeing makes both friends, ignoring drops the request, deleting ends a friendship on both sides.
/// Plain code: the caller holds the accounts' lock.
/// </summary>
public static class FriendsRules
{
    public const string NoSuchPlayer = "玩家不存在";
    public const string NotYourself = "不能添加自己为好友";
    public const string AlreadyFriend = "对方已经是你的好友";
    public const string AlreadyAsked = "已经发送过申请";
    public const string NoSuchRequest = "没有这个好友申请";
    public const string NotAFriend = "对方不是你的好友";

    public static void Befriend(FriendsSlice a, int aUid, FriendsSlice b, int bUid)
    {
        if (!a.Friends.Contains(bUid))
        {
            a.Friends.Add(bUid);
        }

        if (!b.Friends.Contains(aUid))
        {
            b.Friends.Add(aUid);
        }

        a.Requests.Remove(bUid);
        b.Requests.Remove(aUid);
    }

    public static scFriendList List(Accounts accounts, FriendsSlice slice)
    {
        var answer = new scFriendList { Res = EMRes.Succsess };
        answer.List.AddRange(Players(accounts, slice.Friends));
        return answer;
    }

    public static scApplyForList Applicants(Accounts accounts, FriendsSlice slice)
    {
        var answer = new scApplyForList { Res = EMRes.Succsess };
        answer.List.AddRange(Players(accounts, slice.Requests));
        return answer;
    }

    /// <summary>Files a request from <paramref name="from"/> to the player of <paramref name="targetUid"/>; the target's account on success.</summary>
    public static (scFriendAdd Answer, Account? Target) Ask(Accounts accounts, Account from, int targetUid)
    {
        int uid = CommunityRules.Uid(from);
        if (CommunityRules.ByUid(accounts, targetUid) is not { } target)
        {
            return (Fail(NoSuchPlayer), null);
        }

        FriendsSlice mine = from.Slice<FriendsSlice>();
        FriendsSlice theirs = target.Slice<FriendsSlice>();
        string? refused = targetUid == uid ? NotYourself
            : mine.Friends.Contains(targetUid) ? AlreadyFriend
            : theirs.Requests.Contains(uid) ? AlreadyAsked
            : null;
        if (refused is not null)
        {
            return (Fail(refused), null);
        }

        theirs.Requests.Add(uid);
        return (new scFriendAdd { Res = EMRes.Succsess }, target);
    }

    public static scFriendAgree Agree(Accounts accounts, Account account, int applicantUid)
    {
        FriendsSlice mine = account.Slice<FriendsSlice>();
        if (!mine.Requests.Contains(applicantUid) || CommunityRules.ByUid(accounts, applicantUid) is not { } applicant)
        {
            return new scFriendAgree { Res = EMRes.Fail, ErroCode = NoSuchRequest };
        }

        Befriend(mine, CommunityRules.Uid(account), applicant.Slice<FriendsSlice>(), applicantUid);
        return new scFriendAgree { Res = EMRes.Succsess, Data = CommunityRules.FriendOf(applicant) };
    }

    public static scFriendIgnore Ignore(Account account, int applicantUid) =>
        account.Slice<FriendsSlice>().Requests.Remove(applicantUid)
            ? new scFriendIgnore { Res = EMRes.Succsess }
            : new scFriendIgnore { Res = EMRes.Fail, ErroCode = NoSuchRequest };

    public static scDeleteFriend Delete(Accounts accounts, Account account, int friendUid)
    {
        FriendsSlice mine = account.Slice<FriendsSlice>();
        if (!mine.Friends.Remove(friendUid))
        {
            return new scDeleteFriend { Res = EMRes.Fail, ErroCode = NotAFriend };
        }

        CommunityRules.ByUid(accounts, friendUid)?.Slice<FriendsSlice>().Friends.Remove(CommunityRules.Uid(account));
        return new scDeleteFriend { Res = EMRes.Succsess };
    }

    private static IEnumerable<Friend> Players(Accounts accounts, List<int> uids) =>
        uids.Select(u => CommunityRules.ByUid(accounts, u)).OfType<Account>().Select(CommunityRules.FriendOf);

    private static scFriendAdd Fail(string text) => new() { Res = EMRes.Fail, ErroCode = text };
}
