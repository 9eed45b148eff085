using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// One late classic turn, headless: turn 150, 150 balls, ten generated rows on the board (hit points 141
/// to 150, some doubled) and the score of a long game, from the release to the moment the player can aim
/// again. Sound is on: every bounce goes through the sound player (to a silent device).
/// </summary>
public sealed class ClassicTurn
{
    public const int Turn = 150, Balls = 150, Rows = 10;

    /// <summary>
    /// A score a game has around turn 150 (each brick of a volley's chain gives 10 more than the one before):
    /// past the numbers whose texts are kept, and new with every brick, as in a real late game.
    /// </summary>
    public const int LateScore = 90_000;

    private readonly World _world;
    private BrickVolley.Game.State.Vars Vars => BrickVolley.Game.State.GameState.Of(_world).Vars;

    public ClassicTurn()
    {
        _world = GameApp.CreateWorld(new WorldOptions { Screen = new ScreenInfo(540, 960), Seed = 1 });
        _world.LoadSceneNow("CLASSIC");
        Vars.snd = 0;
    }

    public ClassicManager Cm => Vars.classicManager!;

    /// <summary>A late board afresh (not part of what is measured).</summary>
    public void Reset()
    {
        var cm = Cm;
        cm.gameInit();
        for (int i = 0; i < 3; i++) _world.Frame(1 / 60f);
        foreach (var o in cm.brickArr.ToArray()) _world.Destroy(o);
        _world.Frame(1 / 60f);
        Vars.bricksArr = new BrickVolley.Game.Playfield.BRICK?[11, 14];
        cm.brickArr.Clear();
        for (int r = 0; r < Rows; r++)
        {
            cm.startLine = Turn - r;
            cm.makeLine();
            for (int i = 0; i < 11; i++)
            {
                int type = cm.numArr[i] / 1000;
                if (type > 0) cm.MakePiece(type, cm.numHp[i], i, r);
            }
        }
        cm.startLine = Turn;
        cm.curBallCount = Balls;
        cm.ShowBallCount();
        cm.score = LateScore;
        cm.scoreTxt.Text = LateScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cm.checkColor();
        _world.Frame(1 / 60f);
    }

    /// <summary>Where the bytes of the turns played by <see cref="Play"/> went, by part of the turn.</summary>
    public HeadlessTurns.FrameBytes Parts { get; } = new();

    /// <summary>Every ball of the volley is back: what follows is the turn change.</summary>
    private bool VolleyBack => Cm.c == null && Cm.removeBallCount == Cm.isShotCount;

    /// <summary>Fires the turn's volley and runs frames until aiming is possible again; returns the frames run.</summary>
    public int Play(int seed)
    {
        var cm = Cm;
        cm.aaa = 25 + seed % 130;
        return HeadlessTurns.PlayMeasured(_world, () => !cm.CanAim && !cm.gameEnd, () => VolleyBack, Parts);
    }

    /// <summary>Plays late turns after a warm-up and prints what one costs, by part of the turn.</summary>
    public static void Report(int turns = 20, int warmUps = 400)
    {
        var t = new ClassicTurn();
        var f = HeadlessTurns.Measure(t._world, t.Reset, t.Play, turns, 41, warmUps, t.Parts.Clear);
        var p = t.Parts;
        Console.WriteLine($"classic turn {Turn}, {Balls} balls, sound on, {turns} turns after {warmUps} warm-up turns: {f.Frames / turns} frames and {f.Steps / turns} fixed steps a turn");
        Console.WriteLine($"  wall time per simulated game second: {f.Wall / f.Simulated * 1e3:F2} ms ({f.Simulated / f.Wall:F1} game seconds per wall second)");
        Console.WriteLine($"  managed bytes per fixed step:                      {(double)f.StepBytes / f.Steps,9:F3} ({f.StepBytes} B over {f.Steps} steps)");
        Console.WriteLine($"  managed bytes per frame, balls in the air:         {(double)p.FlightBytes / Math.Max(1, p.FlightFrames),9:F3} ({p.FlightBytes} B over {p.FlightFrames} frames)");
        Console.WriteLine($"  managed bytes per frame, the turn change included: {(double)f.Bytes / f.Frames,9:F3} ({f.Bytes / turns} B a turn)");
        Console.WriteLine($"  a turn change (last ball back to the next release): {(p.ChangeBytes + p.ReleaseBytes) / turns} B over {(p.ChangeFrames + p.ReleaseFrames) / turns} frames"
            + $" ({p.ChangeBytes / turns} B board and new row, {p.ReleaseBytes / turns} B aim and release)");
    }
}
