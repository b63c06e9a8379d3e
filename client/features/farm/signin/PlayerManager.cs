using System.Collections;
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// Keeper of the signed-in player: the record of the last successful login, its openid (which the
/// heartbeat thread reads for a reconnect) and the latest power, contribution and expert level the pushes
/// bring (kept here from the start, so a screen that opens after a push still shows it).
/// </summary>
public sealed class PlayerManager : HeskSingleton<PlayerManager>
{
    /// <summary>Settings key of the last signed-in player's id.</summary>
    public const string UidKey = "uidId";

    /// <summary>An avatar fetch gives up after this.</summary>
    public static readonly TimeSpan HeadIcoTimeout = TimeSpan.FromSeconds(20);

    // The heartbeat thread copies the openid while the main thread may replace it.
    private readonly Lock openIdGate = new();
    private string openIdValue = string.Empty;

    public UserData? user { get; set; }

    public string openId
    {
        get
        {
            lock (openIdGate)
            {
                return openIdValue;
            }
        }

        set
        {
            lock (openIdGate)
            {
                openIdValue = value ?? string.Empty;
            }
        }
    }

    public int power { get; set; }

    public int powerMax { get; set; }

    public bool lookMess { get; set; }

    /// <summary>The latest contribution: the login's, then each push's.</summary>
    public int contribution { get; set; }

    /// <summary>The latest expert level: the login's, then each push's.</summary>
    public int expertLevel { get; set; }

    public override void Init()
    {
        base.Init();
        EventManager.Ins.AddCListener(CMsgKey.LoginSucc, CCLoginSucc);
        EventManager.Ins.AddSListener(EMProtoID.PushIngot, PushIngot);
        EventManager.Ins.AddSListener(EMProtoID.PushPower, PushPower);
        EventManager.Ins.AddSListener(EMProtoID.PushContribution, PushContribution);
        EventManager.Ins.AddSListener(EMProtoID.PushExpertLevel, PushExpertLevel);
    }

    /// <summary>The login continuation: keeps the record, stores the id, asks for the mail and starts the scene.</summary>
    public void CCLoginSucc(object? data)
    {
        if (data is not UserData record)
        {
            Log.Error("login success without a player record; ignored");
            return;
        }

        user = record;
        Log.Error(WithoutOpenId(record));
        power = record.Power;
        powerMax = record.PowerTop;
        contribution = record.Contribution;
        expertLevel = record.ExpertLevel;
        Log.Error("保存到本地的游客ID" + record.UId);
        SettingsStore.SetInt(UidKey, record.UId);
        openId = record.Openid;
        lookMess = record.LookMessag;
        EventManager.Ins.SendSMsg(EMProtoID.Mail, new csMail());
        EventManager.Ins.SendCMsg(CMsgKey.InitStart, null);
    }

    public void PushPower(object? data)
    {
        if (EXFunc.TryDeserialize<Push_Power>(data) is { } push)
        {
            power = push.Power;
            powerMax = push.PowerTop;
        }
    }

    public void PushContribution(object? data)
    {
        if (EXFunc.TryDeserialize<Push_Contribution>(data) is { } push)
        {
            contribution = push.Contribution;
        }
    }

    public void PushExpertLevel(object? data)
    {
        if (EXFunc.TryDeserialize<Push_ExpertLevel>(data) is { } push)
        {
            expertLevel = push.ExpertLevel;
        }
    }

    /// <summary>
    /// Routine: fetches the avatar at <paramref name="wxHeadUrl"/> (http or https only, within a time limit and a
    /// size cap) and shows it on <paramref name="img"/>. A failure leaves the picture as it was, with a log line.
    /// </summary>
    public IEnumerator GetHeadIco(UiImage img, string wxHeadUrl)
    {
        if (!Uri.TryCreate(wxHeadUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Debug("avatar not fetched, not an http(s) address: " + wxHeadUrl);
            yield break;
        }

        using Download request = Download.Get(wxHeadUrl, HeadIcoTimeout, AsyncImageDownload.MaxPictureBytes);
        yield return request;
        if (request.Error is not null)
        {
            Log.Debug(request.Error);
            yield break;
        }

        Log.Debug("头像数据已下载:" + wxHeadUrl);

        // On this manager's own object: the caller may be gone before the picture is applied, which ApplyBytes checks.
        StartRoutine(EXFunc.ApplyBytes(img, request.Bytes, 256, 256, "avatar"));
    }

    /// <summary>The record of the signed-in player without creating the manager; null while nobody is signed in.</summary>
    internal static UserData? SignedInUser => m_Ins is { IsDestroyed: false } ins ? ins.user : null;

    /// <summary>The openid of the signed-in player without creating the manager; empty while nobody is signed in. Any thread.</summary>
    internal static string SignedInOpenId() => Volatile.Read(ref m_Ins)?.openId ?? string.Empty;

    /// <summary>The record's diagnostic text without its openid.</summary>
    internal static string WithoutOpenId(UserData record)
    {
        UserData shown = record.Clone();
        shown.Openid = string.Empty;
        return shown.ToString();
    }

    private void PushIngot(object? data)
    {
        if (user is null)
        {
            return;
        }

        if (EXFunc.TryDeserialize<Push_ingot>(data) is { } push)
        {
            user.Gold = push.Ingot;
        }
    }
}
