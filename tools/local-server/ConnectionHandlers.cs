/*
 * Fills the handler table with lambdas answering connection requests; login and reconnect also set
 * the session's OpenId, by which FeatureContext.PushTo picks the sessions it sends to.
 */
namespace Obrinax.LocalServer;

/// <summary>Heartbeat, server time, login and reconnect; the mail list until mail has rules of its own.</summary>
internal static class ConnectionHandlers
{
    /// <summary>
    /// Assigning by index replaces an entry already in the table, whereas FeatureContext.On throws
    /// for a taken id, so it matters which registers first.
    /// </summary>
    public static void Register(IDictionary<EMProtoID, RequestHandler> table, World world)
    {
        table[EMProtoID.Heart] = (_, _) => new scHeart();

        table[EMProtoID.ServerData] = (_, _) => new scSData { Res = EMRes.Succsess, STimeMS = world.NowMs };

        table[EMProtoID.Login] = (session, payload) =>
        {
            var request = csLogin.Parser.ParseFrom(payload);
            var user = world.SignIn(request.WxInfo?.Openid ?? "");
            session.OpenId = user.Openid;
            return new scLogin { Res = EMRes.Succsess, HeartTime = World.HeartTimeMs, User = user };
        };

        table[EMProtoID.Reconnect] = (session, payload) =>
        {
            var request = csReconnect.Parser.ParseFrom(payload);
            if (!world.IsSignedIn(request.OpenId))
            {
                return new scReconnect { Res = EMRes.Fail, ErroCode = "登录已失效，请重新登录" };
            }

            // Set only past the sign-in check, so a refused reconnect leaves the session's OpenId
            // as it was.
            session.OpenId = request.OpenId;
            return new scReconnect { Res = EMRes.Succsess };
        };

        table[EMProtoID.Mail] = (_, _) => new scMail { Res = EMRes.Succsess };
    }
}
