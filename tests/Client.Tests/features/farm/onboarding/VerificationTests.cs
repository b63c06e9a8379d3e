/*
 * Plays the phone and referral steps of onboarding as a user would. Each test builds its own
 * OnboardingRig on one GUIDE step, types and presses by widget name, then steps or pumps frames
 * until the server's answer has taken effect. Results are read from the widgets, the toast and
 * open windows, and the requests the server received. Accepting the phone code leads to the
 * referral window, and accepting the referral leads to the payment window, so several tests end by
 * checking which window is open.
 */
using Obrinax.Engine.UI;
using static UserData.Types;

namespace Obrinax.Client.Tests;

/// <summary>The phone and referral windows, typed into and pressed by widget name, against the stand-in server.</summary>
public sealed class VerificationTests
{
    private const string Phone = "13800138000";

    /// <summary>
    /// The click has to come first because Type names no field and goes to whatever has the focus.
    /// The frame afterwards lets the window react before the test reads it.
    /// </summary>
    private static void TypeInto(OnboardingRig o, string field, string text)
    {
        Assert.True(o.Ui.Click(field));
        o.Ui.Type(text);
        o.Step(1);
    }

    /// <summary>
    /// Reads the one text with two uses: GainText while a code can be asked for, and minutes and
    /// seconds while the wait runs.
    /// </summary>
    private static string Time(OnboardingRig o) => o.Ui.Find<UiText>("F_time")!.Text;

    private static bool Pressable(OnboardingRig o, string button) => o.Ui.Find<UiButton>(button)!.Interactable;

    [Fact]
    public void A_good_number_starts_the_minute_and_a_good_code_moves_on_to_the_referral()
    {
        using var o = new OnboardingRig(GUIDE.Phone);
        Assert.Equal(VerificationView.GainText, Time(o));
        Assert.False(Pressable(o, "F_affirm"));

        TypeInto(o, "F_tel", Phone);
        Assert.True(o.Ui.Click("F_gain"));
        // The gain button going dead is the visible sign that the number was accepted, so the pump
        // waits for that and not for a fixed number of frames.
        Assert.True(o.Pump(() => !Pressable(o, "F_gain")));
        Assert.Equal("01:00", Time(o));
        Assert.True(Pressable(o, "F_affirm"));

        // Two frames of 0.25 s leave 59.5 s, which shows as 00:59, so part seconds are rounded
        // down.
        o.Net.Host.Advance(0.5, 0.25);
        Assert.Equal("00:59", Time(o));

        // Pressing a button that is not interactable sends nothing.
        Assert.True(o.Ui.Click("F_gain"));
        o.Step(3);
        Assert.Equal(1, o.Count(EMProtoID.PhoneNumber));

        // A wrong code leaves the window and its countdown as they were.
        TypeInto(o, "F_verification", "000000" == o.Server.Onboarding.LatestCode(o.Rig.OpenId) ? "111111" : "000000");
        Assert.True(o.Ui.Click("F_affirm"));
        o.WaitFor(EMProtoID.SmsAuth);
        Assert.Equal("输入验证码错误", o.Toast);
        Assert.True(o.IsOpen(UIType.Verification));
        // Waiting for the answer takes an unfixed number of frames, so the last digit is left
        // open; the prefix still proves that the countdown was not restarted or cleared.
        Assert.StartsWith("00:5", Time(o), StringComparison.Ordinal);

        // Setting Text replaces the rejected code as a whole, without depending on how typing
        // treats the six digits already in the field.
        o.Ui.Find<UiInputField>("F_verification")!.Text = o.Server.Onboarding.LatestCode(o.Rig.OpenId);
        Assert.True(o.Ui.Click("F_affirm"));
        Assert.True(o.Pump(() => o.IsOpen(UIType.Recommend)));
        Assert.False(o.IsOpen(UIType.Verification));
        // Checks the step kept on the server too, since a window change alone would not show that
        // the player had progressed there.
        Assert.Equal(GUIDE.Uuid, o.Server.Signin.Player(o.Rig.OpenId)!.Guide);
    }

    [Fact]
    public void When_the_minute_has_run_out_the_button_is_pressable_again_and_says_so_on_every_frame()
    {
        using var o = new OnboardingRig(GUIDE.Phone);
        TypeInto(o, "F_tel", Phone);
        Assert.True(o.Ui.Click("F_gain"));
        Assert.True(o.Pump(() => !Pressable(o, "F_gain")));

        // After 59.5 s half a second is left. It already reads 00:00, yet the button stays locked,
        // because the lock follows the time left and not the text.
        o.Net.Host.Advance(59.5, 0.25);
        Assert.Equal("00:00", Time(o));
        Assert.False(Pressable(o, "F_gain"));
        o.Net.Host.Advance(0.5, 0.25);
        // Looks at three frames in a row, so a caption or button state that is right for one frame
        // and then overwritten is caught.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(VerificationView.GainText, Time(o));
            Assert.True(Pressable(o, "F_gain"));
            o.Step(1);
        }

        // A second accepted number starts a fresh minute.
        Assert.True(o.Ui.Click("F_gain"));
        Assert.True(o.Pump(() => Time(o) == "01:00"));
    }

    [Fact]
    public void An_empty_number_is_sent_without_its_field_and_the_refusal_is_a_toast()
    {
        using var o = new OnboardingRig(GUIDE.Phone);

        Assert.True(o.Ui.Click("F_gain"));
        o.WaitFor(EMProtoID.PhoneNumber);

        // Protobuf does not write a string field that is empty, so a request with nothing set
        // serialises to zero bytes.
        Assert.Empty(o.Server.Received.Single(e => e.Id == EMProtoID.PhoneNumber).Payload.ToByteArray());
        Assert.Equal("输入手机号码错误", o.Toast);
        Assert.True(Pressable(o, "F_gain"));
        Assert.False(Pressable(o, "F_affirm"));
        Assert.Equal(VerificationView.GainText, Time(o));
    }

    /// <summary>
    /// Columns are the field, the text typed, the text expected to stay, and the reason shown on
    /// failure. In the fifth row 3 + 3 + 10 + 3 + 1 characters make twenty, so "extra" is cut; in
    /// the second the dash and the space are dropped and eleven digits remain.
    /// </summary>
    public static TheoryData<string, string, string, string> Typed => new()
    {
        { "F_tel", "1380013800099", "13800138000", "phone digits stop at eleven" },
        { "F_tel", "138-0013 8000", "13800138000", "only digits are taken for the phone" },
        { "F_verification", "12345678", "123456", "code digits stop at six" },
        { "F_verification", "12a34", "1234", "only digits are taken for the code" },
        { "F_inputField", "abcDEF1234567890XYZ0extra", "abcDEF1234567890XYZ0", "the referral code stops at twenty" },
        { "F_inputField", "ab_c 1&=", "abc1", "only letters and digits are taken for the referral code" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Input_is_bounded_by_the_window_and_sent_exactly_as_kept(string field, string typed, string kept, string why)
    {
        using var o = new OnboardingRig(field == "F_inputField" ? GUIDE.Uuid : GUIDE.Phone);
        TypeInto(o, field, typed);
        Assert.Equal(kept, o.Ui.Find<UiInputField>(field)!.Text);

        if (field == "F_verification")
        {
            // The confirm button starts locked until a number has been accepted. Unlocking it by
            // hand lets the code field be tested without asking for a code first.
            o.Ui.Find<UiButton>("F_affirm")!.Interactable = true;
        }

        Assert.True(o.Ui.Click(field switch { "F_tel" => "F_gain", _ => "F_affirm" }), why);
        EMProtoID id = field switch { "F_tel" => EMProtoID.PhoneNumber, "F_verification" => EMProtoID.SmsAuth, _ => EMProtoID.FillReferralCode };
        o.WaitFor(id);
        var payload = o.Server.Received.Single(e => e.Id == id).Payload;
        string sent = id switch
        {
            EMProtoID.PhoneNumber => csPhoneNumber.Parser.ParseFrom(payload).Phone,
            EMProtoID.SmsAuth => csSmsAuth.Parser.ParseFrom(payload).SmsCode,
            _ => csFillReferralCode.Parser.ParseFrom(payload).Uuid,
        };
        Assert.Equal(kept, sent);
    }

    [Fact]
    public void A_wrong_referral_keeps_the_text_and_a_good_one_says_so_and_opens_the_payment()
    {
        using var o = new OnboardingRig(GUIDE.Uuid);

        Assert.True(o.Ui.Click("F_affirm"));
        o.WaitFor(EMProtoID.FillReferralCode);
        Assert.Empty(o.Server.Received.Single(e => e.Id == EMProtoID.FillReferralCode).Payload.ToByteArray());
        Assert.Equal("推荐失败，请输入正确的推荐玩家ID", o.Toast);

        TypeInto(o, "F_inputField", "100001");
        Assert.True(o.Ui.Click("F_affirm"));
        // Waits for the second answer, because the empty attempt above has already brought one of
        // the same kind.
        o.WaitFor(EMProtoID.FillReferralCode, 2);
        Assert.Equal("100001", o.Ui.Find<UiInputField>("F_inputField")!.Text);
        Assert.True(o.IsOpen(UIType.Recommend));

        o.Ui.Find<UiInputField>("F_inputField")!.Text = LocalServer.OnboardingRules.SeededPlayers[1];
        Assert.True(o.Ui.Click("F_affirm"));
        Assert.True(o.Pump(() => o.IsOpen(UIType.Pay)));
        Assert.Equal("推荐完成", o.Toast);
        Assert.False(o.IsOpen(UIType.Recommend));
        Assert.True(ReconnectSources.PaymentSet);
    }

    /// <summary>
    /// The last column is the name of the following window as it appears in the log line for an
    /// opened window, not a UIType.
    /// </summary>
    public static TheoryData<GUIDE, EMProtoID, string> Windows => new()
    {
        { GUIDE.Phone, EMProtoID.SmsAuth, "RecommendView" },
        { GUIDE.Uuid, EMProtoID.FillReferralCode, "PayView" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_that_closed_itself_ignores_every_later_answer_even_in_the_same_drain(GUIDE step, EMProtoID id, string next)
    {
        using var o = new OnboardingRig(step);
        UiButton affirm = o.Ui.Find<UiButton>("F_affirm")!;
        o.Server.SetAnswer(id, id == EMProtoID.SmsAuth ? new scSmsAuth { Res = EMRes.Succsess } : new scFillReferralCode { Res = EMRes.Succsess });

        // Baseline for the socket's frame count: two answers bring it to +2, and the two pushes
        // further down to +4.
        long before = o.Net.Net.cSocket!.FramesReceived;
        // Both presses are raised on the button object with no frame between them, so two requests
        // are made before an answer can close the window.
        affirm.Clicked.Invoke();
        affirm.Clicked.Invoke();
        Assert.True(o.Pump(() => o.Count(id) == 2));
        // Waits for the frames to reach the socket before stepping, so that answers already there
        // can be drained together in one step.
        Assert.True(o.Net.WaitReceived(before + 2));
        o.Step(1);
        o.Step(3);

        // Later answers reach no window at all.
        o.Server.Push(id, id == EMProtoID.SmsAuth ? new scSmsAuth { Res = EMRes.Fail } : new scFillReferralCode { Res = EMRes.Fail });
        o.Server.Push(EMProtoID.PhoneNumber, new scPhoneNumber { Res = EMRes.Fail });
        Assert.True(o.Net.WaitReceived(before + 4));
        o.Step(3);

        // Both answers report success, so a second opening line would mean that the closed window
        // had handled the second one as well.
        Assert.Equal(1, o.Lines.Count(l => l == "打开界面：" + next));
        Assert.Equal(step == GUIDE.Uuid ? "推荐完成" : null, o.Toast);
        Assert.DoesNotContain(EventManager.Ins.serverEventList, e => e.ArgName == id.ToString());
    }

    [Fact]
    public void Opening_the_phone_window_twice_registers_its_handlers_once()
    {
        using var o = new OnboardingRig(GUIDE.Phone);
        GuidanceManager.Ins.SatrtGuidance(GUIDE.Phone);
        o.Step(1);

        foreach (EMProtoID id in new[] { EMProtoID.PhoneNumber, EMProtoID.SmsAuth })
        {
            // The outer Single demands one list entry per message, the inner check one delegate in
            // it. A repeated registration would make the list two long and handle each answer
            // twice.
            Assert.Single(EventManager.Ins.serverEventList.Single(e => e.ArgName == id.ToString()).CallBack!.GetInvocationList());
        }
    }
}
