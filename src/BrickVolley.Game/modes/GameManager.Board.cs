using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public sealed partial class GameManager
{
    /// <summary>The message shown when a level cannot be read, with a way back (built by the scene).</summary>
    public GameObject? levelMessage;
    public Label? levelMessageTxt;

    // ---- A. build the board ----

    public void makeStage()
    {
        var levels = Levels.Instance!;
        Vars.playTime += 1;
        ClearBoardObjects();
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        World.Time.TimeScale = Vars.startTimeScale;
        World.Time.FixedDeltaTime = 0.008f;
        curBallCount = levels.startBall;
        if (curBallCount <= 0)
        {
            // a level without balls could never be played: it starts with the usual 50
            Log.Warn($"level {Vars.selectStage} gives {curBallCount} starting balls; starting with 50");
            curBallCount = 50;
        }
        stageTxt.Text = "L   E   V   E   L   " + Vars.selectStage;
        brickArr = new List<GameObject>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
        ballCountTxt.Text = NumberText.Of("x   ", curBallCount);
        startLine = levels.startLine;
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
        checkColor();
        Sfx.Play("snd_gameSet", 1);
        if (Vars.checkPlay % 5 == 0 && Vars.checkPlay <= 13) showReview();
        UpdateLinesLabel();
    }

    private void UpdateLinesLabel()
    {
        if (remailLine == null) return;
        if (startLine > 0)
        {
            remailLine.SetActive(true);
            var label = remailLine.GetComponentInChildren<Label>();
            if (label != null) label.Text = "L i n e    :  " + startLine;
        }
        else
        {
            remailLine.SetActive(false);
        }
    }

    /// <summary>The template of a cell type, or null for a code that makes nothing.</summary>
    public Prefab? TemplateFor(int type) => type switch
    {
        1 => brick_rect,
        2 => brick_tri_1,
        3 => brick_tri_2,
        4 => brick_tri_3,
        5 => brick_tri_4,
        >= 11 and <= 19 => brick_item,
        >= 21 and <= 29 => brick_obj,
        _ => null,
    };

    /// <summary>Pieces that do not have to be destroyed to clear a stage.</summary>
    public static bool IsUncounted(int type) => (type >= 11 && type <= 16) || type == 25;

    // ---- B. one piece ----

    /// <summary>Makes the piece of cell code <paramref name="v"/> in cell [i, j]; null when the code makes nothing.</summary>
    public BRICK? MakePiece(int v, int i, int j)
    {
        makeType = v / 1000;
        maekHp = v % 1000;
        var template = TemplateFor(makeType);
        if (template == null)
        {
            Log.Warn($"level {Vars.selectStage}: cell code {v} at column {i} makes no piece; the cell stays empty");
            return null;
        }
        var grid = Vars.bricksArr;
        if (grid[i, j] is { } standing && standing.GameObject.IsAlive)
        {
            // a piece that could not move down still holds the cell: the entering piece waits its place out
            Log.Warn($"level {Vars.selectStage}: cell {i},{j} is still taken; the entering piece {v} is left out");
            return null;
        }
        makeBrick = World.Instantiate(template, gamePanel);
        makeBrick.LocalPosition = new Vector3(startX + 65 * i, startY - 65 * j, 0);
        makeBrick.Name = "BRICK_" + i + "," + j;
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

    // ---- C. the next hidden row ----

    public void makeMoreBlock()
    {
        var levels = Levels.Instance!;
        var cubes = levels.cubes;
        for (int i = 0; i < gridX; i++)
        {
            if (i >= cubes.GetLength(0) || startLine >= cubes.GetLength(1)) continue;
            int v = cubes[i, startLine];
            if (v <= 0) continue;
            var piece = MakePiece(v, i, 0);
            piece?.brickAnim.Play("BRICK_IN");
        }
        checkColor();
        UpdateLinesLabel();
    }

    // ---- D. recolour ----

    public void checkColor()
    {
        brickArr.RemoveAll(o => !o.IsAlive);
        ColorManager.startNum = 0;
        ColorManager.endNum = 0;
        foreach (var o in brickArr)
        {
            int h = o.GetComponent<BRICK>()!.hp;
            if (ColorManager.startNum == 0 || h < ColorManager.startNum) ColorManager.startNum = h;
            if (ColorManager.endNum == 0 || h > ColorManager.endNum) ColorManager.endNum = h;
        }
        ColorManager.makeColor();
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
        if (brickArr.Count == 0 && startLine == 0) isClear = true;
        combo += 10;
        score += combo;
        scoreTxt.Text = score.ToString();
        starObj?.getScore(score);
        if (scoreEff != null)
        {
            var fx = World.Instantiate(scoreEff, gamePanel);
            fx.LocalPosition = pos;
            fx.SendMessage("setScore", combo);
        }
        World.Destroy(obj);
    }

    /// <summary>The burst of a destroyed piece, in the colours of the current theme.</summary>
    private void SpawnPop(Vector3 pos)
    {
        if (popEffect.Length == 0) return;
        var pop = World.Instantiate(popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Length - 1)], gamePanel);
        pop.LocalPosition = pos;
    }

    /// <summary>A level that could not be read: say so and offer the way back.</summary>
    public void levelFailed(string reason)
    {
        BoardReady = false;
        if (levelMessage == null) return;
        levelMessage.SetActive(true);
        if (levelMessageTxt != null) levelMessageTxt.Text = "THIS LEVEL COULD NOT BE LOADED\n\n" + reason;
    }
}
