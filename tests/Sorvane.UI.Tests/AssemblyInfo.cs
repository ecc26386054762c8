// Engine state, the UI's caches and the app events' listener lists are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
