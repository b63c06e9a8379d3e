/*
 * Connects the farm requests to FarmRules, which reads and changes the account's slices under the
 * accounts' lock. Seeds live in the WarehouseSlice, so planting and harvesting take both slices in
 * one locked step and the two stay in agreement.
 */
namespace Obrinax.LocalServer;

/// <summary>The farm requests: seed stock, planting, the farm snapshot and the harvest.</summary>
internal static class FarmHandlers
{
    public static void Register(FeatureContext context, FarmRules rules)
    {
        // The clock is read when the factory runs, so the starter dog's three days count from the
        // slice's making, not from registration.
        context.Accounts.AddSlice(_ => FarmRules.NewSlice(context.NowMs));

        context.On(EMProtoID.SeedData, (session, _) =>
            Signed(context, session) is { } account
                ? context.Accounts.Locked(() => FarmRules.Stock(account.Slice<WarehouseSlice>()))
                : new scSeedData { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.Plant, (session, payload) =>
        {
            var request = csPlant.Parser.ParseFrom(payload);
            // Plant needs the rules instance for its growth scale: 12 hours at a scale of 60 gives
            // 720 seconds.
            return Signed(context, session) is { } account
                ? context.Accounts.Locked(() => rules.Plant(account.Slice<FarmSlice>(), account.Slice<WarehouseSlice>(), request, context.NowMs))
                : new scPlant { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });

        context.On(EMProtoID.FarmData, (session, _) =>
            Signed(context, session) is { } account
                ? context.Accounts.Locked(() => FarmRules.Snapshot(account.Slice<FarmSlice>(), context.NowMs))
                : new scFarmData { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.Harvest, (session, payload) =>
        {
            var request = csHarvest.Parser.ParseFrom(payload);
            // The harvest empties the plot within the same lock, so a repeated request finds
            // nothing planted and fails.
            return Signed(context, session) is { } account
                ? context.Accounts.Locked(() => FarmRules.Harvest(account.Slice<FarmSlice>(), account.Slice<WarehouseSlice>(), request.Idx, context.NowMs))
                : new scHarvest { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });
    }

    private const string NotSignedIn = "未登录";

    private static Account? Signed(FeatureContext context, ServerSession session) => context.Accounts.Find(session.OpenId);
}
