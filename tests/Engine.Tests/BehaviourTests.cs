/*
 * Checks when a behaviour's callbacks run, by letting Probe components write each callback into
 * one static journal and comparing that journal after every action. Each test builds scene
 * objects, acts on them or steps the headless host, and then calls Probe.Take, which returns the
 * entries and empties the journal, so each comparison covers only what happened since the last
 * Take. Hook components supply code to run inside a frame, and LogCapture shows that exceptions
 * thrown by callbacks end up in the log.
 */
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class BehaviourTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The journal and ThrowIn are static, so they outlive the test instance; clearing them here
    /// keeps another test's leftovers out of the first comparison.
    /// </summary>
    public BehaviourTests() => Probe.Clear();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        // Cleared last, so that whatever probes record while the host is being disposed goes too.
        Probe.Clear();
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order_across_frames()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Assert.Equal(["a:OnCreated", "a:OnEnabled"], Probe.Take());

        host.Step();
        Assert.Equal(["a:OnFirstFrame", "a:OnFrame"], Probe.Take());

        host.Step();
        Assert.Equal(["a:OnFrame"], Probe.Take());

        // The step taken while inactive adds no OnFrame, and enabling again does not repeat
        // OnFirstFrame.
        a.SetActive(false);
        host.Step();
        a.SetActive(true);
        Assert.Equal(["a:OnDisabled", "a:OnEnabled"], Probe.Take());

        // Destroy only takes effect in the next step: the journal stays empty here, and the object
        // still gets that step's OnFrame before it is disabled and destroyed.
        SceneObject.Destroy(a);
        Assert.Empty(Probe.Take());
        host.Step();
        Assert.Equal(["a:OnFrame", "a:OnDisabled", "a:OnDestroyed"], Probe.Take());

        host.Step();
        Assert.Empty(Probe.Take());
    }

    [Fact]
    public void An_inactive_object_creates_its_behaviours_when_first_activated()
    {
        var a = new SceneObject("a");
        a.SetActive(false);
        a.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Take());

        a.SetActive(true);
        Assert.Equal(["a:OnCreated", "a:OnEnabled"], Probe.Take());
        host.Step();
        Assert.Equal(["a:OnFirstFrame", "a:OnFrame"], Probe.Take());
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_waits_for_enable_before_its_first_frame()
    {
        var a = new SceneObject("a");
        a.SetActive(false);
        var probe = a.AddComponent<Probe>();
        probe.Enabled = false;
        a.SetActive(true);
        host.Step();
        Assert.Equal(["a:OnCreated"], Probe.Take());

        probe.Enabled = true;
        host.Step();
        Assert.Equal(["a:OnEnabled", "a:OnFirstFrame", "a:OnFrame"], Probe.Take());
    }

    [Fact]
    public void Toggling_a_parent_reaches_only_children_whose_state_changes()
    {
        var root = new SceneObject("root");
        var shown = new SceneObject("shown", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        foreach (SceneObject o in new[] { root, shown, hidden })
        {
            o.AddComponent<Probe>();
        }

        // Drops the entries from setting up, so that only the toggling is compared.
        Probe.Take();
        root.SetActive(false);
        Assert.Equal(["root:OnDisabled", "shown:OnDisabled"], Probe.Take());

        root.SetActive(true);
        Assert.Equal(["root:OnEnabled", "shown:OnEnabled"], Probe.Take());
        // This child was switched off by itself, so turning the root on again does not make it
        // live.
        Assert.False(hidden.GetComponent<Probe>()!.IsLive);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var child = new SceneObject("child");
        child.AddComponent<Probe>();
        Probe.Take();

        // Both moves report at once; no step is needed between or after them.
        child.Transform.SetParent(off.Transform);
        child.Transform.SetParent(null);
        Assert.Equal(["child:OnDisabled", "child:OnEnabled"], Probe.Take());
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_gets_its_first_frame_next_frame()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.AddComponent<Hook>().EachFrame = () =>
        {
            // The hook runs in both steps, so without this check the second step would add another
            // probe and its OnCreated would spoil the comparison.
            if (b.GetComponent<Probe>() is null)
            {
                b.AddComponent<Probe>();
            }
        };

        host.Step();
        Assert.Equal(["b:OnCreated", "b:OnEnabled"], Probe.Take());
        host.Step();
        Assert.Equal(["b:OnFirstFrame", "b:OnFrame"], Probe.Take());
    }

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("OnFirstFrame")]
    [InlineData("OnFrame")]
    public void A_failing_callback_ends_only_itself(string failing)
    {
        Probe.ThrowIn = failing;
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        var other = new SceneObject("other");
        int otherFrames = 0;
        other.AddComponent<Hook>().EachFrame = () => otherFrames++;

        host.Step(2, HeadlessHost.DefaultFrameTime);

        // Probe records before it throws, so the same five entries are due whichever callback
        // fails: later callbacks and the second frame still come.
        Assert.Equal(["a:OnCreated", "a:OnEnabled", "a:OnFirstFrame", "a:OnFrame", "a:OnFrame"], Probe.Take());
        Assert.Equal(2, otherFrames);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("probe failed in " + failing, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_destroy_callback_does_not_stop_the_rest_of_the_tree()
    {
        Probe.ThrowIn = "OnDestroyed";
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<Probe>();
        host.Step();
        Probe.Take();

        SceneObject.Destroy(root);
        host.Step();

        // Each phase covers the whole tree, parent first, before the next phase starts; both
        // probes throw in OnDestroyed, yet the child's entry still follows the root's.
        Assert.Equal(["root:OnFrame", "child:OnFrame", "root:OnDisabled", "child:OnDisabled", "root:OnDestroyed", "child:OnDestroyed"], Probe.Take());
        Assert.True(child.IsDestroyed);
    }
}
