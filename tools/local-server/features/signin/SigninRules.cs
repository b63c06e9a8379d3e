using System.Globalization;

namespace Obrinax.LocalServer;

/// <summary>An account's player record, as a login answers it.</summary>
public sealed class PlayerSlice(UserData record)
{
    public UserData Record { get; } = record;
}

/// <summary>
/// Sign-in by openid: a new account starts from the scripted record, with ids of its own (the first
/// account keeps the scripted ones) and one of the storage host's avatars when its address is known;
/// an account keeps its record for the run. Only an openid that signed in may reconnect.
/// </summary>
public sealed class SigninRules
{
    /// <summary>The heartbeat interval a login hands out.</summary>
    public const int HeartTimeMs = 5000;

    /// <summary>How many avatar pictures the storage host offers under "/Avatar/".</summary>
    public const int AvatarCount = 4;

    public const string ReconnectRefused = "登录已失效，请重新登录";

    private UserData scripted = DefaultPlayer();
    private string avatarBaseUrl = string.Empty;

    /// <summary>The record a new account starts from; its openid is what an empty login openid signs in as.</summary>
    public UserData Scripted
    {
        get => scripted.Clone();
        set => scripted = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The storage host's base address; when set, each new account's avatar is one of its pictures.</summary>
    public string AvatarBaseUrl
    {
        get => avatarBaseUrl;
        set => avatarBaseUrl = (value ?? string.Empty).TrimEnd('/');
    }

    public static UserData DefaultPlayer() => new()
    {
        UId = 10001,
        NickName = "本地农场主",
        Gender = GENDER_TYPE.Male,
        Gold = "100",
        Uuid = "100001",
        Openid = "local-openid",
        Guide = UserData.Types.GUIDE.Finish,
        ActiveValue = 12,
        Power = 50,
        PowerTop = 100,
        Contribution = 30,
        ExpertLevel = 1,
        LookMessag = true,
        ShareNmuber = 3,
        ValidShare = 2,
    };

    /// <summary>The request path of avatar number <paramref name="index"/> (0-based, taken round) on the storage host.</summary>
    public static string AvatarPath(int index) =>
        "/Avatar/head" + ((index % AvatarCount) + 1).ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The openid a login signs in as: its own, or the scripted one when it carries none.</summary>
    public string AccountOf(string openId) => openId.Length > 0 ? openId : scripted.Openid;

    /// <summary>The player slice of the <paramref name="account"/>'s new account.</summary>
    public PlayerSlice NewPlayer(Account account)
    {
        ArgumentNullException.ThrowIfNull(account);
        int n = account.Number;
        UserData record = scripted.Clone();
        record.Openid = account.OpenId;
        record.UId = scripted.UId + n;
        if (long.TryParse(scripted.Uuid, NumberStyles.None, CultureInfo.InvariantCulture, out long uuid))
        {
            record.Uuid = (uuid + n).ToString(CultureInfo.InvariantCulture);
        }

        if (avatarBaseUrl.Length > 0)
        {
            record.HeadUrl = avatarBaseUrl + AvatarPath(n);
        }

        return new PlayerSlice(record);
    }

    public static scLogin Login(PlayerSlice player) =>
        new() { Res = EMRes.Succsess, HeartTime = HeartTimeMs, User = player.Record.Clone() };

    /// <summary>The answer to a reconnect of an account, or of none.</summary>
    public static scReconnect Reconnect(Account? account) =>
        account is null ? new scReconnect { Res = EMRes.Fail, ErroCode = ReconnectRefused } : new scReconnect { Res = EMRes.Succsess };
}
