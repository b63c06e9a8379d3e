namespace Obrinax.LocalServer;

/// <summary>The test controls of the feedback form (<c>server.Settings</c>): the forms an account sent, and a failing next answer.</summary>
public sealed class SettingsControls
{
    private readonly FeatureContext context;
    private readonly SettingsRules rules;

    internal SettingsControls(FeatureContext context, SettingsRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>Every form <paramref name="openId"/>'s account sent, in order; empty for no account.</summary>
    public IReadOnlyList<Feedback> Feedback(string openId) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId) is { } a ? (IReadOnlyList<Feedback>)[.. a.Slice<FeedbackSlice>().Forms] : []);

    /// <summary>Makes the next form's answer a failure.</summary>
    public void FailNext() => context.Accounts.Locked(() => rules.FailNext = true);
}
