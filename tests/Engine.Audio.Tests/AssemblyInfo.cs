// The sound engine and the engine's frame loop are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
