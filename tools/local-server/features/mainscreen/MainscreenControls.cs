namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the main screen (<c>server.Mainscreen</c>): the rewarded views of an account. The
/// player pushes the screen shows are sent with the server's own <c>Push</c>.
/// </summary>
public sealed class MainscreenControls
{
    private readonly FeatureContext context;
    private readonly MainscreenRules rules;

    internal MainscreenControls(FeatureContext context, MainscreenRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>The rewarded views a day of every account's next day (and of accounts made from now on).</summary>
    public int ViewsPerDay
    {
        get => context.Accounts.Locked(() => rules.PerDay);
        set => context.Accounts.Locked(() => rules.PerDay = value);
    }

    /// <summary>The views <paramref name="openId"/>'s account has left today (making the account when there is none).</summary>
    public int Remain(string openId) =>
        context.Accounts.Locked(() => rules.Remain(context.Accounts.Open(openId).Slice<AdvertSlice>(), context.NowMs));

    /// <summary>Sets the views <paramref name="openId"/>'s account has left today.</summary>
    public void SetRemain(string openId, int remain) =>
        context.Accounts.Locked(() =>
        {
            AdvertSlice slice = context.Accounts.Open(openId).Slice<AdvertSlice>();
            rules.Remain(slice, context.NowMs);
            slice.Remain = remain;
            return 0;
        });
}
