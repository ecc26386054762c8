// The services keep one app object per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
