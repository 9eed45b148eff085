using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Bots;

namespace BrickVolley.LevelTool.Validation;

/// <summary>How one one-shot board fares against a single volley of 100 balls at each of the check's angles.</summary>
public sealed record OneShotFigures(int Number, int Pieces, IReadOnlyList<(float Angle, int Broken)> Volleys)
{
    public int Worst => Volleys.Min(v => v.Broken);
    public int Best => Volleys.Max(v => v.Broken);
    public double Share(int broken) => broken / (double)Math.Max(1, Pieces);
}

/// <summary>
/// A one-shot board is one volley, so every aim must be worth something and none may clear it: each of
/// eleven angles from 10 to 170 degrees breaks at least 15 % of the bricks, and the best of them breaks
/// 60 to 85 %.
/// </summary>
public static class OneShotCheck
{
    public const int Balls = 100;
    public const double LeastShare = 0.15, BestLow = 0.60, BestHigh = 0.85;

    public static IEnumerable<float> Angles => Enumerable.Range(0, 11).Select(i => 10f + 16f * i);

    public static OneShotFigures Measure(int number, Level level, int seed = 1)
    {
        var copy = Level.Parse(level.ToText());
        copy.StartBall = Balls;
        var driver = new GameDriver(seed);
        var start = driver.Start(copy);
        var volleys = Angles.Select(a => (a, driver.Play(start, a).BricksDestroyed)).ToList();
        return new OneShotFigures(number, copy.CountedPieces(), volleys);
    }

    public static List<string> Problems(OneShotFigures f)
    {
        var problems = new List<string>();
        foreach (var (angle, broken) in f.Volleys)
            if (f.Share(broken) < LeastShare) problems.Add($"{f.Number}: at {angle:0} degrees one volley breaks {broken} of {f.Pieces} bricks, under {LeastShare:P0}");
        if (f.Share(f.Best) < BestLow || f.Share(f.Best) > BestHigh)
            problems.Add($"{f.Number}: the best volley breaks {f.Best} of {f.Pieces} bricks ({f.Share(f.Best):P0}), outside {BestLow:P0} to {BestHigh:P0}");
        return problems;
    }
}
