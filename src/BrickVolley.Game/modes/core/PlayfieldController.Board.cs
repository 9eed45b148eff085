using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public abstract partial class PlayfieldController
{
    // ---- A. build the board from the level ----

    /// <summary>Clears the field for a new board: pieces, pending calls, the counter, time scale and step.</summary>
    protected void ClearField(bool setFixedStep = true)
    {
        ClearBoardObjects();
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        World.Time.TimeScale = Vars.startTimeScale;
        if (setFixedStep) World.Time.FixedDeltaTime = 0.008f;
        brickArr = new List<GameObject>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
    }

    /// <summary>The level's first shown rows onto the board, from level row <see cref="startLine"/> on.</summary>
    protected void PlaceLevelRows(Levels levels)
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

    /// <summary>Pieces that do not have to be destroyed to clear a board.</summary>
    public virtual bool IsUncounted(int type) => CellType.IsUncounted(type);

    /// <summary>What the log calls the board being built.</summary>
    protected virtual string BoardName => "board";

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
            Log.Warn($"{BoardName}: cell code {CellType.Code(type, hp)} at column {i} makes no piece; the cell stays empty");
            return null;
        }
        var grid = Vars.bricksArr;
        if (grid[i, j] is { } standing && standing.GameObject.IsAlive)
        {
            // a piece that could not move down still holds the cell: the entering piece waits its place out
            Log.Warn($"{BoardName}: cell {i},{j} is still taken; the entering piece {CellType.Code(type, hp)} is left out");
            return null;
        }
        makeBrick = World.Instantiate(template, gamePanel);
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

    // every new row names its pieces by cell: each cell's name is made once
    private static readonly string?[,] CellNames = new string?[BoardGrid.Columns, BoardGrid.Rows];

    private static string CellName(int i, int j)
    {
        if (i < 0 || j < 0 || i >= CellNames.GetLength(0) || j >= CellNames.GetLength(1)) return "BRICK_" + i + "," + j;
        return CellNames[i, j] ??= "BRICK_" + i + "," + j;
    }

    // ---- D. recolour ----

    /// <summary>The colour range from the counted pieces, then every counted piece coloured.</summary>
    public virtual void checkColor()
    {
        brickArr.RemoveAll(o => !o.IsAlive);
        ColorManager.startNum = 0;
        ColorManager.endNum = 0;
        foreach (var o in brickArr) WidenColourRange(o.GetComponent<BRICK>()!.hp);
        ColorManager.makeColor();
        ColourCountedPieces();
    }

    protected void WidenColourRange(int h)
    {
        if (ColorManager.startNum == 0 || h < ColorManager.startNum) ColorManager.startNum = h;
        if (ColorManager.endNum == 0 || h > ColorManager.endNum) ColorManager.endNum = h;
    }

    protected void ColourCountedPieces()
    {
        foreach (var o in brickArr) o.GetComponent<BRICK>()!.setColor();
    }

    // ---- E. destroy and score ----

    public override void removeBrick(GameObject obj)
    {
        if (!obj.IsAlive) return; // a piece is scored once, whoever reports it
        var b = obj.GetComponent<BRICK>();
        if (b == null) return;
        var grid = Vars.bricksArr;
        if (b.x >= 0 && b.y >= 0 && b.x < grid.GetLength(0) && b.y < grid.GetLength(1) && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        var pos = obj.LocalPosition;
        SpawnPop(pos);
        brickArr.Remove(obj);
        OnPieceRemoved();
        combo += 10;
        score += combo;
        Juice.Combo(gamePanel, combo, effects);
        scoreTxt.SetNumber(score);
        OnScored();
        if (scoreEff != null)
            effects.Spawn(World, scoreEff, gamePanel, pos).GetComponent<scoreEffect>()?.setScore(combo);
        World.Destroy(obj);
    }

    /// <summary>A counted piece left the board (the stage tests for a cleared board here).</summary>
    protected virtual void OnPieceRemoved() { }

    /// <summary>The score rose (the stage's star bar follows it).</summary>
    protected virtual void OnScored() { }

    /// <summary>The burst of a destroyed piece, in the colours of the current theme.</summary>
    protected void SpawnPop(Vector3 pos)
    {
        if (popEffect.Length == 0) return;
        effects.Spawn(World, popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Length - 1)], gamePanel, pos);
    }

    /// <summary>The level's next row into row 0 (stage mode brings in its hidden rows; classic its generated row).</summary>
    public abstract void makeMoreBlock();

    /// <summary>A level that could not be read: say so and offer the way back.</summary>
    public void levelFailed(string reason)
    {
        BoardReady = false;
        World.RenewScene(); // its way back must work after the NEXT that led here
        if (levelMessage == null) return;
        levelMessage.SetActive(true);
        if (levelMessageTxt != null) levelMessageTxt.Text = "THIS LEVEL COULD NOT BE LOADED\n\n" + reason;
    }
}
