/*
 * Runs a window with three panels, each paired with a toggle. init looks up the controls, hides
 * the panels, registers for the InitFriend event and then sends three requests. From there two
 * paths set what is visible: a toggle change goes through ShowTabs, which re-evaluates all three
 * panels, while the InitFriend event touches only the stranger panel. OnDestroyed takes the event
 * handler off again.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The community window: the friend, stranger and chat tabs behind three toggles. Opening it asks for the
/// friend list, the requests and a stranger batch; the stranger tab shows once the batch answer is in.
/// </summary>
public sealed class CommunityView : WindowBase
{
    public const string ClickSound = "1000";

    public SceneObject? friendPanel;

    public SceneObject? strangerPanel;

    public SceneObject? chatPanel;

    public UiToggle? friendToggle;

    public UiToggle? strangerToggle;

    public UiToggle? chatToggle;

    public UiButton? close;

    /// <summary>
    /// Set once init has registered InitFriend, so a window destroyed before that does not remove a
    /// handler it never added.
    /// </summary>
    private bool listening;

    public override void init(object? param)
    {
        base.init(param);
        UniversalPanel? panel = GetComponent<UniversalPanel>();
        friendPanel = panel?.GetUniversalObject("F_friendPanel");
        strangerPanel = panel?.GetUniversalObject("F_strangerPanel");
        chatPanel = panel?.GetUniversalObject("F_chatPanel");
        friendToggle = panel?.GetUniversalObject<UiToggle>("F_friendToggle");
        strangerToggle = panel?.GetUniversalObject<UiToggle>("F_strangerToggle");
        chatToggle = panel?.GetUniversalObject<UiToggle>("F_chatToggle");
        close = panel?.GetUniversalObject<UiButton>("F_close");
        friendPanel?.SetActive(false);
        strangerPanel?.SetActive(false);
        chatPanel?.SetActive(false);

        close?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            WindowManager.Ins.CloseWindow(UIType.Community);
        });
        // Registered before the requests below go out, so the event finds its handler however soon
        // an answer comes.
        EventManager.Ins.AddCListener(CMsgKey.InitFriend, InitFriend);
        listening = true;
        EventManager.Ins.SendSMsg(EMProtoID.FriendList, new csFriendList());
        EventManager.Ins.SendSMsg(EMProtoID.ApplyForList, new csApplyForList());
        EventManager.Ins.SendSMsg(EMProtoID.GetStranger, new csGetStranger());
        friendToggle?.ValueChanged.AddListener(_ => ShowTabs());
        strangerToggle?.ValueChanged.AddListener(_ => ShowTabs());
        chatToggle?.ValueChanged.AddListener(_ => ShowTabs());
    }

    /// <summary>
    /// The payload is ignored; the event only says when to look. With the stranger toggle off or
    /// missing the panel is hidden, so a late answer does not cover another tab.
    /// </summary>
    public void InitFriend(object? data) => strangerPanel?.SetActive(strangerToggle?.IsOn ?? false);

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.InitFriend, InitFriend);
        }
    }

    private void ShowTabs()
    {
        friendPanel?.SetActive(friendToggle?.IsOn ?? false);
        strangerPanel?.SetActive(strangerToggle?.IsOn ?? false);
        chatPanel?.SetActive(chatToggle?.IsOn ?? false);
    }
}
