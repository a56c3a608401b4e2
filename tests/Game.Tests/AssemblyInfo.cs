// The code under test keeps process-wide singletons and static state, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
