/*
 * Builds a small source tree into a store with StoreBuilder, then opens the resulting bundle to
 * see what became of the templates. One test expects a panel's object list to be rebuilt and the
 * difference reported; the other expects an unchanged template to keep its exact bytes and raise
 * no note. xUnit makes a new instance for each test, so each works in its own scratch folder and
 * source tree.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Templates;

namespace Obrinax.AssetBuilder.Tests;

public sealed class AuthoringTests : IDisposable
{
    private readonly Scratch scratch = new();
    private readonly SourceFolder source;

    public AuthoringTests() => source = new SourceFolder(scratch.Sub("src"));

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void A_panel_whose_source_list_is_stale_is_stored_with_what_authoring_collects()
    {
        // No list in the source; a second "F_a" inside an inactive box, and a bare prefix that is never collected.
        source.Write("Zembras/ListView.zembra", """
            {
                "name": "ListView",
                "components": [ { "type": "UniversalPanel" } ],
                "children": [ { "name": "F_a" }, { "name": "Box", "active": false, "children": [ { "name": "F_a" }, { "name": "F_" } ] } ]
            }
            """);
        string store = scratch.Sub("store");

        StoreReport report = StoreBuilder.WriteStore(source.Root, store);

        using BundleFile bundle = BundleFile.Open(store + "/zembras.olvan3d")!;
        // The lookup uses the lower-case name, although the source file is ListView.zembra.
        SceneObject stored = TemplateLoader.Load(bundle.ReadFile("listview.zembra")!, "listview.zembra");
        UniversalPanel panel = stored.GetComponent<UniversalPanel>()!;
        Assert.Equal(["F_a", "F_a" + UniversalPanel.DuplicateMarker], panel.mValue.Select(o => o!.Name));
        // Names alone don't show which F_a was renamed; the parent pins the marked entry to the
        // one in the inactive Box.
        Assert.Equal("Box", panel.mValue[1]!.Transform.Parent!.SceneObject.Name);
        Assert.Contains(report.Notes, n => n.StartsWith("Zembras/ListView.zembra: panel ListView collects [F_a, F_a%%$$], the source lists []", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_that_authoring_leaves_as_it_is_is_stored_byte_for_byte()
    {
        string store = scratch.Sub("store");

        StoreReport report = StoreBuilder.WriteStore(source.Root, store);

        using BundleFile bundle = BundleFile.Open(store + "/zembras.olvan3d")!;
        Assert.Equal(File.ReadAllBytes(source.Root + "/Zembras/IconView.zembra"), bundle.ReadFile("iconview.zembra"));
        // Only notes that start with Zembras/ count, so a note about another folder doesn't fail
        // the test.
        Assert.DoesNotContain(report.Notes, n => n.StartsWith("Zembras/", StringComparison.Ordinal));
    }
}
