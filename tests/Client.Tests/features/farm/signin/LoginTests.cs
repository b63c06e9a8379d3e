/*
 * Runs the sign-in from the press on the WeChat button to the stored player record. The shared rig
 * holds the client, the server and the scripted social link, and starts with nobody signed in. A
 * test sets its script or server answer first, presses through `PressWeChat`, then pumps frames
 * until a condition holds, since nothing completes within the press itself. `initStarts` gains one
 * entry per `InitStart` message and serves as the sign of a completed sign-in. Failing cases
 * instead wait until the loading window is gone and `SigningIn` is false.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.Engine.Headless;
using Obrinax.LocalServer;
using Obrinax.Protocol;

namespace Obrinax.Client.Tests;

/// <summary>The login window and the WeChat sign-in, through the whole client against the stand-in server.</summary>
public sealed class LoginTests : IDisposable
{
    private const string OpenId = "wx-login-openid-77";

    /// <summary>
    /// `signIn: false` leaves the rig at the login window, so each test makes the first press
    /// itself. The rig gets the same id that the assertions look for.
    /// </summary>
    private readonly FeatureRig<SigninControls> feature = new(server => server.Signin, OpenId, signIn: false);
    private readonly NetRig rig;
    private readonly UiDriver ui;
    private readonly List<int> initStarts = [];

    public LoginTests()
    {
        rig = feature.Net;
        ui = feature.Ui;
        // Registered before any press, so the count starts at zero. The entries are frame numbers,
        // but the tests read only how many there are.
        EventManager.Ins.AddCListener(CMsgKey.InitStart, _ => initStarts.Add(GameClock.FrameNumber));
    }

    private SocialLink Link => feature.Link;

    private static WindowManager Windows => WindowManager.Ins;

    private bool LoadingOpen => Windows.GetWindow(UIType.Loading) is not null;

    /// <summary>
    /// Parsed anew on each read from everything received so far, in order of arrival, so index 0 is
    /// the first attempt and the count grows with each retry.
    /// </summary>
    private List<csLogin> LoginsReceived => [.. rig.Server.Received.Where(e => e.Id == EMProtoID.Login).Select(e => csLogin.Parser.ParseFrom(e.Payload))];

    public void Dispose() => feature.Dispose();

    [Fact]
    public void With_the_agreement_off_the_WeChat_button_starts_nothing_and_the_visitor_button_never_does()
    {
        Assert.True(ui.Click("F_wxBtn"));
        Assert.True(ui.Click("F_visitorBtn"));
        // The agreement goes on only after the WeChat press, so the second visitor press shows
        // that this button does nothing with the agreement on either.
        ui.Find<UiToggle>("F_protocol")!.IsOn = true;
        Assert.True(ui.Click("F_visitorBtn"));
        // A few frames let a request started by a press surface before its absence is asserted.
        ui.Step(3);

        Assert.Empty(Link.Requests);
        Assert.False(LoadingOpen);
        Assert.DoesNotContain(rig.Server.Received, e => e.Id == EMProtoID.Login);
    }

    [Fact]
    public void The_agreement_link_opens_its_panel_and_the_close_button_hides_it()
    {
        Assert.False(ui.Find("F_protocolPlane")!.IsActiveInTree);
        Assert.True(ui.Click("F_userProtocoBtn"));
        Assert.True(ui.Find("F_protocolPlane")!.IsActiveInTree);
        Assert.Contains("用户协议", ui.VisibleTexts());
        Assert.True(ui.Click("F_close"));
        Assert.False(ui.Find("F_protocolPlane")!.IsActiveInTree);
    }

    [Fact]
    public void Signing_in_sends_the_exact_request_keeps_the_record_and_logs_no_openid()
    {
        PressWeChat();
        Assert.True(LoadingOpen);
        Assert.True(rig.Pump(() => initStarts.Count == 1));

        // The request is compared as serialized bytes, so a field added to it, dropped or filled
        // differently fails here and `expected` has to change with it.
        var expected = new csLogin
        {
            Status = csLogin.Types.STATUS.User,
            WxInfo = new WxInfo { Openid = OpenId, Nickname = "田园", Sex = 2, Province = "浙江", Headimgurl = "http://127.0.0.1/head.png" },
            Version = AppConst.appVersion,
            PacketVersion = "versions6.0",
        };
        // `Single` also fails if one press sent two logins.
        ReceivedEnvelope sent = rig.Server.Received.Single(e => e.Id == EMProtoID.Login);
        Assert.Equal(expected.ToByteArray(), sent.Payload.ToByteArray());

        PlayerManager player = PlayerManager.Ins;
        Assert.Equal(OpenId, player.user!.Openid);
        Assert.Equal(OpenId, player.openId);
        // A delegate, called here to see that it yields the id of the player now signed in.
        Assert.Equal(OpenId, ReconnectSources.OpenId!());
        Assert.Equal((player.user.Power, player.user.PowerTop), (player.power, player.powerMax));
        Assert.Equal(player.user.UId, SettingsStore.GetInt("uidId"));
        // The mail request may still be on its way when `InitStart` is raised, so it is pumped for
        // and not asserted at once.
        Assert.True(rig.Pump(() => rig.Server.Received.Any(e => e.Id == EMProtoID.Mail)));
        Assert.Null(Windows.GetWindow(UIType.Login));
        Assert.Contains(rig.Lines, l => l.StartsWith("发送登录请求", StringComparison.Ordinal));
        // The stack trace is searched as well as the text, because an id could reach the log
        // through either.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Text.Contains(OpenId, StringComparison.Ordinal) || e.Trace.Contains(OpenId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: the reason shown on failure, the authorisation answer, the user information answer,
    /// and whether a login follows. The first two rows sign in after a cancelled or failed
    /// authorisation, so only the second answer decides. The third row has a success that is
    /// refused for its platform alone.
    /// </summary>
    public static TheoryData<string, SocialAnswer, SocialAnswer, bool> AnswerScripts => new()
    {
        { "cancelled, then the user information", new(SocialState.Cancelled), new(SocialState.Success), true },
        { "failed, then the user information", new(SocialState.Failure), new(SocialState.Success), true },
        { "user information of another platform", new(SocialState.Success), new(SocialState.Success, SocialPlatform.WeChatMoments), false },
        { "failed twice", new(SocialState.Failure), new(SocialState.Failure), false },
        { "user information cancelled", new(SocialState.Success), new(SocialState.Cancelled), false },
    };

    [Theory]
    [MemberData(nameof(AnswerScripts))]
    public void Only_user_information_of_WeChat_signs_in_and_anything_else_gives_the_button_back(string why, SocialAnswer auth, SocialAnswer info, bool signsIn)
    {
        // Both answers must be queued before the press, which sets off the requests that use them.
        Link.AuthorisationScript.Enqueue(auth);
        Link.UserInfoScript.Enqueue(info);

        PressWeChat();

        if (signsIn)
        {
            Assert.True(rig.Pump(() => initStarts.Count == 1), why);
            Assert.Equal(OpenId, Assert.Single(LoginsReceived).WxInfo.Openid);
            return;
        }

        // The sign-in is over only when both hold. The three frames after it give a stray login
        // time to show up.
        Assert.True(rig.Pump(() => !LoadingOpen && !ShareManager.Ins.SigningIn), why);
        rig.Host.Step(3);
        Assert.Empty(LoginsReceived);
        Assert.NotNull(Windows.GetWindow(UIType.Login));
        // User information was asked for after the authorisation in each refused case, including
        // the row where the authorisation failed.
        Assert.Equal(["auth", "userinfo"], Link.Requests.Select(r => r.Kind));
    }

    /// <summary>
    /// A key that is absent or unusable leaves its field at the default: a sex of "女" gives no
    /// `Sex`, while the number 1 goes through its text and comes out as 1.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, WxInfo> Tables => new()
    {
        { "missing keys", new() { ["openid"] = "o-1" }, new WxInfo { Openid = "o-1" } },
        { "a sex that is not a number", new() { ["openid"] = "o-2", ["sex"] = "女", ["nickname"] = "小满" }, new WxInfo { Openid = "o-2", Nickname = "小满" } },
        { "values that are not texts", new() { ["openid"] = "o-3", ["sex"] = 1 }, new WxInfo { Openid = "o-3", Sex = 1 } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_WeChat_record_takes_each_value_as_text(string why, Dictionary<string, object?> table, WxInfo expected)
    {
        // Only the user information is scripted; the authorisation gets the link's unscripted
        // answer.
        Link.UserInfoScript.Enqueue(new SocialAnswer(SocialState.Success, Result: table));

        PressWeChat();

        Assert.True(rig.Pump(() => LoginsReceived.Count == 1), why);
        // Message equality covers all fields, so a value filled in for a missing key would fail
        // too.
        Assert.Equal(expected, LoginsReceived[0].WxInfo);
    }

    [Fact]
    public void A_second_press_while_signing_in_starts_no_second_sign_in()
    {
        // A silent server still records what it receives but leaves the sign-in unfinished, so the
        // third press, four frames later, still falls inside it.
        rig.Server.Silent = true;
        ui.Find<UiToggle>("F_protocol")!.IsOn = true;
        UiButton button = ui.Find<UiButton>("F_wxBtn")!;

        // Two presses with no frame between them: the guard has to be set within the first press,
        // not on a later frame.
        button.Clicked.Invoke();
        button.Clicked.Invoke();
        rig.Host.Step(4);
        button.Clicked.Invoke();

        Assert.True(rig.Pump(() => rig.Server.Received.Any(e => e.Id == EMProtoID.Login)));
        rig.Host.Step(4);
        Assert.Single(Link.Requests, r => r.Kind == "auth");
        Assert.Single(LoginsReceived);
    }

    /// <summary>
    /// The second row reports success but carries no user, and is treated as a failure. Its error
    /// text is empty, so the toast is the bare prefix.
    /// </summary>
    public static TheoryData<string, scLogin, string> FailedAnswers => new()
    {
        { "refused", new scLogin { Res = EMRes.Fail, ErroCode = "账号已封停" }, "登录失败:账号已封停" },
        { "success without a record", new scLogin { Res = EMRes.Succsess, ErroCode = "" }, "登录失败:" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_login_keeps_its_toast_and_closes_the_loading_window_so_the_player_can_try_again(string why, scLogin answer, string toast)
    {
        rig.Server.SetAnswer(EMProtoID.Login, answer);

        PressWeChat();

        // Waits for the sign-in to be under way, since the next condition could already hold
        // before it starts. A received login counts too, in case the loading window has closed
        // again by then.
        Assert.True(rig.Pump(() => LoadingOpen || LoginsReceived.Count > 0), why);
        Assert.True(rig.Pump(() => !LoadingOpen && !ShareManager.Ins.SigningIn), why);
        Assert.Equal(toast, Windows.GetWindow(UIType.PopText)!.GetComponent<PopTextView>()!.content!.Text);
        Assert.Null(PlayerManager.Ins.user);
        Assert.Empty(initStarts);

        // The server still refuses, so the proof that the button works is a second login request,
        // not a signed-in player.
        ui.Find<UiButton>("F_wxBtn")!.Clicked.Invoke();
        Assert.True(rig.Pump(() => LoginsReceived.Count == 2), why);
    }

    public enum Fault
    {
        /// <summary>The link is down when the button is pressed.</summary>
        NoConnectionAtThePress,

        /// <summary>The link goes down between the press and the login request.</summary>
        LostBeforeTheRequest,

        /// <summary>The server answers with bytes that are no login answer.</summary>
        UnreadableAnswer,

        /// <summary>The server never answers.</summary>
        NoAnswer,
    }

    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.NoConnectionAtThePress, ShareManager.NoServerText },
        { Fault.LostBeforeTheRequest, ShareManager.NoServerText },
        { Fault.UnreadableAnswer, ShareManager.UnreadableText },
        { Fault.NoAnswer, ShareManager.TimeoutText },
    };

    // A sign-in that cannot complete always ends: loading window gone, a toast, and the button signs in again.
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_sign_in_that_cannot_complete_ends_with_a_toast_and_the_button_works_again(Fault fault, string toast)
    {
        // Each branch only brings the sign-in to its point of failure. The checks after the switch
        // are shared: the toast, the login window still there, no user, and a successful retry.
        switch (fault)
        {
            case Fault.NoConnectionAtThePress:
                // With the link down before the press, the sign-in stops before WeChat is asked
                // anything, hence no requests.
                DropTheLink();
                PressWeChat();
                rig.Host.Step(3);
                Assert.Empty(Link.Requests);
                break;
            case Fault.LostBeforeTheRequest:
                PressWeChat();
                // Shows that the sign-in had begun before the link drops, which separates this
                // case from the one above.
                Assert.True(LoadingOpen);
                DropTheLink();
                Assert.True(rig.Pump(() => Link.Requests.Any(r => r.Kind == "userinfo") && !ShareManager.Ins.SigningIn), "the sign-in did not end");
                Assert.Contains(rig.Log.Entries, e => e.Text == "login request not sent: no connection to the game server" && e.Type == LogType.Error);
                break;
            case Fault.UnreadableAnswer:
                // The callback sends its own raw frame and returns null so that the server adds no
                // regular answer.
                rig.Server.SetAnswer(EMProtoID.Login, (session, _) =>
                {
                    session.SendRaw(Framing.ToFrame(new Message { PId = EMProtoID.Login, DataContent = ByteString.CopyFrom(0x0A, 0xFF, 0xFF) }));
                    return null;
                });
                PressWeChat();
                break;
            case Fault.NoAnswer:
                rig.Server.SetAnswer(EMProtoID.Login, (_, _) => null);
                PressWeChat();
                Assert.True(rig.Pump(() => LoginsReceived.Count == 1));

                // The answer is waited for until the time-out, not a moment less.
                double timeout = ClientSettings.Current.LoginTimeout.TotalSeconds;
                // Checks both sides of the limit: for a time-out of 10 seconds the window must
                // still be open at 9.5, and by 10.5 the sign-in must be ending. The half second
                // also absorbs the frames spent before the login was seen to arrive.
                rig.Host.Advance(timeout - 0.5, 0.25);
                Assert.True(LoadingOpen);
                Assert.True(ShareManager.Ins.SigningIn);
                rig.Host.Advance(1, 0.25);
                break;
        }

        Assert.True(rig.Pump(() => !LoadingOpen && !ShareManager.Ins.SigningIn), fault.ToString());
        Assert.Equal(toast, Windows.GetWindow(UIType.PopText)?.GetComponent<PopTextView>()?.content?.Text);
        Assert.NotNull(Windows.GetWindow(UIType.Login));
        Assert.Null(PlayerManager.Ins.user);

        // With the server sound again, the same button signs in.
        rig.Server.SetAnswer(EMProtoID.Login, (_, _) => new scLogin { Res = EMRes.Succsess, User = new UserData { UId = 808, Openid = OpenId } });
        // Undoes the refusal set by `DropTheLink`; in the cases that never dropped the link it has
        // nothing to undo.
        rig.Server.AcceptConnections();
        Assert.True(rig.Reconnected(), "the client did not connect again");
        // A plain click is enough, as the agreement is still on from the first press.
        Assert.True(ui.Click("F_wxBtn"));
        Assert.True(rig.Pump(() => initStarts.Count == 1), fault.ToString());
        // 808 comes from the answer set just above, so the record belongs to the retry.
        Assert.Equal(808, PlayerManager.Ins.user!.UId);
    }

    [Fact]
    public void Two_successful_answers_ask_for_the_mail_twice_and_keep_the_second_record()
    {
        int logins = 0;
        rig.Server.SetAnswer(EMProtoID.Login, (_, _) =>
        {
            // The first answer carries id 501 and the second 502, which tells the records apart.
            // `Interlocked` keeps the count exact whichever thread runs the callback.
            int n = Interlocked.Increment(ref logins);
            return new scLogin { Res = EMRes.Succsess, User = new UserData { UId = 500 + n, Openid = OpenId, NickName = "第" + n + "次" } };
        });

        PressWeChat();
        Assert.True(rig.Pump(() => initStarts.Count == 1));
        // The login window closes after a successful sign-in, so the second login is started by
        // handing user information straight to the handler.
        ShareManager.Ins.GetUserInfoResultHandler(9, SocialState.Success, SocialPlatform.WeChat, new Dictionary<string, object?> { ["openid"] = OpenId });

        Assert.True(rig.Pump(() => initStarts.Count == 2 && rig.Server.Received.Count(e => e.Id == EMProtoID.Mail) == 2));
        Assert.Equal(502, PlayerManager.Ins.user!.UId);
        Assert.Equal(502, SettingsStore.GetInt("uidId"));
    }

    [Fact]
    public void Pushes_change_the_ingots_of_the_record_and_the_power_of_the_manager_only()
    {
        // This push arrives while there is no record to change. The "100" asserted after signing
        // in shows that it left nothing behind.
        rig.Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "9" });
        rig.Host.Step(3);
        PressWeChat();
        Assert.True(rig.Pump(() => initStarts.Count == 1));
        // Held by reference on purpose: the new ingots must appear in this very object, not in a
        // replacement.
        UserData user = PlayerManager.Ins.user!;
        Assert.Equal("100", user.Gold);

        feature.SetServer(signin =>
        {
            signin.PushIngot(OpenId, "1520.5");
            signin.PushPower(OpenId, 30, 100);
        });

        // Power is pushed after the ingots, so once it has arrived the ingot push has been handled
        // as well.
        Assert.True(rig.Pump(() => PlayerManager.Ins.power == 30));
        Assert.Equal("1520.5", user.Gold);
        Assert.Equal(100, PlayerManager.Ins.powerMax);
        // The record keeps the 50 it was given at sign-in, although the manager's `power` is now
        // 30.
        Assert.Equal((50, 100), (user.Power, user.PowerTop));
    }

    // The message each handler reads, and how many handlers listen for it (the two pushes: the player manager and the main screen).
    public static TheoryData<EMProtoID, string, int> Undecodable => new()
    {
        { EMProtoID.Login, nameof(scLogin), 2 },
        { EMProtoID.ServerData, nameof(scSData), 1 },
        { EMProtoID.PushPower, nameof(Push_Power), 2 },
        { EMProtoID.PushIngot, nameof(Push_ingot), 2 },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_payload_that_does_not_decode_is_one_line_per_handler_naming_the_message_and_changes_nothing(EMProtoID id, string message, int handlers)
    {
        PressWeChat();
        // Signed in, and the mail request the sign-in sends has arrived, so nothing of it is still on its way.
        // The scene start's second frame has run too, so its lines come before the mark.
        Assert.True(rig.Pump(() => initStarts.Count == 1 && TimerManager.Ins.initServerTime != 0 && rig.Server.Received.Any(e => e.Id == EMProtoID.Mail) && rig.Lines.Contains("初始化主界面完成")));
        PlayerManager player = PlayerManager.Ins;
        UserData user = player.user!;
        // The record is cloned because pushes change it in place; a kept reference would always
        // equal itself.
        var before = (user.Clone(), player.power, player.powerMax, TimerManager.Ins.initServerTime);
        int mails = rig.Server.Received.Count(e => e.Id == EMProtoID.Mail);
        int mark = rig.Log.Entries.Count;

        // Bytes that no message reads (a tag cut short), then a good push to know the first one was handled.
        byte[] garbage = [0xFF, 0xFF];
        // Both frames leave in a single send with the bad one first, so seeing "77" means the bad
        // one has already been dealt with.
        byte[] frames = [
            .. Framing.ToFrame(new Message { PId = id, DataContent = ByteString.CopyFrom(garbage) }),
            .. Framing.ToFrame(EMProtoID.PushIngot, new Push_ingot { Ingot = "77" }),
        ];
        Assert.True(rig.Server.Sessions[^1].SendRaw(frames));
        Assert.True(rig.Pump(() => user.Gold == "77"));
        rig.Host.Step(3);

        var lines = rig.Log.Entries.Skip(mark).Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList();
        // A line with the expected prefix is reduced to the message name and any other error stays
        // whole, so a stray error breaks the comparison. For a login the expected list is
        // `scLogin` twice.
        Assert.Equal(Enumerable.Repeat(message, handlers), lines.Select(l => l.StartsWith(message + " not decoded: ", StringComparison.Ordinal) ? message : l));
        // The bad payload would show in a log line as 255 or FF, so neither may appear: the
        // payload itself is not logged.
        Assert.DoesNotContain(rig.Log.Entries.Skip(mark), e => e.Text.Contains("255", StringComparison.Ordinal) || e.Text.Contains("FF", StringComparison.OrdinalIgnoreCase));
        // The good push changed the ingots to "77"; putting the old value back leaves only changes
        // made by the bad payload to be found.
        user.Gold = before.Item1.Gold;
        Assert.Equal(before, (user, player.power, player.powerMax, TimerManager.Ins.initServerTime));
        Assert.Same(user, PlayerManager.Ins.user);
        Assert.Single(initStarts);
        Assert.Equal(mails, rig.Server.Received.Count(e => e.Id == EMProtoID.Mail));
        Assert.Null(Windows.GetWindow(UIType.PopText));
        // Still connected over the one session: a bad payload neither closes the link nor causes a
        // reconnect.
        Assert.True(rig.Net.IsConnected);
        Assert.Single(rig.Server.Sessions);
    }

    // The server goes away: the client sees its link closed and cannot open another.
    private void DropTheLink()
    {
        // Refusing comes before closing, otherwise the client could connect again in between.
        rig.Server.RefuseConnections();
        rig.Server.CloseSessions();
        // Waits in real time without stepping frames, and gives up after `NetRig.Patience` instead
        // of hanging. `cSocket` must exist, so the client has to have connected before.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Net.cSocket!.IsConnected)
        {
            Assert.True(watch.Elapsed < NetRig.Patience, "the client did not see its link close");
            Thread.Yield();
        }
    }

    /// <summary>
    /// Turns the agreement on first, because without it the press starts nothing. It does not wait
    /// for any outcome; callers pump for that.
    /// </summary>
    private void PressWeChat()
    {
        ui.Find<UiToggle>("F_protocol")!.IsOn = true;
        Assert.True(ui.Click("F_wxBtn"));
    }
}
