namespace Obrinax.LocalServer;

/// <summary>
/// The notices everyone sees, and the two counters answered when the notice list fails. The pictures are
/// on the storage host, "/Notice/notice1.png" to "notice3.png". Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class NoticesRules
{
    public const string PicturePath = "/Notice/notice";

    private string pictureBaseUrl = string.Empty;

    public NoticesRules() => Notices = Seeded(pictureBaseUrl);

    /// <summary>The storage host's base address; setting it points the seeded notices' pictures there.</summary>
    public string PictureBaseUrl
    {
        get => pictureBaseUrl;
        set
        {
            pictureBaseUrl = (value ?? string.Empty).TrimEnd('/');
            if (Notices.Count == 3 && Notices.All(n => n.PictureUrl.Contains(PicturePath, StringComparison.Ordinal)))
            {
                Notices = Seeded(pictureBaseUrl);
            }
        }
    }

    public List<Notice> Notices { get; set; }

    /// <summary>When set, the notice list answers a failure.</summary>
    public bool Failing { get; set; }

    public int People { get; set; } = 1024;

    public int MaxGole { get; set; } = 5000;

    public scGetNotices List()
    {
        if (Failing)
        {
            return new scGetNotices { Res = EMRes.Fail, ErroCode = "公告暂不可用" };
        }

        var answer = new scGetNotices { Res = EMRes.Succsess };
        answer.Notices.AddRange(Notices.Select(n => n.Clone()));
        return answer;
    }

    public scAnnouncement Counters() => new() { Res = EMRes.Succsess, People = People, MaxGole = MaxGole };

    public static string PictureUrl(string baseUrl, int number) => baseUrl + PicturePath + number + ".png";

    private static List<Notice> Seeded(string baseUrl) =>
    [
        new Notice { Id = 1, Title = "春耕活动开启", Time = "2026-03-01", PictureUrl = PictureUrl(baseUrl, 1) },
        new Notice { Id = 2, Title = "看门狗限时优惠", Time = "2026-03-05", PictureUrl = PictureUrl(baseUrl, 2) },
        new Notice { Id = 3, Title = "丰收节奖励说明", Time = "2026-03-10", PictureUrl = PictureUrl(baseUrl, 3) },
    ];
}

/// <summary>The notices (50) and the counters (40).</summary>
internal static class NoticesHandlers
{
    public static void Register(FeatureContext context, NoticesRules rules)
    {
        context.On(EMProtoID.GetNotices, (_, _) => context.Accounts.Locked(rules.List));
        context.On(EMProtoID.Announcement, (_, _) => context.Accounts.Locked(rules.Counters));
    }
}

/// <summary>The test controls of the notices (<c>server.Notices</c>).</summary>
public sealed class NoticesControls
{
    private readonly FeatureContext context;
    private readonly NoticesRules rules;

    internal NoticesControls(FeatureContext context, NoticesRules rules)
    {
        this.context = context;
        this.rules = rules;
    }

    /// <summary>The storage host's base address the seeded notices' pictures are on.</summary>
    public string PictureBaseUrl
    {
        get => context.Accounts.Locked(() => rules.PictureBaseUrl);
        set => context.Accounts.Locked(() => rules.PictureBaseUrl = value);
    }

    /// <summary>Makes the notice list (id 50) fail or answer again.</summary>
    public void SetFailing(bool failing) => context.Accounts.Locked(() => rules.Failing = failing);

    public void SetNotices(params Notice[] notices) => context.Accounts.Locked(() => rules.Notices = [.. notices.Select(n => n.Clone())]);

    public IReadOnlyList<Notice> Notices => context.Accounts.Locked(() => rules.Notices.Select(n => n.Clone()).ToList());

    public void SetCounters(int people, int maxGole) => context.Accounts.Locked(() =>
    {
        rules.People = people;
        rules.MaxGole = maxGole;
        return 0;
    });
}
