using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// One late classic turn, headless: turn 150, 150 balls, ten generated rows on the board (hit points 141
/// to 150, some doubled), from the release to the moment the player can aim again. Sound is muted.
/// </summary>
public sealed class ClassicTurn
{
    public const int Turn = 150, Balls = 150, Rows = 10;

    private readonly World _world;

    public ClassicTurn()
    {
        _world = GameApp.CreateWorld(new WorldOptions { Screen = new ScreenInfo(540, 960), Seed = 1 });
        _world.LoadSceneNow("CLASSIC");
        Vars.snd = 1;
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
        cm.checkColor();
        _world.Frame(1 / 60f);
    }

    /// <summary>Fires the turn's volley and runs frames until aiming is possible again; returns the frames run.</summary>
    public int Play(int seed)
    {
        var cm = Cm;
        cm.aaa = 25 + seed % 130;
        HeadlessTurns.Fire(_world);
        return HeadlessTurns.RunWhile(_world, () => !cm.CanAim && !cm.gameEnd);
    }

    /// <summary>Plays a few late turns and prints what one costs.</summary>
    public static void Report(int turns = 5)
    {
        var t = new ClassicTurn();
        var f = HeadlessTurns.Measure(t._world, t.Reset, t.Play, turns, 41);
        Console.WriteLine($"classic turn {Turn}, {Balls} balls, {turns} turns: {f.Frames / turns} frames and {f.Steps / turns} fixed steps a turn");
        Console.WriteLine($"  wall time per simulated game second: {f.Wall / f.Simulated * 1e3:F2} ms ({f.Simulated / f.Wall:F1} game seconds per wall second)");
        Console.WriteLine($"  managed bytes allocated inside fixed steps: {f.StepBytes} ({(double)f.StepBytes / f.Steps:F3} per step)");
        Console.WriteLine($"  managed bytes per frame, the turn change included: {(double)f.Bytes / f.Frames:F1} ({f.Bytes / turns} B a turn)");
    }
}
