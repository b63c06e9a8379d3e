/*
 * Signs a player in with notices on, lets the announcement window open over the main screen, and
 * checks its rows, pictures and counters. The constructor copies the pictures into a folder of
 * this instance, starts a storage host on it and points the server's picture addresses there, so
 * tests can add a file or hold back an answer. Settings that affect the first list or picture must
 * be in place before sign-in, since that opens the window and starts the first download. Dispose
 * stops the client, then the host, and removes the folder last.
 */
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>The announcement window over the stand-in server and a storage host serving the notice pictures.</summary>
public sealed class AnnouncementViewTests : IDisposable
{
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "notices-" + Guid.NewGuid().ToString("N"));
    private readonly StorageHost storage;
    private readonly FeatureRig<NoticesControls> rig;

    public AnnouncementViewTests()
    {
        string pictures = Path.Combine(WindowRig.SourceAssets, "..", "tools", "local-stack", "storage", "Notice");
        Directory.CreateDirectory(Path.Combine(folder, "Notice"));
        foreach (string file in Directory.GetFiles(pictures))
        {
            File.Copy(file, Path.Combine(folder, "Notice", Path.GetFileName(file)));
        }

        // This file exists and can be downloaded but can't be read as a picture, unlike
        // missing.png, which isn't there at all.
        File.WriteAllText(Path.Combine(folder, "Notice", "text.png"), "not a picture");
        storage = new StorageHost(folder);
        // Sign-in is left to the tests, because the server needs the storage address first and
        // some tests change its answers too.
        rig = new FeatureRig<NoticesControls>(server => server.Notices, "wx-notice-openid", signIn: false, notices: true);
        rig.SetServer(s => s.PictureBaseUrl = storage.BaseUrl);
    }

    public void Dispose()
    {
        rig.Dispose();
        storage.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private AnnouncementView? Window => WindowManager.Ins.GetWindow(UIType.Announcement)?.GetComponent<AnnouncementView>();

    private int Sent(EMProtoID id) => rig.Net.Server.Received.Count(e => e.Id == id);

    private List<string> Exceptions => [.. rig.Net.Log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text)];

    // The scene start opens the window after the main screen; it runs until the first picture is shown.
    private AnnouncementView SignInAndShow()
    {
        rig.SignIn();
        // A width of 640 tells the first notice picture from whatever the window showed before.
        // Waiting for the rows alone could return before the download ends.
        Assert.True(Run(() => Window is { notices: not null } w && w.Rows.Count > 0 && w.des!.Sprite?.Texture.Width == 640), "no notice picture: " + string.Join(", ", storage.Requests) + " | " + string.Join(" | ", rig.Net.Log.Texts.TakeLast(15)));
        return Window!;
    }

    [Fact]
    public void Three_rows_in_order_the_first_on_and_its_picture_then_each_selection_fetches_its_own()
    {
        AnnouncementView window = SignInAndShow();
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Main));
        Assert.Equal(["春耕活动开启", "看门狗限时优惠", "丰收节奖励说明"], window.Rows.Select(r => r.Transform.FindChild("title")!.SceneObject.GetComponent<UiText>()!.Text));
        Assert.Equal(["2026-03-01", "2026-03-05", "2026-03-10"], window.Rows.Select(r => r.Transform.FindChild("time")!.SceneObject.GetComponent<UiText>()!.Text));
        Assert.Equal([true, false, false], window.Rows.Select(r => r.IsOn));
        Assert.Equal(["/Notice/notice1.png"], storage.Requests);
        Sprite first = window.des!.Sprite!;

        rig.Net.Server.Notices.SetCounters(1, 1);
        // Starts with row 2 because row 0 is already on, then returns to row 0: its address is
        // requested a second time, so selecting a row again fetches again.
        foreach ((int row, string path) in new[] { (2, "/Notice/notice3.png"), (0, "/Notice/notice1.png"), (1, "/Notice/notice2.png") })
        {
            Sprite? before = window.des.Sprite;
            Assert.True(rig.Ui.Click(RowName(window, row)));
            Assert.True(Run(() => window.des.Sprite != before), path);
            Assert.Equal(path, storage.Requests[^1]);
            Assert.True(window.Rows[row].IsOn);
        }

        Assert.NotSame(first, window.des.Sprite);
        Assert.Equal(1, Sent(EMProtoID.GetNotices));
        // The counters are set on the server but not asked for, since the notice list succeeded.
        Assert.Equal(0, Sent(EMProtoID.Announcement));
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_newer_selection_stops_the_slower_download_so_the_older_picture_never_replaces_it()
    {
        var release = new TaskCompletionSource();
        AnnouncementView window = SignInAndShow();
        storage.SetAnswer("/Notice/notice2.png", new StorageAnswer { Hold = release.Task });

        Assert.True(rig.Ui.Click(RowName(window, 1)));
        // The request must have reached the host before the next click, or there would be no
        // running download to stop.
        Assert.True(rig.Net.Pump(() => storage.Requests.Contains("/Notice/notice2.png")));
        Sprite? before = window.des!.Sprite;
        Assert.True(rig.Ui.Click(RowName(window, 2)));
        Assert.True(Run(() => window.des.Sprite != before));
        Sprite third = window.des.Sprite!;

        release.SetResult();
        // Thirty steps of 0.05 move the clock by 1.5 seconds, which gives the older picture time
        // to appear if it were still wanted.
        rig.Net.Host.Advance(30, 0.05);
        Assert.Same(third, window.des.Sprite);
        Assert.True(window.Rows[2].IsOn);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_failing_notice_list_asks_once_for_the_counters_and_shows_them()
    {
        rig.SetServer(s =>
        {
            s.SetFailing(true);
            s.SetCounters(12, 3000);
        });
        // SignInAndShow can't be used here, as it waits for a picture that a failing list doesn't
        // bring.
        rig.SignIn();
        Assert.True(rig.Net.Pump(() => Window?.people?.Text == "12"));
        // Gives a repeated request for the counters time to show up before the requests are
        // counted.
        rig.Net.Host.Step(5);
        Assert.Equal("3000", Window!.maxGole!.Text);
        Assert.Equal(1, Sent(EMProtoID.Announcement));
        Assert.Empty(Window.Rows);
        Assert.Empty(storage.Requests);

        // Negative counters are shown as they come.
        FeatureRigReceive(new scAnnouncement { People = -5, MaxGole = int.MinValue });
        Assert.Equal(("-5", "-2147483648"), (Window.people!.Text, Window.maxGole.Text));
    }

    [Fact]
    public void Closing_during_a_download_ends_it_and_answers_after_closing_change_nothing()
    {
        var release = new TaskCompletionSource();
        // Held before sign-in, as opening the window starts this download by itself.
        storage.SetAnswer("/Notice/notice1.png", new StorageAnswer { Hold = release.Task });
        rig.SignIn();
        Assert.True(rig.Net.Pump(() => storage.Requests.Contains("/Notice/notice1.png") && Window is not null));
        WindowManager.Ins.CloseWindow(UIType.Announcement);
        rig.Net.Host.Step(2);
        release.SetResult();
        // Both kinds of answer now come with no window to take them; neither may open it again or
        // throw.
        FeatureRigReceive(new scAnnouncement { People = 1, MaxGole = 2 });
        FeatureRigReceive(new scGetNotices { Res = EMRes.Succsess, Notices = { new Notice { Title = "迟到" } } });
        rig.Net.Host.Advance(30, 0.05);
        Assert.Null(Window);
        Assert.Empty(Exceptions);
    }

    /// <summary>
    /// {base} stands for the storage address, known only once the host runs. The addresses fail at
    /// different points: an empty one, other schemes and a relative path, then a file that is no
    /// picture, a missing file and an unreachable host.
    /// </summary>
    public static TheoryData<string> BadPictures => new()
    {
        string.Empty,
        "file:///etc/passwd",
        "javascript:alert(1)",
        "Notice/notice1.png",
        "{base}/Notice/text.png",
        "{base}/Notice/missing.png",
        "http://127.0.0.1:9/unreachable.png",
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_address_keeps_the_shown_picture(string address)
    {
        AnnouncementView window = SignInAndShow();
        Sprite shown = window.des!.Sprite!;
        string url = address.Replace("{base}", storage.BaseUrl, StringComparison.Ordinal);
        FeatureRigReceive(new scGetNotices
        {
            Res = EMRes.Succsess,
            Notices = { new Notice { Title = new string('长', 10_000), PictureUrl = url }, new Notice { Title = "二", PictureUrl = url } },
        });
        // A kept picture gives no change to wait for, so the clock is moved by a fixed 2 seconds.
        rig.Net.Host.Advance(40, 0.05);

        // The second answer replaced the rows; the picture stays.
        Assert.Equal(2, window.Rows.Count);
        Assert.Same(shown, window.des.Sprite);
        Assert.DoesNotContain(storage.Requests, r => !r.StartsWith("/Notice/", StringComparison.Ordinal));
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_huge_picture_is_refused_by_its_header_and_the_window_keeps_the_shown_one()
    {
        byte[] huge = TestMedia.BlankPng(8192, 8192);
        // If the file were over the byte limit, it could be refused for its length and the check
        // of its sides would go untested.
        Assert.True(huge.Length < AsyncImageDownload.MaxPictureBytes, "the huge picture is " + huge.Length + " bytes on the wire");
        File.WriteAllBytes(Path.Combine(folder, "Notice", "huge.png"), huge);
        AnnouncementView window = SignInAndShow();
        Sprite shown = window.des!.Sprite!;

        FeatureRigReceive(new scGetNotices { Res = EMRes.Succsess, Notices = { new Notice { Title = "大图", PictureUrl = storage.BaseUrl + "/Notice/huge.png" } } });
        Assert.True(Run(() => rig.Net.Log.Texts.Any(t => t.Contains("8192x8192 is larger than 2048 on a side", StringComparison.Ordinal))), "no refusal: " + string.Join(" | ", rig.Net.Log.Texts.TakeLast(10)));
        rig.Net.Host.Advance(10, 0.05);

        Assert.Contains("/Notice/huge.png", storage.Requests);
        Assert.Same(window, Window);
        Assert.Same(shown, window.des.Sprite);
        Assert.Equal("大图", window.Rows.Single().Transform.FindChild("title")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Empty(Exceptions);
    }

    // Frames that move the game clock on: a picture is applied a moment after its bytes arrive.
    private bool Run(Func<bool> condition)
    {
        // The limit is in real time, since downloads take real time, while each turn of the loop
        // moves the game clock by 0.02.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > NetRig.Patience)
            {
                return false;
            }

            rig.Net.Host.Advance(1, 0.02);
        }

        return true;
    }

    /// <summary>
    /// The click finds its target by name, so the rows' names have to differ within the window.
    /// </summary>
    private static string RowName(AnnouncementView window, int row) => window.Rows[row].SceneObject.Name;

    /// <summary>
    /// Delivers straight to the client, past the server, so the counts from Sent don't change.
    /// Anything but an scAnnouncement goes out as GetNotices, so pass only these two message types.
    /// </summary>
    private static void FeatureRigReceive(Google.Protobuf.IMessage message) =>
        EventManager.Ins.ReceiveSMsg(message is scAnnouncement ? EMProtoID.Announcement : EMProtoID.GetNotices, Google.Protobuf.MessageExtensions.ToByteArray(message));
}
