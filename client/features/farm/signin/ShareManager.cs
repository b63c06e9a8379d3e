using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Obrinax.Engine;
using Obrinax.Engine.Social;

namespace Obrinax.Client;

/// <summary>
/// The social-sharing side of the client: WeChat sign-in (authorisation, user information, the login
/// request) and the invitation card.
/// </summary>
public sealed class ShareManager : Singleton<ShareManager>
{
    public const string CardTitle = "Sorvelle";

    public const string BigImagePath = "/ShareImage/icom_Big.png";

    public const string SmallImagePath = "/ShareImage/icom_small.png";

    /// <summary>Toast of a sign-in that cannot reach the game server.</summary>
    public const string NoServerText = "无法连接服务器，请检查网络后重试";

    /// <summary>Toast of a login answer that cannot be read.</summary>
    public const string UnreadableText = "登录失败:服务器返回的数据无法解析";

    /// <summary>Toast of a login request that got no answer in time.</summary>
    public const string TimeoutText = "登录超时，请重试";

    public static readonly IReadOnlyList<string> ShareTexts =
    [
        "喂～你妈妈喊你来偷菜了。",
        "您有一颗来自Sorvelle的种子，请点击查收。",
        "回归经典，百万玩家喊你来Sorvelle偷菜了！",
        "2020，来偷菜吧，人间不值得。",
        "我是最强偷菜王！不服来战？！",
        "懒虫请止步，这里只欢迎辛勤的园丁。",
        "久别重逢 失而复得 虚惊一场 不如来偷菜吧。",
        "萝卜白菜，各有所爱。全民偷菜，咱们都爱。",
        "万般皆是命  约你来偷菜。",
    ];

    private ShareManager()
    {
    }

    public SocialLink? pellix { get; private set; }

    /// <summary>The draw of the share texts; tests may seed it.</summary>
    public Random random { get; set; } = new();

    /// <summary>
    /// True from the WeChat button's press until the sign-in ends: a login answer, a step that sends none,
    /// a request that could not be sent, or no answer within the login time-out.
    /// </summary>
    public bool SigningIn { get; private set; }

    // Numbers the login requests: a time-out that comes after its request was answered (or after a
    // newer request went out) finds another number and does nothing.
    private int loginRequest;

    public override void init(object[] args)
    {
        base.init(args);
        pellix = args is { Length: > 0 } ? args[0] as SocialLink : null;
        if (pellix is null)
        {
            Log.Error("no social-sharing component on the root; sign-in and sharing are off");
            return;
        }

        pellix.ShareAnswered += ShareResultHandler;
        pellix.AuthorisationAnswered += AuthResultHandler;
        pellix.UserInfoAnswered += GetUserInfoResultHandler;

        // After the connection's own login handler, which shows the failure toast.
        EventManager.Ins.AddSListener(EMProtoID.Login, OnLoginAnswer);
    }

    /// <summary>Asks for WeChat authorisation; false (nothing asked) while a sign-in is already under way or there is no social component.</summary>
    public bool OnAuthClick()
    {
        if (SigningIn)
        {
            return false;
        }

        if (pellix is null)
        {
            Log.Error("sign-in not started: no social-sharing component");
            return false;
        }

        // Without a connection the login request could not leave: say so now, not after the authorisation.
        if (NetWorkManager.Current is not { IsConnected: true })
        {
            Log.Error("sign-in not started: no connection to the game server");
            GameGlobal.ShowPopText(NoServerText);
            return false;
        }

        SigningIn = true;
        pellix.RequestAuthorisation(SocialPlatform.WeChat);
        return true;
    }

    /// <summary>A failed or cancelled authorisation still asks for the user information; the SDK may have it.</summary>
    public void AuthResultHandler(int reqID, SocialState state, int platform, IReadOnlyDictionary<string, object?> result)
    {
        if (state is SocialState.Success or SocialState.Failure or SocialState.Cancelled)
        {
            pellix?.RequestUserInfo(platform);
        }
    }

    public void GetUserInfoResultHandler(int reqID, SocialState state, int platform, IReadOnlyDictionary<string, object?> result)
    {
        if (state != SocialState.Success || platform != SocialPlatform.WeChat)
        {
            if (state is not (SocialState.Begin or SocialState.UploadBegun))
            {
                EndSignIn();
            }

            return;
        }

        var info = new WxInfo
        {
            Openid = Text(result, "openid"),
            Nickname = Text(result, "nickname"),
            Province = Text(result, "province"),
            Sex = int.TryParse(Text(result, "sex"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sex) ? sex : 0,
            Headimgurl = Text(result, "headimgurl"),
        };
        var request = new csLogin { WxInfo = info };
        Log.Error("发送登录请求" + WithoutOpenId(request));
        request.Status = csLogin.Types.STATUS.User;
        request.MoblieType = csLogin.Types.MOBILE.Android;
        request.Version = AppConst.appVersion;
        request.PacketVersion = AppConst.packetVersion;
        if (!EventManager.Ins.SendSMsg(EMProtoID.Login, request))
        {
            Log.Error("login request not sent: no connection to the game server");
            EndSignIn(NoServerText);
            return;
        }

        SigningIn = true;
        int number = ++loginRequest;
        PlayerManager.Ins.StartRoutine(AnswerDeadline(number, ClientSettings.Current.LoginTimeout));
    }

    /// <summary>Builds an invitation card and hands it to the SDK for <paramref name="platform"/>; the outcome comes later.</summary>
    public void Share(int platform)
    {
        if (pellix is null)
        {
            Log.Error("share not started: no social-sharing component");
            return;
        }

        string storage = ClientSettings.Current.StorageBaseUrl;
        var card = new SocialCard
        {
            Text = GetShareText(),
            ImageUrl = storage + BigImagePath,
            Title = CardTitle,
            TitleUrl = storage + SmallImagePath,
            Link = ClientSettings.Current.SiteUrl,
        };
        card.Comment = GetShareText();
        card.Kind = SocialCard.WebPage;
        pellix.Share(platform, card);
    }

    public string GetShareText() => ShareTexts[random.Next(0, ShareTexts.Count)];

    public void ShareResultHandler(int reqID, SocialState state, int platform, IReadOnlyDictionary<string, object?> result)
    {
        switch (state)
        {
            case SocialState.Success:
                Log.Error("share result :");

                // The table may carry the player's identity: without the openid, and not at error level.
                Log.Debug(TableJson(result));
                break;
            case SocialState.Failure:
                Log.Error("fail! throwable stack = " + Text(result, "stack") + "; error msg = " + Text(result, "msg"));
                break;
            case SocialState.Cancelled:
                Log.Error("cancel !");
                break;
        }
    }

    /// <summary>The request's diagnostic text without the openid.</summary>
    internal static string WithoutOpenId(csLogin request)
    {
        csLogin shown = request.Clone();
        if (shown.WxInfo is not null)
        {
            shown.WxInfo.Openid = string.Empty;
        }

        return shown.ToString();
    }

    internal static string TableJson(IReadOnlyDictionary<string, object?> table)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) }))
        {
            writer.WriteStartObject();
            foreach ((string key, object? value) in table)
            {
                if (!string.Equals(key, "openid", StringComparison.OrdinalIgnoreCase))
                {
                    writer.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Text(IReadOnlyDictionary<string, object?> table, string key) =>
        table.TryGetValue(key, out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    // Any login answer ends the sign-in; a failed one (or a "success" without a record, or one that
    // cannot be read) also takes the loading window away, so the player can press the button again.
    // The connection's own failure toast stays.
    private void OnLoginAnswer(object? data)
    {
        if (EXFunc.TryDeserialize<scLogin>(data) is not { } answer)
        {
            // Logged by the decode; a sign-in that waited for it ends here.
            if (SigningIn)
            {
                EndSignIn(UnreadableText);
            }

            return;
        }

        loginRequest++;
        bool ok = answer.Res == EMRes.Succsess && answer.User is not null;
        SigningIn = false;
        if (ok)
        {
            return;
        }

        if (answer.Res == EMRes.Succsess)
        {
            GameGlobal.ShowPopText("登录失败:" + answer.ErroCode);
        }

        WindowManager.Ins.CloseWindow(UIType.Loading);
    }

    // Runs on the player manager's object: the sign-in's own clock, real time, so a slow frame does not stretch it.
    private IEnumerator AnswerDeadline(int number, TimeSpan timeout)
    {
        double end = GameClock.RealTimeSinceStartDouble + timeout.TotalSeconds;
        while (number == loginRequest && GameClock.RealTimeSinceStartDouble < end)
        {
            yield return null;
        }

        if (number == loginRequest && SigningIn)
        {
            Log.Error("login answer not received within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; sign-in ended");
            EndSignIn(TimeoutText);
        }
    }

    private void EndSignIn(string? toast = null)
    {
        loginRequest++;
        SigningIn = false;
        WindowManager.Ins.CloseWindow(UIType.Loading);
        if (toast is not null)
        {
            GameGlobal.ShowPopText(toast);
        }
    }
}
