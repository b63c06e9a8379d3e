/*
 * Drives one account's message log through a running server and a real client connection, with a
 * fake clock supplying the time. One entry is added directly on the server and one arises from an
 * ingot exchange. Both must come as pushes, then head the list the client fetches, and the unread
 * flag must fall once the client sends its read marker.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

public sealed class MessageLogTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch.AddDays(30));
    private readonly GameServer server;

    public MessageLogTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private Task<WireClient> SignIn(string openId) => WireClient.SignInAsync(server.Port, openId);

    [Fact]
    public async Task The_log_lists_seeded_store_and_added_entries_newest_first_and_each_new_entry_is_pushed()
    {
        const string Id = "o-log";
        using var client = await SignIn(Id);
        // Moving the clock gives the new entry a later time than those made at sign-in, so that
        // newest first has one right order.
        clock.Advance(TimeSpan.FromMinutes(1));
        server.MessageLog.Add(Id, new Messages { MessagesType = Messages.Types.MESSAGES_TYPE.Game, Type = Messages.Types.TYPE.Sub, Time = clock.GetUtcNow().ToUnixTimeMilliseconds(), Number = "3", Ingot = "97" });
        Assert.Equal("3", (await client.ReadAsync(EMProtoID.PushMessages, Push_Messages.Parser)).Messages.Number);

        clock.Advance(TimeSpan.FromMinutes(1));
        client.Send(EMProtoID.ExchangeIngot, new csExchangeIngot { Type = csExchangeIngot.Types.TYPE.Choice, Data = { new Exchange { Type = EMSeed.Cotton, ResourceNum = 10, IngotNum = 1 } } });
        // One exchange yields three frames, read in this order: balance push, answer, log push.
        await client.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser);
        await client.ReadAsync(EMProtoID.ExchangeIngot, scExchangeIngot.Parser);
        Assert.Equal(Messages.Types.MESSAGES_TYPE.Exchange, (await client.ReadAsync(EMProtoID.PushMessages, Push_Messages.Parser)).Messages.MessagesType);
        Assert.True(server.MessageLog.Unread(Id));

        client.Send(EMProtoID.GetMessages, new csGetMessages());
        scGetMessages list = await client.ReadAsync(EMProtoID.GetMessages, scGetMessages.Parser);
        Assert.Equal(EMRes.Succsess, list.Res);
        // The two entries made above plus three the account already had.
        Assert.Equal(5, list.Messages.Count);
        Assert.Equal([Messages.Types.MESSAGES_TYPE.Exchange, Messages.Types.MESSAGES_TYPE.Game], list.Messages.Take(2).Select(m => m.MessagesType));
        Assert.Equal(list.Messages.Select(m => m.Time).OrderDescending(), list.Messages.Select(m => m.Time));

        // The read marker has no answer: the next frame is the answer of the request after it.
        client.Send(EMProtoID.ReadMessages, new csReadMessages());
        client.Send(EMProtoID.GetMessages, new csGetMessages());
        Assert.Equal(EMProtoID.GetMessages, (await client.ReadAsync()).PId);
        // Checked only after a later request was answered; right after sending, the marker might
        // still be under way.
        Assert.False(server.MessageLog.Unread(Id));
    }
}
