using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrickVolley.LevelTool.Bot;

namespace BrickVolley.LevelTool.Validation;

/// <summary>One play to make: a stage with a seed, by one of the players.</summary>
public sealed record PlayJob(int Stage, int Seed, PlayerKind Player = PlayerKind.Bot);

/// <summary>
/// Plays stages with the bot on every core: worker processes of this tool (the game keeps process-wide
/// state, so one game per process), fed one job at a time so the slow stages do not hold the rest up.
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

    /// <summary>Plays every job; <paramref name="workers"/> 0 plays them in this process, one after another.</summary>
    public List<PlayResult> Run(IReadOnlyList<PlayJob> jobs, int workers, bool progress)
    {
        var bar = progress ? new ProgressBar(jobs.Count) : null;
        var results = workers <= 0 ? RunHere(jobs, bar) : RunWorkers(jobs, workers, bar);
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
            var level = LevelData.Parse(File.ReadAllText(Path.Combine(mapDir, job.Stage + ".txt")));
            var driver = new GameDriver(job.Seed);
            Player player = job.Player == PlayerKind.Human ? new HumanPlayer(driver, job.Seed) : new StageBot(driver, job.Seed);
            return player.Play(job.Stage, level);
        }
        catch (Exception e) when (e is IOException or FormatException or JsonException or InvalidOperationException)
        {
            return new PlayResult(job.Stage, job.Seed, false, 0, 0, 0, 0, 0, 0, 0, e.Message);
        }
    }

    private List<PlayResult> RunWorkers(IReadOnlyList<PlayJob> jobs, int workers, ProgressBar? bar)
    {
        var queue = new Queue<PlayJob>(jobs);
        var results = new List<PlayResult>();
        var gate = new object();
        var threads = Enumerable.Range(0, Math.Min(workers, Math.Max(1, jobs.Count))).Select(_ => new Thread(() =>
        {
            using var proc = StartWorker();
            while (true)
            {
                PlayJob job;
                lock (gate)
                {
                    if (queue.Count == 0) break;
                    job = queue.Dequeue();
                }
                proc.StandardInput.WriteLine($"{job.Stage} {job.Seed} {job.Player}");
                proc.StandardInput.Flush();
                string? line = proc.StandardOutput.ReadLine();
                var r = line == null
                    ? new PlayResult(job.Stage, job.Seed, false, 0, 0, 0, 0, 0, 0, 0, "the worker stopped")
                    : JsonSerializer.Deserialize<PlayResult>(line)!;
                lock (gate)
                {
                    results.Add(r);
                    bar?.Step(r);
                }
                if (line == null) break;
            }
            try { proc.StandardInput.Close(); proc.WaitForExit(5000); } catch (IOException) { }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // a job a dead worker left is played here rather than lost
        foreach (var job in queue) results.Add(PlayOne(_mapDir, job));
        return results;
    }

    private Process StartWorker()
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = exe;
            psi.ArgumentList.Add(typeof(Validator).Assembly.Location);
        }
        else psi.FileName = exe;
        psi.ArgumentList.Add("worker");
        psi.ArgumentList.Add("--map");
        psi.ArgumentList.Add(_mapDir);
        psi.Environment["DOTNET_TieredPGO"] = "1";
        psi.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(psi)!;
        // the game's log lines go to standard error; drain them so the pipe never fills
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The worker side: a job per input line ("stage seed player"), a JSON result per output line.</summary>
    public static int Serve(string mapDir)
    {
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null); // anything the game prints must not mix with the answers
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int stage) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int seed)
                || !Enum.TryParse(parts[2], out PlayerKind who))
            {
                stdout.WriteLine(JsonSerializer.Serialize(new PlayResult(0, 0, false, 0, 0, 0, 0, 0, 0, 0, "bad job line: " + line)));
                continue;
            }
            stdout.WriteLine(JsonSerializer.Serialize(PlayOne(mapDir, new PlayJob(stage, seed, who))));
            stdout.Flush();
        }
        return 0;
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
