using StbImageSharp;

namespace Obrinax.Engine.Rendering;

/// <summary>
/// A picture in RGBA8, rows top to bottom. The pixels stay on the CPU until the window backend uploads
/// the texture on its first draw; an ordinary texture is uploaded once and its CPU copy dropped. A texture
/// made with <c>keepPixels</c> (glyph pages) keeps its copy, and rows it marks as changed are sent again.
/// </summary>
public sealed class Texture : IDisposable
{
    /// <summary>The largest width or height accepted, from a decoder or a caller.</summary>
    public const int MaxSide = 8192;

    private static readonly Lazy<Texture> WhiteTexture = new(() => new Texture(1, 1, [255, 255, 255, 255], keepPixels: true) { Name = "white" });

    private byte[]? pixels;
    private int dirtyTop = int.MaxValue;
    private int dirtyBottom = -1;
    private readonly Lock dirtyGate = new();

    /// <summary>
    /// Makes a texture of <paramref name="width"/> × <paramref name="height"/>; with no pixels it starts
    /// transparent. Sizes outside 1..<see cref="MaxSide"/> or pixels of the wrong length throw.
    /// </summary>
    public Texture(int width, int height, byte[]? rgba = null, bool keepPixels = false)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size " + width + "x" + height + " is outside 1.." + MaxSide);
        }

        if (rgba is not null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException("texture of " + width + "x" + height + " needs " + (width * height * 4) + " bytes, got " + rgba.Length, nameof(rgba));
        }

        Width = width;
        Height = height;
        KeepPixels = keepPixels;
        pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>A 1×1 opaque white texture for plain rectangles.</summary>
    public static Texture White => WhiteTexture.Value;

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Whether the CPU copy outlives the upload.</summary>
    public bool KeepPixels { get; }

    /// <summary>The RGBA bytes, or null once an upload has released them.</summary>
    public byte[]? Pixels => pixels;

    public bool IsDisposed { get; private set; }

    /// <summary>The backend's GPU object for this texture, set on upload.</summary>
    internal object? Gpu { get; set; }

    /// <summary>
    /// Decodes PNG or JPEG bytes (or another format the decoder takes) into a texture. Bytes that are not
    /// such a picture, or a picture larger than <paramref name="maxSide"/> (at most <see cref="MaxSide"/>) on
    /// a side, give null and an error log line naming <paramref name="name"/>. The size is read from the
    /// picture's header before anything is decoded, so a forged or oversized picture never gets its pixels.
    /// </summary>
    public static Texture? Decode(byte[]? data, string? name = null, int maxSide = MaxSide)
    {
        string what = string.IsNullOrEmpty(name) ? "picture" : "picture " + name;
        int limit = Math.Clamp(maxSide, 1, MaxSide);
        if (data is null || data.Length == 0)
        {
            EngineLog.Error(what + ": no bytes to decode");
            return null;
        }

        try
        {
            using (var header = new MemoryStream(data, false))
            {
                ImageInfo? info = ImageInfo.FromStream(header);
                if (info is null)
                {
                    EngineLog.Error(what + ": not a PNG or JPEG picture (" + data.Length + " bytes)");
                    return null;
                }

                (int width, int height) = (info.Value.Width, info.Value.Height);
                if (width < 1 || height < 1)
                {
                    EngineLog.Error(what + ": size " + width + "x" + height + " is outside 1.." + limit);
                    return null;
                }

                if (width > limit || height > limit)
                {
                    EngineLog.Error(what + ": " + width + "x" + height + " is larger than " + limit + " on a side; not decoded");
                    return null;
                }
            }

            ImageResult image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width > limit || image.Height > limit)
            {
                EngineLog.Error(what + ": decoded to " + image.Width + "x" + image.Height + ", larger than its header said; not used");
                return null;
            }

            return new Texture(image.Width, image.Height, image.Data) { Name = name ?? string.Empty };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(what + ": cannot be decoded: " + e.Message);
            return null;
        }
    }

    /// <summary>Marks rows <paramref name="top"/>..<paramref name="bottom"/> (exclusive) as changed since the last upload.</summary>
    internal void MarkRowsChanged(int top, int bottom)
    {
        // A font may draw glyphs into its pages on a worker while the window uploads them.
        lock (dirtyGate)
        {
            dirtyTop = Math.Min(dirtyTop, Math.Max(0, top));
            dirtyBottom = Math.Max(dirtyBottom, Math.Min(Height, bottom));
        }
    }

    /// <summary>Hands over and forgets the changed rows; false when none changed.</summary>
    internal bool TakeChangedRows(out int top, out int bottom)
    {
        // Nothing marked, as in almost every draw of a glyph page: no lock. A mark not seen yet is taken next time.
        if (Volatile.Read(ref dirtyBottom) < 0)
        {
            top = int.MaxValue;
            bottom = -1;
            return false;
        }

        lock (dirtyGate)
        {
            top = dirtyTop;
            bottom = dirtyBottom;
            dirtyTop = int.MaxValue;
            dirtyBottom = -1;
        }

        return bottom > top;
    }

    /// <summary>Called by the backend after the upload: drops the CPU copy unless it is kept.</summary>
    internal void ReleasePixels()
    {
        if (!KeepPixels)
        {
            pixels = null;
        }
    }

    /// <summary>Lets the backend free the GPU copy; a disposed texture draws nothing.</summary>
    public void Dispose() => IsDisposed = true;
}
