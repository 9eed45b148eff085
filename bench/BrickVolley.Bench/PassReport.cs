using System.Diagnostics;

namespace BrickVolley.Bench;

/// <summary>
/// `--pass [ball counts]`: the bench scene's step (move every ball, then the trigger pass and its reports) at
/// 100 to 100 000 balls: the flat SIMD pass, the engine on one thread and shared with the helper threads.
/// Per ball-step the median and the best of seven rounds and the processor time, the 95th percentile of
/// single steps, bytes allocated per step and contacts per step.
/// </summary>
internal static class PassReport
{
    public static void Run(int[] counts)
    {
        Console.WriteLine($"{"balls",7} {"kind",-12} {"ns/ball-step",13} {"best",8} {"cpu",8} {"p95 us",10} {"B/step",8} {"reports/step",13}");
        foreach (int n in counts)
        {
            var flat = new FlatPass(n);
            long before = 0;
            Measure(n, "flat SIMD", flat.Step, () => { int r = (int)(flat.Reports - before); before = flat.Reports; return r; });
            foreach (bool oneThread in new[] { true, false })
            {
                var board = new EngineBoard(n);
                if (oneThread) board.World.Physics.ShareFrom = int.MaxValue;
                Measure(n, oneThread ? "engine 1t" : "engine", board.Step, () => board.World.Physics.LastReports);
            }
        }
    }

    /// <summary>Steps one kind of board for a while, saying when the settling is over (for a profiler to start).</summary>
    public static void Spin(string kind, int n, double seconds)
    {
        Action step;
        if (kind == "flat") step = new FlatPass(n).Step;
        else
        {
            var board = new EngineBoard(n);
            if (kind != "engine") board.World.Physics.ShareFrom = int.MaxValue;
            step = board.Step;
        }
        for (int i = 0; i < 400; i++) step();
        Console.WriteLine($"settled; stepping {kind} at {n} balls for {seconds} s");
        var clock = Stopwatch.StartNew();
        long steps = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { step(); steps++; }
        Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1e6 / steps / n:F1} ns per ball-step over {steps} steps");
    }

    private static void Measure(int n, string kind, Action step, Func<int> reports)
    {
        var settle = Stopwatch.StartNew();
        for (int i = 0; i < 400 || settle.Elapsed.TotalSeconds < 2; i++) step();
        int steps = Math.Max(20, 2_000_000 / n);
        const int Rounds = 7;
        var rounds = new List<double>(Rounds);
        var cpuRounds = new List<double>(Rounds);
        var process = Process.GetCurrentProcess();
        long bytes = 0, reported = 0;
        var stepTicks = new long[Rounds * steps];
        int taken = 0;
        reports(); // (what the settling steps reported is not counted)
        for (int r = 0; r < Rounds; r++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                step();
                stepTicks[taken++] = Stopwatch.GetTimestamp() - t0;
                reported += reports();
            }
            long elapsed = Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            process.Refresh();
            cpuRounds.Add((process.TotalProcessorTime - cpu0).TotalNanoseconds / steps / n);
            rounds.Add(elapsed * 1e9 / Stopwatch.Frequency / steps / n);
        }
        rounds.Sort();
        cpuRounds.Sort();
        Array.Sort(stepTicks);
        double p95 = stepTicks[(int)(stepTicks.Length * 0.95)] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"{n,7} {kind,-12} {rounds[3],13:F1} {rounds[0],8:F1} {cpuRounds[3],8:F1} {p95,10:F1} {bytes / ((double)Rounds * steps),8:F1} {reported / ((double)Rounds * steps),13:F0}");
    }
}
