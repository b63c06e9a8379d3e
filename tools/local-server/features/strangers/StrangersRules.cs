namespace Obrinax.LocalServer;

/// <summary>One steal as the server settled it: who took what from whom.</summary>
public sealed record StealRecord(int Thief, int Owner, IReadOnlyList<(EMSeed Kind, decimal Amount)> Taken);

/// <summary>An account's stranger batches and what has been stolen from its plots.</summary>
public sealed class StrangersSlice
{
    /// <summary>The <c>uId</c>s of the last batch handed out.</summary>
    public List<int> LastBatch { get; } = [];

    /// <summary>Where the next batch starts among the candidates.</summary>
    public int Cursor { get; set; }

    /// <summary>The plots robbed on this farm: thief, plot and the ripening robbed (a replanted plot can be robbed again).</summary>
    public HashSet<(int Thief, int Plot, long RipeAtMs)> Robbed { get; } = [];

    /// <summary>The steals this account made, oldest first.</summary>
    public List<StealRecord> Steals { get; } = [];
}

/// <summary>
/// Strangers and stealing: a batch is up to four players who are neither the player nor friends, a new
/// set each time while there are more; a thief takes the plant table's share of each ripe plot that no
/// dog guards and that it has not robbed yet, one entry per kind. Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class StrangersRules(ShippedTables tables)
{
    public const int BatchSize = 4;

    public const string NoStrangers = "没有可以偷取的玩家";
    public const string NothingToTake = "没有可以偷取的资源";
    public const string NotReachable = "只能偷取好友或陌生人的农场";

    public static scGetStranger Batch(Accounts accounts, Account account)
    {
        int uid = CommunityRules.Uid(account);
        List<int> friends = account.Slice<FriendsSlice>().Friends;
        List<Account> candidates = [.. accounts.All.Where(a => CommunityRules.Uid(a) != uid && !friends.Contains(CommunityRules.Uid(a)))];
        StrangersSlice slice = account.Slice<StrangersSlice>();
        slice.LastBatch.Clear();
        if (candidates.Count == 0)
        {
            return new scGetStranger { Res = EMRes.Fail, ErroCode = NoStrangers };
        }

        var answer = new scGetStranger { Res = EMRes.Succsess };
        int take = Math.Min(BatchSize, candidates.Count);
        int start = slice.Cursor % candidates.Count;
        for (int i = 0; i < take; i++)
        {
            Account stranger = candidates[(start + i) % candidates.Count];
            answer.Stranger.Add(CommunityRules.StrangerOf(stranger));
            slice.LastBatch.Add(CommunityRules.Uid(stranger));
        }

        slice.Cursor = (start + take) % candidates.Count;
        return answer;
    }

    public scVegeteal Steal(Accounts accounts, Account thief, int targetUid, long nowMs)
    {
        int uid = CommunityRules.Uid(thief);
        bool reachable = thief.Slice<FriendsSlice>().Friends.Contains(targetUid) || thief.Slice<StrangersSlice>().LastBatch.Contains(targetUid);
        if (!reachable || targetUid == uid || CommunityRules.ByUid(accounts, targetUid) is not { } owner)
        {
            return new scVegeteal { Res = EMRes.Fail, ErroCode = NotReachable };
        }

        FarmSlice farm = owner.Slice<FarmSlice>();
        StrangersSlice robbed = owner.Slice<StrangersSlice>();
        int guarded = farm.Dog is { } dog && dog.EndsAtMs > nowMs ? dog.Protect : 0;
        var taken = new List<(EMSeed Kind, decimal Amount)>();
        for (int i = guarded; i < FarmRules.PlotCount; i++)
        {
            FarmPlot plot = farm.Plots[i];
            if (!plot.Planted || plot.RipeAtMs > nowMs || !robbed.Robbed.Add((uid, i, plot.RipeAtMs)))
            {
                continue;
            }

            decimal share = FarmRules.Yield(plot.Kind, plot.Hour) * tables.StealOf(plot.Kind);
            int at = taken.FindIndex(t => t.Kind == plot.Kind);
            if (at < 0)
            {
                taken.Add((plot.Kind, share));
            }
            else
            {
                taken[at] = (plot.Kind, taken[at].Amount + share);
            }
        }

        taken.RemoveAll(t => t.Amount <= 0);
        if (taken.Count == 0)
        {
            return new scVegeteal { Res = EMRes.Fail, ErroCode = NothingToTake };
        }

        var answer = new scVegeteal { Res = EMRes.Succsess };
        foreach (var (kind, amount) in taken)
        {
            WarehouseRules.AddResource(thief.Slice<WarehouseSlice>(), kind, amount);
            answer.Data.Add(new resourceData { Type = kind, Count = (double)amount });
        }

        thief.Slice<StrangersSlice>().Steals.Add(new StealRecord(uid, targetUid, taken));
        return answer;
    }
}
