namespace Obrinax.Client;

/// <summary>
/// The two values of sign-in and onboarding that a reconnect reads on the heartbeat thread: the player
/// manager supplies <see cref="OpenId"/> (read under its own mutex) and the guidance manager will own the
/// payment flag, set on the main thread and taken here.
/// </summary>
public static class ReconnectSources
{
    private static Func<string?>? openId;
    private static int payment;

    /// <summary>
    /// The signed-in player's openid; empty while nobody is signed in. Called on the heartbeat thread. The player
    /// manager's unless a host set another; setting null goes back to the player manager's.
    /// </summary>
    public static Func<string?>? OpenId
    {
        get => Volatile.Read(ref openId) ?? PlayerManager.SignedInOpenId;
        set => Volatile.Write(ref openId, value);
    }

    /// <summary>The onboarding payment step waits for its result.</summary>
    public static bool PaymentSet => Volatile.Read(ref payment) != 0;

    public static void SetPayment() => Volatile.Write(ref payment, 1);

    /// <summary>Reads and clears the flag in one step: a payment set meanwhile is taken now or kept for the next reconnect, never lost.</summary>
    public static bool TakePayment() => Interlocked.Exchange(ref payment, 0) != 0;
}
