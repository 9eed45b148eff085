/*
 * Builds the command tree of the level tool and runs the one command named in the arguments; the
 * number its handler returns becomes the exit code. The commands hand results to one another
 * through files, not memory: level texts in the map folder, and under its report folder the tuning
 * factors, redraw counts, figures and plays. A level is drawn by a Designer from the seed, the
 * tuning and the redraw counts, while a Validator is given only the map folder and a list of jobs.
 * Every tuning loop therefore keeps one order: play, lower the factors, write tuning.csv, draw and
 * write the levels, play again.
 */
using System.CommandLine;
using System.Globalization;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Bots;
using BrickVolley.LevelTool.Design;
using BrickVolley.LevelTool.Validation;

namespace BrickVolley.LevelTool;

/// <summary>
/// The level tool: generate the stage set, validate it with the bot, tune what the bot cannot clear, and
/// write the report of figures beside the levels.
/// </summary>
public static class LevelToolCli
{
    /// <summary>
    /// The factors in tuning.csv and the counts in redraws.csv were found for drawings made from
    /// this number. With another seed they would be applied to drawings they were never measured
    /// on, so the whole set would have to be redrawn and tuned again.
    /// </summary>
    public const int Seed = 20261224;

    /// <summary>
    /// Option objects such as from, to, workers and map are shared by several commands; each
    /// handler reads its values from its own parse result, so sharing them carries no state from
    /// one command to another.
    /// </summary>
    public static int Run(string[] args)
    {
        var from = new Option<int>("--from") { Description = "First stage", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "Last stage", DefaultValueFactory = _ => Designer.LastStage };
        var seeds = new Option<int>("--seeds") { Description = "Plays per stage, each with its own seed", DefaultValueFactory = _ => 2 };
        var stride = new Option<int>("--every") { Description = "Play only every n-th stage", DefaultValueFactory = _ => 1 };
        // The default leaves one core free for the rest of the machine; Math.Max keeps it at 1 on
        // a single core, where the subtraction would give 0 and so mean the main thread.
        var workers = new Option<int>("--workers") { Description = "Worker threads, each playing its own games (0: play on the main thread)", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };
        var write = new Option<bool>("--write") { Description = "Write the star thresholds into the levels and the report beside them" };
        var map = new Option<string?>("--map") { Description = "Folder of the level texts (default: assets/map of the repository)" };
        // Counts the easings, not the playings: both tuning loops run from round 0 up to and
        // including this number, so 4 allows five playings with four easings between them.
        var rounds = new Option<int>("--rounds") { Description = "Tuning rounds", DefaultValueFactory = _ => 4 };

        var boardsOnly = new Option<bool>("--oneshot-only") { Description = "Write only the one-shot boards" };
        var redrawOpt = new Option<bool>("--redraw") { Description = "First draw anew every stage that looks like another and record it in redraws.csv" };
        var generate = new Command("generate", "Write the generated stages and the one-shot boards from the fixed seed") { from, to, map, boardsOnly, redrawOpt };
        // A --from below the first generated stage is raised to it. With --oneshot-only the last
        // stage is passed as 0, so the stage loop in Generate has nothing to run over and only the
        // seven boards are written.
        generate.SetAction(r => Generate(MapDir(r.GetValue(map)), Math.Max(r.GetValue(from), Designer.FirstGenerated), r.GetValue(boardsOnly) ? 0 : r.GetValue(to), r.GetValue(redrawOpt)));

        var validate = new Command("validate", "Play stages with the bot on every core and record cleared, turns and score") { from, to, seeds, stride, workers, write, map };
        validate.SetAction(r => Validate(MapDir(r.GetValue(map)), r.GetValue(from), r.GetValue(to), r.GetValue(seeds), r.GetValue(stride), r.GetValue(workers), r.GetValue(write)));

        var tune = new Command("tune", "Validate, ease every generated stage the bot does not clear, generate and validate those again") { from, to, seeds, workers, rounds, map };
        tune.SetAction(r => Tune(MapDir(r.GetValue(map)), r.GetValue(from), r.GetValue(to), r.GetValue(seeds), r.GetValue(workers), r.GetValue(rounds)));

        var humanTune = new Command("tune-human", "Ease each generated stage until the human-like player clears its share of plays on the tuning seeds") { from, to, seeds, workers, rounds, map };
        humanTune.SetAction(r => TuneForPeople(MapDir(r.GetValue(map)), r.GetValue(from), r.GetValue(to), r.GetValue(seeds), r.GetValue(workers), r.GetValue(rounds)));

        var overview = new Command("overview", "Write the report of the whole set: stages.csv, the plots and README.md under report/") { map };
        overview.SetAction(r => Overview(MapDir(r.GetValue(map))));

        var report = new Command("report", "Write the plot and the checks from the figures file") { map };
        report.SetAction(r => Report(MapDir(r.GetValue(map))));

        var mend = new Option<bool>("--mend") { Description = "Search each board's hit-point factor for one that passes, record it in the tuning and write the boards" };
        var oneshot = new Command("oneshot", "Fire one 100-ball volley at each one-shot board at eleven angles and check what they break") { map, mend };
        // Mending comes first because OneShot measures the boards as they stand on disk. The exit
        // code is that of the check alone, so it is still 1 when a board could not be mended.
        oneshot.SetAction(r => { if (r.GetValue(mend)) MendOneShot(MapDir(r.GetValue(map))); return OneShot(MapDir(r.GetValue(map))); });

        var stageOpt = new Option<int>("--stage") { Description = "Stage to play", DefaultValueFactory = _ => 1 };
        // Without --seed the play uses a seed of the family that validate and tune draw theirs
        // from, not one of the fresh seeds of rates.
        var seedOpt = new Option<int>("--seed") { Description = "Seed of the play", DefaultValueFactory = _ => Validator.SeedsFor(1).First() };
        var play = new Command("play", "Play one stage with the bot and print how it went") { stageOpt, seedOpt, map };
        play.SetAction(r =>
        {
            var result = Validator.PlayOne(MapDir(r.GetValue(map)), new PlayJob(r.GetValue(stageOpt), r.GetValue(seedOpt)));
            Console.WriteLine(result);
            // The exit code tells a script whether the stage was cleared, apart from the printed
            // result.
            return result.Cleared ? 0 : 1;
        });

        var check = new Command("check", "Check every level text for pieces that cannot reach play or mean nothing") { map };
        check.SetAction(r => Check(MapDir(r.GetValue(map))));

        var variety = new Command("variety", "Check the set for near-twins, bands of rows that come back, showpiece drawings, symmetry and hit-point bands") { map };
        variety.SetAction(r => VarietyCheck(MapDir(r.GetValue(map))));

        var stageList = new Option<string>("--stages") { Description = "Stages to play, e.g. 1-15,31 (default: --from to --to)" };
        var who = new Option<string>("--player") { Description = "human, bot or both", DefaultValueFactory = _ => "both" };
        var calibration = new Option<bool>("--calibration-seeds") { Description = "Play on the seeds the human-like player was calibrated on (default: fresh seeds)" };
        var botSeeds = new Option<int>("--bot-seeds") { Description = "Plays per stage by the strong bot", DefaultValueFactory = _ => 2 };
        var humanSeeds = new Option<int>("--human-seeds") { Description = "Plays per stage by the human-like player", DefaultValueFactory = _ => 10 };
        var save = new Option<bool>("--save") { Description = "Keep every play in report/rates.csv for the overview (the stages played replace their earlier plays)" };
        var rates = new Command("rates", "Play stages with the human-like player and the strong bot and print their clear rates") { from, to, stride, stageList, who, calibration, botSeeds, humanSeeds, workers, map, save };
        // The stage list is settled before the player name is looked at, so when both are wrong
        // only the message about the stages appears. Either mistake ends with exit code 2 before
        // anything is played.
        rates.SetAction(r => WithStages(r.GetValue(stageList), r.GetValue(from), r.GetValue(to), r.GetValue(stride), stages =>
            r.GetValue(who) is "human" or "bot" or "both"
                ? Rates(MapDir(r.GetValue(map)), stages, r.GetValue(who)!, r.GetValue(calibration), r.GetValue(botSeeds), r.GetValue(humanSeeds), r.GetValue(workers), r.GetValue(save))
                : Usage($"--player is human, bot or both, not \"{r.GetValue(who)}\"")));

        // These two options bear the same names as those of rates but are separate objects,
        // because the default here is 40 human plays instead of 10. Names have to differ only
        // within one command.
        var starSeeds = new Option<int>("--human-seeds") { Description = "Plays per stage by the human-like player", DefaultValueFactory = _ => 40 };
        var starBotSeeds = new Option<int>("--bot-seeds") { Description = "Plays per stage by the strong bot", DefaultValueFactory = _ => 2 };
        var writeStars = new Option<bool>("--write") { Description = "Write the proposed star lines into the level texts" };
        var stars = new Command("stars", "Propose star thresholds from the human-like player's scores, checked against the strong bot") { from, to, stride, stageList, starSeeds, starBotSeeds, writeStars, workers, map };
        stars.SetAction(r => WithStages(r.GetValue(stageList), r.GetValue(from), r.GetValue(to), r.GetValue(stride), stages =>
            Stars(MapDir(r.GetValue(map)), stages, r.GetValue(starSeeds), r.GetValue(starBotSeeds), r.GetValue(workers), r.GetValue(writeStars))));

        // A command can be called only when it is listed here; building it above is not enough.
        var root = new RootCommand("BrickVolley level tool") { generate, validate, tune, humanTune, overview, report, oneshot, play, check, variety, rates, stars };
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Walks up from the current folder first and from the program's own folder second, and takes
    /// the first folder that holds the solution file. Started inside one working copy, a tool built
    /// in another thus works on the copy it was started in.
    /// </summary>
    public static string RepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BrickVolley.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (BrickVolley.slnx) was not found above the current folder");
    }

    /// <summary>
    /// The repository is searched for only when no folder was given, since the right side of ?? is
    /// not evaluated otherwise; with --map the tool also runs outside a repository. A relative
    /// folder counts from the current one.
    /// </summary>
    public static string MapDir(string? given) => Path.GetFullPath(given ?? Path.Combine(RepoRoot(), "assets", "map"));
    /// <summary>
    /// Creates the folder when it is missing and leaves an existing one as it is. Every path helper
    /// below goes through here, so even asking for the name of a file to read makes sure the folder
    /// exists, and no writer has to create it.
    /// </summary>
    private static string ReportDir(string mapDir) => Directory.CreateDirectory(Path.Combine(mapDir, "report")).FullName;
    private static string TuningFile(string mapDir) => Path.Combine(ReportDir(mapDir), "tuning.csv");
    private static string FiguresFile(string mapDir) => Path.Combine(ReportDir(mapDir), "levels.csv");
    private static string PlaysFile(string mapDir) => Path.Combine(ReportDir(mapDir), "plays.csv");

    // ---- generate ----

    public static Dictionary<int, double> ReadTuning(string mapDir)
    {
        // A missing file gives an empty dictionary, which callers treat as no stage eased yet. The
        // one-shot boards keep their factors in the same file under their numbers 10001 to 10007,
        // so a key need not be a stage of the main set.
        var d = new Dictionary<int, double>();
        var path = TuningFile(mapDir);
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var p = line.Split(',');
            // A line that does not hold exactly two readable numbers is passed over without a
            // message, and when a stage appears twice the later line wins. The invariant culture
            // is needed because the factors are written with a decimal point whatever the language
            // of the machine.
            if (p.Length == 2 && int.TryParse(p[0], CultureInfo.InvariantCulture, out int s) && double.TryParse(p[1], CultureInfo.InvariantCulture, out double f)) d[s] = f;
        }
        return d;
    }

    private static string RedrawFile(string mapDir) => Path.Combine(ReportDir(mapDir), "redraws.csv");

    /// <summary>Per stage, how many of its drawings were set aside for looking like another stage.</summary>
    public static Dictionary<int, int> ReadRedraws(string mapDir)
    {
        // FindRedraws writes only counts above zero, so a stage missing from this dictionary
        // stands for one whose first drawing was kept.
        var d = new Dictionary<int, int>();
        var path = RedrawFile(mapDir);
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var p = line.Split(',');
            // A count outside 0 to 999 is dropped just like a line that cannot be read. The search
            // in FindRedraws stops at 50, so every count it writes lies well inside this range.
            if (p.Length == 2 && int.TryParse(p[0], CultureInfo.InvariantCulture, out int s) && int.TryParse(p[1], CultureInfo.InvariantCulture, out int n) && n is >= 0 and < 1000) d[s] = n;
        }
        return d;
    }

    /// <summary>
    /// Both files are read at the moment of the call. Call it after WriteTuning or FindRedraws, not
    /// before, or the designer draws from the old factors or counts.
    /// </summary>
    public static Designer DesignerFor(string mapDir) => new(Seed, ReadTuning(mapDir), ReadRedraws(mapDir));

    /// <summary>
    /// Draws every generated stage again until none looks like another: a stage whose start, or whole level,
    /// covers nearly the same cells as a stage before it (or a hand-made one) is drawn anew, and the count is
    /// kept in redraws.csv so the generator makes the same set again.
    /// </summary>
    private static Dictionary<int, int> FindRedraws(string mapDir)
    {
        var tuning = ReadTuning(mapDir);
        // Starts empty instead of from redraws.csv, so each search begins at the first drawing of
        // every stage and counts from an earlier search do not linger.
        var redraws = new Dictionary<int, int>();
        // All hand-made stages are put in before the loop, including those numbered higher than
        // the stage being drawn, so a generated stage is compared with every one of them. Their
        // texts must exist and be readable, or the search ends with an exception.
        var kept = Enumerable.Range(1, Designer.LastStage).Where(Designer.IsHandMade)
            .ToDictionary(n => n, n => Level.Parse(File.ReadAllText(Path.Combine(mapDir, n + ".txt"))));
        // The order matters: a stage is compared with the drawings already kept, so of two
        // generated twins the lower number stays and the higher one is drawn anew. A change to an
        // early stage can therefore change the counts of later ones, which is why the search
        // covers the whole set and takes no range.
        for (int s = Designer.FirstGenerated; s <= Designer.LastStage; s++)
        {
            if (Designer.IsHandMade(s)) continue;
            for (int k = 0; ; k++)
            {
                // This designer knows the count of the stage at hand only. The set comes out the
                // same later, from a designer holding all counts, as long as Design(s) depends on
                // no other stage's count; keep that so when changing the designer.
                var level = new Designer(Seed, tuning, new Dictionary<int, int> { [s] = k }).Design(s);
                // Drawings 0, 1, 2 and so on are tried until one has no twin: if 0 and 1 have one
                // and 2 has none, the stage is recorded with 2. At k = 50 the comparison is
                // skipped and that drawing is kept as it is, which guarantees that the loop ends.
                if (k < 50 && kept.Values.Any(other => Variety.Twins(level, other))) continue;
                if (k > 0) redraws[s] = k;
                kept[s] = level;
                break;
            }
        }
        // The file is replaced as a whole. Its first line is the header that ReadRedraws skips
        // without looking at it, so it must stay there even when no stage was redrawn.
        File.WriteAllLines(RedrawFile(mapDir), new[] { "stage,redraws" }.Concat(redraws.OrderBy(k => k.Key).Select(k => $"{k.Key},{k.Value}")));
        Console.WriteLine($"{redraws.Count} stages drawn anew for looking like another");
        return redraws;
    }

    /// <summary>
    /// Replaces the whole file, so the dictionary has to hold every factor read earlier, not just
    /// the changed ones, or the others are lost. Four decimals are kept: 0.421875 is written as
    /// 0.4219. The invariant culture keeps a decimal comma from splitting the number into two
    /// fields.
    /// </summary>
    private static void WriteTuning(string mapDir, Dictionary<int, double> t) =>
        File.WriteAllLines(TuningFile(mapDir), new[] { "stage,hp_factor" }.Concat(t.OrderBy(k => k.Key).Select(k => $"{k.Key},{k.Value.ToString("0.####", CultureInfo.InvariantCulture)}")));

    private static int Generate(string mapDir, int from, int to, bool redraw = false)
    {
        // Must come before the designer is made, because DesignerFor reads redraws.csv just once,
        // at its creation. The search goes over the whole set even when only a few stages are to
        // be written.
        if (redraw) FindRedraws(mapDir);
        var designer = DesignerFor(mapDir);
        var stars = StageReport.ReadCsv(FiguresFile(mapDir));
        // Hand-made stages inside the range are stepped over, so their texts are not overwritten.
        // When the last stage lies below the first, nothing is written here.
        for (int s = from; s <= to; s++)
            if (!Designer.IsHandMade(s)) WriteLevel(mapDir, s, designer.Design(s), stars);
        // The boards are written whatever range was asked for, and straight from the designer:
        // unlike the stages they do not pass through WriteLevel, so a star line in the old text is
        // not carried over.
        for (int k = 1; k <= 7; k++) File.WriteAllText(Path.Combine(mapDir, (10000 + k) + ".txt"), designer.DesignOneShot(k).ToText());
        Console.WriteLine($"wrote stages {from} to {to} and the one-shot boards 10001 to 10007 into {mapDir}");
        return 0;
    }

    /// <summary>
    /// Fills in the star line of the level it is given and then writes it. The old text has to be
    /// read before the write, as both use the same path.
    /// </summary>
    private static void WriteLevel(string mapDir, int stage, Level level, Dictionary<int, StageFigures> known)
    {
        // a stage made again keeps the star line it had, until the stars are set again from new plays
        var path = Path.Combine(mapDir, stage + ".txt");
        Level? before = null;
        // An old text that cannot be read only costs the stage its star line; the message goes to
        // the error stream and the run goes on, so one damaged file does not stop the whole set
        // from being generated.
        try { if (File.Exists(path)) before = Level.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException) { Console.Error.WriteLine($"{path}: {e.Message}; its star line is set anew"); }
        // Only a strictly rising line counts as set: 12, 25, 40 is kept, while 10, 10, 30 is
        // passed over. Then the figures recorded for the stage are used, and only a stage without
        // figures gets the plain 10, 20, 30.
        if (before != null && before.Star1 < before.Star2 && before.Star2 < before.Star3) (level.Star1, level.Star2, level.Star3) = (before.Star1, before.Star2, before.Star3);
        else if (known.TryGetValue(stage, out var f)) (level.Star1, level.Star2, level.Star3) = (f.Star1, f.Star2, f.Star3);
        else (level.Star1, level.Star2, level.Star3) = (10, 20, 30);
        File.WriteAllText(path, level.ToText());
    }

    // ---- validate ----

    private static List<PlayResult> Play(string mapDir, IEnumerable<int> stages, int seeds, int workers)
    {
        // Makes one job for each pair of stage and seed, so 100 stages with 2 seeds are 200 plays.
        // The same seeds serve every stage, which keeps runs before and after a change comparable.
        var jobs = stages.SelectMany(s => Validator.SeedsFor(seeds).Select(seed => new PlayJob(s, seed)))
            // the long ones first, so no worker is left with a slow stage at the end
            .OrderByDescending(j => j.Stage).ToList();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var results = new Validator(mapDir).Run(jobs, workers, progress: true);
        // busy adds up the time of every single play across all threads, so dividing by it gives
        // the speed of one core. Two threads that each simulate 1000 s in 10 s give 2000 / 20 =
        // 100, where the elapsed time would give 200. The floor of 1e-9 used below avoids a
        // division by zero in an empty run.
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
        // The step counts from the first stage, not from 1: from 5 with every 10 gives 5, 15, 25.
        // A step of 0 or less is taken as 1, which avoids a division by zero, and a range that
        // ends before it starts is empty instead of an error.
        var stages = Enumerable.Range(from, Math.Max(0, to - from + 1)).Where(s => (s - from) % Math.Max(1, every) == 0).ToList();
        var results = Play(mapDir, stages, seeds, workers);
        // Single plays are listed for up to 60 stages only, so a run over the whole set does not
        // bury its summary and failures.
        if (stages.Count <= 60)
            foreach (var r in results) Console.WriteLine($"stage {r.Stage} seed {r.Seed}: {(r.Cleared ? "cleared" : "NOT cleared")} in {r.Turns} turns, score {r.Score}, play {r.PlaySeconds:0} s, wall {r.WallSeconds:0.0} s");
        var failures = Validator.Failures(results);
        foreach (var line in failures) Console.WriteLine(line);
        // Plays that failed are recorded as well; the exit code depends on the failures alone and
        // not on whether anything was written.
        if (write) Record(mapDir, results);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Sets the star thresholds of the played stages from their plays and brings the report up to date.</summary>
    private static void Record(string mapDir, List<PlayResult> results)
    {
        // Both files are read in full, changed only at the stages just played and written back, so
        // validating a few stages leaves the figures of all others in place.
        var figures = StageReport.ReadCsv(FiguresFile(mapDir));
        var plays = ReadPlays(mapDir);
        foreach (var group in results.GroupBy(r => r.Stage))
        {
            var path = Path.Combine(mapDir, group.Key + ".txt");
            // The level is read for its star line, which replaces the stars worked out by Figures.
            // The level text itself is not written here, so validate leaves the thresholds in the
            // levels as they are, with or without --write.
            var level = Level.Parse(File.ReadAllText(path));
            // the star lines are set from how people score (stars --write); the bot's figures only go to the report
            var f = StageReport.Figures(group.Key, level, group.ToList()) with { Star1 = level.Star1, Star2 = level.Star2, Star3 = level.Star3 };
            figures[group.Key] = f;
            // The new plays take the place of the stage's earlier ones instead of joining them, so
            // plays of an older drawing do not mix with those of the present one.
            plays[group.Key] = group.ToList();
        }
        StageReport.WriteCsv(FiguresFile(mapDir), figures.Values);
        WritePlays(mapDir, plays);
        // Has to follow WriteCsv, because the report takes its figures from levels.csv and not
        // from the values held here.
        Report(mapDir);
    }

    private static Dictionary<int, List<PlayResult>> ReadPlays(string mapDir)
    {
        // Plays are gathered into one list per stage, made when the first line of that stage turns
        // up; a missing file gives an empty dictionary.
        var d = new Dictionary<int, List<PlayResult>>();
        var path = PlaysFile(mapDir);
        if (!File.Exists(path)) return d;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var p = line.Split(',');
            // Shorter lines, such as a blank last one, are passed over. A line with enough fields
            // must hold numbers, though: int.Parse and double.Parse throw on anything else.
            if (p.Length < 8) continue;
            // The fields are read by position in the order WritePlays puts them, so both have to
            // change together. The last two values have no column in the file and come back as 0.
            var r = new PlayResult(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), p[2] == "1",
                int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture),
                double.Parse(p[6], CultureInfo.InvariantCulture), double.Parse(p[7], CultureInfo.InvariantCulture), 0, 0);
            (d.TryGetValue(r.Stage, out var l) ? l : d[r.Stage] = new List<PlayResult>()).Add(r);
        }
        return d;
    }

    /// <summary>
    /// Sorting by stage and then seed makes the file independent of the order in which the threads
    /// finished, so two versions of it can be compared line by line. Seconds are cut to one
    /// decimal, so plays read back and written again may differ slightly from fresh ones.
    /// </summary>
    private static void WritePlays(string mapDir, Dictionary<int, List<PlayResult>> plays) =>
        File.WriteAllLines(PlaysFile(mapDir), new[] { "stage,seed,cleared,turns,score,bricks,play_seconds,sim_seconds" }.Concat(
            plays.OrderBy(k => k.Key).SelectMany(k => k.Value.OrderBy(r => r.Seed)).Select(r => string.Join(",", r.Stage, r.Seed, r.Cleared ? 1 : 0, r.Turns, r.Score,
                r.BricksDestroyed, r.PlaySeconds.ToString("0.#", CultureInfo.InvariantCulture), r.SimSeconds.ToString("0.#", CultureInfo.InvariantCulture)))));

    // ---- tune ----

    /// <summary>Longest play the battle stages may take: a race of 120 s should usually end by a clear.</summary>
    public const double BattlePlaySeconds = 80;

    /// <summary>
    /// Returns 0 only when every recorded play of every stage in the range was cleared. Hand-made
    /// stages are played and judged too but not eased, so one of them can keep the result at 1
    /// through all rounds.
    /// </summary>
    private static int Tune(string mapDir, int from, int to, int seeds, int workers, int rounds)
    {
        var tuning = ReadTuning(mapDir);
        var stages = Enumerable.Range(from, Math.Max(0, to - from + 1)).ToList();
        var all = new List<PlayResult>();
        // The last round only plays: it leaves the loop before easing, so no level is written that
        // has not been played. With 0 rounds this is a plain validation that also records its
        // figures.
        for (int round = 0; round <= rounds && stages.Count > 0; round++)
        {
            Console.WriteLine($"round {round}: {stages.Count} stages");
            var results = Play(mapDir, stages, seeds, workers);
            // Recorded in each round because the verdict after the loop is read from levels.csv; a
            // stage that drops out early is judged by the figures of the last round it was played
            // in.
            Record(mapDir, results);
            all.RemoveAll(r => stages.Contains(r.Stage));
            all.AddRange(results);
            // One failed play is enough to ease a stage. Up to stage 48 one slow play is enough
            // too: plays of 70 s and 85 s, both cleared, ease stage 30 but not stage 49, where
            // time does not count.
            var ease = results.GroupBy(r => r.Stage)
                .Where(g => !Designer.IsHandMade(g.Key) && (g.Any(r => !r.Cleared) || g.Key <= 48 && g.Max(r => r.PlaySeconds) > BattlePlaySeconds))
                .Select(g => g.Key).ToList();
            if (ease.Count == 0 || round == rounds) break;
            var designer = new Designer(Seed, tuning, ReadRedraws(mapDir));
            // Each easing multiplies the factor in force, so a stage that starts at 1 goes to
            // 0.75, then 0.5625, then about 0.42. It is asked of the designer because the
            // dictionary has no entry for a stage not eased before.
            foreach (int s in ease) tuning[s] = designer.Tuning(s) * 0.75;
            WriteTuning(mapDir, tuning);
            designer = new Designer(Seed, tuning, ReadRedraws(mapDir));
            var known = StageReport.ReadCsv(FiguresFile(mapDir));
            // Only the eased stages are written again. WriteLevel carries over their rising star
            // lines, so easing a stage does not change what its stars demand.
            foreach (int s in ease) WriteLevel(mapDir, s, designer.Design(s), known);
            // The next round plays only what was just eased; the other stages have not changed,
            // and the same seeds would tell nothing new about them.
            stages = ease;
        }
        // A battle stage that is cleared but still too slow does not count as failed here; its
        // time only decides whether it is eased.
        var failed = StageReport.ReadCsv(FiguresFile(mapDir)).Values.Where(f => f.Stage >= from && f.Stage <= to && f.Clears < f.Plays).Select(f => f.Stage).ToList();
        Console.WriteLine(failed.Count == 0 ? "every stage is cleared by the bot" : "not cleared by every play: " + string.Join(" ", failed));
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>The share of first tries the human-like player is to clear, by stage: high early, a little lower late.</summary>
    public static double PeopleTarget(int stage) => stage <= 100 ? 0.95 : stage <= 500 ? 0.9 : 0.8;

    /// <summary>
    /// Plays every generated stage with the human-like player on the tuning seeds and eases, by its hit-point
    /// factor, each one it clears less often than its target (the further below, the more); the eased stages
    /// are made again and played again, for a few rounds. The check plays use other seeds.
    /// </summary>
    private static int TuneForPeople(string mapDir, int from, int to, int seeds, int workers, int rounds)
    {
        var tuning = ReadTuning(mapDir);
        // Hand-made stages are left out from the start, unlike in Tune, since nothing could be
        // done about a low share there. When the range holds no others, the loop does not run at
        // all.
        var stages = Enumerable.Range(from, Math.Max(0, to - from + 1)).Where(s => !Designer.IsHandMade(s)).ToList();
        for (int round = 0; round <= rounds && stages.Count > 0; round++)
        {
            var jobs = stages.SelectMany(s => Validator.SeedsFor(seeds).Select(seed => new PlayJob(s, seed, PlayerKind.Human))).OrderByDescending(j => j.Stage).ToList();
            var results = new Validator(mapDir).Run(jobs, workers, progress: true);
            var ease = new List<int>();
            foreach (var g in results.GroupBy(r => r.Stage))
            {
                // The cast keeps this from being a whole-number division, which would turn every
                // share below 1 into 0. With few seeds the shares are coarse: two seeds allow only
                // 0, 0.5 and 1, so a single lost play is below every target.
                double share = g.Count(r => r.Cleared) / (double)g.Count(), want = PeopleTarget(g.Key);
                if (share >= want) continue;
                // The step depends on the distance from the target. A share of 0.5 is more than
                // 0.4 below the 0.95 of an early stage and gives 0.6, while for a stage over 500
                // with target 0.8 it is only 0.3 below and gives 0.75. A near miss, such as 0.8
                // against 0.95, gives 0.87.
                double f = share < want - 0.4 ? 0.6 : share < want - 0.2 ? 0.75 : 0.87;
                // A stage without an entry starts from 1. Rounding to the four decimals
                // WriteTuning keeps makes the factor in memory equal to the one the designer reads
                // back from the file.
                tuning[g.Key] = Math.Round((tuning.TryGetValue(g.Key, out var t) ? t : 1.0) * f, 4);
                ease.Add(g.Key);
            }
            Console.WriteLine($"round {round}: {results.Count(r => r.Cleared)} of {results.Count} plays cleared; {ease.Count} stages eased");
            // Leaving before WriteTuning matters in the last round: the factors just lowered are
            // dropped, so tuning.csv still fits the levels on disk, which are the ones that were
            // played.
            if (ease.Count == 0 || round == rounds) break;
            WriteTuning(mapDir, tuning);
            // DesignerFor reads the factors from tuning.csv, so this works only after WriteTuning.
            var designer = DesignerFor(mapDir);
            var known = StageReport.ReadCsv(FiguresFile(mapDir));
            foreach (int s in ease) WriteLevel(mapDir, s, designer.Design(s), known);
            stages = ease;
        }
        // Ends with 0 even when some stages are still below their target; the line printed for
        // each round tells how many.
        return 0;
    }

    // ---- report ----

    private static int Overview(string mapDir)
    {
        var levels = ReadStages(mapDir);
        var designer = DesignerFor(mapDir);
        // These are the plays kept by rates --save, not the ones in plays.csv, so the overview
        // shows clear rates only for stages that were played that way.
        var plays = SetOverview.ReadPlays(Path.Combine(ReportDir(mapDir), "rates.csv"));
        // A hand-made stage is labelled with the theme of its chapter, any other with the focus of
        // the designer's plan for it.
        var lines = SetOverview.Write(ReportDir(mapDir), levels, plays, s => Designer.IsHandMade(s) ? Chapters.Of(s).Theme : designer.Plan(s).Focus);
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    private static int Report(string mapDir)
    {
        // Sorting by stage is needed for more than a tidy list: the smoothing and the search for
        // jumps below both take neighbours by their place in the list.
        var figures = StageReport.ReadCsv(FiguresFile(mapDir)).Values.OrderBy(f => f.Stage).ToList();
        if (figures.Count == 0) { Console.Error.WriteLine("no figures yet: run validate --write first"); return 1; }
        // The value at place i belongs to figures[i]. The 3 is the reach to either side, which
        // makes the 7-stage average named in the report.
        var smooth = StageReport.Smooth(figures.Select(f => f.MedianTurns).ToList(), 3);
        StageReport.Plot(Path.Combine(ReportDir(mapDir), "difficulty.png"), figures, smooth);
        // The larger value is divided by the smaller, so a jump is never below 1. When no pair of
        // neighbours qualifies, the report shows 1.00x at stage 0.
        double worstJump = 1;
        int worstAt = 0;
        for (int i = 1; i < figures.Count; i++)
        {
            // Neighbours in the list need not be neighbours in the game: when only some stages
            // were validated, 10 may be followed by 20, and such a pair is skipped. Pairs with a
            // showpiece on either side are skipped too.
            if (figures[i].Stage != figures[i - 1].Stage + 1 || Designer.IsShowpiece(figures[i].Stage) || Designer.IsShowpiece(figures[i - 1].Stage)) continue;
            // Steps up and down count alike: from 8 to 10 turns and from 10 to 8 are both 1.25.
            // The floor of 1e-9 avoids a division by zero.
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
        // The line is left out when no battle stage has figures, because Max and MaxBy have
        // nothing to choose from in an empty list.
        if (battle.Count > 0)
            lines.Add($"- stages 2-48 (battle): longest bot play {battle.Max(f => f.MaxPlaySeconds):0.0} s of play at normal speed, with 1 s of aiming a turn (stage {battle.MaxBy(f => f.MaxPlaySeconds)!.Stage})");
        // Play writes this file only after a run over at least as many stages as the whole set
        // holds, so the time shown may come from an earlier run than the figures around it.
        var timing = Path.Combine(ReportDir(mapDir), "timing.txt");
        if (File.Exists(timing)) lines.Add("- the last validation of the whole set: " + File.ReadAllText(timing).Trim());
        File.WriteAllLines(Path.Combine(ReportDir(mapDir), "validation.md"), lines);
        // The first six lines are the title, the explanation and the blank lines around it; the
        // console gets only the figures after them.
        foreach (var l in lines.Skip(6)) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// Both ends of the range belong to it. The values are sorted before they are handed to Median,
    /// as at its other call in Rates.
    /// </summary>
    private static double MedianOf(List<StageFigures> f, int from, int to) =>
        StageReport.Median(f.Where(x => x.Stage >= from && x.Stage <= to).Select(x => x.MedianTurns).OrderBy(x => x).ToArray());

    // ---- level check ----

    private static int Check(string mapDir)
    {
        // Counts levels, not problems: a level with five problems prints five lines but adds 1.
        int refused = 0;
        // Goes over every stage, hand-made ones included, and then the one-shot boards 10001 to
        // 10007.
        foreach (int n in Enumerable.Range(1, Designer.LastStage).Concat(Enumerable.Range(10001, 7)))
        {
            var path = Path.Combine(mapDir, n + ".txt");
            List<string> problems;
            try
            {
                var level = Level.Parse(File.ReadAllText(path));
                problems = LevelCheck.Problems(n, level);
                // Columns and rows count from 0 in the code and from 1 in the message, so column
                // 0, row 4 is shown as column 1, row 5. These pieces are problems even though
                // breaking bricks in play could make room for them.
                problems.AddRange(FrozenColumns.WhenLeftAlone(level).Select(l =>
                    $"column {l.Column + 1}, row {l.Row + 1}: the entering piece {l.Code} is left out when nothing in its column is broken (the room above the fixed piece there is full)"));
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException) { problems = new() { e.Message }; }
            if (problems.Count == 0) continue;
            refused++;
            foreach (var p in problems) Console.WriteLine($"{n}: {p}");
        }
        Console.WriteLine(refused == 0 ? "every level passes the check" : $"{refused} levels refused");
        return refused == 0 ? 0 : 1;
    }

    /// <summary>
    /// Demands the complete set: one missing or unreadable text ends the call with an exception,
    /// whereas Check reports it and goes on.
    /// </summary>
    public static Dictionary<int, Level> ReadStages(string mapDir) =>
        Enumerable.Range(1, Designer.LastStage).ToDictionary(n => n, n => Level.Parse(File.ReadAllText(Path.Combine(mapDir, n + ".txt"))));

    private static int VarietyCheck(string mapDir)
    {
        var f = Variety.Measure(ReadStages(mapDir), n => !Designer.IsHandMade(n));
        Console.WriteLine($"start twins (overlap >= {Variety.TwinOverlap}): {f.StartTwins.Count}; whole-level twins: {f.LevelTwins.Count}");
        Console.WriteLine($"most common band of three rows: in {f.CommonBands.FirstOrDefault().Stages} of {f.StagesMeasured} stages ({100.0 * f.CommonBands.FirstOrDefault().Stages / f.StagesMeasured:0.0} %)");
        Console.WriteLine($"showpiece drawings: {f.DistinctDrawings} distinct; shown again within {Variety.DrawingGap} stages: {f.DrawingsTooClose.Count}");
        Console.WriteLine($"generated stages with a symmetric outline but asymmetric triangles or items: {f.AsymmetricItems.Count}; rows with more than two hit-point values: {f.NoisyRows.Count}");
        Console.WriteLine("start overlap of all pairs, by tenths: " + string.Join(" ", f.OverlapHistogram.Select(h => (100 * h).ToString("0.0", CultureInfo.InvariantCulture) + "%")));
        // The figures printed above are for information only; the exit code depends on this list
        // alone. At most 40 problems are shown, but all of them count.
        var problems = f.Problems();
        foreach (var p in problems.Take(40)) Console.WriteLine(p);
        if (problems.Count > 40) Console.WriteLine($"... {problems.Count - 40} more");
        return problems.Count == 0 ? 0 : 1;
    }

    // ---- clear rates of the two players ----

    private static int Usage(string message)
    {
        // Exit code 2 tells a wrong call apart from a check that ran and failed, which gives 1.
        // The message goes to the error stream, so it does not mix with redirected results.
        Console.Error.WriteLine(message);
        return 2;
    }

    private static int WithStages(string? list, int from, int to, int every, Func<List<int>, int> run)
    {
        // The list is made inside the try but the command runs outside it, so an ArgumentException
        // thrown while playing is not mistaken for a wrong stage list.
        List<int> stages;
        try { stages = StageList(list, from, to, every); }
        catch (ArgumentException e) { return Usage(e.Message); }
        return stages.Count == 0 ? Usage("no stage from 1 to " + Designer.LastStage + " was named") : run(stages);
    }

    /// <summary>"1-15,31" as stage numbers; without a list, every n-th stage from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static List<int> StageList(string? list, int from, int to, int every)
    {
        // Without a list the numbers come back as the range gives them; the cut to existing stages
        // at the end applies to a written list only.
        if (string.IsNullOrWhiteSpace(list))
            return Enumerable.Range(from, Math.Max(0, to - from + 1)).Where(s => (s - from) % Math.Max(1, every) == 0).ToList();
        var stages = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            // One number or two joined by a dash are accepted. "1-2-3" has three parts and is
            // refused, and so is "-5", whose first part is empty. One bad part refuses the whole
            // list, so no half-understood choice is played.
            if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, CultureInfo.InvariantCulture, out _)))
                throw new ArgumentException($"\"{part}\" is not a stage or a range of stages");
            // A single number is its own start and end, as ends[^1] is then ends[0]. Min and Max
            // below let "15-1" mean the same as "1-15".
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            for (int s = Math.Min(a, b); s <= Math.Max(a, b); s++) stages.Add(s);
        }
        // Overlapping parts such as "1-5,3-8" name each stage once, so none is played twice on the
        // same seeds. Numbers outside the set are dropped without a message; if none is left,
        // WithStages reports it.
        return stages.Distinct().Where(s => s >= 1 && s <= Designer.LastStage).ToList();
    }

    /// <summary>Ranges the clear rates are told for.</summary>
    private static readonly (int From, int To)[] RateRanges = { (1, 15), (1, 100), (101, 500), (501, 1004) };

    private static int Rates(string mapDir, List<int> stages, string who, bool calibrationSeeds, int botSeeds, int humanSeeds, int workers, bool save)
    {
        // Both players draw from the same family of seeds. The fresh one is the default, so the
        // rates are not measured on the seeds the human-like player was fitted to.
        var seedsFor = calibrationSeeds ? (Func<int, IEnumerable<int>>)HumanCalibration.SeedsFor : Validator.FreshSeedsFor;
        var jobs = new List<PlayJob>();
        if (who is "human" or "both") jobs.AddRange(stages.SelectMany(s => seedsFor(humanSeeds).Select(seed => new PlayJob(s, seed, PlayerKind.Human))));
        if (who is "bot" or "both") jobs.AddRange(stages.SelectMany(s => seedsFor(botSeeds).Select(seed => new PlayJob(s, seed, PlayerKind.Bot))));
        jobs = jobs.OrderByDescending(j => j.Stage).ToList();
        var results = new Validator(mapDir).Run(jobs, workers, progress: true);
        // Plays on the calibration seeds are not saved even when --save is given, so they cannot
        // slip into the rates the overview shows.
        if (save && !calibrationSeeds)
        {
            var path = Path.Combine(ReportDir(mapDir), "rates.csv");
            // Old lines are replaced for each pair of stage and player: playing stages 1 to 15
            // with the human alone removes the human's old lines for those stages and keeps the
            // bot's.
            var played = results.Select(r => (r.Stage, r.Player)).ToHashSet();
            var kept = SetOverview.ReadPlays(path).Where(p => !played.Contains((p.Stage, p.Player)));
            SetOverview.WritePlays(path, kept.Concat(results.Select(r => new PlayLine(r.Stage, r.Seed, r.Player, r.Cleared, r.Turns, r.Score))));
        }
        foreach (var kind in new[] { PlayerKind.Human, PlayerKind.Bot })
        {
            var mine = results.Where(r => r.Player == kind).ToList();
            // Passes over a player who was not asked for, and keeps the shares below from being
            // divided by zero.
            if (mine.Count == 0) continue;
            Console.WriteLine($"{kind}: {mine.Count(r => r.Cleared)} of {mine.Count} plays cleared ({100.0 * mine.Count(r => r.Cleared) / mine.Count:0.#} %)");
            // The ranges overlap, as 1-15 lies within 1-100, so their plays do not add up to the
            // total. A range without plays prints nothing.
            foreach (var (a, b) in RateRanges)
            {
                var inRange = mine.Where(r => r.Stage >= a && r.Stage <= b).ToList();
                if (inRange.Count > 0)
                    Console.WriteLine($"  stages {a}-{b}: {100.0 * inRange.Count(r => r.Cleared) / inRange.Count:0.#} % of {inRange.Count} plays, median turns {StageReport.Median(inRange.Select(r => (double)r.Turns).OrderBy(t => t).ToArray()):0.#}");
            }
            if (mine.Any(r => r.LeftOut > 0))
                Console.WriteLine($"  entering pieces left out: {mine.Sum(r => r.LeftOut)} in {mine.Count(r => r.LeftOut > 0)} plays (stages {string.Join(", ", mine.Where(r => r.LeftOut > 0).Select(r => r.Stage).Distinct().OrderBy(x => x).Take(20))})");
            // Lost plays are named one by one for the strong bot only; from the human-like player
            // some losses are expected, as PeopleTarget is below 1.
            if (kind == PlayerKind.Bot && mine.Any(r => !r.Cleared))
                Console.WriteLine("  not cleared: " + string.Join(", ", mine.Where(r => !r.Cleared).Select(r => $"stage {r.Stage} seed {r.Seed}")));
            if (stages.Count <= 40)
                foreach (var g in mine.GroupBy(r => r.Stage).OrderBy(g => g.Key))
                    Console.WriteLine($"  stage {g.Key}: {g.Count(r => r.Cleared)}/{g.Count()} cleared, turns {string.Join(" ", g.Select(r => r.Turns))}");
        }
        // Rates are measured here, not judged, so the exit code is 0 however many plays were lost.
        return 0;
    }

    // ---- fair stars ----

    /// <summary>Seeds of the plays stars are set from: their own family, apart from tuning and the check plays.</summary>
    public static IEnumerable<int> StarSeedsFor(int count) => Enumerable.Range(1, count).Select(i => 30000 + 17 * i);

    private static int Stars(string mapDir, List<int> stages, int humanSeeds, int botSeeds, int workers, bool write)
    {
        // Both players get seeds from the same star family, so their scores on a stage come from
        // the same starting points as far as the two counts overlap.
        var jobs = stages.SelectMany(s => StarSeedsFor(humanSeeds).Select(seed => new PlayJob(s, seed, PlayerKind.Human))
            .Concat(StarSeedsFor(botSeeds).Select(seed => new PlayJob(s, seed, PlayerKind.Bot)))).OrderByDescending(j => j.Stage).ToList();
        var results = new Validator(mapDir).Run(jobs, workers, progress: true);
        var proposals = new List<StarProposal>();
        var levels = new Dictionary<int, Level>();
        // Going through the stages in rising order puts the proposals in that order too, which the
        // smoothing and the search for steps between neighbours are given to work on.
        foreach (var g in results.GroupBy(r => r.Stage).OrderBy(g => g.Key))
        {
            var level = Level.Parse(File.ReadAllText(Path.Combine(mapDir, g.Key + ".txt")));
            // The level is kept so that the write below changes only its star line and puts the
            // same cells back.
            levels[g.Key] = level;
            proposals.Add(FairStars.Propose(g.Key, level, g.Where(r => r.Player == PlayerKind.Human).ToList(), g.Where(r => r.Player == PlayerKind.Bot).ToList()));
        }
        // Runs over all proposals before the first is printed or written, since the thresholds of
        // a stage may still change here.
        proposals = FairStars.Smooth(proposals);
        foreach (var p in proposals)
        {
            Console.WriteLine(FairStars.Describe(p));
            // Without --write each proposal is only printed, and the level texts stay as they are;
            // stars.csv is written either way.
            if (!write) continue;
            var level = levels[p.Stage];
            (level.Star1, level.Star2, level.Star3) = (p.Star1, p.Star2, p.Star3);
            File.WriteAllText(Path.Combine(mapDir, p.Stage + ".txt"), level.ToText());
        }
        FairStars.WriteCsv(Path.Combine(ReportDir(mapDir), "stars.csv"), proposals);
        var (ratio, at) = FairStars.RoughestStep(proposals);
        // Most means more than half: with two plays, three stars in one of them is 2 > 2 and does
        // not count, while both are 4 > 2 and do. Stages without bot plays are left out.
        int botReaches = proposals.Count(p => p.BotPlays > 0 && p.BotThreeStars * 2 > p.BotPlays);
        Console.WriteLine($"{proposals.Count} stages; the bot reaches three stars on most of its seeds on {botReaches}; " +
                          $"largest step of three-star demand (three stars over one) between neighbours: {ratio:0.00}x at stage {at}; written to report/stars.csv" +
                          (write ? " and into the level texts" : ""));
        return 0;
    }

    // ---- one-shot boards ----

    /// <summary>
    /// For each one-shot board that fails the check, the hit-point factor (0.3 to 1.8) whose best volley is
    /// nearest the middle of the allowed range while every angle passes, with some room over the least share;
    /// the board keeps its factor when none passes.
    /// </summary>
    private static void MendOneShot(string mapDir)
    {
        var tuning = ReadTuning(mapDir);
        for (int k = 1; k <= 7; k++)
        {
            int n = 10000 + k;
            // Rates one factor for board n, lower being better, and gives infinity when the board
            // fails the check, so a failing factor can win only when all of them fail.
            double Miss(double factor)
            {
                // Works on a copy that holds the tried factor, so trials leave no trace in the
                // tuning that is written at the end.
                var t = new Dictionary<int, double>(tuning) { [n] = factor };
                var f = OneShotCheck.Measure(n, new Designer(Seed, t, ReadRedraws(mapDir)).DesignOneShot(k), k);
                double mid = (OneShotCheck.BestLow + OneShotCheck.BestHigh) / 2;
                // a worst aim just over the line would fail after the smallest change to the game: keep a margin
                double thin = Math.Max(0, OneShotCheck.LeastShare + 0.05 - f.Share(f.Worst));
                // The score is the distance of the best volley from the middle of the range plus
                // twice what the worst volley lacks of a margin of 0.05. A worst share 0.02 above
                // the least lacks 0.03 and adds 0.06.
                return OneShotCheck.Problems(f).Count == 0 ? Math.Abs(f.Share(f.Best) - mid) + 2 * thin : double.PositiveInfinity;
            }
            double current = tuning.TryGetValue(n, out var c) ? c : 1.0;
            // A board that passes is left alone, even if another factor would score better, so
            // running the command again does not move boards that are already good.
            if (Miss(current) < double.PositiveInfinity) continue;
            // Tries 31 factors in steps of 0.05, from 0.3 at i = 0 to 1.8 at i = 30. Each one
            // draws and measures the board again.
            var best = Enumerable.Range(0, 31).Select(i => 0.3 + 0.05 * i).Select(f => (F: f, M: Miss(f))).MinBy(x => x.M);
            if (double.IsPositiveInfinity(best.M)) { Console.WriteLine($"{n}: no factor from 0.3 to 1.8 passes"); continue; }
            // The rounding removes the tiny error left by adding up steps of 0.05, so the file
            // gets 0.45 and not a long fraction.
            tuning[n] = Math.Round(best.F, 2);
            Console.WriteLine($"{n}: hit-point factor {tuning[n]}");
        }
        // Must come before Generate, which makes its designer from tuning.csv. The last stage 0
        // there leaves the stages alone and writes only the boards.
        WriteTuning(mapDir, tuning);
        Generate(mapDir, Designer.FirstGenerated, 0);
    }

    private static int OneShot(string mapDir)
    {
        var problems = new List<string>();
        for (int k = 1; k <= 7; k++)
        {
            int n = 10000 + k;
            // Measures the text on disk rather than a fresh drawing, so the check covers the board
            // as it was last written, including changes made by hand.
            var level = Level.Parse(File.ReadAllText(Path.Combine(mapDir, n + ".txt")));
            var f = OneShotCheck.Measure(n, level, k);
            Console.WriteLine($"{n}: {f.Pieces} pieces, {level.TotalHp()} hp; bricks broken by one volley at {string.Join(" ", f.Volleys.Select(v => v.Angle))} degrees: " +
                              string.Join(" ", f.Volleys.Select(v => v.Broken)) + $" (worst {f.Share(f.Worst):P0}, best {f.Share(f.Best):P0})");
            // Problems are gathered from all seven boards before any is printed, so one failing
            // board does not hide the figures of the rest.
            problems.AddRange(OneShotCheck.Problems(f));
        }
        foreach (var p in problems) Console.WriteLine(p);
        return problems.Count == 0 ? 0 : 1;
    }
}
