namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the onboarding (<c>server.Onboarding</c>): a failing identity check, the latest SMS
/// code of an account (and an event when one is sent, for the desktop's notice), and the settling of an
/// account's first payment, which the payment page uses too.
/// </summary>
public sealed class OnboardingControls
{
    private readonly FeatureContext context;
    private readonly OnboardingRules rules;

    internal OnboardingControls(FeatureContext context, OnboardingRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>Raised on the server's thread with the openid and the code each time an SMS code is sent.</summary>
    public event Action<string, string>? CodeSent;

    /// <summary>When set, the identity check fails (<c>res</c> fail, no token, no step).</summary>
    public bool FailIdentity
    {
        get => context.Accounts.Locked(() => rules.FailIdentity);
        set => context.Accounts.Locked(() => rules.FailIdentity = value);
    }

    /// <summary>The latest SMS code sent to <paramref name="openId"/>'s account; empty when none was.</summary>
    public string LatestCode(string openId) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId)?.Slice<OnboardingSlice>().Code ?? string.Empty);

    /// <summary>Whether a player of this public id is signed up here.</summary>
    public bool IsPlayer(string uuid) => ByUuid(uuid) is not null;

    /// <summary>The first-payment outcome of the player <paramref name="uuid"/>: 2 pending, 1 paid, 0 cancelled; null for no such player.</summary>
    public int? Paid(string uuid) =>
        ByUuid(uuid) is { } account ? context.Accounts.Locked(() => account.Slice<OnboardingSlice>().Paid) : null;

    /// <summary>Settles the player's first payment as paid and pushes the result to its open sessions; false for no such player.</summary>
    public bool Confirm(string uuid) => Settle(uuid, paid: true);

    /// <summary>Settles the player's first payment as cancelled and pushes the result; false for no such player.</summary>
    public bool Cancel(string uuid) => Settle(uuid, paid: false);

    internal void RaiseCodeSent(string openId, string code)
    {
        try
        {
            CodeSent?.Invoke(openId, code);
        }
        catch (Exception e)
        {
            context.Log("SMS code listener failed: " + e.GetType().Name);
        }
    }

    private bool Settle(string uuid, bool paid)
    {
        if (ByUuid(uuid) is not { } account)
        {
            return false;
        }

        int result = context.Accounts.Locked(() => OnboardingRules.Settle(account.Slice<OnboardingSlice>(), account.Slice<PlayerSlice>(), paid));
        context.PushTo(account.OpenId, EMProtoID.PushGuide, new Push_Guide { Guide = result });
        return true;
    }

    private Account? ByUuid(string uuid) =>
        uuid.Length == 0 ? null : context.Accounts.Locked(() => context.Accounts.All.FirstOrDefault(a => a.Slice<PlayerSlice>().Record.Uuid == uuid));
}
