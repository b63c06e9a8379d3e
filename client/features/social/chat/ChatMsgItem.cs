using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One conversation row: the partner's badge, name and id, the last line cut to 13 units, and delete.</summary>
public sealed class ChatMsgItem : Behaviour
{
    public const string ClickSound = "1000";

    /// <summary>How many UTF-16 units of the last line a row shows.</summary>
    public const int LastLineUnits = 13;

    public UiButton? deleteBtn;

    public UiText? msgText;

    public UiImage? gender;

    public UiText? nameText;

    public UiText? idText;

    public int uuid;

    public void Init(Chat chat)
    {
        ArgumentNullException.ThrowIfNull(chat);
        uuid = chat.uid;

        // A partner no longer among the friends shows the id alone and the default badge.
        Friend? friend = CommunityManager.Ins.GetFriendData(uuid);
        SocialRows.Badge(gender, friend?.Gender ?? default);
        if (nameText is not null)
        {
            nameText.Text = friend?.NickName ?? string.Empty;
        }

        if (idText is not null)
        {
            idText.Text = "ID:" + uuid.ToString(CultureInfo.InvariantCulture);
        }

        if (msgText is not null)
        {
            msgText.Text = chat.msg.Length <= LastLineUnits ? chat.msg : SocialRows.Head(chat.msg, LastLineUnits) + "...";
        }
    }

    protected override void OnCreated()
    {
        deleteBtn?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            CommunityManager.Ins.DeleteChatData(uuid);
        });
        GetComponent<UiButton>()?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            ChatDesView.Open(uuid);
        });
    }
}
