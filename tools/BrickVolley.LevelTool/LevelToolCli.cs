using System.CommandLine;
using System.Globalization;
using BrickVolley.LevelTool.Bot;
using BrickVolley.LevelTool.Design;
using BrickVolley.LevelTool.Validation;
using BrickVolley.Game.State;

namespace BrickVolley.LevelTool;

/// <summary>
/// The level tool: generate the stage set, validate it with the bot, tune what the bot cannot clear, and
/// write the report of figures beside the levels.
/// </summary>
public static class LevelToolCli
{
    public const int Seed = 20261224;

    public static int Run(string[] args)
    {
        var from = new Option<int>("--from") { Description = "First stage", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "Last stage", DefaultValueFactory = _ => Designer.LastStage };
        var seeds = new Option<int>("--seeds") { Description = "Plays per stage, each with its own seed", DefaultValueFactory = _ => 2 };
        var stride = new Option<int>("--every") { Description = "Play only every n-th stage", DefaultValueFactory = _ => 1 };
        var workers = new Option<int>("--workers") { Description = "Worker threads, each playing its own games (0: play on the main thread)", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };
        var write = new Option<bool>("--write") { Description = "Write the star thresholds into the levels and the report beside them" };
        var map = new Option<string?>("--map") { Description = "Folder of the level texts (default: assets/map of the repository)" };
        var rounds = new Option<int>("--rounds") { Description = "Tuning rounds", DefaultValueFactory = _ => 4 };

        var boardsOnly = new Option<bool>("--oneshot-only") { Description = "Write only the one-shot boards" };
        var generate = new Command("generate", "Write the generated stages and the one-shot boards from the fixed seed") { from, to, map, boardsOnly };
        generate.SetAction(r => Generate(MapDir(r.GetValue(map)), Math.Max(r.GetValue(from), Designer.FirstGenerated), r.GetValue(boardsOnly) ? 0 : r.GetValue(to)));

        var validate = new Command("validate", "Play stages with the bot on every core and record cleared, turns and score") { from, to, seeds, stride, workers, write, map };
        validate.SetAction(r => Validate(MapDir(r.GetValue(map)), r.GetValue(from), r.GetValue(to), r.GetValue(seeds), r.GetValue(stride), r.GetValue(workers), r.GetValue(write)));

        var tune = new Command("tune", "Validate, ease every generated stage the bot does not clear, generate and validate those again") { from, to, seeds, workers, rounds, map };
        tune.SetAction(r => Tune(MapDir(r.GetValue(map)), r.GetValue(from), r.GetValue(to), r.GetValue(seeds), r.GetValue(workers), r.GetValue(rounds)));

        var report = new Command("report", "Write the plot and the checks from the figures file") { map };
        report.SetAction(r => Report(MapDir(r.GetValue(map))));

        var oneshot = new Command("oneshot", "Fire one 100-ball volley at each one-shot board at a spread of angles") { map };
        oneshot.SetAction(r => OneShot(MapDir(r.GetValue(map))));

        var stageOpt = new Option<int>("--stage") { Description = "Stage to play", DefaultValueFactory = _ => 1 };
        var seedOpt = new Option<int>("--seed") { Description = "Seed of the play", DefaultValueFactory = _ => Validator.SeedsFor(1).First() };
        var play = new Command("play", "Play one stage with the bot and print how it went") { stageOpt, seedOpt, map };
        play.SetAction(r =>
        {
            var result = Validator.PlayOne(MapDir(r.GetValue(map)), new PlayJob(r.GetValue(stageOpt), r.GetValue(seedOpt)));
            Console.WriteLine(result);
            return result.Cleared ? 0 : 1;
        });

        var root = new RootCommand("BrickVolley level tool") { generate, validate, tune, report, oneshot, play };
        return root.Parse(args).Invoke();
    }

    public static string RepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BrickVolley.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (BrickVolley.slnx) was not found above the current folder");
    }

    public static string MapDir(string? given) => Path.GetFullPath(given ?? Path.Combine(RepoRoot(), "assets", "map"));
    private static string ReportDir(string mapDir) => Directory.CreateDirectory(Path.Combine(mapDir, "report")).FullName;
    private static string TuningFile(string mapDir) => Path.Combine(ReportDir(mapDir), "tuning.csv");
    private static string FiguresFile(string mapDir) => Path.Combine(ReportDir(mapDir), "levels.csv");
    private static string PlaysFile(string mapDir) => Path.Combine(ReportDir(mapDir), "plays.csv");

    // ---- generate ----

    public static Dictionary<int, double> ReadTuning(string mapDir)
    {
        var d = new Dictionary<int, double>();
        var path = TuningFile(mapDir);
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var p = line.Split(',');
            if (p.Length == 2 && int.TryParse(p[0], CultureInfo.InvariantCulture, out int s) && double.TryParse(p[1], CultureInfo.InvariantCulture, out double f)) d[s] = f;
        }
        return d;
    }

    private static void WriteTuning(string mapDir, Dictionary<int, double> t) =>
        File.WriteAllLines(TuningFile(mapDir), new[] { "stage,hp_factor" }.Concat(t.OrderBy(k => k.Key).Select(k => $"{k.Key},{k.Value.ToString("0.####", CultureInfo.InvariantCulture)}")));

    private static int Generate(string mapDir, int from, int to)
    {
        var designer = new Designer(Seed, ReadTuning(mapDir));
        var stars = StageReport.ReadCsv(FiguresFile(mapDir));
        for (int s = from; s <= to; s++)
            if (!Designer.IsHandMade(s)) WriteLevel(mapDir, s, designer.Design(s), stars);
        for (int k = 1; k <= 7; k++) File.WriteAllText(Path.Combine(mapDir, (10000 + k) + ".txt"), designer.DesignOneShot(k).ToText());
        Console.WriteLine($"wrote stages {from} to {to} and the one-shot boards 10001 to 10007 into {mapDir}");
        return 0;
    }

    private static void WriteLevel(string mapDir, int stage, Level level, Dictionary<int, StageFigures> known)
    {
        // a stage made again keeps the thresholds the bot set, until the next validation sets new ones
        if (known.TryGetValue(stage, out var f)) (level.Star1, level.Star2, level.Star3) = (f.Star1, f.Star2, f.Star3);
        File.WriteAllText(Path.Combine(mapDir, stage + ".txt"), level.ToText());
    }

    // ---- validate ----

    private static List<PlayResult> Play(string mapDir, IEnumerable<int> stages, int seeds, int workers)
    {
        var jobs = stages.SelectMany(s => Validator.SeedsFor(seeds).Select(seed => new PlayJob(s, seed)))
            // the long ones first, so no worker is left with a slow stage at the end
            .OrderByDescending(j => j.Stage).ToList();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var results = new Validator(mapDir).Run(jobs, workers, progress: true);
        double sim = results.Sum(r => r.SimSeconds), busy = results.Sum(r => r.WallSeconds);
        int stageCount = jobs.Select(j => j.Stage).Distinct().Count();
        string line = $"{results.Count} plays of {stageCount} stages in {wall.Elapsed.TotalSeconds:0.0} s on {Math.Max(workers, 1)} threads; " +
                      $"{results.Count(r => r.Cleared)} cleared; bot speed {sim / Math.Max(busy, 1e-9):0} simulated s per wall s per core";
        Console.WriteLine(line);
        // the time of a run over the whole set is the figure the report keeps
        if (stageCount >= Designer.LastStage) File.WriteAllText(Path.Combine(ReportDir(mapDir), "timing.txt"), $"{line}, {Environment.ProcessorCount} cores\n");
        return results;
    }

    private static int Validate(string mapDir, int from, int to, int seeds, int every, int workers, bool write)
    {
        var stages = Enumerable.Range(from, Math.Max(0, to - from + 1)).Where(s => (s - from) % Math.Max(1, every) == 0).ToList();
        var results = Play(mapDir, stages, seeds, workers);
        if (stages.Count <= 60)
            foreach (var r in results) Console.WriteLine($"stage {r.Stage} seed {r.Seed}: {(r.Cleared ? "cleared" : "NOT cleared")} in {r.Turns} turns, score {r.Score}, play {r.PlaySeconds:0} s, wall {r.WallSeconds:0.0} s");
        foreach (var r in results.Where(r => !r.Cleared)) Console.WriteLine($"stage {r.Stage} seed {r.Seed}: not cleared after {r.Turns} turns{(r.Error != null ? " (" + r.Error + ")" : "")}");
        if (write) Record(mapDir, results);
        return results.All(r => r.Cleared) ? 0 : 1;
    }

    /// <summary>Sets the star thresholds of the played stages from their plays and brings the report up to date.</summary>
    private static void Record(string mapDir, List<PlayResult> results)
    {
        var figures = StageReport.ReadCsv(FiguresFile(mapDir));
        var plays = ReadPlays(mapDir);
        foreach (var group in results.GroupBy(r => r.Stage))
        {
            var path = Path.Combine(mapDir, group.Key + ".txt");
            var level = Level.Parse(File.ReadAllText(path));
            var f = StageReport.Figures(group.Key, level, group.ToList());
            (level.Star1, level.Star2, level.Star3) = (f.Star1, f.Star2, f.Star3);
            File.WriteAllText(path, level.ToText());
            figures[group.Key] = f;
            plays[group.Key] = group.ToList();
        }
        StageReport.WriteCsv(FiguresFile(mapDir), figures.Values);
        WritePlays(mapDir, plays);
        Report(mapDir);
    }

    private static Dictionary<int, List<PlayResult>> ReadPlays(string mapDir)
    {
        var d = new Dictionary<int, List<PlayResult>>();
        var path = PlaysFile(mapDir);
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var p = line.Split(',');
            if (p.Length < 8) continue;
            var r = new PlayResult(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), p[2] == "1",
                int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture),
                double.Parse(p[6], CultureInfo.InvariantCulture), double.Parse(p[7], CultureInfo.InvariantCulture), 0, 0);
            (d.TryGetValue(r.Stage, out var l) ? l : d[r.Stage] = new List<PlayResult>()).Add(r);
        }
        return d;
    }

    private static void WritePlays(string mapDir, Dictionary<int, List<PlayResult>> plays) =>
        File.WriteAllLines(PlaysFile(mapDir), new[] { "stage,seed,cleared,turns,score,bricks,play_seconds,sim_seconds" }.Concat(
            plays.OrderBy(k => k.Key).SelectMany(k => k.Value.OrderBy(r => r.Seed)).Select(r => string.Join(",", r.Stage, r.Seed, r.Cleared ? 1 : 0, r.Turns, r.Score,
                r.BricksDestroyed, r.PlaySeconds.ToString("0.#", CultureInfo.InvariantCulture), r.SimSeconds.ToString("0.#", CultureInfo.InvariantCulture)))));

    // ---- tune ----

    /// <summary>Longest play the battle stages may take: a race of 120 s should usually end by a clear.</summary>
    public const double BattlePlaySeconds = 80;

    private static int Tune(string mapDir, int from, int to, int seeds, int workers, int rounds)
    {
        var tuning = ReadTuning(mapDir);
        var stages = Enumerable.Range(from, Math.Max(0, to - from + 1)).ToList();
        var all = new List<PlayResult>();
        for (int round = 0; round <= rounds && stages.Count > 0; round++)
        {
            Console.WriteLine($"round {round}: {stages.Count} stages");
            var results = Play(mapDir, stages, seeds, workers);
            Record(mapDir, results);
            all.RemoveAll(r => stages.Contains(r.Stage));
            all.AddRange(results);
            var ease = results.GroupBy(r => r.Stage)
                .Where(g => !Designer.IsHandMade(g.Key) && (g.Any(r => !r.Cleared) || g.Key <= 48 && g.Max(r => r.PlaySeconds) > BattlePlaySeconds))
                .Select(g => g.Key).ToList();
            if (ease.Count == 0 || round == rounds) break;
            var designer = new Designer(Seed, tuning);
            foreach (int s in ease) tuning[s] = designer.Tuning(s) * 0.75;
            WriteTuning(mapDir, tuning);
            designer = new Designer(Seed, tuning);
            var known = StageReport.ReadCsv(FiguresFile(mapDir));
            foreach (int s in ease) WriteLevel(mapDir, s, designer.Design(s), known);
            stages = ease;
        }
        var failed = StageReport.ReadCsv(FiguresFile(mapDir)).Values.Where(f => f.Stage >= from && f.Stage <= to && f.Clears < f.Plays).Select(f => f.Stage).ToList();
        Console.WriteLine(failed.Count == 0 ? "every stage is cleared by the bot" : "not cleared by every play: " + string.Join(" ", failed));
        return failed.Count == 0 ? 0 : 1;
    }

    // ---- report ----

    private static int Report(string mapDir)
    {
        var figures = StageReport.ReadCsv(FiguresFile(mapDir)).Values.OrderBy(f => f.Stage).ToList();
        if (figures.Count == 0) { Console.Error.WriteLine("no figures yet: run validate --write first"); return 1; }
        var smooth = StageReport.Smooth(figures.Select(f => f.MedianTurns).ToList(), 3);
        StageReport.Plot(Path.Combine(ReportDir(mapDir), "difficulty.png"), figures, smooth);
        double worstJump = 1;
        int worstAt = 0;
        for (int i = 1; i < figures.Count; i++)
        {
            if (figures[i].Stage != figures[i - 1].Stage + 1 || Designer.IsShowpiece(figures[i].Stage) || Designer.IsShowpiece(figures[i - 1].Stage)) continue;
            double a = smooth[i - 1], b = smooth[i], jump = Math.Max(a, b) / Math.Max(Math.Min(a, b), 1e-9);
            if (jump > worstJump) { worstJump = jump; worstAt = figures[i].Stage; }
        }
        var notCleared = figures.Where(f => f.Clears < f.Plays).Select(f => f.Stage).ToList();
        var battle = figures.Where(f => f.Stage is >= 2 and <= 48).ToList();
        var lines = new List<string>
        {
            "# Stage figures",
            "",
            "Written by `dotnet run --project tools/BrickVolley.LevelTool -- report` from levels.csv (one line per stage: what it holds and",
            "how the bot's plays went) and plays.csv (every play). difficulty.png plots the median turns to clear and the hit points per",
            "brick per ball against the stage number.",
            "",
            $"- stages in the report: {figures.Count}, plays: {figures.Sum(f => f.Plays)}",
            $"- stages not cleared by every play: {(notCleared.Count == 0 ? "none" : string.Join(" ", notCleared))}",
            $"- largest neighbour-to-neighbour jump of the smoothed median turns (7-stage average, showpieces aside): {worstJump:0.00}x at stage {worstAt}",
            $"- median turns to clear: stage 16-100 {MedianOf(figures, 16, 100):0.#}, 101-500 {MedianOf(figures, 101, 500):0.#}, 501-1004 {MedianOf(figures, 501, 1004):0.#}",
        };
        if (battle.Count > 0)
            lines.Add($"- stages 2-48 (battle): longest bot play {battle.Max(f => f.MaxPlaySeconds):0.0} s of play at normal speed, with 1 s of aiming a turn (stage {battle.MaxBy(f => f.MaxPlaySeconds)!.Stage})");
        var timing = Path.Combine(ReportDir(mapDir), "timing.txt");
        if (File.Exists(timing)) lines.Add("- the last validation of the whole set: " + File.ReadAllText(timing).Trim());
        File.WriteAllLines(Path.Combine(ReportDir(mapDir), "README.md"), lines);
        foreach (var l in lines.Skip(6)) Console.WriteLine(l);
        return 0;
    }

    private static double MedianOf(List<StageFigures> f, int from, int to) =>
        StageReport.Median(f.Where(x => x.Stage >= from && x.Stage <= to).Select(x => x.MedianTurns).OrderBy(x => x).ToArray());

    // ---- one-shot boards ----

    private static int OneShot(string mapDir)
    {
        for (int k = 1; k <= 7; k++)
        {
            var level = Level.Parse(File.ReadAllText(Path.Combine(mapDir, (10000 + k) + ".txt")));
            level.StartBall = 100;
            var driver = new GameDriver(k);
            var state = driver.Start(level);
            var scores = new List<(float A, int S, int B)>();
            for (float a = 10; a <= 170; a += 16)
            {
                var r = driver.Play(state, a);
                scores.Add((a, r.Score, r.BricksDestroyed));
            }
            int pieces = level.CountedPieces();
            Console.WriteLine($"{10000 + k}: {pieces} pieces, {level.TotalHp()} hp; bricks broken by one volley at 10..170 degrees: " +
                              string.Join(" ", scores.Select(s => s.B)) + $" (best {scores.Max(s => s.B) * 100 / Math.Max(1, pieces)}%)");
        }
        return 0;
    }
}
