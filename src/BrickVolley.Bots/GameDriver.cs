using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Bots;

/// <summary>
/// The board between two turns, in cell codes: everything the next volley depends on. It is read from the
/// game's own board snapshot, the one undo keeps, so a turn can be replayed from it as often as needed.
/// </summary>
public sealed class TurnState
{
    public TurnState(int[,] board, int[,] hidden, int balls, float launcherX)
    {
        Board = board;
        Hidden = hidden;
        Balls = balls;
        LauncherX = launcherX;
    }

    /// <summary>The board grid [column, row], 11 x 14, in cell codes (an open opening brick as its open kind).</summary>
    public int[,] Board { get; }

    /// <summary>Level rows not yet entered, [column, row]; the last row enters next.</summary>
    public int[,] Hidden { get; }
    public int Balls { get; }
    public float LauncherX { get; }

    /// <summary>Hit points still to take off: counted pieces on the board and in the hidden rows.</summary>
    public int RemainingHp()
    {
        int n = 0;
        foreach (var v in Board) if (CellKind.OfCode(v).Counted) n += CellType.HpOf(v);
        foreach (var v in Hidden) if (CellKind.OfCode(v).Counted) n += CellType.HpOf(v);
        return n;
    }

    /// <summary>A level text that builds exactly this board, with the hidden rows above it.</summary>
    public string ToLevelText()
    {
        int hidden = Hidden.GetLength(1), rows = Board.GetLength(1);
        var cells = new int[Level.Columns, hidden + rows];
        for (int c = 0; c < Level.Columns; c++)
        {
            for (int r = 0; r < hidden; r++) cells[c, r] = Hidden[c, r];
            for (int r = 0; r < rows; r++) cells[c, hidden + r] = Board[c, r];
        }
        return new Level(cells, rows, Balls).ToText();
    }
}

/// <summary>What one volley from a saved turn led to, up to the next aim (or the end of the game).</summary>
public sealed class VolleyResult
{
    public required float Angle { get; init; }
    public required bool Cleared { get; init; }
    public required bool Lost { get; init; }
    public required int Score { get; init; }
    public required int BricksDestroyed { get; init; }
    /// <summary>Real seconds from the release to the next aim at the game's normal speed.</summary>
    public required double Seconds { get; init; }
    /// <summary>Game seconds simulated (scaled by the speed-ups).</summary>
    public required double SimSeconds { get; init; }
    public required bool Recalled { get; init; }
    /// <summary>Pieces of the level that were to enter in this turn but found their cell taken and never came into play.</summary>
    public int LeftOut { get; init; }

    /// <summary>Turns the volley took: one, and the turns after it that only brought in rows with nothing to clear.</summary>
    public int Turns { get; init; } = 1;
    public TurnState? Next { get; init; }
}

/// <summary>
/// The real game, headless, as the bot drives it: a stage scene whose board is built from a level text, a
/// launcher position, the aim angle and the release. Nothing else of the game is touched, so the bot plays
/// by the same rules as a player. Each driver has a world of its own, so drivers play side by side on threads.
/// </summary>
public sealed class GameDriver
{
    /// <summary>
    /// The frame the bot's game runs at. The physics has its own fixed step, and a ball leaves every fourth
    /// frame at 60 frames a second as every second one at 30, so the volleys play the same at half the frames.
    /// </summary>
    public const float Frame = 1f / 30f;
    private const int BoardRows = 14;
    private const int Stage = 1;

    /// <summary>A volley still running after this long is called home, as a player would.</summary>
    public const int RecallAfterFrames = (int)(40 / Frame);

    /// <summary>A turn that has not come back to the aim after this long is given up (the board is stuck).</summary>
    private const int TurnLimitFrames = (int)(80 / Frame);

    private readonly World _world;
    private bool _sceneClean;

    public GameDriver(int seed)
    {
        _world = GameApp.CreateWorld(new WorldOptions
        {
            Screen = new ScreenInfo(720, 1280),
            Store = new MemoryKeyValueStore(),
            Resources = new ResourceLibrary(null),
            Seed = seed,
        });
    }

    private Vars Vars => GameState.Of(_world).Vars;

    private GameManager Gm => Vars.gameManager ?? throw new InvalidOperationException("the stage scene is not running");

    /// <summary>Frames run in this driver (for the speed figure).</summary>
    public long FramesRun { get; private set; }

    /// <summary>Builds the level's starting board and returns it as the first turn.</summary>
    public TurnState Start(Level level)
    {
        Build(level.ToText());
        var hidden = new int[Level.Columns, level.Hidden];
        for (int c = 0; c < Level.Columns; c++)
            for (int r = 0; r < level.Hidden; r++) hidden[c, r] = level[c, r];
        return Capture(hidden, 0);
    }

    /// <summary>Builds <paramref name="state"/> on the field and reads it back as the game holds it.</summary>
    public TurnState Rebuild(TurnState state)
    {
        Build(state.ToLevelText());
        Gm.ballPos.LocalPosition = new Vector3(state.LauncherX, GameManager.FloorY, 0);
        return Capture(state.Hidden, 0);
    }

    /// <summary>Rebuilds <paramref name="state"/>, fires one volley at <paramref name="angle"/> and plays the turn out.</summary>
    public VolleyResult Play(TurnState state, float angle)
    {
        Build(state.ToLevelText());
        var gm = Gm;
        gm.ballPos.LocalPosition = new Vector3(state.LauncherX, GameManager.FloorY, 0);
        gm.shotAngle = Math.Clamp(angle, GameManager.AimMin, GameManager.AimMax);
        double simStart = _world.Time.Time;
        int frames = 0, turnFrames = 0, leftOut = 0, turns = 0;
        bool recalled = false;
        // rows enter after the end of turn, so the count listens from then on: every ball launched logs a
        // line, and a listener makes the log write each one
        LeftOutCounter? listening = null;
        try
        {
            void PlayTurn()
            {
                int turnsBefore = gm.TurnsCompleted;
                turns++;
                gm.shotBall();
                turnFrames = 0;
                while (true)
                {
                    Step();
                    frames++;
                    turnFrames++;
                    if (gm.isClear || gm.gameEnd) break;
                    if (gm.TurnsCompleted > turnsBefore && gm.CanAim) break;
                    if (gm.TurnsCompleted > turnsBefore) listening ??= new LeftOutCounter();
                    if (turnFrames == RecallAfterFrames) { gm.callBall(); recalled = true; }
                    if (turnFrames > TurnLimitFrames) break;
                }
            }
            PlayTurn();
            // nothing left to clear, but rows still to enter (empty ones, or only pieces that need no clearing):
            // the stage clears once they are in, so the turns that bring them are played out here. A board
            // with nothing to clear is no level to build a next turn from.
            while (!gm.isClear && !gm.gameEnd && turnFrames <= TurnLimitFrames && Capture(state.Hidden, 0).RemainingHp() == 0)
            {
                gm.shotAngle = 90;
                PlayTurn();
            }
        }
        finally
        {
            leftOut = listening?.Count ?? 0;
            listening?.Dispose();
        }
        bool cleared = gm.isClear;
        bool lost = !cleared && (gm.gameEnd || turnFrames > TurnLimitFrames);
        int destroyed = gm.score > 0 ? Triangular(gm.score) : 0;
        var result = new VolleyResult
        {
            Angle = gm.shotAngle,
            Cleared = cleared,
            Lost = lost,
            Score = gm.score,
            BricksDestroyed = destroyed,
            Seconds = frames * Frame,
            SimSeconds = _world.Time.Time - simStart,
            Recalled = recalled,
            LeftOut = leftOut,
            Turns = turns,
            Next = cleared || lost ? null : Capture(state.Hidden, CountPickups(gm)),
        };
        if (cleared || lost) _sceneClean = false; // the end sequence is running: the next build loads the scene again
        return result;
    }

    /// <summary>Bricks destroyed in a turn from its score: the k-th gives 10 k, so n give 5 n (n + 1).</summary>
    private static int Triangular(int score)
    {
        int n = 0;
        while (5 * (n + 1) * (n + 2) <= score) n++;
        return n;
    }

    private static int CountPickups(GameManager gm)
    {
        int n = 0;
        foreach (var p in gm.addBallList) if (p.IsAlive) n++;
        return n;
    }

    private void Build(string levelText)
    {
        _world.Resources.SetText("map/" + Stage, levelText);
        Vars.selectStage = Stage;
        if (!_sceneClean || Vars.gameManager == null)
        {
            _world.LoadSceneNow("GAME");
            _sceneClean = true;
            for (int i = 0; i < 600 && !(Vars.gameManager?.BoardReady ?? false); i++) Step();
        }
        else
        {
            Levels.Of(_world)!.Read(levelText, Stage);
        }
        var gm = Gm;
        for (int i = 0; i < 600 && !gm.CanAim; i++) Step();
        if (!gm.CanAim) throw new InvalidOperationException("the board was built but aiming never became possible");
    }

    private void Step()
    {
        _world.Frame(Frame);
        FramesRun++;
    }

    /// <summary>The board as it stands at the aim, with the hidden rows that have not entered yet.</summary>
    private TurnState Capture(int[,] hiddenBefore, int pickupsInFlight)
    {
        var gm = Gm;
        // each piece as the cell code that makes it again as it stands (an open opening brick as its open kind)
        var snapshot = gm.Board.Snapshot();
        var board = new int[Level.Columns, BoardRows];
        for (int c = 0; c < Level.Columns && c < snapshot.Columns; c++)
            for (int r = 0; r < BoardRows && r < snapshot.Rows; r++) board[c, r] = snapshot.CodeAt(c, r);
        int left = Math.Clamp(gm.startLine, 0, hiddenBefore.GetLength(1));
        var hidden = new int[Level.Columns, left];
        for (int c = 0; c < Level.Columns; c++)
            for (int r = 0; r < left; r++) hidden[c, r] = hiddenBefore[c, r];
        return new TurnState(board, hidden, gm.curBallCount + pickupsInFlight, gm.LauncherX);
    }
}
