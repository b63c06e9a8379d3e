/*
 * Holds the loaded configuration tables, one class per table, each filled from a parsed JSON
 * object that carries the rows in a list named after the class. Tables looked up by a number use
 * TableRows.ReadMap and the others TableRows.ReadList; both empty their collection and then take
 * the rows that Rows could build. Loading again replaces the contents but keeps the same
 * collection object, so a reference held elsewhere sees the new rows.
 */
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Reading a table's row list. A row that cannot be read (not an object, a column its reader refuses)
/// is left out with an error line; of two rows with one key the first stays. The other rows load.
/// </summary>
internal static class TableRows
{
    /// <summary>
    /// The key is taken from the finished row, after column defaults apply, so a missing id column
    /// counts as -1.
    /// </summary>
    public static void ReadMap<TRow>(Dictionary<string, object?> dic, string listName, Func<Dictionary<string, object?>, TRow> make, Func<TRow, int> key, Dictionary<int, TRow> into)
    {
        // Cleared before the list is looked up, so a missing or mistyped list leaves the table
        // empty rather than with its former rows.
        into.Clear();
        foreach (TRow row in Rows(dic, listName, make))
        {
            int id = key(row);
            if (!into.TryAdd(id, row))
            {
                EngineLog.Error("table " + listName + ": a second row with the key " + id + " is left out; the first stays");
            }
        }
    }

    /// <summary>
    /// Keeps the data's order and any duplicates. Positions close up over dropped rows: if row 1 of
    /// 0 to 2 is refused, row 2 ends at index 1.
    /// </summary>
    public static void ReadList<TRow>(Dictionary<string, object?> dic, string listName, Func<Dictionary<string, object?>, TRow> make, List<TRow> into)
    {
        into.Clear();
        into.AddRange(Rows(dic, listName, make));
    }

    private static List<TRow> Rows<TRow>(Dictionary<string, object?> dic, string listName, Func<Dictionary<string, object?>, TRow> make)
    {
        var rows = new List<TRow>();
        List<object?>? list = DictionaryOlvan.GetSafeListValue(dic, listName);
        if (list is null)
        {
            // The missing or mistyped list was already reported by GetSafeListValue; a JSON null
            // gives an empty table without a message.
            return rows;
        }

        for (int i = 0; i < list.Count; i++)
        {
            // Also catches a null entry, since null matches no type pattern. The row number logged
            // counts from 0.
            if (list[i] is not Dictionary<string, object?> element)
            {
                EngineLog.Error("table " + listName + ": row " + i + " is not an object; left out");
                continue;
            }

            try
            {
                rows.Add(make(element));
            }
            catch (TableValueException e)
            {
                // Only a refused column value is handled per row; any other exception ends the
                // load, with the table already cleared and nothing added.
                EngineLog.Error("table " + listName + ": row " + i + " left out: " + e.Message);
            }
        }

        return rows;
    }
}

public sealed class cfPlant
{
    /// <summary>
    /// Created by its initialiser, which runs before the constructor body, so the loading
    /// constructor can fill it at once.
    /// </summary>
    public readonly Dictionary<int, QzCfPlant> dicCfPlants = [];

    public cfPlant()
    {
    }

    public cfPlant(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    /// <summary>
    /// The list name comes from nameof, so renaming the class also changes the key looked up in the
    /// data and the table would load empty.
    /// </summary>
    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadMap(dic, nameof(cfPlant), d => new QzCfPlant(d), r => r.iId, dicCfPlants);
}

public sealed class cfResource
{
    public readonly Dictionary<int, QzCfResource> dicCfResources = [];

    public cfResource()
    {
    }

    public cfResource(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadMap(dic, nameof(cfResource), d => new QzCfResource(d), r => r.iID, dicCfResources);
}

public sealed class cfHowToPlay
{
    public readonly Dictionary<int, QzCfHowToPlay> dicCfHowToPlays = [];

    public cfHowToPlay()
    {
    }

    public cfHowToPlay(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadMap(dic, nameof(cfHowToPlay), d => new QzCfHowToPlay(d), r => r.iID, dicCfHowToPlays);
}

/// <summary>
/// A list rather than a map: rows sharing an iId all stay, and finding one means searching.
/// </summary>
public sealed class cfPlant_seed
{
    public readonly List<QzCfPlant_seed> listCfPlant_seeds = [];

    public cfPlant_seed()
    {
    }

    public cfPlant_seed(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadList(dic, nameof(cfPlant_seed), d => new QzCfPlant_seed(d), listCfPlant_seeds);
}

public sealed class cfActivity
{
    public readonly List<QzCfActivity> listCfActivitys = [];

    public cfActivity()
    {
    }

    public cfActivity(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadList(dic, nameof(cfActivity), d => new QzCfActivity(d), listCfActivitys);
}

/// <summary>
/// Looked up by exact fee; a fee between two rows has no entry.
/// </summary>
public sealed class cfProcedure
{
    public readonly Dictionary<int, QzCfProcedure> dicCfProcedures = [];

    public cfProcedure()
    {
    }

    public cfProcedure(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadMap(dic, nameof(cfProcedure), d => new QzCfProcedure(d), r => r.iFee, dicCfProcedures);
}

public sealed class cfUserLevel
{
    public readonly Dictionary<int, QzCfUserLevel> dicCfUserLevels = [];

    public cfUserLevel()
    {
    }

    public cfUserLevel(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    /// <summary>
    /// Keyed by the "User" column, not by "Activitylevel", which is an ordinary column of the row.
    /// </summary>
    public void LoadFromDictionary(Dictionary<string, object?> dic) =>
        TableRows.ReadMap(dic, nameof(cfUserLevel), d => new QzCfUserLevel(d), r => r.iUser, dicCfUserLevels);
}
