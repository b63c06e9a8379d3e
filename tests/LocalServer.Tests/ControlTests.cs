/*
 * Exercises the controls a test has over the running server: raw bytes, pushes, silence, refused
 * connections, stalled reading, closing and the record of received envelopes. Tests connect real
 * TCP clients and compare what the server recorded with what the clients read. A connect can
 * return before the server has a session for it, so tests wait for the session number before they
 * act on it. Sessions are numbered from 1 in the order the server takes them in. Where a test must
 * show that nothing was sent, it sends a later frame and checks that this one arrives first.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Obrinax.Protocol;

namespace Obrinax.LocalServer.Tests;

public class ControlTests
{
    /// <summary>
    /// The nickname alone is 60 characters of three UTF-8 bytes, 180 in all, so the body is longer
    /// than 127 and its varint length takes two bytes. That is what makes a cut after byte 1 fall
    /// inside the prefix, and a cut after byte 40 inside the body; a shorter name could move both.
    /// </summary>
    private static readonly byte[] LoginFrame = Framing.ToFrame(EMProtoID.Login, new scLogin
    {
        Res = EMRes.Succsess, HeartTime = 5000, User = new UserData { UId = 7, NickName = new string('农', 60) },
    });

    /// <summary>
    /// A body of just over 300,000 bytes needs a three-byte length prefix, so the cut at 3 sends
    /// the prefix alone and the whole body after it.
    /// </summary>
    private static readonly byte[] BigFrame = Framing.ToFrame(new Message
    {
        PId = EMProtoID.GetMessages, DataContent = ByteString.CopyFrom(new byte[300_000]),
    });

    // Each case is written in two calls, the client reading the first part before the second is sent.
    public static TheoryData<string, byte[], byte[]> RawCases => new()
    {
        { "split inside the length prefix", LoginFrame[..1], LoginFrame[1..] },
        { "split inside the body", LoginFrame[..40], LoginFrame[40..] },
        { "several frames in one write", [.. Framing.ToFrame(EMProtoID.Heart, new scHeart()), .. LoginFrame, 0x02, 0x08, 0x04], [0x00] },
        { "a frame larger than the read buffer", BigFrame[..3], BigFrame[3..] },
        { "garbage", [0xFF, 0x13, 0x37], [0x42] },
        { "oversized length prefix", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0x01] },
        { "unknown id", Framing.ToFrame(new Message { PId = (EMProtoID)200, DataContent = ByteString.CopyFromUtf8("?") }), [] },
    };

    [Theory]
    [MemberData(nameof(RawCases))]
    public async Task Raw_bytes_arrive_exactly_as_sent(string name, byte[] first, byte[] second)
    {
        // The name only labels the case in the test results; discarding it marks the parameter as
        // used.
        _ = name;
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);
        var session = await server.WaitForSessionAsync(1, WireClient.Patience);

        Assert.True(session.SendRaw(first));
        Assert.Equal(first, await client.ReadBytesAsync(first.Length));
        // The last case has an empty second part: SendRaw must still return true, and reading zero
        // bytes needs nothing more from the stream.
        Assert.True(session.SendRaw(second));
        Assert.Equal(second, await client.ReadBytesAsync(second.Length));
    }

    [Fact]
    public async Task Push_reaches_one_session_or_all()
    {
        using var server = TestServer.Start();
        using var a = await WireClient.ConnectAsync(server.Port);
        using var b = await WireClient.ConnectAsync(server.Port);
        var sessionA = await server.WaitForSessionAsync(1, WireClient.Patience);
        // Without this wait the push to all could run while the second client has no session yet,
        // and would then count 1 instead of 2.
        await server.WaitForSessionAsync(2, WireClient.Patience);

        Assert.True(sessionA.Send(EMProtoID.PushPower, new Push_Power { Power = 9, PowerTop = 10 }));
        // Push returns the number of sessions it reached. Client a got its own push first, so it
        // must read PushPower before PushIngot.
        Assert.Equal(2, server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "12.5" }));

        Assert.Equal(9, (await a.ReadAsync(EMProtoID.PushPower, Push_Power.Parser)).Power);
        Assert.Equal("12.5", (await a.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser)).Ingot);
        Assert.Equal("12.5", (await b.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser)).Ingot);
    }

    [Fact]
    public async Task Silent_server_records_but_answers_nothing_until_it_speaks_again()
    {
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);
        server.Silent = true;

        client.Send(EMProtoID.Heart, new csHeart());
        client.Send(EMProtoID.ServerData, new csSData());
        // Both requests travel on one connection, so once the later one is recorded the heartbeat
        // has been read as well.
        await server.WaitForAsync(EMProtoID.ServerData, WireClient.Patience);
        // Silence holds back answers, not pushes. This one being the first frame read shows that
        // neither request was answered.
        server.Push(EMProtoID.PushIngot, new Push_ingot());
        Assert.Equal(EMProtoID.PushIngot, (await client.ReadAsync()).PId);

        server.Silent = false;
        client.Send(EMProtoID.ServerData, new csSData());
        Assert.Equal(EMRes.Succsess, (await client.ReadAsync(EMProtoID.ServerData, scSData.Parser)).Res);
    }

    [Fact]
    public async Task Every_envelope_is_recorded_with_session_id_payload_and_time()
    {
        // This clock moves only when the test advances it, so the recorded times can be compared
        // exactly.
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        using var server = TestServer.Start(clock);
        using var a = await WireClient.ConnectAsync(server.Port);
        using var b = await WireClient.ConnectAsync(server.Port);
        await server.WaitForSessionAsync(2, WireClient.Patience);

        a.Send(EMProtoID.Heart, new csHeart());
        // Each request must be recorded before the clock moves on, or it could get a later time.
        // The wait also fixes the order between the two clients, whose connections are otherwise
        // independent.
        await server.WaitForAsync(EMProtoID.Heart, WireClient.Patience);
        clock.Advance(TimeSpan.FromSeconds(5));
        b.Send(EMProtoID.Reconnect, new csReconnect { OpenId = "o-1" });
        await server.WaitForAsync(EMProtoID.Reconnect, WireClient.Patience);
        clock.Advance(TimeSpan.FromSeconds(5));
        a.Send(EMProtoID.Heart, new csHeart());
        // The first heartbeat is still on record and would satisfy a plain wait, so this one asks
        // for the second match.
        var second = await server.WaitForAsync(EMProtoID.Heart, WireClient.Patience, nth: 2);

        var t0 = new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero);
        // The fields are the place in the record, the session, the id, the payload and the time. A
        // csHeart with no fields set encodes to zero bytes, hence the empty payload.
        Assert.Equal(
            [
                new ReceivedEnvelope(0, 1, EMProtoID.Heart, ByteString.Empty, t0),
                new ReceivedEnvelope(1, 2, EMProtoID.Reconnect, new csReconnect { OpenId = "o-1" }.ToByteString(), t0.AddSeconds(5)),
                new ReceivedEnvelope(2, 1, EMProtoID.Heart, ByteString.Empty, t0.AddSeconds(10)),
            ],
            server.Received);
        Assert.Equal(2, second.Index);
        // A wait can be met by an envelope already on record. The time condition rules out entry
        // 0, also from session 1 but stamped exactly t0, which leaves entry 2.
        Assert.Equal(second, await server.WaitForAsync(e => e.Session == 1 && e.Time > t0, WireClient.Patience));
    }

    [Fact]
    public async Task Waiting_for_an_envelope_that_never_comes_times_out()
    {
        using var server = TestServer.Start();

        // A zero limit makes the wait fail without spending real time on it.
        await Assert.ThrowsAsync<TimeoutException>(() => server.WaitForAsync(EMProtoID.Login, TimeSpan.Zero));
        await Assert.ThrowsAsync<TimeoutException>(() => server.WaitForSessionAsync(1, TimeSpan.Zero));
    }

    [Fact]
    public async Task Close_mid_frame_delivers_the_part_then_the_end_of_the_stream()
    {
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);
        var session = await server.WaitForSessionAsync(1, WireClient.Patience);

        // The frame is over 180 bytes long, so 25 bytes cover the prefix and only part of the
        // body.
        session.CloseAfter(LoginFrame.AsSpan(0, 25));

        Assert.Equal(LoginFrame[..25], await client.ReadToEndAsync());
        await session.Closed.WaitAsync(WireClient.Patience);
        Assert.False(session.IsOpen);
        // Sending on a closed session reports false and does not throw, so callers have to look at
        // the result.
        Assert.False(session.Send(EMProtoID.Heart, new scHeart()));
    }

    [Fact]
    public async Task Refused_connections_fail_until_the_same_port_accepts_again()
    {
        using var server = TestServer.Start();
        var port = server.Port;
        using (var first = await WireClient.ConnectAsync(port))
        {
            // The server closes first, so its side of this connection lingers on the port. A connect
            // returns before the server has taken the session in: there is nothing to close until it has.
            await server.WaitForSessionAsync(1, WireClient.Patience);
            server.CloseSessions();
            await first.ReadToEndAsync();
        }

        using var kept = await WireClient.ConnectAsync(port);
        await server.WaitForSessionAsync(2, WireClient.Patience);
        server.RefuseConnections();

        var refused = await Assert.ThrowsAsync<SocketException>(() => WireClient.ConnectAsync(port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // Refusing affects new connections only: a session open before the call still gets its
        // answers.
        kept.Send(EMProtoID.Heart, new csHeart());
        Assert.Equal(EMProtoID.Heart, (await kept.ReadAsync()).PId);

        server.AcceptConnections();
        using var again = await WireClient.ConnectAsync(port);
        again.Send(EMProtoID.ServerData, new csSData());
        Assert.Equal(EMRes.Succsess, (await again.ReadAsync(EMProtoID.ServerData, scSData.Parser)).Res);
        Assert.Equal(port, server.Port);
    }

    [Fact]
    public async Task Stalled_reading_holds_requests_back_and_loses_none()
    {
        using var server = TestServer.Start();
        using var client = await WireClient.ConnectAsync(server.Port);
        var session = await server.WaitForSessionAsync(1, WireClient.Patience);
        // One round first, so the stall meets a read already waiting on an idle connection.
        client.Send(EMProtoID.Heart, new csHeart());
        await client.ReadAsync();
        server.StallReading();

        client.Send(EMProtoID.ServerData, new csSData());
        // The stall stops reading, not writing, so this push goes out while the request sent
        // before it still waits.
        session.Send(EMProtoID.PushIngot, new Push_ingot());
        var filler = Framing.ToFrame(new Message { PId = EMProtoID.Like, DataContent = ByteString.CopyFrom(new byte[60_000]) });
        // With nobody reading, the buffers between client and server fill up until a write would
        // block; reaching that point is the evidence that the server has stopped reading.
        var (whole, rest) = FillUntilBlocked(client.Socket, filler);
        Assert.DoesNotContain(server.Received, e => e.Id == EMProtoID.ServerData);

        server.ResumeReading();
        // The block can fall in the middle of a frame. Its remainder has to go out before anything
        // else, or the server would take the next request for part of that frame's body.
        client.SendRaw(rest);
        client.Send(EMProtoID.GetGuide, new csGetGuide());
        // GetGuide is the last frame on the connection, so once it is recorded the frames before
        // it have been read too and can be counted.
        await server.WaitForAsync(EMProtoID.GetGuide, WireClient.Patience);

        // The push written while stalled comes before the answer to the request sent before it.
        Assert.Equal(EMProtoID.PushIngot, (await client.ReadAsync()).PId);
        Assert.Equal(EMProtoID.ServerData, (await client.ReadAsync()).PId);
        // The remainder completes one more frame: with 3 whole frames written and a fourth cut
        // off, 4 must be on record.
        Assert.Equal(whole + (rest.Length > 0 ? 1 : 0), server.Received.Count(e => e.Id == EMProtoID.Like));
    }

    /// <summary>
    /// Three ways to break the framing. Six FF bytes are a varint that does not end within the five
    /// bytes a 32-bit length may take. 81 80 80 02 is 1 + 2 * 2,097,152 = 4,194,305, one more than
    /// 4 MiB. The last is an empty frame followed by a two-byte body starting with tag 0, which
    /// protobuf rejects.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF FF FF", "length prefix")]
    [InlineData("81 80 80 02", "longer than the cap")]
    [InlineData("00 02 00 00", "does not decode")]
    public async Task A_client_that_sends_garbage_is_closed_and_logged_and_others_go_on(string hex, string logged)
    {
        var log = new ConcurrentQueue<string>();
        using var server = TestServer.Start(log: log);
        using var bad = await WireClient.ConnectAsync(server.Port);
        var session = await server.WaitForSessionAsync(1, WireClient.Patience);

        bad.SendRaw(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
        await bad.ReadToEndAsync();
        await session.Closed.WaitAsync(WireClient.Patience);

        Assert.Contains(log, line => line.StartsWith("session 1: protocol error", StringComparison.Ordinal) && line.Contains(logged, StringComparison.Ordinal));
        // A new client is served after the failure, so the error ended one session and not the
        // server.
        using var good = await WireClient.ConnectAsync(server.Port);
        good.Send(EMProtoID.Heart, new csHeart());
        Assert.Equal(EMProtoID.Heart, (await good.ReadAsync()).PId);
    }

    [Fact]
    public async Task Stop_ends_every_session_and_refuses_new_clients()
    {
        var server = TestServer.Start();
        using var a = await WireClient.ConnectAsync(server.Port);
        using var b = await WireClient.ConnectAsync(server.Port);
        await server.WaitForSessionAsync(2, WireClient.Patience);
        // Reading is stalled on purpose: disposing must also end sessions that are being held
        // back.
        server.StallReading();
        // Left pending until the server is disposed, which must end the wait with
        // ObjectDisposedException and not leave it to time out.
        var waiting = server.WaitForAsync(EMProtoID.Login, WireClient.Patience);

        server.Dispose();

        await a.ReadToEndAsync();
        await b.ReadToEndAsync();
        Assert.All(server.Sessions, s => Assert.True(s.Closed.IsCompleted));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => waiting);
        await Assert.ThrowsAsync<SocketException>(() => WireClient.ConnectAsync(server.Port));
        // A second Dispose must do nothing and not throw.
        server.Dispose();
    }

    // Writes the frame again and again without blocking until the connection takes no more.
    // Returns how many whole frames went out and the unsent rest of the last one.
    private static (int Whole, byte[] Unsent) FillUntilBlocked(Socket socket, byte[] frame)
    {
        // A server that kept reading would never let the socket block, so the loop gives up and
        // fails the test at 512 MiB.
        const long Bound = 512L * 1024 * 1024;
        // In non-blocking mode a full connection shows up as WouldBlock; a blocking send would
        // wait here for as long as the server is stalled.
        socket.Blocking = false;
        try
        {
            long written = 0;
            var whole = 0;
            var offset = 0;
            while (true)
            {
                var n = socket.Send(frame, offset, frame.Length - offset, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    // A finished frame resets offset to 0, so the slice is never empty here: it is
                    // the tail of a cut frame, or a whole frame if the block came between two.
                    return (whole, frame[offset..]);
                }

                Assert.Equal(SocketError.Success, error);
                written += n;
                Assert.True(written < Bound, "the server went on reading while stalled");
                // A send may take only part of the frame, so the next one goes on from where it
                // stopped.
                offset += n;
                if (offset == frame.Length)
                {
                    whole++;
                    offset = 0;
                }
            }
        }
        finally
        {
            // The client's stream writes through this same socket and expects it to block, so the
            // mode is restored even when an assertion fails.
            socket.Blocking = true;
        }
    }
}
