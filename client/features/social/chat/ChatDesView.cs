using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The chat window with one partner: sends typed lines and shows a bubble for each line of this conversation
/// that the server pushes while it is open, the player's own on the right. Stored lines are not shown.
/// </summary>
public sealed class ChatDesView : WindowBase
{
    public const string ClickSound = "1000";

    public int uid;

    public SceneObject? leftChatText;

    public SceneObject? rightChatText;

    public UiButton? close;

    public UiButton? sendBtn;

    public UiInputField? inputField;

    public SceneObject? layout;

    private bool listening;

    /// <summary>Shows the chat window for <paramref name="partner"/>; one open for another partner is closed first, so no line goes astray.</summary>
    public static ChatDesView Open(int partner)
    {
        if (WindowManager.Ins.GetWindow(UIType.ChatDes)?.GetComponent<ChatDesView>() is { } open && open.uid != partner)
        {
            WindowManager.Ins.CloseWindow(UIType.ChatDes);
        }

        return WindowManager.Ins.ShowWindow<ChatDesView>(UIType.ChatDes, partner);
    }

    public override void init(object? param)
    {
        base.init(param);
        if (param is int partner)
        {
            uid = partner;
        }
        else
        {
            Log.Error("聊天界面的参数不是玩家编号");
        }

        UniversalPanel? panel = GetComponent<UniversalPanel>();
        leftChatText = panel?.GetUniversalObject("D_leftChatText");
        rightChatText = panel?.GetUniversalObject("D_rightChatText");
        close = panel?.GetUniversalObject<UiButton>("D_close");
        sendBtn = panel?.GetUniversalObject<UiButton>("D_sendBtn");
        inputField = panel?.GetUniversalObject<UiInputField>("D_InputField");
        layout = panel?.GetUniversalObject("D_layout");
        leftChatText?.SetActive(false);
        rightChatText?.SetActive(false);

        EventManager.Ins.AddCListener(CMsgKey.UpdatePrivateChat, UpdateChat);
        listening = true;
        close?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            WindowManager.Ins.CloseWindow(UIType.ChatDes);
        });
        sendBtn?.Clicked.AddListener(OnSend);
    }

    /// <summary>The bubbles shown, oldest first.</summary>
    public IEnumerable<ChatItem> Bubbles =>
        layout?.GetComponentsInChildren<ChatItem>().Where(b => !b.SceneObject.IsDestroyed) ?? [];

    public void UpdateChat(object? data)
    {
        // Lines of other conversations are stored by the manager but get no bubble here.
        if (data is not Chat chat || chat.uid != uid || SceneObject.IsDestroyed)
        {
            return;
        }

        bool mine = PlayerManager.SignedInUser is { } me && chat.sendId == me.UId;
        SceneObject? template = mine ? rightChatText : leftChatText;
        if (template is null)
        {
            return;
        }

        SceneObject bubble = SceneObject.Copy(template, layout?.Transform ?? template.Transform.Parent);
        bubble.SetActive(true);
        bubble.GetComponent<ChatItem>()?.Init(chat);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.UpdatePrivateChat, UpdateChat);
        }
    }

    private void OnSend()
    {
        AudioManager.Ins.Play(ClickSound);
        string text = inputField?.Text ?? string.Empty;
        if (text.Length == 0)
        {
            Log.Error("未输入字符");
            return;
        }

        var request = new csPrivateChat { Msg = text, TargetUid = uid };
        if (inputField is not null)
        {
            inputField.Text = string.Empty;
        }

        EventManager.Ins.SendSMsg(EMProtoID.PrivateChat, request);
    }
}
