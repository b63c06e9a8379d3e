/*
 * Binds the widgets of the settings window by name and connects them to the shared music flag,
 * pop-up texts and a feedback request to the server. Opening runs initComponent before initData,
 * because the second attaches listeners to the widgets the first one found. Sending checks both
 * texts, parses the phone and sends the form; the answer arrives later as a server message and
 * ends in GetService. That subscription lasts from init until OnDestroyed. Without a bound panel
 * the widgets stay null, and the null-conditional calls skip them.
 */
using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The settings window: the music switch, customer service, the version line and the feedback form.</summary>
public sealed class SettingView : WindowBase
{
    public const string VersionPrefix = "当前版本号:";

    public const string PhoneWrong = "输入手机号错误";

    public const string MessageWrong = "输入留言错误";

    public const string ServiceClosed = "功能暂未开放";

    public UniversalPanel? panel;

    public UiButton? music;

    public UiButton? service;

    public UiButton? cutAccount;

    public UiText? versions;

    public UiButton? close;

    public SceneObject? servicePanel;

    public UiToggle? android;

    /// <summary>
    /// Its state alone decides System in the request: 1 when on, 0 when off or not bound.
    /// </summary>
    public UiToggle? ios;

    public UiInputField? phone;

    public UiInputField? message;

    public UiButton? send;

    public UiButton? cancel;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        initData();
        // The answer comes back under the same id the form is sent with, so the listener is in
        // place before OnSend can run.
        EventManager.Ins.AddSListener(EMProtoID.GetService, GetService);
    }

    public void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        music = panel?.GetUniversalObject<UiButton>("F_music");
        service = panel?.GetUniversalObject<UiButton>("F_service");
        cutAccount = panel?.GetUniversalObject<UiButton>("F_cutAccount");
        versions = panel?.GetUniversalObject<UiText>("F_versions");
        close = panel?.GetUniversalObject<UiButton>("F_close");
        servicePanel = panel?.GetUniversalObject("F_servicePanel");
        android = panel?.GetUniversalObject<UiToggle>("F_android");
        ios = panel?.GetUniversalObject<UiToggle>("F_ios");
        phone = panel?.GetUniversalObject<UiInputField>("F_phone");
        message = panel?.GetUniversalObject<UiInputField>("F_message");
        send = panel?.GetUniversalObject<UiButton>("F_send");
        cancel = panel?.GetUniversalObject<UiButton>("F_cancel");
    }

    public void initData()
    {
        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.Setting));
        // Sets the markers from the stored flag at opening; after that only a click changes them.
        ShowMusic();
        music?.Clicked.AddListener(OnMusic);
        service?.Clicked.AddListener(() => GameGlobal.ShowPopText(ServiceClosed));
        cutAccount?.Clicked.AddListener(() => { });
        send?.Clicked.AddListener(OnSend);
        cancel?.Clicked.AddListener(() => servicePanel?.SetActive(false));
        if (versions is not null)
        {
            versions.Text = VersionPrefix + AppConst.appVersion;
        }
    }

    /// <summary>The answer to the feedback form.</summary>
    public void GetService(object? data)
    {
        // A payload that cannot be read is dropped without a pop-up.
        if (EXFunc.TryDeserialize<scGetService>(data) is not { } answer)
        {
            return;
        }

        GameGlobal.ShowPopText(answer.Res == EMRes.Succsess ? "反馈成功" : "反馈失败");
    }

    /// <summary>
    /// The form's phone text as the wire's signed 32-bit number: optional sign, decimal digits, white space
    /// around; invariant culture. Anything else, eleven-digit numbers included, is not one (never wrapped).
    /// </summary>
    public static bool TryReadPhone(string? text, out int number) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);

    /// <summary>
    /// Must name the same id and method as the subscription in init, or the event manager would go
    /// on calling a destroyed window.
    /// </summary>
    protected override void OnDestroyed() => EventManager.Ins.RemoveEvent(EMProtoID.GetService, GetService);

    // A button without both markers would show the wrong state: it is logged and left as it is.
    private bool HasMarkers()
    {
        // The pattern also fails on a null button, so true guarantees a non-null music with
        // children 0 and 1.
        if (music is { Transform.ChildCount: >= 2 })
        {
            return true;
        }

        EngineLog.Error("settings: the music button lacks its off and on markers; the switch does nothing");
        return false;
    }

    private void ShowMusic()
    {
        if (!HasMarkers())
        {
            return;
        }

        // Child 0 marks off and child 1 marks on, so exactly one is active: with the flag true,
        // child 0 is hidden and child 1 shown.
        music!.Transform.GetChild(0).SceneObject.SetActive(!AppConst.music);
        music.Transform.GetChild(1).SceneObject.SetActive(AppConst.music);
    }

    private void OnMusic()
    {
        // Checked before the flip, so a button without markers leaves the flag unchanged and sends
        // no message.
        if (!HasMarkers())
        {
            return;
        }

        // The flag flips first because ShowMusic reads it, and the message after it carries no
        // value of its own.
        AppConst.music = !AppConst.music;
        ShowMusic();
        EventManager.Ins.SendCMsg(CMsgKey.PlayBgMusic, null);
    }

    private void OnSend()
    {
        string phoneText = phone?.Text ?? string.Empty;
        string messageText = message?.Text ?? string.Empty;
        // The two checks are separate so that a form with both texts empty raises both messages
        // before the return below.
        if (phoneText.Length == 0)
        {
            GameGlobal.ShowPopText(PhoneWrong);
        }

        if (messageText.Length == 0)
        {
            GameGlobal.ShowPopText(MessageWrong);
        }

        if (phoneText.Length == 0 || messageText.Length == 0)
        {
            return;
        }

        // Non-empty text can still fail here: 2147483647 is accepted, 2147483648 overflows and is
        // refused, and so are blanks alone.
        if (!TryReadPhone(phoneText, out int number))
        {
            GameGlobal.ShowPopText(PhoneWrong);
            return;
        }

        // The message goes as typed: no trimming, no cut.
        EventManager.Ins.SendSMsg(EMProtoID.GetService, new csGetService { Phone = number, Message = messageText, System = ios is { IsOn: true } ? 1 : 0 });
    }
}
