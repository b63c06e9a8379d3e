using System.Text.Encodings.Web;
using System.Text.Json;

namespace Obrinax.Engine;

/// <summary>
/// The key-value settings store: texts and integers kept in memory and persisted as one UTF-8 JSON
/// object in "settings.json" under the persistent data path. Safe from any thread. Keys and values
/// are never logged, as they can hold private data.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly Lock Gate = new();
    private static readonly Lock SaveGate = new();
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never embedded in a page; keep Chinese text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static string? filePath;
    private static bool loaded;
    private static bool dirty;

    /// <summary>The file the store reads and writes, once it is open.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return filePath;
            }
        }
    }

    /// <summary>Whether there are changes not yet written.</summary>
    public static bool IsDirty
    {
        get
        {
            lock (Gate)
            {
                return dirty;
            }
        }
    }

    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value ?? string.Empty);
    }

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or an integer.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or a text.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (values.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (values.Count > 0)
            {
                values.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>Writes pending changes now; false when the write failed (the changes stay pending).</summary>
    public static bool Save() => SaveIfDirty();

    /// <summary>Writes the store if it has pending changes; cheap when it has none. Never throws.</summary>
    public static bool SaveIfDirty()
    {
        // SaveGate orders whole saves, so an older snapshot can never land after a newer one.
        lock (SaveGate)
        {
            string path;
            byte[] bytes;
            lock (Gate)
            {
                if (!dirty || filePath is null)
                {
                    return true;
                }

                path = filePath;
                bytes = Serialize(values);
                dirty = false;
            }

            try
            {
                AtomicFile.Write(path, bytes);
                return true;
            }
            catch (Exception e)
            {
                lock (Gate)
                {
                    // A later save retries, unless the store was pointed at another file meanwhile.
                    if (filePath == path)
                    {
                        dirty = true;
                    }
                }

                EngineLog.Error("settings not saved to " + path + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Reopens the store from "settings.json" under the persistent data path.</summary>
    public static void Reload() => Open(AppEnv.PersistentDataPath + "/" + FileName);

    /// <summary>
    /// Points the store at <paramref name="path"/> and loads it. Pending changes of the previous file
    /// are saved to that file first.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        SaveIfDirty();
        lock (Gate)
        {
            LoadFrom(path);
        }
    }

    private static void Set(string key, object value)
    {
        lock (Gate)
        {
            EnsureLoaded();
            values[key] = value;
            dirty = true;
        }
    }

    // Caller holds Gate.
    private static void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        LoadFrom(AppEnv.PersistentDataPath + "/" + FileName);
    }

    // Caller holds Gate. The store is consistent before anything is logged, so a log listener
    // that reads settings sees the loaded (or empty) store instead of loading it again.
    private static void LoadFrom(string path)
    {
        var problems = new List<string>();
        Dictionary<string, object> map = Load(path, problems);
        filePath = path;
        values = map;
        dirty = false;
        loaded = true;
        foreach (string problem in problems)
        {
            EngineLog.Error(problem);
        }
    }

    private static Dictionary<string, object> Load(string path, List<string> problems)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return new Dictionary<string, object>(StringComparer.Ordinal);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add("settings file " + path + " unreadable: " + e.Message);
            problems.Add(SetAside(path));
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // The parser's own message quotes the offending text, which may be private: give the place only.
            string what = e is JsonException j
                ? "invalid JSON at line " + (j.LineNumber + 1) + ", byte " + (j.BytePositionInLine + 1)
                : e is FormatException ? e.Message : "invalid text encoding";
            problems.Add("settings file " + path + " is corrupt: " + what);
            problems.Add(SetAside(path));
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static Dictionary<string, object> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            // Anything but a text or a 32-bit integer is not ours: treat the file as damaged rather than drop it silently.
            result[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                _ => throw new FormatException("a value is neither a text nor an integer"),
            };
        }

        return result;
    }

    private static byte[] Serialize(Dictionary<string, object> map)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, object> pair in map)
            {
                if (pair.Value is int i)
                {
                    writer.WriteNumber(pair.Key, i);
                }
                else
                {
                    writer.WriteString(pair.Key, (string)pair.Value);
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    // Returns the line to log.
    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) && n < 100; n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, aside, overwrite: false);
            return "settings file kept aside as " + aside + "; starting with empty settings";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "settings file " + path + " could not be kept aside: " + e.Message + "; starting with empty settings";
        }
    }
}
