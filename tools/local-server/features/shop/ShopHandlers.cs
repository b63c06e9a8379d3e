/*
 * Registers the shop requests, which look up the session's account and run ShopRules on its slices
 * under the accounts' lock. A seed purchase also pushes the new balance and the log entry; the
 * other two requests just read. Dogs are not bought here: ShopControls raises their count once a
 * payment is confirmed.
 */
namespace Obrinax.LocalServer;

/// <summary>The shop requests: buying a seed (29), the shop points (30) and the dogs held of an offer (53).</summary>
internal static class ShopHandlers
{
    private const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context, ShopRules rules)
    {
        context.Accounts.AddSlice(_ => new ShopSlice());

        context.On(EMProtoID.BuySeed, (session, payload) =>
        {
            var request = csBuySeed.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scBuySeed { Res = EMRes.Fail, ErroCode = NotSignedIn };
            }

            // Gold is read after BuySeed and under the same lock, so it is the balance this
            // purchase left: 100 less a price of 30 gives 70.
            var (answer, gold) = context.Accounts.Locked(() =>
            {
                PlayerSlice player = account.Slice<PlayerSlice>();
                return (rules.BuySeed(account.Slice<WarehouseSlice>(), player, request, context.NowMs), player.Record.Gold);
            });
            // A refused purchase changes nothing and logs nothing, so it must push nothing.
            if (answer.Res == EMRes.Succsess)
            {
                context.PushTo(account.OpenId, EMProtoID.PushIngot, new Push_ingot { Ingot = gold });
                // Deferred until the answer is sent; it then marks the log unread and pushes the
                // last store entry, the one BuySeed added.
                MessageLogHandlers.PushNewest(context, account);
            }

            return answer;
        });

        context.On(EMProtoID.Store, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => ShopRules.Store(account.Slice<WarehouseSlice>()))
                : new scStore { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.GetDogNumber, (session, payload) =>
        {
            var request = csGetDogNumber.Parser.ParseFrom(payload);
            // An offer the account holds no dogs of answers 0, not a failure.
            return context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => ShopRules.DogNumber(account.Slice<ShopSlice>(), request))
                : new scGetDogNumber { Res = EMRes.Fail, ErroCode = NotSignedIn, DogID = request.DogID };
        });
    }
}
