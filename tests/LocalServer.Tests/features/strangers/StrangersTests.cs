/*
 * Checks, against a running server, who appears in a batch of strangers and who can be stolen
 * from, by sending real protocol messages and then looking into the server's own state. xUnit
 * builds a new instance for each test, so each has its own server and fake clock and nothing
 * carries over. A test signs in to get a WireClient and hands it to Batch or Steal, which send one
 * request and read its answer. The answers are then compared with what server.Friends and
 * server.Warehouse hold.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>Stranger batches and stealing over the wire.</summary>
public sealed class StrangersTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    private readonly GameServer server;

    /// <summary>
    /// Start runs here, before any test body, because SignIn connects to server.Port.
    /// </summary>
    public StrangersTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock, GrowthScale = 10 });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    private int Seed(int i) => server.Friends.Uid(FriendsControls.Seed(i));

    private static async Task<scGetStranger> Batch(WireClient client)
    {
        client.Send(EMProtoID.GetStranger, new csGetStranger());
        return await client.ReadAsync(EMProtoID.GetStranger, scGetStranger.Parser);
    }

    private static async Task<scVegeteal> Steal(WireClient client, int uid)
    {
        client.Send(EMProtoID.Vegeteal, new csVegeteal { TargetUid = uid });
        return await client.ReadAsync(EMProtoID.Vegeteal, scVegeteal.Parser);
    }

    [Fact]
    public async Task Batches_hold_up_to_four_players_neither_oneself_nor_friends_and_change_while_there_are_more()
    {
        using var client = await SignIn("o-batch");
        var first = await Batch(client);
        var second = await Batch(client);

        Assert.Equal(EMRes.Succsess, first.Res);
        Assert.Equal(4, first.Stranger.Count);
        int[] everyone = [.. first.Stranger.Concat(second.Stranger).Select(s => s.UId).Distinct()];
        // Four players in the first batch and six distinct ones over both mean that the second
        // brought at least two new ones.
        Assert.Equal(6, everyone.Length);
        Assert.DoesNotContain(server.Friends.Uid("o-batch"), everyone);
        Assert.DoesNotContain(Seed(0), everyone);
        Assert.DoesNotContain(Seed(1), everyone);
        Assert.Equal(second.Stranger.Select(s => s.UId), server.Friends.LastBatch("o-batch"));
    }

    [Fact]
    public async Task With_nobody_left_the_batch_fails()
    {
        using var client = await SignIn("o-alone");
        // Starts at 2 because seeds 0 and 1 stay out of a new account's batches anyway, as the
        // batch test shows; befriending the rest leaves no candidate.
        for (int i = 2; i < CommunityRules.Seeds.Count; i++)
        {
            server.Friends.Befriend("o-alone", FriendsControls.Seed(i));
        }

        var answer = await Batch(client);
        Assert.Equal((EMRes.Fail, StrangersRules.NoStrangers), (answer.Res, answer.ErroCode));
        Assert.Empty(answer.Stranger);
    }

    [Fact]
    public async Task A_friend_s_ripe_unguarded_plots_give_their_share_once_per_ripening_one_entry_per_kind()
    {
        using var client = await SignIn("o-thief");
        // Read before stealing because a new account already holds some iron; only the gain of 10
        // (50 × 0.2) is checked.
        decimal ironBefore = server.Warehouse.Resource("o-thief", EMSeed.Iron);

        var taken = await Steal(client, Seed(0));
        Assert.Equal(EMRes.Succsess, taken.Res);

        // Cotton 3 h (80) and 12 h (360) in one entry, iron 3 h (50), at the table's 0.2; the dog keeps the gold.
        Assert.Equal([(EMSeed.Cotton, 88d), (EMSeed.Iron, 10d)], taken.Data.Select(d => (d.Type, d.Count)));
        Assert.Equal(ironBefore + 10m, server.Warehouse.Resource("o-thief", EMSeed.Iron));
        Assert.Equal(Seed(0), Assert.Single(server.Friends.Steals("o-thief")).Owner);

        // The clock has not moved and nothing has ripened since the first steal, so the same plots
        // give nothing more.
        var again = await Steal(client, Seed(0));
        Assert.Equal((EMRes.Fail, StrangersRules.NothingToTake), (again.Res, again.ErroCode));

        clock.Advance(TimeSpan.FromSeconds(1));
        server.Friends.Ripen(FriendsControls.Seed(0));
        Assert.Equal(2, (await Steal(client, Seed(0))).Data.Count);
    }

    [Fact]
    public async Task Only_a_friend_or_a_stranger_of_the_last_batch_can_be_robbed()
    {
        using var client = await SignIn("o-reach");
        // Has to come before a batch is asked for: seed 5 could be in one and would then be
        // reachable.
        Assert.Equal(StrangersRules.NotReachable, (await Steal(client, Seed(5))).ErroCode);
        Assert.Equal(StrangersRules.NotReachable, (await Steal(client, server.Friends.Uid("o-reach"))).ErroCode);
        Assert.Equal(StrangersRules.NotReachable, (await Steal(client, 0)).ErroCode);

        var batch = await Batch(client);
        var taken = await Steal(client, batch.Stranger[0].UId);
        Assert.Equal(EMRes.Succsess, taken.Res);
        Assert.Equal(batch.Stranger[0].UId, Assert.Single(server.Friends.Steals("o-reach")).Owner);
    }
}
