using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The friend-request window: one row per pending request, and one more for each request pushed while it is open.</summary>
public sealed class FriendApplyForView : WindowBase
{
    public UiButton? close;

    public SceneObject? layout;

    public SceneObject? item;

    private bool listening;

    public override void init(object? param)
    {
        base.init(param);
        UniversalPanel? panel = GetComponent<UniversalPanel>();
        close = panel?.GetUniversalObject<UiButton>("F_close");
        layout = panel?.GetUniversalObject("F_layout");
        item = panel?.GetUniversalObject("F_item");
        item?.SetActive(false);
        EventManager.Ins.AddCListener(CMsgKey.AddFriend, AddFriend);
        listening = true;
        foreach (Friend applicant in CommunityManager.Ins.ApplyForData.List)
        {
            Add(applicant);
        }

        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.FriendApplyFor));
    }

    /// <summary>The rows shown, in order.</summary>
    public IEnumerable<ApplyForItem> Rows =>
        layout?.GetComponentsInChildren<ApplyForItem>().Where(r => !r.SceneObject.IsDestroyed && r.SceneObject.IsActive && !r.SceneObject.IsMarkedForDestroy) ?? [];

    /// <summary>A pushed request: a row at the bottom, or the listed one's row filled again.</summary>
    public void AddFriend(object? data)
    {
        if (data is not Friend applicant)
        {
            return;
        }

        if (Rows.FirstOrDefault(r => r.data?.UId == applicant.UId) is { } listed)
        {
            listed.Init(applicant);
            return;
        }

        Add(applicant);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.AddFriend, AddFriend);
        }
    }

    private void Add(Friend applicant)
    {
        if (item is not null && UniversalPanel.CloneObject<ApplyForItem>(item, layout) is { } row)
        {
            row.Init(applicant);
        }
    }
}
