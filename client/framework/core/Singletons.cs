namespace Obrinax.Client;

/// <summary>
/// Every class-wide instance holder of the client (the two singleton bases) signs up here the first time
/// it is used, so one call forgets them all: the next use of any manager makes a fresh one, as a new
/// process would. A manager added later is covered without anyone listing it.
/// </summary>
public static class Singletons
{
    private static readonly Lock Gate = new();
    private static readonly List<(Type Type, Action Forget)> Holders = [];

    /// <summary>The manager classes signed up so far, in the order of their first use.</summary>
    public static IReadOnlyList<Type> Known
    {
        get
        {
            lock (Gate)
            {
                return [.. Holders.Select(h => h.Type)];
            }
        }
    }

    /// <summary>Forgets the instance of every manager class; none is destroyed, the next use makes a new one.</summary>
    public static void ForgetAll()
    {
        Action[] forgets;
        lock (Gate)
        {
            forgets = [.. Holders.Select(h => h.Forget)];
        }

        foreach (Action forget in forgets)
        {
            forget();
        }
    }

    internal static void SignUp(Type type, Action forget)
    {
        lock (Gate)
        {
            Holders.Add((type, forget));
        }
    }
}
