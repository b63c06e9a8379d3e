using System.Numerics;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Audio;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;

namespace Obrinax.Client;

/// <summary>A text asset: the configuration tables, the scripts, anything read as text.</summary>
public sealed class TextFile
{
    private string? text;

    public TextFile(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark stays in the text as U+FEFF).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
}

/// <summary>What a decoder is handed: one stored file of an asset, with access to the files stored beside it.</summary>
public sealed class AssetFile
{
    private readonly Func<string, byte[]?> companion;

    public AssetFile(string name, byte[] bytes, Func<string, byte[]?>? companion = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
        this.companion = companion ?? (_ => null);
    }

    /// <summary>The stored file name, extension included.</summary>
    public string Name { get; }

    /// <summary>The asset name: the file name without its last extension.</summary>
    public string Stem => StemOf(Name);

    public byte[] Bytes { get; }

    /// <summary>The file stored under this file's name followed by <paramref name="suffix"/> (for example ".sprite"), or null.</summary>
    public byte[]? ReadCompanion(string suffix) => companion(Name + suffix);

    internal static string StemOf(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot <= 0 ? fileName : fileName[..dot];
    }

    internal static string ExtensionOf(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot <= 0 ? string.Empty : fileName[dot..].ToLowerInvariant();
    }
}

/// <summary>
/// How a stored file becomes an asset of the requested type. Both loaders pick a decoder by the type a
/// caller asks for and a stored file by the extensions that decoder takes. New kinds (window templates)
/// register themselves here.
/// </summary>
public static class AssetDecoders
{
    /// <summary>Name suffix of a picture's import data (pivot, borders, rectangle), stored beside the picture.</summary>
    public const string SpriteDataSuffix = ".sprite";

    private static readonly Lock Gate = new();
    private static readonly List<Entry> Entries = [];

    static AssetDecoders()
    {
        Register(f => new TextFile(f.Stem, f.Bytes), ".txt", ".json", ".lua", ".zembra");
        Register(f => Texture.Decode(f.Bytes, f.Stem), ".png", ".jpg", ".jpeg");
        Register(DecodeSprite, ".png", ".jpg", ".jpeg");
        Register(f => AudioClip.Decode(f.Bytes, f.Stem), ".wav", ".ogg");
        Register(f => TemplateLoader.Load(f.Bytes, f.Name, TemplateAssets.Instance), ".zembra", ".json");
        Register(f => ArmatureData.Read(f.Bytes, f.Name, TemplateAssets.FindSprite), ".json");

        // Last, so a request for any kind of asset prefers a decoded one.
        Register(f => f.Bytes);
    }

    /// <summary>
    /// Adds a decoder for <typeparamref name="T"/> that takes files with one of <paramref name="extensions"/>
    /// (lower case, with the dot; none means any file). A later decoder of the same type and extension comes after the earlier.
    /// </summary>
    public static void Register<T>(Func<AssetFile, T?> decode, params string[] extensions)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        var entry = new Entry(typeof(T), [.. extensions.Select(e => e.ToLowerInvariant())], decode);
        lock (Gate)
        {
            Entries.Add(entry);
        }
    }

    /// <summary>Whether any decoder gives a <paramref name="type"/> (or something assignable to it).</summary>
    public static bool Knows(Type type) => For(type).Count > 0;

    /// <summary>The extensions that can give a <paramref name="type"/>, in preference order; empty when any file can.</summary>
    public static IReadOnlyList<string> ExtensionsFor(Type type)
    {
        var found = new List<string>();
        foreach (Entry e in For(type))
        {
            if (e.Extensions.Length == 0)
            {
                return [];
            }

            found.AddRange(e.Extensions.Where(x => !found.Contains(x)));
        }

        return found;
    }

    /// <summary>
    /// Decodes the first of <paramref name="files"/> that a decoder of <paramref name="type"/> takes, decoders
    /// of exactly that type first. A decoder that fails or throws gives null with an error line.
    /// </summary>
    internal static object? Decode(Type type, IReadOnlyList<string> files, Func<string, byte[]?> read, string what)
    {
        foreach (Entry entry in For(type))
        {
            string? file = files.FirstOrDefault(entry.Takes);
            if (file is null)
            {
                continue;
            }

            byte[]? bytes = read(file);
            if (bytes is null)
            {
                return null;
            }

            try
            {
                return entry.Decode(new AssetFile(file, bytes, read));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error(what + ": " + file + " cannot be decoded as " + type.Name + ": " + e.Message);
                return null;
            }
        }

        return null;
    }

    private static List<Entry> For(Type type)
    {
        lock (Gate)
        {
            var exact = Entries.Where(e => e.Type == type);
            var assignable = Entries.Where(e => e.Type != type && type.IsAssignableFrom(e.Type));
            return [.. exact.Concat(assignable)];
        }
    }

    // Import data, all optional: {"pivot":[x,y],"border":[left,bottom,right,top],"rect":[x,y,width,height]}.
    private static Sprite? DecodeSprite(AssetFile file)
    {
        Texture? texture = Texture.Decode(file.Bytes, file.Stem);
        if (texture is null)
        {
            return null;
        }

        var pivot = new Vector2(0.5f, 0.5f);
        var rect = new RectF(0, 0, texture.Width, texture.Height);
        SpriteBorder border = default;
        byte[]? data = file.ReadCompanion(SpriteDataSuffix);
        if (data is not null)
        {
            if (Json.Parser.Parse(Encoding.UTF8.GetString(data)) is not Dictionary<string, object?> d)
            {
                EngineLog.Error("sprite " + file.Stem + ": import data is not an object; defaults used");
            }
            else
            {
                if (Floats(d, "pivot", 2) is { } p)
                {
                    pivot = new Vector2(p[0], p[1]);
                }

                if (Floats(d, "border", 4) is { } b)
                {
                    border = new SpriteBorder(b[0], b[1], b[2], b[3]);
                }

                if (Floats(d, "rect", 4) is { } r)
                {
                    rect = new RectF(r[0], r[1], r[2], r[3]);
                }
            }
        }

        return new Sprite(texture, rect, pivot, border, file.Stem);
    }

    private static float[]? Floats(Dictionary<string, object?> d, string key, int count)
    {
        if (!d.TryGetValue(key, out object? value))
        {
            return null;
        }

        if (value is List<object?> list && list.Count == count && list.All(v => v is int or double))
        {
            return [.. list.Select(DictionaryOlvan.GetFloat)];
        }

        EngineLog.Error("sprite import data: \"" + key + "\" wants " + count + " numbers; default used");
        return null;
    }

    private sealed record Entry(Type Type, string[] Extensions, Func<AssetFile, object?> Decode)
    {
        public bool Takes(string fileName) => Extensions.Length == 0 || Extensions.Contains(AssetFile.ExtensionOf(fileName));
    }
}

/// <summary>The assets a template names, loaded like any other: through the cache, by the path rules.</summary>
internal sealed class TemplateAssets : ITemplateAssets
{
    public static readonly TemplateAssets Instance = new();

    // Where this thread's decodes find their assets instead, while a head start decodes ahead of the main thread.
    [ThreadStatic]
    private static ITemplateAssets? instead;

    public object? Find(string kind, string name) => instead is { } other ? other.Find(kind, name) : kind switch
    {
        "sprite" => FindSprite(name),
        "dragon" => AssetManager.Ins.LoadAsset<ArmatureData>(GameConfigs.GetDragon(name)),
        _ => null,
    };

    /// <summary>A sprite by the name templates and figures give it.</summary>
    public static Sprite? FindSprite(string name) =>
        instead is { } other ? other.Find("sprite", name) as Sprite : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name));

    /// <summary>Runs <paramref name="work"/> with this thread's decodes finding their assets in <paramref name="source"/>.</summary>
    public static void From(ITemplateAssets source, Action work)
    {
        ITemplateAssets? before = instead;
        instead = source;
        try
        {
            work();
        }
        finally
        {
            instead = before;
        }
    }

    // A loaded sprite knows only its own file name, not the name it was asked for by; writing templates is the tools' business.
    public bool TryDescribe(object asset, out string kind, out string name)
    {
        kind = string.Empty;
        name = string.Empty;
        return false;
    }
}
