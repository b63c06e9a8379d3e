namespace Obrinax.LocalServer;

/// <summary>One report of a viewing an account sent (id 55), with whether it earned power.</summary>
public sealed record AdvertReport(int Type, int AdsId, bool Rewarded);

/// <summary>An account's viewing reports and the viewing ids that have earned their power.</summary>
public sealed class AdvertRewardSlice
{
    public List<AdvertReport> Reports { get; } = [];

    public HashSet<int> Rewarded { get; } = [];
}

/// <summary>
/// The rules of the viewing reports: a completed viewing (<c>type</c> 1) of an id the account was handed
/// (1 up to the last one, as ids rise per account) and not yet rewarded earns <see cref="PowerPerView"/>
/// power up to the top, once; a click (<c>type</c> 2) is recorded. Plain code: the caller holds the lock.
/// </summary>
public static class AdvertsRules
{
    public const int Completed = 1;

    public const int Clicked = 2;

    public const int PowerPerView = 10;

    public const string NotRewardable = "广告无效或已领取";

    /// <summary>The answer to one report, and the new power to push when it earned some.</summary>
    public static scWatchAdsAddPower Report(AdvertRewardSlice slice, PlayerSlice player, int lastGiven, csWatchAdsAddPower request, out Push_Power? push)
    {
        ArgumentNullException.ThrowIfNull(slice);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(request);
        push = null;
        bool given = request.AdsId >= 1 && request.AdsId <= lastGiven;
        if (request.Type == Clicked)
        {
            slice.Reports.Add(new AdvertReport(request.Type, request.AdsId, false));
            return given ? new scWatchAdsAddPower { Res = EMRes.Succsess } : new scWatchAdsAddPower { Res = EMRes.Fail, ErroCode = NotRewardable };
        }

        if (request.Type != Completed || !given || !slice.Rewarded.Add(request.AdsId))
        {
            slice.Reports.Add(new AdvertReport(request.Type, request.AdsId, false));
            return new scWatchAdsAddPower { Res = EMRes.Fail, ErroCode = NotRewardable };
        }

        UserData record = player.Record;

        // Up to the top, and never down for a player who is above it already.
        record.Power = Math.Max(record.Power, (int)Math.Min((long)record.Power + PowerPerView, record.PowerTop));
        slice.Reports.Add(new AdvertReport(request.Type, request.AdsId, true));
        push = new Push_Power { Power = record.Power, PowerTop = record.PowerTop };
        return new scWatchAdsAddPower { Res = EMRes.Succsess };
    }
}
