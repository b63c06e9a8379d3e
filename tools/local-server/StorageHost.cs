using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Obrinax.LocalServer;

/// <summary>
/// What the storage host sends for one path instead of its file: a status, a body, a wait before the
/// answer. Any part left at its default keeps the ordinary answer.
/// </summary>
public sealed record StorageAnswer
{
    /// <summary>The status sent; 200 by default.</summary>
    public int Status { get; init; } = 200;

    /// <summary>The body sent; null sends the file (or nothing, when there is none).</summary>
    public byte[]? Body { get; init; }

    /// <summary>How long the host waits before it answers.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When set, the host answers only once this task ends (or the host stops), so a test decides the moment.</summary>
    public Task? Hold { get; init; }
}

/// <summary>
/// The stand-in storage host: serves a folder on disk over plain HTTP on 127.0.0.1 (the hot-update tree
/// under "/Asset/" and static pictures), records every request, and lets tests change answers. Only GET
/// is served; paths are kept inside the folder.
/// </summary>
public sealed class StorageHost : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, StorageAnswer> answers = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly List<string> requests = [];
    private readonly string root;
    private readonly Task acceptLoop;

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1; port 0 takes any free port.</summary>
    public StorageHost(string rootFolder, int port = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>The folder served.</summary>
    public string Root => root;

    public int Port { get; }

    /// <summary>The storage base address of this host, without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The paths asked for so far (decoded, without a query), in the order they came.</summary>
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

    public void ClearRequests()
    {
        lock (gate)
        {
            requests.Clear();
        }
    }

    /// <summary>Answers <paramref name="path"/> (as a request names it, e.g. "/Asset/AppVersion.txt") with <paramref name="answer"/> from now on.</summary>
    public void SetAnswer(string path, StorageAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(answer);
        answers[path] = answer;
    }

    /// <summary>Goes back to serving the folder for every path.</summary>
    public void ClearAnswers() => answers.Clear();

    public void Dispose()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's stop.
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

            _ = Task.Run(() => ServeAsync(client, token), CancellationToken.None);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? head = await ReadHeadAsync(stream, token).ConfigureAwait(false);
                if (head is null)
                {
                    await SendAsync(stream, 400, [], "text/plain", token).ConfigureAwait(false);
                    return;
                }

                string[] parts = head[..Math.Max(0, head.IndexOf("\r\n", StringComparison.Ordinal))].Split(' ');
                if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
                {
                    await SendAsync(stream, 400, [], "text/plain", token).ConfigureAwait(false);
                    return;
                }

                string path = DecodePath(parts[1]);
                lock (gate)
                {
                    requests.Add(path);
                }

                if (parts[0] != "GET")
                {
                    await SendAsync(stream, 405, [], "text/plain", token).ConfigureAwait(false);
                    return;
                }

                await AnswerAsync(stream, path, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went away or the host stopped.
            }
        }
    }

    private async Task AnswerAsync(NetworkStream stream, string path, CancellationToken token)
    {
        answers.TryGetValue(path, out StorageAnswer? answer);
        if (answer is not null)
        {
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, token).ConfigureAwait(false);
            }

            if (answer.Hold is not null)
            {
                await answer.Hold.WaitAsync(token).ConfigureAwait(false);
            }
        }

        byte[]? file = ReadFile(path);
        int status = answer?.Status ?? 200;
        byte[]? body = answer?.Body ?? file;
        if (body is null && status == 200)
        {
            status = 404;
        }

        await SendAsync(stream, status, body ?? [], ContentType(path), token).ConfigureAwait(false);
    }

    // Null for anything that is not a file inside the folder.
    private byte[]? ReadFile(string path)
    {
        if (path.Length < 2 || path[0] != '/' || path.Contains('\\', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (string segment in path[1..].Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }

        string full = Path.GetFullPath(root + path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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

    // The request line and headers; null when they are too long or the peer stops first.
    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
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
                return Encoding.Latin1.GetString(buffer, 0, end + 2);
            }
        }

        return null;
    }

    private static async Task SendAsync(NetworkStream stream, int status, byte[] body, string contentType, CancellationToken token)
    {
        string head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + Reason(status) + "\r\n"
            + "Content-Type: " + contentType + "\r\n"
            + "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        await stream.WriteAsync(body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
