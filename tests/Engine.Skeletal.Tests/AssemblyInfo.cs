// Engine state and the GL window are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
