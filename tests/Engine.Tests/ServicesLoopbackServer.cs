/*
 * Serves scripted HTTP answers on a loopback port for as long as the instance lives. The
 * constructor starts a loop that accepts connections and gives each its own task, which reads the
 * request path, records it and runs the handler registered for that path. One cancellation source
 * links the parts: Dispose cancels it to end the loop and the handlers that wait or stream.
 * Register a route before asking for it, because the route table is read from those tasks without
 * a lock.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Obrinax.Engine.Tests.Services;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with scripted routes. Each connection serves one request
/// and closes, so a route may write raw bytes, stall or stream without end.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Paths match exactly, including case and any query text.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly Task acceptLoop;

    public LoopbackServer()
    {
        // The listener must be started before its port can be read; until then the endpoint still
        // says 0.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>Request paths in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// A second registration for the same path replaces the first.
    /// </summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> handler) => routes[path] = handler;

    /// <summary>
    /// Adds the body's length after the given headers, so the client knows where the answer ends;
    /// an empty body gives "Content-Length: 0".
    /// </summary>
    public void Answer(string path, int status, string reason, byte[] body, params string[] headers) =>
        Route(path, (s, ct) => WriteAsync(s, Head(status, reason, headers.Append("Content-Length: " + body.Length)), body, ct));

    /// <summary>Reads the request and never answers until the server stops.</summary>
    public void Stall(string path) => Route(path, (_, ct) => Task.Delay(Timeout.Infinite, ct));

    /// <summary>Sends the head and then nothing more.</summary>
    public void HeadThenStall(string path, params string[] headers) =>
        Route(path, async (s, ct) =>
        {
            await WriteAsync(s, Head(200, "OK", headers), [], ct);
            await Task.Delay(Timeout.Infinite, ct);
        });

    /// <summary>A body without a declared length that never ends, until the peer hangs up.</summary>
    public void Endless(string path) =>
        Route(path, async (s, ct) =>
        {
            // Without a length the client can only take the body as lasting until the connection
            // closes.
            await WriteAsync(s, Head(200, "OK", ["Connection: close"]), [], ct);
            byte[] chunk = new byte[4096];
            while (!ct.IsCancellationRequested)
            {
                // Once the peer has gone, a write fails and the exception ends the loop;
                // ServeAsync catches it.
                await s.WriteAsync(chunk, ct);
            }
        });

    public void Dispose()
    {
        // Cancelling first releases stalled handlers, without which the wait below would use up
        // its five seconds. The source is disposed last, since the tasks still use its token.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private static string Head(int status, string reason, IEnumerable<string> headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        foreach (string h in headers)
        {
            sb.Append(h).Append("\r\n");
        }

        // The empty line ends the head, even when there are no headers.
        return sb.Append("\r\n").ToString();
    }

    private static async Task WriteAsync(Stream s, string head, byte[] body, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
        await s.FlushAsync(ct);
    }

    private async Task AcceptAsync()
    {
        var running = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                // Each client runs on its own task, so a stalled one does not keep the next from
                // being accepted.
                running.Add(Task.Run(() => ServeAsync(client)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        // The loop ends only after its connections have, so waiting for it in Dispose covers them
        // too.
        await Task.WhenAll(running);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? path = await ReadRequestPathAsync(stream, stop.Token);
                if (path is null)
                {
                    // Without a usable request line the connection is closed unanswered and
                    // nothing is recorded.
                    return;
                }

                // Recorded before the handler runs, so requests that stall or match no route are
                // listed as well.
                Requests.Enqueue(path);
                if (routes.TryGetValue(path, out var handler))
                {
                    await handler(stream, stop.Token);
                }
                else
                {
                    await WriteAsync(stream, Head(404, "Not Found", ["Content-Length: 0"]), [], stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up or the server stopped.
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        // Reads one byte at a time to stop exactly at the empty line, and gives up with null after
        // 16384 bytes or when the peer closes early.
        while (head.Count < 16384)
        {
            if (await stream.ReadAsync(one, ct) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                // "GET /hello HTTP/1.1" splits at the spaces into three parts, and the second,
                // "/hello", is the path.
                string firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
                string[] parts = firstLine.Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }

        return null;
    }
}
