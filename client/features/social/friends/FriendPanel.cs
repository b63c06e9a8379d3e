using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The friend tab: the friend rows and their count, the request window's button, adding a friend by the
/// typed id, and delete mode. Rows and count follow every successful friend-list answer while the tab
/// lives, and delete answers are matched to the deletions sent, oldest first.
/// </summary>
public sealed class FriendPanel : Behaviour
{
    public const string ClickSound = "1000";

    public UiButton? applyFor { get; private set; }

    public UiText? friendCount { get; private set; }

    public UiButton? friendDelete { get; private set; }

    public UiInputField? inputField { get; private set; }

    public UiButton? addFriend { get; private set; }

    public SceneObject? item { get; private set; }

    public SceneObject? layout { get; private set; }

    public bool isOnDelete;

    private readonly Queue<(int Uid, FriendItem Row)> pendingDeletes = new();
    private List<FriendItem> rows = [];
    private bool listening;

    /// <summary>The rows shown now, in list order.</summary>
    public IReadOnlyList<FriendItem> Rows => rows;

    /// <summary>Deletions sent and not yet answered.</summary>
    public int PendingDeletes => pendingDeletes.Count;

    protected override void OnFirstFrame()
    {
        UniversalPanel? panel = GetComponent<UniversalPanel>();
        applyFor = panel?.GetUniversalObject<UiButton>("R_applyFor");
        friendCount = panel?.GetUniversalObject<UiText>("R_friendCount");
        friendDelete = panel?.GetUniversalObject<UiButton>("R_friendDelete");
        inputField = panel?.GetUniversalObject<UiInputField>("R_InputField");
        addFriend = panel?.GetUniversalObject<UiButton>("R_addFriend");
        item = panel?.GetUniversalObject("R_Item");
        layout = panel?.GetUniversalObject("R_layout");
        item?.SetActive(false);

        EventManager.Ins.AddCListener(CMsgKey.UpdateFriendLis, AddFriend);
        // After the manager's handler, which keeps the answer first.
        EventManager.Ins.AddSListener(EMProtoID.FriendList, OnFriendList);
        EventManager.Ins.AddSListener(EMProtoID.DeleteFriend, ScDeleteFriend);
        listening = true;

        applyFor?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            WindowManager.Ins.ShowWindow<FriendApplyForView>(UIType.FriendApplyFor);
        });
        addFriend?.Clicked.AddListener(OnAdd);
        friendDelete?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            isOnDelete = !isOnDelete;
            EventManager.Ins.SendCMsg(CMsgKey.DeleteFriend, isOnDelete);
        });
        Build();
    }

    /// <summary>An agreed friend: the rows are built again from the kept list, which holds it once.</summary>
    public void AddFriend(object? friend) => Build();

    /// <summary>Sends the deletion of <paramref name="row"/>'s friend; its answer removes that row.</summary>
    public void SendDelete(FriendItem row)
    {
        if (row.data is { } friend && EventManager.Ins.SendSMsg(EMProtoID.DeleteFriend, new csDeleteFriend { TargetUid = friend.UId }))
        {
            pendingDeletes.Enqueue((friend.UId, row));
        }
    }

    /// <summary>The answer to the oldest deletion sent: success removes that friend's row and entry; failure drops it.</summary>
    public void ScDeleteFriend(object? data)
    {
        if (EXFunc.TryDeserialize<scDeleteFriend>(data) is not { } answer)
        {
            return;
        }

        if (!pendingDeletes.TryDequeue(out var sent))
        {
            Log.Error("删除好友结果没有对应的请求，已忽略");
            return;
        }

        if (answer.Res == EMRes.Succsess)
        {
            CommunityManager.Ins.DropFriend(sent.Uid);
            Build();
        }
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.UpdateFriendLis, AddFriend);
            EventManager.Ins.RemoveEvent(EMProtoID.FriendList, OnFriendList);
            EventManager.Ins.RemoveEvent(EMProtoID.DeleteFriend, ScDeleteFriend);
        }
    }

    private void OnFriendList(object? data)
    {
        if (EXFunc.TryDeserialize<scFriendList>(data) is { Res: EMRes.Succsess })
        {
            Build();
        }
    }

    private void Build()
    {
        var list = CommunityManager.Ins.FriendData.List;
        if (list.Count > 0 && friendCount is not null)
        {
            friendCount.Text = "好友总数量：" + list.Count.ToString(CultureInfo.InvariantCulture);
        }
        else if (friendCount is not null && rows.Count > 0)
        {
            friendCount.Text = "好友总数量：0";
        }

        rows = SocialRows.Fill<FriendItem>(layout, item, list.Count, (row, i) =>
        {
            row.panel = this;
            row.Init(list[i]);
            row.DeleteFriend(isOnDelete);
        });
    }

    private void OnAdd()
    {
        AudioManager.Ins.Play(ClickSound);
        string text = inputField?.Text ?? string.Empty;
        if (text.Length == 0)
        {
            return;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int uid) || uid <= 0)
        {
            Log.Error("好友ID不是有效的数字，未发送");
            return;
        }

        CommunityManager.Ins.SendFriendAdd(uid);
        Log.Error("发送添加好友请求");
    }
}
