// The engine's services are process-wide (log, settings, paths): tests must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
