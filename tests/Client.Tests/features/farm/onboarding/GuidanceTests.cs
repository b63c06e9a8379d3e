/*
 * Checks what the client does with the onboarding step in the login record and how it runs the
 * identity check that belongs to one of those steps. Each test builds an OnboardingRig, which
 * signs in at once when given a step; with null the test first scripts the server or the activity
 * and then signs in itself. Frames are pumped until a visible effect appears, and open windows,
 * counted requests, recorded activity calls and written lines are compared with what is expected.
 * Windows, events and the guidance state live in static managers, so each rig is disposed at the
 * end of its test.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.UI;
using static UserData.Types;

namespace Obrinax.Client.Tests;

/// <summary>The onboarding steps after a login and the identity check, against the stand-in server.</summary>
public sealed class GuidanceTests
{
    /// <summary>
    /// Columns are step, window expected to open, request expected to be sent, and whether the
    /// scene starts. Steps 0 to 4 each have one effect, while -1 and 5 lie just outside that range
    /// and must have none.
    /// </summary>
    public static TheoryData<int, string?, EMProtoID?, bool> Steps => new()
    {
        { 0, null, EMProtoID.GetRpmanualToken, false },
        { 1, "VerificationView", null, false },
        { 2, "RecommendView", null, false },
        { 3, "PayView", null, false },
        { 4, null, null, true },
        { -1, null, null, false },
        { 5, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_step_of_the_login_record_opens_its_window_or_sends_its_request(int step, string? window, EMProtoID? sent, bool scenes)
    {
        // An enum cast in C# is not range-checked, so -1 and 5 reach the login record as they are.
        // The value is never null here, so the rig signs in for every row, 0 included.
        using var o = new OnboardingRig((GUIDE)step);
        if (sent is { } id)
        {
            // Waits for the answer as well as the request, because StartAuthentication is called
            // with the token from that answer and is expected in the calls below.
            o.WaitFor(id);
        }

        string[] onboarding = ["VerificationView", "RecommendView", "PayView"];
        // Filters the whole list of onboarding windows, so a second one opened by mistake fails
        // the test as surely as a missing one.
        Assert.Equal(window is null ? [] : [window], onboarding.Where(w => WindowManager.Ins._UIDic.Keys.Any(k => k.Name == w && o.IsOpen(k))));
        Assert.Equal(scenes ? 1 : 0, o.InitScenes);
        Assert.Equal(step == 3, ReconnectSources.PaymentSet);
        Assert.Equal(step == 0 ? ["InitAuthentication", "StartAuthentication"] : [], o.Activity.Calls.Select(c => c.Method));
        Assert.Equal(step == 0 ? 1 : 0, o.Count(EMProtoID.GetRpmanualToken));
        Assert.Contains(GuidanceManager.StartLine, o.Lines);
    }

    /// <summary>
    /// Columns are the activity's code, the text raised, whether the result is requested, and
    /// whether the retry pop-up opens. The last three codes are unknown and leave all of that
    /// undone.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> Codes => new()
    {
        { "0", "认证通过", true, false },
        { "1", "认证不通过", false, true },
        { "2", GuidanceManager.AuthCodes[2].Event, false, true },
        { "7", null, false, false },
        { "abc", null, false, false },
        { null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_activitys_code_raises_its_text_and_only_a_pass_asks_for_the_result(string? code, string? text, bool asks, bool retry)
    {
        using var o = new OnboardingRig(null);
        // Queued before the login, since the check starts by itself once the login record names
        // the identity step.
        o.Activity.Script.Enqueue(code);
        o.Server.Signin.SetPlayer(o.Rig.OpenId, r => r.Guide = GUIDE.Identity);
        o.Rig.SignIn();
        Assert.True(o.Pump(() => o.Activity.Calls.Count == 2));
        o.Step(3);

        Assert.Equal(text is null ? [] : [text], o.GuidanceTexts);
        // A null code concatenates to nothing, so that row expects a line that is exactly the
        // prefix.
        Assert.Contains("认证:" + code, o.Lines);
        if (asks)
        {
            o.WaitFor(EMProtoID.GetRpmanualResult);
            Assert.True(o.Pump(() => o.IsOpen(UIType.Verification)));
        }
        else
        {
            // Gives a wrongly sent request more frames to show up before the count of zero is
            // trusted.
            o.Step(3);
            Assert.Equal(0, o.Count(EMProtoID.GetRpmanualResult));
        }

        Assert.Equal(retry, o.IsOpen(UIType.popVerify));
        // An unknown code does not end the check: it stays under way, whereas 0, 1 and 2 each
        // finish it.
        Assert.Equal(code is "7" or "abc" or null, GuidanceManager.Ins.Checking);
        Assert.DoesNotContain(o.Lines, l => l.Contains(GuidanceManager.AuthCodes[2].Event, StringComparison.Ordinal));
    }

    [Fact]
    public void A_result_without_a_step_starts_the_check_again_and_the_token_handler_is_registered_once()
    {
        using var o = new OnboardingRig(null);
        // Answers Fail while no result request is recorded and Phone afterwards. This counts on a
        // request joining Received after its answer is built; otherwise the first request would
        // already get Phone and no second round would run.
        o.Server.SetAnswer(EMProtoID.GetRpmanualResult, (_, _) =>
            !o.Server.Received.Any(e => e.Id == EMProtoID.GetRpmanualResult)
                ? new scGetRPManualResult { Res = EMRes.Fail }
                : new scGetRPManualResult { Res = EMRes.Succsess, Guide = (int)GUIDE.Phone });
        // One pass for each round: the first leads to the failed result, the second to the step
        // that opens the verification window.
        o.Activity.Script.Enqueue("0");
        o.Activity.Script.Enqueue("0");
        o.Server.Signin.SetPlayer(o.Rig.OpenId, r => r.Guide = GUIDE.Identity);
        o.Rig.SignIn();

        Assert.True(o.Pump(() => o.IsOpen(UIType.Verification)));
        Assert.Equal(["InitAuthentication", "StartAuthentication", "InitAuthentication", "StartAuthentication"], o.Activity.Calls.Select(c => c.Method));
        string[] tokens = [.. o.Activity.Calls.Where(c => c.Method == "StartAuthentication").Select(c => c.Args.Single())];
        // Each round must use a newly requested token, not the one from the failed round.
        Assert.NotEqual(tokens[0], tokens[1]);
        Assert.Equal(2, o.Count(EMProtoID.GetRpmanualToken));
        // Both rounds ask for a token, so a handler added per round would show here as two entries
        // and handle the second answer twice.
        Assert.Single(EventManager.Ins.serverEventList.Single(e => e.ArgName == nameof(EMProtoID.GetRpmanualToken)).CallBack!.GetInvocationList());
        Assert.Equal(2, o.Lines.Count(l => l == GuidanceManager.TokenLine));
        Assert.DoesNotContain(o.Net.Log.Entries, e => tokens.Any(t => e.Text.Contains(t, StringComparison.Ordinal) || e.Trace.Contains(t, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second row reports success without setting Token, so the result code alone must not be
    /// enough to go on.
    /// </summary>
    public static TheoryData<string, Func<scGetRPManualToken>> UnusableTokens => new()
    {
        { "failed answer", () => new scGetRPManualToken { Res = EMRes.Fail } },
        { "empty token", () => new scGetRPManualToken { Res = EMRes.Succsess } },
    };

    [Theory]
    [MemberData(nameof(UnusableTokens))]
    public void An_unusable_token_is_not_handed_to_the_activity_and_the_pop_up_starts_the_check_again(string why, Func<scGetRPManualToken> answer)
    {
        using var o = new OnboardingRig(null);
        o.Server.SetAnswer(EMProtoID.GetRpmanualToken, answer());
        o.Server.Signin.SetPlayer(o.Rig.OpenId, r => r.Guide = GUIDE.Identity);
        o.Rig.SignIn();

        Assert.True(o.Pump(() => o.IsOpen(UIType.popVerify)), why);
        // The activity is initialised before the token is judged, so InitAuthentication is
        // recorded but StartAuthentication must be missing.
        Assert.Equal(["InitAuthentication"], o.Activity.Calls.Select(c => c.Method));
        Assert.Equal(GuidanceManager.RetryText, o.Ui.Find<UiText>("F_lab")!.Text);
        // Neither cancel nor close can be clicked, which leaves confirming as the way on from this
        // pop-up.
        Assert.False(o.Ui.Click("F_cancel"));
        Assert.False(o.Ui.Click("F_colse"));

        Assert.True(o.Ui.Click("F_confirm"));
        // The count includes the request made at login, so 2 means one new request. Its answer is
        // unusable too, hence a second InitAuthentication and still no start.
        o.WaitFor(EMProtoID.GetRpmanualToken, 2);
        Assert.Equal(["InitAuthentication", "InitAuthentication"], o.Activity.Calls.Select(c => c.Method));
    }

    [Fact]
    public void A_huge_token_reaches_the_activity_whole_and_never_the_log()
    {
        using var o = new OnboardingRig(null);
        string token = new('k', 1024 * 1024);
        o.Server.SetAnswer(EMProtoID.GetRpmanualToken, new scGetRPManualToken { Res = EMRes.Succsess, Token = token });
        o.Server.Signin.SetPlayer(o.Rig.OpenId, r => r.Guide = GUIDE.Identity);
        o.Rig.SignIn();

        Assert.True(o.Pump(() => o.Activity.Calls.Count == 2));
        Assert.Equal(token, o.Activity.Calls[1].Args.Single());
        // Looks for a run of eight characters instead of the whole token, so a shortened copy in
        // the log is caught as well.
        Assert.DoesNotContain(o.Net.Log.Entries, e => e.Text.Contains("kkkkkkkk", StringComparison.Ordinal) || e.Trace.Contains("kkkkkkkk", StringComparison.Ordinal));
    }

    [Fact]
    public void An_activity_answer_with_no_check_under_way_is_logged_and_ignored()
    {
        using var o = new OnboardingRig(GUIDE.Finish);

        // Never started.
        Assert.Equal(1, SceneMessage.Send(nameof(GameRoot), "GetAuthenticationValue", "0"));
        o.Step(3);
        Assert.Empty(o.GuidanceTexts);

        // Already answered: the second pass is not acted on.
        o.Activity.Script.Enqueue("1");
        // Started by hand, because a login at Finish begins no check. The queued "1" ends it, so
        // the "0" sent afterwards finds none under way.
        GuidanceManager.Ins.StartAuthentication();
        Assert.True(o.Pump(() => o.IsOpen(UIType.popVerify)));
        SceneMessage.Send(nameof(GameRoot), "GetAuthenticationValue", "0");
        o.Step(3);

        Assert.Equal(["认证不通过"], o.GuidanceTexts);
        Assert.Equal(0, o.Count(EMProtoID.GetRpmanualResult));
        // One line for the answer before the check and one for the answer after it.
        Assert.Equal(2, o.Lines.Count(l => l == "认证结果不在认证过程中，已忽略"));
    }

    [Fact]
    public void With_nobody_signed_in_the_start_event_and_payment_results_only_write_a_line()
    {
        using var o = new OnboardingRig(null);

        // Raises the start event directly, as no login happens in this test to raise it.
        EventManager.Ins.SendCMsg(CMsgKey.SatrtGuidance, null);
        o.Server.Push(EMProtoID.PushGuide, new Push_Guide { Guide = 1 });
        Assert.True(o.Pump(() => o.Lines.Contains("payment result 1 with nobody signed in; ignored")));
        o.Step(3);

        Assert.Contains("onboarding not started: nobody is signed in", o.Lines);
        Assert.Equal(0, o.InitScenes);
        Assert.Null(o.Toast);
        Assert.Empty(o.Activity.Calls);
    }

    /// <summary>
    /// The first payload fails in decoding; the second decodes but carries numbers outside the
    /// known ones, so it tests the handling of the values.
    /// </summary>
    public static TheoryData<string, byte[]> BadResults => new()
    {
        { "undecodable", [0xFF, 0xFF] },
        { "res outside 0 and 1, step outside the table", new scGetRPManualResult { Res = (EMRes)7, Guide = 9 }.ToByteArray() },
    };

    [Theory]
    [MemberData(nameof(BadResults))]
    public void A_bad_identity_result_starts_nothing(string why, byte[] payload)
    {
        using var o = new OnboardingRig(GUIDE.Finish);
        long before = o.Net.Net.cSocket!.FramesReceived;
        // Sent as a raw frame so that the payload can be bytes no message object would produce.
        o.Server.Sessions[^1].SendRaw(Protocol.Framing.ToFrame(new Message { PId = EMProtoID.GetRpmanualResult, DataContent = ByteString.CopyFrom(payload) }));
        // Without waiting for the frame to arrive, the checks that nothing happened would pass
        // before the client had seen it.
        Assert.True(o.Net.WaitReceived(before + 1));
        o.Step(5);

        // The one scene start comes from the login at Finish; a second would mean the bad result
        // was acted on.
        Assert.Equal(1, o.InitScenes);
        Assert.Empty(o.Activity.Calls);
        Assert.False(o.IsOpen(UIType.Verification), why);
    }
}
