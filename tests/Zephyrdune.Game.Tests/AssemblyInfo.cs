// The engine keeps its run in static state; tests each start their own host, one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
