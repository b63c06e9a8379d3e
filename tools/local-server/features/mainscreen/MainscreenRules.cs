namespace Obrinax.LocalServer;

/// <summary>An account's rewarded views: how many are left on the day they were counted for, and the last advert id handed out.</summary>
public sealed class AdvertSlice
{
    /// <summary>The day (days since the epoch, on the server's clock) <see cref="Remain"/> counts for.</summary>
    public long Day { get; set; } = long.MinValue;

    public int Remain { get; set; }

    public int LastAdsId { get; set; }
}

/// <summary>
/// The rules of the main screen's adverts: every account has <see cref="ViewsPerDay"/> rewarded views a day
/// (the count starts over when the server's day changes); each advert asked for while views are left gets
/// a new, rising id and takes one view. Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class MainscreenRules
{
    public const int ViewsPerDay = 5;

    public const string NoViewsLeft = "今日观看次数已用完";

    /// <summary>Views a day for accounts from now on and for the next day of every account.</summary>
    public int PerDay { get; set; } = ViewsPerDay;

    /// <summary>The views left today, after bringing the count to <paramref name="nowMs"/>'s day.</summary>
    public int Remain(AdvertSlice slice, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(slice);
        long day = Math.DivRem(nowMs, (long)TimeSpan.FromDays(1).TotalMilliseconds, out long rest) - (rest < 0 ? 1 : 0);
        if (slice.Day != day)
        {
            slice.Day = day;
            slice.Remain = PerDay;
        }

        return slice.Remain;
    }

    public scGetAdRemain AdRemain(AdvertSlice slice, long nowMs) =>
        new() { Res = EMRes.Succsess, Remain = Remain(slice, nowMs) };

    /// <summary>An advert to watch: a new id and one view fewer while any are left, else a failure that takes nothing.</summary>
    public scGetAds Ad(AdvertSlice slice, long nowMs)
    {
        if (Remain(slice, nowMs) <= 0)
        {
            return new scGetAds { Res = EMRes.Fail, ErroCode = NoViewsLeft };
        }

        slice.Remain--;
        slice.LastAdsId++;
        return new scGetAds { Res = EMRes.Succsess, AdsId = slice.LastAdsId };
    }
}
