using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>Borders of a stretchable sprite, in pixels of the picture.</summary>
internal readonly record struct SliceBorder(int Left, int Bottom, int Right, int Top);

/// <summary>One sprite: its name below the picture folder, its size, how it is drawn and, when it stretches, its borders.</summary>
internal sealed record ArtPiece(string Name, int Width, int Height, Action<Pen> Draw, SliceBorder? Border = null);

/// <summary>
/// Every sprite the game draws by code, rendered to PNG. Nothing but this code decides a pixel (no
/// fonts, no clock, no randomness), so a second run gives the same bytes.
/// </summary>
public static class ArtBook
{
    /// <summary>File name suffix of a picture's import data (the stretch borders).</summary>
    public const string ImportDataSuffix = ".sprite";

    internal static IReadOnlyList<ArtPiece> Pieces { get; } =
    [
        .. UiArt.Pieces(),
        .. IconArt.Pieces(),
        .. DogArt.Pieces(),
        .. FigureArt.Pieces(),
        .. PlantArt.Pieces(),
        .. HowToPlayArt.Pieces(),
        .. WindowArt.Pieces(),
        .. FarmArt.Pieces(),
        .. MainArt.Pieces(),
        .. StoreArt.Pieces(),
    ];

    /// <summary>The pictures of the stand-in storage host, named by their request paths there.</summary>
    internal static IReadOnlyList<ArtPiece> StoragePieces { get; } = [.. StorageArt.Pieces()];

    /// <summary>
    /// Every file to write below the picture folder, in a fixed order: "name.png" and, for a
    /// stretchable sprite, "name.png.sprite" beside it.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> DrawAll() => Draw(Pieces);

    /// <summary>The figure files, "name.json" below the figure folder ("Dragon"), in a fixed order; their parts are among <see cref="DrawAll"/>.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Figures() => FigureArt.Files();

    /// <summary>Every picture of the stand-in storage host, "name.png" below the folder it serves, in a fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> DrawStorage() => Draw(StoragePieces);

    private static List<KeyValuePair<string, byte[]>> Draw(IEnumerable<ArtPiece> pieces)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        foreach (ArtPiece piece in pieces)
        {
            string png = piece.Name + ".png";
            files.Add(new(png, Encode(Render(piece))));
            if (piece.Border is { } b)
            {
                files.Add(new(png + ImportDataSuffix, ImportData(b)));
            }
        }

        return files;
    }

    /// <summary>The import data of a stretchable sprite: {"border":[left,bottom,right,top]}.</summary>
    internal static byte[] ImportData(SliceBorder b) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{{\"border\":[{b.Left},{b.Bottom},{b.Right},{b.Top}]}}\n"));

    internal static SKBitmap Render(ArtPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var bitmap = new SKBitmap(new SKImageInfo(piece.Width, piece.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        piece.Draw(new Pen(canvas));
        canvas.Flush();
        return bitmap;
    }

    internal static byte[] Encode(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        using (bitmap)
        {
            using SKPixmap pixmap = bitmap.PeekPixels();
            using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException("the picture could not be encoded");
            return data.ToArray();
        }
    }

    /// <summary>All sprites side by side on a chequered ground, each fitted into a cell, for a look at the set.</summary>
    public static byte[] Sheet(int cell = 160, int columns = 10)
    {
        ArtPiece[] all = [.. Pieces, .. StoragePieces];
        int rows = (all.Length + columns - 1) / columns;
        var sheet = new SKBitmap(new SKImageInfo(columns * cell, rows * cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            using var light = new SKPaint { Color = new SKColor(0xF0, 0xF0, 0xF0) };
            using var dark = new SKPaint { Color = new SKColor(0xD8, 0xD8, 0xD8) };
            for (int y = 0; y < sheet.Height; y += 16)
            {
                for (int x = 0; x < sheet.Width; x += 16)
                {
                    canvas.DrawRect(x, y, 16, 16, ((x + y) / 16) % 2 == 0 ? light : dark);
                }
            }

            using var sampling = new SKPaint { IsAntialias = true };
            for (int i = 0; i < all.Length; i++)
            {
                using SKBitmap art = Render(all[i]);
                float scale = Math.Min(1f, (cell - 8f) / Math.Max(art.Width, art.Height));
                float w = art.Width * scale;
                float h = art.Height * scale;
                float x = ((i % columns) * cell) + ((cell - w) / 2);
                float y = ((i / columns) * cell) + ((cell - h) / 2);
                using SKImage image = SKImage.FromBitmap(art);
                canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            }
        }

        return Encode(sheet);
    }
}
