/*
 * Adds each account's stranger state and answers the batch and steal requests through
 * FriendsHandlers.Signed, whose null result becomes the not-signed-in refusal.
 */
namespace Obrinax.LocalServer;

/// <summary>The stranger batch and stealing from a friend's or a stranger's farm.</summary>
internal static class StrangersHandlers
{
    public static void Register(FeatureContext context, CommunityRules community, StrangersRules rules)
    {
        context.Accounts.AddSlice(_ => new StrangersSlice());

        context.On(EMProtoID.GetStranger, (session, _) =>
            FriendsHandlers.Signed(context, community, session, a => StrangersRules.Batch(context.Accounts, a))
                ?? new scGetStranger { Res = EMRes.Fail, ErroCode = FriendsHandlers.NotSignedIn });

        context.On(EMProtoID.Vegeteal, (session, payload) =>
        {
            // The target uid is the client's word: Steal accepts it only for a friend or a uid in
            // the thief's LastBatch, so a stranger must come from the latest GetStranger answer.
            var request = csVegeteal.Parser.ParseFrom(payload);
            return FriendsHandlers.Signed(context, community, session, a => rules.Steal(context.Accounts, a, request.TargetUid, context.NowMs))
                ?? new scVegeteal { Res = EMRes.Fail, ErroCode = FriendsHandlers.NotSignedIn };
        });
    }
}
