namespace Obrinax.Engine.Rendering;

/// <summary>Nested clip rectangles: each push narrows the clip to its intersection with the one below.</summary>
public sealed class ClipStack
{
    private readonly List<RectF> stack = [];

    /// <summary>The clip in force, or null when nothing is pushed.</summary>
    public RectF? Current => stack.Count == 0 ? null : stack[^1];

    public int Depth => stack.Count;

    /// <summary>Pushes <paramref name="rect"/> intersected with the current clip and returns the new clip.</summary>
    public RectF Push(RectF rect)
    {
        if (float.IsNaN(rect.X) || float.IsNaN(rect.Y) || float.IsNaN(rect.Width) || float.IsNaN(rect.Height))
        {
            EngineLog.Error("clip rectangle is not a number: " + rect + "; nothing inside it is drawn");
            rect = default;
        }
        else if (rect.Width < 0f || rect.Height < 0f)
        {
            rect = rect with { Width = MathF.Max(0f, rect.Width), Height = MathF.Max(0f, rect.Height) };
        }

        RectF clip = stack.Count == 0 ? rect : stack[^1].Intersect(rect);
        stack.Add(clip);
        return clip;
    }

    /// <summary>Pops the last clip and returns the one now in force; a pop with nothing pushed is logged and ignored.</summary>
    public RectF? Pop()
    {
        if (stack.Count == 0)
        {
            EngineLog.Error("clip popped with none pushed; ignored");
            return null;
        }

        stack.RemoveAt(stack.Count - 1);
        return Current;
    }

    /// <summary>Drops every clip; frames start from here so a callback that failed between push and pop cannot leak its clip.</summary>
    public void Clear() => stack.Clear();
}
