using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Replay;

/// <summary>
/// A checksum of where a game stands at an end of turn: every cell of the board (its piece's kind and hit
/// points), the score, the balls and the launcher's place, the coins and booster stocks, the fixed steps run
/// and the random numbers drawn. Two runs with the same checksum stand at the same place; a replay compares
/// its own with the recorded one at every end of turn.
/// </summary>
public static class BoardChecksum
{
    public static ulong Of(World world)
    {
        var vars = GameState.Of(world).Vars;
        var h = new Fnv64();
        h.Add(world.Time.FixedStepCount);
        h.Add(world.Random.Draws);
        if (vars.RunningController() is PlayfieldController c)
        {
            h.Add(c.score);
            h.Add(c.curBallCount);
            h.Add(c.LauncherX);
            h.Add(c.gameEnd);
            h.Add(c.isClear);
        }
        h.Add(vars.coin);
        h.Add(vars.addBall);
        h.Add(vars.powerUp);
        h.Add(vars.hpDown);
        h.Add(vars.undo);
        var grid = vars.bricksArr;
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        h.Add(cols);
        h.Add(rows);
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
            {
                var b = grid[x, y];
                if (b == null || b.Destroyed || !b.GameObject.IsAlive) { h.Add(-1); continue; }
                h.Add(b.type);
                h.Add(b.hp);
            }
        return h.Value;
    }
}

/// <summary>Counts the ends of turn of a run across the controllers of its scenes.</summary>
public sealed class TurnWatch
{
    private ModeController? _controller;
    private int _seen;

    /// <summary>Ends of turn so far in the run.</summary>
    public int Turns { get; private set; }

    /// <summary>Call after each frame of <paramref name="world"/>: true when a turn ended in it.</summary>
    public bool Poll(World world)
    {
        var c = GameState.Of(world).Vars.RunningController();
        if (c != _controller)
        {
            _controller = c;
            _seen = 0;
        }
        if (c == null || c.TurnsCompleted <= _seen) return false;
        Turns += c.TurnsCompleted - _seen;
        _seen = c.TurnsCompleted;
        return true;
    }
}
