namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// A board as it stands, cell by cell: the piece type that makes each piece again in its present state (an
/// open opening brick as its open kind, 0 for an empty cell) and its hit points. Type and hit points are kept
/// apart because a late classic brick can have 1000 hit points or more, which a single cell code cannot hold.
/// </summary>
public sealed class BoardSnapshot
{
    public BoardSnapshot(int columns, int rows)
    {
        Types = new int[columns, rows];
        Hps = new int[columns, rows];
    }

    /// <summary>Piece type per cell [column, row], 0 where the cell is empty.</summary>
    public int[,] Types { get; private set; }

    /// <summary>Hit points per cell [column, row].</summary>
    public int[,] Hps { get; private set; }

    public int Columns => Types.GetLength(0);
    public int Rows => Types.GetLength(1);

    /// <summary>The cell code that makes the piece of cell [x, y] again (hit points past 999 run into the type: see <see cref="Hps"/>).</summary>
    public int CodeAt(int x, int y) => Types[x, y] > 0 ? CellType.Code(Types[x, y], Hps[x, y]) : 0;

    /// <summary>Empties the snapshot, taking the size <paramref name="columns"/> x <paramref name="rows"/>; arrays of that size are kept.</summary>
    public void Reset(int columns, int rows)
    {
        if (Types.GetLength(0) != columns || Types.GetLength(1) != rows) Types = new int[columns, rows];
        else Array.Clear(Types);
        if (Hps.GetLength(0) != columns || Hps.GetLength(1) != rows) Hps = new int[columns, rows];
        else Array.Clear(Hps);
    }

    /// <summary>The type that makes a piece again in its present state (an open opening brick as its open kind).</summary>
    public static int TypeAgain(BRICK b)
    {
        int t = b.type;
        if (t == CellType.Opening && b.isOpen) t = CellType.OpeningOpen;
        else if (t == CellType.FixedOpening && b.isOpen) t = CellType.FixedOpeningOpen;
        return t;
    }
}
