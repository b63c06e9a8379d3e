using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>The chat tab: one row per stored conversation, built each time the tab is shown.</summary>
public sealed class ChatPanel : Behaviour
{
    public SceneObject? layout { get; private set; }

    public SceneObject? chatItem { get; private set; }

    /// <summary>The rows shown now, in the order the conversations were first stored.</summary>
    public IReadOnlyList<ChatMsgItem> Rows { get; private set; } = [];

    protected override void OnEnabled()
    {
        UniversalPanel? panel = GetComponent<UniversalPanel>();
        layout = panel?.GetUniversalObject("C_layout");
        chatItem = panel?.GetUniversalObject("C_chatItem");
        chatItem?.SetActive(false);

        var store = CommunityManager.Ins.DicChatMsg;
        List<int> keys = [.. store.Keys];
        Rows = SocialRows.Fill<ChatMsgItem>(layout, chatItem, keys.Count, (row, i) => row.Init(store[keys[i]][^1]));
    }
}
