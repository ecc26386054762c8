// Engine state, the run-time state and the event bus are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
