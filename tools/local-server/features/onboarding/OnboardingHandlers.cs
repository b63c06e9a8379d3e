/*
 * Registers the handlers that take a player through identity check, SMS code, referral and
 * first-payment result. Apart from the token request, each finds the session's account and works
 * on its slices under the accounts' lock, which the rules expect their caller to hold. Passing the
 * identity, code or referral check moves the step in the player's record. The payment outcome is
 * just read here; OnboardingControls settles it.
 */
namespace Obrinax.LocalServer;

/// <summary>The onboarding requests: identity check, phone and SMS code, referral code, and the payment result.</summary>
internal static class OnboardingHandlers
{
    public static void Register(FeatureContext context, OnboardingRules rules, OnboardingControls controls)
    {
        context.Accounts.AddSlice(_ => new OnboardingSlice());

        // Needs no account, but takes the lock because FailIdentity is set under it.
        context.On(EMProtoID.GetRpmanualToken, (_, _) => context.Accounts.Locked(rules.Token));

        context.On(EMProtoID.GetRpmanualResult, (session, _) =>
            Signed(context, session) is { } account
                ? context.Accounts.Locked(() => rules.Result(account.Slice<PlayerSlice>()))
                : new scGetRPManualResult { Res = EMRes.Fail, ErroCode = NotSignedIn });

        context.On(EMProtoID.PhoneNumber, (session, payload) =>
        {
            var request = csPhoneNumber.Parser.ParseFrom(payload);
            if (Signed(context, session) is not { } account)
            {
                return new scPhoneNumber { Res = EMRes.Fail, ErroCode = NotSignedIn };
            }

            // Initialised because the compiler does not count an out assignment made inside the
            // lambda; SendCode fills in the reason whenever it returns null.
            string problem = string.Empty;
            string? code = context.Accounts.Locked(() => OnboardingRules.SendCode(account.Slice<OnboardingSlice>(), request.Phone, context.NowMs, out problem));
            if (code is null)
            {
                return new scPhoneNumber { Res = EMRes.Fail, ErroCode = problem };
            }

            // The code itself stays off the log: it is what a real inbox would hold.
            context.Log("session " + session.Id + ": SMS code sent");
            // Runs after the lock is released, and a listener's exception is caught inside, so the
            // answer is still a success.
            controls.RaiseCodeSent(account.OpenId, code);
            return new scPhoneNumber { Res = EMRes.Succsess };
        });

        context.On(EMProtoID.SmsAuth, (session, payload) =>
        {
            var request = csSmsAuth.Parser.ParseFrom(payload);
            // The lifetime is inclusive: a code sent at 1,000 ms passes at 301,000 and fails at
            // 301,001.
            bool good = Signed(context, session) is { } account && context.Accounts.Locked(() =>
                OnboardingRules.CheckCode(account.Slice<OnboardingSlice>(), account.Slice<PlayerSlice>(), request.SmsCode, context.NowMs));
            return good ? new scSmsAuth { Res = EMRes.Succsess } : new scSmsAuth { Res = EMRes.Fail, ErroCode = "验证码不对" };
        });

        context.On(EMProtoID.FillReferralCode, (session, payload) =>
        {
            var request = csFillReferralCode.Parser.ParseFrom(payload);
            // The id list is lazy and read inside Refer, so it is walked under the lock; it
            // includes the player's own id, which Refer rejects.
            bool good = Signed(context, session) is { } account && context.Accounts.Locked(() =>
                OnboardingRules.Refer(account.Slice<PlayerSlice>(), request.Uuid, context.Accounts.All.Select(a => a.Slice<PlayerSlice>().Record.Uuid)));
            return good ? new scFillReferralCode { Res = EMRes.Succsess } : new scFillReferralCode { Res = EMRes.Fail, ErroCode = "推荐人不存在" };
        });

        // Without an account the answer still carries 2, pending, because 0 would read as
        // cancelled.
        context.On(EMProtoID.GetGuide, (session, _) =>
            Signed(context, session) is { } account
                ? new scGetGuide { Res = EMRes.Succsess, Guide = context.Accounts.Locked(() => account.Slice<OnboardingSlice>().Paid) }
                : new scGetGuide { Res = EMRes.Fail, ErroCode = NotSignedIn, Guide = OnboardingRules.PayPending });
    }

    private const string NotSignedIn = "未登录";

    private static Account? Signed(FeatureContext context, ServerSession session) => context.Accounts.Find(session.OpenId);
}
