namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the store (<c>server.Warehouse</c>): an account's resources, seeds, ingots and shop
/// points, and the exchanges it sent and its message-log entries. Each call makes the account when there is none.
/// </summary>
public sealed class WarehouseControls
{
    private readonly FeatureContext context;

    internal WarehouseControls(FeatureContext context, WarehouseRules rules)
    {
        this.context = context;
        Rules = rules;
    }

    public WarehouseRules Rules { get; }

    /// <summary>Sets the amount of <paramref name="kind"/> held.</summary>
    public void SetResource(string openId, EMSeed kind, decimal amount) => Change(openId, (s, _) => s.Resources[kind] = amount);

    /// <summary>The amount of <paramref name="kind"/> held.</summary>
    public decimal Resource(string openId, EMSeed kind) => Read(openId, (s, _) => s.Resources.GetValueOrDefault(kind));

    /// <summary>Replaces the seeds with <paramref name="seeds"/>, each with its seconds of shelf life left from now (negative ones have run out).</summary>
    public void SetSeeds(string openId, params (EMSeed Kind, long SecondsLeft)[] seeds) => Change(openId, (s, _) =>
    {
        s.Seeds.Clear();
        foreach (var (kind, left) in seeds)
        {
            s.Seeds.Add(new StoredSeed { Id = s.NextSeedId++, Kind = kind, ExpiresAtMs = context.NowMs + (left * 1000) });
        }
    });

    /// <summary>Seeds held of <paramref name="kind"/>.</summary>
    public int Seeds(string openId, EMSeed kind) => Read(openId, (s, _) => WarehouseRules.SeedCount(s, kind));

    /// <summary>Sets the ingots of the player record (its decimal text), without a push.</summary>
    public void SetIngots(string openId, string gold) => Change(openId, (_, p) => p.Record.Gold = gold ?? throw new ArgumentNullException(nameof(gold)));

    /// <summary>The ingots of the player record, as its text.</summary>
    public string Ingots(string openId) => Read(openId, (_, p) => p.Record.Gold);

    /// <summary>Sets the shop points the store answer carries.</summary>
    public void SetCredit(string openId, string credit) => Change(openId, (s, _) => s.Credit = credit ?? throw new ArgumentNullException(nameof(credit)));

    public string Credit(string openId) => Read(openId, (s, _) => s.Credit);

    /// <summary>The exchange requests received from the account, in order.</summary>
    public IReadOnlyList<csExchangeIngot> Exchanges(string openId) => Read(openId, (s, _) => s.Exchanges.Select(e => e.Clone()).ToList());

    /// <summary>The account's message-log entries, oldest first.</summary>
    public IReadOnlyList<Messages> Log(string openId) => Read(openId, (s, _) => s.Log.Select(m => m.Clone()).ToList());

    private void Change(string openId, Action<WarehouseSlice, PlayerSlice> change) => Read(openId, (s, p) =>
    {
        change(s, p);
        return 0;
    });

    private T Read<T>(string openId, Func<WarehouseSlice, PlayerSlice, T> read)
    {
        ArgumentNullException.ThrowIfNull(openId);
        return context.Accounts.Locked(() =>
        {
            Account account = context.Accounts.Open(openId);
            return read(account.Slice<WarehouseSlice>(), account.Slice<PlayerSlice>());
        });
    }
}
