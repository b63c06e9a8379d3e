using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

/// <summary>
/// The root of an interface: a scene root object whose rectangle is <see cref="ReferenceResolution"/>
/// canvas units (1080 × 1920, portrait, unless set otherwise), shown as large as fits the window and
/// centred in it (scale = the smaller of width ÷ 1080 and height ÷ 1920; the rest of the window stays empty).
/// What lies under it is drawn and hit-tested in child order, later children on top; nothing is drawn or
/// hit outside the canvas's area. Canvases of several roots stack in root order.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private Vector2 referenceResolution = DefaultReferenceResolution;

    [NotCopied]
    private int windowWidth;

    [NotCopied]
    private int windowHeight;

    /// <summary>The canvas's size in canvas units; both sides must be more than 0.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                EngineLog.Error("canvas '" + (Owner?.Name ?? "?") + "': reference resolution " + value + " refused; it stays " + referenceResolution);
                return;
            }

            referenceResolution = value;
        }
    }

    /// <summary>Window pixels per canvas unit for the window size seen last (1 before any).</summary>
    public float Scale => windowWidth > 0 && windowHeight > 0
        ? MathF.Min(windowWidth / referenceResolution.X, windowHeight / referenceResolution.Y)
        : 1f;

    /// <summary>The window size the canvas was last fitted to.</summary>
    public (int Width, int Height) WindowSize => (windowWidth, windowHeight);

    /// <summary>The part of the window the canvas covers, in window pixels.</summary>
    public RectF WindowArea
    {
        get
        {
            float s = Scale;
            float w = referenceResolution.X * s;
            float h = referenceResolution.Y * s;
            (float cx, float cy) = Centre();
            return new RectF(cx - (w / 2f), cy - (h / 2f), w, h);
        }
    }

    /// <summary>Maps a point of the canvas's own space (canvas units, y up, origin at its centre) to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 point) => Vector2.Transform(point, WindowMatrix);

    /// <summary>Maps window pixels to the canvas's own space.</summary>
    public Vector2 WindowToCanvas(Vector2 pixel)
    {
        float s = Scale;
        (float cx, float cy) = Centre();
        return new Vector2((pixel.X - cx) / s, (cy - pixel.Y) / s);
    }

    // Canvas space to window pixels: scaled, y flipped, centred.
    internal Matrix3x2 WindowMatrix
    {
        get
        {
            float s = Scale;
            (float cx, float cy) = Centre();
            return new Matrix3x2(s, 0f, 0f, -s, cx, cy);
        }
    }

    // Fits the canvas to the window and keeps its own rectangle at the reference size, centred.
    internal UiRect Prepare(int width, int height)
    {
        windowWidth = width;
        windowHeight = height;
        UiRect rect = GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.Pivot = centre;
        rect.SizeDelta = referenceResolution;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private (float X, float Y) Centre() => windowWidth > 0 && windowHeight > 0
        ? (windowWidth / 2f, windowHeight / 2f)
        : (referenceResolution.X / 2f, referenceResolution.Y / 2f);
}
