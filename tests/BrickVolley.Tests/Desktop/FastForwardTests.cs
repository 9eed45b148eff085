/*
 * Drives headless GameSessions with the built-in player, with and without the fast-forward key
 * held. Play takes one run to its end and boils it down to an Outcome, so that two runs can be
 * compared in one assertion. The other test steps a session by hand and looks at how many frames a
 * single RunFrames call reports. The board is read from the static Vars, so Play collects it while
 * its own session is still open.
 */
using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Game.State;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>Fast-forward runs more frames per drawn frame during a volley and changes nothing else.</summary>
public sealed class FastForwardTests
{
    /// <summary>
    /// Board and Saved are joined into strings because record equality compares strings by content
    /// but lists by reference.
    /// </summary>
    private sealed record Outcome(string Board, int Score, int Turns, long FixedSteps, long Drawn, string Saved);

    /// <summary>A seeded headless run of the built-in player on stage 31, with F held throughout or never.</summary>
    private static Outcome Play(int seed, bool fastForward, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-ff-");
        try
        {
            var options = new HostOptions
            {
                DataDir = dir.FullName, Scene = "GAME", Stage = 31, Frames = frames, Headless = true,
                WindowWidth = 540, WindowHeight = 960, Seed = seed, Autoplay = true,
            };
            using var session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
            while (!session.Done) session.RunFrames(HeadlessHost.FrameDelta, fastForwardHeld: fastForward);
            // Cells are visited in a fixed order and empty ones skipped, so equal boards give
            // equal text: a brick of type 1 with 12 hp at [2, 5] becomes "2,5:1/12".
            var grid = Vars.bricksArr;
            var cells = new List<string>();
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int y = 0; y < grid.GetLength(1); y++)
                    if (grid[x, y] is { } b) cells.Add($"{x},{y}:{b.type}/{b.hp}");
            var report = session.BuildReport();
            return new Outcome(string.Join(" ", cells), report.Score, report.Turns, report.FixedSteps, session.DrawnFrames,
                string.Join(",", report.Saved.Select(k => $"{k.Key}={k.Value}")));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(77)]
    public void A_fast_forwarded_run_ends_with_the_same_board_and_score_as_a_plain_one(int seed)
    {
        const int frames = 4000;
        var plain = Play(seed, fastForward: false, frames);
        var quick = Play(seed, fastForward: true, frames);
        Assert.True(plain.Turns >= 2, $"the plain run completed only {plain.Turns} turn(s)");
        Assert.Equal(frames, plain.Drawn);
        // At most 3199 of the 4000 frames may be drawn. Without this bound the comparison below
        // would also pass if fast-forward did nothing.
        Assert.True(quick.Drawn < frames * 0.8, $"fast-forward drew {quick.Drawn} of {frames} frames: it hardly ran");
        // Drawn is the one field meant to differ, so it is set to 0 on both sides.
        Assert.Equal(plain with { Drawn = 0 }, quick with { Drawn = 0 });
    }

    [Fact]
    public void A_panel_over_the_volley_stops_the_fast_forward()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-ff-");
        try
        {
            var options = new HostOptions { DataDir = dir.FullName, Scene = "GAME", Stage = 31, Frames = 100000, Headless = true, Seed = 5, Autoplay = true };
            using var session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
            // The wait for a volley is capped at 2000 calls, so a player that never fires fails
            // the next assertion instead of hanging the test.
            for (int i = 0; i < 2000 && !session.InVolley; i++) session.RunFrames(HeadlessHost.FrameDelta);
            Assert.True(session.InVolley);
            Assert.Equal(World.FastForwardFrames, session.RunFrames(HeadlessHost.FrameDelta, fastForwardHeld: true));
            Vars.gameManager!.shopInit(); // the shop opened mid-volley
            // The key is still held, so the drop to one frame comes from the open shop.
            Assert.Equal(1, session.RunFrames(HeadlessHost.FrameDelta, fastForwardHeld: true));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
