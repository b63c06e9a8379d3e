using System.Numerics;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

/// <summary>
/// A headless world with a canvas (1080 × 1920 units) in a 540 × 960 window, so one canvas unit is half a
/// pixel and the canvas centre is pixel (270, 480). Builders make interface objects in a line each.
/// </summary>
internal sealed class UiKit : IDisposable
{
    public UiKit(int width = 540, int height = 960)
    {
        Host = new HeadlessHost();
        Log = new LogCapture();
        Driver = new UiDriver(Host, width, height);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<UiRect>();
        CanvasComponent = Canvas.AddComponent<UiCanvas>();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public UiDriver Driver { get; }

    public SceneObject Canvas { get; }

    public UiCanvas CanvasComponent { get; }

    public static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>A rectangle of <paramref name="size"/> at <paramref name="position"/> (from the parent's centre, pivot centred).</summary>
    public static UiRect Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        UiRect r = o.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static UiRect Stretch(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        UiRect r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return r;
    }

    public static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, Action? onClick = null)
    {
        UiRect r = Rect(name, parent, position, size);
        r.SceneObject.AddComponent<UiImage>();
        UiButton b = r.SceneObject.AddComponent<UiButton>();
        if (onClick is not null)
        {
            b.Clicked.AddListener(onClick);
        }

        return b;
    }

    public static UiText Text(string name, Transform parent, Vector2 position, Vector2 size, string text)
    {
        UiRect r = Rect(name, parent, position, size);
        UiText t = r.SceneObject.AddComponent<UiText>();
        t.Font = Font.Placeholder;
        t.Text = text;
        return t;
    }

    /// <summary>Window pixel rectangle of a rectangle's corners as the canvas maps them now.</summary>
    public RectF Pixels(UiRect rect)
    {
        Vector3[] c = rect.WorldCorners;
        Vector2 a = CanvasComponent.CanvasToWindow(new Vector2(c[1].X, c[1].Y));
        Vector2 b = CanvasComponent.CanvasToWindow(new Vector2(c[3].X, c[3].Y));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    public void Dispose()
    {
        Driver.Dispose();
        Host.Dispose();
        Log.Dispose();
    }
}
