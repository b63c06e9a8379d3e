/*
 * Shows one friend and turns its buttons into requests. FriendPanel reuses rows: it sets panel,
 * calls Init with the entry, then DeleteFriend with the current mode, while the button and event
 * listeners are added in OnCreated and read data when clicked. Later mode switches arrive through
 * the DeleteFriend event. A deletion passes a confirmation and then the panel, which sends the
 * request and matches the answer.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One friend row: name, public id, avatar, and the steal, give-gold, chat and delete buttons.</summary>
public sealed class FriendItem : Behaviour
{
    public const string ClickSound = "1000";

    public UiText? nameText;

    public UiText? idText;

    public UiImage? head;

    public UiButton? stealBtn;

    public UiButton? giveBtn;

    public UiButton? chatBtn;

    public UiButton? deleteBtn;

    public Friend? data;

    /// <summary>The friend tab the row is in; its deletions are matched there.</summary>
    public FriendPanel? panel { get; set; }

    private Routine? avatar;

    /// <summary>The toast texts a friend row shows for a steal answer, in order; the last is the whole list.</summary>
    public static IEnumerable<string> Vegeteal(scVegeteal answer)
    {
        if (answer.Res != EMRes.Succsess)
        {
            yield return CommunityManager.FriendStealFailed;
            yield break;
        }

        // Runs only as the caller enumerates, so a second enumeration reads the answer and logs
        // its skipped entries again. When no resource can be shown, no text comes out at all.
        var taken = SocialRows.Taken(answer);
        string text = "偷取资源:";
        // Each pass extends the same text and yields it. With A of 5 and B of 2 the texts are
        // "偷取资源:A:5," and then "偷取资源:A:5,B:2"; only the last has no trailing comma.
        for (int i = 0; i < taken.Count; i++)
        {
            text += taken[i].Name + ":" + taken[i].Amount + (i < taken.Count - 1 ? "," : string.Empty);
            yield return text;
        }
    }

    public void Init(Friend friend)
    {
        data = friend ?? throw new ArgumentNullException(nameof(friend));
        if (nameText is not null)
        {
            nameText.Text = friend.NickName;
        }

        if (idText is not null)
        {
            idText.Text = "ID:" + friend.UuId;
        }

        // A reused row may still be loading the previous friend's avatar, which would otherwise
        // compete with the new one for head.
        if (avatar is not null)
        {
            StopRoutine(avatar);
        }

        avatar = head is null ? null : StartRoutine(PlayerManager.Ins.GetHeadIco(head, friend.HeadUrl));
    }

    /// <summary>Delete mode on shows the delete button instead of the give-gold one.</summary>
    public void DeleteFriend(object? on)
    {
        // A payload that is not a bool leaves both buttons as they are.
        if (on is bool deleting)
        {
            deleteBtn?.SceneObject.SetActive(deleting);
            giveBtn?.SceneObject.SetActive(!deleting);
        }
    }

    protected override void OnCreated()
    {
        EventManager.Ins.AddCListener(CMsgKey.DeleteFriend, DeleteFriend);
        stealBtn?.Clicked.AddListener(OnSteal);
        giveBtn?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            GameGlobal.ShowPopText("功能暂未开放");
        });
        chatBtn?.Clicked.AddListener(OnChat);
        deleteBtn?.Clicked.AddListener(OnDelete);
    }

    protected override void OnDestroyed() => EventManager.Ins.RemoveEvent(CMsgKey.DeleteFriend, DeleteFriend);

    private void OnSteal()
    {
        AudioManager.Ins.Play(ClickSound);
        if (data is not null)
        {
            CommunityManager.Ins.SendVegeteal(fromFriend: true, data.UId);
        }
    }

    private void OnChat()
    {
        AudioManager.Ins.Play(ClickSound);
        if (data is not null)
        {
            ChatDesView.Open(data.UId);
        }
    }

    private void OnDelete()
    {
        if (data is not { } friend)
        {
            return;
        }

        // Nothing is sent until notarize runs. panel is read at that moment, and a row without one
        // sends nothing.
        GameGlobal.ShowVerifyPop(new PopData
        {
            title = "删除好友",
            Text = "是否删除好友:" + friend.NickName,
            notarize = () => panel?.SendDelete(this),
        });
    }
}
