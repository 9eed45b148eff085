using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Art;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Replay;
using BrickVolley.Game.State;

namespace BrickVolley.Desktop;

/// <summary>
/// One run of the game as the hosts see it: the world with its saved progress, where its input comes from
/// (the window's <see cref="Live"/> events, the built-in player or a replay), the recorder when the run is
/// recorded, and the counters of the run report. The window host and the headless host drive it the same
/// way, one drawn frame at a time through <see cref="RunFrames"/>: usually one frame of the world, up to
/// <see cref="World.FastForwardFrames"/> while the player fast-forwards a volley.
/// </summary>
public sealed class GameSession : IDisposable, BrickVolley.Game.Platform.IReplayHost
{
    // neither is opened for a replay, which plays on a copy of the recorded keys
    private readonly SqliteKeyValueStore? _store;
    private readonly DataFolderLock? _lock;
    private readonly GameRecorder? _recorder;
    private bool _sourceEnded;
    private readonly long _allocatedAtStart;
    // The window's frame times, for the report's percentiles; room for all of them is made before play
    // (as far as the run's frame limit says), so noting one never grows the list in the middle of a volley.
    private readonly List<double>? _frameMs;
    private long _drawnFrameAllocStart = -1, _steadyBytes, _steadyFrames, _allocatingFrames;
    private long _flightBytes, _flightFrames, _allocatingFlightFrames;
    private bool _frameBeganInFlight;

    /// <summary>Frames of start-up and scene building left out of the steady-state allocation figure.</summary>
    public const int SettleFrames = 300;

    /// <summary>
    /// The most frame times room is made for ahead (eighteen minutes at 60 frames a second), and as
    /// many as a run with a report but no frame limit gets: past that the list grows as it must.
    /// </summary>
    public const int FrameTimesAhead = 1 << 16;
    private ModeController? _controller;
    private int _turns, _fired, _landed, _clears;
    private SpriteAtlas? _atlas;
    private Task<SpriteAtlas>? _atlasWork;

    private GameSession(HostOptions options, World world, SqliteKeyValueStore? store, DataFolderLock? folderLock, GameRecorder? recorder)
    {
        Options = options;
        World = world;
        _store = store;
        _lock = folderLock;
        _recorder = recorder;
        if (options.Replay != null) Source = Replay = new ReplayInput(options.Replay, Cli.Build);
        else if (options.Autoplay) Source = Auto = new AutoPlayer(options.Seed, keys: Live) { ReplaysLeft = options.Battles is int n ? n - 1 : int.MaxValue };
        else Source = Live;
        // only a report reads the frame times: a window played for hours without one keeps none
        if (options.ReportPath != null) _frameMs = new List<double>(Math.Clamp(options.Frames ?? FrameTimesAhead, 1, FrameTimesAhead));
        _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
    }

    public HostOptions Options { get; }
    public World World { get; }

    /// <summary>The game state of the world this session runs.</summary>
    public GameState Game => GameState.Of(World);

    /// <summary>The person at the window: the host latches their events here. A replay reads none of them.</summary>
    public LatchedInput Live { get; } = new();

    /// <summary>Where each frame's input comes from.</summary>
    public IInputSource Source { get; }
    public AutoPlayer? Auto { get; }
    public ReplayInput? Replay { get; }

    /// <summary>The record being made, when the run is recorded.</summary>
    public GameRecord? Record => _recorder?.Record;
    public long FramesRun { get; private set; }

    /// <summary>The sprite atlas, drawn on first use (only a window needs it) unless start-up began drawing it.</summary>
    public SpriteAtlas Atlas => _atlas ??= _atlasWork?.GetAwaiter().GetResult() ?? SpriteArt.Build();

    /// <summary>The frame limit was reached, the game asked to quit, or a replay came to its end or parted from its record.</summary>
    public bool Done => World.QuitRequested || _sourceEnded || (Replay != null && (Replay.Drift != null || Replay.Finished))
                        || (Options.Frames is int n && FramesRun >= n) || BattlesDone;

    /// <param name="window">The host's window, put where the settings reach it before the first scene starts.</param>
    /// <param name="early">Start-up work begun before the window opened (the store, the sprites), if any.</param>
    public static GameSession Create(HostOptions options, IAudioBackend audio, ScreenInfo screen, BrickVolley.Game.Platform.IWindowService? window = null, StartupWork? early = null)
    {
        var dataDir = Paths.DataDir(options.DataDir);
        if (options.Replay is { } record) return CreateReplay(options, record, audio, window, early);
        var (store, folderLock) = early?.TakeStore() ?? OpenStore(dataDir);
        var replays = new ReplayHostProxy();
        BrickVolley.Net.LiteNet.BattleServerLink? battleLink = null;
        var world = GameApp.CreateWorld(new WorldOptions
        {
            Screen = screen,
            Store = store,
            Resources = new ResourceLibrary(Paths.AssetDir),
            Audio = audio,
            Seed = options.Seed,
            // the host's window, its choices for the run and the outward links; the rest are the stand-ins
            Services = new object?[]
            {
                window,
                new HostSettings { DevKeys = options.Dev },
                BrickVolley.Game.Platform.LinkSettings.Load(Path.Combine(dataDir, BrickVolley.Game.Platform.LinkSettings.FileName)),
                // battles find their match server when the battle button is pressed, not before
                battleLink = new BrickVolley.Net.LiteNet.BattleServerLink(
                    BattleSettings.Choose(options.BattleServer, Path.Combine(dataDir, BrickVolley.Game.Platform.LinkSettings.FileName))),
                // My stages live in a folder beside the saved progress; the editor's stage check is the level tool's bot
                new StageShelf(Path.Combine(dataDir, StagesFolder)),
                new BrickVolley.Bots.BotStageChecker(),
                replays,
            }.OfType<object>().ToArray(),
        });
        if (battleLink != null) battleLink.PlayerHostsForLocalNetwork = () => GameState.Of(world).Settings.BattleOnLocalNetwork;
        if (options.Stage is int stage) GameState.Of(world).Vars.selectStage = stage;
        if (options.Level is { } level && options.Scene == BrickVolley.Game.Scenes.EditorScene.Name)
            BrickVolley.Game.Frontend.EditorSession.Of(world).Start(StageDraft.From(level), null);
        else if (options.Level is { } played)
        {
            var levels = Levels.Of(world)!;
            levels.Outside = played;
            levels.OutsideTitle = options.LevelTitle;
        }
        Log.Info($"{Cli.VersionLine} starting scene {options.Scene}, seed {options.Seed}, screen {screen.Width}x{screen.Height}, data {dataDir}");
        // the recorder keeps the saved keys as they are before the first scene reads them
        // a window run keeps a record of itself to watch again; a run measured for a report or a level from
        // outside (which the record cannot start from) is recorded only when asked
        // a battle plays against another game over the network, which a record cannot play back: it is not kept
        bool keep = options.RecordPath != null || (!options.Headless && options.ReportPath == null && options.Level == null && options.Scene != BrickVolley.Game.Scenes.MultiScene.Name);
        var recorder = keep
            ? new GameRecorder(world, options.Scene, options.Stage ?? 0, options.Dev, Cli.Build, world.Now())
            : null;
        var session = new GameSession(options, world, store, folderLock, recorder) { _atlasWork = early?.Atlas, _replaysDir = Path.Combine(dataDir, ReplaysFolder) };
        if (recorder != null) replays.Session = session;
        world.LoadSceneNow(options.Scene);
        StartupClock.Mark("scene");
        session._battleLink = battleLink;
        return session;
    }

    private BrickVolley.Net.LiteNet.BattleServerLink? _battleLink;

    /// <summary>The folder of My stages under the data folder.</summary>
    public const string StagesFolder = "stages";

    /// <summary>The folder of the last games' records under the data folder.</summary>
    public const string ReplaysFolder = "replays";

    /// <summary>A session that plays a record back, on its own copy of the recorded keys; the saved progress is never opened.</summary>
    private static GameSession CreateReplay(HostOptions options, GameRecord record, IAudioBackend audio, BrickVolley.Game.Platform.IWindowService? window, StartupWork? early)
    {
        // a replay may resize or fill the watcher's window as the player did, but never opens their web pages
        var world = GameApp.CreateWorld(ReplayInput.WorldOptionsFor(record, audio, window));
        Log.Info($"BrickVolley {Cli.Build} replaying a game of BrickVolley {record.GameVersion}: scene {record.Scene}, seed {record.Seed}, " +
                 $"{record.Frames.Count} frames, {record.Checks.Count} turns");
        if (ReplayNotes.ChangedStages(record, new ResourceLibrary(Paths.AssetDir)) is { } changed)
        {
            Log.Info("replay: " + changed);
            (options.Errors ?? Console.Error).WriteLine("brickvolley: " + changed);
        }
        ReplayInput.Begin(world, record);
        StartupClock.Mark("scene");
        return new GameSession(options, world, null, null, null) { _atlasWork = early?.Atlas };
    }

    /// <summary>Takes the data folder's lock, then opens the saved progress (read-only when another game holds the folder).</summary>
    public static (SqliteKeyValueStore Store, DataFolderLock Lock) OpenStore(string dataDir)
    {
        var folderLock = DataFolderLock.Acquire(dataDir);
        var store = new SqliteKeyValueStore(Paths.StoreFile(dataDir), new SqliteStoreOptions
        {
            WriteBlockedBecause = folderLock.BlockedBecause,
        });
        return (store, folderLock);
    }

    /// <summary>This run holds the data folder; a second game on the same folder saves nothing, its window's place included.</summary>
    public bool OwnsDataFolder => _lock != null && !_lock.HeldElsewhere;

    /// <summary>Drawn frames so far (each ran one world frame, or up to four while fast-forwarding).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>A volley is in flight: the only time fast-forward runs extra frames.</summary>
    public bool InVolley => Game.Vars.RunningController()?.TurnInProgress == true;

    /// <summary>
    /// Fast-forward runs only over the bare field: a panel or a host card up (the shop, a rewarded video's
    /// countdown, the store's answer time) runs at its own pace.
    /// </summary>
    private bool FastForwardAllowed => InVolley && World.TopModal() == null && Game.Vars.RunningController()?.AllowsFastForward != false;

    /// <summary>
    /// The game plays against another player's clock (a battle): a headless host then keeps to real time
    /// instead of running as fast as it can.
    /// </summary>
    public bool NeedsRealTime => Game.Vars.RunningController() is MultiManager;

    /// <summary>The battles played in this run, as the battle scene saw them.</summary>
    private List<BattleSummary>? _battles;
    private long _battlesDoneFrame = -1;

    /// <summary>Frames a run with a number of battles (--battles) goes on after the last one, so its last messages reach the opponent.</summary>
    public const int BattleGraceFrames = 180;

    private bool BattlesDone
    {
        get
        {
            if (Options.Battles is not int wanted || _battles == null) return false;
            if (_battlesDoneFrame < 0 && _battles.Count(b => b.Result != null) >= wanted) _battlesDoneFrame = FramesRun;
            return _battlesDoneFrame >= 0 && FramesRun - _battlesDoneFrame >= BattleGraceFrames;
        }
    }

    /// <summary>
    /// The world's frames for one drawn frame, each of <paramref name="delta"/> seconds: one, or while the
    /// player fast-forwards (<paramref name="fastForwardHeld"/> or <see cref="World.FastForward"/>) during
    /// a volley, up to <see cref="World.FastForwardFrames"/>. Every frame is an ordinary frame with the
    /// input of its own from the source, so a fast-forwarded run plays out exactly as a plain one and a
    /// record keeps every one of them. Returns the frames run.
    /// </summary>
    public int RunFrames(float delta, bool fastForwardHeld = false)
    {
        CountAllocations();
        int n = 0;
        do
        {
            float frameDelta = delta;
            if (!Source.Next(World, ref frameDelta, out var input))
            {
                _sourceEnded = true;
                break;
            }
            World.Frame(input, frameDelta);
            FramesRun++;
            _recorder?.AfterFrame(World, frameDelta);
            Replay?.AfterFrame(World);
            TrackController();
            if (_recorder != null) TrackGames();
            n++;
        }
        while (n < World.FastForwardFrames && !Done && (fastForwardHeld || World.FastForward) && FastForwardAllowed);
        DrawnFrames++;
        return n;
    }

    // ---- watching again ----

    private string? _replaysDir;
    private int _gameStartFrame = -1, _volleyStartFrame = -1;
    private ModeController? _watched;
    private bool _wasInVolley;
    private string _lastOutcome = "playing";
    private long _savedAtFrame = -1;

    /// <summary>How many game records the data folder keeps.</summary>
    public const int KeptRecords = 10;

    /// <summary>A watch the game asked for: the record as it stood then, and the frame to show it from.</summary>
    public (GameRecord Record, int FromFrame, string? Notice)? PendingWatch { get; private set; }

    /// <summary>Takes the watch the game asked for, if any.</summary>
    public (GameRecord Record, int FromFrame, string? Notice)? TakeWatch()
    {
        var w = PendingWatch;
        PendingWatch = null;
        return w;
    }

    /// <summary>Notes where each game and each volley began, and keeps the record of every game that ends.</summary>
    private void TrackGames()
    {
        var c = Game.Vars.RunningController();
        if (c != _watched)
        {
            _watched = c;
            _gameStartFrame = c != null ? (int)FramesRun - 1 : -1;
            _volleyStartFrame = -1;
            _lastOutcome = "playing";
            _wasInVolley = false;
        }
        // a battle played against another game over the network cannot be played back: none is kept
        if (c == null || c is MultiManager) return;
        bool volley = c.TurnInProgress;
        if (volley && !_wasInVolley) _volleyStartFrame = (int)FramesRun - 1;
        _wasInVolley = volley;
        string outcome = c.Outcome;
        if (outcome == "playing" && _lastOutcome != "playing")
        {
            // the same scene starts again (replay): a new game begins here
            _gameStartFrame = (int)FramesRun - 1;
            _volleyStartFrame = -1;
        }
        if (outcome != "playing" && _lastOutcome == "playing") KeepRecord();
        _lastOutcome = outcome;
    }

    /// <summary>Writes the record as it stands into the folder of kept replays, keeping the last <see cref="KeptRecords"/>.</summary>
    private void KeepRecord()
    {
        // (a record stopped at a battle already holds every game it can play back)
        if (_recorder == null || _recorder.Stopped || _replaysDir == null || !OwnsDataFolder || _savedAtFrame == FramesRun) return;
        _savedAtFrame = FramesRun;
        try
        {
            string name = "game-" + World.Now().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".bvrec";
            SafeFile.WriteWhole(Path.Combine(_replaysDir, name), _recorder.Record.ToBytes());
            var old = Directory.EnumerateFiles(_replaysDir, "game-*.bvrec").OrderByDescending(f => f, StringComparer.Ordinal).Skip(KeptRecords).ToList();
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the game's record could not be kept: " + e.Message);
        }
    }

    bool BrickVolley.Game.Platform.IReplayHost.CanWatch => _recorder != null && !_recorder.Stopped && _gameStartFrame >= 0;

    void BrickVolley.Game.Platform.IReplayHost.WatchAgain(BrickVolley.Game.Platform.WatchWhat what)
    {
        if (_recorder == null || _gameStartFrame < 0) return;
        int from = what == BrickVolley.Game.Platform.WatchWhat.Volley && _volleyStartFrame >= 0 ? _volleyStartFrame : _gameStartFrame;
        // a copy as it stands: the game goes on recording while the copy is watched
        var copy = GameRecord.FromBytes(_recorder.Record.ToBytes());
        PendingWatch = (copy, from, null);
    }

    (bool Ok, string Text) BrickVolley.Game.Platform.IReplayHost.Export()
    {
        if (_recorder == null || _recorder.Stopped || _replaysDir == null) return (false, "this game is not recorded");
        try
        {
            string path = Path.Combine(_replaysDir, "replay-" + World.Now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".bvrec");
            SafeFile.WriteWhole(path, _recorder.Record.ToBytes());
            return (true, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, e.Message);
        }
    }

    string? BrickVolley.Game.Platform.IReplayHost.Code() => _recorder == null ? null : ReplayCode.Encode(_recorder.Record);

    string? BrickVolley.Game.Platform.IReplayHost.WatchCode(string code)
    {
        GameRecord record;
        try
        {
            record = ReplayCode.Decode(code);
        }
        catch (RecordException e)
        {
            return e.Message;
        }
        if (!World.HasScene(record.Scene)) return $"the replay starts in the scene {record.Scene}, which this game does not have";
        PendingWatch = (record, 0, ReplayNotes.ChangedStages(record, World.Resources));
        return null;
    }

    /// <summary>The real duration of a drawn frame in a window (input, update, drawing and the buffer swap).</summary>
    public void RecordFrameTime(double ms) => _frameMs?.Add(ms);

    /// <summary>Adds up the counters of every controller the run went through (a scene change makes a new one).</summary>
    private void TrackController()
    {
        var current = Game.Vars.RunningController();
        if (current == _controller) return;
        if (current is MultiManager battle) _battles = battle.Battles;
        if (_controller != null)
        {
            _turns += _controller.TurnsCompleted;
            _fired += _controller.BallsFired;
            _landed += _controller.BallsLanded;
            _clears += _controller.Clears;
        }
        _controller = current;
    }

    /// <summary>
    /// What the game's thread allocated since the last drawn frame began (its world frames, the drawing,
    /// the host's loop), once the run has settled.
    /// </summary>
    private void CountAllocations()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_drawnFrameAllocStart >= 0 && DrawnFrames > SettleFrames)
        {
            long bytes = now - _drawnFrameAllocStart;
            _steadyBytes += bytes;
            _steadyFrames++;
            if (bytes > 0) _allocatingFrames++;
            // balls in the air from the start of the frame to its end: no release, no turn change in it
            if (_frameBeganInFlight && InFlight)
            {
                _flightBytes += bytes;
                _flightFrames++;
                if (bytes > 0) _allocatingFlightFrames++;
            }
        }
        _drawnFrameAllocStart = now;
        _frameBeganInFlight = InFlight;
    }

    private bool InFlight => _controller?.TurnInProgress ?? false;

    public RunReport BuildReport()
    {
        var c = _controller;
        var sorted = _frameMs?.Order().ToArray() ?? [];
        return new RunReport
        {
            Scene = World.CurrentScene ?? "",
            Frames = FramesRun,
            FixedSteps = World.Time.FixedStepCount,
            Turns = _turns + (c?.TurnsCompleted ?? 0),
            BallsFired = _fired + (c?.BallsFired ?? 0),
            BallsLanded = _landed + (c?.BallsLanded ?? 0),
            Clears = _clears + (c?.Clears ?? 0),
            Score = c?.Score ?? 0,
            BestScore = c?.BestScore ?? 0,
            Outcome = c?.Outcome ?? "playing",
            FrameMs = new FramePercentiles(Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0),
            AllocatedBytes = GC.GetTotalAllocatedBytes(precise: false) - _allocatedAtStart,
            SteadyFrames = _steadyFrames,
            AllocatedBytesPerFrame = _steadyFrames > 0 ? Math.Round(_steadyBytes / (double)_steadyFrames, 1) : 0,
            AllocatingFrames = _allocatingFrames,
            FlightFrames = _flightFrames,
            AllocatedBytesPerFlightFrame = _flightFrames > 0 ? Math.Round(_flightBytes / (double)_flightFrames, 1) : 0,
            AllocatingFlightFrames = _allocatingFlightFrames,
            StartupMs = StartupClock.Snapshot(),
            Memory = MemoryFigures.Now(),
            Seed = Options.Seed,
            Persistent = _store?.IsPersistent ?? false,
            SaveNotice = _store?.Notice,
            Battles = _battles?.Select(b => new BattleReport(b.Level, b.MyNumber, b.YourNumber, b.Result, b.Ending, b.MyCount, b.YourCount, b.Total, Math.Round(b.Seconds, 2))).ToList(),
            Saved = new SortedDictionary<string, object>(World.Store.Snapshot().ToDictionary(k => k.Key, k => k.Value), StringComparer.Ordinal),
        };
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return Math.Round(sorted[Math.Clamp(i, 0, sorted.Length - 1)], 3);
    }

    /// <summary>
    /// Writes the record and the report if they were asked for. Returns the run's exit code: 0, or
    /// <see cref="Launcher.Stopped"/> when a replay parted from its record, or the record or the report
    /// could not be written (each told on standard error).
    /// </summary>
    public int Finish()
    {
        int result = WriteRecord() ? 0 : Launcher.Stopped;
        if (Replay?.Drift is { } drift)
        {
            Errors.WriteLine($"brickvolley: {drift} (frame {Replay.FramesPlayed} of {Options.Replay!.Frames.Count}); stopped there");
            result = Launcher.Stopped;
        }
        if (Options.ReportPath == null) return result;
        try
        {
            BuildReport().WriteTo(Options.ReportPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the report could not be written to {Options.ReportPath}: {e.Message}");
            Errors.WriteLine($"brickvolley: the report could not be written to {LogText.OneLine(Options.ReportPath)}: {LogText.OneLine(e.Message)}");
            result = Launcher.Stopped;
        }
        return result;
    }

    private TextWriter Errors => Options.Errors ?? Console.Error;

    private bool _recordWritten;

    /// <summary>Writes the record once, if one was asked for; false when it could not be written (told on standard error).</summary>
    private bool WriteRecord()
    {
        if (_recorder == null || Options.RecordPath == null || _recordWritten) return true;
        _recordWritten = true;
        try
        {
            SafeFile.WriteWhole(Options.RecordPath, _recorder.Record.ToBytes());
            Log.Info($"recorded {_recorder.Record.Frames.Count} frames and {_recorder.Record.Checks.Count} turns to {Options.RecordPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the record could not be written to {Options.RecordPath}: {e.Message}");
            Errors.WriteLine($"brickvolley: the record could not be written to {LogText.OneLine(Options.RecordPath)}: {LogText.OneLine(e.Message)}");
            return false;
        }
    }

    /// <summary>
    /// Writes the record if the run never reached <see cref="Finish"/> (it stopped on an error: the record
    /// holds the game up to the fault), closes the store and lets the data folder go; nothing here may fail
    /// the exit (a full disk, say).
    /// </summary>
    public void Dispose()
    {
        try { WriteRecord(); }
        catch (Exception e) { Log.Warn("writing the record failed: " + e.Message); }
        try { _battleLink?.Dispose(); }
        catch (Exception e) { Log.Warn("closing the battle link failed: " + e.Message); }
        try { _store?.Dispose(); }
        catch (Exception e) { Log.Warn("closing the saved progress failed: " + e.Message); }
        try { _lock?.Dispose(); }
        catch (Exception e) { Log.Warn("letting the data folder go failed: " + e.Message); }
    }
}

/// <summary>The world's way to the session's record, given to the world before the session that answers is made.</summary>
internal sealed class ReplayHostProxy : BrickVolley.Game.Platform.IReplayHost
{
    public BrickVolley.Game.Platform.IReplayHost? Session;

    public bool CanWatch => Session?.CanWatch == true;
    public void WatchAgain(BrickVolley.Game.Platform.WatchWhat what) => Session?.WatchAgain(what);
    public (bool Ok, string Text) Export() => Session?.Export() ?? (false, "this game is not recorded");
    public string? Code() => Session?.Code();
    public string? WatchCode(string code) => Session?.WatchCode(code) ?? "replays are watched in a window of the game";
}
