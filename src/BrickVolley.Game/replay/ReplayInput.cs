using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Replay;

/// <summary>
/// Plays a record back: an input source that gives each recorded frame's delta and input, and after each
/// frame compares the ends of turn with the recorded ones. A replay that parts from the record (another
/// machine's maths, a rule changed since) stops at the first end of turn that differs and says which.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly GameRecord _record;
    private readonly FrameLog.Reader _frames;
    private readonly TurnWatch _turns = new();
    private readonly string _thisVersion;
    private int _nextCheck;

    public ReplayInput(GameRecord record, string thisVersion)
    {
        _record = record;
        _frames = record.Frames.Open();
        _thisVersion = thisVersion;
    }

    /// <summary>Why the replay stopped before its end; null while it follows the record.</summary>
    public string? Drift { get; private set; }

    /// <summary>Every recorded frame was played and every end of turn matched.</summary>
    public bool Finished => Drift == null && _frames.Index == _record.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _frames.Index;

    public bool Next(World world, ref float delta, out FrameInput input)
    {
        if (Drift != null || !_frames.Next(out var recorded, out input))
        {
            input = default;
            return false;
        }
        delta = recorded;
        return true;
    }

    /// <summary>Call after each replayed frame: checks an end of turn in it (or one missing from it) against the record.</summary>
    public void AfterFrame(World world)
    {
        if (Drift != null) return;
        int frame = _frames.Index;
        bool ended = _turns.Poll(world);
        TurnCheck? expected = _nextCheck < _record.Checks.Count ? _record.Checks[_nextCheck] : null;
        if (ended)
        {
            int turn = _turns.Turns;
            if (expected is not { } e) Stop(turn, $"turn {turn} ended at frame {frame}, but the record has no more turns");
            else if (e.Frame != frame || e.Turn != turn) Stop(Math.Min(turn, e.Turn), $"turn {e.Turn} ended at frame {e.Frame} in the record, but turn {turn} ended at frame {frame} in the replay");
            else if (BoardChecksum.Of(world) != e.Board) Stop(turn, $"at the end of turn {turn} (frame {frame}) the board is not the recorded one");
            else _nextCheck++;
        }
        else if (expected is { } e && e.Frame == frame)
        {
            Stop(e.Turn, $"turn {e.Turn} ended at frame {frame} in the record, but not in the replay");
        }
    }

    private void Stop(int turn, string what)
    {
        string versions = _record.GameVersion == _thisVersion
            ? ""
            : $"; it was recorded with BrickVolley {_record.GameVersion}, this is {_thisVersion}";
        Drift = $"the replay parted from the record at turn {turn}: {what}{versions}";
        Log.Warn(Drift);
    }

    /// <summary>
    /// The world's options for playing <paramref name="record"/>: its screen, seed, levels, clock, developer
    /// keys and a store of its starting keys in memory; <paramref name="window"/> is the watcher's window, if any.
    /// </summary>
    public static WorldOptions WorldOptionsFor(GameRecord record, IAudioBackend audio, IWindowService? window = null)
    {
        // the player's real progress is never opened: the replay plays on a copy of the recorded keys
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in record.StartKeys)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, value.ToString() ?? "");
        }
        var resources = new ResourceLibrary(null);
        // only the recorded levels: a level absent then is absent now, whatever the assets hold today
        foreach (var (path, text) in record.Texts) resources.SetText(path, text);
        var clock = record.StartClock;
        var services = new List<object> { new HostSettings { DevKeys = record.DevKeys }, new ReplayLinks() };
        if (window != null) services.Add(window);
        return new WorldOptions
        {
            Screen = new ScreenInfo(record.ScreenWidth, record.ScreenHeight, record.Dpi),
            Store = store,
            Resources = resources,
            Audio = audio,
            Seed = record.Seed,
            Now = () => clock,
            Services = services,
        };
    }

    /// <summary>Puts the recorded start into a world made from <see cref="WorldOptionsFor"/> (the chosen stage), then loads the recorded scene.</summary>
    public static void Begin(World world, GameRecord record)
    {
        if (record.Stage != 0) GameState.Of(world).Vars.selectStage = record.Stage;
        if (!world.HasScene(record.Scene)) throw new RecordException($"its scene {record.Scene} is not one this game has");
        world.LoadSceneNow(record.Scene);
    }

    /// <summary>A replay shows what the player did; it opens no web pages on the watcher's desktop.</summary>
    private sealed class ReplayLinks : ILinkOpener
    {
        public void Open(string url) => Log.Info($"replay: the player opened {url} here (not opened while watching)");
    }
}
