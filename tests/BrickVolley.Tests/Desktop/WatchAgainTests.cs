using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Replay;
using BrickVolley.Game.State;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>A window run keeps its record: a finished game is kept in the replays folder and can be watched again from its start.</summary>
public sealed class WatchAgainTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-watch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_finished_game_is_kept_and_watching_it_again_plays_it_to_the_same_end()
    {
        // older games already kept: only the last ten stay
        var kept = Path.Combine(_dir, GameSession.ReplaysFolder);
        Directory.CreateDirectory(kept);
        for (int i = 0; i < 12; i++) File.WriteAllBytes(Path.Combine(kept, $"game-2000010{i % 10}-0000{i:00}-000.bvrec"), new byte[] { 1 });

        var options = new HostOptions { DataDir = _dir, Scene = "GAME", Stage = 1, Seed = 8, Autoplay = true, WindowWidth = 540, WindowHeight = 960 };
        using var session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
        var host = (IReplayHost)session;
        for (int i = 0; i < 80000 && session.Game.Vars.RunningController()?.Outcome is null or "playing"; i++) session.RunFrames(WindowHost.FixedFrameDelta);
        string outcome = session.Game.Vars.RunningController()!.Outcome;
        Assert.NotEqual("playing", outcome);

        var files = Directory.GetFiles(kept, "game-*.bvrec");
        Assert.Equal(GameSession.KeptRecords, files.Length);
        Assert.Contains(files, f => !Path.GetFileName(f).StartsWith("game-2000", StringComparison.Ordinal) && GameRecord.ReadFile(f).Frames.Count > 0);

        Assert.True(host.CanWatch);
        host.WatchAgain(WatchWhat.Volley);
        var volley = session.TakeWatch()!.Value;
        host.WatchAgain(WatchWhat.Game);
        var game = session.TakeWatch()!.Value;
        Assert.InRange(game.FromFrame, 0, volley.FromFrame - 1); // the last volley came after the game began

        // the copy plays from the start to where the game stood, every end of turn as it was
        var world = GameApp.CreateWorld(ReplayInput.WorldOptionsFor(game.Record, new SilentAudioBackend()));
        ReplayInput.Begin(world, game.Record);
        var replay = new ReplayInput(game.Record, Cli.Build);
        float delta = WindowHost.FixedFrameDelta;
        string? sceneAtStart = null;
        while (replay.Next(world, ref delta, out var input))
        {
            world.Frame(input, delta);
            replay.AfterFrame(world);
            if (replay.FramesPlayed == game.FromFrame + 1) sceneAtStart = world.CurrentScene;
        }
        Assert.True(replay.Finished, replay.Drift);
        Assert.Equal("GAME", sceneAtStart);
        Assert.Equal(outcome, GameState.Of(world).Vars.RunningController()!.Outcome);

        // passed on: a file of its own, and a code that reads back as the same game
        var (ok, path) = host.Export();
        Assert.True(ok, path);
        Assert.Equal(session.Record!.Frames.Count, GameRecord.ReadFile(path).Frames.Count);
        Assert.Equal(session.Record.Frames.Count, ReplayCode.Decode(host.Code()!).Frames.Count);
        Assert.Null(host.WatchCode(host.Code()!));
        Assert.Equal(0, session.TakeWatch()!.Value.FromFrame);
        Assert.Contains("not a replay code", host.WatchCode("BV2hello"));
    }
}
