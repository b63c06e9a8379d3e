/*
 * Runs the steps a new account goes through (identity check, phone number and code, referral,
 * payment) against a live server, and after each reads the account's step straight from the
 * server. Requests go through a wire client, while payment goes through a page served over HTTP
 * that shares the same server object, so a click there shows up as a push on the client's
 * connection. A fake clock makes the limits on codes exact to the millisecond. Each refusal is
 * checked for its answer and for leaving the step where it was.
 */
using System.Collections.Concurrent;
using System.Net;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using static UserData.Types;

namespace Obrinax.LocalServer.Tests;

/// <summary>The onboarding steps over the wire, and the payment page over loopback HTTP.</summary>
public sealed class OnboardingTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    /// <summary>
    /// A concurrent queue, since the server can log from its own threads while a test reads the
    /// lines.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();
    private readonly GameServer server;

    /// <summary>
    /// The test framework builds a new instance for each test and each data row, so accounts, codes
    /// and payments do not carry over.
    /// </summary>
    public OnboardingTests()
    {
        // New accounts start at Identity here; the tests that expect an unchanged step compare
        // with this value.
        server = new GameServer(new GameServerOptions { Clock = clock, Log = log.Enqueue, NewAccountGuide = GUIDE.Identity });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The record is the one in the login answer, a picture of the account at sign-in; later
    /// changes have to be read through StepOf. The caller must dispose the client.
    /// </summary>
    private async Task<(WireClient Client, UserData Record)> SignIn(string openId)
    {
        (WireClient client, scLogin answer) = await WireClient.SignInWithAnswerAsync(server.Port, openId);
        return (client, answer.User);
    }

    /// <summary>
    /// Reads the server's own record and not an answer. The lookup gives null for an openid without
    /// an account, so sign in first.
    /// </summary>
    private GUIDE StepOf(string openId) => server.Signin.Player(openId)!.Guide;

    [Fact]
    public async Task New_accounts_start_at_the_configured_step_and_the_identity_check_moves_them_to_the_phone()
    {
        var (client, record) = await SignIn("o-id");
        // Deconstructing the tuple disposes nothing, so the client needs a using of its own; the
        // underscore is a real variable here.
        using var _ = client;
        Assert.Equal(GUIDE.Identity, record.Guide);

        client.Send(EMProtoID.GetRpmanualToken, new csGetRPManualToken());
        var first = await client.ReadAsync(EMProtoID.GetRpmanualToken, scGetRPManualToken.Parser);
        client.Send(EMProtoID.GetRpmanualToken, new csGetRPManualToken());
        var second = await client.ReadAsync(EMProtoID.GetRpmanualToken, scGetRPManualToken.Parser);
        Assert.Equal((EMRes.Succsess, EMRes.Succsess), (first.Res, second.Res));
        Assert.True(first.Token.Length >= 16);
        // Asking twice must give two different tokens.
        Assert.NotEqual(first.Token, second.Token);
        // The token must not turn up in the server's log lines.
        Assert.DoesNotContain(log, l => l.Contains(first.Token, StringComparison.Ordinal));

        client.Send(EMProtoID.GetRpmanualResult, new csGetRPManualResult());
        var result = await client.ReadAsync(EMProtoID.GetRpmanualResult, scGetRPManualResult.Parser);
        Assert.Equal((EMRes.Succsess, (int)GUIDE.Phone), (result.Res, result.Guide));
        Assert.Equal(GUIDE.Phone, StepOf("o-id"));
    }

    [Fact]
    public async Task A_failing_identity_check_answers_fail_with_no_token_and_no_step()
    {
        // Set on the server before the requests; it makes both the token request and the result
        // request fail.
        server.Onboarding.FailIdentity = true;
        var (client, _) = await SignIn("o-fail");
        using var _c = client;

        client.Send(EMProtoID.GetRpmanualToken, new csGetRPManualToken());
        var token = await client.ReadAsync(EMProtoID.GetRpmanualToken, scGetRPManualToken.Parser);
        client.Send(EMProtoID.GetRpmanualResult, new csGetRPManualResult());
        // Read without a parser to keep the raw bytes for the comparison below.
        var envelope = await client.ReadAsync();

        Assert.Equal((EMRes.Fail, ""), (token.Res, token.Token));
        var result = scGetRPManualResult.Parser.ParseFrom(envelope.DataContent);
        Assert.Equal(EMRes.Fail, result.Res);
        // An answer rebuilt from the result and error code alone must have the same bytes, which
        // shows that no other field, such as a step, was sent.
        Assert.Equal(new scGetRPManualResult { Res = EMRes.Fail, ErroCode = result.ErroCode }.ToByteArray(), envelope.DataContent.ToByteArray());
        Assert.Equal(GUIDE.Identity, StepOf("o-fail"));
    }

    /// <summary>
    /// Each failing row breaks one condition. The full-width row has eleven characters that Unicode
    /// counts as digits, so a check with char.IsDigit would let it through; only ASCII digits may
    /// pass.
    /// </summary>
    public static TheoryData<string, string, EMRes> Phones => new()
    {
        { "eleven digits from 1", "13800138000", EMRes.Succsess },
        { "empty", "", EMRes.Fail },
        { "ten digits", "1380013800", EMRes.Fail },
        { "twelve digits", "138001380001", EMRes.Fail },
        { "not starting with 1", "23800138000", EMRes.Fail },
        { "a letter", "1380013800a", EMRes.Fail },
        { "full-width digits", "１３８００１３８０００", EMRes.Fail },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public async Task A_code_goes_only_to_an_eleven_digit_number_starting_with_1(string why, string phone, EMRes expected)
    {
        var (client, _) = await SignIn("o-phone");
        using var _c = client;
        var sent = new List<string>();
        server.Onboarding.CodeSent += (_, code) => sent.Add(code);

        client.Send(EMProtoID.PhoneNumber, new csPhoneNumber { Phone = phone });
        var answer = await client.ReadAsync(EMProtoID.PhoneNumber, scPhoneNumber.Parser);

        Assert.Equal(expected, answer.Res);
        string latest = server.Onboarding.LatestCode("o-phone");
        // A refused number leaves the latest code as an empty string, not null; an accepted one
        // gives six characters.
        Assert.Equal(expected == EMRes.Succsess ? 6 : 0, latest.Length);
        // An accepted number raises the event once, with the very code the server reports as
        // latest; a refused one does not raise it.
        Assert.Equal(expected == EMRes.Succsess ? [latest] : [], sent);
        // This holds trivially for the empty code of a refused number, so it only tests the
        // accepted row.
        Assert.True(latest.All(char.IsAsciiDigit), why);
    }

    [Fact]
    public async Task Codes_come_at_most_once_a_minute_and_only_the_latest_holds_for_five_minutes()
    {
        var (client, _) = await SignIn("o-sms");
        using var _c = client;

        // Each call is a full request and answer, so the clock moves only between completed
        // requests.
        async Task<EMRes> Ask()
        {
            client.Send(EMProtoID.PhoneNumber, new csPhoneNumber { Phone = "13800138000" });
            return (await client.ReadAsync(EMProtoID.PhoneNumber, scPhoneNumber.Parser)).Res;
        }

        async Task<EMRes> Check(string code)
        {
            client.Send(EMProtoID.SmsAuth, new csSmsAuth { SmsCode = code });
            return (await client.ReadAsync(EMProtoID.SmsAuth, scSmsAuth.Parser)).Res;
        }

        Assert.Equal(EMRes.Succsess, await Ask());
        string first = server.Onboarding.LatestCode("o-sms");
        // One second short of the minute: the request is refused and the first code stays the
        // latest.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(EMRes.Fail, await Ask());
        Assert.Equal(first, server.Onboarding.LatestCode("o-sms"));
        // 59 + 1 = 60 seconds after the first code, and exactly a minute is enough.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(EMRes.Succsess, await Ask());
        string second = server.Onboarding.LatestCode("o-sms");

        // Two codes can happen to be equal, and then the first one would rightly be accepted.
        if (first != second)
        {
            Assert.Equal(EMRes.Fail, await Check(first));
        }

        Assert.Equal(EMRes.Fail, await Check(""));
        // One millisecond over five minutes since the second code was made, so it has expired
        // although it is still the latest.
        clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromMilliseconds(1));
        Assert.Equal(EMRes.Fail, await Check(second));
        Assert.Equal(GUIDE.Identity, StepOf("o-sms"));

        Assert.Equal(EMRes.Succsess, await Ask());
        // Exactly five minutes still counts as in time, the other side of the limit tested above.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(EMRes.Succsess, await Check(server.Onboarding.LatestCode("o-sms")));
        // Only the accepted code moves the step; the failed checks before it left it at Identity.
        Assert.Equal(GUIDE.Uuid, StepOf("o-sms"));
        Assert.DoesNotContain(log, l => l.Contains(second, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_referral_must_name_another_player_of_the_world()
    {
        var (other, otherRecord) = await SignIn("o-other");
        // The other player is offline from here on: a referral needs an account that exists, not
        // one that is connected.
        other.Dispose();
        var (client, own) = await SignIn("o-ref");
        using var _c = client;

        async Task<EMRes> Refer(string uuid)
        {
            client.Send(EMProtoID.FillReferralCode, new csFillReferralCode { Uuid = uuid });
            return (await client.ReadAsync(EMProtoID.FillReferralCode, scFillReferralCode.Parser)).Res;
        }

        // Nobody, the player itself, an unknown id, and a real id with a trailing space, which
        // shows that ids are compared without trimming.
        foreach (string bad in new[] { "", own.Uuid, "999999", otherRecord.Uuid + " " })
        {
            Assert.Equal(EMRes.Fail, await Refer(bad));
        }

        Assert.Equal(GUIDE.Identity, StepOf("o-ref"));
        Assert.Equal(EMRes.Succsess, await Refer(otherRecord.Uuid));
        Assert.Equal(GUIDE.Detection, StepOf("o-ref"));
        // A seeded player counts although nobody signed in as it, and a second referral is still
        // answered with success after the step has moved on.
        Assert.Equal(EMRes.Succsess, await Refer(OnboardingRules.SeededPlayers[0]));
    }

    [Fact]
    public async Task Requests_of_a_session_that_never_signed_in_fail()
    {
        // Connects without a login, so the session has no account. The values sent are ones a
        // signed-in player would get accepted, which leaves the missing login as the reason to
        // fail.
        using var client = await WireClient.ConnectAsync(server.Port);
        client.Send(EMProtoID.PhoneNumber, new csPhoneNumber { Phone = "13800138000" });
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.PhoneNumber, scPhoneNumber.Parser)).Res);
        client.Send(EMProtoID.FillReferralCode, new csFillReferralCode { Uuid = OnboardingRules.SeededPlayers[0] });
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.FillReferralCode, scFillReferralCode.Parser)).Res);
        client.Send(EMProtoID.GetGuide, new csGetGuide());
        Assert.Equal(EMRes.Fail, (await client.ReadAsync(EMProtoID.GetGuide, scGetGuide.Parser)).Res);
    }

    /// <summary>
    /// Label, address and expected status; {0} is replaced by the signed-in player's uuid. The pay
    /// type 3O ends in a letter, and a repeated uuid is refused even though its first value is
    /// valid.
    /// </summary>
    public static TheoryData<string, string, int> PayRequests => new()
    {
        { "no query", "/Pay", 400 },
        { "unknown player", "/Pay?uuid=777&type=10000&payType=30", 400 },
        { "other type", "/Pay?uuid={0}&type=10001&payType=30", 400 },
        { "other pay type", "/Pay?uuid={0}&type=10000&payType=23", 400 },
        { "pay type not a number", "/Pay?uuid={0}&type=10000&payType=3O", 400 },
        { "uuid twice", "/Pay?uuid={0}&uuid=777&type=10000&payType=30", 400 },
        { "confirm of an unknown player", "/Pay/Confirm?uuid=777&type=10000&payType=30", 400 },
        { "WeChat", "/Pay?uuid={0}&type=10000&payType=30", 200 },
        { "Alipay", "/Pay?uuid={0}&type=10000&payType=22", 200 },
    };

    [Theory]
    [MemberData(nameof(PayRequests))]
    public async Task The_payment_page_shows_only_a_known_players_onboarding_order_and_a_bad_one_settles_nothing(string why, string target, int status)
    {
        var (client, record) = await SignIn("o-page");
        using var _c = client;
        using var page = new PayPage(server);
        using var http = new HttpClient();

        using var answer = await http.GetAsync(page.BaseUrl + string.Format(System.Globalization.CultureInfo.InvariantCulture, target, record.Uuid));
        string body = await answer.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)answer.StatusCode);
        // Opening the page settles nothing, whether the order is shown or refused; only confirm
        // and cancel do.
        Assert.Equal(OnboardingRules.PayPending, server.Onboarding.Paid(record.Uuid));
        // Both button labels must be there on a good page, and a refused one may not offer the
        // pair.
        Assert.Equal(status == 200, body.Contains("确认支付", StringComparison.Ordinal) && body.Contains("取消支付", StringComparison.Ordinal));
        // The path begins with a slash, so index 1 is its first segment. Single also requires that
        // exactly one request was recorded, refused ones included.
        Assert.Contains(PayPage.PayPath.Split('/')[1], page.Requests.Single(), StringComparison.Ordinal);
        Assert.Equal(GUIDE.Identity, StepOf("o-page"));
        _ = why;
    }

    [Fact]
    public async Task What_the_page_repeats_from_the_address_is_escaped()
    {
        using var page = new PayPage(server);
        using var http = new HttpClient();

        // Encoded so that the quotes and the ampersand arrive as part of the uuid; a bare
        // ampersand would end the parameter.
        using var raw = await http.GetAsync(page.BaseUrl + "/Pay?uuid=" + Uri.EscapeDataString("<b>\"x\"&") + "&type=10000&payType=30");
        string text = await raw.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, raw.StatusCode);
        Assert.DoesNotContain("<b>", text, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;&quot;x&quot;&amp;", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Confirm_and_cancel_push_the_result_to_the_players_open_sessions_and_the_guide_answer_follows_it()
    {
        // Two open sessions of one account and one of another, to tell a push to the account from
        // a push to a single session or to everybody.
        var (first, record) = await SignIn("o-pay");
        var (second, _) = await SignIn("o-pay");
        var (bystander, _) = await SignIn("o-bystander");
        using var _1 = first;
        using var _2 = second;
        using var _3 = bystander;
        using var page = new PayPage(server);
        using var http = new HttpClient();

        // Takes the next guide answer on the first connection, so a push waiting there has to be
        // read before this is called.
        async Task<int> Guide()
        {
            first.Send(EMProtoID.GetGuide, new csGetGuide());
            return (await first.ReadAsync(EMProtoID.GetGuide, scGetGuide.Parser)).Guide;
        }

        // The guide value is 2 while no result is known, 0 after a cancel and 1 after a confirm.
        Assert.Equal(2, await Guide());

        string query = "?uuid=" + record.Uuid + "&type=10000&payType=30";
        string shown = await http.GetStringAsync(page.BaseUrl + PayPage.PayPath + query);
        // The page's cancel link carries the same query, with its ampersands escaped as an HTML
        // attribute requires.
        Assert.Contains("href=\"" + PayPage.CancelPath + query.Replace("&", "&amp;", StringComparison.Ordinal) + "\"", shown, StringComparison.Ordinal);

        // GetStringAsync throws on an error status, so awaiting it also checks that the cancel was
        // accepted.
        await http.GetStringAsync(page.BaseUrl + PayPage.CancelPath + query);
        Assert.Equal(0, (await first.ReadAsync(EMProtoID.PushGuide, Push_Guide.Parser)).Guide);
        Assert.Equal(0, (await second.ReadAsync(EMProtoID.PushGuide, Push_Guide.Parser)).Guide);
        Assert.Equal(0, await Guide());
        Assert.Equal(GUIDE.Identity, StepOf("o-pay"));

        // A cancel is not final: the same order can still be confirmed, and only that moves the
        // step to Finish.
        await http.GetStringAsync(page.BaseUrl + PayPage.ConfirmPath + query);
        Assert.Equal(1, (await first.ReadAsync(EMProtoID.PushGuide, Push_Guide.Parser)).Guide);
        Assert.Equal(1, (await second.ReadAsync(EMProtoID.PushGuide, Push_Guide.Parser)).Guide);
        Assert.Equal(1, await Guide());
        Assert.Equal(GUIDE.Finish, StepOf("o-pay"));

        // The bystander heard nothing: its next frame is the answer to its own request.
        bystander.Send(EMProtoID.GetGuide, new csGetGuide());
        Assert.Equal(2, (await bystander.ReadAsync(EMProtoID.GetGuide, scGetGuide.Parser)).Guide);
        // Paths are recorded in order of arrival and without their query.
        Assert.Equal([PayPage.PayPath, PayPage.CancelPath, PayPage.ConfirmPath], page.Requests);
        Assert.False(server.Onboarding.Confirm("no-such-player"));
    }

    [Fact]
    public async Task Undecodable_requests_are_logged_and_change_nothing()
    {
        var (client, _) = await SignIn("o-junk");
        using var _c = client;
        foreach (EMProtoID id in new[] { EMProtoID.PhoneNumber, EMProtoID.SmsAuth, EMProtoID.FillReferralCode })
        {
            // The frame is well formed and only its content is bad: both bytes have the
            // continuation bit set, so the first field tag never ends.
            client.SendRaw(Obrinax.Protocol.Framing.ToFrame(new Message { PId = id, DataContent = Google.Protobuf.ByteString.CopyFrom(0xFF, 0xFF) }));
        }

        client.Send(EMProtoID.GetGuide, new csGetGuide());
        var answer = await client.ReadAsync();

        // The first frame to come back belongs to the later request, so the three bad ones got no
        // answer and the connection stayed open.
        Assert.Equal(EMProtoID.GetGuide, answer.PId);
        Assert.Equal(GUIDE.Identity, StepOf("o-junk"));
        // One line for each of the three bad requests.
        Assert.Equal(3, log.Count(l => l.Contains("does not decode", StringComparison.Ordinal)));
    }
}
