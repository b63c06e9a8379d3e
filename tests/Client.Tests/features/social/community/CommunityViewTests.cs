using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The community window's opening, its tabs and the manager's handlers behind them.</summary>
public sealed class CommunityViewTests : IDisposable
{
    private readonly SocialRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Opening_sends_the_three_requests_in_order_and_shows_only_the_stranger_tab_once_its_answer_is_in()
    {
        // Counts what the server received before the window opened, so that the check below can
        // skip it.
        int before = rig.Net.Server.Received.Count;
        var window = WindowManager.Ins.ShowWindow<CommunityView>(UIType.Community);
        Assert.False(window.friendPanel!.IsActive || window.strangerPanel!.IsActive || window.chatPanel!.IsActive);
        rig.Net.Host.Step();
        Assert.True(rig.Net.Pump(() => window.strangerPanel!.IsActiveInTree));

        Assert.Equal([EMProtoID.FriendList, EMProtoID.ApplyForList, EMProtoID.GetStranger],
            rig.Net.Server.Received.Skip(before).Select(e => e.Id).Where(id => id is EMProtoID.FriendList or EMProtoID.ApplyForList or EMProtoID.GetStranger));
        Assert.False(window.friendPanel!.IsActive || window.chatPanel!.IsActive);
        Assert.Equal(2, CommunityManager.Ins.FriendData.List.Count);
        Assert.Equal([rig.SeedUid(2)], CommunityManager.Ins.ApplyForData.List.Select(f => f.UId));

        rig.Net.Host.Advance(1, 0.05);
        rig.ShowTab("F_friendToggle");
        Assert.True(window.friendPanel.IsActive);
        Assert.False(window.strangerPanel.IsActive || window.chatPanel.IsActive);
    }

    [Fact]
    public void A_failed_batch_clears_the_strangers_with_a_toast_and_a_push_kept_while_no_window_is_open_replaces_a_listed_entry()
    {
        int strangerEvents = 0, initEvents = 0;
        EventManager.Ins.AddCListener(CMsgKey.Stranger, _ => strangerEvents++);
        EventManager.Ins.AddCListener(CMsgKey.InitFriend, _ => initEvents++);
        SocialRig.Receive(EMProtoID.GetStranger, new scGetStranger { Res = EMRes.Fail });
        Assert.Null(CommunityManager.Ins.StrangerData);
        // A failed stranger answer raises InitFriend once and Stranger not at all.
        Assert.Equal((0, 1), (strangerEvents, initEvents));
        rig.Net.Host.Step();
        Assert.Equal(CommunityManager.NoStrangerToast, rig.Toast);

        var applicant = new Friend { UId = 77, NickName = "甲" };
        SocialRig.Receive(EMProtoID.PushAddFriend, new Push_AddFriend { Data = applicant });
        SocialRig.Receive(EMProtoID.PushAddFriend, new Push_AddFriend { Data = new Friend { UId = 77, NickName = "乙" } });
        // Both pushes carry UId 77, so the list keeps one entry with the later name; a plain
        // append would give two.
        Assert.Equal(["乙"], CommunityManager.Ins.ApplyForData.List.Select(f => f.NickName));

        SocialRig.Receive(EMProtoID.FriendList, new scFriendList { Res = EMRes.Fail, List = { applicant } });
        // The failed answer carries a friend, yet none of its list is taken over.
        Assert.Empty(CommunityManager.Ins.FriendData.List);
        Assert.Null(CommunityManager.Ins.GetFriendData(5));
        Assert.Contains("查找不到当前:5的好友数据", rig.Errors);
    }
}
