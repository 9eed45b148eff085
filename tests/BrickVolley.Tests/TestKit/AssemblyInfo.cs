using Xunit;

// the game keeps process-wide state (the global record, the singletons), so tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
