namespace Obrinax.LocalServer;

/// <summary>One seeded player of the social world: its openid, name and gender.</summary>
public sealed record SeedPlayer(string OpenId, string NickName, GENDER_TYPE Gender);

/// <summary>
/// The social world every account shares: the seeded players (accounts of their own, with farms and avatars)
/// and how each account starts in it (two friends, one pending request, the rest strangers). Seeds are made
/// the first time a social request or control needs them, so the first account of a run keeps its ids.
/// Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class CommunityRules
{
    public static readonly IReadOnlyList<SeedPlayer> Seeds =
    [
        new("seed-1", "青禾", GENDER_TYPE.Female),
        new("seed-2", "麦穗儿", GENDER_TYPE.Male),
        new("seed-3", "小满", GENDER_TYPE.Female),
        new("seed-4", "稻香", GENDER_TYPE.Male),
        new("seed-5", "果园阿福", GENDER_TYPE.Male),
        new("seed-6", "山茶", GENDER_TYPE.Female),
        new("seed-7", "柳岸", GENDER_TYPE.Female),
        new("seed-8", "桑田", GENDER_TYPE.Male),
    ];

    /// <summary>The seeds a new account starts as friends with, and the one whose request waits.</summary>
    public const int StarterFriends = 2;

    public const int StarterApplicant = 2;

    // What the seeds grow: ripe plots of several kinds; plot 0 is the dog's, the rest lie open.
    private static readonly (int Plot, EMSeed Kind, int Hour)[] SeedPlots = [(0, EMSeed.Gold, 3), (1, EMSeed.Cotton, 3), (2, EMSeed.Iron, 3), (3, EMSeed.Cotton, 12)];

    private bool seeded;

    public static bool IsSeed(Account account) => account.OpenId.StartsWith("seed-", StringComparison.Ordinal);

    /// <summary>Makes the seeds once, then links <paramref name="account"/> into the world the first time it is seen.</summary>
    public void Ready(Accounts accounts, Account account, long nowMs)
    {
        if (!seeded)
        {
            seeded = true;
            foreach (SeedPlayer seed in Seeds)
            {
                Account made = accounts.Open(seed.OpenId);
                UserData record = made.Slice<PlayerSlice>().Record;
                record.NickName = seed.NickName;
                record.Gender = seed.Gender;
                made.Slice<FriendsSlice>().Linked = true;
                Ripen(made, nowMs);
                made.Slice<FarmSlice>().Dog = new FarmDog { Level = 2, Protect = 1, EndsAtMs = nowMs + (long)TimeSpan.FromDays(365).TotalMilliseconds };
            }
        }

        FriendsSlice slice = account.Slice<FriendsSlice>();
        if (slice.Linked)
        {
            return;
        }

        slice.Linked = true;
        int uid = Uid(account);
        for (int i = 0; i < StarterFriends; i++)
        {
            Account seed = accounts.Open(Seeds[i].OpenId);
            FriendsRules.Befriend(slice, uid, seed.Slice<FriendsSlice>(), Uid(seed));
        }

        slice.Requests.Add(Uid(accounts.Open(Seeds[StarterApplicant].OpenId)));
    }

    /// <summary>Plants the seed plots of <paramref name="account"/> ripe now (the dog's plot among them).</summary>
    public static void Ripen(Account account, long nowMs)
    {
        FarmSlice farm = account.Slice<FarmSlice>();
        foreach (var (plot, kind, hour) in SeedPlots)
        {
            farm.Plots[plot] = new FarmPlot { Planted = true, Kind = kind, Hour = hour, TotalSeconds = hour * 3600, RipeAtMs = nowMs };
        }
    }

    public static int Uid(Account account) => account.Slice<PlayerSlice>().Record.UId;

    /// <summary>The account whose player has <paramref name="uid"/>; null for none (0 never matches).</summary>
    public static Account? ByUid(Accounts accounts, int uid) =>
        uid == 0 ? null : accounts.All.FirstOrDefault(a => Uid(a) == uid);

    public static Friend FriendOf(Account account)
    {
        UserData r = account.Slice<PlayerSlice>().Record;
        return new Friend { UId = r.UId, NickName = r.NickName, ActiveValue = r.ActiveValue, HeadUrl = r.HeadUrl, Gender = r.Gender, UuId = r.Uuid };
    }

    public static Stranger StrangerOf(Account account)
    {
        UserData r = account.Slice<PlayerSlice>().Record;
        return new Stranger { UId = r.UId, NickName = r.NickName, ActiveValue = r.ActiveValue, HeadUrl = r.HeadUrl, Gender = r.Gender };
    }
}
