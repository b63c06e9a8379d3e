namespace Obrinax.Engine.Tweens;

// Drives every tween of the current world from one frame step. The step is registered with the first
// tween of a world and stays registered: with no tweens it returns at once and allocates nothing.
internal static class TweenRunner
{
    // After the routines (a routine's tween starts next frame either way), before anything ordered later.
    internal const int FrameStepOrder = 0;

    private static readonly List<Tween> Running = new();
    private static readonly Action StepAction = Step;
    private static long registeredFor = -1;

    internal static int Count => Running.Count;

    internal static void Add(Tween tween)
    {
        if (registeredFor != World.Generation)
        {
            // A reset dropped the old world with its step; its tweens go with it.
            Running.Clear();
            World.AddFrameStep(FrameStepOrder, StepAction);
            registeredFor = World.Generation;
        }

        Running.Add(tween);
    }

    private static void Step()
    {
        if (Running.Count == 0)
        {
            return;
        }

        // Tweens made by callbacks during this pass are appended and wait for the next frame anyway;
        // the pass compacts the list in place, keeping the order they were made in.
        int kept = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            Tween tween = Running[i];
            if (tween.Advance())
            {
                Running[kept++] = tween;
            }
        }

        Running.RemoveRange(kept, Running.Count - kept);
    }
}
