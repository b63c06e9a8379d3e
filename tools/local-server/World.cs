namespace Obrinax.LocalServer;

/// <summary>What the stand-in server remembers: the scripted player and the openids that have signed in.</summary>
internal sealed class World(UserData player, TimeProvider clock)
{
    public const int HeartTimeMs = 5000;

    private readonly Lock gate = new();
    private readonly HashSet<string> signedIn = new(StringComparer.Ordinal);

    public TimeProvider Clock { get; } = clock;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A copy of the player record for this openid; the openid counts as signed in from now on.</summary>
    public UserData SignIn(string openid)
    {
        var record = player.Clone();
        if (openid.Length > 0)
        {
            record.Openid = openid;
        }

        lock (gate)
        {
            signedIn.Add(record.Openid);
        }

        return record;
    }

    public bool IsSignedIn(string openid)
    {
        lock (gate)
        {
            return signedIn.Contains(openid);
        }
    }
}
