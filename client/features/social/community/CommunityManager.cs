using System.Globalization;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// What the social windows show, for the life of the process: the friend list, the pending requests, the
/// stranger batch and its lock, and the chat store under the setting "chat". Its handlers are registered
/// once at start-up, so pushes that arrive while no social window is open still reach the data. It also
/// owns the answers that name no player (steal, add, agree): requests are matched to answers in order.
/// </summary>
public sealed class CommunityManager : Singleton<CommunityManager>
{
    public const string NoStrangerToast = "没有可以偷取的玩家";
    public const string AddSentToast = "申请消息已发送";
    public const string FriendStealFailed = "偷取资源失败";

    private scFriendList friendData = new();
    private scGetStranger? strangerData = new();
    private scApplyForList applyForData = new();

    // Steal and add requests waiting for their answers, oldest first: who sent them and to whom.
    private readonly Queue<(bool FromFriend, int Target)> pendingSteals = new();
    private readonly Queue<int> pendingAdds = new();

    private CommunityManager()
    {
    }

    public OrderedDictionary<int, List<Chat>> DicChatMsg { get; private set; } = [];

    public long updateStrangerTime { get; set; }

    public scFriendList FriendData => friendData;

    public scGetStranger? StrangerData => strangerData;

    public scApplyForList ApplyForData => applyForData;

    public override void init(object[] args)
    {
        base.init(args);
        InitEvent();
        GetChatData();
    }

    public void InitEvent()
    {
        EventManager bus = EventManager.Ins;
        bus.AddSListener(EMProtoID.PushAddFriend, OnAddFriendPush);
        bus.AddSListener(EMProtoID.FriendList, OnFriendList);
        bus.AddSListener(EMProtoID.GetStranger, OnStranger);
        bus.AddSListener(EMProtoID.ApplyForList, OnApplyForList);
        bus.AddSListener(EMProtoID.PushPrivateChat, OnPrivateChat);

        // Answers that name no player: one owner each, so an answer is shown once whatever windows are open.
        bus.AddSListener(EMProtoID.FriendAgree, AddFriedn);
        bus.AddSListener(EMProtoID.Vegeteal, OnVegeteal);
        bus.AddSListener(EMProtoID.FriendAdd, OnFriendAdd);
    }

    public Friend? GetFriendData(int uid)
    {
        foreach (Friend f in friendData.List)
        {
            if (f.UId == uid)
            {
                return f;
            }
        }

        Log.Error("查找不到当前:" + uid.ToString(CultureInfo.InvariantCulture) + "的好友数据");
        return null;
    }

    public void AddChatData(int uid, Chat chat)
    {
        ArgumentNullException.ThrowIfNull(chat);
        if (DicChatMsg.TryGetValue(uid, out List<Chat>? lines))
        {
            if (lines.Count > AppConst.chatCount)
            {
                lines.RemoveAt(0);
            }

            lines.Add(chat);
        }
        else
        {
            DicChatMsg.Add(uid, [chat]);
        }

        // Written at once: the settings store's end-of-frame save is atomic, so a kill loses one frame at most.
        SaveChat();
    }

    public void DeleteChatData(int uid)
    {
        if (DicChatMsg.Remove(uid))
        {
            SaveChat();
        }
    }

    public void GetChatData()
    {
        string text = SettingsStore.GetString(ChatStore.Key);
        if (text.Length == 0)
        {
            DicChatMsg = [];
            return;
        }

        if (ChatStore.Read(text, AppConst.chatCount + 1, out int skipped) is not { } store)
        {
            // Kept aside, never overwritten by the next save; its content may be private, so only its size is logged.
            SettingsStore.SetString(ChatStore.UnreadableKey, text);
            Log.Error("聊天记录无法读取，已另存（" + text.Length.ToString(CultureInfo.InvariantCulture) + " 字符）");
            DicChatMsg = [];
            return;
        }

        if (skipped > 0)
        {
            Log.Error("聊天记录有 " + skipped.ToString(CultureInfo.InvariantCulture) + " 项无法读取，已跳过");
        }

        DicChatMsg = store;
    }

    public void SetChatData()
    {
        Log.Error("游戏退出保存数据");
        SaveChat();
    }

    /// <summary>Sends a steal from a friend row (<paramref name="fromFriend"/>) or a stranger row; its answer is shown with that row's texts.</summary>
    public void SendVegeteal(bool fromFriend, int targetUid)
    {
        if (EventManager.Ins.SendSMsg(EMProtoID.Vegeteal, new csVegeteal { TargetUid = targetUid }))
        {
            pendingSteals.Enqueue((fromFriend, targetUid));
        }
    }

    /// <summary>Sends a friendship request; its answer is shown as a toast.</summary>
    public void SendFriendAdd(int targetUid)
    {
        if (EventManager.Ins.SendSMsg(EMProtoID.FriendAdd, new csFriendAdd { TargetUid = targetUid }))
        {
            pendingAdds.Enqueue(targetUid);
        }
    }

    /// <summary>Takes an agreed or ignored request out of the kept list, so no window offers it again.</summary>
    public void DropRequest(int uid)
    {
        for (int i = applyForData.List.Count - 1; i >= 0; i--)
        {
            if (applyForData.List[i].UId == uid)
            {
                applyForData.List.RemoveAt(i);
            }
        }
    }

    /// <summary>Takes a deleted friend out of the kept list.</summary>
    public void DropFriend(int uid)
    {
        for (int i = friendData.List.Count - 1; i >= 0; i--)
        {
            if (friendData.List[i].UId == uid)
            {
                friendData.List.RemoveAt(i);
            }
        }
    }

    public void AddFriedn(object? data)
    {
        if (EXFunc.TryDeserialize<scFriendAgree>(data) is not { Res: EMRes.Succsess, Data: { } friend })
        {
            return;
        }

        Replace(friendData.List, friend);
        DropRequest(friend.UId);
        EventManager.Ins.SendCMsg(CMsgKey.UpdateFriendLis, friend);
    }

    private void OnAddFriendPush(object? data)
    {
        if (EXFunc.TryDeserialize<Push_AddFriend>(data) is not { Data: { } applicant })
        {
            return;
        }

        Replace(applyForData.List, applicant);
        EventManager.Ins.SendCMsg(CMsgKey.AddFriend, applicant);
    }

    private void OnFriendList(object? data)
    {
        if (EXFunc.TryDeserialize<scFriendList>(data) is { Res: EMRes.Succsess } answer)
        {
            friendData = answer;
        }
    }

    private void OnStranger(object? data)
    {
        if (EXFunc.TryDeserialize<scGetStranger>(data) is not { } answer)
        {
            return;
        }

        if (answer.Res == EMRes.Succsess)
        {
            strangerData = answer;
            EventManager.Ins.SendCMsg(CMsgKey.Stranger, null);
        }
        else
        {
            strangerData = null;
            GameGlobal.ShowPopText(NoStrangerToast);
        }

        EventManager.Ins.SendCMsg(CMsgKey.InitFriend, null);
    }

    private void OnApplyForList(object? data)
    {
        if (EXFunc.TryDeserialize<scApplyForList>(data) is { Res: EMRes.Succsess } answer)
        {
            applyForData = answer;
        }
    }

    private void OnPrivateChat(object? data)
    {
        if (EXFunc.TryDeserialize<Push_privateChat>(data) is not { } push)
        {
            return;
        }

        // Filed only when both sides are there and one of them is the signed-in player: never under a wrong key.
        UserData? me = PlayerManager.SignedInUser;
        if (push.SenderData is not { } sender || push.ReceiveData is not { } receiver || me is null || (receiver.UId != me.UId && sender.UId != me.UId))
        {
            Log.Error("私聊消息缺少收发双方或与本人无关，已丢弃");
            return;
        }

        var chat = new Chat { msg = push.Msg, receiveId = receiver.UId, sendId = sender.UId };
        if (receiver.UId == me.UId)
        {
            (chat.uid, chat.headUrl, chat.gender) = (sender.UId, sender.HeadUrl, sender.Gender);
        }
        else
        {
            (chat.uid, chat.headUrl, chat.gender) = (receiver.UId, me.HeadUrl, sender.Gender);
        }

        AddChatData(chat.uid, chat);
        EventManager.Ins.SendCMsg(CMsgKey.UpdatePrivateChat, chat);
    }

    private void OnVegeteal(object? data)
    {
        if (EXFunc.TryDeserialize<scVegeteal>(data) is not { } answer)
        {
            return;
        }

        if (!pendingSteals.TryDequeue(out var sent))
        {
            Log.Error("偷取结果没有对应的请求，不显示");
            return;
        }

        foreach (string text in sent.FromFriend ? FriendItem.Vegeteal(answer) : StrangerItem.GetVegeteal(answer))
        {
            GameGlobal.ShowPopText(text);
        }
    }

    private void OnFriendAdd(object? data)
    {
        if (EXFunc.TryDeserialize<scFriendAdd>(data) is not { } answer || !pendingAdds.TryDequeue(out _))
        {
            return;
        }

        if (answer.Res == EMRes.Succsess)
        {
            GameGlobal.ShowPopText(AddSentToast);
        }
        else if (answer.ErroCode.Length > 0)
        {
            GameGlobal.ShowPopText(answer.ErroCode);
        }
    }

    private void SaveChat() => SettingsStore.SetString(ChatStore.Key, ChatStore.Write(DicChatMsg));

    // A listed uId is replaced where it stands, never listed twice.
    private static void Replace(Google.Protobuf.Collections.RepeatedField<Friend> list, Friend entry)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].UId == entry.UId)
            {
                list[i] = entry;
                return;
            }
        }

        list.Add(entry);
    }
}
