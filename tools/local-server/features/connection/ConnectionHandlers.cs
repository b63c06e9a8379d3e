namespace Obrinax.LocalServer;

/// <summary>Heartbeat and server time: what every session gets, signed in or not.</summary>
internal static class ConnectionHandlers
{
    public static void Register(FeatureContext context)
    {
        context.On(EMProtoID.Heart, (_, _) => new scHeart());
        context.On(EMProtoID.ServerData, (_, _) => new scSData { Res = EMRes.Succsess, STimeMS = context.NowMs });
    }
}
