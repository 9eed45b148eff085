/*
 * Turns recorded plays and level texts into a report on the whole stage set: CSV tables, three
 * plots and a README. Plays travel as one CSV line each through WritePlays and ReadPlays, so one
 * run can record them and another report on them. Write drives the rest: it groups the plays by
 * stage, builds the stage table while filling two rate arrays indexed by stage number, then passes
 * those arrays and the novelty and variety figures to the plot helpers. The summary lines it
 * returns are the same ones it puts in the README. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using BrickVolley.Bots;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.LevelTool.Design;

namespace BrickVolley.LevelTool.Validation;

/// <summary>One play as the overview keeps it.</summary>
public sealed record PlayLine(int Stage, int Seed, PlayerKind Player, bool Cleared, int Turns, int Score)
{
    /// <summary>
    /// ToCsv writes and FromCsv reads the columns by position, so this text, both methods and the
    /// field count tested in FromCsv have to change together.
    /// </summary>
    public const string Header = "stage,seed,player,cleared,turns,score";

    public string ToCsv() => string.Join(",", Stage, Seed, Player == PlayerKind.Human ? "human" : "bot", Cleared ? 1 : 0, Turns, Score);

    /// <summary>
    /// Returns null instead of throwing when the field count, a number or the player word does not
    /// fit, which lets ReadPlays drop a damaged line and keep the others.
    /// </summary>
    public static PlayLine? FromCsv(string line)
    {
        var p = line.Split(',');
        if (p.Length != 6 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out int stage) || !int.TryParse(p[1], CultureInfo.InvariantCulture, out int seed)
            || p[2] is not ("human" or "bot") || !int.TryParse(p[4], CultureInfo.InvariantCulture, out int turns) || !int.TryParse(p[5], CultureInfo.InvariantCulture, out int score))
            return null;
        // The cleared field is not validated: "1" means cleared and any other text counts as not
        // cleared.
        return new PlayLine(stage, seed, p[2] == "human" ? PlayerKind.Human : PlayerKind.Bot, p[3] == "1", turns, score);
    }
}

/// <summary>
/// The report of the whole set: per stage its chapter and idea, how the two players did on fresh seeds and
/// its star line; plots of the clear rates, of the new ideas per chapter and of how alike the stages start.
/// </summary>
public static class SetOverview
{
    /// <summary>The ideas a level shows, read from its pieces.</summary>
    public static Idea IdeasIn(Level level)
    {
        var ideas = Idea.None;
        int triangles = level.Count(k => CellType.IsTriangle(k.Type));
        // Slopes needs at least four triangles, so a board with three does not have the idea,
        // whereas for the other piece types a single piece is enough.
        if (triangles >= 4) ideas |= Idea.Slopes;
        if (level.Count(k => k.Type == 14) > 0) ideas |= Idea.BounceUps;
        if (level.Count(k => k.Type is 22 or 23 or 26 or 27) > 0) ideas |= Idea.Gates;
        if (level.Count(k => k.Type is 12 or 13) > 0) ideas |= Idea.Beams;
        if (level.Count(k => k.Type == 15) > 0) ideas |= Idea.Bombs;
        if (level.Count(k => k.Type == 24) > 0) ideas |= Idea.Funnels;
        // Ambush depends on row counts, not on a piece type: with 8 rows shown, 11 hidden rows
        // qualify and 10 do not.
        if (level.Hidden >= level.Show + 3) ideas |= Idea.Ambush;
        if (level.Count(k => k.Type == 25) > 0) ideas |= Idea.Locks;
        if (level.Count(k => k.Type == 16) > 0) ideas |= Idea.Holes;
        return ideas;
    }

    /// <summary>
    /// HasFlag is true for a zero flag on any value, so without the None test every stage would
    /// seem to hold None as an idea and pair it with the others.
    /// </summary>
    private static IEnumerable<Idea> Singles(Idea ideas) => Enum.GetValues<Idea>().Where(i => i != Idea.None && ideas.HasFlag(i));

    /// <summary>
    /// Per chapter, the ideas and pairs of ideas a stage is first built around there: in its focus and on its
    /// board (an item sprinkled on a board for its own sake is no idea of the stage).
    /// </summary>
    public static List<(Chapter Chapter, int NewIdeas, int NewPairs)> Novelty(IReadOnlyDictionary<int, Level> levels, Func<int, Idea> focus)
    {
        // Both sets live across the whole chapter loop, so an idea is credited to the first
        // chapter in the order of Chapters.All that shows it, and later chapters get nothing for
        // it.
        var seenIdeas = new HashSet<Idea>();
        var seenPairs = new HashSet<(Idea, Idea)>();
        var list = new List<(Chapter, int, int)>();
        foreach (var ch in Chapters.All)
        {
            int ideas = 0, pairs = 0;
            for (int s = ch.First; s <= ch.Last; s++)
            {
                // Stages without a level are passed over here, so a partial set can still be
                // counted.
                if (!levels.TryGetValue(s, out var level)) continue;
                // The intersection drops an idea that is only in the focus or only on the board.
                var here = Singles(IdeasIn(level) & focus(s)).ToList();
                // Add returns false for an idea already in the set, so the test and the recording
                // are one step.
                foreach (var i in here) if (seenIdeas.Add(i)) ideas++;
                // The a < b test takes each pair once and never an idea with itself: a stage with
                // three ideas offers three pairs, not nine.
                foreach (var a in here)
                    foreach (var b in here)
                        if (a < b && seenPairs.Add((a, b))) pairs++;
            }
            list.Add((ch, ideas, pairs));
        }
        return list;
    }

    /// <summary>
    /// Sorting by stage, player and seed makes the file independent of the order in which the plays
    /// were finished.
    /// </summary>
    public static void WritePlays(string path, IEnumerable<PlayLine> plays) =>
        File.WriteAllLines(path, new[] { PlayLine.Header }.Concat(plays.OrderBy(p => p.Stage).ThenBy(p => p.Player).ThenBy(p => p.Seed).Select(p => p.ToCsv())));

    /// <summary>
    /// A missing file reads as no plays. Skip passes over the header, and OfType removes the nulls
    /// FromCsv gives for lines it cannot read.
    /// </summary>
    public static List<PlayLine> ReadPlays(string path) =>
        File.Exists(path) ? File.ReadLines(path).Skip(1).Select(PlayLine.FromCsv).OfType<PlayLine>().ToList() : new List<PlayLine>();

    /// <summary>Writes stages.csv, the plots and README.md into <paramref name="dir"/>; returns the summary lines.</summary>
    public static List<string> Write(string dir, IReadOnlyDictionary<int, Level> levels, IReadOnlyList<PlayLine> plays, Func<int, Idea> focus)
    {
        // The directory must already exist, since the file calls below do not create it.
        var byStage = plays.GroupBy(p => p.Stage).ToDictionary(g => g.Key, g => g.ToList());
        var csv = new StringBuilder("stage,chapter,chapter_name,idea,human_plays,human_clear_rate,human_median_turns,human_median_score,bot_plays,bot_clear_rate,bot_median_turns,bot_median_score,star_1,star_2,star_3\n");
        // One slot more than there are stages, so the stage number is the index and slot 0 stays
        // unused.
        var human = new double[Designer.LastStage + 1];
        var bot = new double[Designer.LastStage + 1];
        for (int s = 1; s <= Designer.LastStage; s++)
        {
            // Every stage from 1 to LastStage needs an entry in levels; a missing one throws here,
            // before any file is written.
            var level = levels[s];
            var ch = Chapters.Of(s);
            var mine = byStage.TryGetValue(s, out var l) ? l : new List<PlayLine>();
            // Returns four CSV columns for one player and, as a side effect, stores the clear rate
            // in the given array for the plot.
            string Part(PlayerKind kind, double[] rate)
            {
                var p = mine.Where(x => x.Player == kind).ToList();
                // NaN keeps an unplayed stage apart from one played and never cleared, which has
                // rate 0. The three commas leave the other columns blank so that later ones stay
                // in place.
                if (p.Count == 0) { rate[s] = double.NaN; return "0,,,"; }
                rate[s] = p.Count(x => x.Cleared) / (double)p.Count;
                var clears = p.Where(x => x.Cleared).ToList();
                // Turns are taken over all plays, failed ones included, but scores over clears
                // only, so the score is blank when nothing was cleared. Both lists are sorted
                // before Median gets them.
                return string.Join(",", p.Count, rate[s].ToString("0.###", CultureInfo.InvariantCulture),
                    StageReport.Median(p.Select(x => (double)x.Turns).OrderBy(x => x).ToArray()).ToString("0.#", CultureInfo.InvariantCulture),
                    clears.Count == 0 ? "" : StageReport.Median(clears.Select(x => (double)x.Score).OrderBy(x => x).ToArray()).ToString("0", CultureInfo.InvariantCulture));
            }
            // Name and idea are quoted so that a comma inside them does not start a new column.
            // The two Part calls supply eight of the fifteen columns and must run before the rates
            // are plotted.
            csv.Append(string.Join(",", s, ch.Number, '"' + ch.Name + '"', '"' + Chapters.IdeaOf(s, focus(s)) + '"', Part(PlayerKind.Human, human), Part(PlayerKind.Bot, bot),
                level.Star1, level.Star2, level.Star3)).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir, "stages.csv"), csv.ToString());

        PlotClearRates(Path.Combine(dir, "clear_rate.png"), human, bot);
        var novelty = Novelty(levels, focus);
        PlotNovelty(Path.Combine(dir, "novelty.png"), novelty);
        var variety = Variety.Measure(levels, n => !Designer.IsHandMade(n));
        PlotSimilarity(Path.Combine(dir, "similarity.png"), variety.OverlapHistogram);

        var lines = new List<string>();
        // Pools the plays of the range instead of averaging stage rates, so a stage played more
        // often weighs more: 3 clears in 4 plays give 75.0 %.
        string Rate(PlayerKind kind, int from, int to)
        {
            var p = plays.Where(x => x.Player == kind && x.Stage >= from && x.Stage <= to).ToList();
            return p.Count == 0 ? "not played" : $"{100.0 * p.Count(x => x.Cleared) / p.Count:0.0} % of {p.Count} plays";
        }
        foreach (var (a, b) in new[] { (1, 100), (101, 500), (501, 1004) })
            lines.Add($"- stages {a}-{b}: human-like player {Rate(PlayerKind.Human, a, b)}, strong bot {Rate(PlayerKind.Bot, a, b)}");
        // Holds one entry per failed play, so a stage missed on two seeds appears twice.
        var botMisses = plays.Where(p => p.Player == PlayerKind.Bot && !p.Cleared).Select(p => $"{p.Stage} (seed {p.Seed})").ToList();
        lines.Add($"- stages the strong bot did not clear: {(botMisses.Count == 0 ? "none" : string.Join(", ", botMisses))}");
        // The first entry of CommonBands is reported as the most common, so that list has to
        // arrive with the most frequent band in front.
        lines.Add($"- near-twins (start or whole-level overlap of {Variety.TwinOverlap} or more): {variety.StartTwins.Count + variety.LevelTwins.Count}; " +
                  $"most common band of three rows in {variety.CommonBands.FirstOrDefault().Stages} of {variety.StagesMeasured} stages; " +
                  $"{variety.DistinctDrawings} showpiece drawings, none again within {Variety.DrawingGap} stages: {(variety.DrawingsTooClose.Count == 0 ? "yes" : "no")}");
        // Each entry reads as chapter number, then ideas plus pairs: "3 1+4" is chapter 3 with one
        // new idea and four new pairs.
        lines.Add("- new ideas and pairs of ideas per chapter: " + string.Join("; ", novelty.Select(n => $"{n.Chapter.Number} {n.NewIdeas}+{n.NewPairs}")));

        var readme = new List<string>
        {
            "# The stage set",
            "",
            "Written by `dotnet run -c Release --project tools/BrickVolley.LevelTool -- overview` from the level texts and",
            "`rates.csv` (every play of the last `rates --save` run, on seeds no tuning used).",
            "",
            "- `stages.csv`: per stage its chapter, the idea it is built around, the clear rate, median turns and median",
            "  clearing score of the human-like player and of the strong bot, and its star line.",
            "- `clear_rate.png`: clear rate by stage of both players (ten-stage average).",
            "- `novelty.png`: ideas and pairs of ideas a stage is built around for the first time, per chapter.",
            "- `similarity.png`: how much the start boards of every two stages overlap (shared cells over cells of either).",
            "- `stars.csv`: the star lines and the plays they were set from (`stars --write`).",
            "- `tuning.csv`: each eased stage's hit-point factor; `redraws.csv`: stages drawn anew for looking like another.",
            "",
            "## Chapters",
            "",
            "| chapter | stages | theme |",
            "|---|---|---|",
        };
        // These rows must directly follow the separator row above, because a blank line between
        // them would end the Markdown table.
        readme.AddRange(Chapters.All.Select(c => $"| {c.Number} | {c.First}-{c.Last} | {c.Name} |"));
        readme.Add("");
        readme.Add("## Figures");
        readme.Add("");
        readme.AddRange(lines);
        File.WriteAllLines(Path.Combine(dir, "README.md"), readme);
        return lines;
    }

    /// <summary>
    /// Moving average that leaves out NaN stages and cuts the window at both ends: with radius 5,
    /// stage 2 averages stages 1 to 7, and a middle stage up to eleven values. A window without any
    /// plays gives NaN.
    /// </summary>
    private static double[] Average(double[] values, int radius)
    {
        var o = new double[values.Length];
        for (int i = 1; i < values.Length; i++)
        {
            double sum = 0;
            int n = 0;
            for (int k = Math.Max(1, i - radius); k <= Math.Min(values.Length - 1, i + radius); k++)
                if (!double.IsNaN(values[k])) { sum += values[k]; n++; }
            o[i] = n == 0 ? double.NaN : sum / n;
        }
        return o;
    }

    private static void PlotClearRates(string path, double[] human, double[] bot)
    {
        var plt = new ScottPlot.Plot();
        var xs = Enumerable.Range(1, human.Length - 1).Select(i => (double)i).ToArray();
        // Skip(1) drops the unused slot 0, so the values line up with xs, which starts at stage 1.
        var h = Average(human, 5).Skip(1).ToArray();
        var b = Average(bot, 5).Skip(1).ToArray();
        // NaN is drawn as 0, so a curve on the zero line means either no clears or no plays around
        // that stage.
        var hl = plt.Add.ScatterLine(xs, h.Select(v => double.IsNaN(v) ? 0 : 100 * v).ToArray());
        hl.LegendText = "human-like player";
        hl.LineWidth = 2;
        var bl = plt.Add.ScatterLine(xs, b.Select(v => double.IsNaN(v) ? 0 : 100 * v).ToArray());
        bl.LegendText = "strong bot";
        bl.LineWidth = 2;
        plt.Title("Clear rate by stage (first tries, fresh seeds, ten-stage average)");
        plt.XLabel("stage");
        plt.YLabel("% of plays cleared");
        plt.Axes.SetLimitsY(0, 105);
        plt.ShowLegend();
        plt.SavePng(path, 1600, 700);
    }

    private static void PlotNovelty(string path, List<(Chapter Chapter, int NewIdeas, int NewPairs)> novelty)
    {
        var plt = new ScottPlot.Plot();
        // Bars are placed by list position, not chapter number. Offsets of 0.2 with width 0.4 put
        // the two side by side: the third chapter fills 2.6 to 3.0 and 3.0 to 3.4.
        var ideas = novelty.Select((n, i) => new ScottPlot.Bar { Position = i + 1 - 0.2, Value = n.NewIdeas, Size = 0.4, FillColor = ScottPlot.Colors.SteelBlue }).ToList();
        var pairs = novelty.Select((n, i) => new ScottPlot.Bar { Position = i + 1 + 0.2, Value = n.NewPairs, Size = 0.4, FillColor = ScottPlot.Colors.Orange }).ToList();
        plt.Add.Bars(ideas).LegendText = "new ideas";
        plt.Add.Bars(pairs).LegendText = "new pairs of ideas";
        plt.Title("Novelty: ideas and pairs of ideas the stages of a chapter are the first to be built around");
        plt.XLabel("chapter (of 50 stages; 21 is the encore)");
        plt.YLabel("count");
        plt.ShowLegend();
        plt.SavePng(path, 1400, 600);
    }

    private static void PlotSimilarity(string path, double[] histogram)
    {
        var plt = new ScottPlot.Plot();
        // Each entry is drawn as a band 0.1 wide, centred on its middle, so index 3 stands at
        // 0.35. The entries must be shares of 1, as they are multiplied by 100 for the percent
        // axis.
        var bars = histogram.Select((h, i) => new ScottPlot.Bar { Position = i * 0.1 + 0.05, Value = 100 * h, Size = 0.09 }).ToList();
        plt.Add.Bars(bars);
        plt.Title("How alike two stages start: overlap of occupied start cells over all pairs");
        plt.XLabel("overlap (shared cells / cells of either)");
        plt.YLabel("% of pairs");
        plt.SavePng(path, 1200, 600);
    }
}
