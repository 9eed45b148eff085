namespace BrickVolley.Game.Modes;

/// <summary>
/// The one undo snapshot of the process: the board at the last release, as piece type and hit points per
/// cell (0 type: empty). They are kept apart because a late classic brick can have 1000 hit points or more,
/// which a single cell code cannot hold.
/// </summary>
public static class UNDO_DATA
{
    public static int ballCount;
    public static int[,] undoType = new int[1, 1];
    public static int[,] undoHp = new int[1, 1];

    public static void Reset()
    {
        ballCount = 0;
        undoType = new int[1, 1];
        undoHp = new int[1, 1];
    }
}
