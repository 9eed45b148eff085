using Xunit;

// Every game lives in its own world, so test classes run side by side. A class that shares something of the
// process with others (the screen, a file, a process-wide setting) says so with a [Collection] of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
