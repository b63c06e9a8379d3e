/*
 * Shows one applicant and sends the player's answer. Init may run again on the same row, as
 * FriendApplyForView does when a listed applicant is pushed once more. The button listeners are
 * added in OnCreated and read data at click time, so they act on the latest applicant. Answer
 * sends the message, drops the request from CommunityManager and destroys the row.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One friendship request: the applicant's avatar, name, public id and badge, and agree and ignore.</summary>
public sealed class ApplyForItem : Behaviour
{
    public UiImage? head;

    public UiText? nameText;

    public UiText? idText;

    public UiImage? gender;

    public UiButton? agreeBtn;

    public UiButton? ignoreBtn;

    public Friend? data;

    private Routine? avatar;

    public void Init(Friend friend)
    {
        data = friend ?? throw new ArgumentNullException(nameof(friend));
        if (nameText is not null)
        {
            nameText.Text = friend.NickName;
        }

        if (idText is not null)
        {
            idText.Text = friend.UuId;
        }

        // Stops the previous avatar load before another starts, since an older one finishing late
        // could put the wrong picture in head.
        if (avatar is not null)
        {
            StopRoutine(avatar);
        }

        avatar = head is null ? null : StartRoutine(PlayerManager.Ins.GetHeadIco(head, friend.HeadUrl));
        SocialRows.Badge(gender, friend.Gender);
    }

    protected override void OnCreated()
    {
        agreeBtn?.Clicked.AddListener(() => Answer(agree: true));
        ignoreBtn?.Clicked.AddListener(() => Answer(agree: false));
    }

    private void Answer(bool agree)
    {
        if (data is not { } friend)
        {
            return;
        }

        if (agree)
        {
            EventManager.Ins.SendSMsg(EMProtoID.FriendAgree, new csFriendAgree { TargetUid = friend.UId });
        }
        else
        {
            EventManager.Ins.SendSMsg(EMProtoID.FriendIgnore, new csFriendIgnore { TargetUid = friend.UId });
        }

        // Out of the kept list at once, so the next request window does not offer it again.
        CommunityManager.Ins.DropRequest(friend.UId);
        // The row goes at the click for both answers, without waiting for a reply.
        SceneObject.Destroy(SceneObject);
    }
}
