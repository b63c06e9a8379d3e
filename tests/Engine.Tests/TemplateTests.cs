/*
 * Checks the template loader and writer, which turn JSON text into detached trees of scene objects
 * and back. Most tests load a text, then compare the tree, the text written from it, or the exact
 * list of faults in the exception. The constructor registers the component classes that files may
 * name and fills a small asset source. The nested classes at the end give one member for each kind
 * of value, and their initial values matter because the writer leaves out whatever equals them.
 * Type registration and the probe journal are static and shared between tests.
 */
using System.Numerics;
using System.Text;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Templates;
using Obrinax.Engine.Tests.Core;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    // A login window: a panel with a close button, an agree toggle stand-in, a row template and a list.
    private const string LoginView = """
        {
            // comments are allowed in authored files
            "name": "LoginView",
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [
                {
                    "type": "TplWindow",
                    "fields": {
                        "title": "登录",
                        "count": 3,
                        "speed": 0.25,
                        "mood": "Angry",
                        "sides": "Left, Right",
                        "offset": { "x": 1.5, "y": -2 },
                        "tint": "#FF800040",
                        "shy": true,
                        "price": 12.5,
                        "level": 255,
                        "maybe": null,
                        "steps": [1, 2, 3],
                        "close": { "ref": "Panel/F_Close" },
                        "mark": { "ref": "Panel/F_Close" },
                        "agree": { "ref": "Panel/F_Agree", "component": "TplButton" },
                        "anyButton": { "ref": "Panel/F_Close", "component": "TplButton" },
                        "items": [{ "ref": "Panel/List/F_row" }, { "ref": "Panel/List/F_row", "nth": 1 }, { "ref": "" }],
                        "icon": { "sprite": "common/icon/x" },
                        "secret": "from the file",
                        "Enabled": false
                    }
                },
                { "type": "Probe" }
            ],
            "children": [
                {
                    "name": "Panel",
                    "transform": { "scale": [0.5, 0.5, 1] },
                    "rect": { "anchoredPosition": [10, -20], "sizeDelta": [600, 400], "pivot": [0.5, 1] },
                    "children": [
                        { "name": "F_Close", "components": [{ "type": "TplButton", "fields": { "label": "关闭" } }] },
                        { "name": "F_Agree", "active": false, "components": [{ "type": "TplButton", "fields": { "interactable": false } }] },
                        {
                            "name": "List",
                            "transform": { "position": [0, -100, 0], "rotation": 90 },
                            "children": [{ "name": "F_row" }, { "name": "F_row", "active": false }]
                        }
                    ]
                }
            ]
        }
        """;

    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly FakeAssets assets = new();

    public TemplateTests()
    {
        // The journal is static, so entries left by an earlier test would break the checks that it
        // is empty.
        Probe.Clear();
        // This runs before each test, so registering the same class again has to be accepted; only
        // a different class under a taken name is refused.
        TemplateTypes.Register(typeof(TplWindow));
        TemplateTypes.Register(typeof(TplButton));
        TemplateTypes.Register(typeof(Probe));
        // These two entries are all the source knows: "common/icon/y" is missing on purpose in a
        // fault case, and "main" is a font so that it can be given to a sprite field.
        assets.Add("sprite", "common/icon/x", new FakeSprite("x"));
        assets.Add("font", "main", new FakeFont());
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        Probe.Clear();
    }

    [Fact]
    public void A_template_is_a_detached_tree_with_its_fields_references_and_assets_set()
    {
        SceneObject root = TemplateLoader.Load(LoginView, "LoginView.json", assets);

        Transform panel = root.Transform.FindChild("Panel")!;
        SceneObject close = root.Transform.FindChild("Panel/F_Close")!.SceneObject;
        SceneObject agree = root.Transform.FindChild("Panel/F_Agree")!.SceneObject;
        Transform list = root.Transform.FindChild("Panel/List")!;
        var window = root.GetComponent<TplWindow>()!;

        // Loading must leave the scene alone: the tree is not among the roots, a search by name
        // does not find its nodes, and the probe has recorded no callback.
        Assert.True(root.IsDetached);
        Assert.Empty(World.Roots);
        Assert.Null(SceneObject.FindActive("F_Close"));
        Assert.Empty(Probe.Journal);

        // The text "Left, Right" combines two flags, 1 | 2 = 3, while "Angry" is matched by its
        // member name.
        Assert.Equal(("登录", 3, 0.25f, Mood.Angry, Sides.Left | Sides.Right), (window.Title, window.Count, window.Speed, window.Mood, window.Sides));
        // "#FF800040" is read in pairs as red 255, green 128, blue 0 and alpha 64. The null for
        // "maybe" has to overwrite the initial 1, so a skipped field would show.
        Assert.Equal((new Vector2(1.5f, -2), new Color(255, 128, 0, 64), true, 12.5m, (byte)255, (float?)null), (window.Offset, window.Tint, window.Shy, window.Price, window.Level, window.Maybe));
        Assert.Equal([1, 2, 3], window.Steps);
        // The field behind this property is private and can be set only because it carries the
        // TemplateField attribute.
        Assert.Equal("from the file", window.Secret);
        Assert.False(window.Enabled);

        // The type of the field decides what a reference gives: the same path "Panel/F_Close"
        // yields the object here, its Transform for Mark and its button component for AnyButton.
        Assert.Same(close, window.Close);
        Assert.Same(close.Transform, window.Mark);
        Assert.Same(agree.GetComponent<TplButton>(), window.Agree);
        Assert.Same(close.GetComponent<TplButton>(), window.AnyButton);
        // Both rows are named F_row, so "nth": 1 picks the second, counting from 0. An empty path
        // leads back to the root.
        Assert.Equal([list.GetChild(0).SceneObject, list.GetChild(1).SceneObject, root], window.Items);
        Assert.Same(assets.Get("sprite", "common/icon/x"), window.Icon);

        Assert.False(agree.IsActive);
        Assert.False(list.GetChild(1).SceneObject.IsActive);
        // The file gives this button no "interactable", so it keeps the initial true.
        Assert.Equal(("关闭", true), (close.GetComponent<TplButton>()!.Label, close.GetComponent<TplButton>()!.Interactable));
        Assert.False(agree.GetComponent<TplButton>()!.Interactable);
        Assert.Equal((new Vector3(0, -100, 0), 90f), (list.LocalPosition, list.LocalRotation));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), panel.LocalScale);

        var rootRect = root.GetComponent<UiRect>()!;
        var panelRect = panel.GetComponent<UiRect>()!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rootRect.AnchorMin, rootRect.AnchorMax, rootRect.SizeDelta));
        Assert.Equal((new Vector2(10, -20), new Vector2(600, 400), new Vector2(0.5f, 1)), (panelRect.AnchoredPosition, panelRect.SizeDelta, panelRect.Pivot));
    }

    [Fact]
    public void A_copy_of_a_template_is_live_and_its_inner_references_point_into_the_copy()
    {
        SceneObject template = TemplateLoader.Load(LoginView, "LoginView.json", assets);
        var layer = new SceneObject("bottom");

        // Copying under a live parent is what brings the tree into the scene; the template itself
        // stays detached and can be copied again.
        SceneObject copy = SceneObject.Copy(template, layer.Transform);
        var window = copy.GetComponent<TplWindow>()!;
        SceneObject close = copy.Transform.FindChild("Panel/F_Close")!.SceneObject;

        Assert.False(copy.IsDetached);
        // References inside the tree must be moved to the matching nodes of the copy. If they
        // still pointed at the template, a window would act on objects that are not in the scene.
        Assert.Same(close, window.Close);
        Assert.Same(close.Transform, window.Mark);
        Assert.Same(copy.Transform.FindChild("Panel/F_Agree")!.GetComponent<TplButton>(), window.Agree);
        Assert.Same(copy, window.Items[2]);
        // An asset is shared between template and copy, not duplicated.
        Assert.Same(template.GetComponent<TplWindow>()!.Icon, window.Icon);
        Assert.Equal("from the file", window.Secret);
        Assert.Same(close, SceneObject.FindActive("F_Close"));
        // Created comes before enabled, and both come once for the live copy, with nothing
        // recorded for the template.
        Assert.Equal(["LoginView:OnCreated", "LoginView:OnEnabled"], Probe.Take());
    }

    // Each file has one fault; the message names the file, the node and the fault.
    [Theory]
    [InlineData("{'name':'LoginView','children':[{'name':'Panel','children':[{'name':'F_Agree','components':[{'type':'Toogle'}]}]}]}",
        "LoginView.json: Panel/F_Agree: unknown component 'Toogle'")]
    [InlineData("{'name':'LoginView','children':[{'name':'Panel','components':[{'type':'TplButton','fields':{'interactible':false}}]}]}",
        "LoginView.json: Panel: TplButton: unknown field 'interactible'")]
    [InlineData("{'name':'LoginView','components':[{'type':'TplButton','fields':{'interactable':3}}]}",
        "LoginView.json: LoginView: TplButton.interactable: expected true or false, found 3")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'count':1.5}}]}",
        "LoginView.json: V: TplWindow.count: expected a whole number from -2147483648 to 2147483647, found 1.5")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'level':256}}]}",
        "LoginView.json: V: TplWindow.level: expected a whole number from 0 to 255, found 256")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'mood':1}}]}",
        "LoginView.json: V: TplWindow.mood: expected one of Calm, Angry, found 1")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'mood':'angry'}}]}",
        "LoginView.json: V: TplWindow.mood: expected one of Calm, Angry, found 'angry'")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'offset':[1,2,3]}}]}",
        "LoginView.json: V: TplWindow.offset: expected a list of 2 numbers or an object with x, y, found a list")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'tint':[300,0,0]}}]}",
        "LoginView.json: V: TplWindow.tint: expected a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b, a] or { \"r\", \"g\", \"b\", \"a\" } from 0 to 255), found a list")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'shy':null}}]}",
        "LoginView.json: V: TplWindow.shy: expected true or false, found null")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'close':{'ref':'Panel/F_Clos'}}}]}",
        "LoginView.json: V: TplWindow.close: broken reference 'Panel/F_Clos'")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'agree':{'ref':''}}}]}",
        "LoginView.json: V: TplWindow.agree: broken reference '': no TplButton there")]
    [InlineData("{'name':'V','children':[{'name':'A'}],'components':[{'type':'TplWindow','fields':{'items':[{'ref':'A'},{'ref':'A','nth':1}]}}]}",
        "LoginView.json: V: TplWindow.items: [1]: broken reference 'A' (match 1)")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'anyButton':{'ref':'','component':'Buton'}}}]}",
        "LoginView.json: V: TplWindow.anyButton: reference '': unknown component 'Buton'")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'close':{'ref':'','component':'TplWindow'}}}]}",
        "LoginView.json: V: TplWindow.close: reference '' is a TplWindow, expected SceneObject")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'icon':{'sprite':'common/icon/y'}}}]}",
        "LoginView.json: V: TplWindow.icon: missing sprite 'common/icon/y'")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'icon':{'font':'main'}}}]}",
        "LoginView.json: V: TplWindow.icon: font 'main' is a FakeFont, expected FakeSprite")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'cache':1}}]}",
        "LoginView.json: V: TplWindow.cache: not copied to live objects, so a template cannot set it")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'fixed':1}}]}",
        "LoginView.json: V: TplWindow.fixed: read-only")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'hidden':1}}]}",
        "LoginView.json: V: TplWindow: unknown field 'hidden'")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'lookup':{}}}]}",
        "LoginView.json: V: TplWindow.lookup: a Dictionary<String, Int32> cannot be set from a template")]
    [InlineData("{'name':'V','components':[{'type':'TplWindow','fields':{'count':1,'count':2}}]}",
        "LoginView.json: V: TplWindow.count: given twice")]
    [InlineData("{'name':'V','rect':{'anchorMn':[0,0]}}",
        "LoginView.json: V: rect: unknown field 'anchorMn'")]
    [InlineData("{'name':'V','components':[{'type':'UiRect'}]}",
        "LoginView.json: V: UiRect is given as the node's 'rect', not as a component")]
    [InlineData("{'name':'V','childs':[]}",
        "LoginView.json: V: unknown key 'childs'")]
    [InlineData("{'name':'V','children':[{'name':'a/b'}]}",
        "LoginView.json: V: child 0: name 'a/b' must be non-empty and free of '/'")]
    [InlineData("{'name':'V','transform':{'scale':2}}",
        "LoginView.json: V: transform.scale: expected a list of 3 numbers or an object with x, y, z, found 2")]
    [InlineData("{'name':'V','children':[{'name':'Panel','active':'no'}]}",
        "LoginView.json: Panel: 'active' must be true or false, found 'no'")]
    [InlineData("[]",
        "LoginView.json: template: expected an object, found a list")]
    public void A_broken_file_names_the_file_the_node_and_the_fault(string json, string expected)
    {
        // The cases use single quotes to stay readable, and they become double quotes only in the
        // JSON. The expected text is left as it is, so its single quotes are those of the message.
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load(json.Replace('\'', '"'), "LoginView.json", assets));
        // The whole message is compared, so any change of wording shows here. A node below the
        // root is named by its path without the root's name, as in "Panel/F_Agree", and the root
        // by its own name. A node with an unusable name is given as its parent and index, "child
        // 0".
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Every_fault_is_reported_together_and_nothing_of_the_file_reaches_the_scene()
    {
        // Holds three faults in two nodes, next to a valid Probe that must still not come to life.
        const string json = """
            {
                "name": "ShopView",
                "components": [{ "type": "Probe" }, { "type": "TplWindow", "fields": { "close": { "ref": "Gone" } } }],
                "children": [
                    { "name": "Row", "components": [{ "type": "Toogle" }, { "type": "TplButton", "fields": { "label": 5 } }] }
                ]
            }
            """;

        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load(json, "ShopView.json", assets));
        // A good file loaded right after the bad one shows that the failure left nothing behind in
        // the loader or the scene.
        SceneObject.Copy(TemplateLoader.Load("""{ "name": "Other" }""", "Other.json"));
        host.Step();

        // The unknown component of the child comes before the field faults of the root, so
        // components are checked over the whole tree before fields are set. Changing that order
        // changes this list.
        Assert.Equal(
            [
                "ShopView.json: Row: unknown component 'Toogle'",
                "ShopView.json: ShopView: TplWindow.close: broken reference 'Gone'",
                "ShopView.json: Row: TplButton.label: expected a string, found 5",
            ],
            e.Errors.Select(x => x.ToString()));
        Assert.Equal(["Other"], World.Roots.Select(r => r.Name));
        Assert.Empty(Probe.Journal);
    }

    /// <summary>
    /// Text that is cut short, has something after the closing brace, or is empty must each end as
    /// a TemplateException, not as an exception of the JSON parser.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "LoginView.json: line 1: not valid JSON")]
    [InlineData("{ \"name\": \"V\" } trailing", "LoginView.json: line 1: not valid JSON")]
    [InlineData("", "LoginView.json: line 1: not valid JSON")]
    public void Text_that_is_not_json_is_one_error_with_its_line(string json, string expectedStart)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load(json, "LoginView.json"));
        // Only the start is compared, which leaves the rest of the message free.
        Assert.StartsWith(expectedStart, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_names_an_asset_only_when_an_asset_source_is_given()
    {
        const string json = """{ "name": "V", "components": [{ "type": "TplWindow", "fields": { "icon": { "sprite": "x" } } }] }""";
        // The asset source may be left out, but then a field that names an asset is a fault, not a
        // silent null.
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load(json, "V.json"));
        Assert.Equal("V.json: V: TplWindow.icon: sprite 'x': no asset source was given", e.Message);
    }

    [Fact]
    public void Bytes_with_a_byte_order_mark_load_like_text()
    {
        // The first three bytes are the UTF-8 byte order mark, which the loader must skip because
        // it is not part of the JSON.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "name": "窗口", "components": [{ "type": "TplButton", "fields": { "label": "确定" } }] }""")];

        SceneObject root = TemplateLoader.Load(bytes, "Pop.json");

        Assert.Equal(("窗口", "确定"), (root.Name, root.GetComponent<TplButton>()!.Label));
    }

    [Fact]
    public void Writing_a_loaded_template_gives_a_file_that_loads_into_the_same_tree()
    {
        SceneObject first = TemplateLoader.Load(LoginView, "LoginView.json", assets);

        string written = TemplateWriter.Write(first, "LoginView.json", assets);
        SceneObject second = TemplateLoader.Load(written, "LoginView.json", assets);

        // Writing the second tree must give the same text again. That alone would also hold if
        // both passes lost the same value, so the checks below look at single values in the
        // reloaded tree.
        Assert.Equal(written, TemplateWriter.Write(second, "LoginView.json", assets));
        Assert.Contains("\"title\": \"登录\"", written, StringComparison.Ordinal);
        // Without this index, the reference to the second F_row would load as the first.
        Assert.Contains("\"nth\": 1", written, StringComparison.Ordinal);
        var window = second.GetComponent<TplWindow>()!;
        Transform list = second.Transform.FindChild("Panel/List")!;
        Assert.Same(list.GetChild(1).SceneObject, window.Items[1]);
        Assert.Same(second.Transform.FindChild("Panel/F_Close"), window.Mark);
        Assert.Equal((Mood.Angry, Sides.Left | Sides.Right, new Color(255, 128, 0, 64), 0.25f, "from the file", false),
            (window.Mood, window.Sides, window.Tint, window.Speed, window.Secret, window.Enabled));
        Assert.Equal(new Vector2(10, -20), second.Transform.FindChild("Panel")!.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal((new Vector3(0, -100, 0), 90f), (list.LocalPosition, list.LocalRotation));
    }

    [Fact]
    public void A_tree_built_in_code_writes_only_what_differs_from_new_objects()
    {
        // A detached root keeps the objects added below it out of the scene, so the tree can be
        // built without running it.
        var root = SceneObject.CreateDetached("Row");
        var label = new SceneObject("F_lab", root.Transform);
        label.AddComponent<TplButton>();
        var window = root.AddComponent<TplWindow>();
        window.Close = label;
        // The nearest double to 0.1f has many more digits, so the expected 0.1 means the number is
        // written in its shortest float form.
        window.Speed = 0.1f;

        string written = TemplateWriter.Write(root, "Row.json");

        // Just the two changed members appear, and the untouched button has no "fields" at all.
        // The blank line before the closing quotes stands for the line break at the end of the
        // file.
        Assert.Equal(
            """
            {
                "name": "Row",
                "components": [ { "type": "TplWindow", "fields": { "speed": 0.1, "close": { "ref": "F_lab" } } } ],
                "children": [
                    {
                        "name": "F_lab",
                        "components": [ { "type": "TplButton" } ]
                    }
                ]
            }

            """,
            written);
    }

    [Fact]
    public void A_node_is_a_few_lines_small_values_stay_on_one_line_and_only_what_does_not_fit_is_broken()
    {
        var root = SceneObject.CreateDetached("Row");
        UiRect rect = root.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(600, 80);
        rect.AnchoredPosition = new Vector2(0, -12.5f);
        var window = root.AddComponent<TplWindow>();
        // 170 characters make the component too long for one line, so it is broken into its
        // members while the title itself stays whole.
        window.Title = new string('长', 170);
        window.Steps = [.. Enumerable.Range(0, 70)];
        var icon = new SceneObject("F_icon", root.Transform);
        // Only the scale differs from a new object, so "transform" is written without position and
        // rotation.
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        // Two components of one class on one node must both be written, in the order they were
        // added.
        icon.AddComponent<TplButton>().Label = "关闭";
        icon.AddComponent<TplButton>().Interactable = false;

        string written = TemplateWriter.Write(root, "Row.json", comment: "A row of the list.\nIt has one icon.");

        // The list is 270 characters long (130 digits, 69 separators of two and two brackets), yet
        // it is expected on a single line: a list of numbers is not broken up.
        string steps = "[" + string.Join(", ", Enumerable.Range(0, 70)) + "]";
        Assert.Equal(
            $$"""
            // A row of the list.
            // It has one icon.
            {
                "name": "Row",
                "rect": { "sizeDelta": [600, 80], "anchoredPosition": [0, -12.5] },
                "components": [
                    {
                        "type": "TplWindow",
                        "fields": {
                            "title": "{{window.Title}}",
                            "steps": {{steps}}
                        }
                    }
                ],
                "children": [
                    {
                        "name": "F_icon",
                        "transform": { "scale": [2, 2, 1] },
                        "components": [ { "type": "TplButton", "fields": { "label": "关闭" } }, { "type": "TplButton", "fields": { "interactable": false } } ]
                    }
                ]
            }

            """,
            written);
        // The comment is not taken from the loaded tree, so a rewrite has to read it from the old
        // text and hand it over again.
        Assert.Equal(written, TemplateWriter.Write(TemplateLoader.Load(written, "Row.json"), "Row.json", comment: TemplateWriter.LeadingComment(written)));
    }

    [Fact]
    public void A_file_in_the_old_layout_of_a_number_a_line_loads_into_the_tree_the_compact_one_does()
    {
        string compact = TemplateWriter.Write(TemplateLoader.Load(LoginView, "LoginView.json", assets), "LoginView.json", assets);
        // Indented output puts each number of a list on a line of its own, which gives the old
        // layout. The encoder allows all Unicode ranges so that the Chinese text is kept readable.
        // JsonNode.Parse rejects comments by default, and the compact text has none because no
        // comment was passed.
        string old = System.Text.Json.Nodes.JsonNode.Parse(compact)!.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
        });
        // Makes sure that the text really has the long layout, since otherwise the comparison
        // below would prove little. The text is passed along to be shown on failure.
        Assert.True(old.Split('\n').Length > 2 * compact.Split('\n').Length, old);

        SceneObject fromOld = TemplateLoader.Load(old, "LoginView.json", assets);

        Assert.Equal(compact, TemplateWriter.Write(fromOld, "LoginView.json", assets));
    }

    /// <summary>
    /// A comment counts as leading before the opening brace, just inside it, or after a byte order
    /// mark. Once a property has come first, the result is null. Lines lose their slashes and the
    /// space after them and are joined with line breaks.
    /// </summary>
    public static TheoryData<string, string?> Comments => new()
    {
        { "// The login window.\n// Two buttons.\n{\n    \"name\": \"V\"\n}\n", "The login window.\nTwo buttons." },
        { "{\n    // The toast.\n    \"name\": \"V\"\n}\n", "The toast." },
        { "\uFEFF// With a byte order mark.\n{ \"name\": \"V\" }\n", "With a byte order mark." },
        { "{\n    \"name\": \"V\" // not leading\n}\n", null },
        { "{ \"name\": \"V\" }\n", null },
    };

    [Theory]
    [MemberData(nameof(Comments))]
    public void The_leading_comment_of_a_file_is_what_a_rewrite_keeps(string text, string? comment) =>
        Assert.Equal(comment, TemplateWriter.LeadingComment(text));

    [Fact]
    public void What_a_file_cannot_say_is_reported_by_the_writer()
    {
        // A live object outside the tree, so there is no path from the root by which a file could
        // name it.
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateDetached("V");
        var window = root.AddComponent<TplWindow>();
        window.Close = outside;
        // The source finds assets by reference, and this instance was never added to it.
        window.Icon = new FakeSprite("not from the source");
        // JSON has no number for NaN, so writing it would give a file that does not load.
        window.Speed = float.NaN;
        root.AddComponent<Unregistered>();

        var e = Assert.Throws<TemplateException>(() => TemplateWriter.Write(root, "V.json", assets));

        // The sort is stable and gives the registration fault key 0 and the others 1. It therefore
        // moves that fault to the front and keeps the writer's own order for the rest, which
        // leaves open where the writer reports it.
        Assert.Equal(
            [
                "V.json: V: " + typeof(Unregistered).FullName + " is not a registered template component",
                "V.json: V: TplWindow.speed: NaN is not a finite number",
                "V.json: V: TplWindow.close: refers to 'outside', which is not in this template",
                "V.json: V: TplWindow.icon: the FakeSprite 'not from the source' is not an asset the asset source knows",
            ],
            e.Errors.Select(x => x.ToString()).OrderBy(x => x.Contains("registered", StringComparison.Ordinal) ? 0 : 1));
    }

    [Fact]
    public void A_name_stands_for_one_component_class()
    {
        // UiRect is known although the constructor does not register it, yet a file must give it
        // under "rect", as one of the fault cases shows.
        Assert.True(TemplateTypes.TryFind("UiRect", out Type rect));
        Assert.Equal(typeof(UiRect), rect);

        // Classes are registered by their short name, so this one clashes with the nested
        // TplButton in spite of its different full name.
        var e = Assert.Throws<ArgumentException>(() => TemplateTypes.Register(typeof(Other.TplButton)));
        Assert.Contains("taken", e.Message, StringComparison.Ordinal);
        // The refused call must not have replaced the earlier class.
        Assert.True(TemplateTypes.TryFind("TplButton", out Type still));
        Assert.Equal(typeof(TplButton), still);
        // A Transform is set through the node's "transform" key and so cannot be listed as a
        // component.
        Assert.False(TemplateTypes.TryFind("Transform", out _));
    }

    /// <summary>
    /// Files use the member names with exact case: "angry" and the number 1 are both refused. The
    /// names also appear in the expected messages, so renaming one changes those.
    /// </summary>
    public enum Mood
    {
        Calm,
        Angry,
    }

    /// <summary>
    /// The Flags attribute gives a combined value a text form such as "Left, Right".
    /// </summary>
    [Flags]
    public enum Sides
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>
    /// Initial values and the order of members are part of the tests: the writer omits members
    /// equal to those of a new object and lists "speed" before "close". A change here can alter the
    /// expected texts.
    /// </summary>
    public sealed class TplWindow : Behaviour
    {
        /// <summary>
        /// Being readonly, it is refused with a message of its own, not as an unknown field.
        /// </summary>
        public readonly int Fixed = 3;
        public string Title = string.Empty;
        public int Count;
        public float Speed = 1f;
        public Mood Mood;
        public Sides Sides;
        public Vector2 Offset;
        public Color Tint = Color.White;
        public bool Shy;
        public decimal Price;
        public byte Level;
        /// <summary>
        /// Starts at 1 and not null, so that a null from the file can be told from a field that was
        /// never set.
        /// </summary>
        public float? Maybe = 1f;
        public int[] Steps = [];
        public SceneObject? Close;
        public Transform? Mark;
        public TplButton? Agree;
        /// <summary>
        /// The declared type fits any component, so the reference in the file says which one is
        /// meant through its "component" key.
        /// </summary>
        public Component? AnyButton;
        public List<SceneObject> Items = [];
        public FakeSprite? Icon;
        /// <summary>
        /// A kind of value that templates do not support, whose type name is part of the expected
        /// message.
        /// </summary>
        public Dictionary<string, int> Lookup = [];

        /// <summary>
        /// Public, but refused: the value would be lost when the template is copied into the scene.
        /// </summary>
        [NotCopied]
        public int Cache;

        [TemplateField]
        private string secret = string.Empty;

        /// <summary>
        /// Private without the attribute, so a file that names it gets the same answer as for a
        /// name that does not exist.
        /// </summary>
        private int hidden = 2;

        public string Secret => secret;

        public int Hidden => hidden;
    }

    public sealed class TplButton : Behaviour
    {
        /// <summary>
        /// Starts as true, so only false counts as a difference and is written.
        /// </summary>
        public bool Interactable = true;

        /// <summary>
        /// A property where the other members are fields, which shows that files can set both.
        /// </summary>
        public string Label { get; set; } = string.Empty;
    }

    /// <summary>
    /// Left out of the constructor's registrations, so that the writer meets a component it has no
    /// name for.
    /// </summary>
    public sealed class Unregistered : Component
    {
    }

    public sealed record FakeSprite(string Name)
    {
        /// <summary>
        /// Without this, a record prints as "FakeSprite { Name = x }", and the writer's message
        /// would not show the bare name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Needs no members: its type alone provokes the message that a font was given where a sprite
    /// is expected.
    /// </summary>
    public sealed class FakeFont
    {
    }

    private sealed class FakeAssets : ITemplateAssets
    {
        /// <summary>
        /// The kind is part of the key, so a sprite and a font may have the same name.
        /// </summary>
        private readonly Dictionary<(string, string), object> byName = [];

        public void Add(string kind, string name, object asset) => byName[(kind, name)] = asset;

        /// <summary>
        /// For use by the tests: a missing asset throws here, while Find returns null, which the
        /// loader reports as "missing sprite".
        /// </summary>
        public object Get(string kind, string name) => byName[(kind, name)];

        public object? Find(string kind, string name) => byName.GetValueOrDefault((kind, name));

        /// <summary>
        /// The way back from an asset to its name, which the writer needs. False tells it that the
        /// asset cannot be written, and the out values are then empty strings.
        /// </summary>
        public bool TryDescribe(object asset, out string kind, out string name)
        {
            foreach (((string k, string n), object a) in byName)
            {
                // Compares references because FakeSprite is a record: two sprites with equal names
                // are equal by value but are not the same asset.
                if (ReferenceEquals(a, asset))
                {
                    (kind, name) = (k, n);
                    return true;
                }
            }

            (kind, name) = (string.Empty, string.Empty);
            return false;
        }
    }
}

// A class of the same name as a registered one, elsewhere.
internal static class Other
{
    /// <summary>
    /// Shares only its short name with the registered class, which is all that is needed to provoke
    /// the clash.
    /// </summary>
    public sealed class TplButton : Component
    {
    }
}
