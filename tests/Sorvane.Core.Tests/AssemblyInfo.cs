// Engine state and the bus's per-class listener lists are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
