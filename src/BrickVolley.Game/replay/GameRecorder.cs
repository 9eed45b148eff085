using BrickVolley.Engine;

namespace BrickVolley.Game.Replay;

/// <summary>
/// Records a game as it is played: made before the first scene loads (it keeps the saved keys as they are
/// then, and from then on every level text the game reads), then told after every frame, it keeps the
/// frame's delta and the input the world heard, and a board checksum at every end of turn.
/// </summary>
public sealed class GameRecorder
{
    private readonly TurnWatch _turns = new();

    /// <param name="stage">The stage chosen at start, 0 for none.</param>
    /// <param name="clock">The local time the game starts at (what the daily present reads the day from).</param>
    public GameRecorder(World world, string scene, int stage, bool devKeys, string gameVersion, DateTime clock)
    {
        Record = new GameRecord
        {
            GameVersion = gameVersion,
            Seed = world.Random.Seed,
            Scene = scene,
            Stage = stage,
            DevKeys = devKeys,
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            Dpi = world.Screen.Dpi,
            StartClock = clock,
        };
        foreach (var (key, value) in world.Store.Snapshot()) Record.StartKeys[key] = value;
        world.Resources.TextLoaded = (path, text) => Record.Texts.TryAdd(path, text);
    }

    public GameRecord Record { get; }

    /// <summary>
    /// The record takes no more frames: it reached its largest size, or the run went into a battle, which
    /// plays against another game over the network and so cannot be played back. What it holds still plays.
    /// </summary>
    public bool Stopped { get; private set; }

    /// <summary>Keeps the frame that just ran, which took <paramref name="delta"/> seconds.</summary>
    public void AfterFrame(World world, float delta)
    {
        if (Stopped) return;
        if (world.CurrentScene == Scenes.MultiScene.Name)
        {
            // (the frame that went into the battle is left out too: played back, it would start one)
            Stopped = true;
            Log.Info($"the run went into a battle, which a record cannot play back: the record stops after {Record.Frames.Count} frames");
            return;
        }
        if (!Record.Frames.Append(delta, world.LastInput, GameRecord.MaxFrameBytes))
        {
            Stopped = true;
            Log.Warn($"the record is full after {Record.Frames.Count} frames; the rest of the run is not recorded");
            return;
        }
        if (_turns.Poll(world)) Record.Checks.Add(new TurnCheck(Record.Frames.Count, _turns.Turns, BoardChecksum.Of(world)));
    }
}
