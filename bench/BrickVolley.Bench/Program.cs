using BenchmarkDotNet.Running;

namespace BrickVolley.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // `--check` runs both boards side by side and compares their contact counts and allocations
        // before anyone trusts the timings
        if (args.Length > 0 && args[0] == "--check") return SceneCheck.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
