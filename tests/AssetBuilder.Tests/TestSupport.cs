using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Obrinax.Engine;

namespace Obrinax.AssetBuilder.Tests;

/// <summary>One persistent data folder for the run (the client's bundle root lies below it), the engine log kept off the console.</summary>
internal static class TestEnv
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "ObrinaxAssetBuilderTests-" + Environment.ProcessId);

    static TestEnv()
    {
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(Root, "UserData");
    }

    public static void Ensure() => _ = Root;

    /// <summary>The source tree's own assets folder.</summary>
    public static string RealAssets()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Obrinax.slnx")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("no source tree above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fresh folder below the run's temporary root, removed at the end.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch()
    {
        TestEnv.Ensure();
        Path = System.IO.Path.Combine(TestEnv.Root, "scratch", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, true);
        }
    }
}

/// <summary>
/// A small source asset folder: one of each kind the store holds (sprites with import data, a table, a
/// sound, a template that names a sprite and binds a widget, a script), in mixed case, and a stray file in the root.
/// </summary>
internal sealed class SourceFolder
{
    public const string IconView = """
        {
            "name": "IconView",
            "components": [ { "type": "UniversalPanel", "fields": { "mValue": [ { "ref": "F_icon" } ] } } ],
            "children": [
                { "name": "F_icon", "components": [ { "type": "UiImage", "fields": { "sprite": { "sprite": "common/icon/bj_male" }, "mode": "Sliced" } } ] }
            ]
        }
        """;

    public SourceFolder(string root)
    {
        Root = root;
        Write("Image/common/icon/Bj_Male.png", TestFiles.Png(6, 3));
        Write("Image/common/icon/Bj_Male.png.sprite", "{\"pivot\":[0.5,1.0]}");
        Write("Image/common/panel.png", TestFiles.Png(8, 8));
        Write("Image/common/panel.png.sprite", "{\"border\":[2,2,2,2]}");
        Write("Json/cfPlant.json", "{\"cfPlant\":[]}");
        Write("Audio/1000.wav", TestFiles.Wav(0.05));
        Write("Zembras/IconView.zembra", IconView);
        Write("velk/Load.lua.txt", "-- start");
        Write("README.md", "not an asset");
    }

    public string Root { get; }

    public SourceFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceFolder Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }
}

internal static class TestFiles
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Every file below <paramref name="root"/> by its "/"-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string root)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                files[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllBytes(f);
            }
        }

        return files;
    }

    /// <summary>A 16-bit mono WAV of a quiet ramp, 8000 samples a second.</summary>
    public static byte[] Wav(double seconds)
    {
        const int Rate = 8000;
        int frames = (int)Math.Round(seconds * Rate);
        var bytes = new byte[44 + (frames * 2)];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], Rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(frames * 2));
        for (int i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], (short)(i % 64));
        }

        return bytes;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new byte[height * (1 + (width * 4))];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int p = (y * (1 + (width * 4))) + 1 + (x * 4);
                raw[p] = 200;
                raw[p + 1] = 120;
                raw[p + 2] = 40;
                raw[p + 3] = 255;
            }
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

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
