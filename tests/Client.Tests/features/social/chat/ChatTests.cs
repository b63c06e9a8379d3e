/*
 * Follows a chat line from a server push or AddChatData, through the store that CommunityManager
 * keeps by partner, to the rows of the chat tab and the bubbles of an open chat window. The store
 * tests call CommunityManager and SettingsStore directly, while the window tests press buttons and
 * run the host. The partner's id is the key of a conversation, whichever side sent the line.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The chat store, the chat tab's rows, the chat window's bubbles and sending.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly SocialRig rig = new();

    public void Dispose() => rig.Dispose();

    private static UserData Me => PlayerManager.SignedInUser!;

    /// <summary>
    /// A send of 0 makes the partner the sender, so 0 itself can't be tested as a sender id. The
    /// picture address is built from uid, which lets a test tell whose line it reads.
    /// </summary>
    private static Chat Line(int uid, string msg, int send = 0) => new() { uid = uid, msg = msg, sendId = send == 0 ? uid : send, receiveId = 1, headUrl = "http://h/" + uid, gender = GENDER_TYPE.Female };

    [Fact]
    public void A_conversation_keeps_51_lines_and_the_store_reads_back_equal_after_a_restart()
    {
        var m = CommunityManager.Ins;
        for (int i = 0; i < 51; i++)
        {
            m.AddChatData(7, Line(7, "l" + i));
        }

        Assert.Equal(51, m.DicChatMsg[7].Count);
        // The 52nd line pushes out the oldest, l0, so the count stays at 51 and l1 comes first.
        m.AddChatData(7, Line(7, "new"));
        Assert.Equal(51, m.DicChatMsg[7].Count);
        Assert.Equal("l1", m.DicChatMsg[7][0].msg);
        m.AddChatData(3, Line(3, "🌾 emoji"));
        // Deleting a conversation that doesn't exist must leave the others as they are.
        m.DeleteChatData(99);

        // Written at once, not only on exit.
        string stored = SettingsStore.GetString(ChatStore.Key);
        // Reads the stored value back into the manager, as a restart would; the same text after
        // writing it again shows that nothing was lost.
        m.GetChatData();
        Assert.Equal(stored, ChatStore.Write(m.DicChatMsg));
        Assert.Equal([7, 3], m.DicChatMsg.Keys);
        Assert.Equal("🌾 emoji", m.DicChatMsg[3][0].msg);
        Assert.Equal(("http://h/3", GENDER_TYPE.Female), (m.DicChatMsg[3][0].headUrl, m.DicChatMsg[3][0].gender));
    }

    /// <summary>
    /// The numbers are the conversations expected to load; the flag says whether the value is
    /// copied to UnreadableKey. That happens here when the value as a whole isn't an object of
    /// conversations, while one bad key or one incomplete line beside good ones doesn't cause it.
    /// </summary>
    public static TheoryData<string, string, int[], bool> Values => new()
    {
        { "not JSON", "{oops", [], true },
        { "an array", "[1,2]", [], true },
        { "a non-numeric key beside a good one", """{"x":[],"5":[{"sendId":5,"receiveId":1,"msg":"a","uid":5,"headUrl":"","gender":1}]}""", [5], false },
        { "a line missing fields", """{"5":[{"sendId":5},{"sendId":5,"receiveId":1,"msg":"b","uid":5,"headUrl":"","gender":2}]}""", [5], false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void An_unreadable_value_is_kept_aside_and_what_reads_loads(string why, string value, int[] keys, bool aside)
    {
        SettingsStore.SetString(ChatStore.Key, value);
        // Emptied first so that a leftover can't pass for a value set aside now.
        SettingsStore.SetString(ChatStore.UnreadableKey, string.Empty);
        CommunityManager.Ins.GetChatData();
        Assert.Equal(keys, CommunityManager.Ins.DicChatMsg.Keys);
        Assert.Equal(aside ? value : string.Empty, SettingsStore.GetString(ChatStore.UnreadableKey));
        // The log may say that reading failed but must not repeat the stored text.
        Assert.DoesNotContain(rig.Errors, e => e.Contains(value, StringComparison.Ordinal));
        _ = why;
    }

    [Fact]
    public void Pushes_file_both_sides_under_the_partner_and_pushes_without_the_player_are_dropped()
    {
        var friend = new Friend { UId = 7, HeadUrl = "http://f/7", Gender = GENDER_TYPE.Female };
        var me = new Friend { UId = Me.UId, HeadUrl = "http://other", Gender = GENDER_TYPE.Male };
        SocialRig.Receive(EMProtoID.PushPrivateChat, new Push_privateChat { SenderData = friend, ReceiveData = me, Msg = "hi" });
        SocialRig.Receive(EMProtoID.PushPrivateChat, new Push_privateChat { SenderData = me, ReceiveData = friend, Msg = "yo" });
        // Neither this push nor the next can be filed: one names no receiver, the other is between
        // two other people.
        SocialRig.Receive(EMProtoID.PushPrivateChat, new Push_privateChat { SenderData = friend, Msg = "no side" });
        SocialRig.Receive(EMProtoID.PushPrivateChat, new Push_privateChat { SenderData = friend, ReceiveData = new Friend { UId = 8 }, Msg = "not mine" });

        List<Chat> lines = CommunityManager.Ins.DicChatMsg[7];
        Assert.Equal(["hi", "yo"], lines.Select(l => l.msg));
        Assert.Equal(("http://f/7", GENDER_TYPE.Female), (lines[0].headUrl, lines[0].gender));
        // The player's own line takes its picture from the signed-in user, not from the address in
        // the push.
        Assert.Equal((Me.HeadUrl, GENDER_TYPE.Male), (lines[1].headUrl, lines[1].gender));
        Assert.Single(CommunityManager.Ins.DicChatMsg);
    }

    [Fact]
    public void The_chat_tab_lists_each_conversation_s_last_line_cut_at_13_units_and_a_partner_who_is_no_friend_by_id()
    {
        rig.OpenCommunity();
        int friend = rig.SeedUid(0);
        CommunityManager.Ins.AddChatData(friend, Line(friend, "1234567890123"));
        // The emoji takes two UTF-16 units, the 13th and 14th, so a cut at 13 would split it; the
        // text stops after 12 units instead. The line above has exactly 13 and stays whole.
        CommunityManager.Ins.AddChatData(424242, Line(424242, "123456789012🌾x"));
        rig.ShowTab("F_chatToggle");
        var tab = WindowManager.Ins.GetWindow(UIType.Community)!.GetComponent<CommunityView>()!.chatPanel!.GetComponent<ChatPanel>()!;

        Assert.Equal(["1234567890123", "123456789012..."], tab.Rows.Select(r => r.msgText!.Text));
        Assert.Equal(["青禾", ""], tab.Rows.Select(r => r.nameText!.Text));
        Assert.Equal("ID:424242", tab.Rows[1].idText!.Text);

        Assert.True(rig.Press(tab.Rows[0], "DeleteBtn"));
        Assert.False(CommunityManager.Ins.DicChatMsg.ContainsKey(friend));
        rig.ShowTab("F_friendToggle");
        rig.ShowTab("F_chatToggle");
        Assert.Single(tab.Rows);
        // Looks at the layout itself, as a deleted row left visible there might not appear in
        // Rows.
        Assert.Equal(1, Enumerable.Range(0, tab.layout!.Transform.ChildCount).Count(i => tab.layout.Transform.GetChild(i).SceneObject.IsActive));
    }

    [Fact]
    public void A_line_sent_to_a_friend_comes_back_as_a_right_bubble_and_the_friend_s_as_a_left_one()
    {
        int friend = rig.SeedUid(0);
        ChatDesView window = ChatDesView.Open(friend);
        rig.Net.Host.Advance(1, 0.05);
        Assert.True(rig.Ui.Click("D_sendBtn"));
        Assert.Contains("未输入字符", rig.Errors);

        // Sixteen characters, one more than a bubble's line takes, which gives a break after the
        // 15th and the taller bubble.
        string longLine = "一二三四五六七八九十一二三四五六";
        rig.Ui.Find<UiInputField>("D_InputField")!.Text = longLine;
        Assert.True(rig.Ui.Click("D_sendBtn"));
        Assert.True(rig.Net.Pump(() => window.Bubbles.Count() == 1));
        Assert.Equal(string.Empty, window.inputField!.Text);
        Assert.Equal(1, rig.Net.Server.Chat.Write(FriendsControls.Seed(0), rig.OpenId, "来了"));
        Assert.True(rig.Net.Pump(() => window.Bubbles.Count() == 2));

        // Another friend's line is stored but gets no bubble here.
        rig.Net.Server.Chat.Write(FriendsControls.Seed(1), rig.OpenId, "别处");
        // Waits until the other friend's line is stored; checking sooner could find two bubbles
        // simply because it hadn't arrived.
        Assert.True(rig.Net.Pump(() => CommunityManager.Ins.DicChatMsg.ContainsKey(rig.SeedUid(1))));

        ChatItem[] bubbles = [.. window.Bubbles];
        Assert.Equal(2, bubbles.Length);
        Assert.StartsWith("D_rightChatText", bubbles[0].SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(longLine[..15] + "\r\n" + longLine[15..], bubbles[0].text!.Text);
        Assert.Equal(ChatItem.TallHeight, bubbles[0].SceneObject.GetComponent<UiRect>()!.SizeDelta.Y);
        Assert.StartsWith("D_leftChatText", bubbles[1].SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal("来了", bubbles[1].text!.Text);
        Assert.Equal([longLine, "来了"], CommunityManager.Ins.DicChatMsg[friend].Select(c => c.msg));

        ChatDesView other = ChatDesView.Open(rig.SeedUid(1));
        rig.Net.Host.Step();
        Assert.Equal(rig.SeedUid(1), other.uid);
        // The second friend's line is already in the store, yet the newly opened window starts
        // without a bubble for it.
        Assert.Empty(other.Bubbles);
    }
}
