// One engine exists per process at a time: tests that run a world run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
