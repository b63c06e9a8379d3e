using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine.Animation;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>The level-1 guard dog as the game loads it, drawn into the real window twice, a quarter of a second apart.</summary>
[Collection(WindowCollection.Name)]
public sealed class FigureScreenshotTests
{
    private static readonly Color Background = new(120, 170, 90);

    // The level-1 coat: fur, and the light tip of the tail.
    private static readonly Color Fur = new(0xD9, 0xA0, 0x66);
    private static readonly Color Tip = new(0xF6, 0xE3, 0xC4);

    public FigureScreenshotTests(XvfbDisplay display)
    {
        _ = display;
    }

    [Fact]
    public void The_dog_is_drawn_and_wags_its_tail()
    {
        using var run = new ShotWindow("obrinax-figure-", Background);
        AppConst.LoadAssetMode = AssetLoadMode.Resources;

        GameRoot root = GameRoot.CreateStartScene();
        root.Enabled = false;
        root.hotMore!.SetActive(false);
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        var dog = new SceneObject("dog", root.farmRoot);
        dog.AddComponent<UiRect>().SizeDelta = new Vector2(240, 200);
        Armature figure = dog.AddComponent<Armature>();
        figure.Data = AssetManager.Ins.LoadAsset<ArmatureData>(GameConfigs.GetDragon("dog_1"));
        Assert.NotNull(figure.Data);
        dog.AddComponent<PlayerCtl>();
        UiCanvas canvas = root.GetComponent<UiCanvas>()!;

        // The first frame starts "GO" at its beginning; a quarter of a second later the tail has swung across.
        string rest = run.Shoot("start.png");
        (Vector2 body0, Vector2 tip0) = (Window(canvas, dog, "root/body/body", Vector2.Zero), Window(canvas, dog, "root/body/tail/tail", new Vector2(3, 28)));
        run.Frames.Advance(0.25, 0.05);
        string later = run.Shoot("later.png", 0);
        (Vector2 body1, Vector2 tip1) = (Window(canvas, dog, "root/body/body", Vector2.Zero), Window(canvas, dog, "root/body/tail/tail", new Vector2(3, 28)));

        Texture first = Texture.Decode(File.ReadAllBytes(rest))!;
        Texture second = Texture.Decode(File.ReadAllBytes(later))!;
        Assert.True(Near(Fur, Pixel(first, body0)) && Near(Fur, Pixel(second, body1)), "no fur at the body's middle: " + Pixel(first, body0) + ", " + Pixel(second, body1));
        Assert.True(Near(Tip, Pixel(first, tip0)), "no tail tip at " + tip0 + ": " + Pixel(first, tip0));
        Assert.True(Near(Tip, Pixel(second, tip1)), "no tail tip at " + tip1 + ": " + Pixel(second, tip1));
        Assert.True(Vector2.Distance(tip0, tip1) > 15, "the tail did not swing: " + tip0 + " → " + tip1);
        Assert.False(Near(Tip, Pixel(second, tip0)), "the tail tip is still where it was");
    }

    // Window pixel of a point given in the own space of the object at `path` under the figure.
    private static Vector2 Window(UiCanvas canvas, SceneObject figure, string path, Vector2 local)
    {
        Matrix4x4 m = figure.Transform.FindChild(path)!.LocalToWorld;
        Vector3 world = Vector3.Transform(new Vector3(local, 0), m);
        return canvas.CanvasToWindow(new Vector2(world.X, world.Y));
    }

    private static Color Pixel(Texture t, Vector2 at) => Screenshot.Pixel(t, (int)MathF.Round(at.X), (int)MathF.Round(at.Y));

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;
}
