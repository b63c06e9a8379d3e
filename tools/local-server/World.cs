using System.Globalization;

namespace Obrinax.LocalServer;

/// <summary>
/// What the stand-in server remembers for the run: one account per openid, each with its player record.
/// A new account starts from the scripted record, with ids of its own (the first account keeps the
/// scripted ones) and an avatar on the storage host when its address is known.
/// </summary>
internal sealed class World(UserData player, TimeProvider clock, string avatarBaseUrl = "")
{
    public const int HeartTimeMs = 5000;

    /// <summary>How many avatar pictures the storage host offers under "/Avatar/".</summary>
    public const int AvatarCount = 4;

    private readonly Lock gate = new();
    private readonly Dictionary<string, UserData> accounts = new(StringComparer.Ordinal);

    public TimeProvider Clock { get; } = clock;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The request path of avatar number <paramref name="index"/> (0-based) on the storage host.</summary>
    public static string AvatarPath(int index) => "/Avatar/head" + ((index % AvatarCount) + 1).ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>A copy of the record of this openid's account, made on its first sign-in; an empty openid signs in as the scripted player.</summary>
    public UserData SignIn(string openid)
    {
        string key = openid.Length > 0 ? openid : player.Openid;
        lock (gate)
        {
            if (!accounts.TryGetValue(key, out UserData? record))
            {
                int n = accounts.Count;
                record = player.Clone();
                record.Openid = key;
                record.UId = player.UId + n;
                if (long.TryParse(player.Uuid, NumberStyles.None, CultureInfo.InvariantCulture, out long uuid))
                {
                    record.Uuid = (uuid + n).ToString(CultureInfo.InvariantCulture);
                }

                if (avatarBaseUrl.Length > 0)
                {
                    record.HeadUrl = avatarBaseUrl + AvatarPath(n);
                }

                accounts.Add(key, record);
            }

            return record.Clone();
        }
    }

    public bool IsSignedIn(string openid)
    {
        lock (gate)
        {
            return accounts.ContainsKey(openid);
        }
    }
}
