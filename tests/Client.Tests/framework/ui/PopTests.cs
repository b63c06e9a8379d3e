/*
 * Opens the pop-up windows through the GameGlobal calls and, for the spinner, through the window
 * manager, then reads back the visible texts, the open windows and their components. xUnit builds
 * a new instance for each test case and disposes it afterwards, so no rig is shared between cases.
 * The tests advance the rig's clock themselves, which lets them place a check just before and just
 * at the end of the toast's life. Open finds a window by its descriptor and gives null once it is
 * closed; Rows reads the reward window's rows in child order.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>The toast, the confirm dialog, the spinner and the reward window, from the game's own templates.</summary>
public sealed class PopTests : IDisposable
{
    private readonly WindowRig rig = new();

    public void Dispose() => rig.Dispose();

    private SceneObject? Open(UIType type) => rig.Windows.GetWindow(type);

    /// <summary>
    /// Looks under the AudioManager rather than the dialog, so the sound is still found after the
    /// press has closed the dialog.
    /// </summary>
    private static bool ClickSounded() =>
        AudioManager.Ins.GetComponentsInChildren<SoundSource>(includeInactive: true).Any(s => s.IsPlaying && s.Clip?.Name == PopVerifyView.ClickSound);

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.4)]
    public void A_second_toast_text_shows_at_once_and_the_toast_still_goes_1_5_s_after_the_first(double secondAt)
    {
        rig.Host.Step();
        GameGlobal.ShowPopText("种子已种下");
        SceneObject toast = Open(UIType.PopText)!;
        rig.Advance(secondAt);
        Assert.Contains("种子已种下", rig.Ui.VisibleTexts());

        GameGlobal.ShowPopText("金币不足");
        Assert.Same(toast, Open(UIType.PopText));
        Assert.Contains("金币不足", rig.Ui.VisibleTexts());
        Assert.DoesNotContain("种子已种下", rig.Ui.VisibleTexts());

        // Brings the time since the first text to 1.45 s in both cases: 0.5 + 0.95 or 1.4 + 0.05.
        // The last 0.05 s then reaches 1.5 s, where a timer restarted by the second text would
        // still keep the toast open.
        rig.Advance(1.45 - secondAt);
        Assert.Same(toast, Open(UIType.PopText));
        rig.Advance(0.05);
        Assert.Null(Open(UIType.PopText));
        Assert.True(toast.IsDestroyed);
        Assert.DoesNotContain("金币不足", rig.Ui.VisibleTexts());
    }

    /// <summary>
    /// F_cancel closes the dialog only when no cancel action is given; with one, the action runs
    /// and the dialog stays. F_colse closes it and runs neither action, even with both given.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, bool> Presses => new()
    {
        // Button, confirm action given, cancel action given, confirms run, cancels run, dialog still open.
        { "F_confirm", true, false, 1, 0, false },
        { "F_confirm", false, false, 0, 0, false },
        { "F_cancel", true, false, 0, 0, false },
        { "F_cancel", true, true, 0, 1, true },
        { "F_colse", true, true, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_dialog_button_runs_what_it_should_with_the_dialog_still_open_and_clicks(string button, bool withConfirm, bool withCancel, int confirms, int cancels, bool open)
    {
        int confirmed = 0;
        int cancelled = 0;
        bool openDuring = true;
        // The &= keeps openDuring false after a single call that finds the dialog gone. It starts
        // true, so cases in which no action runs pass that check.
        void Note(ref int count)
        {
            count++;
            openDuring &= Open(UIType.popVerify) is not null;
        }

        var data = new PopData
        {
            title = "删除好友",
            Text = "确定要删除这位好友吗？",
            notarize = withConfirm ? () => Note(ref confirmed) : null,
            cancel = withCancel ? () => Note(ref cancelled) : null,
        };
        GameGlobal.ShowVerifyPop(data);
        // Lets the pop-in finish, 0.15 s of growth and 0.15 s of settling, so the click meets a
        // dialog at its final size.
        rig.Advance(0.3);
        Assert.Contains("确定要删除这位好友吗？", rig.Ui.VisibleTexts());

        Assert.True(rig.Ui.Click(button));

        Assert.Equal((confirms, cancels, open), (confirmed, cancelled, Open(UIType.popVerify) is not null));
        Assert.True(openDuring);
        Assert.True(ClickSounded());
    }

    [Fact]
    public void A_question_asked_while_the_dialog_is_up_replaces_the_text_and_the_actions()
    {
        var answers = new List<string>();
        GameGlobal.ShowVerifyPop(new PopData { Text = "购买种子？", notarize = () => answers.Add("seed") });
        SceneObject dialog = Open(UIType.popVerify)!;
        GameGlobal.ShowVerifyPop(new PopData { Text = "删除好友？", notarize = () => answers.Add("friend") });
        rig.Advance(0.3);

        Assert.Same(dialog, Open(UIType.popVerify));
        Assert.Contains("删除好友？", rig.Ui.VisibleTexts());
        Assert.DoesNotContain("购买种子？", rig.Ui.VisibleTexts());
        Assert.True(rig.Ui.Click("F_confirm"));
        // Only the second action may answer: the first question is dropped, not queued behind the
        // new one.
        Assert.Equal(["friend"], answers);
    }

    [Fact]
    public void The_spinner_shows_at_full_size_at_once_and_turns_a_degree_a_frame()
    {
        LoadingView loading = rig.Windows.ShowWindow<LoadingView>(UIType.Loading);
        Assert.Equal(1f, loading.Transform.LocalScale.X);

        // Thirty frames of 1/60 s last half a second and must turn the picture 30 degrees,
        // compared to three decimals to allow for float rounding.
        rig.Host.Step(30, 1.0 / 60);
        Assert.Equal(30f, loading.mum!.Transform.LocalRotation, 3);
        Assert.Contains("加载中…", rig.Ui.VisibleTexts());
    }

    /// <summary>
    /// A null name leaves out the whole resource row, and the icon argument is then ignored.
    /// </summary>
    private static Provide Reward(string? name, string icon, int count) =>
        new() { resource = name is null ? null : new QzCfResource { strName = name, strIcon = icon }, count = count };

    /// <summary>
    /// Amounts below 1000 are shown as they are; 1500 becomes 1.5k and 2000 becomes 2k, without a
    /// decimal. The expected icon is the last part of the path, so common/icon/iron gives iron.
    /// </summary>
    public static TheoryData<Provide[], string[], string[], string?[]> Rewards => new()
    {
        { [], [], [], [] },
        {
            [Reward("铁", "common/icon/iron", 1500), Reward("铜", "common/icon/copper", 999), Reward("金", "common/icon/gold", 0)],
            ["铁", "铜", "金"], ["1.5k", "999", "0"], ["iron", "copper", "gold"]
        },

        // A reward without its resource row still gets a row, and so does what follows it.
        { [Reward(null, "", 7), Reward("木", "common/icon/trees", 2000)], [PropsItem.UnknownName, "木"], ["7", "2k"], [null, "trees"] },

        // A picture that cannot be loaded leaves the icon out; the name and amount still show.
        { [Reward("银", "common/icon/no_such_icon", 12)], ["银"], ["12"], [""] },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_reward_window_shows_one_row_per_entry_in_list_order(Provide[] list, string[] names, string[] counts, string?[] icons)
    {
        GameGlobal.ShowGetProp([.. list]);

        List<PropsItem> rows = Rows();
        // No frame is stepped after the call, so the rows must exist when it returns. Comparing
        // whole sequences also catches surplus rows, and the empty list must still open the
        // window.
        Assert.Equal(names, rows.Select(r => r._name!.Text));
        Assert.Equal(counts, rows.Select(r => r.count!.Text));
        for (int i = 0; i < icons.Length; i++)
        {
            UiImage icon = rows[i].icon!;
            // A filled string is the sprite name to expect, an empty one means no sprite and a
            // disabled image, and null skips the check.
            if (icons[i] is { Length: > 0 } expected)
            {
                Assert.Equal((expected, true), (icon.Sprite?.Name, icon.Enabled));
            }
            else if (icons[i] is not null)
            {
                Assert.Equal((null, false), (icon.Sprite, icon.Enabled));
            }
        }
    }

    [Fact]
    public void A_second_reward_list_adds_its_rows_and_the_button_closes_the_window()
    {
        GameGlobal.ShowGetProp([Reward("铁", "common/icon/iron", 3)]);
        GameGlobal.ShowGetProp([Reward("铝", "common/icon/aluminum", 4), Reward("铜", "common/icon/copper", 5)]);
        rig.Advance(0.3);

        Assert.Equal(["铁", "铝", "铜"], Rows().Select(r => r._name!.Text));
        Assert.Contains("铝", rig.Ui.VisibleTexts());
        Assert.True(rig.Ui.Click("F_close"));
        Assert.Null(Open(UIType.GetProps));
    }

    // The rows the window made: the active children of the container (the row template stays inactive).
    private List<PropsItem> Rows()
    {
        // The window must be open when this is called. Child order is what the callers compare
        // with the list order.
        SceneObject layout = Open(UIType.GetProps)!.GetComponent<GetPropsView>()!.layout!;
        return [.. Enumerable.Range(0, layout.Transform.ChildCount)
            .Select(i => layout.Transform.GetChild(i).SceneObject)
            .Where(o => o.IsActive)
            .Select(o => o.GetComponent<PropsItem>()!)];
    }
}
