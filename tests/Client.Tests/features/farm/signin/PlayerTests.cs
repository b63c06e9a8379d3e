/*
 * Feeds picture addresses to `PlayerManager.GetHeadIco` and checks whether the image's sprite is
 * replaced. The constructor fills a folder of its own, which the storage host serves, and gives
 * the image the sprite `before`. Whether that same object is still in place is how the tests tell
 * an applied picture from a refused one. `Run` starts the routine and pumps the headless host
 * until it ends.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The avatar loader against the stand-in storage host.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "avatars-" + Guid.NewGuid().ToString("N"));
    private readonly StorageHost storage;
    private readonly UiImage image;
    private readonly Sprite before = Sprite.Whole(Texture.White, new System.Numerics.Vector2(0.5f, 0.5f));

    public PlayerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Avatar"));
        File.Copy(Path.Combine(WindowRig.SourceAssets, "Image", "common", "btn_close.png"), Path.Combine(folder, "Avatar", "head1.png"));
        File.WriteAllText(Path.Combine(folder, "Avatar", "broken.png"), "not a picture");
        storage = new StorageHost(folder);
        // One redirect stays on the host and must be followed; the other leads to a local file and
        // must leave the picture alone.
        storage.SetAnswer("/Avatar/moved.png", new StorageAnswer { Status = 302, Location = "/Avatar/head1.png" });
        storage.SetAnswer("/Avatar/to-file.png", new StorageAnswer { Status = 302, Location = "file:///etc/passwd" });
        image = new SceneObject("head").AddComponent<UiImage>();
        image.Sprite = before;
    }

    public void Dispose()
    {
        // The storage host goes before the folder it serves is deleted.
        host.Dispose();
        storage.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("/Avatar/head1.png")]
    [InlineData("/Avatar/moved.png")]
    public void A_served_picture_becomes_the_avatar(string path)
    {
        Run(storage.BaseUrl + path, () => image.Sprite != before);

        Assert.NotSame(before, image.Sprite);
        // The loader decodes a texture of its own, so the width is compared, not the object.
        Assert.Equal(Texture.Decode(File.ReadAllBytes(Path.Combine(folder, "Avatar", "head1.png")))!.Width, image.Sprite!.Texture.Width);
    }

    /// <summary>
    /// Entries starting with a slash are put behind the storage host's address; the others, the
    /// empty one included, are passed on unchanged.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "/Avatar/missing.png",
        "/Avatar/broken.png",
        "/Avatar/to-file.png",
        "file:///etc/passwd",
        "ftp://127.0.0.1/head.png",
        "",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_failed_or_refused_fetch_leaves_the_picture_as_it_was(string address)
    {
        string url = address.StartsWith('/') ? storage.BaseUrl + address : address;

        Run(url);

        Assert.Same(before, image.Sprite);
        Assert.DoesNotContain(storage.Requests, r => !r.StartsWith("/Avatar/", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Type == LogType.Log);
    }

    [Fact]
    public void A_picture_destroyed_before_its_bytes_are_ready_gets_nothing()
    {
        var routine = PlayerManager.Ins.StartRoutine(PlayerManager.Ins.GetHeadIco(image, storage.BaseUrl + "/Avatar/head1.png"));
        // The log line marks the moment between download and use. Destroying the image earlier or
        // later would test something else.
        HotUpdateRig.Pump(host, () => log.Texts.Any(t => t.StartsWith("头像数据已下载", StringComparison.Ordinal)));
        SceneObject.Destroy(image.SceneObject);
        HotUpdateRig.Pump(host, () => log.Texts.Contains("picture avatar arrived for an image that is gone; dropped"));

        Assert.True(routine.IsDone);
        Assert.Same(before, image.Sprite);
    }

    // The picture is applied by a routine of its own after the fetch ends; `settled` says when it is through.
    private void Run(string url, Func<bool>? settled = null)
    {
        // The routine's end does not mean the sprite is set. Without `settled`, the three frames
        // at the end give an unwanted change time to appear.
        Routine routine = PlayerManager.Ins.StartRoutine(PlayerManager.Ins.GetHeadIco(image, url));
        HotUpdateRig.Pump(host, () => routine.IsDone);
        if (settled is not null)
        {
            HotUpdateRig.Pump(host, settled);
        }

        host.Step(3);
    }
}
