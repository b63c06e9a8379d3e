/*
 * Checks that copying a detached window template gives independent windows. Template builds the
 * dialog, Open copies it under a layer, renames and moves the copy and adds its click handler, and
 * the test then drives both copies through the kit's driver. The handlers write to the shared
 * calls list, which shows whose button answered a click. References inside the template, such as a
 * button's graphic or a toggle's group, must point into the copy afterwards.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

public sealed class UiCopyTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly List<string> calls = [];

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Copies_of_a_window_template_lay_out_click_and_group_on_their_own()
    {
        SceneObject template = Template();
        UiRect layer = UiKit.Stretch("top", kit.Canvas.Transform);
        SceneObject a = Open(template, layer, "A", 500);
        SceneObject b = Open(template, layer, "B", -500);
        kit.Driver.Step();

        // The template's own "?" must not appear, as the template is detached from the canvas.
        Assert.Equal(["A", "B"], kit.Driver.VisibleTexts());

        // The button hangs 20 units in from the window's top-left corner: (-380, 680) in the canvas.
        RectF at = kit.Pixels(a.Transform.FindChild("F_confirm")!.SceneObject.GetComponent<UiRect>()!);
        // One pixel is two canvas units here, so the 200 × 100 button measures 100 × 50, and pixel
        // y runs down from the top.
        Assert.Equal(new RectF(80, 140, 100, 50), at);

        Assert.True(kit.Driver.Click("top/A/F_confirm"));
        Assert.True(kit.Driver.Click("top/B/F_confirm"));
        // The template's own listener, which would add "template clicked", must not have come
        // along with the copies.
        Assert.Equal(["A clicked", "B clicked"], calls);

        UiButton bButton = b.Transform.FindChild("F_confirm")!.SceneObject.GetComponent<UiButton>()!;
        Assert.Same(b.Transform.FindChild("F_confirm")!.SceneObject.GetComponent<UiImage>(), bButton.TargetGraphic);

        // Each copy's toggles form their own group: the second tab of A leaves B's first tab on.
        Assert.True(kit.Driver.Click("top/A/tabs/tab2"));
        Assert.Equal([false, true], Tabs(a).Select(t => t.IsOn));
        // No code here switches a tab on: B's first tab is on without a click and has to stay so.
        Assert.Equal([true, false], Tabs(b).Select(t => t.IsOn));
    }

    private static UiToggle[] Tabs(SceneObject window) => window.Transform.FindChild("tabs")!.SceneObject.GetComponentsInChildren<UiToggle>();

    private SceneObject Open(SceneObject template, UiRect layer, string name, float y)
    {
        SceneObject copy = SceneObject.Copy(template, layer.Transform);
        // The click paths, such as "top/A/F_confirm", go by this name, so the copies need
        // different ones.
        copy.Name = name;
        copy.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, y);
        copy.Transform.FindChild("F_lab")!.SceneObject.GetComponent<UiText>()!.Text = name;
        copy.Transform.FindChild("F_confirm")!.SceneObject.GetComponent<UiButton>()!.Clicked.AddListener(() => calls.Add(name + " clicked"));
        return copy;
    }

    // An 800 × 400 dialog: a confirm button 20 units in from its top-left corner, a label, two grouped tabs.
    private SceneObject Template()
    {
        SceneObject window = SceneObject.CreateDetached("PopVerifyView");
        UiRect root = window.AddComponent<UiRect>();
        root.SizeDelta = new Vector2(800, 400);
        window.AddComponent<UiImage>();

        UiButton confirm = UiKit.Button("F_confirm", window.Transform, Vector2.Zero, new Vector2(200, 100), () => calls.Add("template clicked"));
        UiRect r = confirm.GetComponent<UiRect>()!;
        // Anchors and pivot all sit at the parent's top-left corner (y runs up), so the position
        // below is the offset between the two corners: 20 right and 20 down.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(20, -20);
        UiKit.Text("F_lab", window.Transform, new Vector2(0, 50), new Vector2(300, 60), "?");

        UiRect tabs = UiKit.Rect("tabs", window.Transform, new Vector2(0, -120), new Vector2(600, 100));
        UiToggleGroup group = tabs.SceneObject.AddComponent<UiToggleGroup>();
        // A collection expression has no type of its own in a foreach, so the cast supplies one.
        foreach ((string name, float x) in (ValueTuple<string, float>[])[("tab1", -150), ("tab2", 150)])
        {
            UiRect t = UiKit.Rect(name, tabs.Transform, new Vector2(x, 0), new Vector2(200, 100));
            t.SceneObject.AddComponent<UiImage>();
            t.SceneObject.AddComponent<UiToggle>().Group = group;
        }

        return window;
    }
}
