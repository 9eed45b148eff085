using BrickVolley.Game.Playfield;

namespace BrickVolley.Game.State;

/// <summary>
/// A stage being made in the editor: the level's cells, rows shown, starting balls and star lines, with the
/// edits that can be taken back and done again. A drag that paints many cells is one edit
/// (<see cref="BeginEdit"/> ... <see cref="EndEdit"/>), so one undo takes the whole stroke back.
/// </summary>
public sealed class StageDraft
{
    /// <summary>The most rows a stage made here may have; a shipped stage is well under it.</summary>
    public const int MaxRows = 200;

    /// <summary>Rows shown at the start stay above the row whose pieces end the game.</summary>
    public const int MaxShow = BoardGrid.DangerRow;

    /// <summary>How many edits can be taken back.</summary>
    public const int UndoDepth = 200;

    public const int MaxHp = 999, MaxBalls = 999;

    private int[,] _cells;
    private readonly List<Snapshot> _undo = new(), _redo = new();
    private Snapshot? _open;
    private bool _openChanged;

    public StageDraft(int rows = 12, int show = 8)
    {
        _cells = new int[Level.Columns, Math.Clamp(rows, 1, MaxRows)];
        Show = show;
    }

    /// <summary>Starts the draft from a level (a shipped stage, a saved one, a share code).</summary>
    public static StageDraft From(Level level)
    {
        var d = new StageDraft(Math.Max(1, level.Height), 1);
        int h = Math.Min(level.Height, MaxRows);
        // a level taller than the editor holds keeps its lowest rows: those are the ones on the board
        int skip = level.Height - h;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
                d._cells[c, r] = level.Cells[c, r + skip];
        d.Show = level.Show;
        d.StartBall = level.StartBall;
        d._stars = (level.Star1, level.Star2, level.Star3);
        return d;
    }

    public int Rows => _cells.GetLength(1);

    public int Show
    {
        get => _show;
        private set => _show = Math.Clamp(value, 1, Math.Min(MaxShow, Rows));
    }
    private int _show;

    /// <summary>Rows above the board at the start.</summary>
    public int Hidden => Rows - Show;

    public int StartBall { get; private set; } = Level.DefaultStartBall;

    // the star lines an author set (or the level the draft started from had); until then they follow the
    // pieces, so a clear of a fresh stage is rated against its own size and not against fixed low lines
    private (int, int, int)? _stars;

    /// <summary>Whether the star lines were set rather than following the pieces.</summary>
    public bool StarsSet => _stars != null;

    public (int Star1, int Star2, int Star3) Stars => _stars ?? LinesFor(CountedPieces());
    public int Star1 => Stars.Star1;
    public int Star2 => Stars.Star2;
    public int Star3 => Stars.Star3;

    /// <summary>
    /// Star lines for a stage of <paramref name="pieces"/> pieces to clear, scaled as the shipped stages' are:
    /// one star for any clear (every piece scores at least 10), two and three at about 51 and 57 points a
    /// piece, never above what one volley through every piece could score while the lines can still rise.
    /// </summary>
    public static (int Star1, int Star2, int Star3) LinesFor(int pieces)
    {
        int n = Math.Max(1, pieces);
        int s1 = 10 * n;
        long best = 5L * n * (n + 1); // the combo rises by 10 a piece: 10 + 20 + ... + 10n
        int s3 = (int)Math.Min(Round10(57L * n), Round10(best));
        int s2 = Math.Min(Round10(51L * n), s3 - 10);
        s2 = Math.Max(s2, s1 + 10);
        s3 = Math.Max(s3, s2 + 10);
        return (s1, s2, s3);
    }

    private static int Round10(long v) => (int)Math.Min(int.MaxValue / 2, v / 10 * 10);

    public int this[int column, int row] => _cells[column, row];

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Counts every change, so a screen knows when to draw the board again.</summary>
    public int Version { get; private set; }

    /// <summary>The draft changed since it was last saved.</summary>
    public bool Dirty { get; set; }

    // ---- edits ----

    /// <summary>Opens an edit: everything until <see cref="EndEdit"/> is taken back by one undo.</summary>
    public void BeginEdit()
    {
        if (_open != null) return;
        _open = Take();
        _openChanged = false;
    }

    /// <summary>Closes the open edit; one that changed nothing leaves no step to undo.</summary>
    public void EndEdit()
    {
        if (_open == null) return;
        if (_openChanged)
        {
            _undo.Add(_open);
            if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
            _redo.Clear();
        }
        _open = null;
    }

    private void Edit(Action change)
    {
        bool own = _open == null;
        if (own) BeginEdit();
        var before = Take();
        change();
        if (!before.SameAs(this))
        {
            _openChanged = true;
            Version++;
            Dirty = true;
        }
        if (own) EndEdit();
    }

    /// <summary>Puts <paramref name="code"/> into a cell (0 empties it); with <paramref name="mirror"/> also into the cell across the middle column.</summary>
    public void Paint(int column, int row, int code, bool mirror) => Edit(() =>
    {
        if (!Inside(column, row)) return;
        // the mirror first, so that in the middle column, its own mirror, the piece stays as painted
        if (mirror) _cells[Level.Columns - 1 - column, row] = Mirrored(Math.Max(0, code));
        _cells[column, row] = Math.Max(0, code);
    });

    /// <summary>
    /// Fills the cells joined to this one (side by side, up and down) that hold the same code as it with
    /// <paramref name="code"/>. With <paramref name="mirror"/> the board stays symmetric: the region and its
    /// mirror image are filled, the half that was clicked (and the middle column) with the piece, the other
    /// half with its mirror image.
    /// </summary>
    public void Fill(int column, int row, int code, bool mirror) => Edit(() =>
    {
        if (!Inside(column, row)) return;
        code = Math.Max(0, code);
        var region = Region(column, row);
        if (!mirror)
        {
            foreach (var (c, r) in region) _cells[c, r] = code;
            return;
        }
        const int middle = Level.Columns / 2;
        int side = column < middle ? -1 : column > middle ? 1 : -1;
        foreach (var (c0, r) in region)
            foreach (int c in new[] { c0, Level.Columns - 1 - c0 })
                _cells[c, r] = c == middle || Math.Sign(c - middle) == side ? code : Mirrored(code);
    });

    private List<(int C, int R)> Region(int column, int row)
    {
        int target = _cells[column, row];
        var seen = new bool[Level.Columns, Rows];
        var list = new List<(int, int)>();
        var todo = new Stack<(int C, int R)>();
        todo.Push((column, row));
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            if (!Inside(c, r) || seen[c, r] || _cells[c, r] != target) continue;
            seen[c, r] = true;
            list.Add((c, r));
            todo.Push((c + 1, r));
            todo.Push((c - 1, r));
            todo.Push((c, r + 1));
            todo.Push((c, r - 1));
        }
        return list;
    }

    /// <summary>The same piece seen in a mirror standing on the middle column: triangles turn to face the other side.</summary>
    public static int Mirrored(int code)
    {
        if (code <= 0) return code;
        int type = CellType.TypeOf(code), hp = CellType.HpOf(code);
        int flipped = type switch
        {
            CellType.Tri1 => CellType.Tri4,
            CellType.Tri4 => CellType.Tri1,
            CellType.Tri2 => CellType.Tri3,
            CellType.Tri3 => CellType.Tri2,
            _ => type,
        };
        return CellType.Code(flipped, hp);
    }

    /// <summary>Adds (<paramref name="delta"/> &gt; 0) or takes away rows at the top: hidden rows, which enter one a turn, the lowest first.</summary>
    public void ResizeTop(int delta) => Edit(() =>
    {
        int rows = Math.Clamp(Rows + delta, Math.Max(1, Show), MaxRows);
        if (rows == Rows) return;
        var cells = new int[Level.Columns, rows];
        int shift = rows - Rows; // rows keep their place counted from the bottom
        for (int r = 0; r < rows; r++)
        {
            int from = r - shift;
            if (from < 0 || from >= Rows) continue;
            for (int c = 0; c < Level.Columns; c++) cells[c, r] = _cells[c, from];
        }
        _cells = cells;
    });

    /// <summary>Shows more or fewer rows at the start; more rows than the level has are added at the bottom.</summary>
    public void SetShow(int show) => Edit(() =>
    {
        show = Math.Clamp(show, 1, MaxShow);
        if (show > Rows)
        {
            var cells = new int[Level.Columns, show];
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Level.Columns; c++) cells[c, r] = _cells[c, r];
            _cells = cells;
        }
        Show = show;
    });

    /// <summary>Rows shown grow to take in level row <paramref name="boardRow"/> rows below the first shown one (a click under the stage).</summary>
    public void GrowTo(int boardRow)
    {
        if (boardRow < Show || boardRow >= MaxShow) return;
        int extra = boardRow + 1 - Show;
        Edit(() =>
        {
            var cells = new int[Level.Columns, Rows + extra];
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Level.Columns; c++) cells[c, r] = _cells[c, r];
            _cells = cells;
            Show = boardRow + 1;
        });
    }

    public void SetStartBall(int balls) => Edit(() => StartBall = Math.Clamp(balls, 1, MaxBalls));

    /// <summary>Sets the star lines; they must rise (each at least 10 above the one before), or nothing changes.</summary>
    public bool SetStars(int s1, int s2, int s3)
    {
        if (!StarsRise(s1, s2, s3)) return false;
        Edit(() => _stars = (s1, s2, s3));
        return true;
    }

    public static bool StarsRise(int s1, int s2, int s3) => s1 >= 0 && s2 > s1 && s3 > s2;

    public void Undo() => Step(_undo, _redo);
    public void Redo() => Step(_redo, _undo);

    private void Step(List<Snapshot> from, List<Snapshot> to)
    {
        EndEdit();
        if (from.Count == 0) return;
        to.Add(Take());
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        Put(s);
        Version++;
        Dirty = true;
    }

    private bool Inside(int c, int r) => c >= 0 && c < Level.Columns && r >= 0 && r < Rows;

    // ---- the level ----

    public Level ToLevel()
    {
        var (s1, s2, s3) = Stars;
        var level = new Level((int[,])_cells.Clone(), Show, StartBall) { Star1 = s1, Star2 = s2, Star3 = s3 };
        return level;
    }

    /// <summary>Counted pieces anywhere in the stage.</summary>
    public int CountedPieces()
    {
        int n = 0;
        foreach (var v in _cells) if (CellKind.OfCode(v).Counted) n++;
        return n;
    }

    // ---- snapshots ----

    private sealed record Snapshot(int[,] Cells, int Show, int StartBall, (int, int, int)? Stars)
    {
        public bool SameAs(StageDraft d)
        {
            if (Show != d.Show || StartBall != d.StartBall || Stars != d._stars) return false;
            if (Cells.GetLength(1) != d.Rows) return false;
            for (int r = 0; r < d.Rows; r++)
                for (int c = 0; c < Level.Columns; c++)
                    if (Cells[c, r] != d._cells[c, r]) return false;
            return true;
        }
    }

    private Snapshot Take() => new((int[,])_cells.Clone(), Show, StartBall, _stars);

    private void Put(Snapshot s)
    {
        _cells = (int[,])s.Cells.Clone();
        Show = s.Show;
        (StartBall, _stars) = (s.StartBall, s.Stars);
    }
}
