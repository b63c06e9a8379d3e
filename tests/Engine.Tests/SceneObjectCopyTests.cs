/*
 * Exercises SceneObject.Copy on a detached row template and on small templates with a single
 * component. Tests that need many kinds of field call BuildRow, which fills a RowView with plain
 * values, references, collections and delegates, then copy it and compare the copy with the
 * template. Callback tests step the host and read what Probe components wrote with Probe.Take.
 * That journal is static, so it is cleared both before and after a test. The nested types give the
 * copier special cases: a private base-class field, NotCopied members and a constructor that
 * throws.
 */
using System.Numerics;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class SceneObjectCopyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public SceneObjectCopyTests() => Probe.Clear();

    public void Dispose()
    {
        // The journal is cleared last, so entries written while the host and the log are disposed
        // do not reach the next test either.
        host.Dispose();
        log.Dispose();
        Probe.Clear();
    }

    // A list-row template, detached: row (RowView) with icon (Label) and badge (inactive, Label + Probe).
    private sealed record RowTemplate(SceneObject Row, RowView View, Label Icon, Label Badge, SceneObject Outside, Label OutsideLabel);

    private static RowTemplate BuildRow()
    {
        // References held by the view fall into two groups: targets below row, which Copy must
        // swap for their counterparts, and this object and its label, which lie outside the tree
        // and must be kept as they are.
        var outside = new SceneObject("outside");
        Label outsideLabel = outside.AddComponent<Label>();
        var row = SceneObject.CreateDetached("row");
        row.Transform.LocalPosition = new Vector3(5, 6, 0);
        var icon = new SceneObject("icon", row.Transform);
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        Label iconLabel = icon.AddComponent<Label>();
        var badge = new SceneObject("badge", row.Transform);
        // An inactive badge keeps its Probe silent in a live copy; the callback test switches it
        // on first.
        badge.SetActive(false);
        Label badgeLabel = badge.AddComponent<Label>();
        badge.AddComponent<Probe>();

        RowView view = row.AddComponent<RowView>();
        view.Title = "seed";
        view.Count = 3;
        view.Self = row;
        view.IconTransform = icon.Transform;
        view.Icon = iconLabel;
        view.Outside = outside;
        // Inner and outer labels are mixed in one collection, so the choice between swapping and
        // keeping has to be made per element. The array below does the same with a label on an
        // inactive object.
        view.Labels = [iconLabel, outsideLabel];
        view.LabelArray = [badgeLabel, outsideLabel];
        view.Counts = [1, 2];
        view.ByName = new Dictionary<string, Label> { ["icon"] = iconLabel, ["outside"] = outsideLabel };
        view.Art = new Sprite("seed.png");
        // The cache, the holder and the stamp get values unlike those the constructor gives, so a
        // NotCopied member that was copied after all would show up.
        view.Cache.Add(99);
        view.Holder.Listeners.Add("original");
        // The three delegates write entries that begin with "original"; the delegate test looks
        // for that prefix in the journal.
        view.Clicked = () => Probe.Journal.Add("original clicked");
        view.Changed += () => Probe.Journal.Add("original changed");
        view.Handlers.Add(() => Probe.Journal.Add("original handler"));
        view.SetSecret(7);
        view.Stamp = "changed in the template";
        return new RowTemplate(row, view, iconLabel, badgeLabel, outside, outsideLabel);
    }

    [Fact]
    public void Inner_references_point_into_the_copy_and_outer_ones_stay()
    {
        RowTemplate t = BuildRow();
        var list = new SceneObject("list");

        // Copying a component copies its whole object with the children and returns the matching
        // component, so the new row is reached through copy.SceneObject.
        RowView copy = SceneObject.Copy(t.View, list.Transform);
        SceneObject row = copy.SceneObject;
        Label icon = row.Transform.FindChild("icon")!.GetComponent<Label>()!;
        Label badge = row.Transform.FindChild("badge")!.GetComponent<Label>()!;

        Assert.NotSame(t.Row, row);
        Assert.Same(row, copy.Self);
        Assert.Same(icon.Transform, copy.IconTransform);
        Assert.Same(icon, copy.Icon);
        Assert.Same(t.Outside, copy.Outside);
        Assert.Equal([icon, t.OutsideLabel], copy.Labels);
        Assert.Equal([badge, t.OutsideLabel], copy.LabelArray);
        Assert.Same(icon, copy.ByName["icon"]);
        Assert.Same(t.OutsideLabel, copy.ByName["outside"]);
        // Secret is 7 in the copy only if the private field declared in ViewBase was copied as
        // well as RowView's own fields.
        Assert.Equal(("seed", 3, 7), (copy.Title, copy.Count, copy.Secret));
        // Sprite is a record, so an equal clone would pass Assert.Equal; Same proves that the very
        // same instance is shared.
        Assert.Same(t.View.Art, copy.Art);
    }

    [Fact]
    public void Collections_are_new_so_a_copy_never_shares_a_container()
    {
        RowTemplate t = BuildRow();
        RowView copy = SceneObject.Copy(t.View);

        Assert.NotSame(t.View.Labels, copy.Labels);
        Assert.NotSame(t.View.LabelArray, copy.LabelArray);
        Assert.NotSame(t.View.Counts, copy.Counts);
        Assert.NotSame(t.View.ByName, copy.ByName);
        // Writing through the copy shows the separation: its first count becomes 50 while the
        // template still holds 1 and 2, and clearing its labels leaves the template's two in
        // place.
        copy.Counts[0] = 50;
        copy.Labels.Clear();
        Assert.Equal([1, 2], t.View.Counts);
        Assert.Equal(2, t.View.Labels.Count);
    }

    [Fact]
    public void NotCopied_fields_and_types_keep_the_constructor_value()
    {
        RowTemplate t = BuildRow();
        RowView copy = SceneObject.Copy(t.View);

        Assert.Empty(copy.Cache);
        // The Holder property carries no attribute of its own; NotCopied on the ListenerHolder
        // type is enough. The copy keeps the holder its constructor made, without the "original"
        // entry.
        Assert.NotSame(t.View.Holder, copy.Holder);
        Assert.Empty(copy.Holder.Listeners);
        Assert.Equal(RowView.BuiltIn, copy.Stamp);
    }

    [Fact]
    public void Delegates_are_dropped_so_a_copy_never_calls_the_originals_listeners()
    {
        RowTemplate t = BuildRow();
        RowView copy = SceneObject.Copy(t.View);

        Assert.Null(copy.Clicked);
        // An event can't be read from outside its class, so it is raised instead: a subscriber
        // that had been carried over would write to the journal. Handlers, by contrast, arrives as
        // an empty list, not as null.
        copy.NotifyChanged();
        Assert.Empty(copy.Handlers);
        Assert.DoesNotContain(Probe.Journal, e => e.StartsWith("original", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tree_keeps_names_order_flags_and_placement_and_the_template_stays_unseen()
    {
        RowTemplate t = BuildRow();
        t.Icon.Enabled = false;
        var list = new SceneObject("list");
        list.Transform.LocalPosition = new Vector3(100, 0, 0);

        SceneObject row = SceneObject.Copy(t.Row, list.Transform);

        Assert.Equal("row", row.Name);
        Assert.Equal(new Vector3(5, 6, 0), row.Transform.LocalPosition);
        // The local position is kept relative to the new parent, so the world position is 100 + 5
        // = 105 on x and 6 on y.
        Assert.Equal(new Vector3(105, 6, 0), row.Transform.WorldPosition);
        Assert.Equal(["icon", "badge"], [row.Transform.GetChild(0).Name, row.Transform.GetChild(1).Name]);
        Assert.Equal(new Vector3(2, 2, 1), row.Transform.GetChild(0).LocalScale);
        Assert.False(row.Transform.GetChild(1).SceneObject.IsActive);
        Assert.False(row.Transform.GetChild(0).GetComponent<Label>()!.Enabled);
        Assert.False(row.IsDetached);
        Assert.True(t.Row.IsDetached);
        // The template has the same name, but a detached object is not found by FindActive, so the
        // copy is the only match.
        Assert.Same(row, SceneObject.FindActive("row"));
    }

    [Fact]
    public void Callbacks_run_on_the_live_part_of_the_copy_only()
    {
        RowTemplate t = BuildRow();
        // Even an active badge gets no callbacks while its row is detached, which the empty
        // journal after a full frame confirms.
        t.Badge.SceneObject.SetActive(true);
        host.Step();
        Assert.Empty(Probe.Take());

        SceneObject row = SceneObject.Copy(t.Row);
        // OnCreated and OnEnabled run inside Copy, before any step; the frame callbacks wait for
        // the next one.
        Assert.Equal(["badge:OnCreated", "badge:OnEnabled"], Probe.Take());
        host.Step();
        Assert.Equal(["badge:OnFirstFrame", "badge:OnFrame"], Probe.Take());

        row.Transform.FindChild("badge")!.SceneObject.SetActive(false);
        // This time the source is a live row whose badge is off. The copy takes over that flag, so
        // the one entry comes from switching off the first badge and the second Probe stays
        // silent.
        SceneObject inactiveCopy = SceneObject.Copy(row);
        host.Step();
        Assert.Equal(["badge:OnDisabled"], Probe.Take());
        Assert.False(inactiveCopy.Transform.FindChild("badge")!.GetComponent<Probe>()!.IsLive);
    }

    [Fact]
    public void A_copy_made_during_a_frame_starts_next_frame()
    {
        var template = SceneObject.CreateDetached("pop");
        template.AddComponent<Probe>();
        var spawner = new SceneObject("spawner");
        SceneObject? made = null;
        // The ??= makes the hook copy once, in its first frame, and do nothing later. The copy is
        // created and enabled within that frame, but its own frame callbacks start in the second
        // step.
        spawner.AddComponent<Hook>().EachFrame = () => made ??= SceneObject.Copy(template);

        host.Step();
        Assert.Equal(["pop:OnCreated", "pop:OnEnabled"], Probe.Take());
        host.Step();
        Assert.Equal(["pop:OnFirstFrame", "pop:OnFrame"], Probe.Take());
    }

    [Fact]
    public void A_destroyed_original_cannot_be_copied()
    {
        var a = new SceneObject("a");
        SceneObject.Destroy(a);
        host.Step();
        Assert.Throws<InvalidOperationException>(() => SceneObject.Copy(a));
    }

    [Fact]
    public void A_failing_constructor_leaves_nothing_in_the_scene()
    {
        var template = SceneObject.CreateDetached("broken");
        template.AddComponent<FailsOnCopy>();
        // Armed only after AddComponent has built the template's own instance, so the constructor
        // throws for the copy alone.
        FailsOnCopy.Armed = true;
        try
        {
            // Assert.Throws wants the exact type, so the constructor's exception must come through
            // without a reflection wrapper around it.
            Assert.Throws<InvalidOperationException>(() => SceneObject.Copy(template));
        }
        finally
        {
            // The flag is static; without the reset a failed assertion would leave the constructor
            // throwing for later users.
            FailsOnCopy.Armed = false;
        }

        Assert.Null(SceneObject.FindActive("broken"));
        // FindActive overlooks inactive objects, so the roots are searched too for a half-built
        // copy.
        Assert.DoesNotContain(World.Roots, r => r.Name == "broken");
    }

    private sealed class Label : Behaviour
    {
    }

    internal sealed record Sprite(string Path);

    [NotCopied]
    internal sealed class ListenerHolder
    {
        public List<string> Listeners { get; } = [];
    }

    private class ViewBase : Behaviour
    {
        private int secret;

        public int Secret => secret;

        public void SetSecret(int value) => secret = value;
    }

    private sealed class RowView : ViewBase
    {
        public const string BuiltIn = "built in";

        [NotCopied]
        public readonly List<int> Cache = [];

        [NotCopied]
        public string Stamp = BuiltIn;

        public string Title = string.Empty;
        public int Count;
        public SceneObject? Self;
        public Transform? IconTransform;
        public Label? Icon;
        public SceneObject? Outside;
        public List<Label> Labels = [];
        public Label[] LabelArray = [];
        public int[] Counts = [];
        public Dictionary<string, Label> ByName = [];
        public Sprite? Art;
        public Action? Clicked;
        public List<Action> Handlers = [];

        public event Action? Changed;

        public ListenerHolder Holder { get; } = new();

        public void NotifyChanged() => Changed?.Invoke();
    }

    private sealed class FailsOnCopy : Behaviour
    {
        public FailsOnCopy()
        {
            if (Armed)
            {
                throw new InvalidOperationException("no copies");
            }
        }

        public static bool Armed { get; set; }
    }
}
