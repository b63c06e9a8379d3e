using System.Collections;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>Pictures from outside (avatars, notices, any downloaded picture) become sprites here.</summary>
public static partial class EXFunc
{
    private const double ApplyStepSeconds = 0.01;

    /// <summary>
    /// Routine: decodes <paramref name="data"/> (PNG or JPEG) and, 0.01 s later, sets a sprite of the whole
    /// picture, pivot in the middle, on <paramref name="img"/>. The texture takes the picture's own size, so
    /// <paramref name="width"/> and <paramref name="height"/> only say what the caller expects. Bytes that are
    /// no picture, a picture over <see cref="AsyncImageDownload.MaxPictureSide"/> on a side, or an image
    /// destroyed meanwhile leave everything as it was.
    /// </summary>
    public static IEnumerator ApplyBytes(UiImage? img, byte[]? data, int width, int height, string? name = null)
    {
        string label = name ?? "of " + width + "x" + height;

        // Decoding a large picture takes longer than a frame: it runs off the main thread.
        Task<Texture?> decode = DecodePictureAsync(data, label);
        yield return new WaitSeconds(ApplyStepSeconds);
        if (!decode.IsCompleted)
        {
            yield return decode;
        }

        if (decode.Result is not { } texture)
        {
            yield break;
        }

        if (img is null || img.IsMarkedForDestroy)
        {
            EngineLog.Log("picture " + label + " arrived for an image that is gone; dropped");
            texture.Dispose();
            yield break;
        }

        img.Sprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f));

        // Textures nothing draws any more are released by the window's own sweep.
        yield return new WaitSeconds(ApplyStepSeconds);
    }

    /// <summary>
    /// Decodes a picture from outside on a worker. Its size is checked from its header against
    /// <see cref="AsyncImageDownload.MaxPictureSide"/> before any pixel is decoded; null (with a log line) when
    /// it is no picture or too large. Never faults.
    /// </summary>
    public static Task<Texture?> DecodePictureAsync(byte[]? data, string name) =>
        Task.Run(() => DecodePicture(data, name));

    /// <summary>The same decode on the calling thread.</summary>
    public static Texture? DecodePicture(byte[]? data, string name)
    {
        try
        {
            return Texture.Decode(data, name, AsyncImageDownload.MaxPictureSide);
        }
        catch (OutOfMemoryException)
        {
            EngineLog.Error("picture " + name + ": not enough memory to decode it");
            return null;
        }
    }
}
