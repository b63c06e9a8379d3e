/*
 * Checks a player's store through a running server: what it holds at first, how planting and
 * harvesting change it, and which exchanges into ingots are accepted. Requests go over a
 * WireClient, while server.Warehouse sets up stock and reads balances and logs without the
 * protocol. Each test has its own server and a fake clock that moves only on Advance, so shelf
 * life and growth can be checked to the second. The exchange tests rest on the starting stock of
 * 30 cotton, 16 lastics and 12.5 iron that the new-account test pins.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>The store over the wire: what a new account holds, the seeds' shelf life, and the all-or-nothing exchange.</summary>
public sealed class WarehouseTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    private readonly GameServer server;

    public WarehouseTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock, GrowthScale = 10 });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    private static async Task<scGetWarehouseData> Data(WireClient client)
    {
        client.Send(EMProtoID.GetWarehouseData, new csGetWarehouseData());
        return await client.ReadAsync(EMProtoID.GetWarehouseData, scGetWarehouseData.Parser);
    }

    [Fact]
    public async Task A_new_account_holds_the_starter_seeds_for_24_hours_and_one_amount_per_kind_in_kind_order()
    {
        using var client = await SignIn("o-new");
        clock.Advance(TimeSpan.FromSeconds(100.5));

        var data = await Data(client);

        Assert.Equal(EMRes.Succsess, data.Res);
        Assert.Equal(
            [.. Enumerable.Repeat(EMSeed.Cotton, 5), .. Enumerable.Repeat(EMSeed.Lastics, 3), EMSeed.Trees, EMSeed.Trees],
            data.SeedData.Select(s => s.Type));
        // 86400 - 100.5 leaves 86299.5 seconds and the answer says 86299, so a part second is
        // rounded down.
        Assert.All(data.SeedData, s => Assert.Equal((24 * 3600) - 101, s.Time));
        // Kinds with nothing in store are listed too, so an entry's index equals its kind's
        // number; the harvest test uses index 7 for gold.
        Assert.Equal(Enumerable.Range(0, 8).Select(k => (EMSeed)k), data.FruitData.Select(f => f.Type));
        Assert.Equal([30, 16, 0, 12.5, 0, 0, 0, 0], data.FruitData.Select(f => f.Count));
        Assert.Equal(12.5m % 5m, 2.5m); // iron is not a whole multiple of its rate

        // The farm's stock counts the same seeds.
        client.Send(EMProtoID.SeedData, new csSeedData());
        var stock = await client.ReadAsync(EMProtoID.SeedData, scSeedData.Parser);
        Assert.Equal([(EMSeed.Cotton, 5), (EMSeed.Lastics, 3), (EMSeed.Trees, 2)], stock.Seed.Select(s => (s.Type, s.Count)));
    }

    [Fact]
    public async Task Planting_takes_a_stored_seed_and_harvesting_adds_to_the_store()
    {
        using var client = await SignIn("o-plant");
        // Each number is the seconds of shelf life left, and the call replaces the starter seeds,
        // as none of them shows up in the data below.
        server.Warehouse.SetSeeds("o-plant", (EMSeed.Gold, 50), (EMSeed.Gold, 10), (EMSeed.Cotton, -5));
        client.Send(EMProtoID.Plant, new csPlant { Type = EMSeed.Gold, Hour = 3, Site = 0 });
        Assert.Equal(EMRes.Succsess, (await client.ReadAsync(EMProtoID.Plant, scPlant.Parser)).Res);

        // The seed whose shelf life ends first went; a run-out seed shows 0 seconds.
        var data = await Data(client);
        // The gold seed with 10 seconds left was planted. Gold still comes before cotton here, so
        // the list is not sorted by kind.
        Assert.Equal([(EMSeed.Gold, 50L), (EMSeed.Cotton, 0L)], data.SeedData.Select(s => (s.Type, s.Time)));

        // Thirty seconds are enough for the Hour = 3 plant at GrowthScale 10; without the advance
        // the harvest would come at the very moment of planting.
        clock.Advance(TimeSpan.FromSeconds(30));
        client.Send(EMProtoID.Harvest, new csHarvest { Idx = 0 });
        Assert.Equal(EMRes.Succsess, (await client.ReadAsync(EMProtoID.Harvest, scHarvest.Parser)).Res);
        Assert.Equal(10m, server.Warehouse.Resource("o-plant", EMSeed.Gold));
        Assert.Equal(10, (await Data(client)).FruitData[7].Count);
    }

    private static Exchange Ex(EMSeed kind, double amount, int ingots) => new() { Type = kind, ResourceNum = amount, IngotNum = ingots };

    /// <summary>
    /// Rows keep to the other rules where they can, so that the named reason is the one that
    /// refuses them. The rates are 10 cotton or 5 iron for an ingot. Iron 15 for 3 fits the rate
    /// but passes the 12.5 held; two entries of 20 cotton fit singly but add up to 40 of the 30
    /// held. Kinds -1 and 8 lie just outside 0 to 7, and 1e300 is past the decimal range of about
    /// 7.9e28.
    /// </summary>
    public static TheoryData<string, Exchange[]> RefusedExchanges => new()
    {
        { "nothing chosen", [] },
        { "not a whole multiple", [Ex(EMSeed.Iron, 12.5, 2)] },
        { "more than held", [Ex(EMSeed.Iron, 15, 3)] },
        { "the same kind twice past what is held", [Ex(EMSeed.Cotton, 20, 2), Ex(EMSeed.Cotton, 20, 2)] },
        { "ingots that do not match", [Ex(EMSeed.Cotton, 20, 3)] },
        { "a kind below the kinds", [Ex((EMSeed)(-1), 10, 1)] },
        { "a kind past the kinds", [Ex((EMSeed)8, 10, 1)] },
        { "a negative amount", [Ex(EMSeed.Cotton, -10, -1)] },
        { "not a number", [Ex(EMSeed.Cotton, double.NaN, 0)] },
        { "infinite", [Ex(EMSeed.Cotton, double.PositiveInfinity, 1)] },
        { "beyond a decimal", [Ex(EMSeed.Cotton, 1e300, 1)] },
        { "one good entry and one bad", [Ex(EMSeed.Cotton, 10, 1), Ex(EMSeed.Iron, 12.5, 2)] },
    };

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public async Task An_exchange_with_any_bad_entry_fails_with_an_error_code_and_changes_nothing(string why, Exchange[] entries)
    {
        using var client = await SignIn("o-refused");
        var request = new csExchangeIngot { Data = { entries } };
        client.Send(EMProtoID.ExchangeIngot, request);
        var answer = await client.ReadAsync(EMProtoID.ExchangeIngot, scExchangeIngot.Parser);

        Assert.Equal(EMRes.Fail, answer.Res);
        Assert.NotEmpty(answer.ErroCode);
        Assert.Equal("100", server.Warehouse.Ingots("o-refused"));
        Assert.Equal([30m, 16m, 12.5m], new[] { EMSeed.Cotton, EMSeed.Lastics, EMSeed.Iron }.Select(k => server.Warehouse.Resource("o-refused", k)));
        Assert.Empty(server.Warehouse.Log("o-refused"));
        // A refused request is still recorded in Exchanges; it is the balances and Log that stay
        // untouched.
        Assert.Equal(request, Assert.Single(server.Warehouse.Exchanges("o-refused")));
        _ = why;
    }

    [Fact]
    public async Task A_good_exchange_takes_the_amounts_adds_the_ingots_pushes_the_balance_and_logs_the_gain()
    {
        using var client = await SignIn("o-good");
        server.Warehouse.SetResource("o-good", EMSeed.Gold, 4.5m);
        // 30 / 10 + 10 / 5 + 4.5 / 1.5 = 3 + 2 + 3 = 8 ingots. The zero entry is accepted and adds
        // nothing, and 2.5 iron is left over.
        var request = new csExchangeIngot { Data = { Ex(EMSeed.Cotton, 30, 3), Ex(EMSeed.Iron, 10, 2), Ex(EMSeed.Gold, 4.5, 3), Ex(EMSeed.Lastics, 0, 0) } };
        client.Send(EMProtoID.ExchangeIngot, request);

        var push = await client.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser);
        var answer = await client.ReadAsync(EMProtoID.ExchangeIngot, scExchangeIngot.Parser);

        Assert.Equal(new scExchangeIngot { Res = EMRes.Succsess, Ingot = 8 }, answer);
        // The push carries the new total as text, 100 + 8, while the answer carries only the gain.
        Assert.Equal("108", push.Ingot);
        Assert.Equal("108", server.Warehouse.Ingots("o-good"));
        Assert.Equal([0m, 16m, 2.5m, 0m], new[] { EMSeed.Cotton, EMSeed.Lastics, EMSeed.Iron, EMSeed.Gold }.Select(k => server.Warehouse.Resource("o-good", k)));
        Messages entry = Assert.Single(server.Warehouse.Log("o-good"));
        Assert.Equal((Messages.Types.MESSAGES_TYPE.Exchange, Messages.Types.TYPE.Add, "8"), (entry.MessagesType, entry.Type, entry.Ingot));
    }

    [Fact]
    public async Task A_session_that_never_signed_in_is_refused()
    {
        using var client = await WireClient.ConnectAsync(server.Port);
        Assert.Equal(EMRes.Fail, (await Data(client)).Res);
        // This entry would pass for a new account, so the refusal comes from the missing sign-in.
        client.Send(EMProtoID.ExchangeIngot, new csExchangeIngot { Data = { Ex(EMSeed.Cotton, 10, 1) } });
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.ExchangeIngot, scExchangeIngot.Parser)).Res);
    }
}
