using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Obrinax.LoopbackHttp;

/// <summary>The request line of one request: its method, its target as sent, and the target's path decoded, without a query.</summary>
public sealed record HttpRequestHead(string Method, string Target, string Path);

/// <summary>Writes the whole answer to one request onto <paramref name="stream"/>; the connection closes after it.</summary>
public delegate Task HttpResponder(HttpRequestHead request, Stream stream, CancellationToken token);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1. Each connection carries one request and closes after its
/// answer, so an answer may be raw bytes, a stall or a body without end. Requests go to the route of
/// their path, else to the fallback (404 when there is none). Every request with a readable request line
/// is recorded, in the order it came.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, HttpResponder> routes = new(StringComparer.Ordinal);
    private readonly HttpResponder? fallback;
    private readonly Lock gate = new();
    private readonly List<string> requests = [];
    private readonly List<Task> running = [];
    private readonly Task acceptLoop;
    private bool disposed;

    /// <summary>Starts listening on 127.0.0.1; port 0 takes any free port.</summary>
    public LoopbackHttpServer(HttpResponder? fallback = null, int port = 0)
    {
        this.fallback = fallback;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>The base address, without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The decoded paths asked for so far (without a query), in the order they came.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    public string Url(string path) => BaseUrl + path;

    public void ClearRequests()
    {
        lock (gate)
        {
            requests.Clear();
        }
    }

    /// <summary>Answers requests for <paramref name="path"/> with <paramref name="responder"/> from now on.</summary>
    public void Route(string path, HttpResponder responder)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(responder);
        routes[path] = responder;
    }

    /// <summary>Answers requests for <paramref name="path"/> with a stream-only responder from now on.</summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> responder)
    {
        ArgumentNullException.ThrowIfNull(responder);
        Route(path, (_, stream, token) => responder(stream, token));
    }

    /// <summary>Drops every route: requests go to the fallback again.</summary>
    public void ClearRoutes() => routes.Clear();

    /// <summary>A fixed answer with its length declared; <paramref name="headers"/> are sent as given.</summary>
    public void Answer(string path, int status, string reason, byte[] body, params string[] headers)
    {
        ArgumentNullException.ThrowIfNull(body);
        Route(path, (_, s, token) => WriteAsync(s, status, reason, body, [.. headers, "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture)], token));
    }

    /// <summary>Reads the request and never answers until the server stops.</summary>
    public void Stall(string path) => Route(path, (_, _, token) => Task.Delay(Timeout.Infinite, token));

    /// <summary>Sends the head and then nothing more.</summary>
    public void HeadThenStall(string path, params string[] headers) =>
        Route(path, async (_, s, token) =>
        {
            await WriteAsync(s, 200, "OK", [], headers, token).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        });

    /// <summary>A body without a declared length that never ends, until the peer hangs up.</summary>
    public void Endless(string path) =>
        Route(path, async (_, s, token) =>
        {
            await WriteAsync(s, 200, "OK", [], ["Connection: close"], token).ConfigureAwait(false);
            byte[] chunk = new byte[4096];
            while (!token.IsCancellationRequested)
            {
                await s.WriteAsync(chunk, token).ConfigureAwait(false);
            }
        });

    /// <summary>A status line, the headers as given, an empty line and the body.</summary>
    public static async Task WriteAsync(Stream stream, int status, string reason, byte[] body, IEnumerable<string> headers, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        foreach (string h in headers)
        {
            head.Append(h).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
        await stream.WriteAsync(body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>A whole answer: status, <paramref name="extraHeaders"/> (such as a Location), content type, declared length, the body, and the connection's close.</summary>
    public static Task SendAsync(Stream stream, int status, byte[] body, string contentType, CancellationToken token, params IEnumerable<string> extraHeaders)
    {
        ArgumentNullException.ThrowIfNull(body);
        return WriteAsync(stream, status, Reason(status), body,
            [.. extraHeaders, "Content-Type: " + contentType, "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture), "Connection: close"], token);
    }

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Stops listening, ends every answer still running and returns once they have.</summary>
    public void Dispose()
    {
        Task[] open;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(StopWait);
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's stop.
        }

        lock (gate)
        {
            open = [.. running];
        }

        try
        {
            Task.WaitAll(open, StopWait);
        }
        catch (AggregateException)
        {
            // An answer that failed has nobody left to tell.
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        CancellationToken token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            lock (gate)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(Task.Run(() => ServeAsync(client, token), CancellationToken.None));
            }
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                HttpRequestHead? request = await ReadHeadAsync(stream, token).ConfigureAwait(false);
                if (request is null)
                {
                    await SendAsync(stream, 400, [], "text/plain", token).ConfigureAwait(false);
                    return;
                }

                lock (gate)
                {
                    requests.Add(request.Path);
                }

                if (routes.TryGetValue(request.Path, out HttpResponder? responder) || (responder = fallback) is not null)
                {
                    await responder(request, stream, token).ConfigureAwait(false);
                }
                else
                {
                    await SendAsync(stream, 404, [], "text/plain", token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went away or the server stopped.
            }
        }
    }

    // The request line of the head; null when the head is too long, the peer stops first or the line is no request.
    private static async Task<HttpRequestHead?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        byte[] buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                string head = Encoding.Latin1.GetString(buffer, 0, end + 2);
                string[] parts = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length == 3 && parts[2].StartsWith("HTTP/", StringComparison.Ordinal)
                    ? new HttpRequestHead(parts[0], parts[1], DecodePath(parts[1]))
                    : null;
            }
        }

        return null;
    }

    private static string DecodePath(string target)
    {
        int query = target.IndexOfAny(['?', '#']);
        string raw = query < 0 ? target : target[..query];
        try
        {
            return Uri.UnescapeDataString(raw);
        }
        catch (UriFormatException)
        {
            return raw;
        }
    }
}
