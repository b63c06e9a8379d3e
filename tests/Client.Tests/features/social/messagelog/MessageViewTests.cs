using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using MT = Messages.Types.MESSAGES_TYPE;
using T = Messages.Types.TYPE;

namespace Obrinax.Client.Tests;

/// <summary>The message log over the stand-in server: the line of an entry, opening, the answer and its failure.</summary>
public sealed class MessageViewTests : IDisposable
{
    private readonly FeatureRig<MessageLogControls> rig;

    public MessageViewTests()
    {
        rig = new FeatureRig<MessageLogControls>(server => server.MessageLog, "wx-log-openid");
        Assert.True(rig.Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Main) is not null));
        rig.Net.Host.Step(2);
    }

    public void Dispose() => rig.Dispose();

    private MessageView? Window => WindowManager.Ins.GetWindow(UIType.Message)?.GetComponent<MessageView>();

    /// <summary>
    /// The list maps each row object to its index. Sorting by that index gives the order on screen,
    /// which the enumeration order of a dictionary does not promise. The window must be open.
    /// </summary>
    private List<string> Lines => [.. Window!.List!.datasAndIndex.OrderBy(r => r.Value).Select(r => r.Key.GetComponent<MessageItem>()!.content!.Text)];

    /// <summary>
    /// Other requests are filtered out, so that the order of asking and marking read can be
    /// compared exactly.
    /// </summary>
    private List<EMProtoID> Sent => [.. rig.Net.Server.Received.Select(e => e.Id).Where(id => id is EMProtoID.GetMessages or EMProtoID.ReadMessages)];

    /// <summary>
    /// Formats with the current culture, so the expected text follows the settings of the machine
    /// that runs the test.
    /// </summary>
    private static string Time(long ms) => TimeHelp.GetDateTimeMs(ms).ToString(System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// The type picks the label and the sign picks plus or minus: Exchange with Add, 50 and 1050
    /// gives the label, +50, then the balance 1050 and three spaces. An unknown type loses only its
    /// label, while an unknown sign loses both sign and amount. The times include both ends of
    /// long, which must format without throwing.
    /// </summary>
    public static TheoryData<string, int, int, string, string, long, string> Entries => new()
    {
        { "exchange, add", (int)MT.Exchange, (int)T.Add, "50", "1050", 1_700_000_000_000, "兑换元宝:+50当前元宝:1050   " },
        { "purchase, sub", (int)MT.Buy, (int)T.Sub, "30", "990", 0, "购买种子:-30当前元宝:990   " },
        { "mail claim", (int)MT.Mail, (int)T.Add, "50", "150", 1, "邮件领取:+50当前元宝:150   " },
        { "type 8 has no label", 8, (int)T.Add, "1", "2", -1, "+1当前元宝:2   " },
        { "type -1 has no label", -1, (int)T.Sub, "1", "2", long.MaxValue, "-1当前元宝:2   " },
        { "sign 2 has no sign or amount", (int)MT.Team, 2, "7", "8", long.MinValue, "管道收益:当前元宝:8   " },
        { "sign -1 has no sign or amount", (int)MT.Gardener, -1, "7", "8", 0, "园丁分红:当前元宝:8   " },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_line_is_label_sign_amount_balance_three_spaces_and_the_local_time(string why, int type, int sign, string number, string ingot, long time, string start)
    {
        var entry = new Messages { MessagesType = (MT)type, Type = (T)sign, Number = number, Ingot = ingot, Time = time };
        Assert.True(start + Time(time) == MessageView.GetContent(entry), why);
    }

    [Fact]
    public void Opening_puts_out_the_badge_asks_then_marks_read_and_lists_the_entries_newest_first_and_reopening_asks_again()
    {
        SceneObject badge = rig.Ui.Find<UiButton>("F_messageBtn")!.Transform.GetChild(0).SceneObject;
        // Put out by hand first, so that the wait below can end only when the added entry lights
        // it.
        badge.SetActive(false);
        // The time lies a minute ahead, so that this entry is newer than the three seeded ones and
        // heads the list.
        rig.SetServer(s => s.Add(rig.OpenId, new Messages { MessagesType = MT.Game, Type = T.Sub, Number = "3", Ingot = "97", Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000, }));
        Assert.True(rig.Net.Pump(() => badge.IsActive));

        rig.Open<MessageView>(UIType.Message);
        Assert.False(badge.IsActive);
        Assert.True(rig.Net.Pump(() => Window!.List!.datasAndIndex.Count == 4));
        Assert.Equal([EMProtoID.GetMessages, EMProtoID.ReadMessages], Sent);
        Assert.StartsWith("游戏提取:-3当前元宝:97   ", Lines[0], StringComparison.Ordinal);
        // Each of these labels is four characters and a colon, so the first five characters
        // identify the entry.
        Assert.Equal(["游戏提取:", "平台提取:", "直推奖励:", "管道收益:"], Lines.Select(l => l[..5]));
        Assert.True(rig.Net.Pump(() => !rig.Net.Server.MessageLog.Unread(rig.OpenId)));

        WindowManager.Ins.CloseWindow(UIType.Message);
        rig.Net.Host.Step(2);
        rig.Open<MessageView>(UIType.Message);
        // Each opening sends two requests, so two openings make four.
        Assert.True(rig.Net.Pump(() => Sent.Count == 4));
        Assert.Equal([EMProtoID.GetMessages, EMProtoID.ReadMessages, EMProtoID.GetMessages, EMProtoID.ReadMessages], Sent);
    }

    [Fact]
    public void A_failed_answer_shows_the_toast_and_lists_nothing_and_an_empty_success_lists_nothing_without_a_toast()
    {
        // The error text in the answer must not reach the screen; only the fixed toast may show.
        rig.Net.Server.SetAnswer(EMProtoID.GetMessages, new scGetMessages { Res = EMRes.Fail, ErroCode = "秘密" });
        rig.Open<MessageView>(UIType.Message);
        Assert.True(rig.Net.Pump(() => rig.Toast == MessageView.FailedToast));
        Assert.Empty(Window!.List!.datasAndIndex);
        Assert.DoesNotContain(rig.Ui.VisibleTexts(), t => t.Contains("秘密", StringComparison.Ordinal));

        WindowManager.Ins.CloseWindow(UIType.Message);
        // Closes the first round's toast, so that the final null check sees only what the second
        // round did.
        WindowManager.Ins.CloseWindow(UIType.PopText);
        rig.Net.Host.Step(2);
        rig.Net.Server.SetAnswer(EMProtoID.GetMessages, new scGetMessages { Res = EMRes.Succsess });
        rig.Open<MessageView>(UIType.Message);
        // An empty success adds no row and no toast to wait for, so the stored answer is the sign
        // that it was handled.
        Assert.True(rig.Net.Pump(() => Window!.shown is not null));
        rig.Net.Host.Step(3);
        Assert.Empty(Window!.List!.datasAndIndex);
        Assert.Null(rig.Toast);
    }

    [Fact]
    public void Long_texts_and_many_entries_leave_the_client_running()
    {
        var answer = new scGetMessages { Res = EMRes.Succsess };
        // Type is left unset and so takes the enum's zero value, which prints as a plus; type 8
        // has no label, so the line begins with that sign.
        answer.Messages.Add(new Messages { MessagesType = (MT)8, Number = new string('9', 10_000), Ingot = new string('8', 10_000), Time = long.MinValue });
        for (int i = 0; i < 100_000; i++)
        {
            answer.Messages.Add(new Messages { MessagesType = MT.Buy, Type = T.Sub, Number = "1", Ingot = i.ToString(System.Globalization.CultureInfo.InvariantCulture), Time = i });
        }

        rig.Net.Server.SetAnswer(EMProtoID.GetMessages, answer);
        rig.Open<MessageView>(UIType.Message);
        Assert.True(rig.Net.Pump(() => Window!.List!.datasAndIndex.Count > 0));
        // This entry has the smallest time but comes first in the answer, and it is expected on
        // the first line: the window keeps the answer's order and does not sort by time.
        Assert.StartsWith("+" + new string('9', 10), Lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Net.Log.Entries, e => e.Type == LogType.Exception);
    }
}
