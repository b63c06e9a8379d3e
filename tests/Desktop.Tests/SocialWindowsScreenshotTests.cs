/*
 * Walks the signed-in client through its social views in a real window, saving a picture at five
 * of them, and checks afterwards that each picture shows the expected name or message. The draw
 * callback holds a state machine on `step`: a case waits for its rows or bubbles and for the view
 * to settle, takes its picture through Shot, then opens or switches to what the next case looks
 * for. The community window opened at step 1 is used to the end, while the request and chat
 * windows are opened and closed along the way.
 */
using System.Numerics;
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

/// <summary>The program's window draws the friend tab, the request window, the stranger tab, the chat tab and the chat window with both bubbles.</summary>
[Collection(WindowCollection.Name)]
public sealed class SocialWindowsScreenshotTests : RealWindowTest
{
    private const int FrameLimit = 6000;

    private static readonly Color Brown = new(0x4A, 0x2C, 0x17);

    public SocialWindowsScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-social-shots-")
    {
    }

    [Fact]
    public void The_social_windows_draw_their_rows_and_bubbles_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('青'), "no CJK font on this machine: " + Font.Default.Name);
        var shots = new List<(string View, string Shot, string? Text, string Expected, RectF Box)>();
        int frames = 0;

        using (DesktopApp app = DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
            using var ui = new UiHost(window, window);
            int step = 0;
            int settled = 0;
            CommunityView? community = null;
            ChatDesView? chat = null;

            // Reads the text and its box while the widget still exists, since callers go on to
            // close or switch the view. It also moves the step on and restarts the settling count.
            void Shot(string view, UiText? text, string expected)
            {
                string file = Path.Combine(Folder, view + ".png");
                Assert.True(window.SaveScreenshot(file), view);
                shots.Add((view, file, text?.Text, expected, text?.SceneObject.GetComponent<UiRect>() is { } rect ? WindowBox(canvas, rect) : default));
                step++;
                settled = 0;
            }

            World.Draw = () =>
            {
                ui.Draw();
                // Raised before the comparison, so a view is ready on the 40th frame after a
                // reset.
                bool ready = ++settled >= SettleFrames;
                switch (step)
                {
                    case 0 when TrySignIn():
                        step++;
                        break;
                    case 1 when WindowManager.Ins.GetWindow(UIType.Main) is not null && WindowManager.Ins.GetWindow(UIType.Loading) is null && ready:
                        community = WindowManager.Ins.ShowWindow<CommunityView>(UIType.Community);
                        step++;
                        settled = 0;
                        break;
                    // The stranger tab is pictured first, without any toggle being set for it;
                    // setting the friend toggle afterwards brings up the panel the next case
                    // needs.
                    case 2 when community!.strangerPanel!.GetComponent<StrangerPanel>()!.Rows.Count > 0 && ready:
                        Shot("stranger", community.strangerPanel.GetComponent<StrangerPanel>()!.Rows[0].nameText, CommunityRules.Seeds[2].NickName);
                        community.friendToggle!.IsOn = true;
                        break;
                    case 3 when community!.friendPanel!.GetComponent<FriendPanel>()!.Rows.Count > 0 && ready:
                        Shot("friend", community.friendPanel.GetComponent<FriendPanel>()!.Rows[0].nameText, "青禾");
                        WindowManager.Ins.ShowWindow<FriendApplyForView>(UIType.FriendApplyFor);
                        break;
                    // Waits for settling alone, so the request's row must have arrived within 40
                    // frames: First throws on an empty list.
                    case 4 when ready:
                        Shot("request", WindowManager.Ins.GetWindow(UIType.FriendApplyFor)!.GetComponent<FriendApplyForView>()!.Rows.First().nameText, "小满");
                        WindowManager.Ins.CloseWindow(UIType.FriendApplyFor);
                        string me = SettingsStore.GetString(SocialLink.GeneratedOpenIdKey);
                        chat = ChatDesView.Open(server.Friends.Uid(FriendsControls.Seed(0)));
                        // The server's chat goes by account id, while the window above is opened
                        // by uid. One line is written in each direction, so that both kinds of
                        // bubble appear.
                        server.Chat.Write(FriendsControls.Seed(0), me, "来偷菜呀");
                        server.Chat.Write(me, FriendsControls.Seed(0), "马上就来");
                        break;
                    // Two bubbles mean both lines have come through; the last one must be the
                    // player's own, which was written second.
                    case 5 when chat!.Bubbles.Count() == 2 && ready:
                        Shot("chat-window", chat.Bubbles.Last().text, "马上就来");
                        WindowManager.Ins.CloseWindow(UIType.ChatDes);
                        community!.chatToggle!.IsOn = true;
                        break;
                    case 6 when community!.chatPanel!.GetComponent<ChatPanel>()!.Rows.Count > 0 && ready:
                        Shot("chat-tab", community.chatPanel.GetComponent<ChatPanel>()!.Rows[0].nameText, "青禾");
                        World.Quit();
                        break;
                }
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // Five pictures come out of seven steps, as sign-in and the opening of the community
        // window take none. The names in the message tell where a stalled run stopped.
        Assert.True(shots.Count == 5, "reached " + string.Join(", ", shots.Select(s => s.View)) + " in " + frames + " frames");
        foreach (var (view, shot, text, expected, box) in shots)
        {
            Assert.Equal(expected, text);
            float inside = InkShare(Texture.Decode(File.ReadAllBytes(shot))!, box, Brown);
            Assert.True(inside is > 0.01f and < 0.6f, view + ": ink share " + inside + " in " + box);
        }
    }
}
