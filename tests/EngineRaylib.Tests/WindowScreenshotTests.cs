/*
 * Tests the window's drawing calls directly, without widgets or a host: quads, text, clips and
 * triangle lists. Each test draws two frames by hand between BeginFrame and EndFrame and saves a
 * screenshot before the frame ends. Once the window is disposed, the pictures are decoded and
 * compared at chosen points and by their share of dark pixels. The first frame serves as the
 * baseline, so a change in the second can be put down to what was added there.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>Draws into the real window and reads the screenshot's pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests : IDisposable
{
    private static readonly Color Background = new(240, 240, 240);
    /// <summary>
    /// Sums to 400, just over DarkShare's limit of 384, so the sprite would not count as ink.
    /// </summary>
    private static readonly Color SpriteColor = new(200, 40, 160);
    private static readonly RectF SpritePlace = new(20, 20, 64, 64);
    private static readonly RectF TextBox = new(20, 120, 400, 80);

    /// <summary>
    /// xUnit builds a new instance for each test, so the two tests do not share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-window-").FullName;

    public WindowScreenshotTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void SpriteAndChineseTextAreReallyDrawn()
    {
        Font font = Font.Default;
        // Fails early with the font's name, rather than later with a puzzling ink share.
        Assert.True(font.HasGlyph('农'), "no CJK font on this machine: " + font.Name);
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (SpriteColor.R, SpriteColor.G, SpriteColor.B, 255);
        }

        var sprite = Sprite.Whole(new Texture(16, 16, px), Vector2.Zero, "square");
        var text = TextLayout.Create(font, "欢迎来到农场", 40, TextBox);
        string without = Path.Combine(folder, "without.png");
        string with = Path.Combine(folder, "with.png");

        using (var window = new RaylibGraphics(480, 320))
        {
            Assert.Equal((480, 320), (window.Width, window.Height));
            // Both frames draw the same sprite; only frame 1 adds the text.
            for (int frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);
                window.DrawQuad(sprite.Texture, sprite.Rect, SpritePlace, 0f, Vector2.Zero, Color.White);
                if (frame == 1)
                {
                    window.DrawText(text, Color.Black);
                }

                Assert.True(window.SaveScreenshot(frame == 0 ? without : with));
                window.EndFrame();
            }
        }

        Texture plain = Texture.Decode(File.ReadAllBytes(without))!;
        Texture written = Texture.Decode(File.ReadAllBytes(with))!;
        Assert.Equal((480, 320), (written.Width, written.Height));
        foreach (Texture shot in (Texture[])[plain, written])
        {
            // The sprite covers 20..84 on both axes: 52 is its middle, and x = 100 lies 16 pixels
            // past its right edge.
            Assert.Equal(SpriteColor, Screenshot.Pixel(shot, 52, 52));
            Assert.Equal(Background, Screenshot.Pixel(shot, 100, 52));
        }

        float darkWithout = Screenshot.DarkShare(plain, TextBox);
        float darkWith = Screenshot.DarkShare(written, TextBox);
        Assert.Equal(0f, darkWithout);
        // The box holds 400 × 80 = 32000 pixels. Six glyphs 40 wide and high would fill at most
        // 9600 of them, a share of 0.3, so the upper bound rejects a box painted solid.
        Assert.InRange(darkWith, 0.05f, 0.6f);

        // The ink lies where the layout put the line: nothing below it.
        Assert.Equal(0f, Screenshot.DarkShare(written, TextBox with { Y = TextBox.Y + 60, Height = 20 }));
    }

    [Fact]
    public void Clips_triangle_lists_and_glyphs_added_after_upload_reach_the_screen()
    {
        // Red sums to 280 and green to 290, so both count as dark: spilling into the glyph boxes
        // would upset the ink shares below.
        Color red = new(220, 30, 30);
        Color green = new(30, 200, 60);
        // A texture of its own, not the default one: a batch that lost it would draw white.
        var greenPixels = new byte[2 * 2 * 4];
        for (int i = 0; i < greenPixels.Length; i += 4)
        {
            (greenPixels[i], greenPixels[i + 1], greenPixels[i + 2], greenPixels[i + 3]) = (green.R, green.G, green.B, 255);
        }

        var greenTexture = new Texture(2, 2, greenPixels);
        string first = Path.Combine(folder, "first.png");
        string second = Path.Combine(folder, "second.png");
        Font font = Font.Default;
        var one = TextLayout.Create(font, "农", 40, new RectF(300, 20, 60, 60));
        // Left out of the first frame on purpose: its glyph is first needed after the font has
        // already been drawn from.
        var other = TextLayout.Create(font, "壤", 40, new RectF(380, 20, 60, 60));

        using (var window = new RaylibGraphics(480, 320))
        {
            window.BeginFrame(Background);
            window.DrawText(one, Color.Black);
            Assert.True(window.SaveScreenshot(first));
            window.EndFrame();

            window.BeginFrame(Background);
            // Nested clips must intersect: 10..110 with 60..260 leaves 60..110 on both axes,
            // though the fill asks for the whole window.
            window.PushClip(new RectF(10, 10, 100, 100));
            window.PushClip(new RectF(60, 60, 200, 200));
            window.FillRect(new RectF(0, 0, 480, 320), red);
            window.PopClip();
            window.PopClip();

            // One triangle each way round; together they cover 150..250 × 150..250.
            Vertex V(float x, float y) => new(new Vector2(x, y), new Vector2(0.5f, 0.5f), Color.White);
            // The two triangles wind in opposite directions, so culling by direction would drop
            // one half of the square.
            window.DrawTriangles(greenTexture, [V(150, 150), V(250, 150), V(250, 250), V(150, 150), V(150, 250), V(250, 250)]);
            window.DrawText(one, Color.Black);
            window.DrawText(other, Color.Black);
            Assert.True(window.SaveScreenshot(second));
            window.EndFrame();
        }

        Texture before = Texture.Decode(File.ReadAllBytes(first))!;
        Texture after = Texture.Decode(File.ReadAllBytes(second))!;
        // 85 is inside both clips, 50 only inside the outer and x = 120 only inside the inner; the
        // last two must keep the background.
        Assert.Equal(red, Screenshot.Pixel(after, 85, 85));
        Assert.Equal(Background, Screenshot.Pixel(after, 50, 50));
        Assert.Equal(Background, Screenshot.Pixel(after, 120, 85));
        // One point on either side of the diagonal, so both triangles are checked.
        Assert.Equal(green, Screenshot.Pixel(after, 170, 230));
        Assert.Equal(green, Screenshot.Pixel(after, 230, 170));
        Assert.Equal(Background, Screenshot.Pixel(after, 260, 200));

        var secondGlyph = new RectF(380, 20, 60, 60);
        Assert.Equal(0f, Screenshot.DarkShare(before, secondGlyph));
        Assert.InRange(Screenshot.DarkShare(after, secondGlyph), 0.05f, 0.6f);
        // An equal share shows that adding the second glyph left the first one's drawing
        // undisturbed.
        Assert.Equal(Screenshot.DarkShare(before, new RectF(300, 20, 60, 60)), Screenshot.DarkShare(after, new RectF(300, 20, 60, 60)));
    }
}
