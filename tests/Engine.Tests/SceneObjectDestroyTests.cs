/*
 * Checks that SceneObject.Destroy works in two stages: a mark that lookups respect at once, and
 * the removal with its callbacks at the end of the frame run by host.Step. Tests of callback order
 * first step once so that Probe components are created, empty the journal with Probe.Take, then
 * destroy, step again and compare the exact entries. Other tests cover single components,
 * transforms, routines, detached templates and destroys requested during a destroy.
 */
using System.Collections;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class SceneObjectDestroyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public SceneObjectDestroyTests() => Probe.Clear();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        Probe.Clear();
    }

    [Fact]
    public void A_destroy_is_marked_at_once_and_carried_out_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var window = new SceneObject("window", parent.Transform);
        var label = new SceneObject("label", window.Transform);
        window.AddComponent<Probe>();
        // This step uses up the creation and first-frame callbacks, and Take discards them, so the
        // final comparison sees the destroying frame alone.
        host.Step();
        Probe.Take();

        var seenInFrame = new List<string>();
        var killer = new SceneObject("killer");
        killer.AddComponent<Hook>().EachFrame = () =>
        {
            // Without this guard a further frame would record the observations a second time.
            if (window.IsMarkedForDestroy)
            {
                return;
            }

            // From here the window is marked but still attached: ChildCount stays 1 and its own
            // GetComponent still answers, while searches by name and from the parent already pass
            // it over. The mark reaches the label below it as well.
            SceneObject.Destroy(window);
            seenInFrame.Add($"destroyed={window.IsDestroyed}");
            seenInFrame.Add($"label marked={label.IsMarkedForDestroy}");
            seenInFrame.Add($"found={SceneObject.FindActive("window") is not null}");
            seenInFrame.Add($"child found={parent.Transform.FindChild("window") is not null}");
            seenInFrame.Add($"children={parent.Transform.ChildCount}");
            seenInFrame.Add($"own component={window.GetComponent<Probe>() is not null}");
            seenInFrame.Add($"in children={parent.GetComponentInChildren<Probe>() is not null}");
        };

        host.Step();

        Assert.Equal(
            ["destroyed=False", "label marked=True", "found=False", "child found=False", "children=1", "own component=True", "in children=False"],
            seenInFrame);
        Assert.True(window.IsDestroyed);
        Assert.True(label.IsDestroyed);
        Assert.Null(window.GetComponent<Probe>());
        Assert.Equal(0, parent.Transform.ChildCount);
        // The window still had its OnFrame in the frame that destroyed it; OnDisabled and
        // OnDestroyed followed at the end.
        Assert.Equal(["window:OnFrame", "window:OnDisabled", "window:OnDestroyed"], Probe.Take());
    }

    [Fact]
    public void Destroy_disables_the_whole_tree_before_any_destroy_callback_parent_first()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<Probe>();
        var off = new SceneObject("off", root.Transform);
        // Switched off before the Probe is added, because adding it to an active object would run
        // OnCreated.
        off.SetActive(false);
        off.AddComponent<Probe>();
        host.Step();
        Probe.Take();

        // Destroy is called between frames here, so the next step still gives root and child a
        // last OnFrame before the teardown.
        SceneObject.Destroy(root);
        host.Step();

        // The inactive child was never created, so it gets no destroy callback.
        Assert.Equal(["root:OnFrame", "child:OnFrame", "root:OnDisabled", "child:OnDisabled", "root:OnDestroyed", "child:OnDestroyed"], Probe.Take());
        Assert.True(off.IsDestroyed);
        Assert.DoesNotContain(root, World.Roots);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_which_lives_on()
    {
        var a = new SceneObject("a");
        var probe = a.AddComponent<Probe>();
        host.Step();
        Probe.Take();

        SceneObject.Destroy(probe);
        // A component marked by itself disappears from its object's lookups immediately, unlike
        // the components of a marked object, yet it still gets OnFrame in the coming step.
        Assert.Null(a.GetComponent<Probe>());
        Assert.Empty(a.GetComponents<Probe>());
        host.Step();

        Assert.Equal(["a:OnFrame", "a:OnDisabled", "a:OnDestroyed"], Probe.Take());
        Assert.True(probe.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.Same(a, SceneObject.FindActive("a"));
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var a = new SceneObject("a");
        // The request is refused with a logged error and no exception, and the object outlives the
        // next frame.
        SceneObject.Destroy(a.Transform);
        host.Step();

        Assert.False(a.IsDestroyed);
        Assert.Contains(log.Of(LogType.Error), t => t.Contains("transform cannot be destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroys_asked_for_by_destroy_callbacks_happen_in_the_same_frame()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // The second object is marked only when the first one's OnDestroyed runs, which is already
        // inside the end-of-frame work. One step must finish both, so that work has to pick up
        // marks added while it is going on.
        first.AddComponent<DestroysOnDestroy>().Next = second;
        SceneObject.Destroy(first);

        host.Step();

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Destroy_ends_the_objects_routines()
    {
        var a = new SceneObject("a");
        var runner = a.AddComponent<Hook>();
        int steps = 0;
        Routine routine = runner.StartRoutine(Forever(() => steps++));
        SceneObject.Destroy(a);
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.True(routine.IsDone);
        // One step comes from StartRoutine, which runs up to the first yield, and one from the
        // first frame, at whose end the object goes. The other two frames add nothing.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_detached_template_can_be_destroyed_without_callbacks()
    {
        var template = SceneObject.CreateDetached("template");
        template.AddComponent<Probe>();
        SceneObject.Destroy(template);
        host.Step();

        // The destroy itself is still completed by the step; only the callbacks are missing, as a
        // Probe in a detached object was never created.
        Assert.True(template.IsDestroyed);
        Assert.Empty(Probe.Take());
    }

    /// <summary>
    /// Never ends by itself, so a finished routine can only be the result of the destroy.
    /// </summary>
    private static IEnumerator Forever(Action each)
    {
        while (true)
        {
            each();
            yield return null;
        }
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public SceneObject? Next { get; set; }

        protected override void OnDestroyed() => SceneObject.Destroy(Next);
    }
}
