/*
 * Follows picture bytes until they become the sprite of a UiImage, or are refused and leave the
 * old sprite in place. The constructor writes generated pictures to a folder of its own and serves
 * it through a StorageHost, so the callers download over a real URL. Routines advance when the
 * HeadlessHost is stepped, either by hand with a chosen frame time or through HotUpdateRig.Pump
 * until a condition holds. MonoPng and GreyJpeg build files with large sides and few bytes, at the
 * side limit and far above it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>Downloaded pictures becoming sprites: the shared apply step and every caller that fetches a picture.</summary>
public sealed class PictureApplyTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(TestEnv.PersistentPath, "outside-" + Guid.NewGuid().ToString("N"));
    private readonly StorageHost storage;
    /// <summary>
    /// A known starting sprite: seeing this same object afterwards proves that nothing was applied.
    /// </summary>
    private readonly Sprite before = Sprite.Whole(Texture.White, new Vector2(0.5f, 0.5f), "before");
    private readonly UiImage image;

    public PictureApplyTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + "/big.png", MonoPng(8000, 8000));
        File.WriteAllBytes(folder + "/big.jpg", GreyJpeg(8000, 8000));
        File.WriteAllBytes(folder + "/edge.png", MonoPng(2048, 2048));
        File.WriteAllBytes(folder + "/edge.jpg", GreyJpeg(2048, 2048));
        storage = new StorageHost(folder);
        image = new SceneObject("picture").AddComponent<UiImage>();
        image.Sprite = before;
        AsyncImageDownload.Ins.Init();
    }

    public void Dispose()
    {
        // The folder goes last, after the host that runs the routines and the storage that serves
        // its files.
        host.Dispose();
        storage.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ApplyBytes_shows_the_picture_at_its_own_size_centred_and_not_before_a_hundredth_of_a_second()
    {
        double started = GameClock.TimeDouble;
        // 256 × 256 is passed along with a 100 × 80 picture, so the size check at the end shows
        // that the picture is not stretched to these numbers.
        Routine routine = new SceneObject("runner").AddComponent<Runner>().StartRoutine(EXFunc.ApplyBytes(image, AssetTestFiles.Png(100, 80), 256, 256));

        // Frames of 4 ms: the picture may not appear in the first two.
        var watch = Stopwatch.StartNew();
        double shownAt = -1;
        while (!routine.IsDone)
        {
            // A limit in real time, since game time moves on with every step even if the routine
            // never ends.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the routine did not end");
            host.Step(0.004);
            // Records the first change only; later frames must not move the time.
            if (shownAt < 0 && image.Sprite != before)
            {
                shownAt = GameClock.TimeDouble;
            }

            Thread.Yield();
        }

        // With 4 ms frames, 8 ms is too early and 12 ms is the first frame allowed. The small
        // tolerance absorbs rounding in the summed frame times.
        Assert.True(shownAt - started >= 0.01 - 1e-9, "shown after " + (shownAt - started) + " s");
        Assert.Equal((100f, 80f, new Vector2(0.5f, 0.5f)), (image.Sprite!.Width, image.Sprite.Height, image.Sprite.Pivot));
    }

    [Theory]
    [InlineData("no picture")]
    [InlineData("image gone")]
    public void ApplyBytes_leaves_the_image_as_it_was_for_bytes_that_are_no_picture_or_an_image_gone_meanwhile(string what)
    {
        // The second case uses a valid picture, so that the missing image is the sole reason to
        // drop it.
        byte[] bytes = what == "no picture" ? "<html>no</html>"u8.ToArray() : AssetTestFiles.Png(4, 4);
        Routine routine = new SceneObject("runner").AddComponent<Runner>().StartRoutine(EXFunc.ApplyBytes(image, bytes, 256, 256, "notice"));
        if (what == "image gone")
        {
            // Destroyed after the routine has started and before the pump steps any frame, so the
            // loss happens while the picture is on its way.
            SceneObject.Destroy(image.SceneObject);
        }

        HotUpdateRig.Pump(host, () => routine.IsDone);

        Assert.Same(before, image.Sprite);
        Assert.Contains(log.Texts, t => t.Contains(what == "no picture" ? "picture notice: not a PNG or JPEG picture" : "picture notice arrived for an image that is gone; dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    // Pictures of 8000 × 8000 that are small on the wire: each caller refuses them from the header, before decoding.
    public static TheoryData<string, string> Oversized => new()
    {
        { "avatar", "/big.png" },
        { "avatar", "/big.jpg" },
        { "picture table", "/big.png" },
        { "picture table", "/big.jpg" },
        { "shortcut", "/big.png" },
        { "shortcut", "/big.jpg" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_picture_over_the_side_limit_is_refused_from_its_header_by_every_caller(string caller, string path)
    {
        // The file must fit the download's byte limit; otherwise it could be refused for its
        // weight and the side check would not be reached.
        Assert.InRange(new FileInfo(folder + path).Length, 1, AsyncImageDownload.MaxPictureBytes);
        string url = storage.BaseUrl + path;
        switch (caller)
        {
            case "avatar":
                PlayerManager.Ins.StartRoutine(PlayerManager.Ins.GetHeadIco(image, url));
                break;
            case "picture table":
                AsyncImageDownload.Ins.SetAsyncImage(url, image);
                break;
            default:
                new SceneObject("runner").AddComponent<Runner>().StartRoutine(GameGlobal.DownSprite(url, image));
                break;
        }

        // Downloading takes an unknown number of frames, so the refusal in the log is the signal
        // that the caller has finished judging the picture.
        HotUpdateRig.Pump(host, () => log.Texts.Any(t => t.Contains("8000x8000 is larger than 2048 on a side; not decoded", StringComparison.Ordinal)));
        // A few more frames give a wrongly accepted picture time to show up before the sprite is
        // checked.
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.Same(before, image.Sprite);
        Assert.Empty(AsyncImageDownload.Ins.code2PicID);
        // A decoder failure would mean that decoding had been tried after all.
        Assert.DoesNotContain(log.Texts, t => t.Contains("cannot be decoded", StringComparison.Ordinal));
    }

    /// <summary>
    /// 2048 itself is allowed. Showing these files also proves that both generators make readable
    /// pictures, so the refusals at 8000 are not caused by broken data.
    /// </summary>
    [Theory]
    [InlineData("/edge.png")]
    [InlineData("/edge.jpg")]
    public void The_same_pictures_at_the_side_limit_are_shown(string path)
    {
        PlayerManager.Ins.StartRoutine(PlayerManager.Ins.GetHeadIco(image, storage.BaseUrl + path));

        HotUpdateRig.Pump(host, () => image.Sprite != before);

        Assert.Equal((2048f, 2048f), (image.Sprite!.Width, image.Sprite.Height));
    }

    /// <summary>A valid one-bit grey PNG: its rows compress to almost nothing, its pixels would not.</summary>
    internal static byte[] MonoPng(int width, int height)
    {
        byte[] header = TestMedia.PngHeader(width, height);
        // Bit depth 1 and colour type 0 turn the helper's header into one-bit grey.
        header[8] = 1;
        header[9] = 0;
        using var raw = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, as that writes out the end
        // of its stream.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, then eight pixels to a byte, rounded up: a width of 8000 gives 1 +
            // 1000 = 1001 bytes. The row stays all zero, meaning no filter and black pixels.
            byte[] row = new byte[1 + ((width + 7) / 8)];
            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        return TestMedia.PngOf(header, raw.ToArray());
    }

    /// <summary>
    /// A valid baseline grey JPEG of mid grey: one-symbol Huffman tables, so every 8 × 8 block is two zero
    /// bits (a DC difference of category 0 and an end-of-block).
    /// </summary>
    internal static byte[] GreyJpeg(int width, int height)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        jpeg.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        jpeg.AddRange(Enumerable.Repeat((byte)1, 64));
        // JPEG stores the height before the width, both big-endian in 16 bits, so neither side may
        // exceed 65535.
        byte[] size = new byte[4];
        BinaryPrimitives.WriteUInt16BigEndian(size, (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(size.AsSpan(2), (ushort)width);
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, .. size, 0x01, 0x01, 0x11, 0x00]);
        jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        jpeg.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        // Sides are rounded up to whole blocks and bits to whole bytes. For 8000 × 8000 that is
        // 1000 × 1000 blocks, 2,000,000 bits or 250,000 zero bytes; for 2048 × 2048 it is 16,384.
        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        jpeg.AddRange(new byte[(blocks * 2 + 7) / 8]);
        jpeg.AddRange([0xFF, 0xD9]);
        return [.. jpeg];
    }

    /// <summary>
    /// An empty component whose one use is to own a routine.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }
}
