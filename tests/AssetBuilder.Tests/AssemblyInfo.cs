// The engine's world, the client's singletons and the template registry are process-wide, so test classes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
