using System.Text;
using System.Text.Json;
using BrickVolley.Desktop;
using BrickVolley.Engine;
using BrickVolley.Game.State;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>
/// Two games in one process share nothing: two seeded stage games played at the same time, on two threads
/// or frame by frame in turn on one, end exactly as each does when it plays alone.
/// </summary>
public sealed class SideBySideGamesTests
{
    private const int Frames = 2400;

    /// <summary>One seeded headless game of the built-in player, ready to run.</summary>
    private sealed class Game : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brickvolley-side-");
        public GameSession Session { get; }

        public Game(int stage, int seed)
        {
            var options = new HostOptions
            {
                DataDir = _dir.FullName, Scene = "GAME", Stage = stage, Frames = Frames, Headless = true, Seed = seed, Autoplay = true,
            };
            Session = GameSession.Create(options, new SilentAudioBackend(), new ScreenInfo(540, 960));
        }

        /// <summary>What the run came to, without the figures of the machine (times, memory).</summary>
        public string Outcome()
        {
            var r = Session.BuildReport();
            var text = new StringBuilder($"{r.Scene} frames {r.Frames} steps {r.FixedSteps} turns {r.Turns} fired {r.BallsFired} " +
                                         $"landed {r.BallsLanded} clears {r.Clears} score {r.Score} {r.Outcome} saved {JsonSerializer.Serialize(r.Saved)} board");
            var grid = GameState.Of(Session.World).Vars.bricksArr;
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int y = 0; y < grid.GetLength(1); y++)
                    if (grid[x, y] is { } b && b.GameObject.IsAlive) text.Append($" {x},{y}:{b.type}/{b.hp}");
            return text.ToString();
        }

        public void Dispose()
        {
            Session.Dispose();
            _dir.Delete(recursive: true);
        }
    }

    private static readonly (int Stage, int Seed)[] Pair = { (7, 3), (31, 11) };

    private static string Alone((int Stage, int Seed) g)
    {
        using var game = new Game(g.Stage, g.Seed);
        while (!game.Session.Done) game.Session.RunFrames(HeadlessHost.FrameDelta);
        return game.Outcome();
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_end_as_each_does_alone()
    {
        var alone = Pair.Select(Alone).ToArray();
        Assert.NotEqual(alone[0], alone[1]);

        // the two threads run every frame at the same moment, so whatever the games shared would show
        var results = new string[Pair.Length];
        var errors = new Exception?[Pair.Length];
        using var together = new Barrier(Pair.Length);
        var threads = Pair.Select((g, i) => new Thread(() =>
        {
            try
            {
                using var game = new Game(g.Stage, g.Seed);
                for (int f = 0; f < Frames; f++)
                {
                    together.SignalAndWait();
                    if (!game.Session.Done) game.Session.RunFrames(HeadlessHost.FrameDelta);
                }
                results[i] = game.Outcome();
            }
            catch (Exception e)
            {
                errors[i] = e;
                together.RemoveParticipant(); // the other game plays on rather than waiting for this one
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(new Exception?[Pair.Length], errors);
        Assert.Equal(alone, results);
    }

    [Fact]
    public void Two_games_framed_in_turn_on_one_thread_end_as_each_does_alone()
    {
        var alone = Pair.Select(Alone).ToArray();

        var games = Pair.Select(g => new Game(g.Stage, g.Seed)).ToArray();
        try
        {
            while (games.Any(g => !g.Session.Done))
                foreach (var g in games)
                    if (!g.Session.Done) g.Session.RunFrames(HeadlessHost.FrameDelta);
            Assert.Equal(alone, games.Select(g => g.Outcome()).ToArray());
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }
}
