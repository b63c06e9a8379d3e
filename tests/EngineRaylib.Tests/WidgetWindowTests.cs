/*
 * Checks that a sprite and Chinese text, built as widgets, come out as pixels in a real window.
 * The test fills a canvas with paper, a leaf-coloured image and a line of text, and points
 * World.Draw at the UI host. RaylibHost.Run then drives frames until the draw callback saves a
 * screenshot and quits. With the window closed, the picture is decoded and sampled through
 * Screenshot.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>Widgets under a canvas, drawn by the real window through the frame loop.</summary>
[Collection(WindowCollection.Name)]
public sealed class WidgetWindowTests : IDisposable
{
    private static readonly Color Paper = new(236, 228, 205);
    /// <summary>
    /// Leaf sums to 60 + 150 + 70 = 280, under DarkShare's limit of 384, so it counts as ink: boxes
    /// measured for text must stay clear of the image.
    /// </summary>
    private static readonly Color Leaf = new(60, 150, 70);

    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-widgets-").FullName;

    public WidgetWindowTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_sprite_image_and_a_chinese_text_widget_reach_the_screen()
    {
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (Leaf.R, Leaf.G, Leaf.B, 255);
        }

        string shot = Path.Combine(folder, "widgets.png");
        // Set in the draw callback and asserted after the window closes; stays false if the saving
        // fails.
        bool saved = false;
        using (var window = new RaylibGraphics(540, 960))
        using (var host = new RaylibHost(window) { ClearColor = Color.Black })
        using (var ui = new UiHost(window, window))
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<UiCanvas>();
            // Created before the image and the text, which must show on top of it.
            UiImage paper = Widget(canvas.Transform, "Paper", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<UiImage>();
            paper.Color = Paper;

            // Canvas units are half pixels here: the image covers pixels 170..370 × 280..480.
            UiImage image = Widget(canvas.Transform, "Image", new Vector2(0, 340), new Vector2(400, 400)).AddComponent<UiImage>();
            image.Sprite = Sprite.Whole(new Texture(8, 8, pixels), new Vector2(0.5f, 0.5f), "leaf");

            UiText text = Widget(canvas.Transform, "Text", new Vector2(0, -300), new Vector2(1000, 200)).AddComponent<UiText>();
            text.Text = "欢迎来到农场";
            text.FontSize = 96;
            text.Color = Color.Black;
            text.Horizontal = HorizontalAlign.Center;
            text.Vertical = VerticalAlign.Middle;

            int frames = 0;
            World.Draw = () =>
            {
                ui.Draw();
                // The third frame is the one kept, and this branch is what ends host.Run.
                if (++frames == 3)
                {
                    saved = window.SaveScreenshot(shot);
                    World.Quit();
                }
            };
            host.Run();
        }

        Assert.True(saved);
        Texture t = Texture.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal(Leaf, Screenshot.Pixel(t, 270, 380));
        Assert.Equal(Paper, Screenshot.Pixel(t, 270, 200));

        // The text's band (pixels 530..630) has ink; the paper just above it has none.
        Assert.InRange(Screenshot.DarkShare(t, new RectF(70, 530, 400, 100)), 0.03f, 0.6f);
        // Exactly zero: neither a glyph nor the leaf may put one dark pixel here, while paper sums
        // to 669 and counts as light.
        Assert.Equal(0f, Screenshot.DarkShare(t, new RectF(70, 500, 400, 20)));
    }

    /// <summary>
    /// Positive y is up: the image at 340 lands above the text at -300.
    /// </summary>
    private static SceneObject Widget(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        UiRect r = o.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }
}
