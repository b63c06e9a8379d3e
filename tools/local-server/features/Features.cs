namespace Obrinax.LocalServer;

/// <summary>The features of the stand-in server, each in a folder of its own, and their test controls.</summary>
public sealed partial class GameServer
{
    /// <summary>Sign-in: accounts by openid and their player records.</summary>
    public SigninControls Signin { get; private set; } = null!;

    // The one list of features, in order: a feature may use the slices of those above it.
    private void RegisterFeatures(FeatureContext context)
    {
        ConnectionHandlers.Register(context);

        var signin = new SigninRules();
        SigninHandlers.Register(context, signin);
        Signin = new SigninControls(context, signin);

        MailHandlers.Register(context);
    }
}
