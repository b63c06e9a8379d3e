namespace Obrinax.Client;

/// <summary>
/// What a worker made ahead of the main thread's first load of it (the head start), each result kept with
/// the bytes it was made from: an asset with the whole bundle file it was decoded from, a table with its
/// text. A load takes a result over only when what it read itself holds exactly those bytes, and only once (the asset it hands out becomes the cached, shared one); otherwise it does the work
/// itself. A template is taken only when the main thread's own look-ups of its sprites, made again in its
/// order, give the very objects it was built with. Whatever is left when the start is over is dropped.
/// </summary>
internal static class AheadAssets
{
    private static readonly Lock Gate = new();

    // Key → result; a bundle's name → the bytes its results were decoded from. Replaced, never shared.
    private static Dictionary<string, Made> made = new(StringComparer.OrdinalIgnoreCase);
    private static Dictionary<string, byte[]> bundles = new(StringComparer.OrdinalIgnoreCase);
    private static bool closed;

    /// <summary>
    /// One result and the bytes it was made from, and for a template the assets it was given, in the order it
    /// asked. A template made before the window's world was (it is a detached tree) is copied into that world
    /// as any other.
    /// </summary>
    private sealed record Made(byte[] From, object Result, IReadOnlyList<(string Kind, string Name, object Asset)>? Lookups);

    /// <summary>Keeps the asset <paramref name="asset"/> of type <paramref name="type"/> decoded from the bundle <paramref name="bundle"/>, whose file held <paramref name="file"/>.</summary>
    public static void AddAsset(string bundle, byte[] file, string asset, Type type, object result, IReadOnlyList<(string Kind, string Name, object Asset)>? lookups = null)
    {
        lock (Gate)
        {
            if (closed || (bundles.TryGetValue(bundle, out byte[]? known) && !ReferenceEquals(known, file)))
            {
                return;
            }

            bundles[bundle] = file;
            made[AssetKey(bundle, asset, type)] = new Made(file, result, lookups);
        }
    }

    /// <summary>Keeps <paramref name="result"/>, made under <paramref name="key"/> from <paramref name="from"/>.</summary>
    public static void Add(string key, byte[] from, object result)
    {
        lock (Gate)
        {
            if (!closed)
            {
                made["made:" + key] = new Made(from, result, null);
            }
        }
    }

    /// <summary>The result made under <paramref name="key"/> when it was made from exactly <paramref name="from"/>; taken either way.</summary>
    public static object? Take(string key, ReadOnlySpan<byte> from)
    {
        Made? m = Remove("made:" + key);
        return m is not null && from.SequenceEqual(m.From) ? m.Result : null;
    }

    /// <summary>
    /// The bundle file <paramref name="file"/> (the bundle <paramref name="bundle"/>) opened over its bytes when they are
    /// exactly those results were decoded from; null when nothing waits for it, it reads otherwise or cannot be read
    /// (the caller opens it as always).
    /// </summary>
    public static BundleFile? Open(string bundle, string file)
    {
        byte[]? expected;
        lock (Gate)
        {
            expected = bundles.GetValueOrDefault(bundle);
        }

        if (expected is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length != expected.Length)
            {
                return null;
            }

            bytes = new byte[expected.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (!bytes.AsSpan().SequenceEqual(expected) || BundleFile.FromBytes(file, bytes) is not { } opened)
        {
            return null;
        }

        opened.AheadName = bundle;
        return opened;
    }

    /// <summary>
    /// The asset decoded ahead from the bundle <paramref name="bundle"/> (opened through <see cref="Open"/>), taken; null
    /// when there is none, or a template's look-ups now give other assets.
    /// </summary>
    public static object? TakeAsset(string bundle, string asset, Type type)
    {
        if (Remove(AssetKey(bundle, asset, type)) is not { } m)
        {
            return null;
        }

        foreach ((string kind, string name, object found) in m.Lookups ?? [])
        {
            if (!ReferenceEquals(TemplateAssets.Instance.Find(kind, name), found))
            {
                return null;
            }
        }

        return m.Result;
    }

    /// <summary>How many results wait to be taken.</summary>
    internal static int Waiting
    {
        get
        {
            lock (Gate)
            {
                return made.Count;
            }
        }
    }

    /// <summary>Drops everything not taken; what is added later is dropped too.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            closed = true;
            made = new(StringComparer.OrdinalIgnoreCase);
            bundles = new(StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Forgets everything and takes results again (a new start in the same process, as in tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            closed = false;
            made = new(StringComparer.OrdinalIgnoreCase);
            bundles = new(StringComparer.OrdinalIgnoreCase);
        }
    }

    private static Made? Remove(string key)
    {
        lock (Gate)
        {
            return made.Remove(key, out Made? m) ? m : null;
        }
    }

    private static string AssetKey(string bundle, string asset, Type type) => "asset:" + bundle + "|" + asset + "|" + type.FullName;
}
