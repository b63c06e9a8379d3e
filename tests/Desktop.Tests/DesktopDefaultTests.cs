using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The client of the desktop program, with nothing configured, against the stand-ins it starts itself,
/// in the headless host: each start is what a fresh process does, on one persistent data folder.
/// </summary>
public sealed class DesktopDefaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-desktop-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the settings as they
    /// were before any start of the client.
    /// </summary>
    private readonly ProcessState saved = new();
    /// <summary>
    /// Kept to show that a start with configured hosts leaves this very object in use.
    /// </summary>
    private readonly NetOptions options = NetWorkManager.Options;
    private readonly List<string> log = [];
    /// <summary>
    /// Guards log, since messages can come from several threads, as when two stacks start in
    /// parallel tasks.
    /// </summary>
    private readonly Lock logGate = new();

    public DesktopDefaultTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += OnLog;
        AppEnv.PersistentDataPath = Path.Combine(folder, "UserData");
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting the lines of later tests.
        EngineLog.MessageReceived -= OnLog;
        saved.Dispose();
        ProcessState.ForgetManagers();
        Directory.Delete(folder, recursive: true);
    }

    private static string Assets => EditorAssetLoader.FindSourceFolder() ?? throw new InvalidOperationException("no source assets beside the tests");

    [Fact]
    public void A_fresh_start_fetches_the_store_and_reaches_the_login_and_the_next_start_fetches_only_the_version_text()
    {
        string version;
        using (var app = DesktopApp.Start(new ClientSettings(), () => Assets))
        {
            StorageHost storage = Assert.IsType<StorageHost>(app.Stack.Storage);
            GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
            version = app.Stack.StoreVersion!;
            Assert.Equal(AssetLoadMode.AssetBundler, AppConst.LoadAssetMode);
            // The address carries no port; RunToLogin compares that with the server's own.
            Assert.Equal((DesktopApp.LoopbackAddress, storage.BaseUrl), (ClientSettings.Current.ServerAddress, ClientSettings.Current.StorageBaseUrl));
            Assert.Contains("local game server on 127.0.0.1:" + server.Port, Lines());

            RunToLogin(server);

            // The version text, the list, then each listed file of the store the desktop built, once (a few are
            // asked for at once), put into the store in the list's order.
            string list = File.ReadAllText(Path.Combine(storage.Root, "Asset", version, "win", "version.txt"));
            // The name is what stands before the first comma of a line: "/x,5" gives "/x". The
            // order of the list is kept for the log check below.
            string[] listed = [.. list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[0])];
            Assert.NotEmpty(listed);
            IReadOnlyList<string> asked = storage.Requests;
            // These two have a fixed order, because the list's path contains the version that the
            // first answer gives.
            Assert.Equal([StorageTree.VersionPath, StorageTree.ListPath(version)], asked.Take(2));
            // Files asked for at once may arrive in any order, so both sides are sorted. Equal
            // sequences also rule out a file left out or fetched twice.
            Assert.Equal(listed.Select(n => StorageTree.FilePath(version, n)).Order(StringComparer.Ordinal), asked.Skip(2).Order(StringComparer.Ordinal));
            Assert.Equal(listed, Lines().Where(l => l.StartsWith("本地资源2:", StringComparison.Ordinal)).Select(l => l["本地资源2:".Length..]));
            // The name is joined straight to "/win", so it has to bring its own leading slash.
            Assert.All(listed, n => Assert.True(File.Exists(AppConst.LOCAL_RES_URL + "/win" + n), n));
        }

        // The persistent folder is the same, so the client already holds the files of this
        // version.
        using (var app = DesktopApp.Start(new ClientSettings(), () => Assets))
        {
            Assert.Equal(version, app.Stack.StoreVersion);
            Assert.Contains("local store " + version + " is up to date with the source assets", Lines());
            RunToLogin(app.Stack.Server!);
            // The whole request log is compared: with the version unchanged, not even the list is
            // fetched.
            Assert.Equal([StorageTree.VersionPath], app.Stack.Storage!.Requests);
        }
    }

    [Fact]
    public void A_new_data_folder_finds_the_store_built_by_an_earlier_start_in_the_machine_cache()
    {
        string version;
        using (var app = DesktopApp.Start(new ClientSettings(), () => Assets))
        {
            version = app.Stack.StoreVersion!;
        }

        // A player's first start: nothing of the store is in the new data folder, and nothing is built.
        AppEnv.PersistentDataPath = Path.Combine(folder, "OtherUser");
        // The log covers the whole test; skipping the lines so far makes the message below belong
        // to the second start.
        int before = Lines().Count;
        using (var app = DesktopApp.Start(new ClientSettings(), () => Assets))
        {
            Assert.Equal(version, app.Stack.StoreVersion);
            Assert.Equal(Path.GetFullPath(LocalStack.MachineCacheFolder(Assets)!), Path.GetFullPath(app.Stack.Storage!.Root));
            Assert.Contains("local store " + version + " is up to date with the source assets", Lines().Skip(before));
            // The store is served from the machine's cache, so no cache folder may appear among
            // the player's data.
            Assert.False(Directory.Exists(Path.Combine(AppEnv.PersistentDataPath, LocalStack.CacheFolderName)));
            RunToLogin(app.Stack.Server!);
            // Sharing the built store does not spare the client its own download: its version file
            // must still be written.
            Assert.True(File.Exists(Path.Combine(AppConst.LOCAL_RES_URL, AppConst.appVersionName)));
        }
    }

    [Fact]
    public async Task Starts_sharing_a_cache_folder_build_it_once_and_build_again_only_when_a_source_changes()
    {
        // Works on a copy of the assets, because a source is edited further down.
        string source = Path.Combine(folder, "assets");
        foreach (string file in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(source, Path.GetRelativePath(Assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        string cache = Path.Combine(folder, "cache");
        var stacks = new[] { new LocalStack(), new LocalStack() };
        try
        {
            // Two processes starting at once: one builds, the other waits and takes the build.
            StorageHost?[] hosts = await Task.WhenAll(stacks.Select(stack => Task.Run(() => stack.StartStorage(source, cache))));
            Assert.All(hosts, Assert.NotNull);
            string version = stacks[0].StoreVersion!;
            Assert.Equal(version, stacks[1].StoreVersion);
            // Exactly one line of each kind: two builds, or none, would fail here even though the
            // versions agree.
            Assert.Equal(1, Lines().Count(l => l == "local store " + version + " built from " + source));
            Assert.Equal(1, Lines().Count(l => l == "local store " + version + " is up to date with the source assets"));

            // An edit of one source file is a new build; the version being served stays whole beside it.
            string table = Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
            // A newline at the end leaves the meaning of the JSON alone but changes its bytes, and
            // that is enough for a new version.
            File.AppendAllText(table, "\n");
            using var third = new LocalStack();
            Assert.NotNull(third.StartStorage(source, cache));
            Assert.NotEqual(version, third.StoreVersion);
            Assert.Contains("local store " + third.StoreVersion + " built from " + source, Lines());
            // The first two stacks are still serving this version, as they are disposed only in
            // the finally block.
            Assert.True(File.Exists(Path.Combine(cache, "Asset", version, "win", "version.txt")));
        }
        finally
        {
            // Stops both servers even after a failed check, before Dispose deletes the folder they
            // work on.
            foreach (LocalStack stack in stacks)
            {
                stack.Dispose();
            }
        }
    }

    [Fact]
    public void Configured_hosts_start_no_stand_in_and_are_never_logged()
    {
        const string Server = "farm.example.invalid";
        const string Storage = "https://storage.example.invalid";
        // The lookup answers null to every name, so the two hosts can come only from the
        // arguments.
        ClientSettings settings = ClientSettings.Load(["--server", Server, "--storage", Storage], _ => null);

        // The source finder throws, so the start fails if it looks for assets it has no use for.
        using var app = DesktopApp.Start(settings, () => throw new InvalidOperationException("no source wanted"));

        Assert.Null(app.Stack.Server);
        Assert.Null(app.Stack.Storage);
        // With no local server to point at, the network options must not be replaced.
        Assert.Same(options, NetWorkManager.Options);
        Assert.Equal((Server, Storage), (ClientSettings.Current.ServerAddress, ClientSettings.Current.StorageBaseUrl));
        Assert.Equal(AssetLoadMode.AssetBundler, AppConst.LoadAssetMode);
        // Both hosts contain this text, so one search covers the two.
        Assert.DoesNotContain(Lines(), l => l.Contains("example.invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void Sources_that_do_not_build_serve_the_last_good_store_or_fall_back_to_built_in_assets()
    {
        string broken = Directory.CreateDirectory(Path.Combine(folder, "empty-source")).FullName;
        string tree = Path.Combine(folder, "tree");

        // The folder has no assets and the tree no earlier store, so there is no version to
        // return.
        Assert.Null(LocalStack.PrepareStore(broken, tree));
        Assert.Contains(Lines(), l => l.StartsWith("source assets: ", StringComparison.Ordinal));

        // A good build into the same tree is what the next call, again with the broken source, has
        // to fall back on.
        string? good = LocalStack.PrepareStore(Assets, tree);
        Assert.NotNull(good);
        Assert.Equal(good, LocalStack.PrepareStore(broken, tree));
        Assert.Contains("the source assets do not build; the last good local store " + good + " is served", Lines());

        // With nothing to serve the client starts on what is built in, instead of an update that cannot succeed.
        using var app = DesktopApp.Start(new ClientSettings(), () => broken);
        // This start is not given tree, so the store built there does not help it and it runs
        // without storage.
        Assert.Null(app.Stack.Storage);
        Assert.Equal(AssetLoadMode.Resources, AppConst.LoadAssetMode);
        Assert.Equal(string.Empty, ClientSettings.Current.StorageBaseUrl);
    }

    [Fact]
    public void The_store_version_follows_the_bytes_and_names_of_the_sources()
    {
        string source = Directory.CreateDirectory(Path.Combine(folder, "src")).FullName;
        File.WriteAllText(Path.Combine(source, "a.json"), "[1]");
        string first = LocalStack.VersionOf(source);
        // Unchanged sources must give the same version twice, or each start would build again.
        Assert.Equal(first, LocalStack.VersionOf(source));
        // The version becomes a folder name and a part of the request path, so it must be usable
        // as a single segment.
        Assert.True(ResUpdateRules.IsSafeSegment(first), first);

        File.WriteAllText(Path.Combine(source, "a.json"), "[2]");
        string changed = LocalStack.VersionOf(source);
        // The bytes stay as they were, so only the name can change the version.
        File.Move(Path.Combine(source, "a.json"), Path.Combine(source, "b.json"));
        string renamed = LocalStack.VersionOf(source);
        // Distinct drops repeats, so the sequences match only if all three versions differ.
        Assert.Equal([first, changed, renamed], new[] { first, changed, renamed }.Distinct());
    }

    // Ways the sources change between two starts; each is seen through the stamp, whose version then follows the bytes.
    private static readonly Dictionary<string, Action<string>> SourceChanges = new()
    {
        ["a file's bytes"] = src => File.WriteAllText(Path.Combine(src, "a.json"), "[2]"),
        ["a file's length"] = src => File.WriteAllText(Path.Combine(src, "a.json"), "[1, 2]"),
        ["a file renamed"] = src => File.Move(Path.Combine(src, "a.json"), Path.Combine(src, "c.json")),
        ["a file added"] = src => File.WriteAllText(Path.Combine(src, "sub", "d.json"), "[4]"),
        ["a file removed"] = src => File.Delete(Path.Combine(src, "sub", "b.json")),
        ["the stamp damaged"] = src => File.WriteAllText(Path.Combine(src, "..", "stamp"), "x\n"),
    };

    /// <summary>
    /// Only the names are handed over and the test looks the action up, so an entry added above
    /// becomes a case by itself.
    /// </summary>
    public static TheoryData<string> SourceChangeNames => [.. SourceChanges.Keys];

    [Theory]
    [MemberData(nameof(SourceChangeNames))]
    public void The_stamped_version_is_reused_while_the_sources_stay_and_follows_their_bytes_once_they_change(string change)
    {
        // Makes src and src/sub in one call and steps back up to src. The stamp lies beside src
        // and not in it, where it would count as a source.
        string source = Directory.CreateDirectory(Path.Combine(folder, "src", "sub")).Parent!.FullName;
        string stamp = Path.Combine(folder, "stamp");
        File.WriteAllText(Path.Combine(source, "a.json"), "[1]");
        File.WriteAllText(Path.Combine(source, "sub", "b.json"), "[3]");
        string first = LocalStack.VersionOf(source, stamp);
        // The first call has no stamp to read, and must agree with a version worked out without
        // one.
        Assert.Equal(LocalStack.VersionOf(source), first);

        // Same name, length and time: taken from the stamp without reading the file (the edit goes unseen).
        string a = Path.Combine(source, "a.json");
        // "[1]" and "[9]" are both three bytes, so with the old time put back the file looks
        // untouched to the stamp.
        DateTime written = File.GetLastWriteTimeUtc(a);
        File.WriteAllText(a, "[9]");
        File.SetLastWriteTimeUtc(a, written);
        Assert.Equal(first, LocalStack.VersionOf(source, stamp));
        // The bytes must match the stamp again before the real change; otherwise a case that reads
        // the files anew would see "[9]" and could not return to the first version.
        File.WriteAllText(a, "[1]");
        File.SetLastWriteTimeUtc(a, written);

        // In the case of changed bytes "[2]" is as long as "[1]", so only the new write time shows
        // that the file must be read.
        SourceChanges[change](source);
        string after = LocalStack.VersionOf(source, stamp);

        // The version through the stamp must equal one worked out from the files alone, so no part
        // of the old stamp may linger.
        Assert.Equal(LocalStack.VersionOf(source), after);
        // A damaged stamp is the one case that leaves the sources alone, so it must lead back to
        // the first version; the other five must lead away from it.
        Assert.Equal(change == "the stamp damaged", after == first);
        // Asks again with the stamp as the last call left it, which must give the new version and
        // not the first.
        Assert.Equal(after, LocalStack.VersionOf(source, stamp));
    }

    // A new process has none of the plain managers yet; the scene's ones end with the world.

    private static void RunToLogin(GameServer server)
    {
        // Has to come before the scene is made, so that no manager of an earlier start in this
        // process is picked up.
        ProcessState.ForgetManagers();
        using var host = new HeadlessHost();
        GameRoot root = GameRoot.CreateStartScene();
        // A null hotMore does not match the pattern, so the frames go on until the object exists,
        // is inactive and the connection stands.
        EndToEndFrames.Until(host, () => root.hotMore is { IsActive: false } && NetWorkManager.Ins.IsConnected, "the login");

        // Shows that the client reached this start's server, and not a port kept from an earlier
        // one.
        Assert.Equal(server.Port, NetWorkManager.Ins.port);
        Assert.NotEmpty(server.Sessions);
    }

    private List<string> Lines()
    {
        // Hands out a copy made under the lock, so callers can go through it while messages still
        // arrive.
        lock (logGate)
        {
            return [.. log];
        }
    }

    private void OnLog(string text, string trace, LogType type)
    {
        // Runs on the thread that logs, so the list is changed only under the lock that Lines
        // takes.
        lock (logGate)
        {
            log.Add(text);
        }
    }
}
