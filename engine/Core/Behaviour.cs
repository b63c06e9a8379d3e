using System.Collections;

namespace Obrinax.Engine;

/// <summary>
/// A component with callbacks. A behaviour is <em>live</em> while it is <see cref="Enabled"/>, its object is
/// active in the tree, the object is in the scene (not a detached template) and no destroy of it has begun.
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when its object is first active in the scene (even if not enabled).</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time it becomes live / stops being live.</item>
/// <item><see cref="OnFirstFrame"/>: once, in the first-frame phase of the first frame that finds it live.</item>
/// <item><see cref="OnFrame"/>: every frame while live, starting in the frame of its first-frame call.</item>
/// <item><see cref="OnDestroyed"/>: at the end-of-frame destroy, after <see cref="OnDisabled"/>, only if it was created.</item>
/// <item><see cref="OnQuit"/>: when the application quits, before every destroy.</item>
/// </list>
/// An exception escaping a callback ends that callback only; it is logged and everything else goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    internal bool created;
    internal bool live;
    internal bool started;
    internal bool pendingStart;

    internal enum Callback
    {
        Created,
        Enabled,
        FirstFrame,
        Disabled,
        Destroyed,
        Quit,
    }

    /// <summary>Switches the behaviour on or off; its enable/disable callbacks follow at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Owner is not null)
            {
                WorldState.Refresh(this);
            }
        }
    }

    /// <summary>Whether the behaviour is live: enabled, active in the scene and not being destroyed.</summary>
    public bool IsLive => live;

    // Copies take the original's switch without callbacks; the copy's callbacks run when it enters the scene.
    internal bool EnabledFlag
    {
        get => enabled;
        set => enabled = value;
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnQuit()
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour and runs its first step at once. A routine runs only while
    /// its behaviour is live: when the behaviour stops being live (disabled, object deactivated or
    /// destroyed) every routine of it ends for good; enabling it again does not resume them. Starting one on
    /// a behaviour that is not live logs a warning and returns a routine that has already ended.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!live)
        {
            EngineLog.Warning("routine not started: " + GetType().Name + " on '" + (Owner?.Name ?? "?") + "' is not active");
            routine.End();
            return routine;
        }

        routines ??= new List<Routine>(2);
        routines.Add(routine);
        SceneObject.world.AddRoutine(routine);
        routine.Step();
        return routine;
    }

    /// <summary>Ends a routine of this behaviour; null, an ended routine or another behaviour's routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.End();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        // In the order they were started, so their finally blocks run in that order too.
        while (routines.Count > 0)
        {
            routines[0].End();
        }
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);

    internal void Invoke(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Created:
                    OnCreated();
                    break;
                case Callback.Enabled:
                    OnEnabled();
                    break;
                case Callback.FirstFrame:
                    OnFirstFrame();
                    break;
                case Callback.Disabled:
                    OnDisabled();
                    break;
                case Callback.Destroyed:
                    OnDestroyed();
                    break;
                case Callback.Quit:
                    OnQuit();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void InvokeFrame()
    {
        try
        {
            OnFrame();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
