using System.Collections;
using System.Globalization;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The hot update, a component of the start scene: from its first frame it compares the storage host's
/// version text and file list with the local store, fetches every file whose digest differs, and
/// raises "Event_HotUpdate" once the store is current. Any failure is logged and ends the update
/// without the event, so the update screen stays up.
/// <para>
/// The version check runs in the first frame up to its first request still under way, so a store found
/// current raises the event in that frame; the rest, and the requests and the writes of the fetched files,
/// run on a worker, so the update does not wait for a frame per request and the window goes on drawing.
/// The requests of the next few files run while the chain waits for the current one; each file is checked and
/// written to its temporary file as its bytes come in (a few at once), and renamed into place in its turn, so
/// the store takes one file after another in the list's order and a failure leaves nothing of the files after
/// it. The progress shown is the latest at each frame. The worker writes the list after the last file; the main
/// thread then writes the version text, and raises the event a frame later.
/// </para>
/// <para>
/// A request of the same address begun before the update's first frame (<see cref="UpdateAhead"/>, while the
/// window opens) is taken over rather than made again; its bytes are checked, written and logged the same way.
/// </para>
/// </summary>
public sealed class ResUpdate : Behaviour
{
    public const string VERSION_FILE = "version.txt";

    /// <summary>Cap on a version text: it is a single short name.</summary>
    public const long MaxVersionBytes = 1024;

    /// <summary>Cap on a file list.</summary>
    public const long MaxListBytes = 4L * 1024 * 1024;

    private const string FileScheme = "file:///";

    // Lines of a file list looked through where the update happens to run, the main thread too.
    private const int ShortList = 64;

    // Files written to their temporary files at once at most.
    private const int StagedAtOnce = 4;

    /// <summary>
    /// The requests the chain runs at once: the current file's and those of the files next in the queue. The
    /// files held in memory ahead of the store are bounded by this many times <see cref="MaxFileBytes"/>, besides
    /// those read ahead of the update.
    /// </summary>
    public const int FetchedAtOnce = 4;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>L + "/win", set once the server's version text has been read; empty before.</summary>
    public string localResPath = string.Empty;

    public Dictionary<string, string> LocalResVersion = [];

    /// <summary>The server list, in the order of its lines.</summary>
    public OrderedDictionary<string, string> ServerResVersion = [];

    /// <summary>The download queue.</summary>
    public List<string> NeedDownFiles = [];

    public bool NeedUpdateLocalVersionFile;

    /// <summary>The number of queued files at the time of the comparison.</summary>
    public int count;

    /// <summary>The local version text, or null.</summary>
    public string? loaslVer;

    public bool verAlike;

    // Whether the local list was read and every line of it names a file that is there; a list that is
    // not is rewritten at the end even when nothing was fetched.
    private bool localListWhole;

    /// <summary>The name of the file being fetched.</summary>
    public string file = string.Empty;

    public UiSlider? slider;

    public UiText? text;

    /// <summary>Time-out of each request.</summary>
    public TimeSpan RequestTimeout = Download.DefaultTimeout;

    /// <summary>Cap on one listed file.</summary>
    public long MaxFileBytes = Download.DefaultMaxBytes;

    // The world the update was started in: once it is gone (or the component), the worker writes nothing more.
    private volatile bool stopped;
    private volatile bool busy;
    private volatile Download? inFlight;
    private long generation = -1;

    // The files done, as the worker last reported them; shown by the main thread.
    private int reportedDone;

    /// <summary>True from the start of the update until its worker and its last step on the main thread have ended.</summary>
    public bool Busy => busy;

    /// <summary>The local store L (the persistent data path + "/Dovrel").</summary>
    public static string LOCAL_RES_PATH => AppConst.LOCAL_RES_URL;

    private static string LocalVersionPath => LOCAL_RES_PATH + "/" + AppConst.appVersionName;

    private static string ServerListUrl => AppConst.SERVER_RES_URL + "/win/" + VERSION_FILE;

    private string LocalListPath => localResPath + "/" + VERSION_FILE;

    /// <summary>
    /// Fetches <paramref name="url"/> (a "file:///" address reads the local file) and hands the finished
    /// request to <paramref name="finishFun"/>; a failure is logged and the callback not called.
    /// </summary>
    public IEnumerator DownLoad(string url, Action<Download> finishFun, long maxBytes = Download.DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(finishFun);
        if (Request(url, maxBytes) is not { } request)
        {
            yield break;
        }

        try
        {
            yield return request;
            Log.DebugError("下载是否完成：" + (request.IsDone ? "True" : "False") + "    " + Shown(url));
            if (request.Error is not null)
            {
                Log.DebugError("热更下载出错：" + Shown(request.Error));
                yield break;
            }

            finishFun(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Fills <paramref name="dict"/> from a list text; a name listed twice keeps its first line.</summary>
    public void ParseVersionFile(string? content, IDictionary<string, string> dict) =>
        ResUpdateRules.ParseList(content, dict, name => Log.DebugError("file list names " + name + " twice; its first line is kept"));

    /// <summary>Queues every server entry that the local list lacks or lists with another digest.</summary>
    public void CompareVersion(OrderedDictionary<string, string> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        foreach (KeyValuePair<string, string> entry in dic)
        {
            // A file the local list names but the store lacks (a folder removed by hand) is fetched again.
            if (!(LocalResVersion.TryGetValue(entry.Key, out string? local) && ResUpdateRules.SameDigest(local, entry.Value) && File.Exists(TargetPath(entry.Key))))
            {
                NeedDownFiles.Add(entry.Key);
            }
        }

        count = NeedDownFiles.Count;
        Log.DebugError("本次有更新需要更新配置文档");
        NeedUpdateLocalVersionFile = count > 0;
    }

    /// <summary>
    /// Fetches the queued files one after another on a worker, each request started when the file before it
    /// is written; once the queue is empty the list is written, then the version text on the main thread.
    /// </summary>
    public void DownLoadRes()
    {
        generation = World.Generation;
        busy = true;
        StartRoutine(AfterFiles(Task.Run(FetchQueuedAsync)));
    }

    /// <summary>Writes one fetched file into the store, creating its folders.</summary>
    public void ReplaceLocalRes(string fileName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        PutInStore(fileName, data.Length, target => AtomicFile.Write(target, data, ResUpdateRules.TemporarySuffix));
    }

    // ReplaceLocalRes for a file whose bytes were written to its temporary file ahead of its turn: the same
    // lines, the folders, then the temporary file renamed into place.
    private void PlaceLocalRes(string fileName, Staged staged) => PutInStore(fileName, staged.Length, target =>
    {
        if (staged.WriteError is { } failed)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        }

        staged.Placed = true;
        AtomicFile.PutInPlace(target, ResUpdateRules.TemporarySuffix);
    });

    // The checks, folders and log lines of a file going into the store around its write.
    private void PutInStore(string fileName, long length, Action<string> write)
    {
        Log.DebugError("写入数据" + fileName);
        string target = TargetPath(fileName);
        if (UnsafeBecause(fileName) is { } why)
        {
            throw new IOException("unsafe name refused: " + fileName + why);
        }

        try
        {
            CreateFolders(fileName);
            Log.DebugError("本地资源1:" + target + "    " + length.ToString(CultureInfo.InvariantCulture));
            write(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.DebugError("文件路径：" + target);
            throw;
        }

        Log.DebugError("本地资源2:" + fileName);
    }

    // The folders of a listed name under the store, each inside the one before; the store's own folder too
    // (a store whose folder was removed keeps its version text).
    private void CreateFolders(string fileName)
    {
        string folder = localResPath;
        Directory.CreateDirectory(folder);
        string[] parts = fileName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            folder += "/" + parts[i];
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Writes the server list (when files were fetched), then the version text, and raises the event a frame later.</summary>
    public void UpdateLocalVersionFile()
    {
        WriteLocalList();
        WriteVersionText();
    }

    /// <summary>Waits one frame, then raises "Event_HotUpdate".</summary>
    public IEnumerator Show()
    {
        yield return null;
        RaiseDone();
    }

    // Any thread: the update's worker writes it after the last file.
    private void WriteLocalList()
    {
        if (NeedUpdateLocalVersionFile || !localListWhole)
        {
            Write(LocalListPath, ResUpdateRules.ListBytes(ServerResVersion));
        }
    }

    // Main thread, after the list; the event follows a frame later.
    private void WriteVersionText()
    {
        Log.DebugError("更新配置文档");

        // Last: until this file holds the new text, the next start runs the whole update again.
        Write(LocalVersionPath, Utf8.GetBytes(AppConst.appVersion));
        StartRoutine(Show());
    }

    // With assets built in there is no store to update, and the version text keeps its built-in value.
    protected override void OnFirstFrame()
    {
        if (AppConst.LoadAssetMode == AssetLoadMode.AssetBundler)
        {
            StartRoutine(Run());
        }
    }

    protected override void OnDestroyed() => Stop();

    protected override void OnQuit() => Stop();

    private void Stop()
    {
        stopped = true;
        inFlight?.Abort();
    }

    private enum Next
    {
        // The update ended here (the reason is logged) or the store is current without it.
        Stop,

        // The store is current: raise the event now.
        Raise,

        // The files and the list are written: the version text and the event follow.
        Written,
    }

    private IEnumerator Run()
    {
        generation = World.Generation;
        busy = true;
        // Runs here up to its first request still under way (none, when the reads begun ahead are done), so
        // a store found current starts the managers in this very frame; everything past the version check
        // goes on on workers.
        Task<Next> work = UpdateAsync();
        if (!work.IsCompleted)
        {
            yield return work;
        }

        StartTrace.Mark("hot update checked");
        try
        {
            switch (Outcome(work))
            {
                case Next.Raise:
                    RaiseDone();
                    break;
                case Next.Written:
                    WriteVersionText();
                    break;
            }
        }
        finally
        {
            busy = false;
        }
    }

    private IEnumerator AfterFiles(Task<Next> files)
    {
        yield return files;
        try
        {
            if (Outcome(files) == Next.Written)
            {
                WriteVersionText();
            }
        }
        finally
        {
            busy = false;
        }
    }

    // A failure the worker did not expect is logged as a routine's would be, and ends the update.
    private Next Outcome(Task<Next> work)
    {
        ShowProgress();
        if (work.IsCompletedSuccessfully)
        {
            return Alive ? work.Result : Next.Stop;
        }

        if (work.Exception?.InnerException is { } e)
        {
            EngineLog.Exception(e);
        }

        return Next.Stop;
    }

    // False once the world the update began in is gone, or the component: the worker then stops where it is.
    private bool Alive => !stopped && World.Generation == generation;

    private async Task<Next> UpdateAsync()
    {
        LocalResVersion = [];
        ServerResVersion = [];
        NeedDownFiles = [];
        string store = LOCAL_RES_PATH;
        if (Directory.Exists(store))
        {
            if (File.Exists(LocalVersionPath))
            {
                Log.DebugError("本地存在版本号");
                using Download? local = await DownLoadAsync(FileScheme + LocalVersionPath, MaxVersionBytes).ConfigureAwait(false);
                if (local is not null)
                {
                    TakeLocalVersion(local);
                }
            }
            else
            {
                Directory.CreateDirectory(store + "/win");
                Log.DebugError("本地不存在版本号");
            }
        }
        else
        {
            Directory.CreateDirectory(store);
            Directory.CreateDirectory(store + "/win");
            Log.Error("创建文件夹成功");
        }

        using (Download? server = await DownLoadAsync(AppConst.SERVER_VER_URL, MaxVersionBytes).ConfigureAwait(false))
        {
            if (server is null)
            {
                // Without it the server's file folder is unknown.
                Log.DebugError("hot update ended: the server version text could not be fetched");
                return Next.Stop;
            }

            switch (TakeServerVersion(server.Text))
            {
                case null:
                    return Next.Stop;
                case false:
                    return Next.Raise;
            }
        }

        if (verAlike)
        {
            // Equal versions say the store is current only when its list and every file it names are there.
            using (Download local = UpdateAhead.Take(FileScheme + LocalListPath) ?? Download.ReadFile(LocalListPath, MaxListBytes))
            {
                await local.Completion.ConfigureAwait(false);

                // A look at each listed file: a long list is looked through on a worker.
                if (local.Error is null && local.Bytes.AsSpan().Count((byte)'\n') > ShortList)
                {
                    await Task.Yield();
                }

                localListWhole = local.Error is null && IsWholeList(local.Text);
            }

            if (localListWhole)
            {
                return Next.Raise;
            }

            Log.DebugError("the local store lacks its file list or files of it; it is brought up to date again");
        }

        using (Download? localList = await DownLoadAsync(FileScheme + LocalListPath, MaxListBytes).ConfigureAwait(false))
        {
            if (localList is not null)
            {
                localListWhole = IsWholeList(localList.Text);
                ParseVersionFile(localList.Text, LocalResVersion);
                Log.DebugError("本地文件数量" + LocalResVersion.Count.ToString(CultureInfo.InvariantCulture));
                Log.DebugError(Shown(ServerListUrl));
            }
        }

        using (Download? serverList = await DownLoadAsync(ServerListUrl, MaxListBytes).ConfigureAwait(false))
        {
            if (serverList is null)
            {
                return Next.Stop;
            }

            ParseVersionFile(serverList.Text, ServerResVersion);
        }

        // The comparison and the files: on workers.
        await Task.Yield();

        if (!AllNamesSafe())
        {
            return Next.Stop;
        }

        CompareVersion(ServerResVersion);
        return await FetchQueuedAsync().ConfigureAwait(false);
    }

    // The download chain. Besides the files read ahead (their requests begun while the window opened), the
    // requests of the next few files in the queue run while the chain waits for its current one; each file is
    // checked and written to its temporary file as its bytes come in, a few at once. When the chain reaches a
    // file, it is logged as the chain's own request and renamed into place, so the store still takes one file
    // after another in the list's order. Past a failure no request is begun: the few under way are dropped.
    private async Task<Next> FetchQueuedAsync()
    {
        var slots = new SemaphoreSlim(StagedAtOnce);
        Dictionary<string, (Staged Entry, Task Work)> staged = StageReadAhead(slots);

        // The chain's own requests not yet reached, and how far into the queue it has looked for the next ones.
        int own = 0;
        int looked = 0;
        try
        {
            while (NeedDownFiles.Count > 0)
            {
                if (!Alive)
                {
                    return Next.Stop;
                }

                BeginNext(staged, slots, ref own, ref looked);
                file = NeedDownFiles[0];
                NeedDownFiles.RemoveAt(0);
                looked = Math.Max(0, looked - 1);
                if (staged.Remove(file, out (Staged Entry, Task Work) ahead))
                {
                    own -= ahead.Entry.Own ? 1 : 0;
                    using Staged done = ahead.Entry;
                    inFlight = done.Request;
                    if (stopped)
                    {
                        done.Request.Abort();
                    }

                    await ahead.Work.ConfigureAwait(false);
                    inFlight = null;

                    // Begun beside others, a request shares the link and may run out of time where one alone
                    // would not (a slow link): that file is asked for once more, on its own.
                    if (Alive && done.Request.TimedOut)
                    {
                        EngineLog.Warning("hot update: " + Shown(done.Url) + " timed out beside other requests; asked again on its own");
                    }
                    else if (!Alive || !OnFileStaged(done))
                    {
                        return Next.Stop;
                    }
                    else
                    {
                        continue;
                    }
                }

                using Download? fetched = await DownLoadAsync(AppConst.SERVER_RES_URL + "/win" + file, MaxFileBytes).ConfigureAwait(false);
                if (fetched is null || !Alive || !OnFileFetched(fetched))
                {
                    return Next.Stop;
                }
            }

            if (!Alive)
            {
                return Next.Stop;
            }

            WriteLocalList();
            return Next.Written;
        }
        finally
        {
            // What the chain did not reach (it stopped before) leaves no temporary file behind.
            foreach ((Staged entry, Task work) in staged.Values)
            {
                using (entry)
                {
                    entry.Request.Abort();
                    await work.ConfigureAwait(false);
                }
            }
        }
    }

    // The files of the queue whose requests were begun ahead, each checked and written to its temporary file on
    // a worker (a few at once) once its bytes are in.
    private Dictionary<string, (Staged Entry, Task Work)> StageReadAhead(SemaphoreSlim slots)
    {
        var staged = new Dictionary<string, (Staged, Task)>(StringComparer.Ordinal);
        foreach (string name in NeedDownFiles)
        {
            string url = AppConst.SERVER_RES_URL + "/win" + name;
            if (UpdateAhead.Take(url) is { } request)
            {
                var entry = new Staged(url, request, TargetPath(name));
                staged[name] = (entry, Task.Run(() => StageAsync(name, entry, slots)));
            }
        }

        return staged;
    }

    // The requests of the first few files of the queue that have none yet, staged as those read ahead are. An
    // address refused is left to the chain, which says why when it reaches the file.
    private void BeginNext(Dictionary<string, (Staged Entry, Task Work)> staged, SemaphoreSlim slots, ref int own, ref int looked)
    {
        for (; looked < NeedDownFiles.Count && own < FetchedAtOnce; looked++)
        {
            string name = NeedDownFiles[looked];
            if (staged.ContainsKey(name))
            {
                continue;
            }

            string url = AppConst.SERVER_RES_URL + "/win" + name;
            if (ResUpdateRules.CheckAddress(url) is not null)
            {
                return;
            }

            var entry = new Staged(url, Download.Get(url, RequestTimeout, MaxFileBytes, ResUpdateRules.CheckAddress), TargetPath(name)) { Own = true };
            staged[name] = (entry, Task.Run(() => StageAsync(name, entry, slots)));
            own++;
        }
    }

    // Never fails: a failure is kept for the chain to say when it reaches the file, as a write failing there.
    private async Task StageAsync(string name, Staged entry, SemaphoreSlim slots)
    {
        Download request = entry.Request;
        await request.Completion.ConfigureAwait(false);
        entry.Matches = request.Error is null && ServerResVersion.TryGetValue(name, out string? listed) && ResUpdateRules.Matches(request.Bytes, listed);
        if (!entry.Matches)
        {
            return;
        }

        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Alive && UnsafeBecause(name) is null)
            {
                CreateFolders(name);
                AtomicFile.WriteAside(entry.Target, request.Bytes, ResUpdateRules.TemporarySuffix);
                entry.Written = true;
            }
        }
        catch (Exception e)
        {
            entry.WriteError = e;
        }
        finally
        {
            slots.Release();
        }
    }

    // OnFileFetched for a staged file, with the lines its request would have logged in the chain.
    private bool OnFileStaged(Staged staged)
    {
        Download request = staged.Request;
        Log.DebugError("下载是否完成：" + (request.IsDone ? "True" : "False") + "    " + Shown(staged.Url));
        if (request.Error is not null)
        {
            Log.DebugError("热更下载出错：" + Shown(request.Error));
            return false;
        }

        if (!staged.Matches)
        {
            Log.DebugError("热更下载出错：" + file + " does not match its listed digest");
            return false;
        }

        PlaceLocalRes(file, staged);
        Volatile.Write(ref reportedDone, count - NeedDownFiles.Count);
        World.Post(ShowProgress);
        return true;
    }

    // A file read ahead on its way into the store: its request, and whether its bytes matched and were
    // written to the temporary file beside its target. Disposed once its staging has ended; a temporary
    // file not put in place goes with it.
    private sealed class Staged(string url, Download request, string target) : IDisposable
    {
        public string Url { get; } = url;

        public Download Request { get; } = request;

        public string Target { get; } = target;

        // Begun by the chain, not read ahead of the update.
        public bool Own { get; init; }

        public long Length => Request.Bytes.LongLength;

        public bool Matches { get; set; }

        public bool Written { get; set; }

        public bool Placed { get; set; }

        public Exception? WriteError { get; set; }

        public void Dispose()
        {
            if (Written && !Placed)
            {
                AtomicFile.Discard(Target, ResUpdateRules.TemporarySuffix);
            }

            Request.Dispose();
        }
    }

    /// <summary>
    /// The request for <paramref name="url"/>: a "file:///" address reads the local file, any other is
    /// checked first; null, logged, for an address refused.
    /// </summary>
    private Download? Request(string url, long maxBytes)
    {
        // Begun while the window opened: the same request, the update's from here on.
        if (UpdateAhead.Take(url) is { } ahead)
        {
            return ahead;
        }

        if (url.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            return Download.ReadFile(url[FileScheme.Length..], maxBytes);
        }

        string? refused = ResUpdateRules.CheckAddress(url);
        if (refused is not null)
        {
            Log.DebugError("热更下载出错：" + Shown(refused));
            return null;
        }

        return Download.Get(url, RequestTimeout, maxBytes, ResUpdateRules.CheckAddress);
    }

    /// <summary>
    /// <see cref="DownLoad"/> without the frames: the finished request once it has ended well (the caller
    /// disposes it), or null when it failed, which is logged as there.
    /// </summary>
    private async Task<Download?> DownLoadAsync(string url, long maxBytes)
    {
        if (Request(url, maxBytes) is not { } request)
        {
            return null;
        }

        inFlight = request;
        if (stopped)
        {
            request.Abort();
        }

        await request.Completion.ConfigureAwait(false);
        inFlight = null;
        if (!Alive)
        {
            // An update whose world is gone says nothing more.
            request.Dispose();
            return null;
        }

        Log.DebugError("下载是否完成：" + (request.IsDone ? "True" : "False") + "    " + Shown(url));
        if (request.Error is not null)
        {
            Log.DebugError("热更下载出错：" + Shown(request.Error));
            request.Dispose();
            return null;
        }

        return request;
    }

    private void TakeLocalVersion(Download d)
    {
        loaslVer = ResUpdateRules.CleanVersion(d.Text);
        Log.DebugError("本地存在版本号，不需要拷贝" + loaslVer);
    }

    // True to go on, false when the event is to be raised without an update, null when the update ends here.
    private bool? TakeServerVersion(string raw)
    {
        // A text of nothing but blanks is as empty as an empty one.
        string s = ResUpdateRules.CleanVersion(raw);
        if (s.Length == 0)
        {
            Log.DebugError("服务器版本号文件为空");
            return false;
        }

        // It names a folder of the storage host.
        if (!ResUpdateRules.IsSafeSegment(s))
        {
            Log.DebugError("热更下载出错：the server version text is not a safe folder name: " + s);
            return null;
        }

        Log.DebugError("服务器：" + s + "    本地：   " + loaslVer);
        verAlike = string.Equals(s, loaslVer, StringComparison.Ordinal);
        if (verAlike)
        {
            Log.DebugError("本地版本号和服务器版本号一致不需要热更新");
        }

        AppConst.appVersion = s;
        localResPath = LOCAL_RES_PATH + "/win";
        Log.DebugError("获取服务器版本号");
        return true;
    }

    // Every listed name becomes a path in the store: one that is not a plain relative name, that would
    // land outside the store or on one of the store's own files, or on the file of another listed name,
    // ends the update before anything is written.
    private bool AllNamesSafe()
    {
        var targets = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string name in ServerResVersion.Keys)
        {
            string? why = UnsafeBecause(name);
            if (why is null && !targets.TryAdd(Path.GetFullPath(TargetPath(name)), name))
            {
                why = " (the same file as " + targets[Path.GetFullPath(TargetPath(name))] + ")";
            }

            if (why is not null)
            {
                Log.DebugError("热更下载出错：unsafe name in the server file list: " + name + why);
                return false;
            }
        }

        return true;
    }

    // Null for a name the store may hold, else the reason it may not (empty when it is simply not a plain name).
    private string? UnsafeBecause(string name)
    {
        if (!ResUpdateRules.IsSafeName(name) || !ResUpdateRules.IsInside(localResPath, TargetPath(name)))
        {
            return string.Empty;
        }

        // Compared without regard to case: on some systems "/VERSION.TXT" is the list itself.
        string target = Path.GetFullPath(TargetPath(name));
        foreach (string own in (string[])[LocalListPath, LocalVersionPath])
        {
            string full = Path.GetFullPath(own);
            if (string.Equals(target, full, StringComparison.OrdinalIgnoreCase)
                || string.Equals(target, full + ResUpdateRules.TemporarySuffix, StringComparison.OrdinalIgnoreCase))
            {
                return " (one of the store's own files)";
            }
        }

        return target.EndsWith(ResUpdateRules.TemporarySuffix, StringComparison.Ordinal) ? " (a temporary name)" : null;
    }

    // Every line of the list is a "name,hash" line of a name the store may hold, and that file is there.
    private bool IsWholeList(string text) =>
        ResUpdateRules.IsWholeList(text, name => UnsafeBecause(name) is null && File.Exists(TargetPath(name)));

    // False when the file ends the update (it does not match its digest).
    private bool OnFileFetched(Download d)
    {
        if (!ServerResVersion.TryGetValue(file, out string? listed) || !ResUpdateRules.Matches(d.Bytes, listed))
        {
            Log.DebugError("热更下载出错：" + file + " does not match its listed digest");
            return false;
        }

        ReplaceLocalRes(file, d.Bytes);
        Volatile.Write(ref reportedDone, count - NeedDownFiles.Count);
        World.Post(ShowProgress);
        return true;
    }

    // Main thread: the files done as last reported; several reports within one frame show as the last.
    private void ShowProgress()
    {
        int done = Volatile.Read(ref reportedDone);
        if (done == 0 || World.Generation != generation)
        {
            return;
        }

        if (text is not null)
        {
            text.Text = "更新中:" + done.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        }

        if (slider is not null)
        {
            slider.Value = done / (float)count;
        }
    }

    // The library file of the scripts is kept under a ".dll" name; nothing in the client reads it.
    private string TargetPath(string fileName)
    {
        string target = localResPath + fileName;
        return fileName.Contains("Assembly-Tarnex.types", StringComparison.Ordinal) ? Path.ChangeExtension(target, "dll") : target;
    }

    private static void Write(string path, byte[] data)
    {
        try
        {
            AtomicFile.Write(path, data, ResUpdateRules.TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.DebugError("文件路径：" + path);
            throw;
        }
    }

    private static void RaiseDone() => EventManager.Ins.SendCMsg(CMsgKey.HotUpdate, null);

    // The storage address is a setting of the deployment and is not written to the log.
    private static string Shown(string text)
    {
        string storage = ClientSettings.Current.StorageBaseUrl;
        if (storage.Length == 0)
        {
            return text;
        }

        string shown = text.Replace(storage, "{storage}", StringComparison.OrdinalIgnoreCase);
        if (Uri.TryCreate(storage, UriKind.Absolute, out Uri? uri) && uri.Authority.Length > 0)
        {
            shown = shown.Replace(uri.Authority, "{storage}", StringComparison.OrdinalIgnoreCase);
        }

        return shown;
    }
}
