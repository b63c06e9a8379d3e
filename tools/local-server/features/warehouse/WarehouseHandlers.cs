/*
 * Answers store and exchange requests for the account the session's openid finds, and refuses when
 * there is none. WarehouseRules settles an exchange under the accounts' lock; the pushes follow
 * outside it, before the answer is returned.
 */
namespace Obrinax.LocalServer;

/// <summary>The store requests: what the account holds (20) and the exchange of resources for ingots (21).</summary>
internal static class WarehouseHandlers
{
    private const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context, WarehouseRules rules)
    {
        // The clock is read when a slice is made, so starter seeds get their full 24 hours from
        // then, not from registration.
        context.Accounts.AddSlice(_ => WarehouseRules.NewSlice(context.NowMs));

        context.On(EMProtoID.GetWarehouseData, (session, _) =>
            context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => WarehouseRules.Data(account.Slice<WarehouseSlice>(), context.NowMs))
                : new scGetWarehouseData { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.ExchangeIngot, (session, payload) =>
        {
            var request = csExchangeIngot.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scExchangeIngot { Res = EMRes.Fail, ErroCode = NotSignedIn };
            }

            // Gold is read under the same lock as the exchange, so the push carries the balance
            // this exchange left.
            var (answer, gold) = context.Accounts.Locked(() =>
            {
                PlayerSlice player = account.Slice<PlayerSlice>();
                return (rules.Exchange(account.Slice<WarehouseSlice>(), player, request, context.NowMs), player.Record.Gold);
            });
            if (answer.Res == EMRes.Succsess)
            {
                // The push holds the whole balance, the answer only the gain: 3 ingots on "100"
                // push "103" and answer 3.
                context.PushTo(account.OpenId, EMProtoID.PushIngot, new Push_ingot { Ingot = gold });
                MessageLogHandlers.PushNewest(context, account);
            }

            return answer;
        });
    }
}
