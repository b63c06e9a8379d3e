/*
 * Checks how the window manager opens, finds, animates and closes windows, with small probe
 * templates in place of the game's own. The constructor writes the templates first and then hands
 * their folder to the rig. The probe class reports through its fields what it met during init, and
 * through static members what was destroyed. Destruction is completed by a frame, so tests that
 * look for leftovers step the host before they count. The second class builds the real start scene
 * and checks what its first frame wires up.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class WindowManagerTests : IDisposable
{
    private readonly FixtureTemplates fixtures = new();
    private readonly WindowRig rig;

    public WindowManagerTests()
    {
        // These members are static and outlive a test, so what an earlier one left must be cleared
        // before a window opens.
        ProbeView.OpenedAs = null;
        ProbeView.Destroyed.Clear();
        // The templates carry the probe class under the game's window names, which lets a test
        // show any of these paths as ProbeView. BareView has no window class at all, and
        // BrokenView throws from its init. The position given to ProbeView is checked later, to
        // show that opening keeps it.
        fixtures
            .Window("ProbeView", transform: "{ \"position\": [30, -40, 0] }")
            .Window("PlantView").Window("MainView").Window("LoginView").Window("LoadingView").Window("Farms").Window("PopTextView")
            .Window("BrokenView", probeFields: "{ \"throwOnInit\": true }")
            .Window("BareView", probe: false);
        rig = new WindowRig(fixtures.Folder);
    }

    public void Dispose()
    {
        // The rig goes first, since it was given the folder that the fixtures own.
        rig.Dispose();
        fixtures.Dispose();
    }

    /// <summary>
    /// The name differs from the class it is shown as, so tests using it look the window up by
    /// descriptor.
    /// </summary>
    private static UIType Plant { get; } = new("PlantView", WindowHierarchy.bottom);

    // An open window is found again by the class named like its descriptor.
    private static UIType Probe { get; } = new("ProbeView", WindowHierarchy.bottom);

    [Fact]
    public void Showing_an_open_window_again_returns_it_untouched_and_its_entry_is_seen_from_inside_init()
    {
        // Must be set before the show, because the probe looks itself up under this descriptor
        // while its init runs.
        ProbeView.OpenedAs = Probe;
        ProbeView first = rig.Windows.ShowWindow<ProbeView>(Probe, 7);
        // Stops in the middle of the 0.15 s growth, so an animation restarted by the second show
        // would change the scale compared below.
        rig.Advance(0.1);
        Vector3 growing = first.Transform.LocalScale;

        ProbeView again = rig.Windows.ShowWindow<ProbeView>(Probe, 8);

        Assert.Same(first, again);
        // One init and the first parameter: the 8 of the second call is not passed on.
        Assert.Equal((1, 7), (first.inits, first.param));
        Assert.Same(first.SceneObject, first.seenInInit);
        Assert.Same(first, first.shownInInit);
        Assert.Equal(growing, again.Transform.LocalScale);
        Assert.Same(rig.Root.bottomRoot, first.Transform.Parent);
        Assert.Equal(new Vector3(30, -40, 0), first.Transform.LocalPosition);
        Assert.Equal("ProbeView", first.SceneObject.Name);
    }

    [Fact]
    public void Closing_and_reopening_in_one_frame_gives_a_new_copy_and_the_old_one_goes_at_the_end_of_the_frame()
    {
        ProbeView old = rig.Windows.ShowWindow<ProbeView>(Plant);
        rig.Host.Step();

        rig.Windows.CloseWindow(Plant);
        Assert.Null(rig.Windows.GetWindow(Plant));
        ProbeView fresh = rig.Windows.ShowWindow<ProbeView>(Plant);

        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.inits);
        // Closing drops the entry at once but leaves the object alive until the frame ends, so two
        // copies exist here and the lookup must give the new one.
        Assert.Empty(ProbeView.Destroyed);
        Assert.Same(fresh.SceneObject, rig.Windows.GetWindow(Plant));

        rig.Host.Step();
        Assert.Equal([old], ProbeView.Destroyed);
        Assert.True(old.IsDestroyed);
        Assert.False(fresh.IsMarkedForDestroy);
    }

    [Fact]
    public void Closing_what_is_not_open_changes_nothing_and_says_nothing()
    {
        int before = rig.Log.Entries.Count;
        rig.Windows.CloseWindow(UIType.Loading);
        rig.Windows.CloseWindow(Plant);

        Assert.Equal(before, rig.Log.Entries.Count);
        Assert.Null(rig.Windows.GetWindow(UIType.Loading));
    }

    [Fact]
    public void Opening_and_closing_log_the_descriptor_inside_the_fixed_words()
    {
        rig.Windows.ShowWindow<ProbeView>(Plant);
        rig.Windows.CloseWindow(Plant);

        // The filter drops lines about anything else; the rest must come in the order of opening,
        // cloning and closing.
        Assert.Equal(
            ["打开界面：PlantView", "克隆path : PlantView name : PlantView界面", "关闭path : PlantView name : PlantView界面"],
            rig.PlainLines.Where(l => l.Contains("PlantView", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("PlantView", true)]
    [InlineData("PopTextView", true)]
    [InlineData("MainView", false)]
    [InlineData("LoginView", false)]
    [InlineData("LoadingView", false)]
    [InlineData("Farms", false)]
    public void Windows_pop_in_from_half_size_to_1_2_on_real_time_and_settle_at_1_except_the_four_screens(string name, bool popIn)
    {
        // All the names are opened on the same layer, so the name alone decides whether a window
        // pops in.
        ProbeView window = rig.Windows.ShowWindow<ProbeView>(new UIType(name, WindowHierarchy.top));
        float Scale() => window.Transform.LocalScale.X;

        Assert.Equal(popIn ? 0.5f : 1f, Scale());
        rig.Advance(0.15);
        Assert.Equal(popIn ? 1.2f : 1f, Scale(), 4);
        rig.Advance(0.15);
        Assert.Equal(1f, Scale(), 4);
    }

    [Fact]
    public void The_growth_ignores_the_time_scale_and_the_settling_follows_it()
    {
        // At half speed the growth still ends after 0.15 s of real time, but the 0.15 s of
        // settling takes 0.3 s. The second advance therefore lands halfway, between 1.2 and 1, and
        // the third completes it.
        GameClock.TimeScale = 0.5;
        ProbeView window = rig.Windows.ShowWindow<ProbeView>(Plant);

        rig.Advance(0.15);
        Assert.Equal(1.2f, window.Transform.LocalScale.X, 4);
        rig.Advance(0.15);
        Assert.InRange(window.Transform.LocalScale.X, 1.01f, 1.19f);
        rig.Advance(0.15);
        Assert.Equal(1f, window.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_template_without_its_window_class_fails_with_the_fixed_text_and_leaves_nothing_behind()
    {
        // The PopTextView template exists, but the fixture put ProbeView on it, so the class asked
        // for is missing.
        var e = Assert.Throws<WindowException>(() => rig.Windows.ShowWindow<PopTextView>(UIType.PopText));
        Assert.Equal("预制物PopTextView上无UI脚本PopTextView", e.Message);

        var bare = new UIType("BareView", WindowHierarchy.top);
        e = Assert.Throws<WindowException>(() => rig.Windows.ShowWindow<ProbeView>(bare));
        Assert.Equal("预制物BareView上无UI脚本ProbeView", e.Message);

        // The rejected copies leave their layer only when a frame has run, so the child count is
        // taken after it.
        rig.Host.Step();
        Assert.Null(rig.Windows.GetWindow(UIType.PopText));
        Assert.Null(rig.Windows.GetWindow(bare));
        Assert.Equal(0, rig.Root.topRoot!.ChildCount);
    }

    [Fact]
    public void An_open_window_asked_for_as_another_class_fails_with_the_same_text()
    {
        var pop = new UIType("PopTextView", WindowHierarchy.top);
        rig.Windows.ShowWindow<ProbeView>(pop);

        var e = Assert.Throws<WindowException>(() => rig.Windows.ShowWindow<PopTextView>(pop));
        Assert.Equal("预制物PopTextView上无UI脚本PopTextView", e.Message);
        // The failed request must not close the window that was already open.
        Assert.NotNull(rig.Windows.GetWindow(pop));
    }

    [Fact]
    public void An_init_that_throws_leaves_no_window_entered_and_the_exception_reaches_the_caller()
    {
        var broken = new UIType("BrokenView", WindowHierarchy.bottom);

        // Assert.Throws accepts only this exact type, so the probe's exception has to arrive
        // unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => rig.Windows.ShowWindow<ProbeView>(broken));
        Assert.Equal("probe init failed", e.Message);
        Assert.Null(rig.Windows.GetWindow(broken));

        rig.Host.Step();
        Assert.Equal(0, rig.Root.bottomRoot!.ChildCount);
    }

    [Fact]
    public void A_missing_template_fails_and_enters_nothing()
    {
        var missing = new UIType("NoSuchView", WindowHierarchy.bottom);

        Assert.Throws<InvalidOperationException>(() => rig.Windows.ShowWindow<ProbeView>(missing));
        Assert.Null(rig.Windows.GetWindow(missing));
    }

    [Theory]
    [InlineData(WindowHierarchy.bottom, "bottomRoot")]
    [InlineData(WindowHierarchy.top, "topRoot")]
    [InlineData(WindowHierarchy.farm, "farmRoot")]
    public void Each_layer_takes_its_windows(WindowHierarchy layer, string root)
    {
        ProbeView window = rig.Windows.ShowWindow<ProbeView>(new UIType("PlantView", layer));
        Assert.Equal(root, window.Transform.Parent?.Name);
    }

    [Fact]
    public void A_window_that_destroyed_itself_is_not_open_and_the_next_show_makes_a_new_one()
    {
        ProbeView first = rig.Windows.ShowWindow<ProbeView>(Plant);
        // Goes past CloseWindow, so nothing tells the manager. No frame is stepped either: the
        // lookup must already treat a window marked for destruction as closed.
        first.DestroySelf();

        Assert.Null(rig.Windows.GetWindow(Plant));
        ProbeView second = rig.Windows.ShowWindow<ProbeView>(Plant);
        Assert.NotSame(first, second);
        Assert.Same(second.SceneObject, rig.Windows.GetWindow(Plant));
    }
}

/// <summary>The start scene the root builds, with the window manager wired on its first frame.</summary>
public sealed class WindowStartSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the process state is saved before the
    /// load mode and settings change. It is put back last, after the host and the log are gone.
    /// </summary>
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();
    private readonly Obrinax.Engine.Headless.HeadlessHost host = new();

    public WindowStartSceneTests()
    {
        // With bundles the first frame stops after wiring and waits for a hot update that never comes.
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        ClientSettings.Current = new ClientSettings();
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        saved.Dispose();
    }

    [Fact]
    public void The_root_hands_its_three_layers_to_the_window_manager_on_its_first_frame_under_a_portrait_canvas()
    {
        GameRoot root = GameRoot.CreateStartScene();
        // The layers are handed over during this frame, not by CreateStartScene.
        host.Step();

        WindowManager windows = WindowManager.Ins;
        Assert.Equal([root.bottomRoot, root.topRoot, root.farmRoot], [windows.bottomRoot, windows.topRoot, windows.farmRoot]);
        // The text reports success, yet it is expected as an Error entry, so a search for errors
        // in this log finds it too.
        Assert.Contains(log.Entries, e => e.Text == "窗口管理器初始化完成" && e.Type == LogType.Error);
        Assert.Equal(new Vector2(1080, 1920), root.GetComponent<Obrinax.Engine.UI.UiCanvas>()?.ReferenceResolution);

        // Children draw in order: the farm under the other windows, the loading cover over those, the
        // pop-ups over it, the hot-update screen last.
        string[] order = [.. Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name)];
        Assert.Equal(["farmRoot", "bottomRoot", "loadingPanel", "topRoot", "hotMore"], order);
    }
}
