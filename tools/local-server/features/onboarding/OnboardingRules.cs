using System.Globalization;
using System.Security.Cryptography;
using static UserData.Types;

namespace Obrinax.LocalServer;

/// <summary>An account's place in the onboarding: its latest SMS code and the outcome of its first payment.</summary>
public sealed class OnboardingSlice
{
    public string Phone { get; set; } = string.Empty;

    public string Code { get; set; } = string.Empty;

    /// <summary>When the latest code was sent, in server milliseconds; long.MinValue for never.</summary>
    public long CodeSentMs { get; set; } = long.MinValue;

    /// <summary>The first payment: 2 before any outcome, 1 paid, 0 cancelled (the result numbers of the guide push).</summary>
    public int Paid { get; set; } = OnboardingRules.PayPending;
}

/// <summary>
/// The rules of the onboarding steps: the identity check passes with a fresh token per request, an SMS code
/// goes to an 11-digit number starting with 1 at most once a minute and holds for five minutes, a referral
/// names another player of the world, and the first payment is settled on the payment page. Each success
/// moves the account's step on. Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class OnboardingRules
{
    public const int PayPending = 2;

    public const int OnboardingPayType = 10000;

    public static readonly TimeSpan CodeInterval = TimeSpan.FromSeconds(60);

    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);

    /// <summary>Players of the world who never sign in here but may be named as referrers.</summary>
    public static readonly IReadOnlyList<string> SeededPlayers = ["200001", "200002", "200003"];

    /// <summary>When set, the identity check fails: the token answer has no token and the result answer no step.</summary>
    public bool FailIdentity { get; set; }

    public static bool IsPhone(string phone) =>
        phone.Length == 11 && phone[0] == '1' && phone.All(char.IsAsciiDigit);

    public static bool IsPayType(int payType) => payType is 22 or 30;

    public scGetRPManualToken Token() =>
        FailIdentity
            ? new scGetRPManualToken { Res = EMRes.Fail, ErroCode = "实名认证暂不可用" }
            : new scGetRPManualToken { Res = EMRes.Succsess, Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) };

    public scGetRPManualResult Result(PlayerSlice player)
    {
        if (FailIdentity)
        {
            return new scGetRPManualResult { Res = EMRes.Fail, ErroCode = "实名认证未通过" };
        }

        player.Record.Guide = GUIDE.Phone;
        return new scGetRPManualResult { Res = EMRes.Succsess, Guide = (int)GUIDE.Phone };
    }

    /// <summary>A new code for <paramref name="phone"/>, or null (with the reason) when none may be sent now.</summary>
    public static string? SendCode(OnboardingSlice slice, string phone, long nowMs, out string problem)
    {
        problem = string.Empty;
        if (!IsPhone(phone))
        {
            problem = "手机号码格式不对";
            return null;
        }

        if (slice.CodeSentMs != long.MinValue && nowMs - slice.CodeSentMs < (long)CodeInterval.TotalMilliseconds)
        {
            problem = "验证码发送太频繁";
            return null;
        }

        slice.Phone = phone;
        slice.Code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        slice.CodeSentMs = nowMs;
        return slice.Code;
    }

    /// <summary>Whether <paramref name="code"/> is the latest code and still holds; a good one moves the account to the referral step.</summary>
    public static bool CheckCode(OnboardingSlice slice, PlayerSlice player, string code, long nowMs)
    {
        bool good = slice.Code.Length > 0 && code == slice.Code && nowMs - slice.CodeSentMs <= (long)CodeLifetime.TotalMilliseconds;
        if (good)
        {
            player.Record.Guide = GUIDE.Uuid;
        }

        return good;
    }

    /// <summary>Whether <paramref name="uuid"/> names another player of the world; a good one moves the account to the payment step.</summary>
    public static bool Refer(PlayerSlice player, string uuid, IEnumerable<string> worldUuids)
    {
        bool good = uuid.Length > 0 && uuid != player.Record.Uuid && (SeededPlayers.Contains(uuid) || worldUuids.Contains(uuid));
        if (good)
        {
            player.Record.Guide = GUIDE.Detection;
        }

        return good;
    }

    /// <summary>Settles the first payment: paid moves the account to the end of the onboarding; the push value.</summary>
    public static int Settle(OnboardingSlice slice, PlayerSlice player, bool paid)
    {
        slice.Paid = paid ? 1 : 0;
        if (paid)
        {
            player.Record.Guide = GUIDE.Finish;
        }

        return slice.Paid;
    }
}
