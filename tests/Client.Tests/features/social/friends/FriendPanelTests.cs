/*
 * Works the friend tab through a whole client: each test opens the community window, switches to
 * the friend tab, clicks widgets by name and pumps the network until rows, toast or manager lists
 * change. The expected values come from the server's seeded players: 0 and 1 are friends from the
 * start, and 2 has a friend request waiting. Befriend and Ask change the server's side directly,
 * for events that the player's own clicks do not cause.
 */
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The friend tab: rows and count, adding by typed id, delete mode and deletions, stealing from a friend, and the request window.</summary>
public sealed class FriendPanelTests : IDisposable
{
    private readonly SocialRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// OpenCommunity returns only after the stranger tab has shown, so this switch comes after the
    /// window's own first choice of tab. The click needs that order, as no panel is active before
    /// the answers are in.
    /// </summary>
    private FriendPanel OpenFriends()
    {
        var window = rig.OpenCommunity();
        rig.ShowTab("F_friendToggle");
        return window.friendPanel!.GetComponent<FriendPanel>()!;
    }

    [Fact]
    public void Rows_show_each_friend_s_name_and_public_id_and_the_count_follows_the_list_answers()
    {
        FriendPanel tab = OpenFriends();
        Assert.Equal(["青禾", "麦穗儿"], tab.Rows.Select(r => r.nameText!.Text));
        Assert.Equal(["ID:" + rig.Friends.Uuid(FriendsControls.Seed(0)), "ID:" + rig.Friends.Uuid(FriendsControls.Seed(1))], tab.Rows.Select(r => r.idText!.Text));
        Assert.Equal("好友总数量：2", tab.friendCount!.Text);

        // The friendship is made on the server and the list is then requested by hand; its answer
        // rebuilds the rows and the count.
        rig.Friends.Befriend(rig.OpenId, FriendsControls.Seed(5));
        EventManager.Ins.SendSMsg(EMProtoID.FriendList, new csFriendList());
        Assert.True(rig.Net.Pump(() => tab.Rows.Count == 3));
        Assert.Equal("好友总数量：3", tab.friendCount.Text);
    }

    /// <summary>
    /// Null means that nothing may be sent. Spaces around a number are accepted, so " 12 " gives
    /// 12. A sign, a letter, the full-width zero and 2147483648, one above int.MaxValue, are all
    /// refused.
    /// </summary>
    public static TheoryData<string, int?> Typed => new()
    {
        { "", null }, { "12a", null }, { " 12 ", 12 }, { "2147483648", null }, { "-1", null }, { "０", null }, { "10007", 10007 },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_id_is_sent_only_when_it_reads_as_a_player_number(string typed, int? sent)
    {
        OpenFriends();
        rig.Ui.Find<UiInputField>("R_InputField")!.Text = typed;
        Assert.True(rig.Ui.Click("R_addFriend"));
        // Only an expected request can be waited for; with null the check runs straight after the
        // click.
        if (sent is not null)
        {
            Assert.True(rig.Net.Pump(() => rig.Sent<csFriendAdd>(EMProtoID.FriendAdd).Count > 0));
        }

        Assert.Equal(sent is { } uid ? [uid] : [], rig.Sent<csFriendAdd>(EMProtoID.FriendAdd).Select(r => r.TargetUid));
    }

    [Fact]
    public void An_add_answer_shows_its_toast_success_or_the_server_s_reason()
    {
        OpenFriends();
        rig.Ui.Find<UiInputField>("R_InputField")!.Text = rig.SeedUid(6).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(rig.Ui.Click("R_addFriend"));
        Assert.True(rig.Net.Pump(() => rig.Toast == CommunityManager.AddSentToast));

        // Seed 0 is already a friend, so the server refuses and its reason becomes the toast.
        rig.Ui.Find<UiInputField>("R_InputField")!.Text = rig.SeedUid(0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(rig.Ui.Click("R_addFriend"));
        Assert.True(rig.Net.Pump(() => rig.Toast == FriendsRules.AlreadyFriend));
    }

    [Fact]
    public void Deleting_removes_only_that_friend_s_row_and_entry_and_rows_made_in_delete_mode_show_the_delete_button()
    {
        FriendPanel tab = OpenFriends();
        Assert.True(rig.Ui.Click("R_friendDelete"));
        // Delete mode also turns the button on in rows that were made before it.
        Assert.All(tab.Rows, r => Assert.True(r.deleteBtn!.SceneObject.IsActive));
        FriendItem second = tab.Rows[1];
        Assert.True(rig.Press(second, "DeleteBtn"));
        rig.Net.Host.Advance(1, 0.05);
        // Pressing the row's button only asks; the row goes after the confirm click. The clock is
        // advanced first so that the dialog is up when its text is read.
        Assert.Contains("是否删除好友:麦穗儿", rig.Ui.VisibleTexts());
        Assert.True(rig.Ui.Click("F_confirm"));
        Assert.True(rig.Net.Pump(() => tab.Rows.Count == 1));
        Assert.Equal(["青禾"], tab.Rows.Select(r => r.nameText!.Text));
        Assert.Equal("好友总数量：1", tab.friendCount!.Text);
        Assert.Equal([rig.SeedUid(0)], CommunityManager.Ins.FriendData.List.Select(f => f.UId));

        // An answer with no deletion pending removes nothing.
        SocialRig.Receive(EMProtoID.DeleteFriend, new scDeleteFriend { Res = EMRes.Succsess });
        Assert.Single(tab.Rows);

        // The second click leaves delete mode. The list answer then makes the rows again, two with
        // the new friend, and they must come without the button.
        Assert.True(rig.Ui.Click("R_friendDelete"));
        rig.Friends.Befriend(rig.OpenId, FriendsControls.Seed(4));
        EventManager.Ins.SendSMsg(EMProtoID.FriendList, new csFriendList());
        Assert.True(rig.Net.Pump(() => tab.Rows.Count == 2));
        Assert.All(tab.Rows, r => Assert.False(r.deleteBtn!.SceneObject.IsActive));
    }

    [Fact]
    public void A_steal_from_a_friend_shows_the_take_and_a_failure_shows_the_friend_text()
    {
        FriendPanel tab = OpenFriends();
        Assert.True(rig.Press(tab.Rows[0], "StealBtn"));
        Assert.True(rig.Net.Pump(() => rig.Toast == "偷取资源:棉:88,铁:10"));

        // A second press on the same friend is answered with a failure, which shows the friend
        // text instead of a take.
        Assert.True(rig.Press(tab.Rows[0], "StealBtn"));
        Assert.True(rig.Net.Pump(() => rig.Toast == CommunityManager.FriendStealFailed));
    }

    [Fact]
    public void Agreeing_in_the_request_window_adds_the_friend_once_and_takes_the_request_out()
    {
        FriendPanel tab = OpenFriends();
        Assert.True(rig.Ui.Click("R_applyFor"));
        rig.Net.Host.Advance(1, 0.05);
        var requests = WindowManager.Ins.GetWindow(UIType.FriendApplyFor)!.GetComponent<FriendApplyForView>()!;
        Assert.Equal(["小满"], requests.Rows.Select(r => r.nameText!.Text));
        Assert.Equal(rig.Friends.Uuid(FriendsControls.Seed(2)), requests.Rows.First().idText!.Text);

        // Files a request from seed 7 on the server. The window is already open and must gain the
        // row without being reopened.
        Assert.Equal(1, rig.Friends.Ask(FriendsControls.Seed(7), rig.OpenId));
        Assert.True(rig.Net.Pump(() => requests.Rows.Count() == 2));

        // The first row is seed 2's request. Agreeing raises the friend tab behind this window
        // from two rows to three, with the new friend last.
        Assert.True(rig.Press(requests.Rows.First(), "AgreeBtn"));
        Assert.True(rig.Net.Pump(() => tab.Rows.Count == 3));
        Assert.Equal("小满", tab.Rows[2].nameText!.Text);
        Assert.DoesNotContain(CommunityManager.Ins.ApplyForData.List, f => f.UId == rig.SeedUid(2));
        Assert.Equal(3, CommunityManager.Ins.FriendData.List.Count);
    }
}
