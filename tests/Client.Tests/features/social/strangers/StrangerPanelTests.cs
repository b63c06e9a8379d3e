/*
 * Drives the stranger tab through a client rig: a test opens the community window, presses buttons
 * or feeds in a server message, lets headless time pass and reads back rows, lock and toasts. The
 * five-second lock outlives the window because its end is kept in the community manager, so one
 * test reaches it by closing and reopening and another by writing that value before the window
 * opens. The steal test also calls the static text builders of the stranger and friend rows
 * directly, which needs no window.
 */
namespace Obrinax.Client.Tests;

/// <summary>The stranger tab: rows of a batch, the five-second lock kept across openings, and the stranger row's steal and add.</summary>
public sealed class StrangerPanelTests : IDisposable
{
    private readonly SocialRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up on each use, so after a close and a reopen it gives the panel of the window now
    /// open; it throws while no community window exists.
    /// </summary>
    private StrangerPanel Tab => WindowManager.Ins.GetWindow(UIType.Community)!.GetComponent<CommunityView>()!.strangerPanel!.GetComponent<StrangerPanel>()!;

    [Fact]
    public void A_batch_click_locks_the_button_for_five_seconds_and_a_reopened_window_keeps_the_rest_in_whole_seconds()
    {
        rig.OpenCommunity();
        Assert.Equal(4, Tab.Rows.Count);
        Assert.All(Tab.Rows, r => Assert.Equal("未知", r.locationText!.Text));
        Assert.True(rig.Ui.Click("S_batch"));
        Assert.False(Tab.batch!.Interactable);
        Assert.Equal("00:05", Tab.intervalTime!.Text);
        // 4.5 s remain, and the label drops the fraction.
        rig.Net.Host.Advance(0.5, 0.05);
        Assert.Equal("00:04", Tab.intervalTime.Text);

        // 1.3 s after the click the window closes; a second later it opens again: 2.7 s left make 2.
        rig.Net.Host.Advance(0.8 - (2 * Obrinax.Engine.Headless.HeadlessHost.DefaultFrameTime), 0.05);
        WindowManager.Ins.CloseWindow(UIType.Community);
        rig.Net.Host.Step();
        rig.Net.Host.Advance(1, 0.05);
        rig.OpenCommunity();
        Assert.False(Tab.batch!.Interactable);
        Assert.NotNull(Tab.time);
        Assert.InRange(Tab.time!.Duration, 2f, 2f);

        // Two seconds were restored, so the lock ends about 4.4 s after the click: the dropped
        // fraction shortens it.
        rig.Net.Host.Advance(2.1, 0.05);
        Assert.True(Tab.batch.Interactable);
        Assert.False(Tab.intervalTime!.SceneObject.IsActive);
    }

    /// <summary>
    /// A past end gives no lock, 500 ms cuts down to zero whole seconds, and an hour is capped at
    /// LockSeconds.
    /// </summary>
    [Theory]
    [InlineData(-10_000)]
    [InlineData(500)]
    [InlineData(3_600_000)]
    public void A_lock_kept_in_the_manager_is_restored_within_zero_and_five_seconds(long aheadMs)
    {
        // Must be written before the window opens, since the panel reads it then; the value is an
        // end time in milliseconds of server time.
        CommunityManager.Ins.updateStrangerTime = TimerManager.Ins.ServerTimeStamp + aheadMs;
        rig.OpenCommunity();
        float restored = Tab.time?.Duration ?? 0;
        Assert.InRange(restored, 0f, StrangerPanel.LockSeconds);
        Assert.Equal(aheadMs >= 1000, Tab.batch!.Interactable == false);
    }

    [Fact]
    public void A_second_smaller_batch_fills_the_first_rows_and_hides_the_rest()
    {
        rig.OpenCommunity();
        // An undefined gender, a huge name and a non-web picture address must pass without a
        // logged exception.
        SocialRig.Receive(EMProtoID.GetStranger, new scGetStranger
        {
            Res = EMRes.Succsess,
            Stranger = { new Stranger { UId = 1, NickName = "甲", Gender = (GENDER_TYPE)9 }, new Stranger { UId = 2, NickName = new string('长', 10_000), HeadUrl = "ftp://x" } },
        });
        rig.Net.Host.Step();
        Assert.Equal(2, Tab.Rows.Count);
        // Counts active children, because surplus row objects may stay in the layout, only hidden.
        Assert.Equal(2, Enumerable.Range(0, Tab.layout!.Transform.ChildCount).Count(i => Tab.layout.Transform.GetChild(i).SceneObject.IsActive));
        Assert.DoesNotContain(rig.Net.Log.Entries, e => e.Type == Obrinax.Engine.LogType.Exception);
    }

    [Fact]
    public void A_stranger_steal_disables_its_button_and_shows_the_take_with_a_trailing_comma_or_the_server_s_reason()
    {
        rig.OpenCommunity();
        StrangerItem row = Tab.Rows[0];
        Assert.True(rig.Press(row, "StealBtn"));
        // Checked before any reply is pumped: the press itself disables the button.
        Assert.False(row.stealBtn!.Interactable);
        Assert.True(rig.Net.Pump(() => rig.Toast == "棉:88,铁:10,"));

        Assert.Equal("棉:88,铁:10,", Assert.Single(StrangerItem.GetVegeteal(new scVegeteal { Res = EMRes.Succsess, Data = { new resourceData { Type = EMSeed.Cotton, Count = 88 }, new resourceData { Type = EMSeed.Iron, Count = 10 } } }).Skip(1)));
        Assert.Equal(["偷取资源失败"], StrangerItem.GetVegeteal(new scVegeteal { Res = EMRes.Fail }));
        // The friend row yields a growing text, one per usable resource; the unknown type 42 and
        // the NaN count are passed over without a text.
        Assert.Equal(["偷取资源:铁:3,", "偷取资源:铁:3,金:2.5"], FriendItem.Vegeteal(new scVegeteal
        {
            Res = EMRes.Succsess,
            Data = { new resourceData { Type = EMSeed.Iron, Count = 3 }, new resourceData { Type = (EMSeed)42, Count = 1 }, new resourceData { Type = EMSeed.Gold, Count = double.NaN }, new resourceData { Type = EMSeed.Gold, Count = 2.5 } },
        }));
        Assert.Empty(FriendItem.Vegeteal(new scVegeteal { Res = EMRes.Succsess }));

        Assert.True(rig.Press(Tab.Rows[1], "StealBtn"));
        Assert.True(rig.Press(Tab.Rows[1], "AddBtn"));
        Assert.True(rig.Net.Pump(() => rig.Toast == CommunityManager.AddSentToast));
    }
}
