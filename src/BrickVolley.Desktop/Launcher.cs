using System.CommandLine;
using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// The whole life of the program from its arguments to its exit code. Whatever goes wrong, the user gets
/// one line in plain words and an exit code, never a stack trace.
/// </summary>
public static class Launcher
{
    public const int Stopped = 1;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        try
        {
            var (options, parse, problem) = Cli.Parse(args);
            if (problem != null)
            {
                error.WriteLine("brickvolley: " + problem);
                error.WriteLine("Try 'brickvolley --help'.");
                return Cli.BadUsage;
            }
            if (options == null) return parse.Invoke(new InvocationConfiguration { Output = output, Error = error }); // --help, --version
            if (options.IconPath != null) return IconFile.Write(options.IconPath, error) ? 0 : Stopped;
            if (options.PrintCode != null)
            {
                output.WriteLine(options.PrintCode);
                return 0;
            }

            options.Errors = error;
            using var log = new FileLog(Paths.LogFile(options.DataDir), error);
            try
            {
                return options.Headless ? HeadlessHost.Run(options, error) : WindowHost.Run(options);
            }
            catch (Exception e)
            {
                Log.Error("the game stopped: " + e);
                error.WriteLine("brickvolley: the game stopped: " + e.Message);
                return Stopped;
            }
        }
        catch (Exception e)
        {
            // the log itself or the command line failed in a way nobody foresaw
            try { error.WriteLine("brickvolley: could not start: " + e.Message); } catch (IOException) { }
            return Stopped;
        }
    }
}
