// The engine and the Context tree keep static state; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
