using System.Collections.Concurrent;
using Obrinax.LoopbackHttp;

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

    /// <summary>When set, sent as the answer's Location header (with a redirect status).</summary>
    public string? Location { get; init; }

    /// <summary>When above 0, only that many requests of the path get this answer; later ones get the file.</summary>
    public int Times { get; init; }
}

/// <summary>
/// The stand-in storage host: serves a folder on disk over plain HTTP on 127.0.0.1 (the hot-update tree
/// under "/Asset/" and static pictures), records every request, and lets tests change answers. Only GET
/// is served; paths are kept inside the folder.
/// </summary>
public sealed class StorageHost : IDisposable
{
    private readonly ConcurrentDictionary<string, StorageAnswer> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> answered = new(StringComparer.Ordinal);
    private readonly string root;
    private readonly LoopbackHttpServer http;

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1; port 0 takes any free port.</summary>
    public StorageHost(string rootFolder, int port = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        http = new LoopbackHttpServer(ServeAsync, port);
    }

    /// <summary>The folder served.</summary>
    public string Root => root;

    public int Port => http.Port;

    /// <summary>The storage base address of this host, without a trailing "/".</summary>
    public string BaseUrl => http.BaseUrl;

    /// <summary>The paths asked for so far (decoded, without a query), in the order they came.</summary>
    public IReadOnlyList<string> Requests => http.Requests;

    public void ClearRequests() => http.ClearRequests();

    /// <summary>Answers <paramref name="path"/> (as a request names it, e.g. "/Asset/AppVersion.txt") with <paramref name="answer"/> from now on.</summary>
    public void SetAnswer(string path, StorageAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(answer);
        answered.TryRemove(path, out _);
        answers[path] = answer;
    }

    /// <summary>Goes back to serving the folder for every path.</summary>
    public void ClearAnswers()
    {
        answers.Clear();
        answered.Clear();
    }

    public void Dispose() => http.Dispose();

    private async Task ServeAsync(HttpRequestHead request, Stream stream, CancellationToken token)
    {
        string path = request.Path;
        if (request.Method != "GET")
        {
            await LoopbackHttpServer.SendAsync(stream, 405, [], "text/plain", token).ConfigureAwait(false);
            return;
        }

        answers.TryGetValue(path, out StorageAnswer? answer);
        if (answer is { Times: > 0 } && answered.AddOrUpdate(path, 1, (_, n) => n + 1) > answer.Times)
        {
            answer = null;
        }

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

        string[] extra = answer?.Location is { } location ? ["Location: " + location] : [];
        await LoopbackHttpServer.SendAsync(stream, status, body ?? [], ContentType(path), token, extra).ConfigureAwait(false);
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

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
