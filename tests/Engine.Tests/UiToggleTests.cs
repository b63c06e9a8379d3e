/*
 * Checks toggles alone and in a group, by click and from code. The Toggle helper builds each one
 * with a checkmark and a listener that writes "name:value" to the shared events list, so the tests
 * can compare the order of changes as well as the final state. Tests clear that list between steps
 * to look at one action at a time.
 */
using System.Numerics;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

public sealed class UiToggleTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly List<string> events = [];

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_keeps_at_most_one_toggle_on_and_only_lets_it_off_when_allowed(bool allowSwitchOff)
    {
        UiRect tabs = UiKit.Rect("tabs", kit.Canvas.Transform, Vector2.Zero, new Vector2(900, 200));
        UiToggleGroup group = tabs.SceneObject.AddComponent<UiToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        UiToggle[] t = [Toggle("friend", tabs, -300, group), Toggle("stranger", tabs, 0, group), Toggle("chat", tabs, 300, group)];

        // Unless switching off is allowed, the group's first frame turns its first toggle on.
        kit.Driver.Step();
        Assert.Equal(allowSwitchOff ? null : t[0], group.ActiveToggle);
        // Removes the entry made when the group turned on its first toggle by itself.
        events.Clear();

        Assert.True(kit.Driver.Click("stranger"));
        // The old toggle reports off before the new one reports on, so listeners never hear of two
        // being on. With switching off allowed nothing was on yet, and there is a single event.
        Assert.Equal(allowSwitchOff ? ["stranger:True"] : ["friend:False", "stranger:True"], events);
        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
        Assert.Equal([false, true, false], t.Select(x => x.Checkmark!.Enabled));

        // Clicking the toggle that is already on turns it off if the group allows that, and
        // otherwise leaves it on.
        kit.Driver.Click("stranger");
        Assert.Equal(allowSwitchOff ? null : t[1], group.ActiveToggle);

        events.Clear();
        t[2].IsOn = true;
        // A change from code obeys the group as a click does. In the allowed case the last click
        // left nothing on, so no off event comes first.
        Assert.Equal(allowSwitchOff ? ["chat:True"] : ["stranger:False", "chat:True"], events);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_on_each_click_and_not_when_it_is_not_interactable()
    {
        UiRect root = UiKit.Stretch("root", kit.Canvas.Transform);
        UiToggle agree = Toggle("F_protocol", root, 0, null);
        kit.Driver.Click("F_protocol");
        kit.Driver.Click("F_protocol");
        agree.Interactable = false;
        // The click still reaches the toggle and returns true; being not interactable only stops
        // the flip, so no third event appears.
        Assert.True(kit.Driver.Click("F_protocol"));
        Assert.Equal(["F_protocol:True", "F_protocol:False"], events);
    }

    /// <summary>
    /// The 200-wide toggles are placed 300 apart, so they do not overlap and a click cannot hit a
    /// neighbour. A null group leaves the toggle independent.
    /// </summary>
    private UiToggle Toggle(string name, UiRect parent, float x, UiToggleGroup? group)
    {
        UiRect r = UiKit.Rect(name, parent.Transform, new Vector2(x, 0), new Vector2(200, 100));
        r.SceneObject.AddComponent<UiImage>();
        UiToggle toggle = r.SceneObject.AddComponent<UiToggle>();
        UiRect mark = UiKit.Rect(name + " mark", r.Transform, Vector2.Zero, new Vector2(50, 50));
        toggle.Checkmark = mark.SceneObject.AddComponent<UiImage>();
        toggle.Group = group;
        toggle.ValueChanged.AddListener(on => events.Add(name + ":" + on));
        return toggle;
    }
}
