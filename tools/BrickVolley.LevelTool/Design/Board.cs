using BrickVolley.Game.Playfield;

namespace BrickVolley.LevelTool.Design;

/// <summary>What a cell of a design holds before hit points are given out.</summary>
public enum Mark
{
    Empty, Brick, TriUpperRight, TriLowerRight, TriLowerLeft, TriUpperLeft,
    ExtraBall, RowBeam, ColumnBeam, BounceUp, Bomb, Hole,
    Gate, GateOpen, Fixed, Lock, FixedGate,
}

/// <summary>The piece type each mark is written as; what the type means is the game's cell table.</summary>
public static class Codes
{
    public static int TypeOf(Mark m) => m switch
    {
        Mark.Brick => 1,
        Mark.TriUpperRight => 2,
        Mark.TriLowerRight => 3,
        Mark.TriLowerLeft => 4,
        Mark.TriUpperLeft => 5,
        Mark.ExtraBall => 11,
        Mark.RowBeam => 12,
        Mark.ColumnBeam => 13,
        Mark.BounceUp => 14,
        Mark.Bomb => 15,
        Mark.Hole => 16,
        Mark.Gate => 22,
        Mark.GateOpen => 23,
        Mark.Fixed => 24,
        Mark.Lock => 25,
        Mark.FixedGate => 26,
        _ => 0,
    };

    /// <summary>Pieces with hit points of their own.</summary>
    public static bool HasHp(Mark m) => CellKind.Of(TypeOf(m)).HitPoints;

    public static bool IsItem(Mark m) => CellKind.Of(TypeOf(m)).Item;

    /// <summary>The same piece seen in a mirror standing between columns 5 and 6.</summary>
    public static Mark Mirror(Mark m) => m switch
    {
        Mark.TriUpperRight => Mark.TriUpperLeft,
        Mark.TriUpperLeft => Mark.TriUpperRight,
        Mark.TriLowerRight => Mark.TriLowerLeft,
        Mark.TriLowerLeft => Mark.TriLowerRight,
        _ => m,
    };

    public static Mark FromArt(char ch) => ch switch
    {
        '#' => Mark.Brick,
        '+' => Mark.ExtraBall,
        '*' => Mark.Bomb,
        '=' => Mark.RowBeam,
        '|' => Mark.ColumnBeam,
        '^' => Mark.BounceUp,
        'o' => Mark.Hole,
        'F' => Mark.Fixed,
        'L' => Mark.Lock,
        'G' => Mark.Gate,
        _ => Mark.Empty,
    };
}

/// <summary>A design being drawn: rows of marks from the top, each with a hit-point weight.</summary>
public sealed class Board
{
    public const int W = 11;
    private readonly List<Mark[]> _marks = new();
    private readonly List<double[]> _weights = new();

    public int Rows => _marks.Count;

    /// <summary>The row that is the top of the board when the stage starts (the rows above it are hidden); -1 until known.</summary>
    public int FirstShownRow { get; set; } = -1;
    public Mark this[int c, int r] { get => _marks[r][c]; set => _marks[r][c] = value; }
    public double Weight(int c, int r) => _weights[r][c];
    public void SetWeight(int c, int r, double w) => _weights[r][c] = w;

    /// <summary>Adds an empty row at the bottom and returns its index.</summary>
    public int AddRow(double weight = 1)
    {
        _marks.Add(new Mark[W]);
        _weights.Add(Enumerable.Repeat(weight, W).ToArray());
        return _marks.Count - 1;
    }

    /// <summary>Adds a drawing below the rows there are.</summary>
    public void AddArt(string[] art, double weight)
    {
        foreach (var line in art)
        {
            int r = AddRow(weight);
            for (int c = 0; c < W && c < line.Length; c++) _marks[r][c] = Codes.FromArt(line[c]);
        }
    }

    public bool InRange(int c, int r) => c >= 0 && c < W && r >= 0 && r < Rows;
    public bool Solid(int c, int r) => InRange(c, r) && _marks[r][c] is not Mark.Empty && !Codes.IsItem(_marks[r][c]);

    /// <summary>
    /// Cuts the outer corners of plain bricks in rows [from, to) into triangles, so figures get round edges
    /// and slopes that send balls sideways.
    /// </summary>
    public void RoundCorners(int from, int to, Random rng, double chance)
    {
        var changes = new List<(int C, int R, Mark M)>();
        for (int r = from; r < to; r++)
            for (int c = 0; c <= W / 2; c++)
            {
                // one draw for a cell and its mirror image, so a symmetric figure stays symmetric
                bool cut = rng.NextDouble() <= chance;
                if (!cut) continue;
                foreach (int cc in c == W / 2 ? new[] { c } : new[] { c, W - 1 - c })
                {
                    if (_marks[r][cc] != Mark.Brick) continue;
                    var m = CornerAt(cc, r);
                    if (m != Mark.Empty) changes.Add((cc, r, m));
                }
            }
        foreach (var (c, r, m) in changes) _marks[r][c] = m;
    }

    private Mark CornerAt(int c, int r)
    {
        bool up = Solid(c, r - 1), down = Solid(c, r + 1), left = Solid(c - 1, r), right = Solid(c + 1, r);
        if (!up && !left && down && right) return Mark.TriLowerRight;
        if (!up && !right && down && left) return Mark.TriLowerLeft;
        if (!down && !left && up && right) return Mark.TriUpperRight;
        if (!down && !right && up && left) return Mark.TriUpperLeft;
        return Mark.Empty;
    }

    /// <summary>Whether rows [from, to) look the same in a mirror standing on the middle column.</summary>
    public bool IsSymmetric(int from, int to)
    {
        for (int r = from; r < to; r++)
            for (int c = 0; c < W / 2; c++)
                if (_marks[r][W - 1 - c] != Codes.Mirror(_marks[r][c])) return false;
        return true;
    }

    /// <summary>Empty cells in rows [from, to) next to a piece, where an item is worth reaching for.</summary>
    public List<(int C, int R)> EmptyNearPieces(int from, int to)
    {
        var list = new List<(int, int)>();
        for (int r = from; r < to; r++)
            for (int c = 0; c < W; c++)
                if (_marks[r][c] == Mark.Empty && (Solid(c - 1, r) || Solid(c + 1, r) || Solid(c, r - 1) || Solid(c, r + 1)))
                    list.Add((c, r));
        return list;
    }
}
