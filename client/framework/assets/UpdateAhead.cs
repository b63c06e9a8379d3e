using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The hot update's reads begun before its screen's first frame, while the window opens: the local version
/// text and file list, the storage host's version text, and, when the versions differ, its file list and the
/// files that list names with another digest than the local one (a few at a time, within a byte budget).
/// Nothing is written and nothing is logged here; each request is handed, once, to the update when it asks
/// for the same address (<see cref="Take"/>), which then checks, writes and logs it as its own. A request
/// the update never asks for is dropped.
/// </summary>
public static class UpdateAhead
{
    /// <summary>Files fetched at once ahead of the update.</summary>
    public const int Parallel = 4;

    /// <summary>The bytes of files held ahead of the update at most; the update fetches the rest itself.</summary>
    public const long ByteBudget = 64L * 1024 * 1024;

    private const string FileScheme = "file:///";

    private static readonly Lock Gate = new();

    // Address → its request, or null once the update has asked for it (so it is not fetched after that).
    private static readonly Dictionary<string, Download?> Requests = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the reads for the current settings (storage base address, data folder), in place of any begun
    /// before; returns at once, with the task of the reads (which never fails). Only in asset-bundle mode and
    /// with a storage address.
    /// </summary>
    public static Task Start()
    {
        if (AppConst.LoadAssetMode != AssetLoadMode.AssetBundler || ClientSettings.Current.StorageBaseUrl.Length == 0)
        {
            return Task.CompletedTask;
        }

        // A new round: what an earlier one left is dropped.
        Clear();
        string store = AppConst.LOCAL_RES_URL;
        string versionUrl = AppConst.SERVER_VER_URL;
        return Task.Run(async () =>
        {
            try
            {
                await FetchAsync(store, versionUrl).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Only a head start is lost: the update makes every request it still needs.
                EngineLog.Log("hot update reads ahead stopped: " + e.Message);
            }
        });
    }

    /// <summary>
    /// The request begun ahead for <paramref name="url"/> ("file:///" + path for a local file), now the
    /// caller's; null when there is none, and from then on none is begun for it.
    /// </summary>
    public static Download? Take(string url)
    {
        lock (Gate)
        {
            Requests.TryGetValue(url, out Download? ahead);
            Requests[url] = null;
            return ahead;
        }
    }

    /// <summary>Drops every request begun ahead and not taken (a test's next update starts from nothing).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            foreach (Download? d in Requests.Values)
            {
                d?.Abort();
            }

            Requests.Clear();
        }
    }

    private static async Task FetchAsync(string store, string versionUrl)
    {
        string localVersionPath = store + "/" + AppConst.appVersionName;
        string localListPath = store + "/win/" + ResUpdate.VERSION_FILE;
        Download? localVersion = File.Exists(localVersionPath)
            ? Begin(FileScheme + localVersionPath, () => Download.ReadFile(localVersionPath, ResUpdate.MaxVersionBytes))
            : null;
        Download? localList = File.Exists(localListPath)
            ? Begin(FileScheme + localListPath, () => Download.ReadFile(localListPath, ResUpdate.MaxListBytes))
            : null;

        Download? server = Begin(versionUrl, () => Get(versionUrl, ResUpdate.MaxVersionBytes));
        if (server is null)
        {
            return;
        }

        await server.Completion.ConfigureAwait(false);
        string version = ResUpdateRules.CleanVersion(server.Error is null ? server.Text : null);
        if (version.Length == 0 || !ResUpdateRules.IsSafeSegment(version))
        {
            return;
        }

        string? local = null;
        if (localVersion is not null)
        {
            await localVersion.Completion.ConfigureAwait(false);
            local = localVersion.Error is null ? ResUpdateRules.CleanVersion(localVersion.Text) : null;
        }

        if (string.Equals(version, local, StringComparison.Ordinal))
        {
            return;
        }

        string files = AppConst.ServerResUrlOf(version) + "/win";
        string listUrl = files + "/" + ResUpdate.VERSION_FILE;
        Download? list = Begin(listUrl, () => Get(listUrl, ResUpdate.MaxListBytes));
        if (list is null)
        {
            return;
        }

        var mine = new Dictionary<string, string>(StringComparer.Ordinal);
        if (localList is not null)
        {
            await localList.Completion.ConfigureAwait(false);
            ResUpdateRules.ParseList(localList.Error is null ? localList.Text : null, mine);
        }

        await list.Completion.ConfigureAwait(false);
        var theirs = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        ResUpdateRules.ParseList(list.Error is null ? list.Text : null, theirs);

        // A list the update will refuse is not fetched from at all.
        if (theirs.Count == 0 || theirs.Keys.Any(name => !ResUpdateRules.IsSafeName(name)))
        {
            return;
        }

        using var slots = new SemaphoreSlim(Parallel);
        long held = 0;
        var running = new List<Task>();
        foreach ((string name, string digest) in theirs)
        {
            if (mine.TryGetValue(name, out string? have) && ResUpdateRules.SameDigest(have, digest))
            {
                continue;
            }

            await slots.WaitAsync().ConfigureAwait(false);
            if (Interlocked.Read(ref held) >= ByteBudget)
            {
                slots.Release();
                break;
            }

            string url = files + name;
            Download? file = Begin(url, () => Get(url, Download.DefaultMaxBytes));
            if (file is null)
            {
                slots.Release();
                continue;
            }

            running.Add(Done(file));
        }

        await Task.WhenAll(running).ConfigureAwait(false);

        async Task Done(Download file)
        {
            await file.Completion.ConfigureAwait(false);
            Interlocked.Add(ref held, file.Bytes.Length);
            slots.Release();
        }
    }

    // The request for an address nobody has asked for yet, registered for the update to take; null when the
    // update has asked already (it made its own), or when the address is refused (the update says why).
    private static Download? Begin(string key, Func<Download?> start)
    {
        lock (Gate)
        {
            if (Requests.ContainsKey(key) || start() is not { } d)
            {
                return null;
            }

            Requests[key] = d;
            return d;
        }
    }

    // As the update's own requests: the same address checks on every hop, and its time-out.
    private static Download? Get(string url, long maxBytes) =>
        ResUpdateRules.CheckAddress(url) is null ? Download.Get(url, Download.DefaultTimeout, maxBytes, ResUpdateRules.CheckAddress) : null;
}
