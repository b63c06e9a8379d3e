using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Obrinax.AssetBuilder;
using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.LocalServer;

/// <summary>
/// The stand-ins a client can run against on this machine: the game server on a free loopback port, and a
/// storage host serving a store built from the source assets, the players' avatars and the share card's
/// pictures. The store is built into a cache folder and reused while the sources and the builder stay the
/// same. When both run, the server's accounts take their avatars from this storage host. Dispose stops
/// whatever was started.
/// </summary>
public sealed class LocalStack : IDisposable
{
    /// <summary>The folder of the built store under the persistent data path, when the machine's cache cannot be had.</summary>
    public const string CacheFolderName = "LocalStorage";

    // Where a waiting start gives up on another process's build and builds beside it.
    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(2);

    private const string VersionPrefix = "local-";

    // The storage host answers "/Asset/..." from this folder of the tree it serves.
    private const string TreeFolderName = "Asset";

    // Embedded pictures are named by their request path on the storage host below this prefix.
    private const string PicturePrefix = "storage/";

    /// <summary>The setting of the stand-in server's growing hour, in server seconds (whole, 1 to 3600).</summary>
    public const string GrowthScaleVariable = "OBRINAX_GROWTH_SCALE";

    private static readonly UTF8Encoding Utf8 = new(false);

    private bool disposed;

    public GameServer? Server { get; private set; }

    public StorageHost? Storage { get; private set; }

    /// <summary>The stand-in payment page beside the game server; null before <see cref="StartGameServer"/>.</summary>
    public PayPage? PayPage { get; private set; }

    /// <summary>The onboarding step the game server's new accounts start at.</summary>
    public UserData.Types.GUIDE NewAccountGuide { get; set; } = UserData.Types.GUIDE.Finish;

    /// <summary>The version text the storage host names as current; null before <see cref="StartStorage"/>.</summary>
    public string? StoreVersion { get; private set; }

    /// <summary>The folder of the store served as current (laid out as a client's local "win"); null before <see cref="StartStorage"/>.</summary>
    public string? ServedStore => Storage is { } s && StoreVersion is { } v ? Path.Combine(s.Root, TreeFolderName, v, StoreBuilder.StoreFolderName) : null;

    /// <summary>Starts the stand-in game server on 127.0.0.1, on a port the system picks.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">No loopback port could be opened.</exception>
    /// <param name="log">Where the server's lines go.</param>
    /// <param name="clock">The server's clock; the system's when none.</param>
    /// <param name="growthScale">Server seconds per growing hour; from <see cref="GrowthScaleVariable"/> when none.</param>
    public GameServer StartGameServer(Action<string>? log = null, TimeProvider? clock = null, int? growthScale = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var server = new GameServer(new GameServerOptions
        {
            Port = 0,
            Log = log,
            NewAccountGuide = NewAccountGuide,
            Clock = clock ?? TimeProvider.System,
            GrowthScale = growthScale ?? GrowthScale(Environment.GetEnvironmentVariable(GrowthScaleVariable), log),
        });
        if (Storage is not null)
        {
            server.Signin.AvatarBaseUrl = Storage.BaseUrl;
            server.Notices.PictureBaseUrl = Storage.BaseUrl;
        }

        try
        {
            server.Start();
            PayPage = new PayPage(server);
        }
        catch
        {
            server.Dispose();
            throw;
        }

        Server = server;
        return server;
    }

    /// <summary>The growing hour a setting asks for: a whole number of seconds from 1 to 3600; anything else is logged and gives 3600.</summary>
    public static int GrowthScale(string? setting, Action<string>? log = null)
    {
        const int RealHour = 3600;
        if (string.IsNullOrWhiteSpace(setting))
        {
            return RealHour;
        }

        if (int.TryParse(setting.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seconds) && seconds is >= 1 and <= RealHour)
        {
            log?.Invoke("growing hour: " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            return seconds;
        }

        log?.Invoke(GrowthScaleVariable + " is not a whole number of seconds from 1 to 3600; growing hours last 3600 s");
        return RealHour;
    }

    /// <summary>
    /// Builds (or reuses) the store of <paramref name="source"/> in <paramref name="cacheFolder"/> and serves
    /// it on loopback, with <see cref="Pictures"/> beside it. Null when there is nothing to serve (the reason
    /// is logged): the source has problems and no earlier build is there, or the cache folder cannot be written.
    /// </summary>
    public StorageHost? StartStorage(string source, string cacheFolder)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        string? version;

        // Other starts of the same sources may share the folder: one of them builds at a time.
        using (BuildLock(cacheFolder))
        {
            version = PrepareStore(source, Path.Combine(cacheFolder, TreeFolderName));
            if (version is null)
            {
                return null;
            }

            WritePictures(cacheFolder);
        }

        Storage = new StorageHost(cacheFolder);
        StoreVersion = version;
        if (Server is not null)
        {
            Server.Signin.AvatarBaseUrl = Storage.BaseUrl;
            Server.Notices.PictureBaseUrl = Storage.BaseUrl;
        }

        return Storage;
    }

    /// <summary>
    /// The folder the store of <paramref name="source"/> is built into and served from on this machine: one
    /// per source folder in the user's cache (so a new data folder, a player's first start, finds the store
    /// already built), or null when that cache has no place. The version stamp in it says when to build again.
    /// </summary>
    public static string? MachineCacheFolder(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return MachineCache("local-store", source);
    }

    /// <summary>
    /// A folder of the user's cache (XDG_CACHE_HOME or ~/.cache; the local application data elsewhere) for
    /// what is kept of <paramref name="kind"/> for the path <paramref name="forPath"/>, one per path; null when
    /// the cache has no place.
    /// </summary>
    public static string? MachineCache(string kind, string forPath)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(forPath);
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathFullyQualified(root))
        {
            root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? Path.Combine(home, ".cache") : null;
        }

        if (string.IsNullOrEmpty(root) || !Path.IsPathFullyQualified(root))
        {
            return null;
        }

        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(forPath));
        string key = Convert.ToHexStringLower(SHA256.HashData(Utf8.GetBytes(full)))[..16];
        return Path.Combine(root, "obrinax", kind, key);
    }

    /// <summary>
    /// The pictures the storage host serves beside the store, by request path: the avatars under
    /// "/Avatar/" that the server's accounts point at, and the share card's two under "/ShareImage/".
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Pictures()
    {
        var assembly = typeof(LocalStack).Assembly;
        var pictures = new List<KeyValuePair<string, byte[]>>();
        foreach (string name in assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            string path = name.Replace('\\', '/');
            if (!path.StartsWith(PicturePrefix, StringComparison.Ordinal))
            {
                continue;
            }

            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            pictures.Add(new("/" + path[PicturePrefix.Length..], bytes.ToArray()));
        }

        return pictures;
    }

    /// <summary>
    /// Makes <paramref name="treeFolder"/> hold the hot-update tree of <paramref name="source"/> (as the asset
    /// builder lays it out: the version text and one folder per version) and returns
    /// the version it names as current, or null when none can be served. A source that does not build
    /// keeps the last good build served, so an asset being edited does not stop the game from starting.
    /// </summary>
    public static string? PrepareStore(string source, string treeFolder)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(treeFolder);
        string? current = null;
        try
        {
            current = CurrentBuild(treeFolder);
            string version = VersionOf(source, StampPath(treeFolder));
            if (version == current)
            {
                EngineLog.Log("local store " + version + " is up to date with the source assets");
                return version;
            }

            StoreBuilder.Build(source, treeFolder, version);
            EngineLog.Log("local store " + version + " built from " + source);
            return version;
        }
        catch (AssetBuildException e)
        {
            foreach (string problem in e.Problems)
            {
                EngineLog.Error("source assets: " + problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("local store not built: " + e.Message);
        }

        if (current is not null)
        {
            EngineLog.Error("the source assets do not build; the last good local store " + current + " is served");
        }

        return current;
    }

    /// <summary>
    /// A version text that changes whenever the store could: a digest of every source file (name and bytes)
    /// and of the builder's and client's code, so the client fetches again exactly when the store changed.
    /// </summary>
    public static string VersionOf(string source)
    {
        string root = Path.GetFullPath(source);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(StoreBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(typeof(ResUpdate).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        Span<byte> length = stackalloc byte[8];
        foreach (var (name, path) in files)
        {
            byte[] bytes = File.ReadAllBytes(path);
            hash.AppendData(Utf8.GetBytes(name));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        return VersionPrefix + Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>
    /// <see cref="VersionOf(string)"/> through a stamp file that keeps, beside the version, what each source
    /// file's name, length and last write time were when it was worked out: while they are all the same (and
    /// the builder and client are the ones that wrote it) the version is read from the stamp, and no source
    /// file is read. Any difference hashes the sources again and rewrites the stamp; a stamp that cannot be
    /// read or written only costs the hashing.
    /// </summary>
    public static string VersionOf(string source, string stampFile)
    {
        ArgumentNullException.ThrowIfNull(stampFile);
        string root = Path.GetFullPath(source);
        var listing = new StringBuilder();
        listing.Append(typeof(StoreBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        listing.Append(typeof(ResUpdate).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f))
            .Select(f => (Name: Path.GetRelativePath(root, f.FullName).Replace('\\', '/'), f.Length, Ticks: f.LastWriteTimeUtc.Ticks))
            .OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            listing.Append(file.Name).Append('\t').Append(file.Length.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(file.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        string expected = listing.ToString();
        try
        {
            if (File.Exists(stampFile))
            {
                string stamp = File.ReadAllText(stampFile, Utf8);
                int cut = stamp.LastIndexOf('\n', Math.Max(0, stamp.Length - 2));
                if (cut >= 0 && string.Equals(stamp[..(cut + 1)], expected, StringComparison.Ordinal))
                {
                    string kept = stamp[(cut + 1)..].TrimEnd('\n');
                    if (kept.StartsWith(VersionPrefix, StringComparison.Ordinal) && ResUpdateRules.IsSafeSegment(kept))
                    {
                        return kept;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log("source stamp " + stampFile + " not read: " + e.Message);
        }

        string version = VersionOf(source);
        try
        {
            AtomicFile.Write(stampFile, Utf8.GetBytes(expected + version + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log("source stamp " + stampFile + " not written: " + e.Message);
        }

        return version;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Storage?.Dispose();
        PayPage?.Dispose();
        Server?.Dispose();
    }

    // Rewritten only when they differ, so a second start leaves the folder as it was. A folder that cannot
    // be written costs the pictures only: the store is still served.
    private static void WritePictures(string root)
    {
        try
        {
            foreach ((string path, byte[] bytes) in Pictures())
            {
                string file = Path.Combine(root, path[1..]);
                if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                {
                    continue;
                }

                AtomicFile.Write(file, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("local storage pictures not written: " + e.Message);
        }
    }

    // An exclusive hold on a file beside the folder, taken by every start that may build into it (other
    // processes too); null when the file cannot be made, or after a long wait, when the start goes on without.
    private static FileStream? BuildLock(string cacheFolder)
    {
        string path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(cacheFolder)) + ".lock";
        DateTime until = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) && DateTime.UtcNow < until)
            {
                // Held by another start: its build is under way.
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log("local store lock " + path + " not taken: " + e.Message);
                return null;
            }
        }
    }

    // Beside the tree, so the storage host's folder of versions holds nothing else.
    private static string StampPath(string treeFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(treeFolder))) ?? treeFolder, Path.GetFileName(Path.TrimEndingDirectorySeparator(treeFolder)) + ".sources");

    // The version a complete earlier build names: the builder writes the version text last, after the list.
    private static string? CurrentBuild(string treeFolder)
    {
        string versionFile = Path.Combine(treeFolder, StorageTree.VersionFileName);
        if (!File.Exists(versionFile))
        {
            return null;
        }

        string version = ResUpdateRules.CleanVersion(File.ReadAllText(versionFile, Utf8));
        string list = Path.Combine(treeFolder, version, StoreBuilder.StoreFolderName, StorageTree.ListFileName);
        return ResUpdateRules.IsSafeSegment(version) && File.Exists(list) ? version : null;
    }
}
