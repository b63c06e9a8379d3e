/*
 * Checks the HTTP host that serves a storage tree from disk. The constructor builds a small tree
 * in a temporary folder and starts a host on it; Get then sends hand-written requests over TCP and
 * splits the answer into status, head and body. Tests compare these with the files and with the
 * host's list of requested paths. They also replace answers for single paths, or hold one back.
 */
using System.Net.Sockets;
using System.Text;

namespace Obrinax.LocalServer.Tests;

public sealed class StorageHostTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the random name gives each test a tree of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ObrinaxStorageHost-" + Guid.NewGuid().ToString("N"));
    private readonly string root;
    private readonly StorageHost host;

    public StorageHostTests()
    {
        root = Path.Combine(folder, "tree");
        Directory.CreateDirectory(root + "/Asset");
        // Lies beside the root, not in it: this is the file the path cases below try to reach.
        File.WriteAllText(folder + "/secret.txt", "outside the tree");
        StorageTree.WriteCurrent(root, "v2");
        host = new StorageHost(root);
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer serving files from the folder when that is
        // deleted.
        host.Dispose();
        Directory.Delete(folder, true);
    }

    // A request sent as written, so the path reaches the host without a client's clean-up.
    private (int Status, string Head, byte[] Body) Get(string target, string method = "GET")
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", host.Port);
        using NetworkStream stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(method + " " + target + " HTTP/1.1\r\nHost: storage\r\n\r\n"));
        using var all = new MemoryStream();
        // Returns only when the host closes the connection, so the host must close after each
        // answer or the test hangs here.
        stream.CopyTo(all);
        byte[] bytes = all.ToArray();
        // The first blank line ends the head, and the body starts four bytes later. The status is
        // the second word of the first line: "HTTP/1.1 404 ..." gives 404.
        int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        string head = Encoding.ASCII.GetString(bytes, 0, end);
        return (int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), head, bytes[(end + 4)..]);
    }

    [Fact]
    public void The_tree_is_served_as_written_and_its_list_carries_the_sha256_of_each_file()
    {
        StorageTree.WriteVersion(root, "v2", [new("/abc", "abc"u8.ToArray()), new("/a/b/pic.png", [1, 2, 3])]);

        var version = Get("/Asset/AppVersion.txt");
        var list = Get("/Asset/v2/win/version.txt");
        var picture = Get("/Asset/v2/win/a/b/pic.png");

        Assert.Equal((200, "v2"), (version.Status, Encoding.UTF8.GetString(version.Body)));
        // The SHA-256 of "abc" is written out, so the digest is checked against a known value and
        // not just against StorageTree's own result.
        Assert.Equal(
            "/abc,ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad\n/a/b/pic.png," + StorageTree.Digest([1, 2, 3]) + "\n",
            Encoding.UTF8.GetString(list.Body));
        Assert.Equal([1, 2, 3], picture.Body);
        Assert.Contains("Content-Type: image/png", picture.Head, StringComparison.Ordinal);
        Assert.Equal(["/Asset/AppVersion.txt", "/Asset/v2/win/version.txt", "/Asset/v2/win/a/b/pic.png"], host.Requests);
    }

    /// <summary>
    /// The cases climb out with plain dots, percent-encoded dots and slashes, backslashes and a
    /// doubled slash; the last two name a folder and a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Asset/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/Asset%2f..%2f..%2fsecret.txt")]
    [InlineData("/Asset\\..\\..\\secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/Asset")]
    [InlineData("/nothing.txt")]
    public void Paths_outside_the_tree_or_without_a_file_are_not_found(string target)
    {
        var answer = Get(target);

        Assert.Equal(404, answer.Status);
        Assert.Empty(answer.Body);
    }

    [Fact]
    public void A_query_is_left_out_of_the_path_served_and_recorded_and_a_request_line_that_is_none_is_refused()
    {
        var withQuery = Get("/Asset/AppVersion.txt?t=1#top");
        // The method argument smuggles in extra words: the line sent is "GET /x FTP/1.0 extra
        // /Asset/AppVersion.txt HTTP/1.1", which has too many parts. It must not appear among the
        // recorded requests either.
        var notHttp = Get("/Asset/AppVersion.txt", "GET /x FTP/1.0 extra");

        Assert.Equal((200, "v2"), (withQuery.Status, Encoding.UTF8.GetString(withQuery.Body)));
        Assert.Equal(400, notHttp.Status);
        Assert.Equal(["/Asset/AppVersion.txt"], host.Requests);
    }

    [Fact]
    public void Only_reads_are_served()
    {
        Assert.Equal(405, Get("/Asset/AppVersion.txt", "PUT").Status);
    }

    [Fact]
    public void A_test_changes_the_status_and_the_bytes_of_one_path_until_it_clears_the_answers()
    {
        host.SetAnswer("/Asset/AppVersion.txt", new StorageAnswer { Status = 503 });
        // No such file exists in the tree, so a set answer also works for a path that would
        // otherwise be 404.
        host.SetAnswer("/Asset/v9/win/version.txt", new StorageAnswer { Body = "/../evil,00\n"u8.ToArray() });

        Assert.Equal(503, Get("/Asset/AppVersion.txt").Status);
        Assert.Equal("/../evil,00\n", Encoding.UTF8.GetString(Get("/Asset/v9/win/version.txt").Body));

        host.ClearAnswers();
        Assert.Equal(200, Get("/Asset/AppVersion.txt").Status);
        Assert.Equal(404, Get("/Asset/v9/win/version.txt").Status);
    }

    [Fact]
    public async Task A_held_answer_is_recorded_at_once_and_sent_when_the_test_lets_it_go()
    {
        var hold = new TaskCompletionSource();
        host.SetAnswer("/Asset/AppVersion.txt", new StorageAnswer { Hold = hold.Task });

        // Get blocks until the answer is complete, so it runs on another thread while the test
        // inspects the host.
        Task<(int Status, string Head, byte[] Body)> pending = Task.Run(() => Get("/Asset/AppVersion.txt"));
        // Also stops when the request finishes early, so a host that ignores the hold fails at the
        // assertions below without waiting 30 seconds.
        SpinWait.SpinUntil(() => host.Requests.Count == 1 || pending.IsCompleted, TimeSpan.FromSeconds(30));

        Assert.Equal(["/Asset/AppVersion.txt"], host.Requests);
        Assert.False(pending.IsCompleted);
        hold.SetResult();
        Assert.Equal(200, (await pending).Status);
    }
}
