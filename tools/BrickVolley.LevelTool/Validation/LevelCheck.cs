using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.LevelTool.Validation;

/// <summary>
/// Rules a level text must keep beyond being readable: every piece written in it can reach play and mean
/// what it says. Each broken rule is one line naming the cell.
/// </summary>
public static class LevelCheck
{
    /// <summary>Stages that battle mode also plays: a race won by clearing the board.</summary>
    public static bool IsBattleStage(int number) => number is >= 2 and <= 48;

    public static List<string> Problems(int number, Level level)
    {
        var problems = new List<string>();
        for (int r = 0; r < level.Height; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                int v = level[c, r], type = CellType.TypeOf(v);
                if (v <= 0) continue;
                string at = $"column {c + 1}, row {r + 1}";
                if (type == 25 && CellType.HpOf(v) != 0)
                    problems.Add($"{at}: lock {v} is written with hit points; a lock has none (25000)");
                if (type is >= 17 and <= 19)
                    problems.Add($"{at}: {v} is an inert piece: it counts for the clear but no ball can break it");
                if (type == 16 && IsBattleStage(number))
                    problems.Add($"{at}: a hole on a battle stage swallows the balls a race needs to clear the board");
            }
        // a fixed opening brick that starts closed takes no damage in the first turn and a lock never does,
        // so in the top row either still holds its cell when the first hidden row enters: the piece entering
        // there is lost whatever the player does
        if (level.Hidden > 0)
            for (int c = 0; c < Level.Columns; c++)
            {
                int top = level[c, level.Hidden], entering = level[c, level.Hidden - 1];
                if (entering <= 0) continue;
                string at = $"column {c + 1}, row {level.Hidden + 1}";
                if (CellType.TypeOf(top) == 26)
                    problems.Add($"{at}: a closed fixed opening brick in the top row; the entering piece {entering} above it is left out");
                else if (CellType.TypeOf(top) == 25)
                    problems.Add($"{at}: a lock in the top row; the entering piece {entering} above it is left out");
            }
        return problems;
    }
}
