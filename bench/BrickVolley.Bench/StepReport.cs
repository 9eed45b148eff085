using System.Diagnostics;

namespace BrickVolley.Bench;

/// <summary>
/// `--steps`: the whole fixed step at 100, 1 000 and 10 000 real balls, per step and per ball-step, and what a
/// step allocates; 10 000 balls also on the calling thread alone (the pass shares its work with helper
/// threads from 2 048 balls on).
/// </summary>
internal static class StepReport
{
    public static void Run()
    {
        Console.WriteLine($"{"balls",6} {"us/step",10} {"ns/ball-step",13} {"B/step",8} {"contacts/step",14}");
        double? perBallAt100 = null;
        foreach (var (n, oneThread) in new[] { (100, false), (1000, false), (10000, false), (10000, true) })
        {
            var board = new RealBoard(n);
            if (oneThread) board.World.Physics.ShareFrom = int.MaxValue;
            // long enough for the runtime to compile the hot code in full, as a game a few minutes in has it
            var settle = Stopwatch.StartNew();
            for (int i = 0; i < 400 || settle.Elapsed.TotalSeconds < 3; i++) board.Step();
            int steps = n >= 10000 ? 1000 : 4000;
            long reports = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) { board.Step(); reports += board.World.Physics.LastReports; }
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double us = sw.Elapsed.TotalMilliseconds * 1000 / steps;
            double perBall = us * 1000 / n;
            perBallAt100 ??= perBall;
            Console.WriteLine($"{n,6} {us,10:F1} {perBall,13:F1} {bytes / (double)steps,8:F1} {reports / (double)steps,14:F0}   (per ball x{perBall / perBallAt100:F2} of 100 balls){(oneThread ? ", one thread" : "")}");
        }
    }
}
