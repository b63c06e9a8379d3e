namespace Obrinax.LocalServer;

/// <summary>
/// One player of the stand-in world, known by openid: one slice of state per feature (the player
/// record, and whatever later features keep), made when the account is.
/// </summary>
public sealed class Account
{
    private readonly Dictionary<Type, object> slices = [];

    internal Account(string openId, int number)
    {
        OpenId = openId;
        Number = number;
    }

    public string OpenId { get; }

    /// <summary>0 for the first account of the run, then 1, 2, ...</summary>
    public int Number { get; }

    /// <summary>The slice of type <typeparamref name="T"/>; a feature registers it with <see cref="Accounts.AddSlice{T}"/>.</summary>
    public T Slice<T>()
        where T : class =>
        slices.TryGetValue(typeof(T), out object? slice)
            ? (T)slice
            : throw new InvalidOperationException("no account slice " + typeof(T).Name + " is registered");

    internal void Add(Type type, object slice) => slices.Add(type, slice);
}

/// <summary>
/// Every account of the run, by openid. One lock guards them all, slices included: handlers and test
/// controls reach the state only through <see cref="Locked{T}"/>, so rules stay plain code.
/// </summary>
public sealed class Accounts
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Account> byOpenId = new(StringComparer.Ordinal);
    private readonly List<(Type Type, Func<Account, object> Make)> makers = [];

    /// <summary>Every account made from now on gets a slice made by <paramref name="make"/>.</summary>
    public void AddSlice<T>(Func<Account, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
        {
            if (byOpenId.Count > 0)
            {
                throw new InvalidOperationException("slices are registered before the first account");
            }

            if (makers.Any(m => m.Type == typeof(T)))
            {
                throw new InvalidOperationException("the account slice " + typeof(T).Name + " is registered twice");
            }

            makers.Add((typeof(T), make));
        }
    }

    /// <summary>Runs <paramref name="use"/> under the accounts' lock.</summary>
    public T Locked<T>(Func<T> use)
    {
        ArgumentNullException.ThrowIfNull(use);
        lock (gate)
        {
            return use();
        }
    }

    /// <summary>The account of <paramref name="openId"/>, made (with every slice) when there is none.</summary>
    public Account Open(string openId)
    {
        ArgumentNullException.ThrowIfNull(openId);
        lock (gate)
        {
            if (!byOpenId.TryGetValue(openId, out Account? account))
            {
                account = new Account(openId, byOpenId.Count);
                foreach (var (type, make) in makers)
                {
                    account.Add(type, make(account));
                }

                byOpenId.Add(openId, account);
            }

            return account;
        }
    }

    /// <summary>Every account so far, in the order they were made.</summary>
    public IReadOnlyList<Account> All
    {
        get
        {
            lock (gate)
            {
                return [.. byOpenId.Values.OrderBy(a => a.Number)];
            }
        }
    }

    /// <summary>The account of <paramref name="openId"/>, or null when it has none.</summary>
    public Account? Find(string? openId)
    {
        if (openId is null)
        {
            return null;
        }

        lock (gate)
        {
            return byOpenId.GetValueOrDefault(openId);
        }
    }
}
