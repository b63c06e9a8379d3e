using System.Globalization;

namespace Obrinax.LocalServer;

/// <summary>One seed in store: its kind and when its shelf life ends, in server milliseconds.</summary>
public sealed class StoredSeed
{
    public int Id { get; init; }

    public EMSeed Kind { get; init; }

    public long ExpiresAtMs { get; init; }
}

/// <summary>An account's store: single seeds, resource amounts, shop points, the message-log entries and the exchanges received.</summary>
public sealed class WarehouseSlice
{
    public List<StoredSeed> Seeds { get; } = [];

    public Dictionary<EMSeed, decimal> Resources { get; } = [];

    /// <summary>The shop points, as the store answer carries them.</summary>
    public string Credit { get; set; } = "0";

    /// <summary>What the message log will show: exchanges and purchases, oldest first.</summary>
    public List<Messages> Log { get; } = [];

    /// <summary>Every exchange request received, as it came.</summary>
    public List<csExchangeIngot> Exchanges { get; } = [];

    public int NextSeedId { get; set; } = 1;
}

/// <summary>
/// The store's rules: seeds are single items with 24 hours of shelf life from when they came in; resources
/// are exact decimal amounts; an exchange is all or nothing, each entry a whole multiple of its kind's rate
/// that the account holds, worth that multiple in ingots. Ingots are the player record's <c>gold</c>.
/// Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class WarehouseRules(ShippedTables tables)
{
    public const string ExchangeRefused = "兑换数量不对";

    public static readonly TimeSpan ShelfLife = TimeSpan.FromHours(24);

    /// <summary>What a new account holds besides its seeds: one amount that is not a whole multiple of its rate.</summary>
    public static readonly IReadOnlyList<(EMSeed Kind, decimal Amount)> StarterResources = [(EMSeed.Cotton, 30m), (EMSeed.Lastics, 16m), (EMSeed.Iron, 12.5m)];

    public ShippedTables Tables { get; } = tables;

    public static bool IsKind(EMSeed kind) => kind is >= EMSeed.Cotton and <= EMSeed.Gold;

    public static WarehouseSlice NewSlice(long nowMs)
    {
        var slice = new WarehouseSlice();
        foreach (var (kind, count) in FarmRules.StarterSeeds)
        {
            SetSeeds(slice, kind, count, nowMs);
        }

        foreach (var (kind, amount) in StarterResources)
        {
            slice.Resources[kind] = amount;
        }

        return slice;
    }

    /// <summary>Seeds held of <paramref name="kind"/>.</summary>
    public static int SeedCount(WarehouseSlice slice, EMSeed kind) => slice.Seeds.Count(s => s.Kind == kind);

    /// <summary>Adds one seed of <paramref name="kind"/>, fresh.</summary>
    public static void AddSeed(WarehouseSlice slice, EMSeed kind, long nowMs) =>
        slice.Seeds.Add(new StoredSeed { Id = slice.NextSeedId++, Kind = kind, ExpiresAtMs = nowMs + (long)ShelfLife.TotalMilliseconds });

    /// <summary>Takes the seed of <paramref name="kind"/> whose shelf life ends first; false when none is held.</summary>
    public static bool TakeSeed(WarehouseSlice slice, EMSeed kind)
    {
        StoredSeed? first = slice.Seeds.Where(s => s.Kind == kind).MinBy(s => s.ExpiresAtMs);
        return first is not null && slice.Seeds.Remove(first);
    }

    /// <summary>Makes the count of <paramref name="kind"/> <paramref name="count"/>: new seeds are fresh, the oldest go first.</summary>
    public static void SetSeeds(WarehouseSlice slice, EMSeed kind, int count, long nowMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (SeedCount(slice, kind) > count)
        {
            TakeSeed(slice, kind);
        }

        while (SeedCount(slice, kind) < count)
        {
            AddSeed(slice, kind, nowMs);
        }
    }

    public static void AddResource(WarehouseSlice slice, EMSeed kind, decimal amount) =>
        slice.Resources[kind] = slice.Resources.GetValueOrDefault(kind) + amount;

    /// <summary>Every seed with its whole seconds of shelf life left, and one amount per kind 0..7 in kind order, zeros included.</summary>
    public static scGetWarehouseData Data(WarehouseSlice slice, long nowMs)
    {
        var answer = new scGetWarehouseData { Res = EMRes.Succsess };
        foreach (StoredSeed seed in slice.Seeds)
        {
            answer.SeedData.Add(new Seed { Id = seed.Id, Type = seed.Kind, Time = Math.Max(0, (seed.ExpiresAtMs - nowMs) / 1000) });
        }

        for (EMSeed kind = EMSeed.Cotton; kind <= EMSeed.Gold; kind++)
        {
            answer.FruitData.Add(new resourceData { Type = kind, Count = (double)slice.Resources.GetValueOrDefault(kind) });
        }

        return answer;
    }

    /// <summary>
    /// Exchanges every entry or none: each of a kind 0..7 with a rate, a finite amount that is a whole multiple
    /// of the rate and held (counting the entries before it of the same kind), and ingots equal to the amount
    /// over the rate. Success takes the amounts, adds the ingots to the record and logs the exchange.
    /// </summary>
    public scExchangeIngot Exchange(WarehouseSlice slice, PlayerSlice player, csExchangeIngot request, long nowMs)
    {
        slice.Exchanges.Add(request.Clone());
        var taken = new Dictionary<EMSeed, decimal>();
        long ingots = 0;
        foreach (global::Exchange entry in request.Data)
        {
            if (!IsKind(entry.Type) || Tables.RateOf(entry.Type) is not { } rate || ToDecimal(entry.ResourceNum) is not { } amount || amount < 0
                || amount % rate != 0 || amount / rate != entry.IngotNum)
            {
                return Refused();
            }

            decimal total = taken.GetValueOrDefault(entry.Type) + amount;
            if (total > slice.Resources.GetValueOrDefault(entry.Type))
            {
                return Refused();
            }

            taken[entry.Type] = total;
            ingots += entry.IngotNum;
        }

        if (request.Data.Count == 0 || ingots > int.MaxValue || Balance(player.Record.Gold) + ingots > 1e27m)
        {
            return Refused();
        }

        foreach (var (kind, amount) in taken)
        {
            slice.Resources[kind] -= amount;
        }

        player.Record.Gold = (Balance(player.Record.Gold) + ingots).ToString(CultureInfo.InvariantCulture);
        slice.Log.Add(new Messages
        {
            MessagesType = Messages.Types.MESSAGES_TYPE.Exchange,
            Type = Messages.Types.TYPE.Add,
            Time = nowMs,
            Ingot = ingots.ToString(CultureInfo.InvariantCulture),
            Number = taken.Values.Sum().ToString(CultureInfo.InvariantCulture),
        });
        return new scExchangeIngot { Res = EMRes.Succsess, Ingot = (int)ingots };
    }

    /// <summary>The record's ingot balance: its decimal text, 0 when it is not a number.</summary>
    public static decimal Balance(string gold) =>
        decimal.TryParse(gold, NumberStyles.Number, CultureInfo.InvariantCulture, out decimal balance) ? balance : 0m;

    /// <summary>A wire amount as an exact decimal (15 significant digits); null when it is not a finite number a decimal holds.</summary>
    public static decimal? ToDecimal(double value)
    {
        if (!double.IsFinite(value) || Math.Abs(value) >= 7.9e28)
        {
            return null;
        }

        return decimal.Parse(value.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static scExchangeIngot Refused() => new() { Res = EMRes.Fail, ErroCode = ExchangeRefused };
}
