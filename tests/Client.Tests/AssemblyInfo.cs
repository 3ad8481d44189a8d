// The engine world is one static tree per process, so tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
