namespace Obrinax.LocalServer;

/// <summary>One plot of an account's farm: empty, or planted with a kind that ripens at a server time.</summary>
public sealed class FarmPlot
{
    public bool Planted { get; set; }

    public EMSeed Kind { get; set; }

    /// <summary>The growing time chosen at planting, in hours (3 or 12): it picks the yield column.</summary>
    public int Hour { get; set; }

    /// <summary>Growing time in server seconds.</summary>
    public int TotalSeconds { get; set; }

    /// <summary>When the plot is ripe, in server milliseconds.</summary>
    public long RipeAtMs { get; set; }
}

/// <summary>An account's guard dog: its level, how many plots it guards and when its guard ends.</summary>
public sealed class FarmDog
{
    public int Level { get; set; }

    public int Protect { get; set; }

    public long EndsAtMs { get; set; }
}

/// <summary>An account's farm: nine plots, the harvested resources and the dog. Its seeds are the store's.</summary>
public sealed class FarmSlice
{
    public FarmPlot[] Plots { get; } = [.. Enumerable.Range(0, FarmRules.PlotCount).Select(_ => new FarmPlot())];

    /// <summary>Resources harvested, by kind (the store holds them too).</summary>
    public Dictionary<EMSeed, long> Resources { get; } = [];

    public FarmDog? Dog { get; set; }
}

/// <summary>
/// The farm's rules: a plot plants one seed of a kind held for 3 or 12 growing hours, ripens on the
/// server's clock, and a ripe plot yields the kind's amount for its hours. A growing hour lasts
/// <see cref="GrowthScale"/> server seconds. Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class FarmRules(int growthScale)
{
    public const int PlotCount = 9;

    /// <summary>What a new account starts with: a few seeds and a level-1 dog guarding 3 plots for 3 days.</summary>
    public static readonly IReadOnlyList<(EMSeed Kind, int Count)> StarterSeeds = [(EMSeed.Cotton, 5), (EMSeed.Lastics, 3), (EMSeed.Trees, 2)];

    public const int StarterDogLevel = 1;

    public const int StarterDogProtect = 3;

    public static readonly TimeSpan StarterDogTime = TimeSpan.FromDays(3);

    // The yields of the 3-hour and the 12-hour growth per kind, as the game's plant table has them.
    private static readonly (int Short, int Long)[] Yields = [(80, 360), (70, 315), (60, 270), (50, 225), (40, 180), (30, 135), (20, 90), (10, 45)];

    /// <summary>Server seconds per growing hour.</summary>
    public int GrowthScale { get; } = growthScale > 0 ? growthScale : throw new ArgumentOutOfRangeException(nameof(growthScale), "a growing hour lasts at least one second");

    public static bool IsKind(EMSeed kind) => kind is >= EMSeed.Cotton and <= EMSeed.Gold;

    /// <summary>The amount a ripe plot of <paramref name="kind"/> grown for <paramref name="hour"/> hours yields.</summary>
    public static int Yield(EMSeed kind, int hour) => hour == 12 ? Yields[(int)kind].Long : Yields[(int)kind].Short;

    public static FarmSlice NewSlice(long nowMs)
    {
        return new FarmSlice
        {
            Dog = new FarmDog { Level = StarterDogLevel, Protect = StarterDogProtect, EndsAtMs = nowMs + (long)StarterDogTime.TotalMilliseconds },
        };
    }

    /// <summary>The stock: one entry per kind of the store's seeds, in kind order.</summary>
    public static scSeedData Stock(WarehouseSlice store)
    {
        var answer = new scSeedData { Res = EMRes.Succsess };
        foreach (var kind in store.Seeds.GroupBy(s => s.Kind).OrderBy(g => g.Key))
        {
            answer.Seed.Add(new SeedsData { Type = kind.Key, Count = kind.Count() });
        }

        return answer;
    }

    /// <summary>Plants when the site is a plot and empty, the hour 3 or 12 and a seed of the kind held; else fails without a plot.</summary>
    public scPlant Plant(FarmSlice slice, WarehouseSlice store, csPlant request, long nowMs)
    {
        if (request.Site is < 0 or >= PlotCount || slice.Plots[request.Site].Planted || request.Hour is not (3 or 12)
            || !IsKind(request.Type) || !WarehouseRules.TakeSeed(store, request.Type))
        {
            return new scPlant { Res = EMRes.Fail, ErroCode = "种子数量不足" };
        }

        FarmPlot plot = slice.Plots[request.Site];
        plot.Planted = true;
        plot.Kind = request.Type;
        plot.Hour = request.Hour;
        plot.TotalSeconds = checked(request.Hour * GrowthScale);
        plot.RipeAtMs = nowMs + (plot.TotalSeconds * 1000L);
        return new scPlant { Res = EMRes.Succsess, Farm = Record(request.Site, plot, nowMs) };
    }

    /// <summary>Every plot with its seconds left by the server's clock, and the dog while it still guards.</summary>
    public static scFarmData Snapshot(FarmSlice slice, long nowMs)
    {
        var answer = new scFarmData { Res = EMRes.Succsess };
        for (int i = 0; i < PlotCount; i++)
        {
            answer.Farm.Add(Record(i, slice.Plots[i], nowMs));
        }

        if (DogRecord(slice.Dog, nowMs) is { } dog)
        {
            answer.DogData = dog;
        }

        return answer;
    }

    /// <summary>Harvests a ripe plot: its yield goes to the resources and the store, and the plot is emptied; anything else fails.</summary>
    public static scHarvest Harvest(FarmSlice slice, WarehouseSlice store, int index, long nowMs)
    {
        if (index is < 0 or >= PlotCount || slice.Plots[index] is not { Planted: true } plot || plot.RipeAtMs > nowMs)
        {
            return new scHarvest { Res = EMRes.Fail, ErroCode = "还没有成熟" };
        }

        int amount = Yield(plot.Kind, plot.Hour);
        slice.Resources[plot.Kind] = slice.Resources.GetValueOrDefault(plot.Kind) + amount;
        WarehouseRules.AddResource(store, plot.Kind, amount);
        EMSeed kind = plot.Kind;
        slice.Plots[index] = new FarmPlot();
        return new scHarvest { Res = EMRes.Succsess, Farm = Record(index, slice.Plots[index], nowMs), Number = amount, Type = (int)kind };
    }

    public static Farm Record(int index, FarmPlot plot, long nowMs)
    {
        if (!plot.Planted)
        {
            return new Farm { Index = index, State = growthStage.No };
        }

        long leftMs = Math.Max(0, plot.RipeAtMs - nowMs);
        return new Farm
        {
            Index = index,
            State = growthStage.Plant,
            CurTime = (int)Math.Min(plot.TotalSeconds, (leftMs + 999) / 1000),
            TotalTime = plot.TotalSeconds,
            Type = plot.Kind,
        };
    }

    /// <summary>The dog with its whole seconds of guard left; none once its guard has ended.</summary>
    public static Dog? DogRecord(FarmDog? dog, long nowMs)
    {
        if (dog is null || dog.EndsAtMs <= nowMs)
        {
            return null;
        }

        return new Dog { DogType = dog.Level, Protect = dog.Protect, DogTime = (dog.EndsAtMs - nowMs) / 1000 };
    }
}
