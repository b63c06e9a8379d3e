namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the social world (<c>server.Friends</c>): the seeded players, a request one of them
/// makes (pushed to the signed-in target), ripe plots on a player's farm, and what the server holds of
/// friendships, requests and steals. Each call readies the accounts it names.
/// </summary>
public sealed class FriendsControls
{
    private readonly FeatureContext context;
    private readonly CommunityRules community;

    internal FriendsControls(FeatureContext context, CommunityRules community)
    {
        this.context = context;
        this.community = community;
    }

    /// <summary>The openid of seeded player <paramref name="index"/> (0-based).</summary>
    public static string Seed(int index) => CommunityRules.Seeds[index].OpenId;

    /// <summary>The <c>uId</c> of <paramref name="openId"/>'s player.</summary>
    public int Uid(string openId) => Use(openId, CommunityRules.Uid);

    /// <summary>The public id text of <paramref name="openId"/>'s player.</summary>
    public string Uuid(string openId) => Use(openId, a => a.Slice<PlayerSlice>().Record.Uuid);

    /// <summary><paramref name="from"/> asks <paramref name="to"/> for friendship; the push reaches <paramref name="to"/>'s sessions. How many it reached; -1 when refused.</summary>
    public int Ask(string from, string to)
    {
        var (answer, target, friend) = Use(from, a =>
        {
            community.Ready(context.Accounts, context.Accounts.Open(to), context.NowMs);
            var (answer, target) = FriendsRules.Ask(context.Accounts, a, Uid(to));
            return (answer, target, CommunityRules.FriendOf(a));
        });
        return answer.Res == EMRes.Succsess && target is not null
            ? context.PushTo(target.OpenId, EMProtoID.PushAddFriend, new Push_AddFriend { Data = friend })
            : -1;
    }

    /// <summary>Makes <paramref name="a"/> and <paramref name="b"/> friends at once.</summary>
    public void Befriend(string a, string b) => Use(a, x =>
    {
        Account y = Ready(b);
        FriendsRules.Befriend(x.Slice<FriendsSlice>(), CommunityRules.Uid(x), y.Slice<FriendsSlice>(), CommunityRules.Uid(y));
        return 0;
    });

    /// <summary>Ripens the seeded plots of <paramref name="openId"/>'s farm now (new ripenings, so they can be robbed again).</summary>
    public void Ripen(string openId) => Use(openId, a =>
    {
        CommunityRules.Ripen(a, context.NowMs);
        return 0;
    });

    /// <summary>The friends of <paramref name="openId"/>, by <c>uId</c>.</summary>
    public IReadOnlyList<int> Friends(string openId) => Use(openId, a => (IReadOnlyList<int>)[.. a.Slice<FriendsSlice>().Friends]);

    /// <summary>Who waits for <paramref name="openId"/>'s answer, by <c>uId</c>.</summary>
    public IReadOnlyList<int> Requests(string openId) => Use(openId, a => (IReadOnlyList<int>)[.. a.Slice<FriendsSlice>().Requests]);

    /// <summary>The steals <paramref name="openId"/> made.</summary>
    public IReadOnlyList<StealRecord> Steals(string openId) => Use(openId, a => (IReadOnlyList<StealRecord>)[.. a.Slice<StrangersSlice>().Steals]);

    /// <summary>The <c>uId</c>s of the last stranger batch <paramref name="openId"/> was given.</summary>
    public IReadOnlyList<int> LastBatch(string openId) => Use(openId, a => (IReadOnlyList<int>)[.. a.Slice<StrangersSlice>().LastBatch]);

    internal T Use<T>(string openId, Func<Account, T> use)
    {
        ArgumentNullException.ThrowIfNull(openId);
        return context.Accounts.Locked(() => use(Ready(openId)));
    }

    private Account Ready(string openId)
    {
        Account account = context.Accounts.Open(openId);
        community.Ready(context.Accounts, account, context.NowMs);
        return account;
    }
}
