namespace Obrinax.LocalServer;

/// <summary>The test controls of the viewing reports (<c>server.Adverts</c>): what an account reported, its views left and its power.</summary>
public sealed class AdvertsControls
{
    private readonly FeatureContext context;
    private readonly Action<string, int> setRemain;

    internal AdvertsControls(FeatureContext context, Action<string, int> setRemain)
    {
        this.context = context;
        this.setRemain = setRemain;
    }

    /// <summary>Every report <paramref name="openId"/>'s account sent, in order; empty for no account.</summary>
    public IReadOnlyList<AdvertReport> Reports(string openId) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId) is { } a ? (IReadOnlyList<AdvertReport>)[.. a.Slice<AdvertRewardSlice>().Reports] : []);

    /// <summary>Sets the views <paramref name="openId"/>'s account has left today.</summary>
    public void SetRemain(string openId, int remain) => setRemain(openId, remain);

    /// <summary>Sets the account's power and its top (making the account when there is none); no push.</summary>
    public void SetPower(string openId, int power, int powerTop) =>
        context.Accounts.Locked(() =>
        {
            UserData record = context.Accounts.Open(openId).Slice<PlayerSlice>().Record;
            (record.Power, record.PowerTop) = (power, powerTop);
            return 0;
        });
}
