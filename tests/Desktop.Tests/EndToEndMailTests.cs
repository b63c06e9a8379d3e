using System.Globalization;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// Notices, mail and the message log as the desktop composes them: signed in with WeChat, the notices over
/// the main screen with the first picture from the storage host, the welcome mail read, claimed and deleted,
/// and the claim in the message log.
/// </summary>
public sealed class EndToEndMailTests : LocalStackTest
{
    private const int FrameLimit = 400_000;

    public EndToEndMailTests()
        : base("obrinax-mail-")
    {
    }

    [Fact]
    public void The_notices_show_their_picture_then_the_welcome_mail_is_read_claimed_and_deleted_and_the_log_lists_the_claim()
    {
        using var host = new HeadlessHost();
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time);
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));

        // The notices open after the main screen, the first one's picture from the storage host.
        AnnouncementView? notices = null;
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Main) is not null && (notices = WindowManager.Ins.GetWindow(UIType.Announcement)?.GetComponent<AnnouncementView>()) is { des.Sprite: not null } && notices.Rows.Count == 3, "the notices with a picture");
        Assert.EndsWith("/Notice/notice1.png", notices!.Loading, StringComparison.Ordinal);
        Assert.Equal(640, notices.des!.Sprite!.Texture.Width);
        MainView main = WindowManager.Ins.GetWindow(UIType.Main)!.GetComponent<MainView>()!;
        SceneObject mailDot = main.mailBtn!.Transform.GetChild(0).SceneObject;
        Assert.True(mailDot.IsActive);
        Assert.True(ui.Click("F_close"));
        host.Advance(3, 0.5);
        int ingots = int.Parse(main.gold!.Text, CultureInfo.InvariantCulture);

        // The welcome mail is on top and read; the dot goes out.
        Assert.True(ui.Click("F_mailBtn"));
        MailView? mail = null;
        Until(host, () => (mail = WindowManager.Ins.GetWindow(UIType.Mail)?.GetComponent<MailView>()) is { mailData: not null } && !mailDot.IsActive, "the mail window with the welcome mail read");
        Assert.Equal("欢迎来到农场", mail!.title!.Text);
        Assert.Equal(3, mail.Rows.Count);

        // Claimed: the pop-up lists its three items, the ingots rise.
        host.Advance(3, 0.5);
        Assert.True(mail.GetBtn!.SceneObject.IsActiveInTree, "claim hidden; shown state " + mail.mailData!.State);
        Assert.True(ui.Click("F_GetBtn"));
        GetPropsView? props = null;
        Until(host, () => (props = WindowManager.Ins.GetWindow(UIType.GetProps)?.GetComponent<GetPropsView>()) is not null, "the reward pop-up");
        Until(host, () => main.gold.Text == (ingots + 50).ToString(CultureInfo.InvariantCulture), "the ingots risen from " + ingots + " (shown: " + main.gold.Text + ", record: " + PlayerManager.Ins.user?.Gold + ")");
        host.Advance(1, 0.05);
        List<string> rewards = [.. props!.SceneObject.GetComponentsInChildren<PropsItem>().Where(p => p.SceneObject.IsActiveInTree).Select(p => p._name!.Text)];
        Assert.Equal(["元宝", "金种子", "棉"], rewards);
        WindowManager.Ins.CloseWindow(UIType.GetProps);
        host.Advance(3, 0.5);

        Assert.True(ui.Click("F_deleteBtn"));
        Until(host, () => mail.Rows.Count == 2 && MailManager.Ins.DicMailData.Count == 2, "the welcome mail deleted");
        WindowManager.Ins.CloseWindow(UIType.Mail);
        host.Advance(3, 0.5);

        // The log lists the claim.
        Assert.True(ui.Click("F_messageBtn"));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Message)?.GetComponent<MessageView>() is { List.datasAndIndex.Count: > 0 }, "the message log");
        host.Advance(1, 0.05);
        Assert.Contains(ui.VisibleTexts(), t => t.StartsWith("邮件领取:+50当前元宝:" + (ingots + 50).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var spin = default(SpinWait);
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            if (host.RunUntil(condition, 1))
            {
                return;
            }

            spin.SpinOnce();
        }

        Assert.Fail(what + " was not reached in " + FrameLimit + " frames");
    }
}
