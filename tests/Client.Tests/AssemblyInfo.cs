// The client's singletons and the engine log are process-wide, so test classes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
