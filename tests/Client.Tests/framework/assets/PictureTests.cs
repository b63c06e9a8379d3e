/*
 * Runs the asynchronous picture download against a local storage server and a headless host, and
 * checks what is requested, shown and kept. The constructor fills a temporary folder with two
 * PNGs, serves it and calls Init on the shared AsyncImageDownload instance. A typical test calls
 * SetAsyncImage, advances the host until a condition holds, then compares the image's sprite, the
 * server's request list, the slot count and the address map. The downloader's state outlives a
 * test, so every test depends on that Init for an empty start.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

public sealed class PictureTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "ObrinaxPictures-" + Guid.NewGuid().ToString("N"));
    private readonly StorageHost storage;
    private readonly HeadlessHost host = new();
    private readonly AsyncImageDownload pictures;
    /// <summary>
    /// Stands for "nothing was set yet": tests compare an image's sprite with this instance to see
    /// whether a picture has arrived.
    /// </summary>
    private readonly Sprite before = Sprite.Whole(new Texture(1, 1), Vector2.Zero, "before");

    public PictureTests()
    {
        Directory.CreateDirectory(root + "/head");
        File.WriteAllBytes(root + "/head/a.png", AssetTestFiles.Png(4, 3));
        File.WriteAllBytes(root + "/head/b.png", AssetTestFiles.Png(2, 2));
        storage = new StorageHost(root);
        pictures = AsyncImageDownload.Ins;
        // Some tests raise the static spriteCnt and Dispose does not lower it, so this call is
        // what brings it back to 0.
        pictures.Init();
    }

    public void Dispose()
    {
        host.Dispose();
        storage.Dispose();
        log.Dispose();
        // Goes last, after the server that reads from the folder is disposed.
        Directory.Delete(root, true);
    }

    private string Url(string path) => storage.BaseUrl + path;

    private UiImage Image()
    {
        UiImage image = new SceneObject("head").AddComponent<UiImage>();
        image.Sprite = before;
        return image;
    }

    [Fact]
    public void Init_makes_the_picture_folder_and_an_empty_table()
    {
        Assert.True(Directory.Exists(AppEnv.PersistentDataPath + "/ImageCache/"));
        Assert.Equal(AsyncImageDownload.SlotCount, pictures.wxPic.Length);
        Assert.Equal(0, AsyncImageDownload.spriteCnt);
    }

    [Fact]
    public void A_fetched_address_is_set_again_at_once_without_a_request()
    {
        UiImage first = Image();
        pictures.SetAsyncImage(Url("/head/a.png"), first);
        HotUpdateRig.Pump(host, () => first.Sprite != before);

        Assert.Equal((4f, 3f, Vector2.Zero), (first.Sprite!.Width, first.Sprite.Height, first.Sprite.Pivot));
        UiImage second = Image();
        pictures.SetAsyncImage(Url("/head/a.png"), second);

        // The host is not advanced after the second call, so the sprite must have been set within
        // the call itself.
        Assert.Same(first.Sprite, second.Sprite);
        Assert.Equal(["/head/a.png"], storage.Requests);
        Assert.Equal(1, AsyncImageDownload.spriteCnt);
    }

    [Fact]
    public void Two_calls_before_the_first_fetch_ends_make_two_requests_and_the_map_keeps_the_later_slot()
    {
        UiImage a = Image();
        UiImage b = Image();
        pictures.SetAsyncImage(Url("/head/a.png"), a);
        pictures.SetAsyncImage(Url("/head/a.png"), b);
        // Neither fetch can be reused by the other, as both calls are made before the host
        // advances. The pictures take slots 0 and 1, and the address ends up mapped to 1.
        HotUpdateRig.Pump(host, () => a.Sprite != before && b.Sprite != before);

        Assert.Equal(["/head/a.png", "/head/a.png"], storage.Requests);
        Assert.Equal(2, AsyncImageDownload.spriteCnt);
        Assert.Equal(1, pictures.code2PicID[Url("/head/a.png")]);
        // Either image's answer may come in last, so slot 1 may hold the sprite of a or of b.
        Assert.Contains(pictures.wxPic[1], new[] { a.Sprite, b.Sprite });
    }

    [Fact]
    public void With_every_slot_used_a_new_address_is_not_fetched()
    {
        AsyncImageDownload.spriteCnt = AsyncImageDownload.SlotCount;
        UiImage image = Image();

        pictures.SetAsyncImage(Url("/head/a.png"), image);
        // There is no event to wait for when nothing should happen, so a few frames give an
        // unwanted request the chance to show.
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.Same(before, image.Sprite);
        Assert.Empty(storage.Requests);
    }

    [Fact]
    public void Two_addresses_started_on_the_last_slot_are_both_shown_and_one_is_kept()
    {
        // One slot is left. The count rises only when a picture arrives, so both calls still find
        // room; the first arrival takes the slot, and the other is shown without being kept.
        AsyncImageDownload.spriteCnt = AsyncImageDownload.SlotCount - 1;
        UiImage a = Image();
        UiImage b = Image();
        pictures.SetAsyncImage(Url("/head/a.png"), a);
        pictures.SetAsyncImage(Url("/head/b.png"), b);
        HotUpdateRig.Pump(host, () => a.Sprite != before && b.Sprite != before);

        Assert.Equal(AsyncImageDownload.SlotCount, AsyncImageDownload.spriteCnt);
        Assert.Single(pictures.code2PicID);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void A_picture_that_arrives_for_an_image_destroyed_meanwhile_is_not_set_on_it()
    {
        // Keeps the answer back until the test releases it, so that the image is destroyed after
        // the request and before the picture.
        var hold = new TaskCompletionSource();
        storage.SetAnswer("/head/a.png", new StorageAnswer { Hold = hold.Task });
        UiImage image = Image();
        pictures.SetAsyncImage(Url("/head/a.png"), image);
        HotUpdateRig.Pump(host, () => storage.Requests.Count == 1);

        SceneObject.Destroy(image.SceneObject);
        host.Step();
        hold.SetResult();
        // The picture still takes a slot although its image is gone, which makes the count the
        // sign that it arrived.
        HotUpdateRig.Pump(host, () => AsyncImageDownload.spriteCnt == 1);
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.Same(before, image.Sprite);
        Assert.Contains(log.Texts, t => t.EndsWith("arrived for an image that is gone; not shown", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    [Theory]
    [InlineData("/head/missing.png", "picture not fetched: HTTP 404")]
    [InlineData("/head/text.png", "not a PNG or JPEG picture")]
    [InlineData("/head/wide.png", "larger than 2048 on a side")]
    [InlineData("file:///etc/hostname", "not an http(s) address")]
    public void A_failed_or_unusable_answer_leaves_the_image_as_it_was_and_keeps_nothing(string address, string says)
    {
        File.WriteAllText(root + "/head/text.png", "<html>not a picture</html>");
        // One pixel over the limit in width only, so a single side that is too long is enough for
        // refusal.
        File.WriteAllBytes(root + "/head/wide.png", AssetTestFiles.Png(AsyncImageDownload.MaxPictureSide + 1, 1));
        string url = address.StartsWith('/') ? Url(address) : address;
        UiImage image = Image();

        pictures.SetAsyncImage(url, image);
        // The image never changes in these cases, so the log message marks the end of the attempt;
        // the frames after it would reveal a late change.
        HotUpdateRig.Pump(host, () => log.Texts.Any(t => t.Contains(says, StringComparison.Ordinal)));
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.Same(before, image.Sprite);
        Assert.Empty(pictures.code2PicID);
        Assert.Equal(0, AsyncImageDownload.spriteCnt);
    }
}
