// The engine, the event bus and the loader keep process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
