/*
 * Puts faults into an otherwise good source folder and checks the problem lines the builder
 * reports. Each line starts with the relative path of the file or folder at fault, and the tests
 * match on that start. Some tests go through StoreBuilder.Build to see what happens to an existing
 * output; the others use StoreBuilder.Compile, which takes just the source and returns the files
 * with their bytes. Problems arrive together in AssetBuildException.Problems.
 */
namespace Obrinax.AssetBuilder.Tests;

public sealed class ValidationTests : IDisposable
{
    private const string Version = "versions2.3.29";

    private readonly Scratch scratch = new();
    private readonly SourceFolder source;

    public ValidationTests() => source = new SourceFolder(scratch.Sub("src"));

    public void Dispose() => scratch.Dispose();

    // A file written into the good source, and the start of the problem line that must name it.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "Zembras/BadView.zembra", """{"name":"BadView","components":[{"type":"Toogle"}]}""", "Zembras/BadView.zembra: BadView: unknown component 'Toogle'" },
        { "Zembras/BadView.zembra", """{"name":"BadView","children":[{"name":"F_pic","components":[{"type":"UiImage","fields":{"sprit":null}}]}]}""", "Zembras/BadView.zembra: F_pic: UiImage: unknown field 'sprit'" },
        { "Zembras/BadView.zembra", """{"name":"BadView","components":[{"type":"UiImage","fields":{"sprite":{"sprite":"common/icon/bj_female"}}}]}""", "Zembras/BadView.zembra: BadView: UiImage.sprite: missing sprite 'common/icon/bj_female'" },
        { "Zembras/BadView.zembra", """{"name":"BadView","components":[{"type":"UniversalPanel","fields":{"mValue":[{"ref":"F_gone"}]}}]}""", "Zembras/BadView.zembra: BadView: UniversalPanel.mValue: [0]: broken reference 'F_gone'" },
        { "Zembras/BadView.zembra", """{"name":"BadView",""", "Zembras/BadView.zembra: " },
        { "Image/common/broken.png", "not a picture", "Image/common/broken.png: not a picture the client can decode" },
        { "Image/common/panel.png.sprite", """{"border":[1,2]}""", "Image/common/panel.png.sprite: \"border\" wants 4 numbers" },
        { "Image/common/panel.png.sprite", """{"border":[5,0,5,0]}""", "Image/common/panel.png.sprite: border [5,0,5,0] does not fit the 8x8 sprite" },
        { "Image/common/panel.png.sprite", """{"boder":[2,2,2,2]}""", "Image/common/panel.png.sprite: unknown member \"boder\"" },
        { "Image/common/panel.png.sprite", "[2,2,2,2]", "Image/common/panel.png.sprite: import data must be an object" },
        { "Image/common/ghost.png.sprite", """{"border":[1,1,1,1]}""", "Image/common/ghost.png.sprite: import data without its picture" },
        { "Image/common/PANEL.png", "", "Image/common/panel.png: the same file as Image/common/PANEL.png" },
        { "Image/my icons/star.png", "", "Image/my icons: folder name \"my icons\" is not a store name" },
        { "Image/valuables/star.png", "", "Image/valuables/star.png: a load of \"image/valuables/star\" asks its bundle for \"star.lua\"" },
        { "Image/common/star.big.png", "", "Image/common/star.big.png: a load of \"image/common/star.big\" asks its bundle for \"star\"" },
        { "Dragon/fig.json", """{"armature":[{"name":"fig","bone":[{"name":"a","parent":"b"}]}]}""", "Dragon/fig.json: armature 'fig': bone 'a': unknown parent 'b'" },
        { "Dragon/fig.json", """{"armature":[{"name":"fig","bone":[{"name":"a"}],"slot":[{"name":"s","parent":"a"}],"skin":[{"slot":[{"name":"s","display":[{"name":"common/nope"}]}]}]}]}""", "Dragon/fig.json: armature 'fig': skin slot 's': missing sprite 'common/nope'" },
        { "Dragon/fig.json", """{"armature":[{"name":"fig","bone":[{"name":"a","transform":{"x":1e999}}]}]}""", "Dragon/fig.json: armature 'fig': bone 'a': \"x\" must be a finite number" },
        { "Dragon/fig.txt", "a figure?", "Dragon/fig.txt: the figure folder holds figures only" },
        { "Zembras/BadView.zembra", """{"name":"BadView","rect":{},"components":[{"type":"Armature","fields":{"data":{"dragon":"nope"}}}]}""", "Zembras/BadView.zembra: BadView: Armature.data: missing dragon 'nope'" },
    };

    /// <summary>
    /// Each row of Faults brings one file into the source. Some rows replace a good file, as with
    /// panel.png.sprite: its border [5,0,5,0] fails because 5 + 5 = 10 is more than the 8 pixels of
    /// the picture, though 5 alone would fit. Other rows add a file whose place or name is the
    /// fault, such as star.big.png.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_build_with_a_line_naming_its_file_and_leaves_the_last_build_as_it_was(string file, string content, string expected)
    {
        string output = scratch.Sub("out");
        // The good build must come first: it shows that the source is sound without the fault, and
        // it gives the failed build something it could damage.
        StoreBuilder.Build(source.Root, output, Version);
        SortedDictionary<string, byte[]> before = TestFiles.Snapshot(output);

        // An empty content stands for a good picture, so only its name is at fault.
        if (content.Length == 0)
        {
            // The picture decodes, so the expected line cannot be owed to its content.
            source.Write(file, TestFiles.Png(4, 4));
        }
        else
        {
            source.Write(file, content);
        }

        var e = Assert.Throws<AssetBuildException>(() => StoreBuilder.Build(source.Root, output, Version));
        // Matching on the start leaves the rest of the message open. The row with cut-off JSON
        // uses this: it fixes the path and not the parser's wording. Further problems beside the
        // expected one are allowed.
        Assert.Contains(e.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));

        SortedDictionary<string, byte[]> after = TestFiles.Snapshot(output);
        // The names are compared first, so that the lookup by key below cannot fail on a missing
        // file, and a file added by the failed build is noticed too.
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " changed"));
    }

    [Fact]
    public void Every_problem_of_a_source_is_reported_at_once()
    {
        // Two faults sit in one template and a third in a picture, so stopping at the first fault
        // of a file, or at the first faulty file, would lose an expected line.
        source.Write("Zembras/BadView.zembra", """{"name":"BadView","components":[{"type":"Toogle"},{"type":"UiImage","fields":{"sprite":{"sprite":"nope"}}}]}""");
        source.Write("Image/common/broken.png", "not a picture");

        var e = Assert.Throws<AssetBuildException>(() => StoreBuilder.Compile(source.Root));

        string[] expected =
        [
            "Image/common/broken.png: not a picture",
            "Zembras/BadView.zembra: BadView: unknown component 'Toogle'",
            "Zembras/BadView.zembra: BadView: UiImage.sprite: missing sprite 'nope'",
        ];
        // Order and additional problems are left open; what counts is that each of the three lines
        // is present in a single exception.
        Assert.All(expected, x => Assert.Contains(e.Problems, p => p.StartsWith(x, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_figure_that_reads_is_stored_in_its_folder_bundle_and_a_template_may_name_it()
    {
        // The references of this figure resolve: slot "s" hangs on bone "a", the skin fills that
        // same slot, and its display names a sprite that the source folder provides.
        source.Write("Dragon/Fig.json", """{"armature":[{"name":"fig","bone":[{"name":"a"}],"slot":[{"name":"s","parent":"a"}],"skin":[{"slot":[{"name":"s","display":[{"name":"common/panel"}]}]}]}]}""");
        // The file is Fig.json while the template asks for "fig": the name is matched in the
        // lower-case form in which the store keeps it.
        source.Write("Zembras/FigView.zembra", """{"name":"FigView","rect":{},"components":[{"type":"Armature","fields":{"data":{"dragon":"fig"},"animationName":"GO"}}]}""");

        StoreReport report = StoreBuilder.Compile(source.Root);

        // Names in the report start with "/", the same form as in the hash list. Single also fails
        // when the bundle is there twice.
        StoreFile bundle = Assert.Single(report.Files, f => f.Name == "/dragon.olvan3d");
        // A bundle opens as an ordinary zip archive. Its exact entry list shows that the sprite
        // used by the figure is not copied into the figure's bundle.
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle.Bytes));
        Assert.Equal(["fig.json"], zip.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void A_missing_or_empty_source_is_a_problem_not_an_empty_store()
    {
        string empty = scratch.Sub("empty");
        // Sub does not create the folder, so it is made here; otherwise the first check would meet
        // the missing-folder problem that the second one is about.
        Directory.CreateDirectory(empty);

        // Single asserts that this one line is the whole report, with no follow-up problems about
        // missing content.
        Assert.StartsWith(empty + ": holds no assets", Assert.Throws<AssetBuildException>(() => StoreBuilder.Compile(empty)).Problems.Single(), StringComparison.Ordinal);
        Assert.StartsWith(empty + "/none: no such source folder", Assert.Throws<AssetBuildException>(() => StoreBuilder.Compile(empty + "/none")).Problems.Single(), StringComparison.Ordinal);
    }
}
