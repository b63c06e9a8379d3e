using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Social;

/// <summary>The state a social answer reports.</summary>
public enum SocialState
{
    Begin = 0,
    Success = 1,
    Failure = 2,
    Cancelled = 3,
    UploadBegun = 4,
}

/// <summary>Platform numbers of the social service.</summary>
public static class SocialPlatform
{
    public const int WeChat = 22;

    public const int WeChatMoments = 23;
}

/// <summary>A result callback: request number, state, platform, and the result table (text keys to values).</summary>
public delegate void SocialResultHandler(int reqID, SocialState state, int platform, IReadOnlyDictionary<string, object?> result);

/// <summary>One scripted answer; a null platform answers for the platform that was asked, a null table gives an empty one.</summary>
public sealed record SocialAnswer(SocialState State, int? Platform = null, IReadOnlyDictionary<string, object?>? Result = null);

/// <summary>The player identity the desktop stand-in signs in with.</summary>
public sealed record SocialIdentity(string OpenId, string Nickname, int Sex = 0, string Province = "", string HeadImageUrl = "");

/// <summary>What a call asked for, in order, so tests can read it back.</summary>
public sealed record SocialRequest(string Kind, int Platform, SocialCard? Card = null);

/// <summary>A card handed over for sharing.</summary>
public sealed class SocialCard
{
    /// <summary>The web-page card.</summary>
    public const int WebPage = 4;

    public string Text { get; set; } = string.Empty;

    public string ImageUrl { get; set; } = string.Empty;

    public string Title { get; set; } = string.Empty;

    public string TitleUrl { get; set; } = string.Empty;

    public string Link { get; set; } = string.Empty;

    public string Comment { get; set; } = string.Empty;

    public int Kind { get; set; }
}

/// <summary>
/// The social-sharing service on this machine: authorisation, user information and sharing, each answered
/// through its result callback on a later frame, on the main thread. Without a script every call succeeds
/// with <see cref="Identity"/> (or a generated identity kept in the settings store, so the same player
/// comes back on the next start); tests queue answers of their own.
/// </summary>
public sealed class SocialLink : Behaviour
{
    /// <summary>Settings key of the generated identity.</summary>
    public const string GeneratedOpenIdKey = "socialOpenId";

    public const string ShareNotice = "邀请卡片已发送到微信";

    public static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(2);

    private readonly List<(int Frame, Action Deliver)> pending = [];
    private readonly List<SocialRequest> requests = [];
    private int nextRequest;

    public event SocialResultHandler? AuthorisationAnswered;

    public event SocialResultHandler? UserInfoAnswered;

    public event SocialResultHandler? ShareAnswered;

    /// <summary>The identity to answer with; null takes the generated one.</summary>
    public SocialIdentity? Identity { get; set; }

    public Queue<SocialAnswer> AuthorisationScript { get; } = new();

    public Queue<SocialAnswer> UserInfoScript { get; } = new();

    public Queue<SocialAnswer> ShareScript { get; } = new();

    public IReadOnlyList<SocialRequest> Requests => requests;

    /// <summary>The notice shown on the last successful share, while it is up.</summary>
    public SceneObject? Notice { get; private set; }

    /// <summary>The identity kept in the settings store, made on first use.</summary>
    public static SocialIdentity GeneratedIdentity()
    {
        string openId = SettingsStore.GetString(GeneratedOpenIdKey);
        if (openId.Length == 0)
        {
            openId = "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            SettingsStore.SetString(GeneratedOpenIdKey, openId);
        }

        return new SocialIdentity(openId, "农场新人" + openId[^4..].ToUpperInvariant());
    }

    public int RequestAuthorisation(int platform)
    {
        requests.Add(new SocialRequest("auth", platform));
        return Answer(AuthorisationScript, platform, IdentityTable);
    }

    public int RequestUserInfo(int platform)
    {
        requests.Add(new SocialRequest("userinfo", platform));
        return Answer(UserInfoScript, platform, IdentityTable);
    }

    public int Share(int platform, SocialCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        requests.Add(new SocialRequest("share", platform, card));
        return Answer(ShareScript, platform, () => new Dictionary<string, object?>(StringComparer.Ordinal) { ["platform"] = platform }, shared: true);
    }

    protected override void OnFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }

        DeliverDue(GameClock.FrameNumber);
    }

    // Apart from the frame callback, so a frame with nothing pending makes no closure.
    private void DeliverDue(int frame)
    {
        // Only answers from earlier frames; an answer's handler may ask again, and that waits for the next frame.
        List<(int Frame, Action Deliver)> due = pending.FindAll(p => p.Frame < frame);
        pending.RemoveAll(p => p.Frame < frame);
        foreach ((_, Action deliver) in due)
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                EngineLog.Error("social answer handler failed: " + e);
            }
        }
    }

    private Dictionary<string, object?> IdentityTable()
    {
        SocialIdentity id = Identity ?? GeneratedIdentity();
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["openid"] = id.OpenId,
            ["nickname"] = id.Nickname,
            ["sex"] = id.Sex.ToString(CultureInfo.InvariantCulture),
            ["province"] = id.Province,
            ["headimgurl"] = id.HeadImageUrl,
        };
    }

    private int Answer(Queue<SocialAnswer> script, int platform, Func<IReadOnlyDictionary<string, object?>> success, bool shared = false)
    {
        int reqID = ++nextRequest;
        SocialAnswer answer = script.Count > 0 ? script.Dequeue() : new SocialAnswer(SocialState.Success);
        int frame = GameClock.FrameNumber;
        pending.Add((frame, () =>
        {
            IReadOnlyDictionary<string, object?> table = answer.Result
                ?? (answer.State == SocialState.Success ? success() : new Dictionary<string, object?>(StringComparer.Ordinal));
            if (shared && answer.State == SocialState.Success)
            {
                ShowNotice();
            }

            // The event is read when the answer goes out, so handlers added meanwhile hear it.
            SocialResultHandler? handler = ReferenceEquals(script, AuthorisationScript) ? AuthorisationAnswered
                : ReferenceEquals(script, UserInfoScript) ? UserInfoAnswered
                : ShareAnswered;
            handler?.Invoke(reqID, answer.State, answer.Platform ?? platform, table);
        }));
        return reqID;
    }

    private void ShowNotice()
    {
        if (Notice is { IsDestroyed: false })
        {
            SceneObject.Destroy(Notice);
        }

        var notice = new SceneObject("SocialNotice", SceneObject.Transform);
        UiRect rect = notice.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 260f);
        rect.SizeDelta = new Vector2(760f, 120f);
        UiImage ground = notice.AddComponent<UiImage>();
        ground.Color = new Color(43, 25, 12, 210);
        ground.RaycastTarget = false;
        var label = new SceneObject("Text", notice.Transform);
        UiRect labelRect = label.AddComponent<UiRect>();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        UiText text = label.AddComponent<UiText>();
        text.Text = ShareNotice;
        text.FontSize = 44f;
        text.Color = new Color(255, 255, 255);
        text.Horizontal = HorizontalAlign.Center;
        text.Vertical = VerticalAlign.Middle;
        text.RaycastTarget = false;
        Notice = notice;
        StartRoutine(TakeDown(notice));
    }

    private IEnumerator TakeDown(SceneObject notice)
    {
        yield return new WaitSecondsUnscaled(NoticeTime.TotalSeconds);
        if (!notice.IsDestroyed)
        {
            SceneObject.Destroy(notice);
        }
    }
}
