/*
 * Checks what `ShareManager` hands to the social link and what it logs when a result comes back.
 * The constructor sets fixed addresses, connects one `SocialLink` to the manager and seeds its
 * random source, so card texts are drawn the same way on each run. Sharing only queues a request
 * on the link; answers arrive as the host steps frames. The result test calls the handler directly
 * and needs no frames.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Social;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>The invitation card and the share callback, with the desktop social service in the headless host.</summary>
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Created before the constructor replaces the client settings, and disposed last, after the
    /// host.
    /// </summary>
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly SocialLink link;

    public ShareTests()
    {
        ClientSettings.Current = new ClientSettings { StorageBaseUrl = "https://cdn.example.test", SiteUrl = "https://farm.example.test/play" };
        link = new SceneObject("social").AddComponent<SocialLink>();
        ShareManager.Ins.init([link]);
        ShareManager.Ins.random = new Random(7);
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        saved.Dispose();
    }

    [Fact]
    public void Cards_carry_every_text_as_text_and_as_comment_drawn_independently()
    {
        // With 81 possible pairs, 3000 draws give about 37 per pair, so a missing pair points to
        // the drawing and not to chance.
        for (int i = 0; i < 3000; i++)
        {
            ShareManager.Ins.Share(i % 2 == 0 ? SocialPlatform.WeChat : SocialPlatform.WeChatMoments);
        }

        List<SocialCard> cards = [.. link.Requests.Select(r => r.Card!)];
        Assert.Equal(ShareManager.ShareTexts.Order(), cards.Select(c => c.Text).Distinct().Order());
        Assert.Equal(ShareManager.ShareTexts.Order(), cards.Select(c => c.Comment).Distinct().Order());
        // 81 is 9 times 9: text and comment are drawn separately from the same nine texts. Drawing
        // once for both would give only 9 pairs.
        Assert.Equal(81, cards.Select(c => (c.Text, c.Comment)).Distinct().Count());

        SocialCard card = cards[0];
        Assert.Equal(
            ("https://cdn.example.test/ShareImage/icom_Big.png", "Sorvelle", "https://cdn.example.test/ShareImage/icom_small.png", "https://farm.example.test/play", 4),
            (card.ImageUrl, card.Title, card.TitleUrl, card.Link, card.Kind));
        Assert.Equal([SocialPlatform.WeChat, SocialPlatform.WeChatMoments], link.Requests.Take(2).Select(r => r.Platform));
    }

    /// <summary>
    /// Columns: the state, the expected error lines, the expected plain lines. Success logs one of
    /// each, and the number 22 comes out as the text "22".
    /// </summary>
    public static TheoryData<SocialState, string[], string[]> Results => new()
    {
        { SocialState.Success, ["share result :"], ["{\"platform\":\"22\",\"nickname\":\"田园\"}"] },
        { SocialState.Failure, ["fail! throwable stack = at Send(); error msg = 网络错误"], [] },
        { SocialState.Cancelled, ["cancel !"], [] },
        { SocialState.Begin, [], [] },
        { SocialState.UploadBegun, [], [] },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_share_result_is_only_logged_and_never_with_the_openid(SocialState state, string[] errors, string[] plain)
    {
        var table = new Dictionary<string, object?> { ["platform"] = 22, ["openid"] = "o-secret", ["nickname"] = "田园", ["stack"] = "at Send()", ["msg"] = "网络错误" };
        // Each state keeps only the keys that its log line uses, but the openid stays in for all
        // of them. The exact comparison of lines below therefore shows that it is left out.
        if (state != SocialState.Success)
        {
            table.Remove("platform");
            table.Remove("nickname");
        }
        else
        {
            table.Remove("stack");
            table.Remove("msg");
        }

        int mark = log.Entries.Count;

        ShareManager.Ins.ShareResultHandler(1, state, SocialPlatform.WeChat, table);

        var lines = log.Entries.Skip(mark).ToList();
        Assert.Equal(errors, lines.Where(e => e.Type == LogType.Error).Select(e => e.Text));
        Assert.Equal(plain, lines.Where(e => e.Type == LogType.Log).Select(e => e.Text));
    }

    [Fact]
    public void A_share_is_answered_on_a_later_frame_with_a_notice_that_goes_away()
    {
        var answers = new List<(SocialState State, int Frame)>();
        link.ShareAnswered += (_, state, _, _) => answers.Add((state, GameClock.FrameNumber));
        // Only one answer is scripted: the first share takes it and is cancelled, the second gets
        // the unscripted success.
        link.ShareScript.Enqueue(new SocialAnswer(SocialState.Cancelled));
        int asked = GameClock.FrameNumber;

        ShareManager.Ins.Share(SocialPlatform.WeChat);
        ShareManager.Ins.Share(SocialPlatform.WeChat);
        Assert.Empty(answers);
        host.Step(2);

        // Both answers come on the very next frame, in the order asked, although two frames were
        // stepped.
        Assert.Equal([(SocialState.Cancelled, asked + 1), (SocialState.Success, asked + 1)], answers);
        Assert.Equal(SocialLink.ShareNotice, link.Notice!.GetComponentInChildren<Engine.UI.UiText>()!.Text);
        // Goes a tenth of a second past the notice's lifetime, in small steps, so that it has
        // expired by the check.
        host.Advance(SocialLink.NoticeTime.TotalSeconds + 0.1, 0.05);
        Assert.True(link.Notice.IsDestroyed);
    }
}
