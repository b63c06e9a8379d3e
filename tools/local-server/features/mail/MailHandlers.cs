namespace Obrinax.LocalServer;

/// <summary>The mail list, asked for after every sign-in: empty until mail keeps mails of its own.</summary>
internal static class MailHandlers
{
    public static void Register(FeatureContext context)
    {
        context.On(EMProtoID.Mail, (_, _) => new scMail { Res = EMRes.Succsess });
    }
}
