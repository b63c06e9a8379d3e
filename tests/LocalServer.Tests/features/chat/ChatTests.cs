/*
 * Covers private chat between signed-in clients and the players the server seeds as friends or
 * strangers. A line travels from the sender's request to a push on both connections and then to
 * the sender's answer, while the server keeps it in the chat log. Refused lines get a failing
 * answer with a reason and leave the log empty. Each test case runs on its own server, so
 * friendships and logs start fresh.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>Private chat over the wire: a line to a friend reaches both players.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly GameServer server;

    public ChatTests()
    {
        server = new GameServer(new GameServerOptions { Clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch) });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    [Fact]
    public async Task A_line_to_a_friend_is_pushed_to_both_players_and_answered_with_success()
    {
        using var a = await SignIn("o-chat-a");
        using var b = await SignIn("o-chat-b");
        // Two fresh accounts are not friends of each other, and without this step the line would
        // be refused as one to a stranger.
        server.Friends.Befriend("o-chat-a", "o-chat-b");

        a.Send(EMProtoID.PrivateChat, new csPrivateChat { TargetUid = server.Friends.Uid("o-chat-b"), Msg = "你好🌾" });
        // The sender gets its own copy of the push ahead of the answer to its request, so the
        // reads follow that order.
        var back = await a.ReadAsync(EMProtoID.PushPrivateChat, Push_privateChat.Parser);
        var there = await b.ReadAsync(EMProtoID.PushPrivateChat, Push_privateChat.Parser);
        Assert.Equal(EMRes.Succsess, (await a.ReadAsync(EMProtoID.PrivateChat, scPrivateChat.Parser)).Res);

        Assert.Equal(back, there);
        Assert.Equal((server.Friends.Uid("o-chat-a"), server.Friends.Uid("o-chat-b"), "你好🌾"), (back.SenderData.UId, back.ReceiveData.UId, back.Msg));
        Assert.Equal("你好🌾", Assert.Single(server.Chat.Lines("o-chat-a")).Msg);
    }

    /// <summary>
    /// Targets are functions because this static data is built before a test instance and its
    /// server exist, and uids can only be looked up on that server. Seed 5 is no friend of a new
    /// account, while seed 0 is, so the last case fails for its empty text alone.
    /// </summary>
    public static TheoryData<string, Func<ChatTests, int>, string, string> Refused => new()
    {
        { "a stranger", t => t.server.Friends.Uid(FriendsControls.Seed(5)), "hi", ChatRules.NotAFriend },
        { "nobody", _ => 424242, "hi", ChatRules.NotAFriend },
        { "an empty line", t => t.server.Friends.Uid(FriendsControls.Seed(0)), "", ChatRules.Empty },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_line_to_anyone_but_a_friend_or_an_empty_one_fails_with_a_text(string why, Func<ChatTests, int> target, string msg, string text)
    {
        using var a = await SignIn("o-chat-x");
        a.Send(EMProtoID.PrivateChat, new csPrivateChat { TargetUid = target(this), Msg = msg });
        var answer = await a.ReadAsync(EMProtoID.PrivateChat, scPrivateChat.Parser);
        Assert.Equal((EMRes.Fail, text), (answer.Res, answer.ErroCode));
        Assert.Empty(server.Chat.Lines("o-chat-x"));
        // The case name only labels the test run; the discard marks the parameter as used.
        _ = why;
    }

    [Fact]
    public async Task A_seeded_friend_writing_reaches_the_signed_in_player()
    {
        using var a = await SignIn("o-chat-r");
        Assert.Equal(1, server.Chat.Write(FriendsControls.Seed(0), "o-chat-r", "来偷菜呀"));
        var push = await a.ReadAsync(EMProtoID.PushPrivateChat, Push_privateChat.Parser);
        Assert.Equal((server.Friends.Uid(FriendsControls.Seed(0)), "来偷菜呀"), (push.SenderData.UId, push.Msg));
        // Seed 5 is not a friend, so the control returns -1 where the friend's line above returned
        // 1.
        Assert.Equal(-1, server.Chat.Write(FriendsControls.Seed(5), "o-chat-r", "x"));
    }
}
