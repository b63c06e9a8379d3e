/*
 * Files a private line through ChatRules.Write under the accounts' lock and, when it is accepted,
 * pushes one message to writer and partner before returning the answer.
 */
namespace Obrinax.LocalServer;

/// <summary>Private chat: a line to a friend is pushed to both players.</summary>
internal static class ChatHandlers
{
    public static void Register(FeatureContext context, CommunityRules community)
    {
        context.Accounts.AddSlice(_ => new ChatSlice());

        context.On(EMProtoID.PrivateChat, (session, payload) =>
        {
            var request = csPrivateChat.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scPrivateChat { Res = EMRes.Fail, ErroCode = FriendsHandlers.NotSignedIn };
            }

            var (answer, push, partner) = context.Accounts.Locked(() =>
            {
                // Must run before Write: it links an account seen for the first time to its
                // starter friends, and Write refuses a target missing from the Friends set.
                community.Ready(context.Accounts, account, context.NowMs);
                return ChatRules.Write(context.Accounts, account, request.TargetUid, request.Msg);
            });
            if (push is not null && partner is not null)
            {
                context.PushTo(account.OpenId, EMProtoID.PushPrivateChat, push);
                context.PushTo(partner.OpenId, EMProtoID.PushPrivateChat, push);
            }

            return answer;
        });
    }
}
