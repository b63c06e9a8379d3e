/*
 * Runs the client in a real window against the in-process server, walks it through a fixed run of
 * views, and judges a saved picture of each once the window is gone. The draw callback is a state
 * machine: the `step` local picks a case, whose guard holds it back until its view has its
 * contents or has settled. Shot saves the picture with the text, box and ink colour read from the
 * live scene, then moves on to the next step. Steps rely on windows that earlier ones opened or
 * closed, so the cases can't be reordered freely.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The program's window draws the notices with a picture, the mail window with the welcome mail's attachments,
/// the message log and the "no mail" view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MailWindowsScreenshotTests : RealWindowTest
{
    /// <summary>
    /// Ends the loop when a step's guard stays false, so a stall fails the shot count below, with
    /// the views reached, and doesn't hang.
    /// </summary>
    private const int FrameLimit = 6000;

    private static readonly Color Brown = new(0x4A, 0x2C, 0x17);

    private static readonly Color LightBrown = new(0x8F, 0x5A, 0x2C);

    public MailWindowsScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-mail-shots-")
    {
    }

    [Fact]
    public void The_notices_mail_and_message_log_draw_their_texts_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('邮'), "no CJK font on this machine: " + Font.Default.Name);
        var shots = new List<(string View, string Shot, string? Text, string Expected, RectF Box, Color Ink)>();
        int frames = 0;
        bool pictureShown = false;
        // NaN >= 2f is false, so the clearance assert can't pass unless step 5 has measured the
        // frame.
        float topFrameClearance = float.NaN;

        using (DesktopApp app = DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            using var ui = new UiHost(window, window);
            int step = 0;
            int settled = 0;
            AnnouncementView? notices = null;
            MailView? mail = null;
            MessageView? log = null;

            // Moves the step on and restarts the settling count itself, so a case that calls it
            // does neither. A null text is recorded as null with an empty box and shows up as a
            // mismatch in the checks at the end.
            void Shot(string view, UiText? text, string expected, Color ink)
            {
                string file = Path.Combine(Folder, view + ".png");
                Assert.True(window.SaveScreenshot(file), view);
                shots.Add((view, file, text?.Text, expected, text?.SceneObject.GetComponent<UiRect>() is { } rect ? WindowBox(canvas, rect) : default, ink));
                step++;
                settled = 0;
            }

            World.Draw = () =>
            {
                ui.Draw();
                bool ready = ++settled >= SettleFrames;
                switch (step)
                {
                    case 0 when TrySignIn():
                        step++;
                        break;
                    // Takes no account of settling: it waits for the picture and three rows, and
                    // the count starts from there.
                    case 1 when (notices = WindowManager.Ins.GetWindow(UIType.Announcement)?.GetComponent<AnnouncementView>()) is { des.Sprite: not null } && notices.Rows.Count == 3:
                        step++;
                        settled = 0;
                        break;
                    case 2 when ready:
                        pictureShown = notices!.des!.Sprite is not null;
                        Shot("notices", Child(notices.Rows[0].SceneObject, "title"), server.Notices.Notices[0].Title, Brown);
                        WindowManager.Ins.CloseWindow(UIType.Announcement);
                        break;
                    case 3 when WindowManager.Ins.GetWindow(UIType.Announcement) is null && ready:
                        mail = WindowManager.Ins.ShowWindow<MailView>(UIType.Mail);
                        step++;
                        settled = 0;
                        break;
                    case 4 when mail!.Attachments.Count == 3 && ready:
                        Shot("mail-attachment", mail.Attachments[1]._name, "金种子", Brown);
                        WindowManager.Ins.CloseWindow(UIType.Mail);
                        log = WindowManager.Ins.ShowWindow<MessageView>(UIType.Message);
                        break;
                    case 5 when log!.List is { datasAndIndex.Count: > 0 } list && ready:
                        SceneObject topRow = list.datasAndIndex.First(r => r.Value == 0).Key;
                        MessageItem top = topRow.GetComponent<MessageItem>()!;
                        UiRect frame = topRow.GetComponentsInChildren<UiImage>().First(i => i.Sprite is not null).SceneObject.GetComponent<UiRect>()!;
                        // Window pixels count downwards, so the difference is positive when the
                        // frame starts below the list's top edge: 104 against 100 gives 4.
                        topFrameClearance = WindowBox(canvas, frame).Y - WindowBox(canvas, log.scrollRect!.GetComponent<UiRect>()!).Y;
                        Shot("message-log", top.content, top.content!.Text, Brown);
                        WindowManager.Ins.CloseWindow(UIType.Message);
                        // Gives the account no mails on the server, then has the client ask again.
                        // Step 6 waits for the client's own mail table to be empty before it opens
                        // the window.
                        server.Mail.SetMails(SettingsStore.GetString(SocialLink.GeneratedOpenIdKey));
                        EventManager.Ins.SendSMsg(EMProtoID.Mail, new csMail());
                        break;
                    case 6 when MailManager.Ins.DicMailData.Count == 0:
                        mail = WindowManager.Ins.ShowWindow<MailView>(UIType.Mail);
                        step++;
                        settled = 0;
                        break;
                    case 7 when mail!.NoneMail is { IsActiveInTree: true } none && ready:
                        Shot("no-mail", Child(none, "Label"), "暂无邮件", LightBrown);
                        World.Quit();
                        break;
                }
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        Assert.True(shots.Count == 4, "reached " + string.Join(", ", shots.Select(s => s.View)) + " in " + frames + " frames");
        Assert.True(pictureShown, "the notice picture went before its shot");

        // The top log row's frame lies wholly inside the list, clear of its clipping edge.
        Assert.True(topFrameClearance >= 2f, "the top log row's frame starts " + topFrameClearance + " px below the list's top");
        foreach (var (view, shot, text, expected, box, ink) in shots)
        {
            Assert.Equal(expected, text);
            // The log step hands in the row's own text as the expected one, so the two agree there
            // by construction, and this check is what turns down an empty row.
            Assert.False(string.IsNullOrEmpty(text), view);
            float inside = InkShare(Texture.Decode(File.ReadAllBytes(shot))!, box, ink);
            // The lower bound turns down a box without visible text, the upper one a box flooded
            // with a similar colour. A box of 100 by 20 pixels needs more than 20 and fewer than
            // 1200 inked ones.
            Assert.True(inside is > 0.01f and < 0.6f, view + ": ink share " + inside + " in " + box);
        }
    }

    private static UiText? Child(SceneObject parent, string name) =>
        parent.GetComponentsInChildren<UiText>().FirstOrDefault(t => t.SceneObject.Name == name);
}
