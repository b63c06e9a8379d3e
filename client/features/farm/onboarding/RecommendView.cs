using Obrinax.Engine.UI;
using static UserData.Types;

namespace Obrinax.Client;

/// <summary>The referral step: the public id of the player who recommended the game.</summary>
public sealed class RecommendView : WindowBase
{
    public UniversalPanel? panel;

    public UiButton? affirm;

    public UiInputField? inputField;

    // Set once the window has closed itself: answers handled later, even in the same drain, are not its.
    private bool closed;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        affirm = panel?.GetUniversalObject<UiButton>("F_affirm");
        inputField = panel?.GetUniversalObject<UiInputField>("F_inputField");
        EventManager.Ins.AddSListener(EMProtoID.FillReferralCode, OnReferralAnswer);
        affirm?.Clicked.AddListener(OnAffirm);
    }

    protected override void OnDestroyed() => EventManager.Ins.RemoveEvent(EMProtoID.FillReferralCode, OnReferralAnswer);

    private void OnAffirm() =>
        EventManager.Ins.SendSMsg(EMProtoID.FillReferralCode, new csFillReferralCode { Uuid = inputField?.Text ?? string.Empty });

    private void OnReferralAnswer(object? data)
    {
        if (closed || EXFunc.TryDeserialize<scFillReferralCode>(data) is not { } answer)
        {
            return;
        }

        if (answer.Res != EMRes.Succsess)
        {
            GameGlobal.ShowPopText("推荐失败，请输入正确的推荐玩家ID");
            return;
        }

        closed = true;
        GameGlobal.ShowPopText("推荐完成");
        WindowManager.Ins.CloseWindow(UIType.Recommend);
        GuidanceManager.Ins.SatrtGuidance(GUIDE.Detection);
    }
}
