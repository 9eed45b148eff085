using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.LevelTool.Design;

/// <summary>
/// Fixed bricks, fixed gates and locks never move, and nothing above them in their column can move past
/// them: the cells from the top row down to a column's highest fixed piece are all the room there is for the
/// pieces shown above it and for every piece that enters that column later. A hidden row enters at the top
/// row, so once that room is full the next piece to enter finds its cell taken and is left out. Breaking
/// the fixed piece or the pieces above it makes room again, but a lock never breaks and a player may leave
/// a column alone, so a level keeps every piece only if what is bound for the room fits in it as it is.
/// </summary>
public static class FrozenColumns
{
    /// <summary>A hidden piece that is left out when its column is left alone: level column and row, and its code.</summary>
    public readonly record struct LeftOut(int Column, int Row, int Code);

    /// <summary>
    /// The hidden pieces that find their cell still taken when nothing in their column is broken, in the
    /// order they would enter.
    /// </summary>
    public static List<LeftOut> WhenLeftAlone(Level level)
    {
        var lost = new List<LeftOut>();
        for (int c = 0; c < Level.Columns; c++)
        {
            // the room above the highest fixed piece on the board at the start, and what already stands in it
            int room = int.MaxValue, standing = 0;
            for (int r = level.Hidden; r < level.Height; r++)
            {
                if (!Occupies(level[c, r])) continue;
                if (CellKind.OfCode(level[c, r]).Fixed) { room = r - level.Hidden; break; }
                standing++;
            }
            // the hidden rows enter from the bottom of their part upwards; with nothing broken the pieces in the
            // room settle on one another, and the top row stays taken once the room is full
            for (int r = level.Hidden - 1; r >= 0; r--)
            {
                int v = level[c, r];
                if (!Occupies(v)) continue;
                if (standing >= room) { lost.Add(new LeftOut(c, r, v)); continue; }
                standing++;
                // a fixed piece that enters stays in the top row for good
                if (CellKind.OfCode(v).Fixed) (room, standing) = (0, 0);
            }
        }
        return lost.OrderByDescending(l => l.Row).ThenBy(l => l.Column).ToList();
    }

    /// <summary>The level without the hidden pieces that could be left out, so every piece it holds reaches play.</summary>
    public static Level KeepEveryPiece(Level level)
    {
        var lost = WhenLeftAlone(level);
        if (lost.Count == 0) return level;
        var cells = (int[,])level.Cells.Clone();
        foreach (var l in lost) cells[l.Column, l.Row] = 0;
        return new Level(cells, level.Show, level.StartBall) { Star1 = level.Star1, Star2 = level.Star2, Star3 = level.Star3 };
    }

    // a code the game makes no piece from leaves its cell empty
    private static bool Occupies(int code) => code > 0 && CellKind.OfCode(code).Places;
}
