namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the farm (<c>server.Farm</c>): an account's plots, seeds and dog, a new dog pushed
/// to its signed-in sessions, and its harvested resources. Each call makes the account when there is none.
/// </summary>
public sealed class FarmControls
{
    private readonly FeatureContext context;
    private readonly FarmRules rules;

    internal FarmControls(FeatureContext context, FarmRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>Server seconds per growing hour.</summary>
    public int GrowthScale => rules.GrowthScale;

    /// <summary>Plants plot <paramref name="index"/> with <paramref name="kind"/> for <paramref name="hour"/> hours, ripe in <paramref name="secondsLeft"/> server seconds.</summary>
    public void SetPlot(string openId, int index, EMSeed kind, int hour, int secondsLeft)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(secondsLeft);
        Change(openId, slice => slice.Plots[index] = new FarmPlot
        {
            Planted = true,
            Kind = kind,
            Hour = hour,
            TotalSeconds = hour * rules.GrowthScale,
            RipeAtMs = context.NowMs + (secondsLeft * 1000L),
        });
    }

    /// <summary>Empties plot <paramref name="index"/>.</summary>
    public void ClearPlot(string openId, int index) => Change(openId, slice => slice.Plots[index] = new FarmPlot());

    /// <summary>Sets the seeds held of <paramref name="kind"/> (the store's, fresh ones added); 0 holds none.</summary>
    public void SetSeeds(string openId, EMSeed kind, int count)
    {
        ArgumentNullException.ThrowIfNull(openId);
        context.Accounts.Locked(() =>
        {
            WarehouseRules.SetSeeds(context.Accounts.Open(openId).Slice<WarehouseSlice>(), kind, count, context.NowMs);
            return 0;
        });
    }

    /// <summary>Sets the account's dog, guarding from now for <paramref name="guard"/>; a null level takes the dog away.</summary>
    public void SetDog(string openId, int? level, int protect = 0, TimeSpan guard = default) =>
        Change(openId, slice => slice.Dog = level is { } l ? new FarmDog { Level = l, Protect = protect, EndsAtMs = context.NowMs + (long)guard.TotalMilliseconds } : null);

    /// <summary>Gives the account a new dog and pushes it to its signed-in sessions; how many it reached.</summary>
    public int GiveDog(string openId, int level, int protect, TimeSpan guard)
    {
        SetDog(openId, level, protect, guard);
        Dog dog = context.Accounts.Locked(() => FarmRules.DogRecord(context.Accounts.Open(openId).Slice<FarmSlice>().Dog, context.NowMs))
            ?? new Dog { DogType = level, Protect = protect };
        return context.PushTo(openId, EMProtoID.PushGetDog, new pushGetDog { DogData = dog });
    }

    /// <summary>The amount of <paramref name="kind"/> the account has harvested.</summary>
    public long Resource(string openId, EMSeed kind) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId)?.Slice<FarmSlice>().Resources.GetValueOrDefault(kind) ?? 0);

    /// <summary>The seeds of <paramref name="kind"/> the account holds.</summary>
    public int Seeds(string openId, EMSeed kind) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId) is { } account ? WarehouseRules.SeedCount(account.Slice<WarehouseSlice>(), kind) : 0);

    /// <summary>The farm snapshot the account would be sent now.</summary>
    public scFarmData Snapshot(string openId) =>
        context.Accounts.Locked(() => FarmRules.Snapshot(context.Accounts.Open(openId).Slice<FarmSlice>(), context.NowMs));

    private void Change(string openId, Action<FarmSlice> change)
    {
        ArgumentNullException.ThrowIfNull(openId);
        context.Accounts.Locked(() =>
        {
            change(context.Accounts.Open(openId).Slice<FarmSlice>());
            return 0;
        });
    }
}
