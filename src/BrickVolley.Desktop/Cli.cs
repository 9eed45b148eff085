using System.CommandLine;
using System.Globalization;
using System.Reflection;
using BrickVolley.Game;

namespace BrickVolley.Desktop;

/// <summary>The command line. A bad value gets a clear message and exit code 2.</summary>
public static class Cli
{
    public const int BadUsage = 2;

    public static string Version =>
        typeof(Cli).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>Parses the arguments; null with a message when they do not make sense.</summary>
    public static (HostOptions? Options, ParseResult Result, string? Error) Parse(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: the XDG data folder)" };
        var scene = new Option<string?>("--scene") { Description = $"Scene to start in ({string.Join(", ", GameApp.Scenes)})" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio, as fast as possible" };
        var window = new Option<string?>("--window") { Description = "Window size WxH in pixels (default 540x960)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source, for a run that replays exactly" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player aims and fires whenever it can" };
        var report = new Option<string?>("--report") { Description = "Write a JSON report of the run to this file" };
        var dev = new Option<bool>("--dev") { Description = "Developer keys: 0 deletes every saved key" };
        var stage = new Option<int?>("--stage") { Description = "Stage to play in the stage scene (1 to 1004)" };

        var root = new RootCommand("BrickVolley: aim, fire a volley of balls, clear the bricks.")
        {
            dataDir, scene, frames, screenshot, headless, window, seed, autoplay, report, dev, stage,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return (null, result, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        // --help and --version are answered by the parser itself
        if (result.Action != null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
            return (null, result, null);

        string sceneName = result.GetValue(scene) ?? GameApp.FirstScene;
        if (!GameApp.Scenes.Contains(sceneName))
            return (null, result, $"--scene: unknown scene \"{sceneName}\"; the scenes are {string.Join(", ", GameApp.Scenes)}");

        int? frameCount = result.GetValue(frames);
        if (frameCount is < 1) return (null, result, "--frames: give a whole number of frames, 1 or more");

        int w = 540, h = 960;
        string? windowText = result.GetValue(window);
        if (windowText != null && !TryParseSize(windowText, out w, out h))
            return (null, result, $"--window: \"{windowText}\" is not a size like 540x960 (each side 64 to 8192 pixels)");

        string? shot = result.GetValue(screenshot);
        bool isHeadless = result.GetValue(headless);
        if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return (null, result, "--screenshot: the file name must end in .png");
        if (shot != null && isHeadless)
            return (null, result, "--screenshot: a headless run draws nothing; leave out --headless");

        int? stageNumber = result.GetValue(stage);
        if (stageNumber is < 1 or > 1004) return (null, result, "--stage: give a stage from 1 to 1004");

        var options = new HostOptions
        {
            DataDir = result.GetValue(dataDir),
            Scene = sceneName,
            Frames = frameCount,
            Screenshot = shot,
            Headless = isHeadless,
            WindowWidth = w,
            WindowHeight = h,
            WindowGiven = windowText != null,
            Seed = result.GetValue(seed) ?? (Environment.TickCount & 0x7fffffff),
            Autoplay = result.GetValue(autoplay),
            ReportPath = result.GetValue(report),
            Dev = result.GetValue(dev),
            Stage = stageNumber,
        };
        return (options, result, null);
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
