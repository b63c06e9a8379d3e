/*
 * Tests how long loaded assets stay in the manager's cache, and what a hit gives. Two clocks take
 * part: game time decides when a sweep comes, real time decides whether an entry is too old. The
 * tests load or push entries, move time forward with the world and look into the cache directly.
 * Calls to InitMode set the sweep interval first and the stay time second, here mostly 10 and 9
 * seconds.
 */
using Obrinax.Engine;
using Obrinax.Engine.Rendering;

namespace Obrinax.Client.Tests;

public sealed class AssetCacheTests : IDisposable
{
    private readonly AssetWorld world = new();
    private readonly string path;

    public AssetCacheTests()
    {
        world.Store
            .Bundle("json", ("cfplant.json", AssetTestFiles.Text("{}")))
            .Bundle("image/common/icon", ("bj_male.png", AssetTestFiles.Png(4, 4)))
            .Write();
        path = GameConfigs.GetJson("cfPlant");
    }

    public void Dispose() => world.Dispose();

    // Sweeps come every 10 s of game time; an entry goes when its last use lies more than 9 s of real time back.
    public static TheoryData<string, double, float, double[], double, bool> Cases => new()
    {
        { "used every 5 s it is never removed", 1, 10, [0, 5, 10, 15, 20, 25, 30, 35], 40.25, true },
        { "last used 9.5 s before a sweep it is removed by it", 1, 10, [0.5], 10.25, false },
        { "last used 8 s before a sweep it survives it", 1, 10, [2], 10.25, true },
        { "and the next sweep, 18 s after, removes it", 1, 10, [2], 20.25, false },
        { "with a negative interval the cache only grows", 1, -1, [0], 120, true },
        { "at double speed the sweep comes after 5 real seconds, too early to expire", 2, 10, [0], 5.25, true },
        { "and the one after 10 real seconds expires it", 2, 10, [0], 10.25, false },
        { "a paused game sweeps nothing", 0, 10, [0], 60, true },
    };

    /// <summary>
    /// Uses and check time are points in real seconds from the start. The checks lie a quarter
    /// second after a sweep is due, so that it has surely run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Entries_are_swept_on_game_time_and_expire_on_real_time(string why, double timeScale, float interval, double[] uses, double checkAt, bool cached)
    {
        world.Manager.InitMode(AssetLoadMode.AssetBundler, interval, 9);
        GameClock.TimeScale = timeScale;
        // The times must ascend, since the world only moves forward to them; the repeated loads
        // count as uses and renew the entry.
        foreach (double use in uses)
        {
            world.AdvanceTo(use);
            Assert.NotNull(world.Manager.LoadAsset<TextFile>(path));
        }

        world.AdvanceTo(checkAt);
        // The text of the case is the failure message.
        Assert.True(cached == (world.Manager.queryCache(path) is not null), why);
        // The sweep logs the path it removes, so the line must be there exactly when the entry is
        // gone.
        Assert.Equal(!cached, world.Log.Texts.Contains("过期清理:" + path));
    }

    [Fact]
    public void A_second_load_within_the_stay_time_is_a_hit_and_opens_no_bundle()
    {
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        TextFile? first = world.Manager.LoadAsset<TextFile>(path);
        // Inside the 9 s stay and before the first sweep at 10 s.
        world.AdvanceTo(8.5);
        int mark = world.Log.Entries.Count;
        TextFile? second = world.Manager.LoadAsset<TextFile>(path);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.DoesNotContain(world.Log.Texts.Skip(mark), t => t.StartsWith("[AssetBundle]", StringComparison.Ordinal) || t.StartsWith("[LoadAsset]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_cached_with_another_type_gives_nothing_and_keeps_its_object()
    {
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        string sprite = GameConfigs.GetSprite("common/icon/bj_male");
        Sprite? loaded = world.Manager.LoadAsset<Sprite>(sprite);

        Assert.NotNull(loaded);
        // The wrong type gives null but neither replaces nor drops the entry, as the next line
        // shows.
        Assert.Null(world.Manager.LoadAsset<TextFile>(sprite));
        Assert.Same(loaded, world.Manager.LoadAsset<Sprite>(sprite));
    }

    [Fact]
    public void An_asset_missing_from_its_bundle_is_cached_as_nothing_until_the_sweep()
    {
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        string missing = GameConfigs.GetJson("cfNothing");
        Assert.Null(world.Manager.LoadAsset<TextFile>(missing));
        CacheDataInfo? entry = world.Manager.queryCache(missing);
        // The entry exists and holds null, so a null from LoadAsset alone does not tell whether
        // the path is cached.
        Assert.NotNull(entry);
        Assert.Null(entry.CacheObj);

        // The first sweep finds the entry 10 s old, over the limit of 9.
        world.AdvanceTo(10);
        Assert.Null(world.Manager.queryCache(missing));
    }

    [Fact]
    public void Pushing_a_cached_path_again_keeps_the_first_object_and_refreshes_its_use()
    {
        world.Manager.InitMode(AssetLoadMode.AssetBundler, 10, 9);
        object first = new();
        world.Manager.pushCache("p", first);
        world.AdvanceTo(5);
        // The new object is dropped; only the time of last use moves, from 0 to 5.
        world.Manager.pushCache("p", new object());

        CacheDataInfo entry = world.Manager.queryCache("p")!;
        Assert.Same(first, entry.CacheObj);
        Assert.Equal(5f, entry.StartTick);
    }
}
