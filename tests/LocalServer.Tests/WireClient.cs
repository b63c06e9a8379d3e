/*
 * Provides the client and the server setup that the tests share. WireClient writes framed messages
 * to a TCP connection; on the way back, bytes go through the cutter, which turns them into
 * messages, and these wait in a queue until a test reads them. ReadBytesAsync and ReadToEndAsync
 * bypass that path and return raw bytes. TestServer starts a server whose clock stands still
 * unless a test moves it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Obrinax.Protocol;

namespace Obrinax.LocalServer.Tests;

/// <summary>A bare client over real TCP speaking the game's framing, with a bound on every wait.</summary>
internal sealed class WireClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly FrameWriter writer = new();
    private readonly FrameCutter cutter = new();
    /// <summary>
    /// One read from the stream can complete several frames; the extra ones stay here for the next
    /// calls.
    /// </summary>
    private readonly Queue<Message> frames = new();
    private readonly List<Message> cut = [];
    private readonly byte[] buffer = new byte[4096];

    private WireClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    public Socket Socket => tcp.Client;

    public static async Task<WireClient> ConnectAsync(int port)
    {
        // NoDelay sends small frames at once, without waiting to merge them with later ones.
        var tcp = new TcpClient { NoDelay = true };
        using var cts = new CancellationTokenSource(Patience);
        await tcp.ConnectAsync(IPAddress.Loopback, port, cts.Token);
        return new WireClient(tcp);
    }

    /// <summary>Connects and signs in with the WeChat open id, as a player's first message does.</summary>
    public static async Task<WireClient> SignInAsync(int port, string openId) => (await SignInWithAnswerAsync(port, openId)).Client;

    /// <summary>
    /// The client is returned open and the caller must dispose it. The answer is already consumed,
    /// so the next read gives the frame after it.
    /// </summary>
    public static async Task<(WireClient Client, scLogin Answer)> SignInWithAnswerAsync(int port, string openId)
    {
        var client = await ConnectAsync(port);
        client.Send(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = openId } });
        return (client, await client.ReadAsync(EMProtoID.Login, scLogin.Parser));
    }

    public void Send(EMProtoID id, IMessage message) => stream.Write(writer.Frame(id, message).Span);

    public void SendRaw(byte[] bytes) => stream.Write(bytes);

    public async Task<Message> ReadAsync()
    {
        using var cts = new CancellationTokenSource(Patience);
        // A read may end in the middle of a frame and yield no message, so reading goes on until
        // at least one is complete. The time limit covers the whole loop, not each read.
        while (frames.Count == 0)
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0)
            {
                throw new EndOfStreamException("the server closed the connection");
            }

            cut.Clear();
            // A framing error fails the test with the cutter's own text.
            Assert.True(cutter.Feed(buffer.AsSpan(0, n), cut), cutter.ErrorText);
            cut.ForEach(frames.Enqueue);
        }

        return frames.Dequeue();
    }

    public async Task<T> ReadAsync<T>(EMProtoID id, MessageParser<T> parser)
        where T : IMessage<T>
    {
        var envelope = await ReadAsync();
        // The next frame must have this id: others are not skipped, so tests have to read frames
        // in the order they were sent.
        Assert.Equal(id, envelope.PId);
        return parser.ParseFrom(envelope.DataContent);
    }

    /// <summary>
    /// Reads the stream directly, so bytes that an earlier ReadAsync already took into the cutter
    /// or the queue are not returned here.
    /// </summary>
    public async Task<byte[]> ReadBytesAsync(int count)
    {
        using var cts = new CancellationTokenSource(Patience);
        var bytes = new byte[count];
        await stream.ReadExactlyAsync(bytes, cts.Token);
        return bytes;
    }

    /// <summary>Everything up to the end of the stream, which a reset ends as well.</summary>
    public async Task<byte[]> ReadToEndAsync()
    {
        using var cts = new CancellationTokenSource(Patience);
        using var all = new MemoryStream();
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
            {
                all.Write(buffer, 0, n);
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
        }

        return all.ToArray();
    }

    public void Dispose() => tcp.Dispose();
}

internal static class TestServer
{
    /// <summary>
    /// Without a clock the server gets one fixed at the Unix epoch. The caller owns the started
    /// server and must dispose it.
    /// </summary>
    public static GameServer Start(FakeTimeProvider? clock = null, UserData? player = null, ConcurrentQueue<string>? log = null)
    {
        var server = new GameServer(new GameServerOptions
        {
            Clock = clock ?? new FakeTimeProvider(DateTimeOffset.UnixEpoch),
            Log = log is null ? null : log.Enqueue,
        });
        if (player is not null)
        {
            // Set before Start, so that no client can sign in ahead of it.
            server.Signin.Scripted = player;
        }

        server.Start();
        return server;
    }
}
