/*
 * Checks the template formatter, StoreBuilder.FormatTemplates, which returns the relative paths of
 * templates out of the writer's layout and rewrites them when write is true. One test runs it over
 * the real assets without writing; the others give it a scratch source folder with a hand-spread
 * template added. Trees are compared by loading a text and writing it again through Written, so
 * line breaks in the input do not count. NamedSprites answers the asset lookups that both loading
 * and writing make.
 */
using System.Numerics;
using System.Text;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;

namespace Obrinax.AssetBuilder.Tests;

public sealed class FormatTests : IDisposable
{
    // A template as a pretty-printer leaves it: a number a line, the comment inside the tree.
    private const string OldLayout = """
        {
            // A view in the old layout.
            "name": "OldView",
            "rect": {
                "anchorMin": [
                    0,
                    0
                ],
                "sizeDelta": [
                    320,
                    0.5
                ]
            },
            "children": [
                {
                    "name": "F_icon",
                    "components": [
                        {
                            "type": "UiImage",
                            "fields": {
                                "sprite": {
                                    "sprite": "common/icon/bj_male"
                                }
                            }
                        }
                    ]
                }
            ]
        }
        """;

    private readonly Scratch scratch = new();
    private readonly SourceFolder source;

    public FormatTests() => source = new SourceFolder(scratch.Sub("src"));

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// With write false the real source tree is left alone; a landed template out of the layout
    /// shows up as an entry in the returned list.
    /// </summary>
    [Fact]
    public void Every_landed_template_is_in_the_writers_layout() =>
        Assert.Empty(StoreBuilder.FormatTemplates(TestEnv.RealAssets(), write: false));

    [Fact]
    public void Formatting_rewrites_only_templates_out_of_the_layout_keeps_their_comment_and_their_tree()
    {
        source.Write("Zembras/OldView.zembra", OldLayout);
        // Taken before the formatter runs, because the file is overwritten below and this is the
        // tree the new text must still load into.
        string before = Written(File.ReadAllText(source.Root + "/Zembras/OldView.zembra"));
        var untouched = TestFiles.Snapshot(source.Root);
        // OldView is expected to change and IconView is allowed to, so neither belongs to the set
        // that must keep its bytes.
        untouched.Remove("Zembras/OldView.zembra");
        untouched.Remove("Zembras/IconView.zembra");

        IReadOnlyList<string> first = StoreBuilder.FormatTemplates(source.Root, write: true);

        Assert.Contains("Zembras/OldView.zembra", first);
        string text = File.ReadAllText(source.Root + "/Zembras/OldView.zembra");
        // The comment moves from inside the tree to the top, and short values close up: the four
        // lines of anchorMin become [0, 0].
        Assert.StartsWith("// A view in the old layout.\n{\n    \"name\": \"OldView\",\n    \"rect\": { \"anchorMin\": [0, 0], \"sizeDelta\": [320, 0.5] },\n", text, StringComparison.Ordinal);
        Assert.Equal(before, Written(text));
        // A second pass finds nothing to do, so the formatter's own output counts as formatted.
        Assert.Empty(StoreBuilder.FormatTemplates(source.Root, write: false));
        var after = TestFiles.Snapshot(source.Root);
        Assert.All(untouched, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.DoesNotContain(after.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_with_a_problem_stops_the_formatting_before_anything_is_written()
    {
        // This template is valid but out of the layout, so a formatter that wrote as it went could
        // change it before reaching the broken one.
        source.Write("Zembras/OldView.zembra", OldLayout);
        source.Write("Zembras/Broken.zembra", """{ "name": "Broken", "components": [ { "type": "Nothing" } ] }""");
        var before = TestFiles.Snapshot(source.Root);

        var e = Assert.Throws<AssetBuildException>(() => StoreBuilder.FormatTemplates(source.Root, write: true));

        Assert.Contains(e.Problems, p => p.StartsWith("Zembras/Broken.zembra: ", StringComparison.Ordinal));
        Assert.Equal(before, TestFiles.Snapshot(source.Root));
    }

    // The tree a text loads into, as the writer says it.
    private static string Written(string text)
    {
        // Loading and writing must share one instance, since the writer gets a sprite's name back
        // by object identity.
        var sprites = new NamedSprites();
        return TemplateWriter.Write(TemplateLoader.Load(Encoding.UTF8.GetBytes(text), "OldView.zembra", sprites), "OldView.zembra", sprites);
    }

    private sealed class NamedSprites : ITemplateAssets
    {
        private readonly Dictionary<string, Sprite> byName = [];

        public object? Find(string kind, string name)
        {
            // The same name gives the same object for the life of this instance, which keeps the
            // reverse lookup in TryDescribe unambiguous.
            if (!byName.TryGetValue(name, out Sprite? sprite))
            {
                sprite = Sprite.Whole(Texture.White, new Vector2(0.5f, 0.5f));
                byName[name] = sprite;
            }

            return kind == "sprite" ? sprite : null;
        }

        /// <summary>
        /// An object not handed out by Find matches no entry; the default pair then has a null key,
        /// the name becomes empty and the result is false.
        /// </summary>
        public bool TryDescribe(object asset, out string kind, out string name)
        {
            (kind, name) = ("sprite", byName.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key ?? string.Empty);
            return name.Length > 0;
        }
    }
}
