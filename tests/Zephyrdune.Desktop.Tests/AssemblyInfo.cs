// The engine keeps its run in static state; tests that start a host run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
