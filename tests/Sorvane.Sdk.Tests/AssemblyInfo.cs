// Engine state, the run-time state and the configuration map are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
