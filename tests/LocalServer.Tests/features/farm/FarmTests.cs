/*
 * Plays through the farm as a client would: sign in, look at the plots, plant, wait, harvest, and
 * keep a dog. Requests go over the wire through the small helpers, and the server's farm controls
 * are used to prepare states and to check stock and resources behind the answers. Time stands
 * still unless a test advances the fake clock, so remaining seconds can be compared exactly.
 * Server and clock belong to one test case, since xUnit creates a new instance for each.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>The farm over the wire: starter farm, stock, planting, growth on the server's clock, harvest, and the dog.</summary>
public sealed class FarmTests : IDisposable
{
    /// <summary>
    /// Seconds of growth per planted hour on this server: a 3 hour planting ripens after 30 seconds
    /// of the fake clock and a 12 hour one after 120.
    /// </summary>
    private const int Scale = 10;

    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    private readonly GameServer server;

    public FarmTests()
    {
        // The server must receive the same clock object the tests advance; with another one,
        // nothing would ever ripen here.
        server = new GameServer(new GameServerOptions { Clock = clock, GrowthScale = Scale });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    private static async Task<scFarmData> Snapshot(WireClient client)
    {
        client.Send(EMProtoID.FarmData, new csFarmData());
        return await client.ReadAsync(EMProtoID.FarmData, scFarmData.Parser);
    }

    /// <summary>
    /// Sends the values unchecked, so the refusal cases can pass hours, sites and kinds that the
    /// rules forbid.
    /// </summary>
    private static async Task<scPlant> Plant(WireClient client, EMSeed kind, int hour, int site)
    {
        client.Send(EMProtoID.Plant, new csPlant { Type = kind, Hour = hour, Site = site });
        return await client.ReadAsync(EMProtoID.Plant, scPlant.Parser);
    }

    private static async Task<scHarvest> Harvest(WireClient client, int idx)
    {
        client.Send(EMProtoID.Harvest, new csHarvest { Idx = idx });
        return await client.ReadAsync(EMProtoID.Harvest, scHarvest.Parser);
    }

    [Fact]
    public async Task A_new_account_has_nine_empty_plots_a_small_stock_no_resources_and_a_level_one_dog()
    {
        using var client = await SignIn("o-new");

        var farm = await Snapshot(client);
        Assert.Equal(Enumerable.Range(0, 9), farm.Farm.Select(f => f.Index));
        // Protobuf messages compare by value, so equality with a plot holding just its index
        // proves that all other fields are at their defaults.
        Assert.All(farm.Farm, f => Assert.Equal(new Farm { Index = f.Index }, f));
        // Three days are 259200 seconds. The full amount is still there because the clock has not
        // moved since the account was made.
        Assert.Equal(new Dog { DogType = 1, Protect = 3, DogTime = 3 * 24 * 3600 }, farm.DogData);

        client.Send(EMProtoID.SeedData, new csSeedData());
        var stock = await client.ReadAsync(EMProtoID.SeedData, scSeedData.Parser);
        Assert.Equal([(EMSeed.Cotton, 5), (EMSeed.Lastics, 3), (EMSeed.Trees, 2)], stock.Seed.Select(s => (s.Type, s.Count)));
        Assert.All(Enum.GetValues<EMSeed>(), k => Assert.Equal(0, server.Farm.Resource("o-new", k)));
    }

    /// <summary>
    /// Plots run from 0 to 8, so -1 and 9 lie just outside both ends. Hours 3 and 12 are the
    /// accepted choices, which makes 4 and 0 invalid. Site 4 is inside the range but is occupied by
    /// the test before it plants.
    /// </summary>
    public static TheoryData<string, EMSeed, int, int> RefusedPlantings => new()
    {
        { "site below the plots", EMSeed.Cotton, 3, -1 },
        { "site past the plots", EMSeed.Cotton, 3, 9 },
        { "an hour of neither choice", EMSeed.Cotton, 4, 0 },
        { "no hour", EMSeed.Cotton, 0, 0 },
        { "a kind not held", EMSeed.Gold, 3, 0 },
        { "a kind that does not exist", (EMSeed)99, 3, 0 },
        { "a planted site", EMSeed.Cotton, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(RefusedPlantings))]
    public async Task A_planting_that_breaks_a_rule_fails_without_a_plot_and_keeps_the_stock(string why, EMSeed kind, int hour, int site)
    {
        // Occupies plot 4 before the first snapshot, so the planted site case has something to
        // collide with and the before and after comparison includes it.
        server.Farm.SetPlot("o-refused", 4, EMSeed.Trees, 3, 100);
        using var client = await SignIn("o-refused");
        var before = await Snapshot(client);

        var answer = await Plant(client, kind, hour, site);

        Assert.Equal(EMRes.Fail, answer.Res);
        Assert.Null(answer.Farm);
        Assert.Equal(5, server.Farm.Seeds("o-refused", EMSeed.Cotton));
        // Compares the whole farm answer, so a refused planting that touched any plot, or the dog,
        // would show up.
        Assert.True(before.Equals(await Snapshot(client)), why);
    }

    /// <summary>
    /// The yield depends on kind and hours together, and not in proportion to the hours: cotton
    /// gives 80 for 3 hours but 360 for 12, not 320.
    /// </summary>
    [Theory]
    [InlineData(EMSeed.Cotton, 3, 80)]
    [InlineData(EMSeed.Cotton, 12, 360)]
    [InlineData(EMSeed.Lastics, 12, 315)]
    public async Task A_plot_grows_on_the_server_clock_and_a_ripe_one_yields_its_hours_column_once(EMSeed kind, int hour, int yield)
    {
        using var client = await SignIn("o-grow");
        var planted = await Plant(client, kind, hour, 2);
        int total = hour * Scale;
        Assert.Equal(EMRes.Succsess, planted.Res);
        Assert.Equal(new Farm { Index = 2, State = growthStage.Plant, CurTime = total, TotalTime = total, Type = kind }, planted.Farm);
        // One seed is spent per planting: cotton drops from the starting 5 to 4, the other kind
        // from 3 to 2.
        Assert.Equal(kind == EMSeed.Cotton ? 4 : 2, server.Farm.Seeds("o-grow", kind));

        // Stops 1.5 seconds short of ripe. For a 30 second planting 28.5 have passed, and the 1.5
        // left are reported as 2.
        clock.Advance(TimeSpan.FromSeconds(total - 1.5));
        Assert.Equal(2, (await Snapshot(client)).Farm[2].CurTime); // whole seconds, rounded up
        var early = await Harvest(client, 2);
        // A harvest tried too early must fail and yield nothing, and the ripe harvest further down
        // shows that it did not clear the plot either.
        Assert.Equal((EMRes.Fail, 0), (early.Res, early.Number));

        // Brings the elapsed time to exactly the total, which checks that a plot is ripe at zero
        // seconds left and not one tick later.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(0, (await Snapshot(client)).Farm[2].CurTime);
        var ripe = await Harvest(client, 2);
        // Comparing the whole message also proves that the returned plot is emptied: state, times
        // and kind are back at their defaults.
        Assert.Equal(new scHarvest { Res = EMRes.Succsess, Farm = new Farm { Index = 2 }, Number = yield, Type = (int)kind }, ripe);
        Assert.Equal(yield, server.Farm.Resource("o-grow", kind));
        Assert.Equal(new Farm { Index = 2 }, (await Snapshot(client)).Farm[2]);

        // The plot is empty now, so a repeat must fail and leave the resource at a single yield.
        var again = await Harvest(client, 2);
        Assert.Equal(EMRes.Fail, again.Res);
        Assert.Equal(yield, server.Farm.Resource("o-grow", kind));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(0)]
    public async Task Harvesting_an_empty_or_missing_plot_fails(int idx)
    {
        using var client = await SignIn("o-empty");
        var answer = await Harvest(client, idx);
        Assert.Equal(EMRes.Fail, answer.Res);
        Assert.Null(answer.Farm);
    }

    [Fact]
    public async Task The_dog_counts_down_on_the_server_clock_is_gone_once_expired_and_a_given_dog_is_pushed()
    {
        using var client = await SignIn("o-dog");
        server.Farm.SetDog("o-dog", 2, 5, TimeSpan.FromSeconds(100));
        // 40 of the dog's 100 seconds pass, leaving 60; the second advance uses up exactly those,
        // and at zero the dog is already absent from the snapshot.
        clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Equal(new Dog { DogType = 2, Protect = 5, DogTime = 60 }, (await Snapshot(client)).DogData);

        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Null((await Snapshot(client)).DogData);

        // Replaces the expired dog while the player is online. The pushed dog and the one in the
        // next snapshot must be equal, which holds to the second because the clock does not move
        // between them.
        Assert.Equal(1, server.Farm.GiveDog("o-dog", 8, 9, TimeSpan.FromDays(1)));
        var push = await client.ReadAsync(EMProtoID.PushGetDog, pushGetDog.Parser);
        Assert.Equal(new Dog { DogType = 8, Protect = 9, DogTime = 24 * 3600 }, push.DogData);
        Assert.Equal(push.DogData, (await Snapshot(client)).DogData);
    }

    [Fact]
    public async Task Farm_requests_before_sign_in_fail()
    {
        // Connects without signing in, so the server has no account to find a farm for. Planting
        // uses values that would be valid for a new account, leaving the missing sign-in as the
        // reason to fail.
        using var client = await WireClient.ConnectAsync(server.Port);
        client.Send(EMProtoID.FarmData, new csFarmData());
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.FarmData, scFarmData.Parser)).Res);
        Assert.Equal(EMRes.Fail, (await Plant(client, EMSeed.Cotton, 3, 0)).Res);
        Assert.Equal(EMRes.Fail, (await Harvest(client, 0)).Res);
    }
}
