using System.Runtime.CompilerServices;
using System.Text.Json;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;

namespace Obrinax.Client;

/// <summary>
/// Work of the first frames begun on workers while the window opens: what the start-up and the login window
/// first touch (the message descriptions, the script host, the window and asset kinds, and the reading of a
/// store's manifest, tables, login template and its pictures) is done once there, so that the main thread
/// later finds that code ready instead of paying for its first run inside a frame. What is read here is
/// dropped: nothing the client shows or keeps comes from it, and nothing is logged but a lost head start.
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

    private static void ReadFrom(string store, float textScale)
    {
        if (Open(store, "win") is { } manifest)
        {
            using (manifest)
            {
                _ = BundleIndex.Read(manifest);
            }
        }

        string root = GameConfigs.StreamingAssetABRootPath + "/";
        foreach (string table in (string[])[nameof(cfPlant), nameof(cfResource), nameof(cfHowToPlay)])
        {
            if (Load<TextFile>(store, GameConfigs.GetJson(table), root) is { } text)
            {
                _ = Json.Parser.Parse(text.Text);
            }
        }

        if (Load<byte[]>(store, GameConfigs.GetUIPath(UIType.Login.Path), root) is not { } template)
        {
            return;
        }

        using JsonDocument document = JsonDocument.Parse(template, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (string sprite in SpriteNames(document.RootElement).Distinct(StringComparer.Ordinal))
        {
            _ = Load<Sprite>(store, GameConfigs.GetSprite(sprite), root);
        }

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

    // The asset of a loader path, found in the same bundle of the given store: the folder's bundle, the file's stem.
    private static T? Load<T>(string store, string path, string root)
        where T : class
    {
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            return null;
        }

        string relative = path[root.Length..];
        int slash = relative.LastIndexOf('/');
        if (slash <= 0 || Open(store, relative[..slash] + BundleWriter.BundleExtension) is not { } bundle)
        {
            return null;
        }

        using (bundle)
        {
            return bundle.Load<T>(relative[(slash + 1)..]);
        }
    }

    // Read whole and shared for deleting: a hot update may replace the file meanwhile.
    private static BundleFile? Open(string store, string relative)
    {
        if (AssetPaths.FindFile(store, relative) is not { } file)
        {
            return null;
        }

        byte[] bytes;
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
