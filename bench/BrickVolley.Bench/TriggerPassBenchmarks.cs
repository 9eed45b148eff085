using BenchmarkDotNet.Attributes;

namespace BrickVolley.Bench;

/// <summary>
/// One fixed step of a full board under a volley: every ball moves 14 units, then the trigger pass finds
/// the pairs that began to overlap. The game's engine is the baseline; Aether.Physics2D runs the same
/// board and the same balls for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TriggerPassBenchmarks
{
    // enough steps for every buffer and pool to reach its working size before timing starts
    private const int SettleSteps = 400;

    private EngineBoard _engine = null!, _engineOneThread = null!;
    private AetherBoard _aether = null!;

    [Params(100, 500, 2000, 10000)]
    public int BallCount { get; set; }

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        _engine = new EngineBoard(BallCount);
        for (int i = 0; i < SettleSteps; i++) _engine.Step();
        if (_engine.Reports == 0) throw new InvalidOperationException("the engine board reported no contacts while settling");
    }

    [GlobalSetup(Target = nameof(EngineStepOneThread))]
    public void SetupEngineOneThread()
    {
        _engineOneThread = new EngineBoard(BallCount);
        _engineOneThread.World.Physics.ShareFrom = int.MaxValue; // never hands pieces to helper threads
        for (int i = 0; i < SettleSteps; i++) _engineOneThread.Step();
    }

    [GlobalSetup(Target = nameof(AetherStep))]
    public void SetupAether()
    {
        _aether = new AetherBoard(BallCount);
        for (int i = 0; i < SettleSteps; i++) _aether.Step();
        if (_aether.Contacts == 0) throw new InvalidOperationException("the Aether board reported no contacts while settling");
    }

    /// <summary>The engine: move every ball, then World.FixedStep (no fixed updaters, so just the trigger pass and its reports).</summary>
    [Benchmark(Baseline = true)]
    public void EngineStep() => _engine.Step();

    /// <summary>The engine on the calling thread alone (from 2 048 balls the pass otherwise shares its work with helper threads).</summary>
    [Benchmark]
    public void EngineStepOneThread() => _engineOneThread.Step();

    /// <summary>Aether.Physics2D: move every ball body, then World.Step(0.008).</summary>
    [Benchmark]
    public void AetherStep() => _aether.Step();
}
