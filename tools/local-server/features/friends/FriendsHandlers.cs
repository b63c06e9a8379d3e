/*
 * Connects the friend messages to FriendsRules, which decides each answer. A handler finds the
 * session's account, brings it up to date with CommunityRules.Ready under the accounts' lock, then
 * runs the rule in that same lock. Signed does this for all but the ask, which needs the target
 * and the asker's Friend data once the lock is released. The FriendsSlice registered first holds
 * the friends and waiting requests that the rules read and change.
 */
namespace Obrinax.LocalServer;

/// <summary>The friend requests: the two lists, asking, agreeing, ignoring and deleting; an ask reaches a signed-in target as a push.</summary>
internal static class FriendsHandlers
{
    public const string NotSignedIn = "未登录";

    public static void Register(FeatureContext context, CommunityRules community)
    {
        context.Accounts.AddSlice(_ => new FriendsSlice());

        // The list rules never return null, so a null from Signed only means that no account was
        // found. Uids with no matching account are left out of the answer.
        context.On(EMProtoID.FriendList, (session, _) =>
            Signed(context, community, session, a => FriendsRules.List(context.Accounts, a.Slice<FriendsSlice>()))
                ?? new scFriendList { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.ApplyForList, (session, _) =>
            Signed(context, community, session, a => FriendsRules.Applicants(context.Accounts, a.Slice<FriendsSlice>()))
                ?? new scApplyForList { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.FriendAdd, (session, payload) =>
        {
            var request = csFriendAdd.Parser.ParseFrom(payload);
            if (context.Accounts.Find(session.OpenId) is not { } account)
            {
                return new scFriendAdd { Res = EMRes.Fail, ErroCode = NotSignedIn };
            }

            var (answer, target, from) = context.Accounts.Locked(() =>
            {
                // Ready comes before Ask, the same order as in Signed.
                community.Ready(context.Accounts, account, context.NowMs);
                var (answer, target) = FriendsRules.Ask(context.Accounts, account, request.TargetUid);
                return (answer, target, CommunityRules.FriendOf(account));
            });
            // Each refusal gives a null target, so a second ask while the first still waits
            // answers AlreadyAsked and pushes nothing.
            if (target is not null)
            {
                // The request is already stored in the target's slice, so a target with no session
                // still finds it through ApplyForList.
                context.PushTo(target.OpenId, EMProtoID.PushAddFriend, new Push_AddFriend { Data = from });
            }

            return answer;
        });

        context.On(EMProtoID.FriendAgree, (session, payload) =>
        {
            var request = csFriendAgree.Parser.ParseFrom(payload);
            // Agree needs a waiting request from that uid; it then adds each player to the other's
            // friends and drops requests in both directions.
            return Signed(context, community, session, a => FriendsRules.Agree(context.Accounts, a, request.TargetUid))
                ?? new scFriendAgree { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });

        context.On(EMProtoID.FriendIgnore, (session, payload) =>
        {
            var request = csFriendIgnore.Parser.ParseFrom(payload);
            // Ignore changes only this account's requests, so the same player can ask again
            // afterwards.
            return Signed(context, community, session, a => FriendsRules.Ignore(a, request.TargetUid))
                ?? new scFriendIgnore { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });

        context.On(EMProtoID.DeleteFriend, (session, payload) =>
        {
            var request = csDeleteFriend.Parser.ParseFrom(payload);
            // Both sides lose the friendship; if the friend's account is not found, this side is
            // still removed and the answer is a success.
            return Signed(context, community, session, a => FriendsRules.Delete(context.Accounts, a, request.TargetUid))
                ?? new scDeleteFriend { Res = EMRes.Fail, ErroCode = NotSignedIn };
        });
    }

    /// <summary>Runs <paramref name="use"/> under the lock on the session's account, readied in the social world; null when not signed in.</summary>
    public static T? Signed<T>(FeatureContext context, CommunityRules community, ServerSession session, Func<Account, T> use) =>
        context.Accounts.Find(session.OpenId) is { } account
            ? context.Accounts.Locked(() =>
            {
                community.Ready(context.Accounts, account, context.NowMs);
                return use(account);
            })
            : default;
}
