using System.Collections;

namespace Obrinax.Engine;

/// <summary>
/// Work spread across frames, owned by a <see cref="Behaviour"/> (see <see cref="Behaviour.StartRoutine"/>).
/// Each yield gives up the rest of the current frame; the routine resumes in the routine phase of the
/// first later frame in which what it yielded is done:
/// <list type="bullet">
/// <item>null: the next frame;</item>
/// <item><see cref="WaitSeconds"/> / <see cref="WaitSecondsUnscaled"/>: that much scaled / unscaled game time;</item>
/// <item><see cref="WaitUntil"/>: its condition holds;</item>
/// <item>another <see cref="Routine"/>: it has ended;</item>
/// <item>a <see cref="Task"/>: it has completed (also faulted or cancelled);</item>
/// <item>any <see cref="IRoutineWait"/>: <see cref="IRoutineWait.IsDone"/>;</item>
/// <item>an <see cref="IEnumerator"/>: runs as a nested step at once; the outer one goes on when it ends.</item>
/// </list>
/// Anything else is logged and treated as null. An exception escaping a step, a condition or a wait ends
/// the routine and is logged.
/// </summary>
public sealed class Routine : IRoutineWait
{
    // Absorbs the rounding of summed frame times, so 60 frames of 1/60 s satisfy a one-second wait.
    private const double TimeTolerance = 1e-9;

    private readonly Stack<IEnumerator> stack = new(2);
    private WaitKind kind;
    private double deadline;
    private object? waitOn;
    private bool done;
    private bool stepping;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        UnscaledTime,
        Task,
        Wait,
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone => done;

    internal int LastStepFrame { get; private set; } = -1;

    internal bool IsReady(WorldState world)
    {
        try
        {
            return kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => world.Time >= deadline - TimeTolerance,
                WaitKind.UnscaledTime => world.UnscaledTime >= deadline - TimeTolerance,
                WaitKind.Task => ((Task)waitOn!).IsCompleted,
                _ => ((IRoutineWait)waitOn!).IsDone,
            };
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            End();
            return false;
        }
    }

    internal void Step()
    {
        WorldState world = Owner.SceneObject.world;
        LastStepFrame = world.FrameNumber;
        waitOn = null;
        stepping = true;
        try
        {
            while (!done)
            {
                IEnumerator top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    DisposeQuietly(top);
                    if (stack.Count == 0)
                    {
                        End();
                    }

                    continue;
                }

                if (done || Await(top.Current, world))
                {
                    return;
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            End();
        }
        finally
        {
            stepping = false;
            if (done)
            {
                DisposeStack();
            }
        }
    }

    internal void End()
    {
        if (done)
        {
            return;
        }

        done = true;
        waitOn = null;
        Owner.ForgetRoutine(this);

        // A routine stopped from inside its own step is disposed when that step returns.
        if (!stepping)
        {
            DisposeStack();
        }
    }

    // True when the routine now waits; false when a nested step was pushed and must run at once.
    private bool Await(object? yielded, WorldState world)
    {
        switch (yielded)
        {
            case null:
                kind = WaitKind.NextFrame;
                return true;
            case Routine other when ReferenceEquals(other, this):
                EngineLog.Error("routine of " + Owner.GetType().Name + " waited on itself; it is ended");
                End();
                return true;
            case Task task:
                kind = WaitKind.Task;
                waitOn = task;
                return true;
            case WaitSeconds wait:
                kind = WaitKind.ScaledTime;
                deadline = world.Time + wait.Seconds;
                return true;
            case WaitSecondsUnscaled wait:
                kind = WaitKind.UnscaledTime;
                deadline = world.UnscaledTime + wait.Seconds;
                return true;
            case IRoutineWait wait:
                kind = WaitKind.Wait;
                waitOn = wait;
                return true;
            case IEnumerator nested:
                if (stack.Contains(nested))
                {
                    EngineLog.Error("routine of " + Owner.GetType().Name + " yielded a step that is already running; it is ended");
                    End();
                    return true;
                }

                stack.Push(nested);
                return false;
            default:
                EngineLog.Warning("routine of " + Owner.GetType().Name + " yielded a " + yielded.GetType().Name + ", which it cannot wait on; it goes on next frame");
                kind = WaitKind.NextFrame;
                return true;
        }
    }

    private void DisposeStack()
    {
        while (stack.Count > 0)
        {
            DisposeQuietly(stack.Pop());
        }
    }

    private static void DisposeQuietly(IEnumerator enumerator)
    {
        try
        {
            (enumerator as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
