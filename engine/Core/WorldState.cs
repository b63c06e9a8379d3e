namespace Obrinax.Engine;

// One world's scene, lists and clocks. The static World facade points at the current one.
internal sealed class WorldState
{
    internal readonly List<SceneObject> Roots = new();

    private readonly TimeProvider time;
    private readonly long startStamp;
    private readonly Lock queueGate = new();
    private readonly List<Behaviour> frameList = new();
    private readonly List<Routine> routines = new();
    private readonly StepList inputSteps = new();
    private readonly StepList steps = new();
    private List<Action> posted = new();
    private List<Action> draining = new();
    private List<Behaviour> pendingFirst = new();
    private List<Behaviour> processingFirst = new();
    private List<object> destroyQueue = new();
    private List<object> destroying = new();
    private long lastStamp;
    private bool quitRequested;

    internal WorldState(TimeProvider time, long generation)
    {
        this.time = time;
        Generation = generation;
        startStamp = time.GetTimestamp();
        lastStamp = startStamp;
        RootsView = Roots.AsReadOnly();
    }

    internal long Generation { get; }

    internal TimeProvider TimeProvider => time;

    internal IReadOnlyList<SceneObject> RootsView { get; }

    internal int FrameNumber { get; private set; }

    internal double Time { get; private set; }

    internal double FrameTime { get; private set; }

    internal double UnscaledTime { get; private set; }

    internal double UnscaledFrameTime { get; private set; }

    internal double RealTimeSinceStart => Seconds(time.GetTimestamp() - startStamp);

    internal double TimeScale { get; set; } = 1;

    internal double MaxFrameTime { get; set; } = GameClock.DefaultMaxFrameTime;

    internal bool InFrame { get; private set; }

    internal bool Quitting { get; private set; }

    // Set once the final destroy begins: nothing is live any more, so nothing new gets callbacks.
    internal bool Closing { get; private set; }

    internal bool Ended { get; private set; }

    internal Action? Draw { get; set; }

    internal static void Refresh(Behaviour b)
    {
        if (b.destroyed)
        {
            return;
        }

        SceneObject o = b.SceneObject;
        if (!b.created && !b.dying && o.IsLive)
        {
            b.created = true;
            b.Invoke(Behaviour.Callback.Created);
        }

        // Read again: the created callback may have changed what is live.
        bool want = !b.destroyed && !b.dying && b.Enabled && o.IsLive;
        if (want == b.live)
        {
            return;
        }

        b.live = want;
        if (want)
        {
            b.Invoke(Behaviour.Callback.Enabled);
            if (!b.started && !b.pendingStart)
            {
                b.pendingStart = true;
                o.world.pendingFirst.Add(b);
            }
        }
        else
        {
            b.StopAllRoutines();
            b.Invoke(Behaviour.Callback.Disabled);
        }
    }

    // Index loops throughout: a callback may add, move or remove components and children as we go.
    internal static void RefreshTree(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                Refresh(b);
            }
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshTree(children[i].SceneObject);
        }
    }

    internal void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (queueGate)
        {
            if (!Ended)
            {
                posted.Add(action);
            }
        }
    }

    internal IDisposable AddStep(int order, Action step) => steps.Add(order, step);

    internal IDisposable AddInputStep(int order, Action step) => inputSteps.Add(order, step);

    internal void AddRoutine(Routine routine) => routines.Add(routine);

    internal void QueueDestroy(object target)
    {
        if (Ended)
        {
            DestroyNow(target);
            return;
        }

        destroyQueue.Add(target);
    }

    internal void SetTimeScale(double value)
    {
        if (!double.IsFinite(value) || value < 0)
        {
            EngineLog.Warning("time scale " + value + " refused: it must be a finite number ≥ 0");
            return;
        }

        TimeScale = value;
    }

    internal void SetMaxFrameTime(double value)
    {
        if (double.IsNaN(value) || value <= 0)
        {
            EngineLog.Warning("longest frame time " + value + " refused: it must be more than 0 s");
            return;
        }

        MaxFrameTime = value;
    }

    internal bool RunFrame()
    {
        // No frame runs once the world has ended, nor while a quit outside a frame is under way.
        if (Ended || (Quitting && !quitRequested))
        {
            return false;
        }

        if (InFrame)
        {
            throw new InvalidOperationException("a frame cannot be run from inside a frame");
        }

        // A quit asked for after the last check of a frame (from the drawing) is carried out here.
        if (quitRequested)
        {
            QuitNow();
            return false;
        }

        InFrame = true;
        try
        {
            AdvanceClock();
            DrainQueue();
            RunFirstFrames();
            inputSteps.Run();
            RunPerFrame();
            RunRoutines();
            steps.Run();
            RunDestroys();

            // Settings changed this frame reach the disk before the next frame: a crash loses at most one frame's change.
            SettingsStore.SaveIfDirty();
            if (quitRequested)
            {
                QuitNow();
                return false;
            }

            if (Draw is { } draw)
            {
                try
                {
                    draw();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }

            return true;
        }
        finally
        {
            InFrame = false;
        }
    }

    // Asked for inside a frame, the quit happens at the end of that frame; outside one, at once.
    internal void Quit()
    {
        if (Quitting)
        {
            return;
        }

        Quitting = true;
        if (InFrame)
        {
            quitRequested = true;
        }
        else
        {
            QuitNow();
        }
    }

    private void AdvanceClock()
    {
        long now = time.GetTimestamp();
        double dt = Seconds(now - lastStamp);
        lastStamp = now;

        // A clock that stood still or went back gives an empty frame; a frozen window a bounded one.
        if (!(dt > 0))
        {
            dt = 0;
        }
        else if (dt > MaxFrameTime)
        {
            dt = MaxFrameTime;
        }

        FrameNumber++;
        UnscaledFrameTime = dt;
        UnscaledTime += dt;
        FrameTime = dt * TimeScale;
        Time += FrameTime;
    }

    // Whole timestamps divided once, so no precision is lost however long the world runs.
    private double Seconds(long stamps) => (double)stamps / time.TimestampFrequency;

    private void DrainQueue()
    {
        lock (queueGate)
        {
            (posted, draining) = (draining, posted);
        }

        for (int i = 0; i < draining.Count; i++)
        {
            try
            {
                draining[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        draining.Clear();
    }

    private void RunFirstFrames()
    {
        (pendingFirst, processingFirst) = (processingFirst, pendingFirst);
        for (int i = 0; i < processingFirst.Count; i++)
        {
            Behaviour b = processingFirst[i];
            b.pendingStart = false;

            // One that stopped being live waits for its next enable, which queues it again.
            if (b.destroyed || b.started || !b.live)
            {
                continue;
            }

            b.started = true;
            frameList.Add(b);
            b.Invoke(Behaviour.Callback.FirstFrame);
        }

        processingFirst.Clear();
    }

    // Only the first-frame phase adds to this list and only destroys remove from it, so it is stable here.
    private void RunPerFrame()
    {
        for (int i = 0; i < frameList.Count; i++)
        {
            Behaviour b = frameList[i];
            if (b.live)
            {
                b.InvokeFrame();
            }
        }
    }

    private void RunRoutines()
    {
        // Routines started during this phase have just run their first step: they wait for the next frame.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (!r.IsDone && r.LastStepFrame != FrameNumber && r.IsReady(this))
            {
                r.Step();
            }
        }

        routines.RemoveAll(static r => r.IsDone);
    }

    // Destroys asked for by destroy callbacks are carried out in the same phase.
    private void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroying) = (destroying, destroyQueue);
            for (int i = 0; i < destroying.Count; i++)
            {
                DestroyNow(destroying[i]);
            }

            destroying.Clear();
        }
    }

    private void QuitNow()
    {
        Quitting = true;
        SceneObject[] roots = [.. Roots];
        foreach (SceneObject root in roots)
        {
            CallQuit(root);
        }

        RunDestroys();
        Closing = true;
        while (Roots.Count > 0)
        {
            DestroyNow(Roots[0]);
        }

        RunDestroys();

        // Destroy hooks write settings last thing (the chat store), so the final save comes after them.
        SettingsStore.SaveIfDirty();
        Ended = true;
        lock (queueGate)
        {
            posted.Clear();
        }

        frameList.Clear();
        routines.Clear();
        inputSteps.Clear();
        steps.Clear();
        pendingFirst.Clear();
        Draw = null;

        // The log's background writer may still hold the last lines of the run.
        EngineLog.Flush();
    }

    private static void CallQuit(SceneObject o)
    {
        if (o.destroyed)
        {
            return;
        }

        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { created: true, destroyed: false } b)
            {
                b.Invoke(Behaviour.Callback.Quit);
            }
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            CallQuit(children[i].SceneObject);
        }
    }

    private void DestroyNow(object target)
    {
        if (target is SceneObject o)
        {
            DestroyObject(o);
        }
        else if (target is Component c)
        {
            DestroyComponent(c);
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.destroyed)
        {
            return;
        }

        o.dying = true;
        RefreshTree(o);
        CallDestroyed(o);
        if (o.Transform.parent is { } parent)
        {
            parent.children.Remove(o.Transform);
            o.Transform.parent = null;
        }
        else if (!o.detachedRoot)
        {
            Roots.Remove(o);
        }

        MarkDestroyed(o);
    }

    private void DestroyComponent(Component c)
    {
        SceneObject? o = c.Owner;
        if (c.destroyed || o is null || o.destroyed)
        {
            return;
        }

        c.dying = true;
        if (c is Behaviour b)
        {
            Refresh(b);
            if (b.created)
            {
                b.Invoke(Behaviour.Callback.Destroyed);
            }
        }

        o.components.Remove(c);
        Finish(c);
    }

    private static void CallDestroyed(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { created: true, destroyed: false } b)
            {
                b.Invoke(Behaviour.Callback.Destroyed);
            }
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            CallDestroyed(children[i].SceneObject);
        }
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        o.dying = true;
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            Finish(components[i]);
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].SceneObject);
        }
    }

    private void Finish(Component c)
    {
        c.destroyed = true;
        c.dying = true;
        if (c is Behaviour b)
        {
            b.live = false;
            b.StopAllRoutines();
            if (b.started)
            {
                frameList.Remove(b);
            }
        }
    }

    // Steps of one phase, kept by order (equal orders as added); a pass runs over a snapshot, so a step
    // added or removed during it takes effect from the next pass.
    private sealed class StepList
    {
        private readonly List<FrameStep> steps = new();
        private FrameStep[] snapshot = [];
        private bool dirty;

        internal IDisposable Add(int order, Action step)
        {
            ArgumentNullException.ThrowIfNull(step);
            var entry = new FrameStep(this, order, step);
            int at = steps.Count;
            while (at > 0 && steps[at - 1].Order > order)
            {
                at--;
            }

            steps.Insert(at, entry);
            dirty = true;
            return entry;
        }

        internal void Run()
        {
            if (dirty)
            {
                snapshot = [.. steps];
                dirty = false;
            }

            FrameStep[] current = snapshot;
            for (int i = 0; i < current.Length; i++)
            {
                FrameStep step = current[i];
                if (step.Removed)
                {
                    continue;
                }

                try
                {
                    step.Action();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }

        internal void Clear()
        {
            steps.Clear();
            snapshot = [];
            dirty = false;
        }

        internal void Remove(FrameStep step)
        {
            steps.Remove(step);
            dirty = true;
        }
    }

    private sealed class FrameStep(StepList list, int order, Action action) : IDisposable
    {
        public int Order { get; } = order;

        public Action Action { get; } = action;

        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed)
            {
                return;
            }

            Removed = true;
            list.Remove(this);
        }
    }
}
