namespace BrickVolley.Game.Modes;

/// <summary>
/// The one undo snapshot of a game: the board at the last release, as piece type and hit points per
/// cell (0 type: empty). They are kept apart because a late classic brick can have 1000 hit points or more,
/// which a single cell code cannot hold.
/// </summary>
public sealed class UNDO_DATA
{
    public int ballCount;
    public int[,] undoType = new int[1, 1];
    public int[,] undoHp = new int[1, 1];
}
