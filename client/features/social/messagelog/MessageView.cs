using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The ingot message log: each opening asks for the entries and marks the log read, and lists the answer
/// one line per entry through the scroll list. Nothing is kept between openings.
/// </summary>
public sealed class MessageView : WindowBase
{
    public const string FailedToast = "获取消息数据失败";

    public const string IngotLabel = "当前元宝:";

    private static readonly string[] Labels = ["管道收益:", "直推奖励:", "兑换元宝:", "购买种子:", "平台提取:", "游戏提取:", "园丁分红:", "邮件领取:"];

    public UniversalPanel? panel;

    public UiButton? colse;

    public SceneObject? scrollRect;

    /// <summary>The last successful answer, which the rows are filled from.</summary>
    public scGetMessages? shown;

    private bool listening;

    public ScrollRectCom? List => scrollRect?.GetComponent<ScrollRectCom>();

    public override void init(object? param)
    {
        base.init(param);
        InitCom();
        InitData();
    }

    public void InitCom()
    {
        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            Log.Error("消息界面模板没有控件绑定");
            return;
        }

        colse = panel.GetUniversalObject<UiButton>("F_colse");
        scrollRect = panel.GetUniversalObject("F_scrollRect");
    }

    public void InitData()
    {
        colse?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.Message));
        EventManager bus = EventManager.Ins;
        bus.SendCMsg(CMsgKey.LookMessage, null);
        bus.AddSListener(EMProtoID.GetMessages, GetMessages);
        listening = true;
        bus.SendSMsg(EMProtoID.GetMessages, new csGetMessages());
        bus.SendSMsg(EMProtoID.ReadMessages, new csReadMessages());
    }

    public void GetMessages(object? data)
    {
        if (EXFunc.TryDeserialize<scGetMessages>(data) is not { } answer)
        {
            return;
        }

        if (answer.Res != EMRes.Succsess)
        {
            GameGlobal.ShowPopText(FailedToast);
            return;
        }

        shown = answer;
        if (List is not { } list)
        {
            Log.Error("消息界面没有滚动列表");
            return;
        }

        // Each row is filled from the answer the list was counted from, not from a later one.
        list.SetRecords(answer.Messages.Count, (i, row) =>
        {
            if (row.GetComponent<MessageItem>() is not { } item)
            {
                return;
            }

            item.Init(i >= 0 && i < answer.Messages.Count ? GetContent(answer.Messages[i]) : string.Empty);
        });
    }

    /// <summary>The log line: label, sign and amount, the balance, three spaces, the local date and time.</summary>
    public static string GetContent(Messages messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        int type = (int)messages.MessagesType;
        string label = type >= 0 && type < Labels.Length ? Labels[type] : string.Empty;
        string sign = (int)messages.Type switch
        {
            0 => "+" + messages.Number,
            1 => "-" + messages.Number,
            _ => string.Empty,
        };
        string time = TimeHelp.GetDateTimeMs(messages.Time).ToString(CultureInfo.CurrentCulture);
        return label + sign + IngotLabel + messages.Ingot + "   " + time;
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(EMProtoID.GetMessages, GetMessages);
        }
    }
}
