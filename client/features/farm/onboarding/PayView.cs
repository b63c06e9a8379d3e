/*
 * Binds the two buttons by their panel names and wires each to GuidanceManager.OpenPay with the
 * shared GuidePayType and its own channel; no answer is heard here.
 */
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The first-payment window: two buttons that open the payment page; no close button.</summary>
public sealed class PayView : WindowBase
{
    public UniversalPanel? panel;

    public UiButton? alipay;

    public UiButton? weChat;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        // Has to follow initComponent: with the buttons still null, the ?. calls would skip the
        // listeners silently.
        InitData();
    }

    private void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        alipay = panel?.GetUniversalObject<UiButton>("F_Alipay");
        weChat = panel?.GetUniversalObject<UiButton>("F_WeChat");
    }

    private void InitData()
    {
        weChat?.Clicked.AddListener(() => GuidanceManager.OpenPay(GuidanceManager.GuidePayType, EMPay.WeChat));
        alipay?.Clicked.AddListener(() => GuidanceManager.OpenPay(GuidanceManager.GuidePayType, EMPay.Alipay));
    }
}
