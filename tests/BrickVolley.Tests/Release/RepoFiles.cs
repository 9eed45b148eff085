/*
 * Finds the repository by walking up from the test's output folder until BrickVolley.slnx appears,
 * and runs outside programs with a time limit of one minute. A non-zero exit code is returned and
 * not thrown, so callers judge it themselves.
 */
using System.Diagnostics;

namespace BrickVolley.Tests.Release;

/// <summary>The repository's own scripts, found from the test's output folder, and a way to run them.</summary>
internal static class RepoFiles
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Runs a program to its end; its exit code with its output and error text.</summary>
    public static (int Exit, string Output, string Error) Run(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        // Each argument is passed on as one piece, so spaces in a path need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs; left unread, a full pipe would block it
        // and the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Takes child processes along, such as those a bash script started.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
