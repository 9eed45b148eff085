/*
 * A Play drives a world through its pointer input while a GameRecorder notes each frame and a
 * TurnWatch counts turns. The record then goes through bytes into Replay, which builds a second
 * world, feeds it the recorded input and reports where it ended. Of sums up a world as a Standing,
 * and equal standings mean the replay matched. AssertReplaysExactly does this once from the
 * record's bytes and once from its replay code. Both sides must step in the same order: world
 * frame, then recorder or replay, then turn count.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Replay;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Replay;

/// <summary>Games played by input alone, recorded, written to bytes, read back and replayed in a fresh world.</summary>
public sealed class RecordReplayTests
{
    private const float Delta = 1f / 60f;

    /// <summary>
    /// One of each booster, so a single use brings it to 0, and two undos, so one use leaves 1. The
    /// coins have to cover the price of a continue.
    /// </summary>
    private static readonly Dictionary<string, object> Stock = new()
    {
        ["coin"] = 500, ["hpDown"] = 1, ["addBall"] = 1, ["powerUp"] = 1, ["undo"] = 2, ["firstUndo"] = 1,
    };

    /// <summary>Where a game stands: everything a replay has to reach again.</summary>
    private sealed record Standing(string Board, int Score, int Turns, long FixedSteps, long Draws, ulong Checksum, string Saved);

    /// <summary>A game driven frame by frame through the world's input, as a player's fingers would, and recorded.</summary>
    private sealed class Play
    {
        public readonly World World;
        public readonly GameRecorder Recorder;
        private readonly TurnWatch _turns = new();

        public Play(string scene, IReadOnlyDictionary<string, object> keys, string? stageLevel = null)
        {
            var store = new MemoryKeyValueStore();
            // Values are ints or strings; another type would fail at the cast. The store is filled
            // before the world is made from it.
            foreach (var (k, v) in keys)
                if (v is int i) store.SetInt(k, i); else store.SetString(k, (string)v);
            World = GameApp.CreateWorld(new WorldOptions
            {
                Screen = new ScreenInfo(540, 960),
                Store = store,
                Resources = new ResourceLibrary(Path.Combine(AppContext.BaseDirectory, "assets")),
                Audio = new SilentAudioBackend(),
                Seed = 7,
            });
            // The level is replaced before the scene loads, so the stage is built from this text
            // and not from the one in the assets.
            if (stageLevel != null) World.Resources.SetText("map/1", stageLevel);
            // The recorder is made before the scene loads, so what loading reads or draws falls
            // after the start it notes.
            Recorder = new GameRecorder(World, scene, 0, devKeys: false, "test", new DateTime(2026, 12, 24, 10, 0, 0));
            World.LoadSceneNow(scene);
        }

        /// <summary>
        /// Looked up anew on each use, so it follows the controller running now. It can be used
        /// only while a playfield scene runs.
        /// </summary>
        public PlayfieldController C => (PlayfieldController)GameState.Of(World).Vars.RunningController()!;
        public int Turns => _turns.Turns;

        /// <summary>
        /// Every helper here moves the game through this method. A World.Frame called past it would
        /// be missing from the record, and the replay would drift.
        /// </summary>
        public void Frame()
        {
            World.Frame(Delta);
            Recorder.AfterFrame(World, Delta);
            _turns.Poll(World);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Until(Func<bool> done, int max = 20000)
        {
            // The condition is tested before each frame, so nothing runs if it already holds. The
            // default limit is about 333 seconds of game time at 60 frames a second.
            for (int i = 0; i < max && !done(); i++) Frame();
            Assert.True(done(), "the game did not get there");
        }

        /// <summary>Presses and lets go on an object's place on screen, in one frame.</summary>
        public void Tap(GameObject o)
        {
            // The object's place is turned into a pixel at the moment of the tap, so something
            // that moves is hit where it stands now.
            var p = World.Screen.WorldToPixel(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));
            World.Input.PointerPosition = p;
            World.Input.PointerPressed = true;
            World.Input.PointerReleased = true;
            Frame();
        }

        /// <summary>Presses and lets go over a point of the screen in world units, in one frame.</summary>
        public void TapAt(float x, float y)
        {
            World.Input.PointerPosition = World.Screen.WorldToPixel(new Vector2(x, y));
            World.Input.PointerPressed = true;
            World.Input.PointerReleased = true;
            Frame();
        }

        public void Fire(float angle)
        {
            // Aims at a point 300 units from the ball, with the angle in degrees from the positive
            // x axis. At 60 the offset is (150, 260) and at 90 it is (0, 300). The sum is in the
            // field's own coordinates, hence the local position.
            var l = C.ballPos.LocalPosition;
            var p = AutoPlayer.FieldToPixel(World, l.X + 300 * MathF.Cos(angle * MathF.PI / 180), l.Y + 300 * MathF.Sin(angle * MathF.PI / 180));
            World.Input.PointerPosition = p;
            World.Input.PointerPressed = true;
            World.Input.PointerHeld = true;
            // A shot takes three frames: press, hold, let go.
            Frame();
            World.Input.PointerHeld = true;
            Frame();
            World.Input.PointerHeld = false;
            World.Input.PointerReleased = true;
            Frame();
        }

        /// <summary>
        /// Fails if the game ends first, since aiming never comes back; where a loss is possible,
        /// the tests wait for CanAim or gameEnd instead.
        /// </summary>
        public void UntilAim() => Until(() => C.CanAim);

        public Standing Standing() => Of(World, Turns);
    }

    private static Standing Of(World world, int turns)
    {
        var vars = GameState.Of(world).Vars;
        var grid = vars.bricksArr;
        var cells = new List<string>();
        // Cells are read in a fixed order, and empty or destroyed ones are left out, so equal
        // boards give equal strings.
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int y = 0; y < grid.GetLength(1); y++)
                if (grid[x, y] is { Destroyed: false } b) cells.Add($"{x},{y}:{b.type}/{b.hp}");
        var c = (PlayfieldController)vars.RunningController()!;
        // Fixed steps and random draws are compared as well, which catches a replay that reached
        // the same board by another path. Saved keys are sorted by ordinal, so the order in which
        // they were written does not count.
        return new Standing(string.Join(" ", cells), c.score, turns, world.Time.FixedStepCount, world.Random.Draws, BoardChecksum.Of(world),
            string.Join(",", world.Store.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}={k.Value}")));
    }

    /// <summary>Plays the record's bytes back in a new world with no assets at all; returns where it ended and the replay.</summary>
    private static (Standing Standing, ReplayInput Replay) Replay(byte[] bytes)
    {
        // The record is parsed from bytes, so the new world gets only what the file can carry.
        var record = GameRecord.FromBytes(bytes);
        var world = GameApp.CreateWorld(ReplayInput.WorldOptionsFor(record, new SilentAudioBackend()));
        // Begin prepares the world from the record and has to come before the first frame is asked
        // for.
        ReplayInput.Begin(world, record);
        var replay = new ReplayInput(record, "test");
        var turns = new TurnWatch();
        float delta = Delta;
        // Next supplies the frame's input and length. It answers false when the record is played
        // out, and also once a turn has differed, so callers look at Finished and Drift to tell
        // which.
        while (replay.Next(world, ref delta, out var input))
        {
            world.Frame(input, delta);
            replay.AfterFrame(world);
            turns.Poll(world);
        }
        return (Of(world, turns.Turns), replay);
    }

    private static void AssertReplaysExactly(Play play)
    {
        var recorded = play.Standing();
        var bytes = play.Recorder.Record.ToBytes();
        var (replayed, replay) = Replay(bytes);
        Assert.Null(replay.Drift);
        Assert.True(replay.Finished);
        Assert.Equal(recorded, replayed);
        // The recorder must have noted one check for each turn; with fewer, a drift could pass
        // unseen.
        Assert.Equal(play.Recorder.Record.Checks.Count, recorded.Turns);

        // and the same game passed on as a replay code, one line of text
        string code = ReplayCode.Encode(play.Recorder.Record) ?? throw new Xunit.Sdk.XunitException("the game got no replay code");
        Assert.Matches("^BR1[A-Za-z0-9_-]+$", code);
        // Turning the decoded record into bytes again sends it down the same path as the first
        // replay.
        var (fromCode, codeReplay) = Replay(ReplayCode.Decode(code).ToBytes());
        Assert.True(codeReplay.Finished, codeReplay.Drift);
        Assert.Equal(recorded, fromCode);
    }

    [Fact]
    public void A_run_that_goes_into_a_battle_stops_its_record_there_and_the_record_still_plays_to_its_end()
    {
        var play = new Play("TITLE", Stock);
        play.Frames(40);
        // The scene is asked for directly, without input, so nothing in the recorded frames could
        // repeat the change.
        play.World.LoadScene(BrickVolley.Game.Scenes.MultiScene.Name);
        play.Frames(20);
        Assert.Equal(BrickVolley.Game.Scenes.MultiScene.Name, play.World.CurrentScene);
        Assert.True(play.Recorder.Stopped);
        // the frame that went into the battle is not kept: played back, the record ends on the title
        Assert.Equal(40, play.Recorder.Record.Frames.Count);
        var record = GameRecord.FromBytes(play.Recorder.Record.ToBytes());
        // The loop is written out here because Replay ends by reading a running playfield
        // controller, and this record ends on the title.
        var world = GameApp.CreateWorld(ReplayInput.WorldOptionsFor(record, new SilentAudioBackend()));
        ReplayInput.Begin(world, record);
        var replay = new ReplayInput(record, "test");
        float delta = Delta;
        int frames = 0;
        while (replay.Next(world, ref delta, out var input))
        {
            world.Frame(input, delta);
            replay.AfterFrame(world);
            frames++;
        }
        Assert.True(replay.Finished, replay.Drift);
        Assert.Equal((40, "TITLE"), (frames, world.CurrentScene));
    }

    [Fact]
    public void A_test_play_from_the_editor_replays_exactly_from_its_code_with_the_stage_it_played()
    {
        var play = new Play("EDITOR", Stock);
        play.Frames(3);
        var editor = play.World.Find("EditorController")!.GetComponent<BrickVolley.Game.Frontend.EditorController>()!;
        // two bricks painted by taps on the board (the editor's board is drawn at its scale under its place)
        foreach (var (c, v) in new[] { (5, 0), (2, 1) })
            play.TapAt(BrickVolley.Game.Scenes.EditorScene.BoardScale * BrickVolley.Game.Playfield.BoardGrid.CellX(c),
                BrickVolley.Game.Scenes.EditorScene.BoardY + BrickVolley.Game.Scenes.EditorScene.BoardScale * BrickVolley.Game.Playfield.BoardGrid.CellY(v));
        // Checked before the test play starts, so a tap that missed the board fails here and not
        // later as a strange game.
        Assert.Equal(2, editor.Draft.CountedPieces());
        play.Tap(play.World.Find("TestBtn")!);
        play.Frames(3);
        Assert.Equal("GAME", play.World.CurrentScene);
        play.UntilAim();
        play.Fire(88);
        play.UntilAim();
        // The drawn stage is in no asset, so the record has to carry its text for the replay to
        // load it.
        Assert.Contains("outside/1", play.Recorder.Record.Texts.Keys);
        AssertReplaysExactly(play);
    }

    /// <summary>A stage whose strong brick walks down to the losing row in five turns; a second one higher up keeps it from clearing.</summary>
    private static string SlowLoss => LevelText.Of(12, 20, LevelText.Grid(12, (0, 0, 1999), (5, 7, 1999), (8, 2, 1012), (2, 4, 11001)));

    [Fact]
    public void A_stage_game_with_boosters_recall_undo_and_a_continue_replays_exactly()
    {
        var play = new Play("GAME", Stock, SlowLoss);
        play.UntilAim();
        play.Tap(play.C.item_hpDown!);
        play.Tap(play.C.item_addBall!);
        play.Fire(70);
        play.UntilAim();
        play.Tap(play.C.item_powerUp!);
        play.Fire(110);
        // Forty frames give the balls time to leave before they are recalled.
        play.Frames(40);
        play.Tap(play.C.callBallBtn); // recall
        play.UntilAim();
        play.Fire(95);
        play.Frames(40);
        play.Tap(play.C.undoBtn!);
        Assert.False(play.C.isShot); // the volley was taken back
        // Started at 2, and one undo was spent.
        Assert.Equal(1, Vars.undo);
        play.Until(() => play.C.CanAim || play.C.gameEnd);
        // Shoots on until the strong brick reaches the losing row. Each wait accepts the end of
        // the game too, as the last shot never leads back to aiming.
        while (!play.C.gameEnd)
        {
            play.Fire(60);
            play.Until(() => play.C.CanAim || play.C.gameEnd);
        }
        // The game ending and the continue button showing are separate moments, so the tap waits
        // for the button's panel.
        play.Until(() => play.C.result_continue!.ActiveInHierarchy);
        // Coins and price are read before the tap, while both are still those of this offer.
        int coins = Vars.coin, price = play.C.ContinuePrice;
        play.Tap(play.World.Find("ContinueBtn")!);
        Assert.Equal(coins - price, Vars.coin);
        play.UntilAim();
        play.Fire(120);
        play.UntilAim();

        // every booster was used up
        Assert.Equal(0, Vars.hpDown + Vars.addBall + Vars.powerUp);
        Assert.False(play.C.gameEnd);
        AssertReplaysExactly(play);
    }

    [Fact]
    public void A_classic_game_with_recall_an_undo_and_a_continue_replays_exactly()
    {
        var play = new Play("CLASSIC", Stock);
        play.UntilAim();
        play.Fire(80);
        play.Frames(40);
        play.Tap(play.C.undoBtn!);
        Assert.False(play.C.isShot);
        Assert.Equal(1, Vars.undo);
        play.UntilAim();
        // every volley called home at once: the rows come down until one reaches the losing row
        while (!play.C.gameEnd)
        {
            play.Fire(100);
            play.Frames(30);
            // The volley may be over within the 30 frames, and then there is no recall button to
            // tap.
            if (play.C.callBallBtn.ActiveInHierarchy) play.Tap(play.C.callBallBtn);
            play.Until(() => play.C.CanAim || play.C.gameEnd);
        }
        play.Until(() => play.C.result_continue!.ActiveInHierarchy);
        int coins = Vars.coin, price = play.C.ContinuePrice;
        play.Tap(play.World.Find("ContinueBtn")!);
        Assert.Equal(coins - price, Vars.coin);
        play.UntilAim();
        play.Fire(80);
        play.Frames(300);
        if (play.C.callBallBtn.ActiveInHierarchy) play.Tap(play.C.callBallBtn);
        play.UntilAim();

        // Makes sure the game was long enough to compare over many turns.
        Assert.True(play.Turns > 5);
        AssertReplaysExactly(play);
    }

    [Fact]
    public void A_one_shot_game_with_a_booster_and_recall_replays_with_the_level_it_drew()
    {
        var play = new Play("ONESHOT", Stock);
        play.UntilAim();
        play.Tap(play.C.item_hpDown!);
        play.Fire(75);
        // Waits for the recall button itself, as there is no fixed frame at which it shows.
        play.Until(() => play.C.callBallBtn.ActiveInHierarchy);
        play.Frames(30);
        play.Tap(play.C.callBallBtn);
        play.Until(() => play.C.gameEnd);
        // Two more seconds after the end are recorded, so what happens once the game is over is
        // replayed too.
        play.Frames(120);

        Assert.Equal(0, Vars.hpDown);
        // The level was picked while playing, so its text must be in the record: the replay's
        // world has no assets to read it from.
        Assert.Contains(play.Recorder.Record.Texts.Keys, k => k.StartsWith("map/1000", StringComparison.Ordinal));
        AssertReplaysExactly(play);
    }

    [Fact]
    public void A_replay_on_a_changed_level_stops_at_the_first_turn_that_differs_and_names_it()
    {
        var play = new Play("GAME", Stock, SlowLoss);
        play.UntilAim();
        play.Fire(70);
        play.UntilAim();
        play.Fire(100);
        play.UntilAim();
        // Read back from bytes, so the edit below touches a separate copy and not the recorder's
        // own record.
        var record = GameRecord.FromBytes(play.Recorder.Record.ToBytes());
        // the same game against a rule changed since: the strong brick is a little weaker
        record.Texts["map/1"] = record.Texts["map/1"]!.Replace("1999", "1998");
        // ToBytes writes a checksum that fits the edited text, so the file is accepted and the
        // difference comes out only in play.
        var (_, replay) = Replay(record.ToBytes());
        Assert.False(replay.Finished);
        // The brick is one point weaker from the start, so the first turn's check already differs,
        // and the second turn is never reached.
        Assert.Contains("at turn 1", replay.Drift);
        Assert.Contains("board is not the recorded one", replay.Drift);
        Assert.True(replay.FramesPlayed < record.Frames.Count);
    }
}
