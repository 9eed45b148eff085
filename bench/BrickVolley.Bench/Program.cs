using BenchmarkDotNet.Running;

namespace BrickVolley.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // `--check` runs both boards side by side and compares their contact counts and allocations
        // before anyone trusts the timings
        if (args.Length > 0 && args[0] == "--check") return SceneCheck.Run(flatOnly: args.Length > 1 && args[1] == "flat");
        // `--volley [warm-up volleys]` plays real stage volleys and prints game seconds per wall second and fixed-step allocations
        if (args.Length > 0 && args[0] == "--volley")
        {
            StageVolley.Report(warmUps: args.Length > 1 && int.TryParse(args[1], out int w) && w >= 0 ? w : 300);
            return 0;
        }
        // `--classic [turns] [warm-up turns]` plays late classic turns the same way
        if (args.Length > 0 && args[0] == "--classic")
        {
            int turns = args.Length > 1 && int.TryParse(args[1], out var t) && t > 0 ? t : 20;
            int warmUps = args.Length > 2 && int.TryParse(args[2], out var w) && w >= 0 ? w : 400;
            ClassicTurn.Report(turns, warmUps);
            return 0;
        }
        // `--steps` times the whole fixed step with real balls on a real board
        if (args.Length > 0 && args[0] == "--steps") { StepReport.Run(); return 0; }
        // `--pass [ball counts]` times the bench scene's step per ball-step, one thread and shared
        if (args.Length > 0 && args[0] == "--pass")
        {
            var counts = args.Skip(1).Select(a => int.TryParse(a, out int c) && c > 0 ? c : 0).Where(c => c > 0).ToArray();
            PassReport.Run(counts.Length > 0 ? counts : new[] { 100, 1000, 10000, 100000 });
            return 0;
        }
        // `--spin engine|engine1t|flat balls seconds` runs one kind of the bench scene's step for a while, for a profiler
        if (args.Length > 0 && args[0] == "--spin")
        {
            string kind = args.Length > 1 ? args[1] : "engine1t";
            int balls = args.Length > 2 && int.TryParse(args[2], out int b) && b > 0 ? b : 10000;
            double seconds = args.Length > 3 && double.TryParse(args[3], out double s) && s > 0 ? s : 10;
            PassReport.Spin(kind, balls, seconds);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
