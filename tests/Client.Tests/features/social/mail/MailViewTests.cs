using Obrinax.Engine;
using Obrinax.Engine.UI;
using static Obrinax.Client.Tests.MailRig;
using STATE = mailData.Types.STATE;

namespace Obrinax.Client.Tests;

/// <summary>The mail manager and window over the stand-in server: sort, rows, detail, claim, delete, the dot and bad answers.</summary>
public sealed class MailViewTests
{
    /// <summary>
    /// Mails are lettered by position and the last string is the manager's order. In the first case
    /// the mails that are not new come first by time, C at 1, then A and E, both at 5 and kept in
    /// answer order; the new ones follow, B at 3 and D at 9, giving CAEBD. The second case breaks
    /// if times are cut to 32 bits or compared by subtraction, which overflows between
    /// long.MinValue and long.MaxValue.
    /// </summary>
    public static TheoryData<string, (STATE State, long SendTime)[], string> Sorts => new()
    {
        { "the A to E example", [(STATE.Read, 5), (STATE.New, 3), (STATE.Read, 1), (STATE.New, 9), (STATE.Getitem, 5)], "CAEBD" },
        { "sendTime across 2^32 and below 0", [(STATE.Read, 4_294_967_296), (STATE.Read, 4_294_967_295), (STATE.Read, -1), (STATE.New, long.MinValue), (STATE.New, long.MaxValue)], "CBADE" },
        { "states outside the enum count as read", [(STATE.New, 2), ((STATE)3, 7), ((STATE)(-1), 1)], "CBA" },
    };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void A_list_answer_sorts_not_new_then_new_each_oldest_first_and_the_window_shows_it_from_the_end(string why, (STATE State, long SendTime)[] mails, string order)
    {
        using var rig = new MailRig();
        var answer = new scMail();
        for (int i = 0; i < mails.Length; i++)
        {
            // One letter per mail lets the joined names spell the sorted order.
            answer.Data.Add(Mail(i + 1, ((char)('A' + i)).ToString(), mails[i].State, mails[i].SendTime));
        }

        // The answer replaces the whole list: none of the mails from sign-in may remain, or the
        // joined names would not match.
        Receive(EMProtoID.Mail, answer);
        Assert.True(order == string.Concat(MailManager.Ins.DicMailData.Select(m => m.Name)), why);
        Assert.Equal(mails.Any(m => m.State == STATE.New), rig.MailDot);

        rig.Feature.Open<MailView>(UIType.Mail);
        // The window shows the reverse, so CAEBD appears from top to bottom as D, B, E, A, C.
        Assert.Equal(order.Reverse().Select(c => c.ToString()), rig.RowNames);
    }

    [Fact]
    public void Opening_reads_the_welcome_mail_once_shows_it_at_once_and_the_dot_goes_out_then_claim_and_delete_it()
    {
        using var rig = new MailRig();
        Assert.True(rig.MailDot);
        // Single also requires that the seeded mailbox holds exactly one new mail.
        int welcome = rig.Server.Mails(rig.OpenId).Single(m => m.State == STATE.New).MailId;

        MailView window = rig.Feature.Open<MailView>(UIType.Mail);

        // Shown before any answer: the handlers were there when the top row was selected.
        Assert.Equal("欢迎来到农场", window.title!.Text);
        Assert.Equal("欢迎来到农场", rig.RowNames[0]);
        // A mail with unclaimed attachments offers the claim button and hides delete; the claim
        // below swaps the two.
        Assert.True(window.GetBtn!.SceneObject.IsActive);
        Assert.False(window.deleteBtn!.SceneObject.IsActive);
        Assert.Equal(["元宝", "金种子", "棉"], window.Attachments.Select(a => a._name!.Text));
        Assert.True(rig.Net.Pump(() => !rig.MailDot && !window.Rows[0].redDot!.IsActive));
        rig.Net.Host.Step(3);
        // Checked after three more steps, so that a repeated read request would show up here.
        Assert.Equal([welcome], rig.Sent(EMProtoID.ReadMail));

        Assert.True(rig.Ui.Click("F_GetBtn"));
        // Waits for both effects of the claim, the reward window and the player's new gold, since
        // the checks below need the window to exist.
        Assert.True(rig.Net.Pump(() => WindowManager.Ins.GetWindow(UIType.GetProps) is not null && PlayerManager.Ins.user!.Gold == "150"));
        GetPropsView props = WindowManager.Ins.GetWindow(UIType.GetProps)!.GetComponent<GetPropsView>()!;
        // Takes only active children of the layout; OfType drops those without a PropsItem, for
        // which GetComponent gives null.
        List<PropsItem> rewards = [.. Enumerable.Range(0, props.layout!.Transform.ChildCount).Select(i => props.layout.Transform.GetChild(i).SceneObject).Where(o => o.IsActive).Select(o => o.GetComponent<PropsItem>()).OfType<PropsItem>()];
        Assert.Equal([("元宝", "50"), ("金种子", "2"), ("棉", "20")], rewards.Select(r => (r._name!.Text, r.count!.Text)));
        Assert.True(window.deleteBtn.SceneObject.IsActive);
        Assert.False(window.GetBtn.SceneObject.IsActive);
        WindowManager.Ins.CloseWindow(UIType.GetProps);
        rig.Net.Host.Step(2);

        // The row shows the manager's record: after another row, the claimed mail offers delete, not claim.
        rig.ClickRow(1);
        rig.ClickRow(0);
        Assert.True(window.deleteBtn.SceneObject.IsActive);
        Assert.False(window.GetBtn.SceneObject.IsActive);
        // Going to another row and back must not claim again.
        Assert.Single(rig.Sent(EMProtoID.GetMailItem));

        Assert.True(rig.Ui.Click("F_deleteBtn"));
        Assert.True(rig.Net.Pump(() => rig.Window!.Rows.Count == 2));
        Assert.DoesNotContain(MailManager.Ins.DicMailData, m => m.MailId == welcome);
        // The deletion must reach the server's own record as well as the client's list.
        Assert.DoesNotContain(welcome, rig.Server.States(rig.OpenId).Keys);
        Assert.Equal(rig.RowNames[0], window.title.Text);
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// The rows show C, B, A from the top. Deleting row 0 (C) selects B, row 1 (B) selects C above
    /// it, and row 2 (A) selects B.
    /// </summary>
    public static TheoryData<string, int, string?> Deletions => new()
    {
        { "the top row selects the one below", 0, "B" },
        { "the middle row selects the one above", 1, "C" },
        { "the bottom row selects the one above", 2, "B" },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Deleting_a_mail_removes_it_and_selects_the_row_beside_it_as_shown(string why, int shown, string? selected)
    {
        // The mailbox is stored under the open id, so the literal must equal MailRig's default or
        // the player signs in to other mails.
        using var rig = new MailRig(before: s => s.SetMails("wx-mail-openid", Mail(1, "A", STATE.Read, 1), Mail(2, "B", STATE.Read, 2), Mail(3, "C", STATE.Read, 3)));
        MailView window = rig.Open();
        Assert.Equal(["C", "B", "A"], rig.RowNames);
        rig.ClickRow(shown);
        // The name is taken before the click, because the same index points to another mail once
        // the row is gone.
        string deleted = rig.RowNames[shown];

        Assert.True(rig.Ui.Click("F_deleteBtn"));
        Assert.True(rig.Net.Pump(() => window.Rows.Count == 2), why);
        Assert.DoesNotContain(deleted, rig.RowNames);
        Assert.DoesNotContain(MailManager.Ins.DicMailData, m => m.Name == deleted);
        Assert.Equal(selected, window.title!.Text);
        // The toggle is checked as well as the title, so that the marked row and the detail shown
        // agree.
        Assert.True(window.Rows.Single(r => r.mailName!.Text == selected).Toggle!.IsOn, why);
    }

    [Fact]
    public void A_read_answer_arriving_after_the_player_chose_another_mail_keeps_that_mail_shown_and_deletes_it()
    {
        using var rig = new MailRig(before: s => s.SetMails("wx-mail-openid", Mail(1, "A", STATE.Read, 1), Mail(2, "B", STATE.Read, 2), Mail(3, "C", STATE.Read, 3)));
        MailView window = rig.Open();
        // Row 2 is A, the oldest, while the read sent on opening was for C at the top.
        rig.ClickRow(2);
        Assert.Equal("A", window.title!.Text);

        // The answer to the top mail's read, late on a slow link.
        MailRig.Receive(EMProtoID.ReadMail, new scReadMail { Data = Mail(3, "C", STATE.Read, 3) });
        rig.Net.Host.Step(2);
        Assert.Equal("A", window.title.Text);

        // Delete must act on the chosen mail A and not on C, whose answer came last; C and B
        // remain.
        Assert.True(rig.Ui.Click("F_deleteBtn"));
        Assert.True(rig.Net.Pump(() => window.Rows.Count == 2));
        Assert.Equal(["C", "B"], rig.RowNames);
    }

    [Fact]
    public void Deleting_the_only_mail_shows_no_mail_and_a_delete_with_the_window_closed_still_removes_it()
    {
        using var rig = new MailRig(before: s => s.SetMails("wx-mail-openid", Mail(1, "A", STATE.Read, 1), Mail(2, "B", STATE.Read, 2)));

        // Closed window: the manager alone removes the mail, and the dot follows.
        Receive(EMProtoID.DeleteMail, new scDeleteMaill { Res = EMRes.Succsess, Data = new mailData { MailId = 2 } });
        Assert.Equal(["A"], MailManager.Ins.DicMailData.Select(m => m.Name));

        MailView window = rig.Open();
        Assert.True(rig.Ui.Click("F_deleteBtn"));
        // Deleting the last mail leaves no row to select, so the "no mail" object takes the place
        // of both panels.
        Assert.True(rig.Net.Pump(() => window.NoneMail!.IsActive));
        Assert.False(window.leftPanel!.IsActive);
        Assert.False(window.rightPanel!.IsActive);
        Assert.Empty(MailManager.Ins.DicMailData);

        // Reopened empty: "no mail" and nothing sent.
        WindowManager.Ins.CloseWindow(UIType.Mail);
        rig.Net.Host.Step(2);
        // Counted while the window is closed, so an equal count later shows that reopening an
        // empty mailbox sent no read.
        int reads = rig.Sent(EMProtoID.ReadMail).Count;
        window = rig.Feature.Open<MailView>(UIType.Mail);
        rig.Net.Host.Step(3);
        Assert.True(window.NoneMail!.IsActive);
        Assert.Equal(reads, rig.Sent(EMProtoID.ReadMail).Count);
    }

    [Fact]
    public void The_strip_moves_only_while_it_starts_left_of_the_mask_and_unknown_items_show_the_placeholder()
    {
        // Even indexes use item 9999, which has no known name, and odd ones 200. Every third count
        // is int.MaxValue and the others are zero or below, for example -1 at index 1, so neither
        // odd ids nor extreme counts may throw.
        var items = Enumerable.Range(0, 100).Select(i => (i % 2 == 0 ? 9999 : 200, i % 3 == 0 ? int.MaxValue : -i)).ToArray();
        using var rig = new MailRig(before: s => s.SetMails("wx-mail-openid", Mail(1, "大附件", STATE.Read, 1, items)));
        MailView window = rig.Open();
        Assert.Equal(100, window.Attachments.Count);
        Assert.Equal(PropsItem.UnknownName, window.Attachments[0]._name!.Text);
        Assert.Equal("元宝", window.Attachments[1]._name!.Text);

        Transform strip = window.accessoryLayout!.Transform;
        float m = window.mask!.Transform.LocalPosition.X;
        float s = strip.LocalPosition.X;
        Assert.True(s < m);
        float y = strip.LocalPosition.Y;
        Assert.True(rig.Ui.Click("F_leftBtn"));
        // The click sets X to half the distance between strip and mask and does not add to the old
        // value: with the mask at 0 and the strip at -100, the new X is 50. Y stays and Z becomes
        // 0.
        Assert.Equal(new System.Numerics.Vector3(0.5f * (m - s), y, 0), strip.LocalPosition);

        // Now at or right of the mask: right does nothing.
        System.Numerics.Vector3 at = strip.LocalPosition;
        Assert.True(rig.Ui.Click("F_rightBtn"));
        Assert.Equal(at, strip.LocalPosition);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Bad_answers_are_logged_and_change_nothing_and_twenty_pushes_leave_each_mail_once()
    {
        using var rig = new MailRig();
        // Clones are kept because the manager could change its own records in place, and the
        // comparison would then match them against themselves. Messages compare by value, so equal
        // content passes.
        List<mailData> before = [.. MailManager.Ins.DicMailData.Select(m => m.Clone())];

        // The six bad answers are a read and a claim without data, a read and a claim for the
        // unknown id 777, a failed claim for a listed mail, and bytes that do not parse as a
        // message. None may alter the list or open the reward window.
        Receive(EMProtoID.ReadMail, new scReadMail { Res = EMRes.Succsess });
        Receive(EMProtoID.ReadMail, new scReadMail { Data = Mail(777, "外来", STATE.Read, 0) });
        Receive(EMProtoID.GetMailItem, new scGetMailIteml { Res = EMRes.Succsess });
        Receive(EMProtoID.GetMailItem, new scGetMailIteml { Res = EMRes.Succsess, Data = Mail(777, "外来", STATE.Getitem, 0, (200, 1)) });
        Receive(EMProtoID.GetMailItem, new scGetMailIteml { Res = EMRes.Fail, Data = before[^1] });
        EventManager.Ins.ReceiveSMsg(EMProtoID.Mail, [0xFF, 0xFF]);
        Assert.Equal(before, MailManager.Ins.DicMailData);
        Assert.Null(WindowManager.Ins.GetWindow(UIType.GetProps));
        Assert.Contains(rig.Errors, e => e.Contains("777", StringComparison.Ordinal));

        // One mailId twice keeps one entry.
        Receive(EMProtoID.Mail, new scMail { Data = { Mail(5, "甲", STATE.New, 1), Mail(5, "甲", STATE.New, 1), Mail(6, "乙", STATE.Read, 2) } });
        // Mail 5 came twice and is kept once; it is new, so it sorts after the read mail 6 despite
        // its earlier time.
        Assert.Equal([6, 5], MailManager.Ins.DicMailData.Select(m => m.MailId));

        for (int i = 0; i < 20; i++)
        {
            // The push carries no mail itself; it makes the client request the list again.
            Receive(EMProtoID.PushMail, new push_mails());
        }

        // One list request from sign-in and one for each of the 20 pushes make 21; injected
        // answers never reach the server's log. The count of 3 is the server's mailbox replacing
        // the two injected mails.
        Assert.True(rig.Net.Pump(() => rig.Net.Server.Received.Count(e => e.Id == EMProtoID.Mail) >= 21 && MailManager.Ins.DicMailData.Count == 3));
        rig.Net.Host.Step(5);
        Assert.Equal(3, MailManager.Ins.DicMailData.Select(m => m.MailId).Distinct().Count());
        Assert.Equal(3, MailManager.Ins.DicMailData.Count);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void The_dot_goes_out_when_no_new_mail_is_left_and_a_sent_mail_lights_it_again()
    {
        using var rig = new MailRig();
        Assert.True(rig.MailDot);
        mailData welcome = MailManager.Ins.DicMailData.Single(m => m.State == STATE.New);

        // A copy is changed to read, so the manager's own record stays new until the answer
        // arrives.
        Receive(EMProtoID.ReadMail, new scReadMail { Data = new mailData(welcome) { State = STATE.Read } });
        Assert.False(rig.MailDot);

        // A list answer without NEW mails keeps it out.
        Receive(EMProtoID.Mail, new scMail { Data = { Mail(1, "旧", STATE.Read, 1) } });
        Assert.False(rig.MailDot);

        // This mail goes through the server, so the dot lights only after the client has heard of
        // it and holds it.
        rig.Server.Send(rig.OpenId, new mailData { Name = "补偿", State = STATE.New, SendTime = 10 });
        Assert.True(rig.Net.Pump(() => rig.MailDot));
        Assert.Contains(MailManager.Ins.DicMailData, m => m.Name == "补偿");
    }

    [Fact]
    public void A_thousand_mails_open_with_the_newest_new_mail_on_top()
    {
        // Every tenth mail is new and the send time equals the id, so the new ones are 10, 20 and
        // so on to 1000. Shown from the end, 1000 is on top and 990 next, above all the read
        // mails.
        mailData[] many = [.. Enumerable.Range(1, 1000).Select(i => Mail(i, "邮件" + i, i % 10 == 0 ? STATE.New : STATE.Read, i))];
        using var rig = new MailRig(before: s => s.SetMails("wx-mail-openid", many));
        MailView window = rig.Open();
        Assert.Equal(1000, window.Rows.Count);
        Assert.Equal("邮件1000", window.title!.Text);
        Assert.Equal(["邮件1000", "邮件990"], rig.RowNames.Take(2));
        Assert.Empty(rig.Exceptions);
    }
}
