using System.Globalization;
using System.Net;

namespace Obrinax.Engine;

/// <summary>
/// An HTTP(S) GET or a local file read that runs on a worker and that a routine can wait on.
/// Every field is set before <see cref="IsDone"/> turns true, so the main thread may read them
/// once it sees the download done.
/// </summary>
public sealed class Download : IRoutineWait, IDisposable
{
    public const long DefaultMaxBytes = 32L * 1024 * 1024;
    public const int MaxRedirects = 5;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private const int ChunkSize = 81920;

    // One client for the whole process: pooled connections, platform certificate checks, no cookies.
    // Redirects are followed here, not by the handler, so every hop passes the same checks as the first address.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each download brings its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock gate = new();
    private readonly CancellationTokenSource? cancel;
    private volatile bool done;
    private bool aborted;
    private bool cancelReleased;
    private string? error;
    private bool timedOut;
    private byte[] bytes = [];
    private int statusCode;
    private string? text;

    private Download(string url, bool cancellable)
    {
        Url = url;
        cancel = cancellable ? new CancellationTokenSource() : null;
    }

    /// <summary>The address or path this download was started with.</summary>
    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error => done ? error : null;

    /// <summary>Whether it failed by running out of its time (not aborted, not refused).</summary>
    public bool TimedOut => done && timedOut;

    /// <summary>The body on success; empty before that and on failure.</summary>
    public byte[] Bytes => done ? bytes : [];

    /// <summary>The body as UTF-8 text without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            if (!done)
            {
                return string.Empty;
            }

            lock (gate)
            {
                return text ??= DecodeUtf8(bytes);
            }
        }
    }

    /// <summary>The HTTP status of the answer; 0 for a file read or when no answer came.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>Ends (never faults) when the download is done.</summary>
    public Task Completion => completion.Task;

    /// <summary>
    /// Starts an HTTP or HTTPS GET of <paramref name="url"/>. Other schemes fail at once without a request.
    /// Redirects are followed up to <see cref="MaxRedirects"/> hops; each hop must be http(s), must not fall
    /// from https to http, and must pass <paramref name="checkAddress"/> (null when allowed, else why not),
    /// which the first address passes too. The time-out and the size cap hold for the whole chain.
    /// </summary>
    public static Download Get(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, Func<Uri, string?>? checkAddress = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero || limit == Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "a download needs a positive time-out");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return Failed(url, "invalid address");
        }

        if (!IsHttp(uri))
        {
            return Failed(url, "unsupported scheme \"" + uri.Scheme + "\": only http and https are fetched");
        }

        if (checkAddress?.Invoke(uri) is { } refused)
        {
            return Failed(url, refused);
        }

        var download = new Download(url, cancellable: true);
        download.cancel!.CancelAfter(limit);
        _ = Task.Run(() => download.FetchAsync(uri, limit, Cap(maxBytes), checkAddress));
        return download;
    }

    /// <summary>Starts reading the local file at <paramref name="path"/>.</summary>
    public static Download ReadFile(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (string.IsNullOrWhiteSpace(path))
        {
            return Failed(path, "empty file path");
        }

        var download = new Download(path, cancellable: true);
        _ = Task.Run(() => download.ReadAsync(path, Cap(maxBytes)));
        return download;
    }

    /// <summary>Cancels a download still running; it then ends with the error "aborted".</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (done || cancelReleased || cancel is null)
            {
                return;
            }

            aborted = true;
            cancel.Cancel();
        }
    }

    public void Dispose() => Abort();

    private static long Cap(long maxBytes) => Math.Min(maxBytes, Array.MaxLength);

    private static Download Failed(string url, string message)
    {
        var download = new Download(url, cancellable: false);
        download.Finish(message, [], 0);
        return download;
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // The next address of a redirect answer, or why the chain stops there.
    private static string? NextHop(Uri from, HttpResponseMessage response, int hops, Func<Uri, string?>? checkAddress, out Uri? next)
    {
        next = null;
        Uri? location = response.Headers.Location;
        if (location is null || !Uri.TryCreate(from, location, out Uri? target))
        {
            return "redirect without a usable address";
        }

        if (hops >= MaxRedirects)
        {
            return "more than " + MaxRedirects.ToString(CultureInfo.InvariantCulture) + " redirects";
        }

        if (!IsHttp(target))
        {
            return "redirect to unsupported scheme \"" + target.Scheme + "\": only http and https are fetched";
        }

        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            return "redirect from https to plain http refused";
        }

        if (checkAddress?.Invoke(target) is { } refused)
        {
            return "redirect " + refused;
        }

        next = target;
        return null;
    }

    private async Task FetchAsync(Uri uri, TimeSpan limit, long maxBytes, Func<Uri, string?>? checkAddress)
    {
        CancellationToken token = cancel!.Token;
        int status = 0;
        try
        {
            HttpResponseMessage response;
            int hops = 0;
            while (true)
            {
                using (var request = new HttpRequestMessage(HttpMethod.Get, uri))
                {
                    response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                }

                status = (int)response.StatusCode;
                if (!IsRedirect(response.StatusCode))
                {
                    break;
                }

                // A redirect's own body is never read.
                using (response)
                {
                    string? stop = NextHop(uri, response, hops, checkAddress, out Uri? next);
                    if (stop is not null)
                    {
                        Finish("HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase + ": " + stop, [], status);
                        return;
                    }

                    uri = next!;
                    hops++;
                }
            }

            using HttpResponseMessage answer = response;
            if (!response.IsSuccessStatusCode)
            {
                Finish("HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase, [], status);
                return;
            }

            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
            {
                Finish(TooLarge(maxBytes), [], status);
                return;
            }

            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                byte[]? result = await ReadCappedAsync(body, declared, maxBytes, token).ConfigureAwait(false);
                Finish(result is null ? TooLarge(maxBytes) : null, result ?? [], status);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(CancelText(limit), [], status);
        }
        catch (HttpRequestException e)
        {
            Finish(Describe(e), [], status);
        }
        catch (Exception e)
        {
            // Typically the connection dropped mid-body.
            Finish("download failed: " + e.Message, [], status);
        }
    }

    private async Task ReadAsync(string path, long maxBytes)
    {
        CancellationToken token = cancel!.Token;
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            await using (stream.ConfigureAwait(false))
            {
                long? declared = stream.CanSeek ? stream.Length : null;
                if (declared > maxBytes)
                {
                    Finish(TooLarge(maxBytes), [], 0);
                    return;
                }

                // A file that grows while being read (or a device without a length) is still capped.
                byte[]? result = await ReadCappedAsync(stream, declared is > 0 ? declared : null, maxBytes, token).ConfigureAwait(false);
                Finish(result is null ? TooLarge(maxBytes) : null, result ?? [], 0);
            }
        }
        catch (OperationCanceledException)
        {
            Finish("aborted", [], 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish("file not found: " + path, [], 0);
        }
        catch (Exception e)
        {
            Finish("file not readable: " + e.Message, [], 0);
        }
    }

    // Null when the stream holds more than maxBytes; never keeps more than maxBytes + one chunk.
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, long? declared, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream(declared is long n && n > 0 ? (int)n : 0);
        byte[] chunk = new byte[(int)Math.Min(ChunkSize, maxBytes + 1)];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                // When the declared length was right the buffer is exactly full: hand it over without a copy.
                return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
            }

            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    private string CancelText(TimeSpan limit)
    {
        lock (gate)
        {
            timedOut = !aborted;
            return aborted ? "aborted" : "timed out after " + limit.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
        }
    }

    private static string TooLarge(long maxBytes) =>
        "response larger than the limit of " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private static string Describe(HttpRequestException e)
    {
        // The inner exception usually says what really happened (refused, name not found, certificate rejected).
        string message = e.Message;
        if (e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal))
        {
            message += " (" + inner.Message + ")";
        }

        return message;
    }

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    private void Finish(string? message, byte[] result, int status)
    {
        lock (gate)
        {
            // A failure while releasing the response after the result is out must not overwrite it.
            if (done)
            {
                return;
            }

            error = message;
            bytes = message is null ? result : [];
            statusCode = status;
            cancelReleased = true;
            cancel?.Dispose();

            // Published last, after every field above.
            done = true;
        }

        completion.TrySetResult();
    }
}
