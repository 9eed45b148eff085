using Xunit;

namespace BrickVolley.Tests.TestKit;

/// <summary>
/// Tests that read every line of the process's one log (a file log counting its lines): nothing else may
/// log meanwhile, so they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "the process log";
}
