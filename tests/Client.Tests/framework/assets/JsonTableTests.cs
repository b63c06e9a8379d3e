/*
 * Checks how JSON tables become typed rows, from single columns up to whole files. The
 * DictionaryOlvan readers and the QzCfPlant constructor are fed small parsed objects directly. The
 * file tests write a table into a temporary folder, point the asset manager's editorLoader at it,
 * call JsonDataManager.Ins.init and then judge both the stored rows and the log. The last tests do
 * the same kind of checks on the tables shipped with the game. AssetWorld supplies the manager and
 * the log, so it must exist before a table is loaded.
 */
using Obrinax.Engine;

namespace Obrinax.Client.Tests;

public sealed class JsonTableTests : IDisposable
{
    // Every column of a plant row after its id.
    private const string PlantRest = ",\"Name\":\"棉\",\"Time1\":3,\"Time2\":12,\"Resources1\":1,\"Resources2\":2,\"Exchange\":10.0,\"Expirydate\":1.0,"
        + "\"Activitylevel\":1,\"Steal\":0.2,\"Expense\":0,\"Show\":1,\"Power\":1,\"InitialStage\":\"a\",\"Metaphase\":\"b\",\"Anaphase\":\"c\"";

    private readonly AssetWorld world = new(AssetLoadMode.Resources);
    /// <summary>
    /// Holds the table files a test writes. xUnit builds a new instance for each case and Dispose
    /// deletes the folder, so a file from one case cannot be loaded by the next.
    /// </summary>
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "table-assets");

    public JsonTableTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Json"));
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The cast makes a text that is not an object fail at once with InvalidCastException instead
    /// of reaching the reader under test.
    /// </summary>
    private static Dictionary<string, object?> Row(string json) => (Dictionary<string, object?>)Json.Parser.Parse(json)!;

    /// <summary>
    /// PlantRest begins with a comma, so it attaches directly to the id: PlantRow(1) starts
    /// {"Id":1,"Name":"棉" and holds a full set of columns.
    /// </summary>
    private static string PlantRow(int id) => "{\"Id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + PlantRest + "}";

    // A column value and what the integer reader makes of it; "reject" refuses the row.
    [Theory]
    [InlineData("5", "5")]
    [InlineData("-3", "-3")]
    [InlineData("null", "-1")]
    [InlineData("5.0", "reject")]
    [InlineData("\"5\"", "reject")]
    [InlineData("true", "reject")]
    [InlineData("[5]", "reject")]
    [InlineData("{}", "reject")]
    public void The_integer_reader_takes_integers_only(string value, string expected)
    {
        var row = Row("{\"k\":" + value + "}");
        // The word reject is a marker in the test data, not a value; other expected texts are read
        // as the integer itself. A null column gives -1, the same value a missing Id gets.
        if (expected == "reject")
        {
            Assert.Throws<TableValueException>(() => DictionaryOlvan.GetSafeIntValue(row, "k"));
        }
        else
        {
            Assert.Equal(int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DictionaryOlvan.GetSafeIntValue(row, "k"));
        }
    }

    /// <summary>
    /// An integer such as 2 is widened to 2f. Unlike the integer reader, this one does not throw on
    /// a wrong kind but falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("2", 2f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("\"x\"", 0f)]
    [InlineData("null", 0f)]
    [InlineData("true", 0f)]
    public void The_float_reader_takes_both_number_kinds(string value, float expected) =>
        Assert.Equal(expected, DictionaryOlvan.GetSafeFloatValue(Row("{\"k\":" + value + "}"), "k"));

    /// <summary>
    /// A null column gives empty text, while a number or an array gives null, so callers can tell
    /// the two apart.
    /// </summary>
    [Theory]
    [InlineData("\"a\"", "a")]
    [InlineData("null", "")]
    [InlineData("5", null)]
    [InlineData("[]", null)]
    public void The_text_reader_gives_no_text_for_other_kinds(string value, string? expected) =>
        Assert.Equal(expected, DictionaryOlvan.GetSafeStringValue(Row("{\"k\":" + value + "}"), "k"));

    [Fact]
    public void Missing_columns_warn_once_each_and_take_the_defaults_while_nulls_are_silent()
    {
        // Steal and Name are present but null, Exchange is an integer in a float column, and the
        // remaining columns are missing. That puts the three situations in one row.
        QzCfPlant row = new(Row("{\"Steal\":null,\"Name\":null,\"Exchange\":2}"));

        Assert.Equal((-1, 2f, 0f, ""), (row.iId, row.iExchange, row.fSteal, row.strName));
        List<string> warnings = [.. world.Log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Text)];
        Assert.Contains("do not contain key Id", warnings);
        Assert.Contains("do not contain key Anaphase", warnings);
        Assert.DoesNotContain("do not contain key Steal", warnings);
        Assert.DoesNotContain("do not contain key Name", warnings);
        // Equal to its own distinct list means no warning occurs twice.
        Assert.Equal(warnings.Distinct(), warnings);
    }

    [Fact]
    public void A_member_written_twice_keeps_the_second_value()
    {
        // [..^1] cuts the closing brace so that a second Name can be appended and the object
        // closed again.
        QzCfPlant row = new(Row(PlantRow(1)[..^1] + ",\"Name\":\"木\"}"));
        Assert.Equal("木", row.strName);
    }

    // What the start-up makes of a cfPlant file: the keys stored ("absent" when the table is not), and
    // the log line that says why.
    [Theory]
    [InlineData("{\"cfPlant\":[P0,P1]}", "0,1", null)]
    [InlineData("\uFEFF{\"cfPlant\":[P0]}", "0", null)]
    [InlineData("{\"cfPlant\":[P0,P1,P0]}", "0,1", "table cfPlant: a second row with the key 0 is left out; the first stays")]
    [InlineData("{\"cfPlant\":[P0,{\"Id\":1.5},P2]}", "0,2", "table cfPlant: row 1 left out: column Id holds 1.5, not an integer")]
    [InlineData("{\"cfPlant\":[P0,7,P2]}", "0,2", "table cfPlant: row 1 is not an object; left out")]
    [InlineData("{\"cfPlant\":{}}", "", "key is not list type")]
    [InlineData("{\"other\":[]}", "", null)]
    [InlineData("[P0]", "absent", "table cfPlant not loaded: its text is not a JSON object")]
    [InlineData("{\"cfPlant\":[{\"Id\":0,\"Name\":\"\\x\"}]}", "absent", "table cfPlant not loaded: unknown escape \\x")]
    [InlineData("{\"cfPlant\":[{\"Id\":99999999999}]}", "absent", "table cfPlant not loaded: \"99999999999\" is not a 32-bit integer")]
    [InlineData("DEEP", "absent", "table cfPlant not loaded: nesting deeper than 64")]
    public void A_table_file_is_loaded_or_rejected_with_a_reason(string text, string keys, string? error)
    {
        string deep = "{\"cfPlant\":" + new string('[', 80) + new string(']', 80) + "}";
        // P0, P1 and P2 are replaced by full plant rows, which keeps the cases short. The inserted
        // rows contain none of these marks, so the order of the replacements does not matter. DEEP
        // becomes 80 nested arrays, past the limit of 64 named in the expected message.
        text = text == "DEEP" ? deep : text.Replace("P0", PlantRow(0), StringComparison.Ordinal).Replace("P1", PlantRow(1), StringComparison.Ordinal).Replace("P2", PlantRow(2), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "Json", "cfPlant.json"), text);
        world.Manager.editorLoader = new EditorAssetLoader(folder);

        JsonDataManager.Ins.init([]);

        List<string> errors = [.. world.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text)];
        if (error is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // A single inspector also demands exactly one error line. The comparison is by prefix,
            // so the line may carry more detail after the reason.
            Assert.Collection(errors, e => Assert.StartsWith(error, e, StringComparison.Ordinal));
        }

        // Remembers the log length so that the last check sees what the lookup wrote and not what
        // loading wrote.
        int mark = world.Log.Entries.Count;
        Dictionary<int, QzCfPlant>? table = JsonDataManager.Ins.GetTemplateData<QzCfPlant>();
        // Keys are joined in table order. An empty string means a table was stored without rows;
        // null from the lookup means none was stored.
        Assert.Equal(keys, table is null ? "absent" : string.Join(",", table.Keys));

        // A stored table, even an empty one, is looked up without a word; an absent one says so.
        Assert.Equal(table is null ? ["没有表：QzCfPlant"] : [], world.Log.Texts.Skip(mark).ToList());
    }

    [Fact]
    public void A_missing_table_is_skipped_and_its_lookups_say_so_while_an_absent_row_is_silent()
    {
        // An empty cfResource and no cfPlant file: the first table exists without rows, the second
        // does not exist.
        File.WriteAllText(Path.Combine(folder, "Json", "cfResource.json"), "{\"cfResource\":[]}");
        world.Manager.editorLoader = new EditorAssetLoader(folder);
        JsonDataManager.Ins.init([]);

        int mark = world.Log.Entries.Count;
        // Both lookups return null, so the log is what tells them apart: a row absent from a
        // stored table is quiet, an absent table is reported.
        Assert.Null(JsonDataManager.Ins.GetTemplateData<QzCfResource>(99));
        Assert.Empty(world.Log.Texts.Skip(mark));
        Assert.Null(JsonDataManager.Ins.GetTemplateData<QzCfPlant>(0));
        Assert.Equal(["没有表：QzCfPlant"], world.Log.Texts.Skip(mark).ToList());
    }

    [Fact]
    public void The_shipped_tables_load_cleanly_and_hold_what_the_game_looks_up()
    {
        world.Manager.InitMode(AssetLoadMode.Resources, 10, 9);
        JsonDataManager.Ins.init([]);
        // Warnings count as failures too, since a missing column shows up as a warning and a
        // default value rather than as an error.
        Assert.DoesNotContain(world.Log.Entries, e => e.Type is LogType.Warning or LogType.Error);

        var plants = JsonDataManager.Ins.GetTemplateData<QzCfPlant>()!;
        // The plant ids must be exactly 0 to 7, without gaps; Order is needed because the file may
        // list them in another sequence.
        Assert.Equal(Enumerable.Range(0, 8), plants.Keys.Order());
        Assert.All(plants.Values, p =>
        {
            Assert.True(p.iExchange > 0);
            Assert.All(new[] { p.strInitialStage, p.strMetaphase, p.strAnaphase }, s => Assert.False(string.IsNullOrEmpty(s)));
        });

        var resources = JsonDataManager.Ins.GetTemplateData<QzCfResource>()!;
        // The ids 0 to 7 are the same as the plant ids, and each needs a resource row of type 1.
        // An id without a row fails through the indexer's exception.
        Assert.All(Enumerable.Range(0, 8), id => Assert.Equal(1, resources[id].iType));
        Assert.Single(resources.Values, r => r.iType == 3);
        var dogs = resources.Values.Where(r => r.iType == 4).ToList();
        // Type 4 rows must cover levels 1 to 8 once each; a repeated or skipped level breaks the
        // sequence.
        Assert.Equal(Enumerable.Range(1, 8), dogs.Select(d => d.iLevel).Order());
        Assert.All(dogs, d => Assert.True(d.iBuy1 > 0 && d.iBuy2 > 0 && d.iBuy2 <= d.iBuy1 && d.iStatus is >= 0 and <= 2));
        Assert.All(resources.Values, r => Assert.False(string.IsNullOrEmpty(r.strName) || string.IsNullOrEmpty(r.strIcon)));

        Assert.Contains(JsonDataManager.Ins.GetTemplateData<QzCfHowToPlay>()!.Values, h => h.iStep == 1);
    }

    /// <summary>
    /// The float reader accepts 10 as well as 10.0, so loading would not reveal a column written
    /// without its point. This test therefore reads the raw parsed values, where 10.0 is a double
    /// and 10 an int.
    /// </summary>
    [Fact]
    public void The_shipped_float_columns_are_written_with_a_decimal_point()
    {
        string? source = EditorAssetLoader.FindSourceFolder();
        Assert.NotNull(source);
        var table = (Dictionary<string, object?>)Json.Parser.Parse(File.ReadAllText(Path.Combine(source, "Json", "cfPlant.json")))!;
        foreach (var row in ((List<object?>)table["cfPlant"]!).Cast<Dictionary<string, object?>>())
        {
            Assert.All(new[] { "Exchange", "Expirydate", "Steal" }, c => Assert.IsType<double>(row[c]));
        }
    }
}
