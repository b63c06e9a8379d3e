namespace Obrinax.Engine;

/// <summary>
/// The one running world: its scene, its frames, the main-thread queue and the quit path. Static because
/// the client's singletons and clocks are static; <see cref="Reset"/> starts a fresh one (tests do so per test).
/// <para>
/// Each frame runs, in this order: (1) the actions posted with <see cref="Post"/>; (2) first-frame calls of
/// behaviours that became live since; (3) the input steps added with <see cref="AddInputStep"/>, by order;
/// (4) per-frame calls; (5) routine steps; (6) the frame steps added with <see cref="AddFrameStep"/>, by
/// order; (7) the end-of-frame destroys; (8) <see cref="Draw"/>. A failure in a callback, routine step,
/// input or frame step or posted action ends only that one and is logged; the frame goes on.
/// </para>
/// Everything here but <see cref="Post"/> belongs to the main thread.
/// </summary>
public static class World
{
    private static long generations;
    private static volatile WorldState state = new(TimeProvider.System, 0);

    /// <summary>Changes each time <see cref="Reset"/> makes a new world; lets a subsystem tell whether its frame step is still registered.</summary>
    public static long Generation => state.Generation;

    /// <summary>
    /// The time source of the current world. Frame times derive from it, and so does everything else that
    /// reads the time (server clock, connection waits, "now"), so moving it moves them all together.
    /// Safe from any thread.
    /// </summary>
    public static TimeProvider TimeProvider => state.TimeProvider;

    /// <summary>The scene's root objects in scene order (a live read-only view).</summary>
    public static IReadOnlyList<SceneObject> Roots => state.RootsView;

    /// <summary>True from the moment a quit is asked for.</summary>
    public static bool Quitting => state.Quitting;

    /// <summary>True once the quit has run: every object is destroyed and no frame runs any more.</summary>
    public static bool HasEnded => state.Ended;

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public static bool InFrame => state.InFrame;

    /// <summary>Drawing of a frame, set by the window backend; runs last in every frame.</summary>
    public static Action? Draw
    {
        get => state.Draw;
        set => state.Draw = value;
    }

    internal static WorldState State => state;

    /// <summary>
    /// Makes a fresh, empty world on <paramref name="time"/> (the system's when null) and makes it the
    /// current one. The previous world is dropped as it is, without callbacks.
    /// </summary>
    public static void Reset(TimeProvider? time = null)
    {
        if (state.InFrame)
        {
            throw new InvalidOperationException("the world cannot be reset from inside a frame");
        }

        state = new WorldState(time ?? TimeProvider.System, Interlocked.Increment(ref generations));
    }

    /// <summary>Runs one frame; false once the world has quit. Called by the frame driver only.</summary>
    public static bool RunFrame() => state.RunFrame();

    /// <summary>
    /// Queues an action for the start of the next frame, on the main thread. Safe from any thread; actions
    /// run in the order posted; after the quit they are dropped.
    /// </summary>
    public static void Post(Action action) => state.Post(action);

    /// <summary>
    /// Adds a step to the late phase of every frame, after the routines and before the destroys; steps run by
    /// <paramref name="order"/>, equal orders in the order added. Dispose the result to remove it. Steps
    /// belong to the world they were added to (see <see cref="Generation"/>).
    /// </summary>
    public static IDisposable AddFrameStep(int order, Action step) => state.AddStep(order, step);

    /// <summary>
    /// Adds a step to the input phase of every frame, after the first-frame calls and before the per-frame
    /// calls, so that what the pointer and keyboard did is handled before behaviours look at the scene.
    /// Ordered, removed and owned by its world as <see cref="AddFrameStep"/>'s steps are.
    /// </summary>
    public static IDisposable AddInputStep(int order, Action step) => state.AddInputStep(order, step);

    /// <summary>
    /// Quits the application: every created behaviour gets its quit callback (scene order), then every object
    /// is disabled and destroyed with its destroy callbacks, and no frame runs any more. Asked for inside a
    /// frame, this happens at the end of that frame. The same path serves a closed window; a second call does nothing.
    /// </summary>
    public static void Quit() => state.Quit();
}
