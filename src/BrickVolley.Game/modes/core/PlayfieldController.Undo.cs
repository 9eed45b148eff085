using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public abstract partial class PlayfieldController
{
    // ---- A. snapshot at every release ----

    public void makeUndoData()
    {
        UNDO_DATA.ballCount = shotBallCount;
        // the last release's snapshot is no longer needed: its arrays take the new one
        if (UNDO_DATA.undoType.GetLength(0) != gridX || UNDO_DATA.undoType.GetLength(1) != gridY) UNDO_DATA.undoType = new int[gridX, gridY];
        else Array.Clear(UNDO_DATA.undoType);
        if (UNDO_DATA.undoHp.GetLength(0) != gridX || UNDO_DATA.undoHp.GetLength(1) != gridY) UNDO_DATA.undoHp = new int[gridX, gridY];
        else Array.Clear(UNDO_DATA.undoHp);
        var grid = Vars.bricksArr;
        for (int x = 0; x < gridX && x < grid.GetLength(0); x++)
            for (int y = 0; y < gridY && y < grid.GetLength(1); y++)
                if (grid[x, y] is { } b && b.GameObject.IsAlive)
                {
                    UNDO_DATA.undoType[x, y] = TypeAgain(b);
                    UNDO_DATA.undoHp[x, y] = b.hp;
                }
    }

    /// <summary>The type that makes a piece again in its present state (an open opening brick as its open kind).</summary>
    public static int TypeAgain(BRICK b)
    {
        int t = b.type;
        if (t == CellType.Opening && b.isOpen) t = CellType.OpeningOpen;
        else if (t == CellType.FixedOpening && b.isOpen) t = CellType.FixedOpeningOpen;
        return t;
    }

    // ---- B. undo ----

    public void undo()
    {
        if (!isShot) return;
        if (Pay(ref Vars.undo, SavedKeys.undo, UndoPrice) == Paid.No)
        {
            // the shop opened over a paused game: closing it brings the pause menu back
            Vars.pause = true;
            isPause = true;
            return;
        }
        Sfx.Play(World, "snd_call", 1);
        if (c != null) { StopCoroutine(c); c = null; }
        foreach (var ball in ballList.ToArray()) ball.remove();
        firstBall = null;
        World.Time.TimeScale = Vars.startTimeScale;
        ButtonsForAiming(boosters: true);
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        ballPos.LocalPosition = makeBallPos;
        ShowBallCount();
        danger?.SetActive(false);
        foreach (var p in addBallList) World.Destroy(p);
        ClearBoardObjects();
        brickArr = new List<GameObject>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
        var types = UNDO_DATA.undoType;
        var hps = UNDO_DATA.undoHp;
        for (int k = 0; k < gridX && k < types.GetLength(0) && k < hps.GetLength(0); k++)
            for (int j = 0; j < gridY && j < types.GetLength(1) && j < hps.GetLength(1); j++)
                if (types[k, j] > 0) MakePiece(types[k, j], hps[k, j], k, j);
        checkColor();
        // the undone volley may have emptied the board: the pieces are back, so it is not cleared
        isClear = false;
        isShot = false;
    }
}
