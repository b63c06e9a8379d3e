/*
 * Runs two request and answer pairs over EventManager: OnGain sends the number and OnPhoneAnswer
 * starts the wait; OnAffirm sends the code and OnSmsAnswer closes the window and starts the
 * GUIDE.Uuid step. The timer links the first pair to the display: OnPhoneAnswer creates it, and
 * Refresh reads it on each frame to show the time left or reopen the gain button. Listeners added
 * in init are removed in OnDestroyed.
 */
using Obrinax.Engine.UI;
using static UserData.Types;

namespace Obrinax.Client;

/// <summary>The phone step: the number, the SMS code it brings, and a one-minute wait before the next code.</summary>
public sealed class VerificationView : WindowBase
{
    public const string ClickSound = "1000";

    public const string GainText = "获取验证码";

    public const float CountdownSeconds = 60f;

    public UniversalPanel? panel;

    public UiInputField? tel;

    public UiInputField? verification;

    public UiButton? gain;

    public UiButton? affirm;

    public UiText? time;

    /// <summary>
    /// Null until a number is accepted; once run out it is kept, so Refresh goes on showing
    /// GainText until another accepted number replaces it.
    /// </summary>
    public Timer? timer;

    // Set once the window has closed itself: answers handled later, even in the same drain, are not its.
    private bool closed;

    public override void init(object? param)
    {
        base.init(param);
        panel = GetComponent<UniversalPanel>();
        tel = panel?.GetUniversalObject<UiInputField>("F_tel");
        verification = panel?.GetUniversalObject<UiInputField>("F_verification");
        gain = panel?.GetUniversalObject<UiButton>("F_gain");
        affirm = panel?.GetUniversalObject<UiButton>("F_affirm");
        time = panel?.GetUniversalObject<UiText>("F_time");
        EventManager.Ins.AddSListener(EMProtoID.PhoneNumber, OnPhoneAnswer);
        EventManager.Ins.AddSListener(EMProtoID.SmsAuth, OnSmsAnswer);
        gain?.Clicked.AddListener(OnGain);
        affirm?.Clicked.AddListener(OnAffirm);
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDestroyed()
    {
        EventManager.Ins.RemoveEvent(EMProtoID.PhoneNumber, OnPhoneAnswer);
        EventManager.Ins.RemoveEvent(EMProtoID.SmsAuth, OnSmsAnswer);
    }

    private void Refresh()
    {
        if (timer is null)
        {
            return;
        }

        if (timer.IsTimeUp)
        {
            if (gain is not null)
            {
                gain.Interactable = true;
            }

            SetTime(GainText);
            return;
        }

        SetTime(TimeHelp.GetTimeMinute(timer.CurrentTime));
    }

    private void SetTime(string text)
    {
        if (time is not null)
        {
            time.Text = text;
        }
    }

    private void OnGain()
    {
        AudioManager.Ins.Play(ClickSound);
        EventManager.Ins.SendSMsg(EMProtoID.PhoneNumber, new csPhoneNumber { Phone = tel?.Text ?? string.Empty });
    }

    private void OnAffirm()
    {
        AudioManager.Ins.Play(ClickSound);
        EventManager.Ins.SendSMsg(EMProtoID.SmsAuth, new csSmsAuth { SmsCode = verification?.Text ?? string.Empty });
    }

    private void OnPhoneAnswer(object? data)
    {
        if (closed || EXFunc.TryDeserialize<scPhoneNumber>(data) is not { } answer)
        {
            return;
        }

        // A refusal leaves the timer and both buttons as they were, so a running wait is not cut
        // short.
        if (answer.Res != EMRes.Succsess)
        {
            GameGlobal.ShowPopText("输入手机号码错误");
            return;
        }

        // The wait counts from the server's acceptance, not from the tap; a further accepted
        // answer starts again at 60.
        timer = new Timer(CountdownSeconds);
        if (gain is not null)
        {
            gain.Interactable = false;
        }

        if (affirm is not null)
        {
            affirm.Interactable = true;
        }

        // Shows the countdown at once rather than leaving the old label until the next frame.
        Refresh();
    }

    private void OnSmsAnswer(object? data)
    {
        if (closed || EXFunc.TryDeserialize<scSmsAuth>(data) is not { } answer)
        {
            return;
        }

        // A wrong code keeps the window and its countdown, so the player can type another.
        if (answer.Res != EMRes.Succsess)
        {
            GameGlobal.ShowPopText("输入验证码错误");
            return;
        }

        // Set before the calls below, so a second success cannot start the next step twice.
        closed = true;
        WindowManager.Ins.CloseWindow(UIType.Verification);
        GuidanceManager.Ins.SatrtGuidance(GUIDE.Uuid);
    }
}
