using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One stranger row: avatar, name, "未知" for the place, badge, and the steal and add buttons.</summary>
public sealed class StrangerItem : Behaviour
{
    public const string ClickSound = "1000";

    public UiImage? head;

    public UiText? nameText;

    public UiText? locationText;

    public UiImage? gender;

    public UiButton? stealBtn;

    public UiButton? addBtn;

    public Stranger? data;

    private Routine? avatar;

    /// <summary>The toast texts a stranger row shows for a steal answer, in order; the last is the whole list.</summary>
    public static IEnumerable<string> GetVegeteal(scVegeteal answer)
    {
        if (answer.Res != EMRes.Succsess)
        {
            yield return answer.ErroCode.Length > 0 ? answer.ErroCode : CommunityManager.FriendStealFailed;
            yield break;
        }

        string text = string.Empty;
        foreach (var (name, amount) in SocialRows.Taken(answer))
        {
            text += name + ":" + amount + ",";
            yield return text;
        }
    }

    public void Init(Stranger stranger)
    {
        data = stranger ?? throw new ArgumentNullException(nameof(stranger));
        if (nameText is not null)
        {
            nameText.Text = stranger.NickName;
        }

        if (locationText is not null)
        {
            locationText.Text = "未知";
        }

        if (stealBtn is not null)
        {
            stealBtn.Interactable = true;
        }

        SocialRows.Badge(gender, stranger.Gender);
        if (avatar is not null)
        {
            StopRoutine(avatar);
        }

        avatar = head is null ? null : StartRoutine(PlayerManager.Ins.GetHeadIco(head, stranger.HeadUrl));
    }

    protected override void OnCreated()
    {
        stealBtn?.Clicked.AddListener(OnSteal);
        addBtn?.Clicked.AddListener(OnAdd);
    }

    private void OnSteal()
    {
        AudioManager.Ins.Play(ClickSound);
        if (stealBtn is not null)
        {
            stealBtn.Interactable = false;
        }

        if (data is not null)
        {
            CommunityManager.Ins.SendVegeteal(fromFriend: false, data.UId);
        }
    }

    private void OnAdd()
    {
        AudioManager.Ins.Play(ClickSound);
        if (data is not null)
        {
            // The toast comes with the answer: success or the server's reason.
            CommunityManager.Ins.SendFriendAdd(data.UId);
        }
    }
}
