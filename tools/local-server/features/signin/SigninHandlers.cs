/*
 * Ties a session to an account: login opens the account and answers a copy of its player record,
 * reconnect only finds one already there, and success leaves the openid on the session.
 */
namespace Obrinax.LocalServer;

/// <summary>Login and reconnect: they tie a session to an account.</summary>
internal static class SigninHandlers
{
    public static void Register(FeatureContext context, SigninRules rules)
    {
        context.Accounts.AddSlice(rules.NewPlayer);

        context.On(EMProtoID.Login, (session, payload) =>
        {
            var request = csLogin.Parser.ParseFrom(payload);
            // A login without WxInfo counts as an empty openid, which AccountOf turns into the
            // scripted record's, so such logins share an account.
            string openId = rules.AccountOf(request.WxInfo?.Openid ?? "");
            scLogin answer = context.Accounts.Locked(() => SigninRules.Login(context.Accounts.Open(openId).Slice<PlayerSlice>()));
            session.OpenId = openId;
            return answer;
        });

        context.On(EMProtoID.Reconnect, (session, payload) =>
        {
            var request = csReconnect.Parser.ParseFrom(payload);
            scReconnect answer = SigninRules.Reconnect(context.Accounts.Find(request.OpenId));
            if (answer.Res == EMRes.Succsess)
            {
                session.OpenId = request.OpenId;
            }

            return answer;
        });
    }
}
