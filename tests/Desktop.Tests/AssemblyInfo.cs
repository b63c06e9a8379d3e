// The client's singletons, its settings and the window are process-wide, so test classes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
