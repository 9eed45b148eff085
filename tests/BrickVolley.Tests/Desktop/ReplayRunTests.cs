/*
 * Checks that a recorded game can be played again with the same result. Runs are recorded either
 * through the command line or through a GameSession driven frame by frame, then replayed from the
 * record and compared by their reports. The other tests cover a run cut off before it finishes and
 * a record changed so that the replay must notice the difference. Each test works in a temporary
 * folder of its own, which holds the record, the reports and the saved progress.
 */
using System.Buffers.Binary;
using System.Text.Json;
using BrickVolley.Desktop;
using BrickVolley.Game.Replay;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>--record and --replay through the whole program, as a player runs them.</summary>
public sealed class ReplayRunTests
{
    /// <summary>
    /// The report fields that must be equal in a run and its replay; differences in any other field
    /// are not looked at.
    /// </summary>
    private static readonly string[] GameFields = { "scene", "frames", "fixedSteps", "turns", "ballsFired", "ballsLanded", "clears", "outcome", "score", "bestScore", "seed", "saved" };

    /// <summary>
    /// Drops the standard output and returns stderr with the exit code, so that a failed run can
    /// show its reason in the assertion.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = Launcher.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Makes one "name=value" line per field, so a mismatch shows which field differs. The raw JSON
    /// text is compared, without rounding, and GetProperty throws if a field is missing.
    /// </summary>
    private static string Fields(string reportPath)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(reportPath));
        return string.Join("\n", GameFields.Select(f => $"{f}={json.RootElement.GetProperty(f).GetRawText()}"));
    }

    [Theory]
    [InlineData("--scene|GAME|--stage|31")]
    [InlineData("--scene|CLASSIC")]
    [InlineData("--scene|ONESHOT")]
    public void A_recorded_run_replays_to_the_same_report_and_leaves_the_saved_progress_alone(string start)
    {
        var dir = Directory.CreateTempSubdirectory("bv-replay-").FullName;
        try
        {
            string rec = Path.Combine(dir, "game.rec"), played = Path.Combine(dir, "played.json"), replayed = Path.Combine(dir, "replayed.json");
            var (code, error) = Run([.. start.Split('|'), "--headless", "--autoplay", "--seed", "11", "--frames", "3000", "--data-dir", dir, "--record", rec, "--report", played]);
            Assert.True(code == 0, error);
            // Taken after the recorded run, which may save progress of its own; only the replay is
            // required to leave the file alone.
            var progress = File.ReadAllBytes(Path.Combine(dir, "progress.db"));

            // watched on the same data folder: the progress file stays as it was, byte for byte
            (code, error) = Run("--headless", "--replay", rec, "--data-dir", dir, "--report", replayed);
            Assert.True(code == 0, error);
            Assert.Equal(Fields(played), Fields(replayed));
            Assert.Equal(progress, File.ReadAllBytes(Path.Combine(dir, "progress.db")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_fast_forwarded_frame_is_recorded_and_a_plain_replay_ends_where_the_run_did()
    {
        var dir = Directory.CreateTempSubdirectory("bv-replay-").FullName;
        try
        {
            var options = new HostOptions
            {
                DataDir = dir, Scene = "GAME", Stage = 31, Frames = 4000, Headless = true, Seed = 8, Autoplay = true, FastForward = true,
                RecordPath = Path.Combine(dir, "ff.rec"),
            };
            RunReport played;
            GameRecord record;
            using (var session = GameSession.Create(options, new BrickVolley.Engine.SilentAudioBackend(), new BrickVolley.Engine.ScreenInfo(540, 960)))
            {
                while (!session.Done) session.RunFrames(HeadlessHost.FrameDelta, fastForwardHeld: true);
                Assert.True(session.DrawnFrames < session.FramesRun); // several frames ran per drawn frame
                // The record grows with each game frame and not with each drawn one; frames
                // skipped by the fast forward would otherwise be missing from the replay.
                Assert.Equal(session.FramesRun, session.Record!.Frames.Count);
                played = session.BuildReport();
                Assert.Equal(0, session.Finish());
                // Read back from disk after Finish has succeeded, so the replay below uses what
                // was written and not the session's record in memory.
                record = GameRecord.ReadFile(options.RecordPath);
            }

            // played back one frame per drawn frame: the same game
            var replay = new HostOptions { DataDir = dir, Headless = true, Replay = record, Seed = record.Seed, Scene = record.Scene };
            // The replay has neither autoplay nor fast forward set, so the recorded frames have to
            // drive the game by themselves.
            using var again = GameSession.Create(replay, new BrickVolley.Engine.SilentAudioBackend(), new BrickVolley.Engine.ScreenInfo(540, 960));
            while (!again.Done) again.RunFrames(HeadlessHost.FrameDelta);
            // Finished shows that the whole record was played; if it was not, Drift is shown as
            // the reason.
            Assert.True(again.Replay!.Finished, again.Replay.Drift);
            var replayed = again.BuildReport();
            Assert.Equal((played.Frames, played.FixedSteps, played.Turns, played.Score, played.Outcome), (replayed.Frames, replayed.FixedSteps, replayed.Turns, replayed.Score, replayed.Outcome));
            Assert.Equal(played.Saved, replayed.Saved);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_that_never_finishes_still_leaves_its_record_up_to_where_it_stopped()
    {
        var dir = Directory.CreateTempSubdirectory("bv-replay-").FullName;
        try
        {
            // No frame count is given, so the run does not reach an end of its own within the 500
            // frames below.
            var options = new HostOptions
            {
                DataDir = dir, Scene = "GAME", Stage = 31, Headless = true, Seed = 2, Autoplay = true, RecordPath = Path.Combine(dir, "cut.rec"),
            };
            // Leaves the block without calling Finish. Disposing the session is then what must
            // leave a complete, readable record.
            using (var session = GameSession.Create(options, new BrickVolley.Engine.SilentAudioBackend(), new BrickVolley.Engine.ScreenInfo(540, 960)))
            {
                for (int i = 0; i < 500; i++) session.RunFrames(HeadlessHost.FrameDelta);
                // an error leaves the host here, past the end of the run
            }
            Assert.Equal(500, GameRecord.ReadFile(options.RecordPath).Frames.Count);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_replay_that_parts_from_its_record_stops_and_names_the_turn()
    {
        var dir = Directory.CreateTempSubdirectory("bv-replay-").FullName;
        try
        {
            string rec = Path.Combine(dir, "game.rec"), replayed = Path.Combine(dir, "replayed.json");
            var (code, error) = Run("--scene", "GAME", "--stage", "31", "--headless", "--autoplay", "--seed", "4", "--frames", "2400", "--data-dir", dir, "--record", rec);
            Assert.True(code == 0, error);
            var record = GameRecord.ReadFile(rec);
            // The test changes the second check, so the run has to be long enough to have ended
            // two turns.
            Assert.True(record.Checks.Count >= 2);
            // the second end of turn recorded with another board: as if the rules had changed since
            var check = record.Checks[1];
            // Flipping one bit always gives a different board value, while the frame and the rest
            // of the check stay as recorded. The replay therefore reaches the check on time and
            // disagrees only about the board.
            record.Checks[1] = check with { Board = check.Board ^ 1 };
            File.WriteAllBytes(rec, record.ToBytes());

            (code, error) = Run("--headless", "--replay", rec, "--data-dir", dir, "--report", replayed);
            // A replay that parts from its record has an exit code of its own and still writes its
            // report, which is read below.
            Assert.Equal(Launcher.Stopped, code);
            Assert.Contains("parted from the record at turn 2", error);
            using var json = JsonDocument.Parse(File.ReadAllText(replayed));
            // Checks[1] is turn 2 in the message, which counts from one. The frame count equals
            // the frame of that check, so no frame ran after the mismatch.
            Assert.Equal(record.Checks[1].Frame, json.RootElement.GetProperty("frames").GetInt32()); // stopped right there
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
