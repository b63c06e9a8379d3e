/*
 * Drives the how-to-play window in a headless client and checks its tabs, toggles and picture.
 * Each test builds a rig, may replace the shared table, opens the window and then reads the tabs
 * back from the layout. A replacement table has to be in place before the window opens, because
 * the tabs under test are the ones made on opening. The picture follows the PlayStage client
 * message, so the closing test counts that message's handlers over a close and a reopening.
 */
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The how-to-play window over the game's own table and over tables made for the case.</summary>
public sealed class GamePlayTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Feature = new FeatureRig<SettingsControls>(s => s.Settings);
            Feature.WaitForScene();
        }

        public FeatureRig<SettingsControls> Feature { get; }

        public List<string> Lines => Feature.Net.Lines;

        /// <summary>
        /// The rows are keyed by iID, and ToDictionary throws on a repeated key, so each row of a
        /// case needs its own id. Two rows may still share a step.
        /// </summary>
        public void UseTable(params QzCfHowToPlay[] rows) =>
            JsonDataManager.Ins.allJsonData["QzCfHowToPlay"] = rows.ToDictionary(r => r.iID);

        public GamePlayView Open()
        {
            GamePlayView view = Feature.Open<GamePlayView>(UIType.GamePlay);
            Feature.Net.Host.Advance(0.4, 0.05);
            return view;
        }

        /// <summary>The tabs made from the template, in sibling order.</summary>
        public List<PlayItem> Tabs(GamePlayView view) =>
            [.. Enumerable.Range(0, view.layout!.Transform.ChildCount).Select(i => view.layout.Transform.GetChild(i).SceneObject)
                .Where(o => o.IsActive).Select(o => o.GetComponent<PlayItem>()!)];

        /// <summary>
        /// Assert.Same compares references, so the picture checks rely on the asset manager handing
        /// back the same Sprite object when a name is loaded again.
        /// </summary>
        public static Sprite? Picture(string name) => AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name));

        public void Dispose() => Feature.Dispose();
    }

    private static QzCfHowToPlay Row(int id, int step, string? title, string? picture) =>
        new() { iID = id, iStep = step, strTitle = title, strIocn = picture };

    [Fact]
    public void The_game_table_gives_four_tabs_in_its_order_the_first_step_on_with_its_picture_and_a_pick_shows_another()
    {
        using var g = new Rig();
        GamePlayView view = g.Open();
        List<PlayItem> tabs = g.Tabs(view);

        Assert.Equal(["播种", "收获", "兑换", "好友"], tabs.Select(t => t.title!.Text));
        Assert.Equal([true, false, false, false], tabs.Select(t => t.toggle!.IsOn));
        Assert.Same(Rig.Picture("howtoplay/step1"), view.playShow!.Sprite);
        // The template itself stays inactive under the window, which is why Tabs keeps active
        // children only.
        Assert.False(view.item!.IsActive);

        // Setting IsOn stands for a pick. Only the third tab is touched, so the first one going
        // off comes from the toggles excluding each other.
        tabs[2].toggle!.IsOn = true;
        Assert.Same(Rig.Picture("howtoplay/step3"), view.playShow.Sprite);
        Assert.False(tabs[0].toggle!.IsOn);

        // Turning a tab off changes nothing.
        tabs[2].toggle!.IsOn = false;
        Assert.Same(Rig.Picture("howtoplay/step3"), view.playShow.Sprite);
    }

    [Fact]
    public void A_table_without_step_one_turns_no_tab_on_and_the_picture_changes_only_when_a_tab_is_picked()
    {
        using var g = new Rig();
        // The ids descend (5, then 3) while the steps ascend, so tabs sorted by id would come out
        // reversed and fail the title check.
        g.UseTable(Row(5, 2, "乙", "howtoplay/step2"), Row(3, 3, "丙", "howtoplay/step3"));
        GamePlayView view = g.Open();
        List<PlayItem> tabs = g.Tabs(view);

        Assert.Equal(["乙", "丙"], tabs.Select(t => t.title!.Text));
        Assert.All(tabs, t => Assert.False(t.toggle!.IsOn));
        Assert.Null(view.playShow!.Sprite);
        tabs[1].toggle!.IsOn = true;
        Assert.Same(Rig.Picture("howtoplay/step3"), view.playShow.Sprite);
    }

    /// <summary>
    /// The filled tables hold only rows of step 1, so each tab in turn is switched on during
    /// opening and the last one stays on. With step1 and then step2 the picture ends as step2; when
    /// the second name is missing or cannot be loaded, the first picture remains.
    /// </summary>
    public static TheoryData<string, QzCfHowToPlay[], int, string?> Tables => new()
    {
        // name, rows, tabs, picture shown at the end (null: none)
        { "no rows", [], 0, null },
        { "two rows of step 1: the later one is on", [Row(1, 1, "甲", "howtoplay/step1"), Row(2, 1, "乙", "howtoplay/step2")], 2, "howtoplay/step2" },
        { "an unknown picture keeps the shown one", [Row(1, 1, "甲", "howtoplay/step1"), Row(2, 1, "乙", "howtoplay/nothing")], 2, "howtoplay/step1" },
        { "a row without title or picture still gets its tab", [Row(1, 1, "甲", "howtoplay/step4"), Row(2, 1, null, null)], 2, "howtoplay/step4" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Odd_tables_leave_the_window_up_with_a_tab_per_row(string name, QzCfHowToPlay[] rows, int tabs, string? picture)
    {
        using var g = new Rig();
        g.UseTable(rows);
        GamePlayView view = g.Open();

        Assert.Equal(tabs, g.Tabs(view).Count);
        Assert.Same(picture is null ? null : Rig.Picture(picture), view.playShow!.Sprite);
        // The length check comes first because [^1] throws on an empty list.
        Assert.True(rows.Length == 0 || g.Tabs(view)[^1].toggle!.IsOn, name);
        if (rows.Any(r => r.strIocn == "howtoplay/nothing"))
        {
            Assert.Contains("how-to-play: picture howtoplay/nothing not loaded; the picture stays", g.Lines);
        }

        if (rows.Any(r => r.strIocn is null))
        {
            Assert.Equal(string.Empty, g.Tabs(view)[^1].title!.Text);
            Assert.Contains("how-to-play: a tab without a picture name; the picture stays", g.Lines);
        }
    }

    [Fact]
    public void Closing_removes_the_picture_handler_and_a_later_raise_reaches_no_window()
    {
        using var g = new Rig();
        GamePlayView view = g.Open();
        Assert.Single(EventManager.Ins.callbackList.Single(e => e.ArgName == CMsgKey.PlayStage).CallBack!.GetInvocationList());

        Assert.True(g.Feature.Ui.Click("F_close"));
        g.Feature.Ui.Step(2);
        Assert.Null(WindowManager.Ins.GetWindow(UIType.GamePlay));
        // An entry for the message may remain in the list as long as its delegate is null, so both
        // forms of removal pass.
        Assert.DoesNotContain(EventManager.Ins.callbackList, e => e.ArgName == CMsgKey.PlayStage && e.CallBack is not null);
        EventManager.Ins.SendCMsg(CMsgKey.PlayStage, "howtoplay/step2");

        GamePlayView again = g.Open();
        Assert.Single(EventManager.Ins.callbackList.Single(e => e.ArgName == CMsgKey.PlayStage).CallBack!.GetInvocationList());
        // The message raised while no window was open named step2, so seeing step1 here shows that
        // nothing of it was kept for the new window.
        Assert.Same(Rig.Picture("howtoplay/step1"), again.playShow!.Sprite);
    }
}
