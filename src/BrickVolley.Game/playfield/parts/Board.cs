using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// The grid of pieces: building it from level rows or a generated row, the board pass at the end of a turn
/// with its row rules, the beams, the bomb, the extra-ball pick-ups, the colouring, and what it tells the mode:
/// a counted piece destroyed, a brick in the losing row. The cells are the game's <c>Vars.bricksArr</c>, which
/// the pieces, the bots and the record's checksum read as well.
/// </summary>
public sealed class Board : PlayfieldPart
{
    public Board(PlayfieldController host) : base(host) { }

    // ---- scene references (set by the scene builder) ----
    public Prefab? brick_rect, brick_tri_1, brick_tri_2, brick_tri_3, brick_tri_4, brick_item, brick_obj;
    public Prefab[] popEffect = Array.Empty<Prefab>();
    public Prefab? addBallPrefab;

    /// <summary>The warning over the row above the losing one (absent where the board never moves).</summary>
    public GameObject? danger;

    /// <summary>Break bursts and floating points, made once and used again as bricks break.</summary>
    public readonly EffectPool effects = new();

    // ---- the board ----

    /// <summary>The counted pieces: the board is cleared when none is left.</summary>
    public List<GameObject> brickArr = new();
    public int gridX = BoardGrid.Columns;
    public int gridY = BoardGrid.Rows;
    public float startX = BoardGrid.CellX0;
    public float startY = BoardGrid.CellY0;

    /// <summary>The level row the next entering row comes from (stage), or the turn number (classic).</summary>
    public int startLine;
    public GameObject? makeBrick;
    public BRICK? _makeBrick;
    public int makeType;
    public int maekHp;

    /// <summary>Extra-ball pick-ups falling or flying home this volley.</summary>
    public List<GameObject> addBallList = new();
    public int adballNum;

    /// <summary>The cells [column, row], row 0 at the top.</summary>
    public BRICK?[,] Cells => Vars.bricksArr;

    /// <summary>A counted piece was destroyed: it has left the cells and the count and is still in the scene.</summary>
    public event Action<GameObject>? PieceDestroyed;

    /// <summary>A brick moved into the losing row in the board pass.</summary>
    public event Action<BRICK>? ReachedLossRow;

    /// <summary>What the log calls the board being built (the stage names its level).</summary>
    public Func<string> Name = () => "board";

    // ---- A. an empty board ----

    /// <summary>Every piece, pick-up, effect and ball off the field, and empty cells.</summary>
    public void Clear()
    {
        Host.ClearBoardObjects();
        NewCells();
    }

    private void NewCells()
    {
        brickArr = new List<GameObject>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
    }

    /// <summary>The level's first shown rows onto the board, from level row <see cref="startLine"/> on.</summary>
    public void PlaceLevelRows(Levels levels)
    {
        var cubes = levels.cubes;
        for (int i = 0; i < gridX; i++)
        {
            for (int j = 0; j < levels.showLine; j++)
            {
                int row = startLine + j;
                if (j >= gridY || i >= cubes.GetLength(0) || row >= cubes.GetLength(1)) continue;
                int v = cubes[i, row];
                if (v > 0) MakePiece(v, i, j);
            }
        }
    }

    /// <summary>Pieces that do not have to be destroyed to clear the board.</summary>
    public bool IsUncounted(int type) => Rules.CountsOnlyRemovable ? !CellType.IsRemovable(type) : CellType.IsUncounted(type, Rules.HolesCounted);

    /// <summary>The template of a cell type, or null for a code that makes nothing.</summary>
    public Prefab? TemplateFor(int type) => CellKind.Of(type).Template switch
    {
        PieceTemplate.Rect => brick_rect,
        PieceTemplate.Tri1 => brick_tri_1,
        PieceTemplate.Tri2 => brick_tri_2,
        PieceTemplate.Tri3 => brick_tri_3,
        PieceTemplate.Tri4 => brick_tri_4,
        PieceTemplate.Item => brick_item,
        PieceTemplate.Object => brick_obj,
        _ => null,
    };

    // ---- B. one piece ----

    /// <summary>Makes the piece of cell code <paramref name="v"/> in cell [i, j]; null when the code makes nothing.</summary>
    public BRICK? MakePiece(int v, int i, int j) => MakePiece(CellType.TypeOf(v), CellType.HpOf(v), i, j);

    /// <summary>Makes a piece of <paramref name="type"/> with <paramref name="hp"/> hit points in cell [i, j].</summary>
    public BRICK? MakePiece(int type, int hp, int i, int j)
    {
        makeType = type;
        maekHp = hp;
        var template = TemplateFor(makeType);
        if (template == null)
        {
            Log.Warn($"{Name()}: cell code {CellType.Code(type, hp)} at column {i} makes no piece; the cell stays empty");
            return null;
        }
        var grid = Vars.bricksArr;
        if (grid[i, j] is { } standing && standing.GameObject.IsAlive)
        {
            // a piece that could not move down still holds the cell: the entering piece waits its place out
            Log.Warn($"{Name()}: cell {i},{j} is still taken; the entering piece {CellType.Code(type, hp)} is left out");
            return null;
        }
        makeBrick = World.Instantiate(template, Host.gamePanel);
        makeBrick.LocalPosition = new Vector3(startX + BoardGrid.Pitch * i, startY - BoardGrid.Pitch * j, 0);
        makeBrick.Name = CellName(i, j);
        _makeBrick = makeBrick.GetComponent<BRICK>()!;
        _makeBrick.setHp(maekHp);
        _makeBrick.setItem(makeType);
        _makeBrick.x = i;
        _makeBrick.y = j;
        grid[i, j] = _makeBrick;
        if (!IsUncounted(makeType)) brickArr.Add(makeBrick);
        var made = _makeBrick;
        makeBrick = null;
        _makeBrick = null;
        return made;
    }

    /// <summary>A row entering at the top, from cell codes by column (stage: a hidden level row).</summary>
    public void EnterRow(int[,] cubes, int levelRow)
    {
        for (int i = 0; i < gridX; i++)
        {
            if (i >= cubes.GetLength(0) || levelRow >= cubes.GetLength(1)) continue;
            int v = cubes[i, levelRow];
            if (v <= 0) continue;
            MakePiece(v, i, 0)?.brickAnim.Play("BRICK_IN");
        }
    }

    /// <summary>A row entering at the top, as piece types and hit points by column (classic: the generated row).</summary>
    public void EnterRow(IReadOnlyList<int> codes, IReadOnlyList<int> hps)
    {
        for (int i = 0; i < gridX && i < codes.Count; i++)
        {
            int type = CellType.TypeOf(codes[i]);
            if (type <= 0) continue;
            MakePiece(type, hps[i], i, 0)?.brickAnim.Play("BRICK_IN");
        }
    }

    // every new row names its pieces by cell: each cell's name is made once
    private static readonly string?[,] CellNames = new string?[BoardGrid.Columns, BoardGrid.Rows];

    private static string CellName(int i, int j)
    {
        if (i < 0 || j < 0 || i >= CellNames.GetLength(0) || j >= CellNames.GetLength(1)) return "BRICK_" + i + "," + j;
        return CellNames[i, j] ??= "BRICK_" + i + "," + j;
    }

    // ---- C. snapshot ----

    /// <summary>The board as it stands, in a new snapshot.</summary>
    public BoardSnapshot Snapshot()
    {
        var s = new BoardSnapshot(gridX, gridY);
        SnapshotInto(s);
        return s;
    }

    /// <summary>The board as it stands, written into <paramref name="into"/> (whose arrays are kept when they fit).</summary>
    public void SnapshotInto(BoardSnapshot into)
    {
        into.Reset(gridX, gridY);
        var grid = Vars.bricksArr;
        for (int x = 0; x < gridX && x < grid.GetLength(0); x++)
            for (int y = 0; y < gridY && y < grid.GetLength(1); y++)
                if (grid[x, y] is { } b && b.GameObject.IsAlive)
                {
                    into.Types[x, y] = BoardSnapshot.TypeAgain(b);
                    into.Hps[x, y] = b.hp;
                }
    }

    /// <summary>
    /// The board of <paramref name="snapshot"/> in place of this one: the pick-ups in flight and every piece,
    /// effect and ball leave the field, the pieces are made again and coloured.
    /// </summary>
    public void Restore(BoardSnapshot snapshot)
    {
        foreach (var p in addBallList) World.Destroy(p);
        Clear();
        var types = snapshot.Types;
        var hps = snapshot.Hps;
        for (int k = 0; k < gridX && k < types.GetLength(0) && k < hps.GetLength(0); k++)
            for (int j = 0; j < gridY && j < types.GetLength(1) && j < hps.GetLength(1); j++)
                if (types[k, j] > 0) MakePiece(types[k, j], hps[k, j], k, j);
        checkColor();
    }

    // ---- D. recolour ----

    /// <summary>The colour range from the counted pieces (or every occupied cell, where the mode says so), then every counted piece coloured.</summary>
    public void checkColor()
    {
        var colours = Host.ColorManager;
        brickArr.RemoveAll(o => !o.IsAlive);
        colours.startNum = 0;
        colours.endNum = 0;
        if (Rules.ColourRangeFromEveryCell)
        {
            colours.makeColor();
            var grid = Vars.bricksArr;
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int y = 0; y < grid.GetLength(1); y++)
                    // a piece of 0 hit points (an item) resets the lower end; the next piece sets it afresh
                    if (grid[x, y] is { } b && b.GameObject.IsAlive) WidenColourRange(b.hp);
        }
        else
        {
            foreach (var o in brickArr) WidenColourRange(o.GetComponent<BRICK>()!.hp);
        }
        colours.makeColor();
        foreach (var o in brickArr) o.GetComponent<BRICK>()!.setColor();
    }

    private void WidenColourRange(int h)
    {
        var colours = Host.ColorManager;
        if (colours.startNum == 0 || h < colours.startNum) colours.startNum = h;
        if (colours.endNum == 0 || h > colours.endNum) colours.endNum = h;
    }

    /// <summary>The pieces and what the theme colours elsewhere follow a new theme.</summary>
    public void Recolour()
    {
        foreach (var o in brickArr)
            if (o.IsAlive) o.GetComponent<BRICK>()?.setColor();
    }

    // ---- E. a piece destroyed ----

    /// <summary>A piece at 0 hit points leaves its cell and the count, bursts, and is destroyed; it is reported once, whoever reports it.</summary>
    public void removeBrick(GameObject obj)
    {
        if (!obj.IsAlive) return;
        var b = obj.GetComponent<BRICK>();
        if (b == null) return;
        var grid = Vars.bricksArr;
        if (b.x >= 0 && b.y >= 0 && b.x < grid.GetLength(0) && b.y < grid.GetLength(1) && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        SpawnPop(obj.LocalPosition);
        brickArr.Remove(obj);
        PieceDestroyed?.Invoke(obj);
        World.Destroy(obj);
    }

    /// <summary>The burst of a destroyed piece, in the colours of the current theme.</summary>
    public void SpawnPop(Vector3 pos)
    {
        if (popEffect.Length == 0) return;
        effects.Spawn(World, popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Length - 1)], Host.gamePanel, pos);
    }

    /// <summary>A third off big pieces, three off small ones; a piece left at 0 or below is destroyed.</summary>
    public void CutHitPoints(IEnumerable<BRICK> pieces)
    {
        var noted = new List<GameObject>();
        foreach (var b in pieces)
        {
            b.hp -= CutOf(b.hp);
            b.ShowHp();
            b.setColor();
            if (b.hp < 1) noted.Add(b.GameObject);
        }
        foreach (var o in noted) Host.removeBrick(o);
    }

    public static int CutOf(int hp) => hp <= 8 ? 3 : hp / 3;

    /// <summary>The counted pieces still on the board.</summary>
    public IEnumerable<BRICK> CountedPieces()
    {
        foreach (var o in brickArr.ToArray())
            if (o.IsAlive && o.GetComponent<BRICK>() is { } b) yield return b;
    }

    /// <summary>Every piece in a cell, counted or not.</summary>
    public List<BRICK> OccupiedCells()
    {
        var grid = Vars.bricksArr;
        var pieces = new List<BRICK>();
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int y = 0; y < grid.GetLength(1); y++)
                if (grid[x, y] is { } b && b.GameObject.IsAlive) pieces.Add(b);
        return pieces;
    }

    // ---- F. the board pass ----

    /// <summary>
    /// Every piece moves one row down, column by column from the bottom up so a column moves together;
    /// opening bricks toggle, used items leave, fixed pieces stay. A brick moved into the losing row is reported.
    /// </summary>
    public void boardPass()
    {
        var grid = Vars.bricksArr;
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        int lossRow = Rules.LossRow;
        bool enteredDangerRow = false;
        for (int x = 0; x < cols; x++)
        {
            for (int y = rows - 1; y >= 0; y--)
            {
                var b = grid[x, y];
                if (b == null) continue;
                if (!b.GameObject.IsAlive) { grid[x, y] = null; continue; }
                if (CellType.Toggles(b.type)) b.setOpen();
                if (b.isUsed)
                {
                    removeItem(b.GameObject);
                    grid[x, y] = null;
                    continue;
                }
                // the last row has no cell below: a piece there stays
                if (y + 1 >= rows || grid[x, y + 1] != null || CellType.StaysPut(b.type)) continue;
                bool fromAboveDanger = b.y == lossRow - 2;
                b.move();
                grid[x, y + 1] = b;
                b.y += 1;
                grid[x, y] = null;
                if (fromAboveDanger) enteredDangerRow = true;
                if (b.y == lossRow)
                {
                    if (BRICK.IsItem(b.type))
                    {
                        // an item piece cannot end the game; an inert one still leaves the count, or the
                        // stage could never be cleared
                        brickArr.Remove(b.GameObject);
                        World.Destroy(b.GameObject);
                        grid[x, lossRow] = null;
                    }
                    else
                    {
                        ReachedLossRow?.Invoke(b);
                    }
                }
            }
        }
        if (enteredDangerRow && Rules.DangerWarning) danger?.SetActive(true);
    }

    public void removeItem(GameObject obj) => World.Destroy(obj);

    // ---- G. beams and the bomb ----

    public void Lazer_V(int y)
    {
        var grid = Vars.bricksArr;
        if (y < 0 || y >= grid.GetLength(1)) return;
        for (int x = 0; x < grid.GetLength(0) && x < gridX; x++) grid[x, y]?.remove(1);
    }

    public void Lazer_H(int x)
    {
        var grid = Vars.bricksArr;
        if (x < 0 || x >= grid.GetLength(0)) return;
        for (int y = 0; y < grid.GetLength(1) && y < gridY; y++) grid[x, y]?.remove(1);
    }

    private readonly List<BRICK> _bombHits = new(9);

    public void bomb(int x, int y)
    {
        var grid = Vars.bricksArr;
        var hits = _bombHits; // kept: a hit piece never sets off another bomb (items take no damage)
        hits.Clear();
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                int cx = x + dx, cy = y + dy;
                if (cx < 0 || cx > 10 || cy < 0 || cx >= grid.GetLength(0) || cy >= grid.GetLength(1)) continue;
                if (dx == 0 && dy == 0 && (x == 0 || x == 10)) continue;
                if (grid[cx, cy] is { } b) hits.Add(b);
            }
        }
        foreach (var b in hits) b.remove(1);
    }

    // ---- H. extra-ball pick-ups ----

    public void addBall(GameObject obj)
    {
        if (addBallPrefab == null) return;
        var pickup = ReusedPickup() ?? World.Instantiate(addBallPrefab, Host.gamePanel);
        pickup.LocalPosition = obj.LocalPosition;
        addBallList.Add(pickup);
        adballNum += 1;
    }

    /// <summary>Pick-ups that counted their ball, hidden until the next one: nearly every volley hits an extra-ball piece.</summary>
    private readonly Stack<GameObject> _idlePickups = new();

    /// <summary>A pick-up resting, hidden, for the next extra-ball piece: it outlasts a cleared board.</summary>
    public bool IsWaitingPickup(GameObject o) => !o.ActiveSelf && _idlePickups.Contains(o);

    /// <summary>
    /// A pick-up that flew home waits, hidden, for the next extra-ball piece hit. It leaves the volley's list
    /// as it would by being destroyed: what is in the list and alive is still to come.
    /// </summary>
    public void pickupHome(GameObject pickup)
    {
        if (!pickup.IsAlive) return;
        addBallList.Remove(pickup);
        pickup.SetActive(false);
        _idlePickups.Push(pickup);
    }

    /// <summary>The live, unused pieces of one cell type on the board (counted or not).</summary>
    public int CountUnused(int type)
    {
        int pieces = 0;
        foreach (var b in Vars.bricksArr)
            if (b != null && !b.Destroyed && b.GameObject.IsAlive && !b.isUsed && b.type == type) pieces++;
        return pieces;
    }

    /// <summary>A hidden pick-up waiting for each extra-ball piece on the board, made before the volley flies.</summary>
    public void ReservePickups()
    {
        if (addBallPrefab == null) return;
        int pieces = CountUnused(CellType.ExtraBall);
        int waiting = 0;
        foreach (var p in _idlePickups)
            if (p.IsAlive && p.Parent == Host.gamePanel) waiting++;
        for (; waiting < pieces; waiting++)
        {
            var pickup = World.Instantiate(addBallPrefab, Host.gamePanel);
            pickup.SetActive(false);
            _idlePickups.Push(pickup);
        }
        // every pick-up of the volley may be out at once, and all of them come home to wait
        _idlePickups.EnsureCapacity(_idlePickups.Count + pieces);
        addBallList.EnsureCapacity(addBallList.Count + pieces);
        _sendingHome.EnsureCapacity(addBallList.Count + pieces);
    }

    /// <summary>A waiting pick-up as a new one would come out: in the ball colour, drawn over the rest, falling from the next frame.</summary>
    private GameObject? ReusedPickup()
    {
        while (_idlePickups.Count > 0)
        {
            var p = _idlePickups.Pop();
            // a cleared board or an undo took it with the field
            if (!p.IsAlive || p.Parent != Host.gamePanel || p.GetComponent<AddBall>() is not { } script) continue;
            script.Reuse();
            if (p.GetComponent<Sprite>() is { } s) s.Color = Host.ColorManager.BallColor;
            p.SetAsLastSibling();
            p.SetActive(true);
            return p;
        }
        return null;
    }

    // a pick-up lying at the launcher arrives at once and leaves the list: walk a copy (kept, not made anew)
    private readonly List<GameObject> _sendingHome = new();

    /// <summary>Every pick-up still out flies to the launcher at <paramref name="home"/>.</summary>
    public void SendPickupsHome(Vector3 home)
    {
        var sending = _sendingHome;
        sending.Clear();
        sending.AddRange(addBallList);
        foreach (var pickup in sending)
        {
            if (!pickup.IsAlive) continue;
            if (Rules.PickupsChime) Sound.Sfx.Play(World, "snd_shotSet", 0.2f);
            pickup.SendMessage("getMove", home);
        }
        sending.Clear();
    }

    /// <summary>
    /// A burst for every piece on the board (the most a volley can show at once) and the hit-point texts its
    /// pieces can show, made before the volley flies.
    /// </summary>
    public void ReserveBursts()
    {
        if (popEffect.Length > 0) effects.Reserve(World, popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Length - 1)], Host.gamePanel, brickArr.Count);
    }

    /// <summary>The highest hit points on the board's counted pieces.</summary>
    public int MostHp()
    {
        int most = 0;
        for (int i = 0; i < brickArr.Count; i++)
            if (brickArr[i].IsAlive && brickArr[i].GetComponent<BRICK>() is { } b && b.hp > most) most = b.hp;
        return most;
    }
}
