using BenchmarkDotNet.Attributes;

namespace BrickVolley.Bench;

/// <summary>One whole fixed step with real balls on a real board (see <see cref="RealBoard"/>).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FixedStepBenchmarks
{
    private RealBoard _board = null!;

    [Params(100, 1000, 10000)]
    public int BallCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _board = new RealBoard(BallCount);
        for (int i = 0; i < 400; i++) _board.Step();
    }

    [Benchmark]
    public void WholeStep() => _board.Step();
}
