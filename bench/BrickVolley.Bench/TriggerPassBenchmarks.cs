using BenchmarkDotNet.Attributes;

namespace BrickVolley.Bench;

/// <summary>
/// One fixed step of a full board under a volley: every ball moves 14 units, then the trigger pass finds
/// the pairs that began to overlap. The game's engine is the baseline; the flat SIMD pass runs the same
/// board and the same balls with nothing but arrays and vectors, as the anchor (see <see cref="FlatPass"/>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TriggerPassBenchmarks
{
    // enough steps for every buffer and pool to reach its working size before timing starts
    internal const int SettleSteps = 400;

    private EngineBoard _engine = null!, _engineOneThread = null!;
    private FlatPass _flat = null!;

    [Params(100, 1000, 10000, 100000)]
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

    [GlobalSetup(Target = nameof(FlatStep))]
    public void SetupFlat()
    {
        _flat = new FlatPass(BallCount);
        for (int i = 0; i < SettleSteps; i++) _flat.Step();
    }

    /// <summary>The engine: move every ball, then World.FixedStep (no fixed updaters, so just the trigger pass and its reports).</summary>
    [Benchmark(Baseline = true)]
    public void EngineStep() => _engine.Step();

    /// <summary>The engine on the calling thread alone (from 2 048 balls the pass otherwise shares its work with helper threads).</summary>
    [Benchmark]
    public void EngineStepOneThread() => _engineOneThread.Step();

    /// <summary>The flat SIMD pass: move every ball, test it against its cell, count the new contacts.</summary>
    [Benchmark]
    public void FlatStep() => _flat.Step();
}

/// <summary>The same step in Aether.Physics2D (kept to 10 000 balls: at 100 000 one step takes seconds).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class AetherPassBenchmarks
{
    private AetherBoard _aether = null!;

    [Params(100, 1000, 10000)]
    public int BallCount { get; set; }

    [GlobalSetup]
    public void SetupAether()
    {
        _aether = new AetherBoard(BallCount);
        for (int i = 0; i < TriggerPassBenchmarks.SettleSteps; i++) _aether.Step();
        if (_aether.Contacts == 0) throw new InvalidOperationException("the Aether board reported no contacts while settling");
    }

    /// <summary>Aether.Physics2D: move every ball body, then World.Step(0.008).</summary>
    [Benchmark]
    public void AetherStep() => _aether.Step();
}
