using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Headless;

/// <summary>
/// Drives the interface of a <see cref="HeadlessHost"/> world the way a player would: every click, drag,
/// wheel turn and key goes through the scripted <see cref="HeadlessGraphics"/> input and the real routing
/// of <see cref="UiHost"/>, frame by frame, so a widget covered by another cannot be clicked. Frames may
/// also be run with the host's own stepping; input is latched at the start of each one either way.
/// </summary>
public sealed class UiDriver : IDisposable
{
    private readonly IDisposable latch;

    /// <summary>Attaches to <paramref name="host"/>'s world (create it right after the host) with a window of the given size.</summary>
    public UiDriver(HeadlessHost host, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Graphics = new HeadlessGraphics(width, height);

        // What was scripted since the last frame is seen from the start of this one's input phase.
        latch = World.AddInputStep(int.MinValue, () => Graphics.BeginFrame(Color.Black));
        Ui = new UiHost(Graphics, Graphics);
        World.Draw = () =>
        {
            try
            {
                Ui.Draw();
            }
            finally
            {
                Graphics.EndFrame();
            }
        };
    }

    public HeadlessHost Host { get; }

    public HeadlessGraphics Graphics { get; }

    public UiHost Ui { get; }

    /// <summary>Resizes the window from now on.</summary>
    public void SetWindowSize(int width, int height) => Graphics.SetScreenSize(width, height);

    /// <summary>Runs <paramref name="frames"/> frames of the host's default length.</summary>
    public void Step(int frames = 1) => Host.Step(frames, HeadlessHost.DefaultFrameTime);

    /// <summary>
    /// The object named <paramref name="nameOrPath"/> under a canvas: a path ("Layer/Window/F_ok", from the
    /// canvas, which may be named first) or a bare name (the first in tree order, active ones before inactive).
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        List<SceneObject> canvases = Canvases();
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            foreach (SceneObject canvas in canvases)
            {
                string path = nameOrPath.StartsWith(canvas.Name + "/", StringComparison.Ordinal) ? nameOrPath[(canvas.Name.Length + 1)..] : nameOrPath;
                if (canvas.Transform.FindChild(path) is { } found)
                {
                    return found.SceneObject;
                }
            }

            return null;
        }

        foreach (bool activeOnly in (bool[])[true, false])
        {
            foreach (SceneObject canvas in canvases)
            {
                if (Search(canvas, nameOrPath, activeOnly) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> on the object <see cref="Find"/> gives, or null.</summary>
    public T? Find<T>(string nameOrPath)
        where T : class => Find(nameOrPath)?.GetComponent<T>();

    /// <summary>
    /// Presses and releases (one frame each) at the centre of the visible part of the widget. Returns whether
    /// the press landed on it (on its object or something under it) rather than on whatever covers it; a widget
    /// with nothing visible is not pressed at all. Fails when there is no such widget.
    /// </summary>
    public bool Click(string nameOrPath)
    {
        SceneObject target = Require(nameOrPath);
        RectF area = Ui.VisibleArea(target);
        if (area.IsEmpty || !target.IsActiveInTree)
        {
            return false;
        }

        Vector2 centre = new(area.X + (area.Width / 2f), area.Y + (area.Height / 2f));
        bool hit = Lands(Ui.HitTest(centre), target);
        Graphics.MovePointer(centre.X, centre.Y);
        Graphics.SetButton(PointerButton.Left, true);
        Step();
        Graphics.SetButton(PointerButton.Left, false);
        Step();
        return hit;
    }

    /// <summary>Presses at <paramref name="from"/> (window pixels), moves by <paramref name="delta"/> in <paramref name="frames"/> even steps, releases.</summary>
    public void Drag(Vector2 from, Vector2 delta, int frames = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Graphics.MovePointer(from.X, from.Y);
        Graphics.SetButton(PointerButton.Left, true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Vector2 at = from + (delta * (i / (float)frames));
            Graphics.MovePointer(at.X, at.Y);
            Step();
        }

        Graphics.SetButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Drags from the centre of the visible part of the widget.</summary>
    public void Drag(string nameOrPath, Vector2 delta, int frames = 5) => Drag(CentreOf(nameOrPath), delta, frames);

    /// <summary>Turns the wheel by <paramref name="delta"/> with the pointer at <paramref name="at"/>, for one frame.</summary>
    public void Wheel(Vector2 at, float delta)
    {
        Graphics.MovePointer(at.X, at.Y);
        Graphics.Scroll(delta);
        Step();
    }

    /// <summary>Turns the wheel over the centre of the visible part of the widget.</summary>
    public void Wheel(string nameOrPath, float delta) => Wheel(CentreOf(nameOrPath), delta);

    /// <summary>Types <paramref name="text"/> into the focused field, in one frame.</summary>
    public void Type(string text)
    {
        Graphics.Type(text);
        Step();
    }

    /// <summary>Presses an editing key for one frame.</summary>
    public void Press(InputKey key)
    {
        Graphics.PressKey(key);
        Step();
    }

    public void SetClipboard(string text) => Graphics.SetClipboardText(text);

    /// <summary>
    /// The texts of the live text widgets that show something: not empty, not fully transparent, inside the
    /// window and the canvas, and not clipped away by a mask or viewport; in drawing order.
    /// </summary>
    public IReadOnlyList<string> VisibleTexts() => Ui.VisibleTexts().Select(t => t.Text).ToList();

    public void Dispose()
    {
        latch.Dispose();
        Ui.Dispose();
        World.Draw = null;
    }

    private static bool Lands(SceneObject? hit, SceneObject target)
    {
        for (SceneObject? o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (ReferenceEquals(o, target))
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? Search(SceneObject o, string name, bool activeOnly)
    {
        if (o.IsMarkedForDestroy || (activeOnly && !o.IsActive))
        {
            return null;
        }

        if (string.Equals(o.Name, name, StringComparison.Ordinal))
        {
            return o;
        }

        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            if (Search(o.Transform.GetChild(i).SceneObject, name, activeOnly) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static List<SceneObject> Canvases() =>
        World.Roots.Where(r => !r.IsMarkedForDestroy && r.GetComponent<UiCanvas>() is not null).ToList();

    private SceneObject Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException("no widget '" + nameOrPath + "' under any canvas");

    private Vector2 CentreOf(string nameOrPath)
    {
        RectF area = Ui.VisibleArea(Require(nameOrPath));
        if (area.IsEmpty)
        {
            throw new InvalidOperationException("widget '" + nameOrPath + "' shows nothing in the window");
        }

        return new Vector2(area.X + (area.Width / 2f), area.Y + (area.Height / 2f));
    }
}
