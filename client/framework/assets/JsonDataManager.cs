using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The configuration tables, read once at start-up and served by id. Each table is stored as a map
/// from id to row under its row class's name.
/// </summary>
public sealed class JsonDataManager : Singleton<JsonDataManager>
{
    /// <summary>Row class name → map from id to row.</summary>
    public readonly Dictionary<string, object> allJsonData = [];

    internal static readonly (string File, string RowName, Func<Dictionary<string, object?>, object> Read)[] Tables =
    [
        (nameof(cfPlant), nameof(QzCfPlant), d => new cfPlant(d).dicCfPlants),
        (nameof(cfResource), nameof(QzCfResource), d => new cfResource(d).dicCfResources),
        (nameof(cfHowToPlay), nameof(QzCfHowToPlay), d => new cfHowToPlay(d).dicCfHowToPlays),
    ];

    private JsonDataManager()
    {
    }

    public override void init(object[] args)
    {
        base.init(args);
        ReadJson();
    }

    /// <summary>
    /// Loads the three tables. A missing or empty table is skipped without a word; text that is not a
    /// usable table (an error of the text, a root that is not an object) is skipped with an error line.
    /// Either way the other tables load and the start goes on.
    /// </summary>
    public void ReadJson()
    {
        foreach (var (file, rowName, read) in Tables)
        {
            TextFile? asset = AssetManager.Ins.LoadAsset<TextFile>(GameConfigs.GetJson(file));
            if (asset is null || asset.Text.Length == 0)
            {
                continue;
            }

            // A head start may have read this very text into its table already.
            if ((AheadAssets.Take(TableKey(file), asset.Bytes) ?? Make(file, asset.Text, read)) is { } table)
            {
                allJsonData[rowName] = table;
            }
        }
    }

    /// <summary>The key under which a table read ahead from its text is kept.</summary>
    internal static string TableKey(string file) => "table " + file;

    /// <summary>The table of <paramref name="file"/> read from its non-empty <paramref name="text"/>; null, with an error line, when it is not a usable table.</summary>
    internal static object? Make(string file, string text, Func<Dictionary<string, object?>, object> read)
    {
        object? root;
        try
        {
            root = Json.Parser.Parse(text);
        }
        catch (JsonTextException e)
        {
            EngineLog.Error("table " + file + " not loaded: " + e.Message);
            return null;
        }

        if (root is not Dictionary<string, object?> dic)
        {
            EngineLog.Error("table " + file + " not loaded: its text is not a JSON object");
            return null;
        }

        return read(dic);
    }

    /// <summary>The whole table of row class <typeparamref name="T"/>; null with an error line when it was not loaded.</summary>
    public Dictionary<int, T>? GetTemplateData<T>()
        where T : class
    {
        string name = typeof(T).Name;
        if (allJsonData.TryGetValue(name, out object? table) && table is Dictionary<int, T> rows)
        {
            return rows;
        }

        EngineLog.Error("没有表：" + name);
        return null;
    }

    /// <summary>The row <paramref name="id"/> of that table; null when the table was not loaded (logged) or has no such row (not logged).</summary>
    public T? GetTemplateData<T>(int id)
        where T : class => GetTemplateData<T>() is { } rows && rows.TryGetValue(id, out T? row) ? row : null;
}
