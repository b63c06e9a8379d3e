/*
 * Checks that pictures decode to the right pixels, that bad or oversized ones are refused with a
 * logged error, and that a sprite is clipped to its texture. The pictures come from
 * RenderingTestImages or are written here as bare headers. Refusal means a null result and not an
 * exception, so those tests capture the log to see the reason.
 */
using System.Buffers.Binary;
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;

namespace Obrinax.Engine.Tests.Rendering;

public sealed class RenderingTextureTests
{
    [Fact]
    public void Png_decodes_to_its_exact_pixels_rows_top_first()
    {
        // The alpha values vary on purpose: the third pixel is blue with alpha 0 and must keep its
        // blue, so colours may not be multiplied by alpha.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
            10, 20, 30, 40, 255, 255, 255, 255, 0, 0, 0, 255,
        ];

        Texture? t = Texture.Decode(RenderingTestImages.Png(3, 2, rgba), "tiny");

        Assert.NotNull(t);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(rgba, t.Pixels);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(40)]
    public void Jpeg_decodes_to_its_grey_level(int level)
    {
        Texture? t = Texture.Decode(RenderingTestImages.GreyJpeg(level), "grey");

        Assert.NotNull(t);
        Assert.Equal((8, 8), (t.Width, t.Height));
        // One level of tolerance allows for rounding in the decoder. The levels 200 and 40 lie on
        // either side of 128, so the encoded coefficient is once positive (576) and once negative
        // (-704).
        for (int i = 0; i < t.Pixels!.Length; i += 4)
        {
            Assert.InRange(t.Pixels[i], level - 1, level + 1);
            Assert.Equal(t.Pixels[i], t.Pixels[i + 2]);
            Assert.Equal(255, t.Pixels[i + 3]);
        }
    }

    /// <summary>
    /// The cut picture ends inside its header chunk, just after the width. The huge one claims
    /// 10,000,000,000 pixels with three bytes of data, and the garbled one has a good header but
    /// image data that does not decompress.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures()
    {
        byte[] png = RenderingTestImages.Png(4, 4, new byte[64]);
        return new()
        {
            { "empty", [] },
            { "text", "this is not a picture"u8.ToArray() },
            { "cut", png[..20] },
            { "huge", RenderingTestImages.PngOf(RenderingTestImages.PngHeader(100_000, 100_000), [1, 2, 3]) },
            { "garbled", RenderingTestImages.PngOf(RenderingTestImages.PngHeader(4, 4), [0x78, 0x9C, 0xDE, 0xAD, 0xBE, 0xEF]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bytes_that_are_no_picture_give_null_and_an_error_naming_them(string name, byte[] bytes)
    {
        using var log = new LogCapture();

        Assert.Null(Texture.Decode(bytes, name));

        Assert.Contains(log.Of(LogType.Error), m => m.Contains("picture " + name, StringComparison.Ordinal));
    }

    // Only the header is present: a decoder that went past it would fail with another message, or allocate the pixels.
    public static TheoryData<string, byte[]> OversizedHeaders()
    {
        byte[] bmp = new byte[54];
        "BM"u8.CopyTo(bmp);
        // The size a full 8000 × 8000 picture of four bytes a pixel would have, although only the
        // 54 header bytes exist.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), 54 + (8000 * 8000 * 4));
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 32);
        // GIF stores the sides low byte first, so 0x40, 0x1F is 0x1F40 = 8000; the JPEG below
        // stores them high byte first.
        byte[] gif = [.. "GIF89a"u8, 0x40, 0x1F, 0x40, 0x1F, 0x00, 0x00, 0x00];
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x1F, 0x40, 0x1F, 0x40, 0x01, 0x01, 0x11, 0x00];
        return new()
        {
            { "png", RenderingTestImages.PngOf(RenderingTestImages.PngHeader(8000, 8000), [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]) },
            { "jpeg", jpeg },
            { "bmp", bmp },
            { "gif", gif },
        };
    }

    [Theory]
    [MemberData(nameof(OversizedHeaders))]
    public void A_side_limit_is_checked_from_the_header_of_every_format_before_decoding(string name, byte[] bytes)
    {
        using var log = new LogCapture();

        Assert.Null(Texture.Decode(bytes, name, 2048));

        // Comparing the whole list proves that this is the sole error, so no decoder went on to
        // complain about the missing data.
        Assert.Equal(["picture " + name + ": 8000x8000 is larger than 2048 on a side; not decoded"], log.Of(LogType.Error));
    }

    [Fact]
    public void A_sprite_reaching_outside_its_texture_is_clipped_to_it_and_logged()
    {
        using var log = new LogCapture();
        var texture = new Texture(32, 16);

        // The rectangle spans 20..40 × -4..6 on a 32 × 16 texture, which leaves 20..32 × 0..6.
        var sprite = new Sprite(texture, new RectF(20, -4, 20, 10), new Vector2(0.5f, 0.5f), default, "edge");

        Assert.Equal(new RectF(20, 0, 12, 6), sprite.Rect);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("sprite edge", StringComparison.Ordinal));
        // Texture coordinates follow the clipped rectangle, so the corner is at 20 / 32 and 0.
        Assert.Equal(new Vector2(20f / 32, 0), sprite.Uv(0, 0));
    }
}
