using System.Diagnostics;
using System.Text.Json;
using BrickVolley.Bots;
using BrickVolley.Game.State;

namespace BrickVolley.LevelTool.Validation;

/// <summary>One play to make: a stage with a seed, by one of the players.</summary>
public sealed record PlayJob(int Stage, int Seed, PlayerKind Player = PlayerKind.Bot);

/// <summary>
/// Plays stages with the bot on every core: each worker takes one job at a time from a shared queue, so the
/// slow stages do not hold the rest up, and plays it on a fresh game. Every game has a world of its own, so
/// the workers are threads of this process (worker processes were measured against them and did no better).
/// </summary>
public sealed class Validator
{
    private readonly string _mapDir;

    public Validator(string mapDir) => _mapDir = mapDir;

    public static IEnumerable<int> SeedsFor(int count) => Enumerable.Range(1, count).Select(i => 1000 + 7 * i);

    /// <summary>
    /// Seeds of the check plays: never used to tune the stages or to calibrate the human-like player, so the
    /// clear rates they give are what new plays get.
    /// </summary>
    public static IEnumerable<int> FreshSeedsFor(int count) => Enumerable.Range(1, count).Select(i => 70000 + 13 * i);

    /// <summary>Why the set does not pass on these plays: a stage not cleared, or a piece that never reached play.</summary>
    public static List<string> Failures(IEnumerable<PlayResult> results)
    {
        var lines = new List<string>();
        foreach (var r in results)
        {
            if (!r.Cleared) lines.Add($"stage {r.Stage} seed {r.Seed}: not cleared after {r.Turns} turns{(r.Error != null ? " (" + r.Error + ")" : "")}");
            if (r.LeftOut > 0) lines.Add($"stage {r.Stage} seed {r.Seed}: {r.LeftOut} entering pieces left out (their cells were still taken)");
        }
        return lines;
    }

    /// <summary>Plays every job; <paramref name="workers"/> 0 plays them on the calling thread, one after another.</summary>
    public List<PlayResult> Run(IReadOnlyList<PlayJob> jobs, int workers, bool progress)
    {
        var bar = progress ? new ProgressBar(jobs.Count) : null;
        var results = workers <= 0 ? RunHere(jobs, bar) : RunThreads(jobs, workers, bar);
        bar?.Done();
        return results.OrderBy(r => r.Stage).ThenBy(r => r.Seed).ToList();
    }

    private List<PlayResult> RunHere(IReadOnlyList<PlayJob> jobs, ProgressBar? bar)
    {
        var list = new List<PlayResult>();
        foreach (var job in jobs)
        {
            list.Add(PlayOne(_mapDir, job));
            bar?.Step(list[^1]);
        }
        return list;
    }

    /// <summary>Plays one job on a fresh game; a level that cannot be read or played is a failed play with the reason.</summary>
    public static PlayResult PlayOne(string mapDir, PlayJob job)
    {
        try
        {
            var level = Level.Parse(File.ReadAllText(Path.Combine(mapDir, job.Stage + ".txt")));
            var driver = new GameDriver(job.Seed);
            Player player = job.Player == PlayerKind.Human ? new HumanPlayer(driver, job.Seed) : new StageBot(driver, job.Seed);
            return player.Play(job.Stage, level);
        }
        catch (Exception e) when (e is IOException or FormatException or JsonException or InvalidOperationException)
        {
            return new PlayResult(job.Stage, job.Seed, false, 0, 0, 0, 0, 0, 0, 0, e.Message);
        }
    }

    private List<PlayResult> RunThreads(IReadOnlyList<PlayJob> jobs, int workers, ProgressBar? bar)
    {
        var queue = new Queue<PlayJob>(jobs);
        var results = new List<PlayResult>();
        var gate = new object();
        var threads = Enumerable.Range(0, Math.Min(workers, Math.Max(1, jobs.Count))).Select(i => new Thread(() =>
        {
            while (true)
            {
                PlayJob job;
                lock (gate)
                {
                    if (queue.Count == 0) break;
                    job = queue.Dequeue();
                }
                PlayResult r;
                // one play that fails in a way nobody foresaw is that play's failure, never the run's
                try { r = PlayOne(_mapDir, job); }
                catch (Exception e) { r = new PlayResult(job.Stage, job.Seed, false, 0, 0, 0, 0, 0, 0, 0, "the play failed: " + e.Message, Player: job.Player); }
                lock (gate)
                {
                    results.Add(r);
                    bar?.Step(r);
                }
            }
        }) { IsBackground = true, Name = "bot " + (i + 1) }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results;
    }
}

/// <summary>A one-line progress bar on standard error.</summary>
public sealed class ProgressBar
{
    private readonly int _total;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _done, _failed;
    private double _lastDraw = -1;

    public ProgressBar(int total) => _total = Math.Max(total, 1);

    public void Step(PlayResult r)
    {
        _done++;
        if (!r.Cleared) _failed++;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _lastDraw < 0.25 && _done < _total) return;
        _lastDraw = now;
        const int width = 40;
        int filled = (int)(width * _done / (double)_total);
        double eta = _done > 0 ? now / _done * (_total - _done) : 0;
        Console.Error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {_done}/{_total} plays, {_failed} not cleared, {now:0}s, about {eta:0}s left   ");
    }

    public void Done() => Console.Error.WriteLine();
}
