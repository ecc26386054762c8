// The UI package tests run a headless engine, whose state is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
