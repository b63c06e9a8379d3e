using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// Turns picture addresses into sprites on image widgets and keeps every sprite it made for the run,
/// keyed by the whole address, so an address is fetched once. A failed or unusable answer leaves the
/// image as it was and keeps nothing.
/// </summary>
public sealed class AsyncImageDownload : HeskSingleton<AsyncImageDownload>
{
    /// <summary>The number of sprite slots.</summary>
    public const int SlotCount = 20000;

    /// <summary>Cap on the bytes of one picture.</summary>
    public const long MaxPictureBytes = 4L * 1024 * 1024;

    /// <summary>Cap on a picture's width and height.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>The number of slots used; the next free slot.</summary>
    public static int spriteCnt;

    /// <summary>The sprites made so far, in the order they were made.</summary>
    public Sprite?[] wxPic = [];

    /// <summary>An address (the whole text: two addresses never share an entry) to its slot in <see cref="wxPic"/>.</summary>
    public Dictionary<string, int> code2PicID = new(StringComparer.Ordinal);

    /// <summary>Time-out of one picture request.</summary>
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The picture folder under the persistent data path.</summary>
    public static string path => AppEnv.PersistentDataPath + "/ImageCache/";

    public override void Init()
    {
        base.Init();
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }

        wxPic = new Sprite?[SlotCount];
        spriteCnt = 0;
        code2PicID = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Sets the sprite of <paramref name="url"/> on <paramref name="image"/>: at once when it is kept, else once fetched.</summary>
    public void SetAsyncImage(string url, UiImage image)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(image);
        if (code2PicID.TryGetValue(url, out int slot))
        {
            image.Sprite = wxPic[slot];
            return;
        }

        if (spriteCnt <= SlotCount - 1)
        {
            StartRoutine(DownloadImage(url, image, url));
        }
    }

    /// <summary>Fetches <paramref name="url"/> and, when it is a picture, shows it on <paramref name="image"/> and keeps it under <paramref name="code"/>.</summary>
    public IEnumerator DownloadImage(string url, UiImage image, string code)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineLog.Error("picture not fetched, not an http(s) address: " + url);
            yield break;
        }

        using Download request = Download.Get(url, RequestTimeout, MaxPictureBytes);
        yield return request;
        if (request.Error is not null)
        {
            EngineLog.Error("picture not fetched: " + request.Error + " (" + url + ")");
            yield break;
        }

        Task<Texture?> decode = EXFunc.DecodePictureAsync(request.Bytes, url);
        yield return decode;
        if (decode.Result is not { } texture)
        {
            yield break;
        }

        Sprite sprite = Sprite.Whole(texture, Vector2.Zero);

        // The image may be gone by now; the picture is still kept, so its address is not fetched again.
        if (image.IsMarkedForDestroy)
        {
            EngineLog.Log("picture " + url + " arrived for an image that is gone; not shown");
        }
        else
        {
            image.Sprite = sprite;
        }

        // Two fetches started while one slot was left both arrive: the later one is shown, not kept.
        if (spriteCnt >= wxPic.Length)
        {
            EngineLog.Warning("picture table full; " + url + " shown but not kept");
            yield break;
        }

        code2PicID[code] = spriteCnt;
        wxPic[spriteCnt] = sprite;
        spriteCnt++;
    }

    /// <summary>Shows the picture file of <paramref name="url"/> in the picture folder on <paramref name="image"/>; nothing is kept.</summary>
    public void LoadLocalImage(string url, UiImage image)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(image);
        StartRoutine(LoadLocal(url, image));
    }

    // The file is named by a digest of the address: stable across runs and always a plain file name.
    private static IEnumerator LoadLocal(string url, UiImage image)
    {
        using Download request = Download.ReadFile(path + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))), MaxPictureBytes);
        yield return request;
        if (request.Error is not null)
        {
            EngineLog.Log("no local picture of " + url + ": " + request.Error);
            yield break;
        }

        Task<Texture?> decode = EXFunc.DecodePictureAsync(request.Bytes, url);
        yield return decode;
        if (decode.Result is { } texture && !image.IsMarkedForDestroy)
        {
            image.Sprite = Sprite.Whole(texture, Vector2.Zero);
        }
    }
}
