/*
 * Follows friendships from the seeded start through asking, agreeing, ignoring and deleting.
 * Actions are sent by signed-in clients, and the outcome is checked in the answer, in pushes to
 * the other player and in the server's own lists for both sides. Friendship has to appear and
 * vanish on both sides together, while a request sits only with the player who was asked. Seeded
 * players stand in for people who are offline, and each test case has a server of its own.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>Friendship over the wire: the seeded start, the two lists, asking, agreeing, ignoring and deleting.</summary>
public sealed class FriendsTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    private readonly GameServer server;

    public FriendsTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock, GrowthScale = 10 });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    /// <summary>
    /// Turns a seed's position into the uid used on the wire. Server controls take the seed's id
    /// string instead, so tests use both forms for the same player.
    /// </summary>
    private int Seed(int i) => server.Friends.Uid(FriendsControls.Seed(i));

    [Fact]
    public async Task A_new_account_lists_two_friends_and_one_request_whose_uids_and_public_ids_differ()
    {
        using var client = await SignIn("o-start");
        client.Send(EMProtoID.FriendList, new csFriendList());
        var friends = await client.ReadAsync(EMProtoID.FriendList, scFriendList.Parser);
        client.Send(EMProtoID.ApplyForList, new csApplyForList());
        var requests = await client.ReadAsync(EMProtoID.ApplyForList, scApplyForList.Parser);

        Assert.Equal(EMRes.Succsess, friends.Res);
        // The expected order is fixed, as the comparison is by position: seeds 0 and 1 are
        // friends, and seed 2 has a request waiting.
        Assert.Equal([Seed(0), Seed(1)], friends.List.Select(f => f.UId));
        Assert.Equal(["青禾", "麦穗儿"], friends.List.Select(f => f.NickName));
        // The public id must not simply be the uid written as text, so the two cannot be mixed up
        // unnoticed.
        Assert.All(friends.List, f => Assert.NotEqual(f.UId.ToString(System.Globalization.CultureInfo.InvariantCulture), f.UuId));
        Assert.All(friends.List, f => Assert.NotEmpty(f.UuId));
        Assert.Equal([Seed(2)], requests.List.Select(f => f.UId));
        // Looks from the other side: the seeded friend lists the new account as well.
        Assert.Contains(server.Friends.Uid("o-start"), server.Friends.Friends(FriendsControls.Seed(0)));
    }

    /// <summary>
    /// Targets are functions since uids exist only once a test has its server, and the one for
    /// oneself needs the account that the test signs in. The flag tells whether the request is
    /// accepted.
    /// </summary>
    public static TheoryData<string, Func<FriendsTests, int>, bool> Asks => new()
    {
        { "a stranger", t => t.Seed(5), true },
        { "oneself", t => t.server.Friends.Uid("o-ask"), false },
        { "a friend", t => t.Seed(0), false },
        { "nobody", _ => 999_999, false },
        { "zero", _ => 0, false },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public async Task A_request_goes_only_to_another_player_not_a_friend_and_only_once(string why, Func<FriendsTests, int> target, bool filed)
    {
        using var client = await SignIn("o-ask");
        int uid = target(this);
        client.Send(EMProtoID.FriendAdd, new csFriendAdd { TargetUid = uid });
        var answer = await client.ReadAsync(EMProtoID.FriendAdd, scFriendAdd.Parser);
        Assert.Equal(filed ? EMRes.Succsess : EMRes.Fail, answer.Res);
        // A reason text goes with a refusal and is absent on success, so its emptiness must agree
        // with the flag.
        Assert.Equal(filed, answer.ErroCode.Length == 0);
        // These follow-up checks look into the box of seed 5, the one accepted target; another
        // accepted case would need its own player here.
        if (filed)
        {
            Assert.Contains(server.Friends.Uid("o-ask"), server.Friends.Requests(FriendsControls.Seed(5)));
            client.Send(EMProtoID.FriendAdd, new csFriendAdd { TargetUid = uid });
            var twice = await client.ReadAsync(EMProtoID.FriendAdd, scFriendAdd.Parser);
            Assert.Equal((EMRes.Fail, FriendsRules.AlreadyAsked), (twice.Res, twice.ErroCode));
            // Counts how often the asker appears, not the size of the box, so the repeated request
            // must not have added a second entry.
            Assert.Single(server.Friends.Requests(FriendsControls.Seed(5)), server.Friends.Uid("o-ask"));
        }

        _ = why;
    }

    [Fact]
    public async Task A_request_reaches_a_signed_in_target_as_a_push_and_agreeing_makes_both_friends()
    {
        using var asker = await SignIn("o-a");
        using var target = await SignIn("o-b");
        asker.Send(EMProtoID.FriendAdd, new csFriendAdd { TargetUid = server.Friends.Uid("o-b") });
        // The push carries the asker's details, not the target's, and that uid is what the target
        // sends back to agree.
        var push = await target.ReadAsync(EMProtoID.PushAddFriend, Push_AddFriend.Parser);
        Assert.Equal((server.Friends.Uid("o-a"), server.Friends.Uuid("o-a")), (push.Data.UId, push.Data.UuId));

        target.Send(EMProtoID.FriendAgree, new csFriendAgree { TargetUid = server.Friends.Uid("o-a") });
        var agreed = await target.ReadAsync(EMProtoID.FriendAgree, scFriendAgree.Parser);
        Assert.Equal((EMRes.Succsess, server.Friends.Uid("o-a")), (agreed.Res, agreed.Data.UId));
        // One agreement is enough for both lists, though the asker sends nothing more.
        Assert.Contains(server.Friends.Uid("o-a"), server.Friends.Friends("o-b"));
        Assert.Contains(server.Friends.Uid("o-b"), server.Friends.Friends("o-a"));
        Assert.DoesNotContain(server.Friends.Uid("o-a"), server.Friends.Requests("o-b"));

        // The request was used up by the first agreement, so agreeing again finds nothing and
        // fails.
        target.Send(EMProtoID.FriendAgree, new csFriendAgree { TargetUid = server.Friends.Uid("o-a") });
        Assert.Equal(EMRes.Fail, (await target.ReadAsync(EMProtoID.FriendAgree, scFriendAgree.Parser)).Res);
    }

    [Fact]
    public async Task Ignoring_drops_the_request_and_deleting_ends_the_friendship_on_both_sides_once()
    {
        using var client = await SignIn("o-del");
        // Uses the request from seed 2 that a new account starts with; it is the only one, so the
        // box is empty afterwards.
        client.Send(EMProtoID.FriendIgnore, new csFriendIgnore { TargetUid = Seed(2) });
        Assert.Equal(EMRes.Succsess, (await client.ReadAsync(EMProtoID.FriendIgnore, scFriendIgnore.Parser)).Res);
        Assert.Empty(server.Friends.Requests("o-del"));

        client.Send(EMProtoID.DeleteFriend, new csDeleteFriend { TargetUid = Seed(1) });
        Assert.Equal(EMRes.Succsess, (await client.ReadAsync(EMProtoID.DeleteFriend, scDeleteFriend.Parser)).Res);
        // Of the two starting friends, seed 0 remains, and seed 1 has lost this account from its
        // own list too.
        Assert.Equal([Seed(0)], server.Friends.Friends("o-del"));
        Assert.DoesNotContain(server.Friends.Uid("o-del"), server.Friends.Friends(FriendsControls.Seed(1)));

        // Repeats the same deletion to show that it is refused with a reason once the friendship
        // is gone.
        client.Send(EMProtoID.DeleteFriend, new csDeleteFriend { TargetUid = Seed(1) });
        var again = await client.ReadAsync(EMProtoID.DeleteFriend, scDeleteFriend.Parser);
        Assert.Equal((EMRes.Fail, FriendsRules.NotAFriend), (again.Res, again.ErroCode));
    }

    [Fact]
    public async Task A_seeded_player_asking_reaches_the_signed_in_player()
    {
        using var client = await SignIn("o-pushed");
        // The control acts for a seeded player who has no connection. It returns 1 here with the
        // target signed in, and the push arrives on that client.
        Assert.Equal(1, server.Friends.Ask(FriendsControls.Seed(6), "o-pushed"));
        var push = await client.ReadAsync(EMProtoID.PushAddFriend, Push_AddFriend.Parser);
        Assert.Equal(("柳岸", Seed(6)), (push.Data.NickName, push.Data.UId));
        // The new request is placed after the one the account started with.
        Assert.Equal([Seed(2), Seed(6)], server.Friends.Requests("o-pushed"));
        // Asking twice is refused for the control as it is over the wire, here as -1.
        Assert.Equal(-1, server.Friends.Ask(FriendsControls.Seed(6), "o-pushed"));
    }
}
