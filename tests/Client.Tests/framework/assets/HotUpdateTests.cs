/*
 * Runs the hot update from start to end against a local storage server, a store on disk and frames
 * stepped without a window. A test usually writes the local store, serves a version, scripts
 * special answers where needed, and then runs the rig until the update ends. The outcome is read
 * from the requests made, the order in which files were placed, the files on disk, the log and the
 * frames in which the end event was raised. A successful or needless update raises that event
 * once, while a failed one raises none and leaves the local version text as it was. Restart stands
 * for the next start of the client over the same store.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

public sealed class HotUpdateTests : IDisposable
{
    private readonly HotUpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The result serves both as the request path the server records and, put after rig.ServerRoot,
    /// as the file on the server's disk.
    /// </summary>
    private static string ListOf(string version) => StorageTree.ListPath(version);

    private static string FileOf(string version, string name) => StorageTree.FilePath(version, name);

    [Fact]
    public void Versions_equal_after_cleaning_end_the_update_without_reading_a_list()
    {
        // The contents differ on purpose: with equal versions the changed digest of /a must go
        // unnoticed. The server's text has a space and a line feed that cleaning removes before
        // the comparison.
        HotUpdateRig.WriteLocal("versions2.3.29", HotUpdateRig.Files("old", "/a"));
        rig.Serve("versions2.3.29", HotUpdateRig.Files("new", "/a"), versionText: "versions 2.3.29\n");

        rig.Run();

        Assert.Single(rig.EventFrames);
        Assert.Equal([StorageTree.VersionPath], rig.Storage.Requests);
        // This message would show that the local list had been read.
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("本地文件数量", StringComparison.Ordinal));
        Assert.Contains("本地版本号和服务器版本号一致不需要热更新", rig.Log.Texts);
        Assert.Equal("versions2.3.29", AppConst.appVersion);
    }

    [Fact]
    public void First_start_creates_the_store_fetches_every_file_and_raises_the_event_a_frame_after_the_last_write()
    {
        // The names cover a file at the root, one in nested folders that do not exist yet, and a
        // .types file, which is stored under the extension .dll.
        var files = HotUpdateRig.Files("v2", "/config.json", "/a/b/c/x", "/Assembly-Tarnex.types");
        rig.Serve("v2", files, versionText: "v2\r\n");

        rig.Run();

        // The success message carries the type Error, so an Error entry alone does not mean that
        // an update failed.
        Assert.Contains(rig.Log.Entries, e => e.Text == "创建文件夹成功" && e.Type == LogType.Error);
        rig.AssertAsked([StorageTree.VersionPath, ListOf("v2")], files.Keys.Select(n => FileOf("v2", n)));
        Assert.Equal(files.Keys, rig.Placed);
        var store = HotUpdateRig.Snapshot(HotUpdateRig.Store);
        Assert.Equal(files["/config.json"], store["win/config.json"]);
        Assert.Equal(files["/a/b/c/x"], store["win/a/b/c/x"]);
        Assert.Equal(files["/Assembly-Tarnex.types"], store["win/Assembly-Tarnex.dll"]);
        Assert.DoesNotContain("win/Assembly-Tarnex.types", store.Keys);
        // The stored list keeps the server's names, so the assembly stays listed as .types
        // although its file on disk ends in .dll. The next comparison is made by listed name.
        Assert.Equal(StorageTree.ListText(files), HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal("v2", AppConst.appVersion);
        // The event comes one frame after the version text is written, so its listeners find the
        // store complete.
        Assert.Equal([rig.VersionWriteFrame + 1], rig.EventFrames);
        Assert.Equal("更新中:3/3", rig.Text!.Text);
        Assert.Equal(1f, rig.Slider!.Value);

        // The storage address is a setting of the deployment: the log shows it only as a placeholder.
        Assert.Contains("下载是否完成：True    {storage}/Asset/AppVersion.txt", rig.Log.Texts);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains(rig.Storage.BaseUrl, StringComparison.Ordinal) || t.Contains("127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public void Equal_digests_fetch_nothing_and_rewrite_only_the_version_text_and_the_next_start_finds_equal_versions()
    {
        var files = HotUpdateRig.Files("same", "/a", "/b");

        // Written by another tool: upper-case digests and CR LF line ends name the same digests.
        string localList = string.Concat(files.Select(f => f.Key + "," + StorageTree.Digest(f.Value).ToUpperInvariant() + "\r\n"));
        // The versions differ, so the lists do get compared, and only the comparison of digests
        // can prevent a fetch.
        HotUpdateRig.WriteLocal("v1", files, localList);
        rig.Serve("v2", files);

        rig.Run();

        Assert.Equal([StorageTree.VersionPath, ListOf("v2")], rig.Storage.Requests);
        // With nothing to fetch the local list is not rewritten; its upper-case digests and CR LF
        // ends are still there.
        Assert.Equal(localList, HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal([rig.VersionWriteFrame + 1], rig.EventFrames);

        // Restart begins new records: the requests and event frames checked below belong to the
        // second start alone.
        rig.Restart();
        rig.Run();

        Assert.Equal([StorageTree.VersionPath], rig.Storage.Requests);
        Assert.Single(rig.EventFrames);
    }

    [Fact]
    public void Only_changed_and_missing_files_are_fetched_and_a_line_of_three_fields_counts_in_neither_list()
    {
        var old = HotUpdateRig.Files("1", "/a", "/b", "/c");
        var now = new Dictionary<string, byte[]>(old) { ["/b"] = HotUpdateRig.Utf8.GetBytes("b changed"), ["/d"] = HotUpdateRig.Utf8.GetBytes("d is new") };
        string c = StorageTree.Digest(old["/c"]);
        // The third field makes the local line of /c invalid, so /c counts as missing and is
        // fetched although its bytes are unchanged.
        HotUpdateRig.WriteLocal("v1", old, StorageTree.ListText(old).Replace("/c," + c, "/c," + c + ",extra", StringComparison.Ordinal));
        rig.Serve("v2", now);
        // On the server side the same kind of line is left out, so /e is not requested, and no
        // such file is served.
        string extra = StorageTree.ListText(now) + "/e," + StorageTree.Digest([1]) + ",extra\n";
        StorageTree.WriteText(rig.ServerRoot, ListOf("v2"), extra);

        rig.Run();

        // /a is absent because its digest is equal in both lists; /b changed, /c lost its local
        // line and /d is new.
        rig.AssertAsked([StorageTree.VersionPath, ListOf("v2")], [FileOf("v2", "/b"), FileOf("v2", "/c"), FileOf("v2", "/d")]);
        Assert.Equal(["/b", "/c", "/d"], rig.Placed);
        var store = HotUpdateRig.Snapshot(HotUpdateRig.StoreWin);
        Assert.All(now, f => Assert.Equal(f.Value, store[f.Key[1..]]));
        // The list is written from the entries that parsed, not copied from the server's text, so
        // the line of /e is gone.
        Assert.Equal(StorageTree.ListText(now), HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Single(rig.EventFrames);
    }

    [Fact]
    public void Progress_shows_the_files_done_after_each_file()
    {
        string[] names = Enumerable.Range(1, 10).Select(i => "/f" + i).ToArray();
        rig.Serve("v2", HotUpdateRig.Files("x", names));

        // Each file is answered once the progress of the one before has been on the screen, so every step is seen.
        var answers = names.Select(_ => new TaskCompletionSource()).ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            // Every file is held back by its own task, which lets the loop below decide when the
            // next one may arrive.
            rig.Storage.SetAnswer(FileOf("v2", names[i]), new StorageAnswer { Hold = answers[i].Task });
        }

        var seen = new List<(string Text, float Value)>();
        rig.Start();
        try
        {
            HotUpdateRig.Pump(rig.Host, () =>
            {
                // A new entry is made only when the text changes, so frames that show the same
                // progress add nothing.
                if (seen.Count == 0 || seen[^1].Text != rig.Text!.Text)
                {
                    seen.Add((rig.Text!.Text, rig.Slider!.Value));
                    // The empty text at the start is entry 1 and releases answer 0, the file /f1.
                    // Then 1/10 is entry 2 and releases answer 1, and so on. Entry 11, 10/10, has
                    // no answer left, so the index falls back to 0, where TrySetResult does
                    // nothing the second time.
                    answers[seen.Count - 1 < names.Length ? seen.Count - 1 : 0].TrySetResult();
                }

                return rig.Ended;
            });
        }
        finally
        {
            // Releases what is still held when the pump throws, so that the server is not left
            // waiting on an answer.
            Array.ForEach(answers, a => a.TrySetResult());
        }

        Assert.Equal([string.Empty, .. Enumerable.Range(1, 10).Select(i => "更新中:" + i + "/10")], seen.Select(s => s.Text));
        // The slider holds the share of files done: 3 of 10 gives 0.3.
        Assert.Equal(0.3f, seen.Single(s => s.Text == "更新中:3/10").Value);
    }

    [Fact]
    public void The_files_are_fetched_and_placed_in_the_list_order_without_waiting_for_frames()
    {
        // Two digits keep the numeric and the alphabetical order the same, with /f02 ahead of
        // /f10.
        string[] names = Enumerable.Range(1, 12).Select(i => "/f" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var files = HotUpdateRig.Files("x", names);
        rig.Serve("v2", files);
        rig.Start();

        // One frame starts the update; the window is then left alone while the requests chain on each other.
        rig.Host.Step(1, HeadlessHost.DefaultFrameTime);
        int frame = GameClock.FrameNumber;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The loop polls the disk and steps no frame, so files can appear only through the
        // requests' own continuations. The 30 seconds merely stop a broken chain from hanging the
        // test.
        while (!names.All(n => File.Exists(HotUpdateRig.StoreWin + n)) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Yield();
        }

        // The unchanged frame number proves that the whole fetch went on between two frames.
        Assert.Equal(frame, GameClock.FrameNumber);
        rig.AssertAsked([StorageTree.VersionPath, ListOf("v2")], names.Select(n => FileOf("v2", n)));
        Assert.Equal(names, rig.Placed);
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(HotUpdateRig.StoreWin + f.Key)));

        // The lists and the version text come last, from the frames.
        Assert.Null(HotUpdateRig.ReadLocal("AppVersion.txt"));
        // Frames are stepped again from here, which lets the update write its list and version
        // text and raise the event.
        rig.RunToEnd();
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal(StorageTree.ListText(files), HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Equal([rig.VersionWriteFrame + 1], rig.EventFrames);
        Assert.Equal("更新中:12/12", rig.Text!.Text);
    }

    [Fact]
    public void Files_answered_before_the_one_ahead_of_them_wait_for_it_to_go_into_the_store()
    {
        string[] names = ["/a", "/b", "/c/d", "/e"];
        var files = HotUpdateRig.Files("2", names);
        rig.Serve("v2", files);
        var first = new TaskCompletionSource();
        // Holding the first file of the list blocks the placing of all the others, whatever order
        // their bytes arrive in.
        rig.Storage.SetAnswer(FileOf("v2", "/a"), new StorageAnswer { Hold = first.Task });
        try
        {
            rig.Start();

            // The files after the first are asked for while it is under way, and their bytes are in first.
            HotUpdateRig.Pump(rig.Host, () => names[1..].All(n => File.Exists(HotUpdateRig.StoreWin + n + ResUpdateRules.TemporarySuffix)));
            // A few more frames give a wrongly ordered placement the chance to happen before its
            // absence is asserted.
            rig.Host.Step(3, HeadlessHost.DefaultFrameTime);

            Assert.All(names, n => Assert.False(File.Exists(HotUpdateRig.StoreWin + n), n));
            Assert.Empty(rig.Placed);
            // Progress counts files placed, not bytes received, so three finished downloads still
            // leave the text empty.
            Assert.Equal(string.Empty, rig.Text!.Text);
            Assert.Null(HotUpdateRig.ReadLocal("AppVersion.txt"));
        }
        finally
        {
            // Released in the finally block so that a failed assertion does not leave the request
            // open; on the normal path it lets the update go on.
            first.TrySetResult();
        }

        rig.RunToEnd();

        Assert.Equal(names, rig.Placed);
        // The messages of finished downloads must follow the list as well, although /a was
        // answered last. The file list's own download shares the prefix and is filtered out by its
        // name.
        Assert.Equal(
            names.Select(n => "{storage}/Asset/v2/win" + n),
            rig.Log.Texts.Where(t => t.StartsWith("下载是否完成：True    {storage}/Asset/v2/win/", StringComparison.Ordinal) && !t.EndsWith(VersionFileName, StringComparison.Ordinal)).Select(t => t[t.IndexOf('{', StringComparison.Ordinal)..]));
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(HotUpdateRig.StoreWin + f.Key)));
        Assert.Empty(Directory.EnumerateFiles(HotUpdateRig.Store, "*" + ResUpdateRules.TemporarySuffix, SearchOption.AllDirectories));
        Assert.Equal([rig.VersionWriteFrame + 1], rig.EventFrames);
    }

    [Fact]
    public void A_file_whose_request_ran_out_of_time_beside_others_is_asked_for_again_on_its_own()
    {
        // A slow link shared by the requests under way: the second file's first answer never comes in time.
        string[] names = ["/a", "/b", "/c"];
        var files = HotUpdateRig.Files("2", names);
        rig.Serve("v2", files);
        var never = new TaskCompletionSource();
        // Times = 1 holds back only the first request for /b. The repeated one gets the ordinary
        // answer; without the limit it would time out too and end the update.
        rig.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Hold = never.Task, Times = 1 });

        // The short time-out is what ends the held request, since its task is not completed in
        // this test.
        rig.Run(u => u.RequestTimeout = TimeSpan.FromMilliseconds(300));

        Assert.Single(rig.EventFrames);
        Assert.Equal(names, rig.Placed);
        // One request that timed out and one repeat on its own.
        Assert.Equal(2, rig.Storage.Requests.Count(p => p == FileOf("v2", "/b")));
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(HotUpdateRig.StoreWin + f.Key)));
        Assert.Contains(rig.Log.Texts, t => t.Contains("timed out beside other requests", StringComparison.Ordinal));
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
    }

    /// <summary>
    /// The leading slash makes EndsWith match the whole file name and not the tail of a longer one.
    /// </summary>
    private const string VersionFileName = "/" + ResUpdate.VERSION_FILE;

    /// <summary>
    /// White space alone is cleaned to an empty text, so both rows take the same way. An empty
    /// version counts as nothing to update: the event is raised and the start can go on, unlike
    /// after a failed request.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \r\n")]
    public void An_empty_server_version_raises_the_event_once_and_keeps_the_built_in_version(string text)
    {
        // Read before the run, because an update that accepts a server version assigns this same
        // static.
        string builtIn = AppConst.appVersion;
        StorageTree.WriteCurrent(rig.ServerRoot, text);

        rig.Run();

        Assert.Contains("服务器版本号文件为空", rig.Log.Texts);
        Assert.Single(rig.EventFrames);
        Assert.Equal(builtIn, AppConst.appVersion);
        Assert.Equal([StorageTree.VersionPath], rig.Storage.Requests);
    }

    /// <summary>
    /// Each case pairs a change to the served state with a piece of the log text it must cause. The
    /// changes run after the version has been served, so they can delete or overwrite what is
    /// there. Status, body, delay and redirect cases script an answer instead, and the last case
    /// puts a folder where the file /b has to go.
    /// </summary>
    private static readonly Dictionary<string, (Action<HotUpdateRig> Arrange, string Says)> FailureCases = new()
    {
        ["no version text"] = (r => File.Delete(r.ServerRoot + StorageTree.VersionPath), "hot update ended: the server version text could not be fetched"),
        ["version text answered 500"] = (r => r.Storage.SetAnswer(StorageTree.VersionPath, new StorageAnswer { Status = 500 }), "热更下载出错：HTTP 500"),
        ["version text over its cap"] = (r => StorageTree.WriteCurrent(r.ServerRoot, new string('v', 2000)), "larger than the limit"),
        ["version text not a folder name"] = (r => StorageTree.WriteCurrent(r.ServerRoot, "../v2"), "not a safe folder name"),
        ["no file list"] = (r => File.Delete(r.ServerRoot + ListOf("v2")), "热更下载出错：HTTP 404"),
        ["a file missing"] = (r => File.Delete(r.ServerRoot + FileOf("v2", "/b")), "热更下载出错：HTTP 404"),
        ["a file answered 503"] = (r => r.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Status = 503 }), "热更下载出错：HTTP 503"),
        ["a file of another digest"] = (r => r.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Body = [1, 2, 3] }), "热更下载出错：/b does not match"),
        ["a file slower than the time-out"] = (r => r.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Delay = TimeSpan.FromMinutes(10) }), "timed out"),
        ["a file redirected off this machine over plain http"] = (r => r.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Status = 302, Location = "http://storage.invalid/b" }), "redirect refused, only https (or http on this machine)"),
        ["a file redirected to a local file"] = (r => r.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Status = 302, Location = "file:///etc/hostname" }), "redirect to unsupported scheme \"file\""),
        ["the list redirected in a loop"] = (r => r.Storage.SetAnswer(ListOf("v2"), new StorageAnswer { Status = 302, Location = ListOf("v2") }), "more than 5 redirects"),
        ["a file that cannot be written"] = (r => Directory.CreateDirectory(HotUpdateRig.StoreWin + "/b"), "文件路径："),
    };

    /// <summary>
    /// The rows carry only the names; the test looks up the delegate and the expected text by name.
    /// </summary>
    public static TheoryData<string> Failures => [.. FailureCases.Keys];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_ends_the_update_without_the_event_and_keeps_the_local_version(string failure)
    {
        var old = HotUpdateRig.Files("1", "/a");
        HotUpdateRig.WriteLocal("v1", old);
        string oldList = HotUpdateRig.ReadLocal("win/version.txt")!;
        // These files stand behind /b in the list, so they show how far the update goes on after
        // /b has failed.
        string[] after = ["/c", "/d", "/e", "/f", "/g", "/h", "/i", "/j"];
        rig.Serve("v2", HotUpdateRig.Files("2", ["/a", "/b", .. after]));
        var (arrange, says) = FailureCases[failure];
        // Must follow Serve, which creates the files that some cases delete.
        arrange(rig);

        // With 200 ms the case that delays its answer by ten minutes ends quickly.
        rig.Run(u => u.RequestTimeout = TimeSpan.FromMilliseconds(200));

        Assert.Contains(rig.Log.Texts, t => t.Contains(says, StringComparison.Ordinal));
        Assert.Empty(rig.EventFrames);
        // The old version text and the old list stay, so the next start sees a difference and
        // tries again. /a may already be the new one, and that is not checked here.
        Assert.Equal("v1", HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal(oldList, HotUpdateRig.ReadLocal("win/version.txt"));

        // Past the failed file: nothing is placed, and only the few requests already under way were made.
        Assert.All(after, n => Assert.False(File.Exists(HotUpdateRig.StoreWin + n), n));
        Assert.DoesNotContain(rig.Placed, after.Contains);
        // At most FetchedAtOnce requests are under way together and /b is one of them, which
        // leaves FetchedAtOnce - 1 for the files after it. Cases that fail before any file is
        // fetched give 0.
        Assert.InRange(rig.Storage.Requests.Count(p => after.Any(n => p == FileOf("v2", n))), 0, ResUpdate.FetchedAtOnce - 1);
        // Files already written aside under the temporary suffix must be removed when the update
        // fails.
        Assert.Empty(Directory.EnumerateFiles(HotUpdateRig.Store, "*" + ResUpdateRules.TemporarySuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_redirect_to_this_machine_is_followed()
    {
        var files = HotUpdateRig.Files("2", "/a");
        rig.Serve("v2", files);
        StorageTree.WriteText(rig.ServerRoot, "/Asset/moved.txt", "v2");
        // Plain http is accepted here because the target is this machine; the failure cases hold
        // the same status with a foreign host, which is refused.
        rig.Storage.SetAnswer(StorageTree.VersionPath, new StorageAnswer { Status = 302, Location = "http://localhost:" + rig.Storage.Port + "/Asset/moved.txt" });

        rig.Run();

        Assert.Single(rig.EventFrames);
        // The version text takes two requests, the original address and the one it was sent on to,
        // before the update goes on as usual.
        Assert.Equal([StorageTree.VersionPath, "/Asset/moved.txt", ListOf("v2"), FileOf("v2", "/a")], rig.Storage.Requests);
        Assert.Equal(files["/a"], File.ReadAllBytes(HotUpdateRig.StoreWin + "/a"));
    }

    [Fact]
    public void An_update_broken_off_is_run_again_in_full_at_the_next_start()
    {
        var old = HotUpdateRig.Files("1", "/a", "/b");
        var now = HotUpdateRig.Files("2", "/a", "/b", "/c");
        HotUpdateRig.WriteLocal("v1", old);
        string oldList = HotUpdateRig.ReadLocal("win/version.txt")!;
        rig.Serve("v2", now);
        var hold = new TaskCompletionSource();
        // With /b and /c held the update cannot finish, so it can be broken off at a known point,
        // after /a.
        rig.Storage.SetAnswer(FileOf("v2", "/b"), new StorageAnswer { Hold = hold.Task });
        rig.Storage.SetAnswer(FileOf("v2", "/c"), new StorageAnswer { Hold = hold.Task });
        try
        {
            rig.Start();
            // Both conditions are needed: /a already placed, and /b asked for but not answered.
            HotUpdateRig.Pump(rig.Host, () => rig.Placed.Contains("/a") && rig.Storage.Requests.Contains(FileOf("v2", "/b")));

            rig.Restart();

            // The store is mixed at this point: /a is new while the version text and the list are
            // still those of v1.
            Assert.Equal(now["/a"], File.ReadAllBytes(HotUpdateRig.StoreWin + "/a"));
            Assert.Equal("v1", HotUpdateRig.ReadLocal("AppVersion.txt"));
            Assert.Equal(oldList, HotUpdateRig.ReadLocal("win/version.txt"));

            // Drops the scripted holds, so the second start gets plain answers even though the
            // task itself is still open.
            rig.Storage.ClearAnswers();
            rig.Run();

            // /a is fetched again although its new bytes are on disk, because the old list still
            // gives its old digest.
            rig.AssertAsked([StorageTree.VersionPath, ListOf("v2")], now.Keys.Select(n => FileOf("v2", n)));
            Assert.All(now, f => Assert.Equal(f.Value, File.ReadAllBytes(HotUpdateRig.StoreWin + f.Key)));
            Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
            Assert.Single(rig.EventFrames);
            Assert.Empty(Directory.EnumerateFiles(HotUpdateRig.Store, "*~", SearchOption.AllDirectories));
        }
        finally
        {
            hold.TrySetResult();
        }
    }

    /// <summary>
    /// The rows cover parent and current folder segments, a missing leading slash, empty segments,
    /// backslashes, a drive letter, a space, percent escapes, a letter outside ASCII and a NUL.
    /// They also cover the list's own file name in either case and names ending in ~. The last row,
    /// /A, differs only in case from the valid /a, which would be the same file on some file
    /// systems.
    /// </summary>
    [Theory]
    [InlineData("/../evil")]
    [InlineData("/a/../../evil")]
    [InlineData("/./evil")]
    [InlineData("evil")]
    [InlineData("//evil")]
    [InlineData("/evil/")]
    [InlineData("/..")]
    [InlineData("/a\\..\\..\\evil")]
    [InlineData("/C:/evil")]
    [InlineData("/e vil")]
    [InlineData("/%2e%2e/evil")]
    [InlineData("/évil")]
    [InlineData("/evil\0")]
    [InlineData("/version.txt")]
    [InlineData("/VERSION.TXT")]
    [InlineData("/version.txt~")]
    [InlineData("/a~")]
    [InlineData("/A")]
    public void A_hostile_name_in_the_server_list_ends_the_update_before_anything_is_written(string name)
    {
        HotUpdateRig.WriteLocal("v1", HotUpdateRig.Files("1", "/a"));
        // The snapshot takes in the whole data folder, not just the store, so that a write outside
        // the store shows too.
        var before = HotUpdateRig.Snapshot(TestEnv.PersistentPath);
        rig.Serve("v2", HotUpdateRig.Files("2", "/a"));
        byte[] payload = [6, 6, 6];
        // A valid line comes first. It must not be fetched either, which shows that every name is
        // checked before the first file is requested.
        StorageTree.WriteText(rig.ServerRoot, ListOf("v2"), "/a," + StorageTree.Digest(HotUpdateRig.Files("2", "/a")["/a"]) + "\n" + name + "," + StorageTree.Digest(payload) + "\n");

        rig.Run();

        Assert.Contains(rig.Log.Texts, t => t.StartsWith("热更下载出错：unsafe name in the server file list: " + name, StringComparison.Ordinal));
        Assert.Equal([StorageTree.VersionPath, ListOf("v2")], rig.Storage.Requests);
        Assert.Empty(rig.EventFrames);
        var after = HotUpdateRig.Snapshot(TestEnv.PersistentPath);
        // The engine's log grows during the run, so it is left out of the comparison on both
        // sides.
        after.Remove(EngineLog.FileName);
        before.Remove(EngineLog.FileName);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        // The search starts one level above the data folder, where a name with parent segments
        // could have put its file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(TestEnv.PersistentPath)!, "*evil*", SearchOption.AllDirectories));
    }

    // Ways a store is found damaged at a start; each comes back whole, whether or not the server has moved on.
    private static readonly Dictionary<string, Action> Damages = new()
    {
        ["its folder removed"] = () => Directory.Delete(HotUpdateRig.StoreWin, true),
        ["a listed folder removed"] = () => Directory.Delete(HotUpdateRig.StoreWin + "/a", true),
        ["the version text but no list"] = () => File.Delete(HotUpdateRig.StoreWin + "/version.txt"),
        ["a list that does not parse"] = () => File.WriteAllBytes(HotUpdateRig.StoreWin + "/version.txt", [0xFF, 0xFE, 0x00, (byte)'\n', (byte)'x', 0x80]),
        ["a list with one line that does not parse"] = () => File.AppendAllText(HotUpdateRig.StoreWin + "/version.txt", "/c\n"),
    };

    /// <summary>
    /// Five kinds of damage with three server states each give 15 cases.
    /// </summary>
    public static TheoryData<string, string> DamagedStores()
    {
        var data = new TheoryData<string, string>();
        foreach (string damage in Damages.Keys)
        {
            foreach (string server in (string[])["the same version", "a new version of the same files", "a new version"])
            {
                data.Add(damage, server);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_whole_again_after_the_next_start_and_current_after_it(string damage, string server)
    {
        var now = HotUpdateRig.Files("2", "/z", "/a/b/c/x", "/a/y");
        // The local version equals the server's only in the first state, where the repair must
        // happen although the versions agree. In the second the version differs but the files do
        // not, so equal digests must not hide a missing file. In the third the files differ as
        // well.
        HotUpdateRig.WriteLocal(server == "the same version" ? "v2" : "v1", server == "a new version" ? HotUpdateRig.Files("1", "/z", "/a/b/c/x", "/a/y") : now);
        rig.Serve("v2", now);
        // Done after WriteLocal, because the deletions need the folders and files to be there.
        Damages[damage]();

        rig.Run();

        Assert.Single(rig.EventFrames);
        var store = HotUpdateRig.Snapshot(HotUpdateRig.StoreWin);
        Assert.All(now, f => Assert.Equal(f.Value, store[f.Key[1..]]));
        Assert.Equal(StorageTree.ListText(now), HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
        // A damaged store is an expected state and has to be handled without a logged exception.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Type == LogType.Exception);

        rig.Restart();
        rig.Run();

        Assert.Single(rig.EventFrames);
        // A single request on the second start shows that the repaired store is taken as whole and
        // current.
        Assert.Equal([StorageTree.VersionPath], rig.Storage.Requests);
    }

    [Fact]
    public void A_name_listed_twice_keeps_its_first_line_and_a_carriage_return_is_no_part_of_a_digest()
    {
        var files = HotUpdateRig.Files("2", "/a");
        string digest = StorageTree.Digest(files["/a"]);
        rig.Serve("v2", files);
        // The second line of /a has a digest that cannot match, so the update could not succeed if
        // the later line won.
        StorageTree.WriteText(rig.ServerRoot, ListOf("v2"), "/a," + digest.ToUpperInvariant() + "\r\n/a,0000\r\n");

        rig.Run();

        Assert.Contains("file list names /a twice; its first line is kept", rig.Log.Texts);
        Assert.Equal([StorageTree.VersionPath, ListOf("v2"), FileOf("v2", "/a")], rig.Storage.Requests);
        // The digest keeps the upper case it was served in, while the carriage return and the
        // second line are dropped. The file still passed its check, so digests are compared
        // without regard to case.
        Assert.Equal("/a," + digest.ToUpperInvariant() + "\n", HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Single(rig.EventFrames);
    }

    /// <summary>
    /// The loopback rows cover both IP families and the host name. Being this machine does not help
    /// other schemes, as the ftp row shows, a private network address counts as foreign, and an
    /// address without scheme and host is refused.
    /// </summary>
    [Theory]
    [InlineData("https://storage.example/Asset/AppVersion.txt", true)]
    [InlineData("http://127.0.0.1:9000/Asset/AppVersion.txt", true)]
    [InlineData("http://localhost/Asset/AppVersion.txt", true)]
    [InlineData("http://[::1]/Asset/AppVersion.txt", true)]
    [InlineData("http://storage.example/Asset/AppVersion.txt", false)]
    [InlineData("http://10.0.0.1/Asset/AppVersion.txt", false)]
    [InlineData("ftp://127.0.0.1/Asset/AppVersion.txt", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/Asset/AppVersion.txt", false)]
    public void Only_https_and_plain_http_to_this_machine_are_fetched(string url, bool allowed)
    {
        // A null result means that the address may be fetched.
        Assert.Equal(allowed, ResUpdateRules.CheckAddress(url) is null);
    }

    [Fact]
    public void The_start_scene_runs_the_update_in_bundle_mode_and_the_start_order_follows_its_event()
    {
        rig.Serve("v2", HotUpdateRig.Files("2", "/a"));
        // The scene itself creates and starts the update here, so the rig's Start and Run are not
        // used.
        GameRoot root = GameRoot.CreateStartScene();

        // The login screen's message is logged after the update's event, so waiting for it covers
        // the whole start order.
        HotUpdateRig.Pump(rig.Host, () => rig.Log.Texts.Contains("初始化登录界面"));

        Assert.Single(rig.EventFrames);
        // The update's object is switched off by the time the login screen comes up, yet its
        // component can still be read.
        Assert.False(root.hotMore!.IsActive);
        ResUpdate update = root.hotMore.Transform.GetChild(0).SceneObject.GetComponent<ResUpdate>()!;
        Assert.Equal("更新中:1/1", update.text!.Text);
    }

    [Fact]
    public async Task Reads_begun_before_the_update_are_taken_over_by_it_so_each_address_is_asked_once()
    {
        var old = HotUpdateRig.Files("1", "/a", "/b", "/c");
        var now = new Dictionary<string, byte[]>(old) { ["/b"] = HotUpdateRig.Utf8.GetBytes("b changed"), ["/d/e"] = HotUpdateRig.Utf8.GetBytes("e is new") };
        HotUpdateRig.WriteLocal("v1", old);
        rig.Serve("v2", now);
        // /a and /c are missing from this list because their digests are equal: the early reads
        // compare the lists too, and do not fetch everything.
        string[] expected = [StorageTree.VersionPath, ListOf("v2"), FileOf("v2", "/b"), FileOf("v2", "/d/e")];

        // Begun as the window opens; everything the update needs is fetched before its first frame.
        await UpdateAhead.Start();
        // All four requests are finished before a frame has run, so what the update does
        // afterwards adds none.
        Assert.Equal(expected.Length, rig.Storage.Requests.Count);
        rig.Run();

        // Both sides are sorted because the early reads may arrive in any order. The equal length
        // also rules out an address asked for twice.
        Assert.Equal(expected.Order(StringComparer.Ordinal), rig.Storage.Requests.Order(StringComparer.Ordinal));
        Assert.All(now, f => Assert.Equal(f.Value, File.ReadAllBytes(HotUpdateRig.StoreWin + f.Key)));
        Assert.Equal("v2", HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal(StorageTree.ListText(now), HotUpdateRig.ReadLocal("win/version.txt"));
        Assert.Equal([rig.VersionWriteFrame + 1], rig.EventFrames);

        // The update still tells of each file as it takes it, in the list's order.
        Assert.Equal(
            ["{storage}/Asset/v2/win/b", "{storage}/Asset/v2/win/d/e"],
            rig.Log.Texts.Where(t => t.StartsWith("下载是否完成：True    {storage}/Asset/v2/win/", StringComparison.Ordinal) && !t.EndsWith("version.txt", StringComparison.Ordinal)).Select(t => t[(t.IndexOf('{', StringComparison.Ordinal))..]));

        // The next start: the version text alone, read ahead too and asked once; with it at hand, the store
        // is found current in the update's first frame, which raises the event.
        rig.Restart();
        await UpdateAhead.Start();
        rig.Start();
        rig.Host.Step(1, HeadlessHost.DefaultFrameTime);
        Assert.Equal([GameClock.FrameNumber], rig.EventFrames);
        // Lets the remaining frames run, to show that neither a second event nor another request
        // follows.
        rig.RunToEnd();
        Assert.Equal([StorageTree.VersionPath], rig.Storage.Requests);
        Assert.Single(rig.EventFrames);
    }

    [Fact]
    public async Task A_file_read_ahead_is_still_checked_against_its_digest_by_the_update()
    {
        var files = HotUpdateRig.Files("2", "/a", "/b");
        rig.Serve("v2", files);
        // The served bytes of /b stay as they were and only its listed digest is changed, so the
        // download succeeds and the check alone can reject it.
        StorageTree.WriteText(rig.ServerRoot, ListOf("v2"), StorageTree.ListText(files).Replace(StorageTree.Digest(files["/b"]), StorageTree.Digest([9]), StringComparison.Ordinal));

        await UpdateAhead.Start();
        rig.Run();

        Assert.Contains("热更下载出错：/b does not match its listed digest", rig.Log.Texts);
        Assert.Empty(rig.EventFrames);
        Assert.False(File.Exists(HotUpdateRig.StoreWin + "/b"));
        // There was no version text before this run, so null means that none was written.
        Assert.Null(HotUpdateRig.ReadLocal("AppVersion.txt"));
    }

    // Files read ahead, or asked for a few at once by the chain, are written aside while the chain works through
    // the list; a failure on the way leaves the files before it in the store and nothing at all of the files after it.
    [Theory]
    [InlineData("a file of another digest", "热更下载出错：/c does not match its listed digest", true)]
    [InlineData("a file that cannot be put in place", "文件路径：", true)]
    [InlineData("a file of another digest", "热更下载出错：/c does not match its listed digest", false)]
    [InlineData("a file that cannot be put in place", "文件路径：", false)]
    public async Task Files_go_into_the_store_in_the_list_order_up_to_a_failure(string failure, string says, bool readAhead)
    {
        var files = HotUpdateRig.Files("2", "/a", "/b", "/c", "/d", "/e/f");
        rig.Serve("v2", files);
        // Either way the failure falls on /c, the third of five files, so there are files both
        // before and after it to look at.
        if (failure == "a file of another digest")
        {
            StorageTree.WriteText(rig.ServerRoot, ListOf("v2"), StorageTree.ListText(files).Replace(StorageTree.Digest(files["/c"]), StorageTree.Digest([9]), StringComparison.Ordinal));
        }
        else
        {
            // A folder with the file's name lets the download and its digest pass, and the failure
            // comes only when the file is put in place.
            Directory.CreateDirectory(HotUpdateRig.StoreWin + "/c");
        }

        // The outcome has to be the same whether the bytes were read early or asked for by the
        // update itself.
        if (readAhead)
        {
            await UpdateAhead.Start();
        }

        rig.Run();

        Assert.Contains(rig.Log.Texts, t => t.StartsWith(says, StringComparison.Ordinal));
        Assert.Empty(rig.EventFrames);
        Assert.Null(HotUpdateRig.ReadLocal("AppVersion.txt"));
        Assert.Equal(files["/a"], File.ReadAllBytes(HotUpdateRig.StoreWin + "/a"));
        Assert.Equal(files["/b"], File.ReadAllBytes(HotUpdateRig.StoreWin + "/b"));
        // File.Exists is false for a folder, so this holds in the case where a folder occupies /c
        // as well.
        Assert.False(File.Exists(HotUpdateRig.StoreWin + "/c"));
        Assert.False(File.Exists(HotUpdateRig.StoreWin + "/d"));
        Assert.False(File.Exists(HotUpdateRig.StoreWin + "/e/f"));
        Assert.Empty(Directory.EnumerateFiles(HotUpdateRig.Store, "*" + ResUpdateRules.TemporarySuffix, SearchOption.AllDirectories));
        // Only the first four messages are compared, two each for /a and /b, so whatever is logged
        // about /c does not matter here.
        Assert.Equal(
            ["写入数据/a", "本地资源2:/a", "写入数据/b", "本地资源2:/b"],
            rig.Log.Texts.Where(t => t.StartsWith("写入数据", StringComparison.Ordinal) || t.StartsWith("本地资源2:", StringComparison.Ordinal)).Take(4));
        // /d may have been downloaded already, but the log must not mention it, since the update
        // did not get that far in the list.
        Assert.DoesNotContain(rig.Log.Texts, t => t.EndsWith("/d", StringComparison.Ordinal) || t.Contains("/d    ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_assets_built_in_the_start_scene_asks_the_storage_host_nothing()
    {
        // Set before the scene is created, so that the start order already sees the built-in mode.
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        rig.Serve("v2", HotUpdateRig.Files("2", "/a"));
        GameRoot.CreateStartScene();

        // No update runs whose end could be awaited, so a fixed five frames give an unwanted
        // request time to show.
        rig.Host.Step(5, 1.0 / 60);

        Assert.Empty(rig.Storage.Requests);
        // Even the empty store folder must not be created in this mode.
        Assert.False(Directory.Exists(HotUpdateRig.Store));
    }
}
