using BenchmarkDotNet.Running;

namespace BrickVolley.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // `--check` runs both boards side by side and compares their contact counts and allocations
        // before anyone trusts the timings
        if (args.Length > 0 && args[0] == "--check") return SceneCheck.Run();
        // `--volley` plays real stage volleys and prints game seconds per wall second and fixed-step allocations
        if (args.Length > 0 && args[0] == "--volley") { StageVolley.Report(); return 0; }
        // `--classic` plays late classic turns the same way
        if (args.Length > 0 && args[0] == "--classic") { ClassicTurn.Report(); return 0; }
        // `--steps` times the whole fixed step with real balls on a real board
        if (args.Length > 0 && args[0] == "--steps") { StepReport.Run(); return 0; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
