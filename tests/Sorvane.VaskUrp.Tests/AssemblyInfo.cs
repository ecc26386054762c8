// Engine state is process-wide: one headless host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
