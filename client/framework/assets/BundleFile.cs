using System.IO.Compression;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// An open bundle: a zip archive of asset files (format in BUNDLES.md). Assets are decoded into memory,
/// so they stay usable after <see cref="Close"/>. Names are matched without regard to case.
/// </summary>
public sealed class BundleFile : IDisposable
{
    /// <summary>The largest asset file read out of a bundle; a bigger one is refused rather than inflated.</summary>
    public const long MaxAssetBytes = 64L * 1024 * 1024;

    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<string>> byStem = new(StringComparer.OrdinalIgnoreCase);

    private BundleFile(string path, ZipArchive archive)
    {
        FilePath = path;
        this.archive = archive;

        // Entries in ordinal order, so that which of two names differing only in case wins does not depend on the writer.
        foreach (ZipArchiveEntry entry in archive.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            string name = entry.FullName;
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || !byName.TryAdd(name, entry))
            {
                continue;
            }

            string stem = AssetFile.StemOf(name);
            if (!byStem.TryGetValue(stem, out List<string>? list))
            {
                list = [];
                byStem[stem] = list;
            }

            list.Add(name);
        }
    }

    public string FilePath { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The bundle's name when its bytes are those a head start decoded assets from (see <see cref="AheadAssets"/>).</summary>
    internal string? AheadName { get; set; }

    /// <summary>The stored file names.</summary>
    public IReadOnlyCollection<string> FileNames => byName.Keys;

    /// <summary>Opens the bundle file at <paramref name="path"/>; null with an error line when it is missing or not a bundle.</summary>
    public static BundleFile? Open(string path)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return new BundleFile(path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            EngineLog.Error("[AssetBundle] cannot open " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A bundle over bytes already read.</summary>
    public static BundleFile? FromBytes(string path, byte[] bytes)
    {
        try
        {
            return new BundleFile(path, new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error("[AssetBundle] cannot open " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The asset named <paramref name="assetName"/> as a <paramref name="type"/>: a stored file whose name
    /// without its last extension is the asset name, taken by a decoder of that type. Null when there is none.
    /// </summary>
    public object? Load(string assetName, Type type)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (!byStem.TryGetValue(assetName, out List<string>? files))
        {
            return null;
        }

        if (AheadName is not null && AheadAssets.TakeAsset(AheadName, assetName, type) is { } ahead)
        {
            return ahead;
        }

        return AssetDecoders.Decode(type, files, ReadFile, FilePath);
    }

    public T? Load<T>(string assetName)
        where T : class => Load(assetName, typeof(T)) as T;

    /// <summary>The bytes of the stored file <paramref name="fileName"/>, or null when it is absent, too large or damaged.</summary>
    public byte[]? ReadFile(string fileName)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (!byName.TryGetValue(fileName, out ZipArchiveEntry? entry))
        {
            return null;
        }

        try
        {
            if (entry.Length > MaxAssetBytes)
            {
                EngineLog.Error("[AssetBundle] " + FilePath + ": " + fileName + " is larger than " + MaxAssetBytes + " bytes; not read");
                return null;
            }

            using Stream input = entry.Open();
            using var output = new MemoryStream((int)entry.Length);

            // The stated size is the archive's word: more bytes than that is a damaged or forged entry.
            var buffer = new byte[81920];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > entry.Length)
                {
                    EngineLog.Error("[AssetBundle] " + FilePath + ": " + fileName + " holds more than its stated size; not read");
                    return null;
                }

                output.Write(buffer, 0, read);
            }

            return output.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error("[AssetBundle] " + FilePath + ": " + fileName + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Closes the file; what was loaded from it stays usable.</summary>
    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            archive.Dispose();
        }
    }

    public void Dispose() => Close();

    public override string ToString() => "BundleFile(" + FilePath + (IsOpen ? ")" : ", closed)");
}
