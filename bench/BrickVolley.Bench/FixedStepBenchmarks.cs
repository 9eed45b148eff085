using BenchmarkDotNet.Attributes;

namespace BrickVolley.Bench;

/// <summary>One whole fixed step with real balls on a real board (see <see cref="RealBoard"/>).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FixedStepBenchmarks
{
    private RealBoard _board = null!, _oneThread = null!;

    [Params(100, 1000, 10000, 100000)]
    public int BallCount { get; set; }

    [GlobalSetup(Target = nameof(WholeStep))]
    public void Setup()
    {
        _board = new RealBoard(BallCount);
        for (int i = 0; i < 400; i++) _board.Step();
    }

    [GlobalSetup(Target = nameof(WholeStepOneThread))]
    public void SetupOneThread()
    {
        _oneThread = new RealBoard(BallCount);
        _oneThread.World.Physics.ShareFrom = int.MaxValue; // never hands pieces to helper threads
        for (int i = 0; i < 400; i++) _oneThread.Step();
    }

    /// <summary>As the game runs it: from 2 048 balls the trigger pass shares its work with helper threads.</summary>
    [Benchmark(Baseline = true)]
    public void WholeStep() => _board.Step();

    /// <summary>The same step on the calling thread alone.</summary>
    [Benchmark]
    public void WholeStepOneThread() => _oneThread.Step();
}
