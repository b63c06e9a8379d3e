/*
 * Runs each viewing report through AdvertsRules.Report under the accounts' lock, then pushes any
 * new power once the lock is released, before the answer is returned.
 */
namespace Obrinax.LocalServer;

/// <summary>The viewing reports (55): power for a completed viewing, pushed as <c>Push_Power</c>.</summary>
internal static class AdvertsHandlers
{
    public static void Register(FeatureContext context, Func<Account, int> lastGiven)
    {
        context.Accounts.AddSlice(_ => new AdvertRewardSlice());

        context.On(EMProtoID.WatchAdsAddPower, (session, payload) =>
        {
            var request = csWatchAdsAddPower.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scWatchAdsAddPower { Res = EMRes.Fail, ErroCode = "未登录" };
            }

            Push_Power? push = null;
            // lastGiven runs here, inside the lock, for each report, so ids handed out since
            // registration count: with 3 handed out, ids 1 to 3 can earn and 4 fails.
            scWatchAdsAddPower answer = context.Accounts.Locked(() =>
                AdvertsRules.Report(account.Slice<AdvertRewardSlice>(), account.Slice<PlayerSlice>(), lastGiven(account), request, out push));
            if (push is not null)
            {
                context.PushTo(account.OpenId, EMProtoID.PushPower, push);
            }

            return answer;
        });
    }
}
