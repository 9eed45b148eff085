using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// Runs the game's loop with a fixed frame delta of 1/60 s and no window, audio or Raylib at all, as fast
/// as the machine allows; a seeded run gives the same result every time.
/// </summary>
public static class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    /// <param name="error">Where the player is told what a window would show on screen about the saved progress.</param>
    public static int Run(HostOptions options, TextWriter? error = null)
    {
        error ??= Console.Error;
        var screen = new ScreenInfo(options.WindowWidth, options.WindowHeight);
        // a replay plays its record to the end, and a run of battles to its last battle, unless told to stop sooner
        int? frames = options.Frames ?? (options.Replay != null || options.Battles != null ? null : HostOptions.DefaultHeadlessFrames);
        var effective = new HostOptions
        {
            DataDir = options.DataDir, Scene = options.Scene, Frames = frames, Headless = true,
            WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight, Seed = options.Seed,
            Autoplay = options.Autoplay, ReportPath = options.ReportPath, Dev = options.Dev, Stage = options.Stage, Level = options.Level,
            FastForward = options.FastForward, RecordPath = options.RecordPath, Replay = options.Replay,
            Errors = options.Errors, BattleServer = options.BattleServer, Battles = options.Battles,
        };
        using var session = GameSession.Create(effective, new SilentAudioBackend(), screen);
        StartupClock.Mark("session");
        // no screen to show it on: a run that saves nothing (a second game, a read-only folder) says so here
        if (session.World.Store.Notice is { } notice)
            error.WriteLine("brickvolley: " + LogText.OneLine(notice.Replace('\n', ' ')));
        var pace = new System.Diagnostics.Stopwatch();
        long pacedFrames = 0;
        while (!session.Done)
        {
            session.RunFrames(FrameDelta, effective.FastForward);
            StartupWork.Settle(session.DrawnFrames);
            if (!session.NeedsRealTime)
            {
                pace.Reset();
                continue;
            }
            // a battle is played against another game's clock: keep to one frame per 1/60 s of real time
            if (!pace.IsRunning) { pace.Restart(); pacedFrames = 0; }
            double ahead = ++pacedFrames * FrameDelta * 1000 - pace.Elapsed.TotalMilliseconds;
            if (ahead > 1) Thread.Sleep((int)ahead);
        }
        return session.Finish();
    }
}
