/*
 * Condenses a stage's level and the bot's plays of it into one row of figures, with score
 * thresholds for the stars, and keeps such rows as CSV. Figures builds a row, calling Stars for
 * the thresholds and Median for the turns; WriteCsv and ReadCsv carry rows to and from disk
 * through ToCsv and FromCsv. Plot draws a set of rows with a smoothed series that the caller
 * supplies, for which Smooth gives one value per input. Nothing is held between calls.
 */
using System.Globalization;
using System.Text;
using BrickVolley.Bots;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.LevelTool.Validation;

/// <summary>The figures of one stage: what it holds and how the bot's plays of it went.</summary>
public sealed record StageFigures(
    int Stage, string Kind, int Balls, int Rows, int Shown, int Pieces, int TotalHp, double HpPerBall,
    int Triangles, int Fixed, int Locks, int Gates, int Items,
    int Plays, int Clears, double MedianTurns, int MinScore, int MedianScore, int MaxScore, double MaxPlaySeconds,
    int Star1, int Star2, int Star3)
{
    /// <summary>
    /// The column order here, in ToCsv and in FromCsv must change together: fields are matched by
    /// position, and ReadCsv skips this line without checking it.
    /// </summary>
    public const string Header = "stage,kind,balls,rows,shown,pieces,total_hp,hp_per_ball,triangles,fixed,locks,gates,items,plays,clears,median_turns,min_score,median_score,max_score,max_play_seconds,star_1,star_2,star_3";

    /// <summary>
    /// The invariant culture keeps a decimal comma from splitting a field in two. Fractions are
    /// rounded, so a row read back can differ slightly from the one written.
    /// </summary>
    public string ToCsv() => string.Join(",", Stage, Kind, Balls, Rows, Shown, Pieces, TotalHp, HpPerBall.ToString("0.###", CultureInfo.InvariantCulture),
        Triangles, Fixed, Locks, Gates, Items, Plays, Clears, MedianTurns.ToString("0.#", CultureInfo.InvariantCulture), MinScore, MedianScore, MaxScore,
        MaxPlaySeconds.ToString("0.#", CultureInfo.InvariantCulture), Star1, Star2, Star3);

    /// <summary>
    /// A malformed number or a missing field throws; fields past the last expected one are ignored.
    /// </summary>
    public static StageFigures FromCsv(string line)
    {
        var p = line.Split(',');
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        return new StageFigures(I(0), p[1], I(2), I(3), I(4), I(5), I(6), D(7), I(8), I(9), I(10), I(11), I(12), I(13), I(14), D(15), I(16), I(17), I(18), D(19), I(20), I(21), I(22));
    }
}

/// <summary>Turns the bot's plays into stage figures and star thresholds.</summary>
public static class StageReport
{
    public static string Kind(int stage) => Design.Designer.IsHandMade(stage) ? "hand-made" : Design.Designer.IsShowpiece(stage) ? "showpiece" : "generated";

    public static StageFigures Figures(int stage, Level level, IReadOnlyList<PlayResult> plays)
    {
        var clears = plays.Where(p => p.Cleared).ToList();
        var scores = clears.Select(p => p.Score).OrderBy(s => s).ToArray();
        // An uncleared play counts as the full turn limit, so failures push the median up instead
        // of dropping out of it. The scores above come from clears alone.
        var turns = plays.Select(p => p.Cleared ? p.Turns : StageBot.MaxTurns).OrderBy(t => t).ToArray();
        var (s1, s2, s3) = Stars(clears);
        int items = level.Count(k => k.Item && !CellType.IsInert(k.Type));
        // Hit points are divided by balls and then by pieces: 600 points, 20 balls and 30 pieces
        // give 1. A FixedOpening counts under both fixed and gates. With an even number of scores
        // the median is the upper middle one, and with no clears the scores are 0.
        return new StageFigures(stage, Kind(stage), level.StartBall, level.Height, level.Show, level.CountedPieces(), level.TotalHp(),
            level.StartBall > 0 ? level.TotalHp() / (double)level.StartBall / Math.Max(1, level.CountedPieces()) : 0,
            level.Count(k => CellType.IsTriangle(k.Type)), level.Count(k => k.Type is CellType.Fixed or CellType.FixedOpening), level.Count(k => k.Type == CellType.Lock),
            level.Count(k => k.Type is CellType.Opening or CellType.OpeningOpen or CellType.FixedOpening),
            items, plays.Count, clears.Count, Median(turns.Select(t => (double)t).ToArray()),
            scores.FirstOrDefault(), scores.Length > 0 ? scores[scores.Length / 2] : 0, scores.LastOrDefault(),
            plays.Count > 0 ? plays.Max(p => p.PlaySeconds) : 0, s1, s2, s3);
    }

    /// <summary>
    /// Star thresholds from the bot's clearing scores. One star is given for any clear: a stage cleared
    /// with no star stays the current one and opens nothing, so the first threshold is the least any clear
    /// scores (10 points a brick) and at most the bot's worst. Three stars sit just under the bot's best, two a
    /// little under its worst.
    /// </summary>
    public static (int Star1, int Star2, int Star3) Stars(IReadOnlyList<PlayResult> clears)
    {
        if (clears.Count == 0) return (10, 20, 30);
        int worst = clears.Min(c => c.Score), best = clears.Max(c => c.Score);
        int leastBricks = clears.Min(c => c.BricksDestroyed);
        // For example, worst 1010, best 2050 and at least 40 bricks give 400 here, then 1940 for
        // three stars and 800 for two.
        int s1 = Round10(Math.Min(worst, 10 * leastBricks));
        // The gap of at least 20 leaves room for the second threshold; without it the clamp below
        // could get a minimum above its maximum and throw.
        int s3 = Math.Max(s1 + 20, Round10(best * 0.95));
        int s2 = Math.Clamp(Round10(Math.Min(worst, s3) * 0.8), s1 + 10, s3 - 10);
        return (Math.Max(10, s1), s2, s3);
    }

    /// <summary>
    /// Rounds down, so 1947.5 becomes 1940 and a threshold doesn't rise above the score it came
    /// from.
    /// </summary>
    private static int Round10(double v) => (int)Math.Floor(v / 10) * 10;

    /// <summary>
    /// The input must already be in ascending order. An even count gives the mean of the middle
    /// two, so a half turn is possible.
    /// </summary>
    public static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>A centred moving average over <paramref name="radius"/> stages on each side.</summary>
    public static double[] Smooth(IReadOnlyList<double> values, int radius)
    {
        var o = new double[values.Count];
        for (int i = 0; i < values.Count; i++)
        {
            // The window is cut short at the ends and the sum divided by what remains: with radius
            // 2 the first value averages three entries. It counts list positions, not stage
            // numbers.
            int a = Math.Max(0, i - radius), b = Math.Min(values.Count - 1, i + radius);
            double sum = 0;
            for (int k = a; k <= b; k++) sum += values[k];
            o[i] = sum / (b - a + 1);
        }
        return o;
    }

    public static void WriteCsv(string path, IEnumerable<StageFigures> figures)
    {
        var sb = new StringBuilder(StageFigures.Header).Append('\n');
        foreach (var f in figures.OrderBy(f => f.Stage)) sb.Append(f.ToCsv()).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    public static Dictionary<int, StageFigures> ReadCsv(string path)
    {
        var d = new Dictionary<int, StageFigures>();
        // A missing file reads as no figures, not as an error.
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            if (line.Length == 0) continue;
            var f = StageFigures.FromCsv(line);
            // If a stage appears twice, the later row wins.
            d[f.Stage] = f;
        }
        return d;
    }

    /// <summary>The plot of difficulty against stage number: median turns (raw and smoothed) and hit points per ball.</summary>
    public static void Plot(string path, IReadOnlyList<StageFigures> figures, double[] smoothed)
    {
        var plt = new ScottPlot.Plot();
        var xs = figures.Select(f => (double)f.Stage).ToArray();
        var turns = plt.Add.ScatterPoints(xs, figures.Select(f => f.MedianTurns).ToArray());
        turns.LegendText = "median turns to clear";
        turns.MarkerSize = 3;
        // The smoothed values pair with the stages by index, so they must be in the order of the
        // figures, one for each.
        var smooth = plt.Add.ScatterLine(xs, smoothed);
        smooth.LegendText = "smoothed median turns";
        smooth.LineWidth = 2;
        // Scaled by ten to be readable on the axis shared with the turns.
        var hp = plt.Add.ScatterLine(xs, figures.Select(f => f.HpPerBall * 10).ToArray());
        hp.LegendText = "hit points per brick per ball x 10";
        hp.LineWidth = 1;
        plt.Title("Stage difficulty");
        plt.XLabel("stage");
        plt.YLabel("turns / hit points per ball x 10");
        plt.ShowLegend();
        plt.SavePng(path, 1600, 800);
    }
}
