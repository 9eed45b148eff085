/*
 * Checks the timing and allocation figures in the run report of a GameSession. One test plays an
 * autoplayed headless game to its end and compares the flight-frame figures with those of the
 * settled frames that contain them. The other plays no frames: it feeds made-up frame times
 * straight into the session, then reads their percentiles from the report. Each test has its own
 * temporary data folder, deleted after the session is disposed.
 */
using BrickVolley.Desktop;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class RunReportFlightTests
{
    [Fact]
    public void Flight_frames_are_the_settled_frames_with_balls_in_the_air_and_leave_the_turn_changes_out()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-flight-");
        try
        {
            var options = new HostOptions
            {
                DataDir = dir.FullName, Scene = "GAME", Stage = 31, Frames = 2400, Headless = true,
                WindowWidth = 540, WindowHeight = 960, Seed = 3, Autoplay = true,
            };
            using var session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
            while (!session.Done) session.RunFrames(HeadlessHost.FrameDelta);
            var report = session.BuildReport();

            // Two turns mean at least one change between them, so the flight count below must be
            // strictly smaller than the settled count.
            Assert.True(report.Turns >= 2, $"only {report.Turns} turn(s) played");
            Assert.InRange(report.FlightFrames, 1, report.SteadyFrames - 1);
            Assert.InRange(report.AllocatingFlightFrames, 0, Math.Min(report.FlightFrames, report.AllocatingFrames));
            // the flight frames' bytes are part of the settled frames' bytes (both figures are rounded to 0.1 B a frame)
            double slack = 0.05 * (report.FlightFrames + report.SteadyFrames);
            // Rounding shifts each average by at most 0.05 B, and multiplying back by its frame
            // count scales that error, hence the sum of both counts in the slack.
            Assert.True(report.AllocatedBytesPerFlightFrame * report.FlightFrames <= report.AllocatedBytesPerFrame * report.SteadyFrames + slack);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_reported_window_run_notes_every_frame_time_without_a_byte_and_reports_their_percentiles()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-frametimes-");
        try
        {
            const int frames = 2400;
            var options = new HostOptions
            {
                DataDir = dir.FullName, Scene = "GAME", Stage = 31, Frames = frames, Headless = true,
                WindowWidth = 540, WindowHeight = 960, Seed = 3, Autoplay = true, ReportPath = Path.Combine(dir.FullName, "report.json"),
            };
            using var session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
            session.RecordFrameTime(frames); // the first call may still compile; every later one must make nothing
            long before = GC.GetAllocatedBytesForCurrentThread();
            // With the 2400 recorded above, each value from 1 to 2400 is noted once, in falling
            // order, so percentiles taken in arrival order would come out wrong.
            for (int i = frames - 1; i >= 1; i--) session.RecordFrameTime(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            var ms = session.BuildReport().FrameMs;
            // With values 1 to 2400 the value equals its rank: 0.50 × 2400 = 1200, 0.95 × 2400 =
            // 2280 and 0.99 × 2400 = 2376.
            Assert.Equal((1200.0, 2280.0, 2376.0, 2400.0), (ms.P50, ms.P95, ms.P99, ms.Max));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
