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

            Assert.True(report.Turns >= 2, $"only {report.Turns} turn(s) played");
            Assert.InRange(report.FlightFrames, 1, report.SteadyFrames - 1);
            Assert.InRange(report.AllocatingFlightFrames, 0, Math.Min(report.FlightFrames, report.AllocatingFrames));
            // the flight frames' bytes are part of the settled frames' bytes (both figures are rounded to 0.1 B a frame)
            double slack = 0.05 * (report.FlightFrames + report.SteadyFrames);
            Assert.True(report.AllocatedBytesPerFlightFrame * report.FlightFrames <= report.AllocatedBytesPerFrame * report.SteadyFrames + slack);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
