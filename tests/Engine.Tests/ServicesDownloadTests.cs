/*
 * Checks Download against a scripted loopback HTTP server and against files in a temporary folder.
 * xUnit builds a new instance for each test case, so the constructor's routes, the folder and the
 * server's list of requests start fresh each time. A test starts a download, waits for Completion
 * under the hang guard where work is still running, then reads the error, status, bytes and text.
 * Expected failures show up as the Error text and not as exceptions from the wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Obrinax.LoopbackHttp;

namespace Obrinax.Engine.Tests.Services;

public sealed class ServicesDownloadTests : IDisposable
{
    // A hang guard only: no result depends on it.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The first three bytes are the UTF-8 byte order mark. Bytes must keep them and Text must drop
    /// them, so one body checks both views.
    /// </summary>
    private static readonly byte[] Greeting = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("你好, farm")];

    private readonly LoopbackHttpServer server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "obrinax-dl-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Registers the routes shared by several tests. Routes that only the redirect test needs are
    /// added there.
    /// </summary>
    public ServicesDownloadTests()
    {
        EngineLog.WriteToConsole = false;
        Directory.CreateDirectory(folder);
        server.Answer("/hello", 200, "OK", Greeting);
        server.Answer("/moved", 302, "Found", [], "Location: /hello");
        server.Answer("/missing", 404, "Not Found", Encoding.UTF8.GetBytes("no such file"));
        server.Answer("/broken", 500, "Internal Server Error", []);
        server.Answer("/loop", 302, "Found", [], "Location: /loop");
        server.Answer("/exact", 200, "OK", new byte[1000]);
        server.Stall("/stall");
        server.HeadThenStall("/declared-huge", "Content-Length: 1000000");
        server.Endless("/endless");
    }

    /// <summary>
    /// Stops the server before the folder goes, then turns console output back on, because that
    /// switch is static and outlives this instance.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
        EngineLog.WriteToConsole = true;
    }

    /// <summary>
    /// For /moved the status is that of the last answer, 200 and not 302, while Url stays the
    /// address first asked for and not the redirect target.
    /// </summary>
    [Theory]
    [InlineData("/hello")]
    [InlineData("/moved")]
    public async Task Success_gives_body_text_without_bom_and_status(string path)
    {
        using Download d = Download.Get(server.Url(path));
        await d.Completion.WaitAsync(Guard);

        Assert.True(d.IsDone);
        Assert.Null(d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal(Greeting, d.Bytes);
        Assert.Equal("你好, farm", d.Text);
        Assert.Equal(server.Url(path), d.Url);
    }

    /// <summary>
    /// The /loop route redirects to itself, so the redirect limit ends it. The last status, 302,
    /// must still be reported and must appear in the error text.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    [InlineData("/loop", 302)]
    public async Task Answer_other_than_success_is_an_error_without_body(string path, int status)
    {
        using Download d = Download.Get(server.Url(path));
        await d.Completion.WaitAsync(Guard);

        Assert.Equal(status, d.StatusCode);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), d.Error, StringComparison.Ordinal);
        Assert.Empty(d.Bytes);
        Assert.Equal(string.Empty, d.Text);
    }

    // Each hop of a redirect chain passes the checks of the first address; the limits hold for the whole chain.
    // Columns: first path, what is special, the error (empty: success), the paths this server was asked for.
    public static TheoryData<string, string, string, string> Redirects => new()
    {
        { "/to-file", "", "redirect to unsupported scheme \"file\"", "/to-file" },
        { "/to-ftp", "", "redirect to unsupported scheme \"ftp\"", "/to-ftp" },
        { "/to-data", "", "redirect to unsupported scheme \"data\"", "/to-data" },
        { "/to-other", "", "redirect refused: not this server", "/to-other" },
        { "/hop1", "", "", "/hop1 /hop2 /hop3 /hop4 /hop5 /hello" },
        { "/hop0", "", "more than 5 redirects", "/hop0 /hop1 /hop2 /hop3 /hop4 /hop5" },
        { "/moved", "cap below the last body", "limit", "/moved /hello" },
        { "/to-stall", "short time-out", "timed out after 300 ms", "/to-stall /stall" },
    };

    /// <summary>
    /// Splitting the last column gives the exact order of requests. A hop that is refused must be
    /// missing from it, which shows that the check ran before the connection and not after.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Every_redirect_hop_is_checked_and_the_chain_is_bounded(string path, string special, string error, string asked)
    {
        using var other = new LoopbackHttpServer();
        other.Answer("/hello", 200, "OK", Greeting);
        server.Answer("/to-file", 302, "Found", [], "Location: file:///etc/hostname");
        server.Answer("/to-ftp", 301, "Moved Permanently", [], "Location: ftp://127.0.0.1:" + server.Port + "/hello");
        server.Answer("/to-data", 307, "Temporary Redirect", [], "Location: data:text/plain,hello");
        server.Answer("/to-other", 308, "Permanent Redirect", [], "Location: " + other.Url("/hello"));
        server.Answer("/to-stall", 303, "See Other", [], "Location: /stall");
        // Links /hop0 to /hop5 in a chain that ends at /hello. Starting at /hop1 takes five
        // redirects and succeeds; starting at /hop0 needs a sixth, so /hello is never asked for.
        // Hops 0 to 4 use absolute addresses and hop 5 a relative one, so both forms are followed.
        for (int i = 0; i <= 5; i++)
        {
            server.Answer("/hop" + i, 302, "Found", [], "Location: " + (i == 5 ? "/hello" : server.Url("/hop" + (i + 1))));
        }

        // Null lets an address through and a text refuses it. The text comes back in the error,
        // after the word "redirect" when a later hop is refused.
        string? OnlyThisServer(Uri u) => u.Port == server.Port ? null : "refused: not this server";
        // Greeting is 15 bytes (3 for the mark, 6 for the two Chinese characters, 6 for the rest),
        // so the cap is 14. The redirect's own body is empty and passes; only the last body breaks
        // the limit.
        long cap = special == "cap below the last body" ? Greeting.Length - 1 : Download.DefaultMaxBytes;
        // The short value must match the "300 ms" in the expected error. The long one leaves the
        // other rows ample time.
        TimeSpan timeout = TimeSpan.FromMilliseconds(special == "short time-out" ? 300 : 20_000);
        using Download d = Download.Get(server.Url(path), timeout, cap, OnlyThisServer);
        await d.Completion.WaitAsync(Guard);

        if (error.Length == 0)
        {
            Assert.Null(d.Error);
            Assert.Equal(Greeting, d.Bytes);
        }
        else
        {
            Assert.Contains(error, d.Error, StringComparison.Ordinal);
            Assert.Empty(d.Bytes);
        }

        Assert.Equal(asked.Split(' '), server.Requests);
        // The other server would answer /hello with success, so only its empty request list proves
        // that the refused hop never reached it.
        Assert.Empty(other.Requests);
    }

    /// <summary>
    /// Nothing is awaited here: the refusal must already be set when Get returns. The error is the
    /// check's own text, without the "redirect" prefix of a later hop.
    /// </summary>
    [Fact]
    public void A_first_address_refused_by_the_check_fails_at_once_without_a_request()
    {
        using Download d = Download.Get(server.Url("/hello"), checkAddress: _ => "refused: no");

        Assert.True(d.IsDone);
        Assert.Equal("refused: no", d.Error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Stalled_server_times_out()
    {
        using Download d = Download.Get(server.Url("/stall"), TimeSpan.FromMilliseconds(200));
        await d.Completion.WaitAsync(Guard);

        Assert.Contains("timed out", d.Error, StringComparison.Ordinal);
        Assert.Empty(d.Bytes);
    }

    [Fact]
    public async Task Abort_ends_a_running_download()
    {
        Download d = Download.Get(server.Url("/stall"));
        // The route never answers, so the download is surely still running here and the abort has
        // something to end.
        Assert.False(d.IsDone);
        Assert.Null(d.Error);

        d.Abort();
        await d.Completion.WaitAsync(Guard);

        Assert.Equal("aborted", d.Error);
        // Disposing after the abort must leave the first outcome in place.
        d.Dispose();
        Assert.Equal("aborted", d.Error);
    }

    [Theory]
    [InlineData("/exact", 1000, null)]
    [InlineData("/exact", 999, "limit")]
    // Would time out instead if the body were read before checking the declared length.
    [InlineData("/declared-huge", 1000, "limit")]
    // Would time out or exhaust memory if the body were buffered past the cap.
    [InlineData("/endless", 100_000, "limit")]
    public async Task Size_cap_applies_to_declared_and_streamed_bodies(string path, long cap, string? error)
    {
        using Download d = Download.Get(server.Url(path), TimeSpan.FromSeconds(20), cap);
        await d.Completion.WaitAsync(Guard);

        if (error is null)
        {
            Assert.Null(d.Error);
            // A body of exactly the cap is allowed: 1000 bytes pass with a cap of 1000 and fail
            // with 999.
            Assert.Equal(cap, d.Bytes.Length);
        }
        else
        {
            Assert.Contains(error, d.Error, StringComparison.Ordinal);
            Assert.Empty(d.Bytes);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{0}/hello")]
    [InlineData("file:///etc/hostname")]
    [InlineData("127.0.0.1:{0}/hello")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Other_schemes_fail_at_once_without_a_request(string template)
    {
        // Puts the live port into templates that have a placeholder; the others come through
        // unchanged. With the real port, a request sent by mistake would reach the server and be
        // seen in Requests.
        string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, template, server.Port);
        using Download d = Download.Get(url);

        Assert.True(d.IsDone);
        Assert.True(d.Completion.IsCompleted);
        Assert.False(string.IsNullOrEmpty(d.Error));
        Assert.Empty(d.Bytes);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Refused_connection_is_an_error()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener leaves that
        // port with nobody on it, so connecting is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using Download d = Download.Get("http://127.0.0.1:" + port + "/x", TimeSpan.FromSeconds(20));
        await d.Completion.WaitAsync(Guard);

        Assert.False(string.IsNullOrEmpty(d.Error));
        // A refusal must be told apart from a time-out, and the status stays 0 because no HTTP
        // answer came.
        Assert.DoesNotContain("timed out", d.Error, StringComparison.Ordinal);
        Assert.Equal(0, d.StatusCode);
    }

    [Theory]
    [InlineData("text.txt", null)]
    [InlineData("empty.txt", null)]
    [InlineData("big.bin", "limit")]
    [InlineData("absent.txt", "not found")]
    [InlineData("no-folder/absent.txt", "not found")]
    [InlineData("", "not readable")]
    public async Task File_read(string name, string? error)
    {
        File.WriteAllBytes(Path.Combine(folder, "text.txt"), Greeting);
        File.WriteAllBytes(Path.Combine(folder, "empty.txt"), []);
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), new byte[2048]);
        // An empty name stands for the folder itself, which exists but cannot be read as a file,
        // hence "not readable" and not "not found". A missing parent folder counts as "not found"
        // too.
        string path = name.Length == 0 ? folder : folder + "/" + name;

        using Download d = Download.ReadFile(path, maxBytes: 1024);
        await d.Completion.WaitAsync(Guard);

        Assert.True(d.IsDone);
        Assert.Equal(path, d.Url);
        // Files have no HTTP status, so it is 0 on success as well as on failure.
        Assert.Equal(0, d.StatusCode);
        if (error is null)
        {
            Assert.Null(d.Error);
            Assert.Equal(File.ReadAllBytes(path), d.Bytes);
            // An empty file is a success with empty text, not an error.
            Assert.Equal(name == "text.txt" ? "你好, farm" : string.Empty, d.Text);
        }
        else
        {
            Assert.Contains(error, d.Error, StringComparison.Ordinal);
            Assert.Empty(d.Bytes);
        }
    }
}
