using BrickVolley.Desktop;
using BrickVolley.Engine;

// BrickVolley on the desktop: read the command line, then run the game in a window or headless.
var (options, parse, error) = Cli.Parse(args);
if (error != null)
{
    Console.Error.WriteLine("brickvolley: " + error);
    Console.Error.WriteLine("Try 'brickvolley --help'.");
    return Cli.BadUsage;
}
if (options == null) return parse.Invoke(); // --help, --version

using var log = new FileLog(Paths.LogFile(options.DataDir));
try
{
    return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
}
catch (Exception e)
{
    Log.Error("the game stopped: " + e);
    Console.Error.WriteLine("brickvolley: the game stopped: " + e.Message);
    return 1;
}
