/*
 * Plays the friend, steal and chat flow through a headless desktop client and its local server,
 * then starts a second client on the same data folder. `SignIn` takes each run to the main screen;
 * in the first it also gives the open id by which the server is asked about this player. The steps
 * build on one another: the agreed request brings the friend's row, that row's buttons open the
 * steal and the chat, and the line sent there is what the second run looks for. Between the runs
 * the managers are forgotten and the settings reloaded.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The social features as the desktop composes them: a seeded player's request agreed to, a steal from
/// the new friend's ripe farm, a chat line back as a bubble, and the conversation still listed by a new
/// client on the same data folder after the first was ended without its quit path.
/// </summary>
public sealed class EndToEndSocialTests : LocalStackTest
{

    public EndToEndSocialTests()
        : base("obrinax-social-")
    {
    }

    [Fact]
    public void A_request_agreed_to_a_steal_from_the_new_friend_and_a_chat_line_that_outlives_the_client()
    {
        // Declared outside both runs, because the second one looks for the conversation by the uid
        // that the first one got from its server.
        int friendUid;
        const string line = "你好，来偷菜了";
        using (var host = new HeadlessHost())
        using (DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time, growthScale: 1))
        {
            GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
            using var ui = new UiDriver(host);
            string openId = SignIn(host, ui);
            string seed = FriendsControls.Seed(3);
            friendUid = server.Friends.Uid(seed);
            // The request is filed on the server itself, from the seeded player to the signed-in
            // one, so no second client is needed.
            Assert.Equal(1, server.Friends.Ask(seed, openId));

            Assert.True(ui.Click("F_communityBtn"));
            CommunityView? community = null;
            // The condition assigns `community` at each poll, so the window is looked up afresh
            // until it exists and its stranger panel is active; only then is the variable used
            // below.
            Until(host, () => (community = WindowManager.Ins.GetWindow(UIType.Community)?.GetComponent<CommunityView>()) is { } c && c.strangerPanel!.IsActiveInTree, "the stranger tab");
            host.Advance(1, 0.05);
            Assert.True(ui.Click("F_friendToggle"));
            FriendPanel tab = community!.friendPanel!.GetComponent<FriendPanel>()!;
            Until(host, () => tab.Rows.Count == 2, "the friend rows");
            Assert.True(ui.Click("R_applyFor"));
            host.Advance(1, 0.05);
            var requests = WindowManager.Ins.GetWindow(UIType.FriendApplyFor)!.GetComponent<FriendApplyForView>()!;
            // The row is picked by uid, not by position, since other players may be asking too. It
            // is then renamed because `PathOf` joins object names only, and rows with equal names
            // would give equal paths.
            ApplyForItem asking = requests.Rows.Single(r => r.data!.UId == friendUid);
            asking.SceneObject.Name = "Asking";
            Assert.True(ui.Click(PathOf(asking.agreeBtn!.SceneObject)));
            Until(host, () => tab.Rows.Any(r => r.data!.UId == friendUid), "the new friend's row");
            Assert.True(ui.Click(PathOf(requests.close!.SceneObject)));
            host.Advance(1, 0.05);

            // The friend's plots ripen anew; the steal takes the table's share of the open ones.
            server.Friends.Ripen(seed);
            // Both stocks are read before the click, so the check further down is on the gain
            // alone: 88 cotton and 10 iron on top of whatever the player held.
            decimal cotton = server.Warehouse.Resource(openId, EMSeed.Cotton);
            decimal iron = server.Warehouse.Resource(openId, EMSeed.Iron);
            FriendItem row = tab.Rows.Single(r => r.data!.UId == friendUid);
            row.SceneObject.Name = "NewFriend";
            Assert.True(ui.Click(PathOf(row.stealBtn!.SceneObject)));
            // The wait is for the toast's prefix only. A toast with wrong amounts then fails in
            // the exact check that follows, which reports the texts on screen, and not as a
            // timeout.
            Until(host, () => ui.VisibleTexts().Any(t => t.StartsWith("偷取资源:", StringComparison.Ordinal)), "the steal toast");
            Assert.Contains("偷取资源:棉:88,铁:10", ui.VisibleTexts());
            Assert.Equal((cotton + 88, iron + 10), (server.Warehouse.Resource(openId, EMSeed.Cotton), server.Warehouse.Resource(openId, EMSeed.Iron)));

            Assert.True(ui.Click(PathOf(row.chatBtn!.SceneObject)));
            host.Advance(1, 0.05);
            ChatDesView chat = WindowManager.Ins.GetWindow(UIType.ChatDes)!.GetComponent<ChatDesView>()!;
            ui.Find<UiInputField>("D_InputField")!.Text = line;
            Assert.True(ui.Click("D_sendBtn"));
            Until(host, () => chat.Bubbles.Any(), "the bubble");
            ChatItem bubble = chat.Bubbles.Single();
            // Only the start of the name is compared, so a suffix on the bubble's object makes no
            // difference.
            Assert.StartsWith("D_rightChatText", bubble.SceneObject.Name, StringComparison.Ordinal);
            Assert.Equal(line, bubble.text!.Text);
            host.Step();

            // Ended here, as by a kill: what is on disk is what the next start reads.
            SettingsStore.Reload();
            // Read after the reload, so the line has to come from the saved settings.
            // Conversations are keyed by the friend's uid, and this one must hold exactly one
            // message.
            var stored = ChatStore.Read(SettingsStore.GetString(ChatStore.Key), 51, out _);
            Assert.Equal(line, Assert.Single(stored![friendUid]).msg);
        }

        // Managers are reached through static `Ins` properties and would carry the first client's
        // state into the second, which could then list the conversation from memory.
        ProcessState.ForgetManagers();
        SettingsStore.Reload();
        using (var host = new HeadlessHost())
        using (DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time, growthScale: 1))
        {
            using var ui = new UiDriver(host);
            SignIn(host, ui);
            Assert.True(ui.Click("F_communityBtn"));
            CommunityView? community = null;
            Until(host, () => (community = WindowManager.Ins.GetWindow(UIType.Community)?.GetComponent<CommunityView>()) is { } c && c.strangerPanel!.IsActiveInTree, "the stranger tab");
            host.Advance(1, 0.05);
            Assert.True(ui.Click("F_chatToggle"));
            ChatPanel tab = community!.chatPanel!.GetComponent<ChatPanel>()!;
            // Nothing is sent in this run, so the one row and its text can only stem from the
            // first.
            ChatMsgItem listed = Assert.Single(tab.Rows);
            Assert.Equal((friendUid, line), (listed.uuid, listed.msgText!.Text));
        }
    }

    /// <summary>
    /// Returns the generated open id from the settings, read only after the main and farm windows
    /// are up. The agreement toggle is clicked before the sign-in button, and neither before the
    /// network is connected.
    /// </summary>
    private static string SignIn(HeadlessHost host, UiDriver ui)
    {
        GameRoot.CreateStartScene();
        Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Main) is not null && WindowManager.Ins.GetWindow(UIType.Farms) is not null, "the main screen");
        host.Advance(1, 0.05);
        return SettingsStore.GetString(SocialLink.GeneratedOpenIdKey);
    }
}
