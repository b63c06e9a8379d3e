/*
 * Registers the feedback request, which stores each signed-in account's form in its FeedbackSlice.
 */
namespace Obrinax.LocalServer;

/// <summary>The settings window's feedback form (43).</summary>
internal static class SettingsHandlers
{
    public static void Register(FeatureContext context, SettingsRules rules)
    {
        context.Accounts.AddSlice(_ => new FeedbackSlice());

        context.On(EMProtoID.GetService, (session, payload) =>
        {
            var request = csGetService.Parser.ParseFrom(payload);
            // Service keeps refused forms too, marked as not accepted; without an account nothing
            // is stored and a pending FailNext stays set.
            return context.Accounts.Find(session.OpenId) is { } account
                ? context.Accounts.Locked(() => rules.Service(account.Slice<FeedbackSlice>(), request))
                : new scGetService { Res = EMRes.Fail, ErroCode = "未登录" };
        });
    }
}
