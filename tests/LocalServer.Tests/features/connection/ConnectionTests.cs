/*
 * Checks the two requests that work without signing in: the heartbeat, which is a bare byte
 * outside the message format, and the server time. The time test runs the server on a fake clock,
 * so the expected milliseconds are exact and moving the clock must show in the next answer.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>Heartbeat and server time over the wire.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// The 123 ms are deliberate in effect: an answer cut to whole seconds would not match.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2024, 6, 1, 12, 0, 0, 123, TimeSpan.Zero);

    [Fact]
    public async Task Heartbeat_is_answered_with_the_one_zero_byte()
    {
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);

        client.SendRaw([0x00]);

        Assert.Equal(new byte[] { 0x00 }, await client.ReadBytesAsync(1));
    }

    [Fact]
    public async Task Server_time_follows_the_injected_clock()
    {
        var clock = new FakeTimeProvider(Noon);
        using var server = TestServer.Start(clock);
        using var client = await WireClient.ConnectAsync(server.Port);

        client.Send(EMProtoID.ServerData, new csSData());
        var first = await client.ReadAsync(EMProtoID.ServerData, scSData.Parser);
        clock.Advance(TimeSpan.FromHours(3));
        // Asks again on the same connection, so a time fixed at connect or start would fail here.
        client.Send(EMProtoID.ServerData, new csSData());
        var second = await client.ReadAsync(EMProtoID.ServerData, scSData.Parser);

        Assert.Equal(EMRes.Succsess, first.Res);
        Assert.Equal(Noon.ToUnixTimeMilliseconds(), first.STimeMS);
        Assert.Equal(Noon.AddHours(3).ToUnixTimeMilliseconds(), second.STimeMS);
    }
}
