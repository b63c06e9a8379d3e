namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of sign-in (<c>server.Signin</c>): the record new accounts start from, where their
/// avatars are, and each account's player record, with the pushes that tell a signed-in client of a change.
/// </summary>
public sealed class SigninControls
{
    private readonly FeatureContext context;
    private readonly SigninRules rules;

    internal SigninControls(FeatureContext context, SigninRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>The record a new account starts from (a copy each way).</summary>
    public UserData Scripted
    {
        get => context.Accounts.Locked(() => rules.Scripted);
        set => context.Accounts.Locked(() => rules.Scripted = value);
    }

    /// <summary>The storage host's base address for the avatars of accounts made from now on; empty for none.</summary>
    public string AvatarBaseUrl
    {
        get => context.Accounts.Locked(() => rules.AvatarBaseUrl);
        set => context.Accounts.Locked(() => rules.AvatarBaseUrl = value);
    }

    /// <summary>A copy of the player record of <paramref name="openId"/>'s account; null when it has none.</summary>
    public UserData? Player(string openId) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId)?.Slice<PlayerSlice>().Record.Clone());

    /// <summary>Changes the player record of <paramref name="openId"/>'s account, making the account when there is none, so its next login answers it.</summary>
    public void SetPlayer(string openId, Action<UserData> change)
    {
        ArgumentNullException.ThrowIfNull(openId);
        ArgumentNullException.ThrowIfNull(change);
        context.Accounts.Locked(() =>
        {
            change(context.Accounts.Open(openId).Slice<PlayerSlice>().Record);
            return 0;
        });
    }

    /// <summary>Sets the account's ingots and pushes them to its signed-in sessions; how many it reached.</summary>
    public int PushIngot(string openId, string ingot)
    {
        ArgumentNullException.ThrowIfNull(ingot);
        SetPlayer(openId, r => r.Gold = ingot);
        return context.PushTo(openId, EMProtoID.PushIngot, new Push_ingot { Ingot = ingot });
    }

    /// <summary>Sets the account's power and its top and pushes them to its signed-in sessions; how many it reached.</summary>
    public int PushPower(string openId, int power, int powerTop)
    {
        SetPlayer(openId, r => (r.Power, r.PowerTop) = (power, powerTop));
        return context.PushTo(openId, EMProtoID.PushPower, new Push_Power { Power = power, PowerTop = powerTop });
    }
}
