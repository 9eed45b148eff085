using BenchmarkDotNet.Attributes;
using BrickVolley.LevelTool;
using BrickVolley.Bots;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// The level bot playing a whole stage on the real game, headless: an early, a middle and a late stage.
/// The validator prints the same play's speed as simulated game seconds per wall second per core.
/// </summary>
[MemoryDiagnoser(false)]
public class LevelBotBenchmarks
{
    [Params(48, 500, 1000)]
    public int Stage;

    private Level _level = null!;

    [GlobalSetup]
    public void Setup() => _level = Level.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "map", Stage + ".txt")));

    [Benchmark]
    public PlayResult PlayStage() => new StageBot(new GameDriver(1), 1).Play(Stage, _level);
}
