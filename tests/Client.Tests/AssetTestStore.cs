/*
 * Writes asset stores and small media files for client tests, and sets up a world that loads from
 * them. A test collects content with Bundle and Uses, which touch memory alone, and then calls
 * Write to put the bundles and the manifest on disk. AssetWorld joins such a store with a headless
 * host and a log capture and undoes the setup in Dispose. The load mode, the bundle root and the
 * loader's manifest are shared by the process, so two worlds must not be alive at once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

/// <summary>
/// A local asset store on disk, written with the client's own bundle writer: bundles by folder name
/// (without the extension), their direct dependencies, and the manifest bundle "win".
/// </summary>
internal sealed class AssetTestStore : IDisposable
{
    /// <summary>
    /// The inner list keeps the order in which files were added and does not refuse a repeated
    /// name.
    /// </summary>
    private readonly Dictionary<string, List<KeyValuePair<string, byte[]>>> bundles = [];
    private readonly Dictionary<string, List<string>> uses = [];

    public AssetTestStore(string root)
    {
        TestEnv.Ensure();
        Root = root;
        if (Directory.Exists(root))
        {
            // Bundles left by an earlier run at the same root would otherwise still be found by
            // the client.
            Directory.Delete(root, true);
        }

        // The loader keeps its manifest beyond the life of one store, so it has to be dropped
        // before another store takes the same path.
        AssetBundleLoader.ForgetManifest();
    }

    public string Root { get; }

    public string ManifestPath => Root + "/" + BundleWriter.ManifestBundleName;

    /// <summary>The store the client's own path rules point at.</summary>
    // The path rules fix their root on first use, so the test data folder must be in place before.
    public static AssetTestStore AtGameRoot()
    {
        TestEnv.Ensure();
        return new(GameConfigs.StreamingAssetABRootPath);
    }

    /// <summary>
    /// Calling this again for the same folder adds to its files. Nothing reaches the disk before
    /// Write.
    /// </summary>
    public AssetTestStore Bundle(string folder, params (string File, byte[] Bytes)[] files)
    {
        if (!bundles.TryGetValue(folder, out var list))
        {
            list = [];
            bundles[folder] = list;
        }

        list.AddRange(files.Select(f => new KeyValuePair<string, byte[]>(f.File, f.Bytes)));
        return this;
    }

    /// <summary>
    /// Unlike Bundle, a second call replaces the earlier dependencies. The names are not checked,
    /// so a test can name a bundle that does not exist; an entry for a folder without a Bundle call
    /// never reaches the manifest.
    /// </summary>
    public AssetTestStore Uses(string folder, params string[] dependencies)
    {
        uses[folder] = [.. dependencies];
        return this;
    }

    public AssetTestStore Write()
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var (folder, files) in bundles)
        {
            BundleWriter.WriteBundle(BundleFilePath(folder), files);
            // Callers give bare folder names, while the manifest uses bundle file names, so the
            // extension is added to the bundle and to each dependency. A folder without a Uses
            // call gets an empty list, not a missing entry.
            direct[folder + BundleWriter.BundleExtension] = uses.TryGetValue(folder, out var d) ? [.. d.Select(x => x + BundleWriter.BundleExtension)] : [];
        }

        BundleWriter.WriteManifest(ManifestPath, direct);
        // A load made between the constructor and this point may have left an older manifest in
        // the loader.
        AssetBundleLoader.ForgetManifest();
        return this;
    }

    public string BundleFilePath(string folder) => Root + "/" + folder + BundleWriter.BundleExtension;

    public void Dispose()
    {
        AssetBundleLoader.ForgetManifest();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}

/// <summary>Small asset files made in code.</summary>
internal static class AssetTestFiles
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A 16-bit mono WAV of silence, 8000 samples a second.</summary>
    public static byte[] Wav(double seconds)
    {
        const int Rate = 8000;
        int frames = (int)Math.Round(seconds * Rate);
        // A 44-byte header followed by 2 bytes for each mono frame: 0.05 s gives 400 frames and
        // 844 bytes. The new array is zeroed, which is already silence.
        var bytes = new byte[44 + (frames * 2)];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the tag and the size field itself: 844 - 8 = 836 in the example
        // above.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(b[8..]);
        // The format chunk is 16 bytes long and says PCM, one channel, 8000 frames and 16000 bytes
        // a second, 2 bytes a frame and 16 bits a sample. The rates must agree with one another
        // for a reader to work out the duration.
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], Rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(frames * 2));
        return bytes;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 120, byte b = 40, byte a = 255)
    {
        // Each PNG row starts with a filter byte, left at 0 for "no filter", followed by 4 bytes a
        // pixel. A 6x3 picture takes 3 * (1 + 24) = 75 bytes.
        var raw = new byte[height * (1 + (width * 4))];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + (width * 4));
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + (x * 4);
                raw[p] = r;
                raw[p + 1] = g;
                raw[p + 2] = b;
                raw[p + 3] = a;
            }
        }

        using var idat = new MemoryStream();
        // This block must end before idat is read, because disposing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits a channel with colour type 6, which is RGBA. The three bytes after it stay 0:
        // standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, so the
    /// two are joined before the loop. PNG wants both numbers big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        uint crc = 0xFFFFFFFFu;
        foreach (byte x in typed)
        {
            crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        }

        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    /// <summary>
    /// Entry n is the checksum remainder of the single byte n, worked out bit by bit so that Chunk
    /// can go a byte at a time. For n = 128, seven shifts leave 1 and the eighth step gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

/// <summary>A fresh world in the given load mode with a store at the client's own bundle root, and the log captured.</summary>
internal sealed class AssetWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the mode from before the
    /// change, and Dispose can put it back.
    /// </summary>
    private readonly AssetLoadMode mode = AppConst.LoadAssetMode;

    public AssetWorld(AssetLoadMode loadMode = AssetLoadMode.AssetBundler)
    {
        AppConst.LoadAssetMode = loadMode;
        // The store is still empty here; a test has to fill it and call Write before it loads
        // anything.
        Store = AssetTestStore.AtGameRoot();
        Host = new HeadlessHost();
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public AssetTestStore Store { get; }

    public LogCapture Log { get; }

    public AssetManager Manager => AssetManager.Ins;

    /// <summary>Steps frames of 0.25 s (exact in a float) until the clock reads <paramref name="time"/>.</summary>
    public void AdvanceTo(double time) => Host.Advance(Math.Max(0, time - Host.Clock.Now), 0.25);

    /// <summary>
    /// The mark is the number of log entries before the step under test, so earlier errors do not
    /// count.
    /// </summary>
    public List<string> ErrorsSince(int mark) => [.. Log.Entries.Skip(mark).Where(e => e.Type == LogType.Error).Select(e => e.Text)];

    public void Dispose()
    {
        // The host goes first, so the world has ended before the files below it are deleted.
        Host.Dispose();
        Log.Dispose();
        Store.Dispose();
        AppConst.LoadAssetMode = mode;
    }
}
