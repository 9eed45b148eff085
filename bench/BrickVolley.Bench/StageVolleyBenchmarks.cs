using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace BrickVolley.Bench;

/// <summary>One whole stage volley of 200 balls over a full board, headless, sound on, to the end of the turn: warm.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class StageVolleyBenchmarks
{
    private StageVolley _volley = null!;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        _volley = new StageVolley();
        _volley.Reset();
        _volley.Volley(0);
    }

    [IterationSetup]
    public void NewBoard() => _volley.Reset();

    [Benchmark]
    public int Volley() => _volley.Volley(++_seed * 37);
}

/// <summary>One late classic turn (turn 150, 150 balls, a full board) from the release to the next aim.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class ClassicTurnBenchmarks
{
    private ClassicTurn _turn = null!;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        _turn = new ClassicTurn();
        _turn.Reset();
        _turn.Play(0);
    }

    [IterationSetup]
    public void NewBoard() => _turn.Reset();

    [Benchmark]
    public int Turn() => _turn.Play(++_seed * 41);
}

/// <summary>The same volley as the first one of a fresh process: the code is compiled while it runs.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 6, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class StageVolleyColdBenchmarks
{
    private StageVolley _volley = null!;

    [GlobalSetup]
    public void Setup()
    {
        _volley = new StageVolley();
        _volley.Reset();
    }

    [Benchmark]
    public int FirstVolley() => _volley.Volley(37);
}
