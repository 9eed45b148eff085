using System.Diagnostics;

namespace BrickVolley.Bench;

/// <summary>
/// `--pass`: the bench scene's step (move every ball, then the trigger pass and its reports) at 100 to
/// 100 000 balls, per ball-step and bytes per step, the engine on one thread and shared.
/// </summary>
internal static class PassReport
{
    public static void Run(int[] counts)
    {
        Console.WriteLine($"{"balls",7} {"kind",-12} {"ns/ball-step",13} {"best",8} {"cpu",8} {"B/step",8} {"reports/step",13}");
        foreach (int n in counts)
        {
            var flat = new FlatPass(n);
            long before = 0;
            Measure(n, "flat SIMD", flat.Step, () => { int r = (int)(flat.Reports - before); before = flat.Reports; return r; });
            foreach (bool oneThread in Environment.GetEnvironmentVariable("PASS_1T") == "1" ? new[] { true } : new[] { true, false })
            {
                var board = new EngineBoard(n);
                if (oneThread) board.World.Physics.ShareFrom = int.MaxValue;
                Measure(n, oneThread ? "engine 1t" : "engine", board.Step, () => board.World.Physics.LastReports);
            }
        }
    }

    private static void Measure(int n, string kind, Action step, Func<int> reports)
    {
        var settle = Stopwatch.StartNew();
        for (int i = 0; i < 400 || settle.Elapsed.TotalSeconds < 2; i++) step();
        int steps = Math.Max(20, 2_000_000 / n);
        var rounds = new List<double>();
        var cpuRounds = new List<double>();
        var process = Process.GetCurrentProcess();
        long bytes = 0, reported = 0;
        for (int r = 0; r < 7; r++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) { step(); reported += reports(); }
            sw.Stop();
            process.Refresh();
            cpuRounds.Add((process.TotalProcessorTime - cpu0).TotalNanoseconds / steps / n);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            rounds.Add(sw.Elapsed.TotalNanoseconds / steps / n);
        }
        rounds.Sort();
        cpuRounds.Sort();
        Console.WriteLine($"{n,7} {kind,-12} {rounds[3],13:F1} {rounds[0],8:F1} {cpuRounds[3],8:F1} {bytes / (7.0 * steps),8:F1} {reported / (7.0 * steps),13:F0}");
    }
}
