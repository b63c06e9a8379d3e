using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

/// <summary>
/// Runs the interface of the current world against a window (or the headless stand-in): once per frame,
/// in the world's input phase (before the per-frame calls), it lays out every canvas and routes the
/// pointer and keyboard; <see cref="Draw"/>, which the window backend puts in <see cref="World.Draw"/>,
/// lays out again and draws. Canvases are the scene roots that carry a <see cref="UiCanvas"/>.
/// <para>
/// Routing: a press goes to the topmost raycast-target graphic under the pointer (reverse drawing order;
/// masks and viewports cut hits as they cut drawing) and from there to the nearest control on its object
/// or above it. A release over the same control clicks it. Moving the pointer further than
/// <see cref="DragThreshold"/> while pressed drags the nearest scroll view above the pressed object instead,
/// and cancels the click; a slider takes the pointer at once. The wheel scrolls the scroll view under the
/// pointer. A click on an input field focuses it; a press anywhere else ends its editing; typed text,
/// editing keys and paste go to the focused field.
/// </para>
/// </summary>
public sealed class UiHost : IDisposable
{
    /// <summary>Order of the host's input step: late in the input phase, so a backend can latch input before.</summary>
    public const int InputStepOrder = 0;

    private readonly List<UiCanvas> canvases = new();

    // A copy for the input pass: what its layout notifies may look canvases up again meanwhile.
    private readonly List<UiCanvas> routed = new();
    private readonly IDisposable step;
    private readonly long generation;
    private Press? press;
    private UiInputField? focused;
    private float dragThreshold = 10f;

    /// <summary>Registers with the current world; create it after the world (the frame driver) is made.</summary>
    public UiHost(IGraphics graphics, IInput input)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(input);
        Graphics = graphics;
        Input = input;
        generation = World.Generation;
        step = World.AddInputStep(InputStepOrder, RouteInput);
    }

    public IGraphics Graphics { get; }

    public IInput Input { get; }

    /// <summary>Window pixels the pointer must move while pressed before the press becomes a drag.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                EngineLog.Error("drag threshold " + value + " refused; it stays " + dragThreshold);
                return;
            }

            dragThreshold = value;
        }
    }

    /// <summary>The input field being edited, or null.</summary>
    public UiInputField? FocusedField => focused is { IsFocused: true, IsLive: true } ? focused : null;

    /// <summary>Lays out and draws every canvas. The backend calls this as <see cref="World.Draw"/>.</summary>
    public void Draw()
    {
        if (!IsCurrent)
        {
            return;
        }

        IGraphics g = Graphics;
        foreach (UiCanvas canvas in FindCanvases())
        {
            UiRect rect = canvas.Prepare(g.Width, g.Height);
            UiLayout.Run(canvas.SceneObject, null, notify: false);
            RectF area = canvas.WindowArea.Intersect(new RectF(0f, 0f, g.Width, g.Height));
            if (area.IsEmpty)
            {
                continue;
            }

            g.PushClip(area);
            Walk(canvas.SceneObject, rect, canvas.WindowMatrix, area, g, null);
            g.PopClip();
        }
    }

    public void Dispose()
    {
        step.Dispose();
        press = null;
        focused = null;
    }

    /// <summary>The object whose raycast-target graphic is topmost at window pixel <paramref name="pixel"/>, or null.</summary>
    internal SceneObject? HitTest(Vector2 pixel)
    {
        List<UiCanvas> found = FindCanvases();
        for (int i = found.Count - 1; i >= 0; i--)
        {
            UiCanvas canvas = found[i];
            UiRect rect = canvas.Prepare(Graphics.Width, Graphics.Height);
            RectF area = canvas.WindowArea.Intersect(new RectF(0f, 0f, Graphics.Width, Graphics.Height));
            if (!area.Contains(pixel))
            {
                continue;
            }

            SceneObject? hit = Hit(canvas.SceneObject, rect, canvas.WindowMatrix, area, pixel);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The texts that would be seen now, in drawing order (see <see cref="Testing.UiDriver.VisibleTexts"/>).</summary>
    internal List<UiText> VisibleTexts()
    {
        var texts = new List<UiText>();
        foreach (UiCanvas canvas in FindCanvases())
        {
            UiRect rect = canvas.Prepare(Graphics.Width, Graphics.Height);
            UiLayout.Run(canvas.SceneObject, null, notify: false);
            RectF area = canvas.WindowArea.Intersect(new RectF(0f, 0f, Graphics.Width, Graphics.Height));
            if (!area.IsEmpty)
            {
                Walk(canvas.SceneObject, rect, canvas.WindowMatrix, area, null, texts);
            }
        }

        return texts;
    }

    /// <summary>The part of <paramref name="o"/>'s rectangle that can be seen in the window (empty when none).</summary>
    internal RectF VisibleArea(SceneObject o)
    {
        UiRect? rect = o.GetComponent<UiRect>();
        if (rect is null)
        {
            return default;
        }

        if (UiSpace.CanvasOf(o.Transform) is not { } canvas)
        {
            return default;
        }

        canvas.Prepare(Graphics.Width, Graphics.Height);
        rect.Resolve();
        UiSpace.TryWindowMatrix(o.Transform, out Matrix3x2 m, out _);
        RectF area = UiSpace.Bounds(rect, m)
            .Intersect(canvas.WindowArea)
            .Intersect(new RectF(0f, 0f, Graphics.Width, Graphics.Height));
        for (Transform? up = o.Transform.Parent; up is not null && up.Parent is not null; up = up.Parent)
        {
            if (up.SceneObject.GetComponent<UiRect>() is { } r && UiSpace.Clips(up.SceneObject, r)
                && UiSpace.TryWindowMatrix(up, out Matrix3x2 mu, out _))
            {
                area = area.Intersect(UiSpace.Bounds(r, mu));
            }
        }

        return area;
    }

    internal void Focus(UiInputField field)
    {
        if (!field.Accepts)
        {
            return;
        }

        if (focused is not null && !ReferenceEquals(focused, field))
        {
            focused.EndEdit();
        }

        focused = field;
        field.BeginEdit();
    }

    private bool IsCurrent => World.Generation == generation;

    private static UiControl? NearestControl(SceneObject? hit)
    {
        for (SceneObject? o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (o.GetLiveComponent<UiControl>() is { } control)
            {
                return control;
            }
        }

        return null;
    }

    private static UiScrollView? NearestScrollView(SceneObject? hit)
    {
        for (SceneObject? o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (o.GetLiveComponent<UiScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }

    private static bool HasRaycastTarget(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsLive: true, RaycastTarget: true })
            {
                return true;
            }
        }

        return false;
    }

    // Drawing order: the object's own graphics, then its children; a clipping object narrows what its
    // children may cover. With `texts` set nothing is drawn and the visible texts are collected instead.
    private static void Walk(SceneObject o, UiRect? rect, Matrix3x2 m, RectF clip, IGraphics? g, List<UiText>? texts)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiGraphic { IsLive: true } graphic)
            {
                continue;
            }

            if (rect is null)
            {
                graphic.WarnNoRect();
                continue;
            }

            Vector2 size = rect.ResolvedSize;
            Vector2 min = -rect.ResolvedPivot * size;
            if (g is not null)
            {
                graphic.Draw(g, m, min, size);
            }
            else if (graphic is UiText { Text.Length: > 0 } text && text.Color.A > 0 && !UiSpace.Bounds(min, size, m).Intersect(clip).IsEmpty)
            {
                texts!.Add(text);
            }
        }

        RectF inner = clip;
        bool clipping = rect is not null && UiSpace.Clips(o, rect);
        if (clipping)
        {
            inner = clip.Intersect(UiSpace.Bounds(rect!, m));
            if (inner.IsEmpty)
            {
                return;
            }

            g?.PushClip(inner);
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (UiSpace.Gone(child))
            {
                continue;
            }

            UiRect? childRect = UiSpace.RectOf(child);
            childRect?.ResolveUnder(rect);
            Walk(child, childRect, UiSpace.Local(child.Transform) * m, inner, g, texts);
        }

        if (clipping)
        {
            g?.PopClip();
        }
    }

    // Reverse drawing order: children last to first, then the object's own graphics.
    private static SceneObject? Hit(SceneObject o, UiRect? rect, Matrix3x2 m, RectF clip, Vector2 pixel)
    {
        RectF inner = clip;
        if (rect is not null && UiSpace.Clips(o, rect))
        {
            inner = clip.Intersect(UiSpace.Bounds(rect, m));
        }

        if (inner.Contains(pixel))
        {
            List<Transform> children = o.Transform.children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                SceneObject child = children[i].SceneObject;
                if (UiSpace.Gone(child))
                {
                    continue;
                }

                UiRect? childRect = child.GetComponent<UiRect>();
                childRect?.ResolveUnder(rect);
                SceneObject? hit = Hit(child, childRect, UiSpace.Local(child.Transform) * m, inner, pixel);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (rect is not null && clip.Contains(pixel) && HasRaycastTarget(o) && UiSpace.Contains(rect, m, pixel))
        {
            return o;
        }

        return null;
    }

    private List<UiCanvas> FindCanvases()
    {
        canvases.Clear();
        IReadOnlyList<SceneObject> roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (!UiSpace.Gone(root) && UiSpace.LiveCanvasOf(root) is { } canvas)
            {
                canvases.Add(canvas);
            }
        }

        return canvases;
    }

    private void RouteInput()
    {
        if (!IsCurrent)
        {
            return;
        }

        IGraphics g = Graphics;
        routed.Clear();
        routed.AddRange(FindCanvases());
        for (int i = 0; i < routed.Count; i++)
        {
            routed[i].Prepare(g.Width, g.Height);
            UiLayout.Run(routed[i].SceneObject, null, notify: true);
        }

        routed.Clear();

        if (focused is not null && (!focused.IsFocused || !focused.IsLive))
        {
            focused = null;
        }

        IInput input = Input;
        Vector2 pointer = input.PointerPosition;
        bool down = input.IsButtonDown(PointerButton.Left);
        bool released = input.WasButtonReleased(PointerButton.Left);

        // A press from an earlier frame ends first when the button came up, even if it went down again since.
        if (press is not null)
        {
            MovePress(pointer);
            if (released || !down)
            {
                EndPress(pointer);
                released = false;
            }
        }

        if (input.WasButtonPressed(PointerButton.Left))
        {
            BeginPress(pointer);

            // Down and up again before this frame: one click; and when it went down once more, a new press.
            if (!down || released)
            {
                EndPress(pointer);
            }

            if (down && released)
            {
                BeginPress(pointer);
            }
        }

        float wheel = input.WheelDelta;
        if (wheel != 0f && float.IsFinite(wheel))
        {
            NearestScrollView(HitTest(pointer))?.Wheel(wheel);
        }

        if (focused is not null)
        {
            if (focused.Accepts)
            {
                focused.HandleInput(input);
            }
            else
            {
                focused.EndEdit();
                focused = null;
            }
        }
    }

    private void BeginPress(Vector2 pointer)
    {
        SceneObject? hit = HitTest(pointer);
        UiControl? control = NearestControl(hit);
        if (focused is not null && !ReferenceEquals(control, focused))
        {
            UiInputField was = focused;
            focused = null;
            was.EndEdit();
        }

        press = new Press(control, NearestScrollView(hit), pointer);
        if (control is UiSlider slider)
        {
            press.Slider = slider.Accepts;
            if (slider.Accepts)
            {
                slider.PointerDown(pointer);
            }
        }
        else if (control is { Accepts: true })
        {
            control.SetPressed(true);
        }
    }

    private void MovePress(Vector2 pointer)
    {
        Press p = press!;
        if (p.Slider)
        {
            if (p.Control is { Accepts: true } slider)
            {
                slider.PointerMoved(pointer);
            }

            return;
        }

        if (p.ScrollView is not { IsLive: true } view)
        {
            return;
        }

        if (!p.Dragging)
        {
            if (Vector2.Distance(pointer, p.Start) <= dragThreshold)
            {
                return;
            }

            // From here on it is a drag: no click, and the content follows the pointer from where it went down.
            p.Dragging = true;
            p.Control?.SetPressed(false);
            p.Last = p.Start;
        }

        if (pointer != p.Last)
        {
            view.DragBy(pointer - p.Last);
            p.Last = pointer;
        }
    }

    private void EndPress(Vector2 pointer)
    {
        Press p = press!;
        press = null;
        UiControl? control = p.Control;
        control?.SetPressed(false);
        if (p.Dragging || p.Slider || control is not { Accepts: true })
        {
            return;
        }

        if (ReferenceEquals(NearestControl(HitTest(pointer)), control))
        {
            control.Click(this);
        }
    }

    private sealed class Press(UiControl? control, UiScrollView? scrollView, Vector2 start)
    {
        public UiControl? Control { get; } = control;

        public UiScrollView? ScrollView { get; } = scrollView;

        public Vector2 Start { get; } = start;

        public Vector2 Last { get; set; } = start;

        public bool Dragging { get; set; }

        public bool Slider { get; set; }
    }
}
