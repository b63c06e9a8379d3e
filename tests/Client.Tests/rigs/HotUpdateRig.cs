using System.Diagnostics;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>
/// A hot update against the stand-in storage host: a fresh local store, a server tree in a temporary
/// folder, the update component on a screen with its slider and text, and a record of the event's frames.
/// </summary>
internal sealed class HotUpdateRig : IDisposable
{
    public static readonly UTF8Encoding Utf8 = new(false);

    private readonly ProcessState saved = new();

    public HotUpdateRig()
    {
        TestEnv.Ensure();
        Log = new LogCapture();
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        DeleteFolder(Store);
        ServerRoot = Path.Combine(Path.GetTempPath(), "ObrinaxStorage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ServerRoot);
        Storage = new StorageHost(ServerRoot);
        ClientSettings.Current = new ClientSettings { StorageBaseUrl = Storage.BaseUrl };
        EngineLog.MessageReceived += OnLog;
        Host = NewWorld();
    }

    /// <summary>The local store L.</summary>
    public static string Store => AppConst.LOCAL_RES_URL;

    public static string StoreWin => Store + "/win";

    public LogCapture Log { get; }

    public string ServerRoot { get; }

    public StorageHost Storage { get; }

    public HeadlessHost Host { get; private set; }

    /// <summary>The frames in which "Event_HotUpdate" was raised.</summary>
    public List<int> EventFrames { get; } = [];

    /// <summary>The frame in which the local version text was last written.</summary>
    public int VersionWriteFrame { get; private set; } = -1;

    public ResUpdate? Update { get; private set; }

    public UiText? Text { get; private set; }

    public UiSlider? Slider { get; private set; }

    /// <summary>The names of the files put into the store, in the order they went in, as the update logs them.</summary>
    public IEnumerable<string> Placed => Log.Texts.Where(t => t.StartsWith(PlacedLine, StringComparison.Ordinal)).Select(t => t[PlacedLine.Length..]);

    private const string PlacedLine = "本地资源2:";

    /// <summary>
    /// The storage host was asked <paramref name="first"/> in that order, then each of <paramref name="files"/>
    /// once: the files' requests run a few at once, so their order at the host is not the list's.
    /// </summary>
    public void AssertAsked(IReadOnlyList<string> first, IEnumerable<string> files)
    {
        IReadOnlyList<string> asked = Storage.Requests;
        Assert.Equal(first, asked.Take(first.Count));
        Assert.Equal(files.Order(StringComparer.Ordinal), asked.Skip(first.Count).Order(StringComparer.Ordinal));
    }

    /// <summary>True once the update has raised its event or logged the end of a failure, and its work has stopped.</summary>
    public bool Ended => (EventFrames.Count > 0 || Log.Entries.Any(e => IsFailure(e.Text) || e.Type == LogType.Exception)) && Update?.Busy != true;

    // A local file that cannot be read is logged the same way but does not end the update.
    public static bool IsFailure(string line) =>
        (line.StartsWith("热更下载出错：", StringComparison.Ordinal) && !line.StartsWith("热更下载出错：file ", StringComparison.Ordinal))
        || line.StartsWith("文件路径：", StringComparison.Ordinal)
        || line.StartsWith("hot update ended", StringComparison.Ordinal);

    /// <summary>Runs frames while real requests go on, until <paramref name="condition"/> holds; a hang fails after half a minute.</summary>
    public static void Pump(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!host.RunUntil(condition, 1))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "condition not reached");
            Thread.Yield();
        }
    }

    public static Dictionary<string, byte[]> Files(string salt, params string[] names) =>
        names.ToDictionary(n => n, n => Utf8.GetBytes("content of " + n + " " + salt));

    /// <summary>Every file under L by its path below L, with its bytes.</summary>
    public static Dictionary<string, byte[]> Snapshot(string folder)
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                all[Path.GetRelativePath(folder, f).Replace('\\', '/')] = File.ReadAllBytes(f);
            }
        }

        return all;
    }

    public static string? ReadLocal(string relative)
    {
        string path = Store + "/" + relative;
        return File.Exists(path) ? File.ReadAllText(path, Utf8) : null;
    }

    /// <summary>A local store as an earlier update leaves it: the version text, the files and their list.</summary>
    public static void WriteLocal(string version, IReadOnlyDictionary<string, byte[]> files, string? listText = null)
    {
        Directory.CreateDirectory(StoreWin);
        File.WriteAllText(Store + "/AppVersion.txt", version, Utf8);
        foreach (var (name, bytes) in files)
        {
            string path = StoreWin + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        File.WriteAllText(StoreWin + "/version.txt", listText ?? StorageTree.ListText(files), Utf8);
    }

    /// <summary>Serves <paramref name="files"/> as version <paramref name="version"/> and makes it the current one.</summary>
    public void Serve(string version, IReadOnlyDictionary<string, byte[]> files, string? versionText = null)
    {
        StorageTree.WriteVersion(ServerRoot, version, files);
        StorageTree.WriteCurrent(ServerRoot, versionText ?? version);
    }

    /// <summary>Puts the update screen in the scene; the update starts on the next frame.</summary>
    public ResUpdate Start(Action<ResUpdate>? configure = null)
    {
        var view = new SceneObject("hotMoreView");
        Slider = new SceneObject("slider", view.Transform).AddComponent<UiSlider>();
        Text = new SceneObject("text", view.Transform).AddComponent<UiText>();
        Update = view.AddComponent<ResUpdate>();
        Update.slider = Slider;
        Update.text = Text;
        configure?.Invoke(Update);
        return Update;
    }

    /// <summary>Starts the update and runs it to its event or its failure, then a few frames more for anything late.</summary>
    public void Run(Action<ResUpdate>? configure = null)
    {
        Start(configure);
        RunToEnd();
    }

    public void RunToEnd()
    {
        Pump(Host, () => Ended);
        Host.Step(3, HeadlessHost.DefaultFrameTime);
    }

    /// <summary>Ends this run as a quit of the process would, and starts the next one.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewWorld();
        EventFrames.Clear();
        VersionWriteFrame = -1;
        Storage.ClearRequests();
    }

    public void Dispose()
    {
        UpdateAhead.Clear();
        Host.Dispose();
        EngineLog.MessageReceived -= OnLog;
        Log.Dispose();
        Storage.Dispose();
        DeleteFolder(ServerRoot);
        DeleteFolder(Store);
        saved.Dispose();
    }

    private HeadlessHost NewWorld()
    {
        var host = new HeadlessHost();
        ProcessState.ForgetManagers();
        EventManager.Ins.AddCListener(CMsgKey.HotUpdate, _ => EventFrames.Add(GameClock.FrameNumber));
        return host;
    }

    private void OnLog(string text, string trace, LogType type)
    {
        if (text == "更新配置文档")
        {
            VersionWriteFrame = GameClock.FrameNumber;
        }
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
