using System.Runtime.CompilerServices;
using System.Text.Json;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;

namespace Obrinax.Client;

/// <summary>
/// Work of the first frames begun on workers while the window opens: what the start-up and the login window
/// first touch (the message descriptions, the script host, the window and asset kinds, and the reading of a
/// store's manifest, tables, login template and its pictures) is done once there, so that the main thread
/// later finds that code ready instead of paying for its first run inside a frame. The tables, the login
/// template and its sprites are made here as the main thread would make them, with this thread's log lines
/// held back, and kept for the main thread's first load of each (<see cref="AheadAssets"/>): it takes one over
/// only when the bytes it reads itself are those it was made from and nothing was held back while it was
/// made; anything else it makes itself. Nothing is logged here but a lost head start.
/// </summary>
public static class HeadStart
{
    /// <summary>Starts the work that needs no store; returns at once.</summary>
    public static void Begin()
    {
        // One after another on one worker: beside the window opening and the stand-ins starting, more at once
        // would only slow those down.
        Run("start-up kinds", () =>
        {
            RuntimeHelpers.RunClassConstructor(typeof(WindowManager).TypeHandle);
            RuntimeHelpers.RunClassConstructor(typeof(AssetDecoders).TypeHandle);
            using (new LuaSandbox(ScriptReach.Hooks))
            {
            }

            _ = MessageAllReflection.Descriptor;

            // The settings store reads its file on first use, which the start order makes on the main thread.
            _ = SettingsStore.HasKey(string.Empty);
        });
    }

    /// <summary>
    /// Reads, on a worker, what the start order and the login window read from the first of
    /// <paramref name="stores"/> (folders laid out as the local store's "win") that has a manifest, or from
    /// none, and draws the glyphs of the login window's texts into the font's pages at the sizes a canvas
    /// scale of <paramref name="textScale"/> gives them; returns at once.
    /// </summary>
    public static void ReadStore(float textScale, params string?[] stores)
    {
        ArgumentNullException.ThrowIfNull(stores);
        Run("store reading", () =>
        {
            if (stores.FirstOrDefault(s => s is not null && File.Exists(s + "/win")) is { } store)
            {
                ReadFrom(store, textScale);
            }
        });
    }

    /// <summary>The store reading of <see cref="ReadStore"/> from <paramref name="store"/>, on the calling thread.</summary>
    internal static void ReadFrom(string store, float textScale)
    {
        if (Open(store, "win") is { } manifest)
        {
            using (manifest)
            {
                _ = EngineLog.Quietly(() => BundleIndex.Read(manifest));
            }
        }

        // The window kinds must be known before the login template is decoded (they register with the window manager).
        RuntimeHelpers.RunClassConstructor(typeof(WindowManager).TypeHandle);
        using var files = new StoreFiles(store);
        foreach ((string file, _, Func<Dictionary<string, object?>, object> read) in JsonDataManager.Tables)
        {
            if (files.Decode<TextFile>(GameConfigs.GetJson(file)) is { Asset.Text.Length: > 0 } text)
            {
                object? table = null;
                if (EngineLog.Quietly(() => table = JsonDataManager.Make(file, text.Asset.Text, read)) == 0 && table is not null)
                {
                    AheadAssets.Add(JsonDataManager.TableKey(file), text.Asset.Bytes, table);
                }
            }
        }

        string templatePath = GameConfigs.GetUIPath(UIType.Login.Path);
        if (files.Decode<byte[]>(templatePath) is not { } template)
        {
            return;
        }

        using JsonDocument document = JsonDocument.Parse(template.Asset, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (string name in SpriteNames(document.RootElement).Distinct(StringComparer.Ordinal))
        {
            if (files.Decode<Sprite>(GameConfigs.GetSprite(name)) is { } sprite)
            {
                sprites[name] = sprite.Asset;
                sprite.Keep();
            }
        }

        // The template itself, its references found among those sprites; the main thread makes the same look-ups
        // again before it takes the tree over.
        var asked = new AskedSprites(sprites);
        Decoded<SceneObject>? tree = null;
        TemplateAssets.From(asked, () => tree = files.Decode<SceneObject>(templatePath));
        tree?.Keep(asked.Asked);

        // The glyphs of the texts shown at once; the font keeps them for the first frame that draws them.
        Font font = Font.Default;
        foreach ((string text, float size) in ShownTexts(document.RootElement))
        {
            foreach (System.Text.Rune rune in text.EnumerateRunes())
            {
                _ = font.TryGetGlyphImage(rune.Value, size * textScale, out _);
            }
        }
    }

    // The text and size of every text component of the active objects of a template.
    private static IEnumerable<(string Text, float Size)> ShownTexts(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object
            || (node.TryGetProperty("active", out JsonElement active) && active.ValueKind == JsonValueKind.False))
        {
            yield break;
        }

        if (node.TryGetProperty("components", out JsonElement components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out JsonElement type) && type.ValueEquals(nameof(Obrinax.Engine.UI.UiText))
                    && c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object
                    && fields.TryGetProperty("text", out JsonElement text) && text.ValueKind == JsonValueKind.String
                    && fields.TryGetProperty("fontSize", out JsonElement size) && size.TryGetSingle(out float pixels))
                {
                    yield return (text.GetString()!, pixels);
                }
            }
        }

        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                foreach ((string Text, float Size) inner in ShownTexts(child))
                {
                    yield return inner;
                }
            }
        }
    }

    // Every "sprite" text of a template, at any depth.
    private static IEnumerable<string> SpriteNames(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (p.NameEquals("sprite") && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } name)
                {
                    yield return name;
                }

                foreach (string inner in SpriteNames(p.Value))
                {
                    yield return inner;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in e.EnumerateArray())
            {
                foreach (string inner in SpriteNames(item))
                {
                    yield return inner;
                }
            }
        }
    }

    // An asset decoded ahead, with the bundle and the bytes of its file it came from.
    private sealed record Decoded<T>(T Asset, string Bundle, byte[] File, string Name)
        where T : class
    {
        public void Keep(IReadOnlyList<(string Kind, string Name, object Asset)>? lookups = null) =>
            AheadAssets.AddAsset(Bundle, File, Name, typeof(T), Asset, lookups);
    }

    // The bundle files of one store (laid out as the local store's "win"), each read once.
    private sealed class StoreFiles(string store) : IDisposable
    {
        private readonly Dictionary<string, (byte[] Bytes, BundleFile Bundle)?> read = new(StringComparer.OrdinalIgnoreCase);

        // The asset of a loader path, decoded as the loader would from the same bundle of this store with this
        // thread's log lines held back; null when it is not there, or not without a word.
        public Decoded<T>? Decode<T>(string path)
            where T : class
        {
            if (AssetBundleLoader.Place(GameConfigs.StreamingAssetABRootPath, PathUtils.NormalizePath(path)) is not { } at)
            {
                return null;
            }

            T? asset = null;
            (byte[] Bytes, BundleFile Bundle)? file = null;
            if (EngineLog.Quietly(() =>
                {
                    file = Bundle(at.Bundle);
                    asset = file?.Bundle.Load<T>(at.Asset);
                }) > 0 || asset is null)
            {
                return null;
            }

            return new Decoded<T>(asset, at.Bundle, file!.Value.Bytes, at.Asset);
        }

        public void Dispose()
        {
            foreach ((byte[] Bytes, BundleFile Bundle)? file in read.Values)
            {
                file?.Bundle.Close();
            }
        }

        private (byte[] Bytes, BundleFile Bundle)? Bundle(string name)
        {
            if (!read.TryGetValue(name, out (byte[] Bytes, BundleFile Bundle)? file))
            {
                file = Read(store, name);
                read[name] = file;
            }

            return file;
        }
    }

    // What a template asks for while it is decoded ahead: only the sprites decoded ahead, in the order asked.
    private sealed class AskedSprites(Dictionary<string, Sprite> sprites) : Obrinax.Engine.Templates.ITemplateAssets
    {
        public List<(string Kind, string Name, object Asset)> Asked { get; } = [];

        public object? Find(string kind, string name)
        {
            if (kind != "sprite" || !sprites.TryGetValue(name, out Sprite? sprite))
            {
                return null;
            }

            Asked.Add((kind, name, sprite));
            return sprite;
        }

        public bool TryDescribe(object asset, out string kind, out string name)
        {
            kind = string.Empty;
            name = string.Empty;
            return false;
        }
    }

    // A bundle file of the store read whole, and opened over those bytes.
    private static (byte[] Bytes, BundleFile Bundle)? Read(string store, string relative) =>
        Open(store, relative, out byte[] bytes) is { } bundle ? (bytes, bundle) : null;

    private static BundleFile? Open(string store, string relative) => Open(store, relative, out _);

    // Read whole and shared for deleting: a hot update may replace the file meanwhile.
    private static BundleFile? Open(string store, string relative, out byte[] bytes)
    {
        bytes = [];
        if (AssetPaths.FindFile(store, relative) is not { } file)
        {
            return null;
        }

        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

        return BundleFile.FromBytes(file, bytes);
    }

    private static void Run(string what, Action work) => _ = Task.Run(() =>
    {
        try
        {
            work();
            StartTrace.Mark("ready: " + what);
        }
        catch (Exception e)
        {
            EngineLog.Log("head start of the " + what + " lost: " + e.Message);
        }
    });
}
