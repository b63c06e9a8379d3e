/*
 * Answers the advert messages through MainscreenRules on the account's AdvertSlice, under the
 * accounts' lock.
 */
namespace Obrinax.LocalServer;

/// <summary>The main screen's requests: the rewarded views left (62) and an advert to watch (61).</summary>
internal static class MainscreenHandlers
{
    private const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context, MainscreenRules rules)
    {
        // A new slice's Day is long.MinValue, so its first use counts as a new day and fills
        // Remain from PerDay.
        context.Accounts.AddSlice(_ => new AdvertSlice());

        context.On(EMProtoID.GetAdRemain, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => rules.AdRemain(account.Slice<AdvertSlice>(), context.NowMs))
                : new scGetAdRemain { Res = EMRes.Fail, ErroCode = NotSignedIn });

        // With 5 views left, five calls succeed with rising ids and a sixth that day fails.
        context.On(EMProtoID.GetAds, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => rules.Ad(account.Slice<AdvertSlice>(), context.NowMs))
                : new scGetAds { Res = EMRes.Fail, ErroCode = NotSignedIn });
    }
}
