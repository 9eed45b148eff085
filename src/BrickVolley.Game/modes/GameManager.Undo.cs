/*
 * Lets the player take back a shot. makeUndoData stores each live brick as one number made by
 * CellCode, and undo pays for the step, clears the field and rebuilds the bricks from those
 * numbers with MakePiece. The snapshot must therefore be taken before the shot changes the board.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public sealed partial class GameManager
{
    // ---- A. snapshot at every release ----

    public void makeUndoData()
    {
        UNDO_DATA.ballCount = shotBallCount;
        // A new array is all zeros, and undo reads zero as an empty cell.
        UNDO_DATA.undoBrick = new int[gridX, gridY];
        var grid = Vars.bricksArr;
        for (int x = 0; x < gridX && x < grid.GetLength(0); x++)
            for (int y = 0; y < gridY && y < grid.GetLength(1); y++)
                if (grid[x, y] is { } b && b.GameObject.IsAlive) UNDO_DATA.undoBrick[x, y] = CellCode(b);
    }

    /// <summary>A piece as the cell code that makes it again in its present state (an open opening brick as its open kind).</summary>
    public static int CellCode(BRICK b)
    {
        int t = b.type;
        if (t == 22 && b.isOpen) t = 23;
        else if (t == 26 && b.isOpen) t = 27;
        // Type in the thousands, hit points below: an open 22 with 35 hp becomes 23035. Hit points
        // must stay under 1000, or they would carry into the type.
        return t * 1000 + b.hp;
    }

    // ---- B. undo ----

    public void undo()
    {
        if (!isShot) return;
        if (Vars.undo > 0)
        {
            Vars.undo -= 1;
            World.Store.SetInt(SavedKeys.undo, Vars.undo);
            setItem();
        }
        else if (Wallet.TrySpend(World.Store, UndoPrice))
        {
            LoadVars.Instance?.useCoin();
        }
        else
        {
            // Nothing has been undone yet. The pause flag makes closeShop bring the pause menu
            // back.
            Vars.pause = true;
            isPause = true;
            shopInit();
            return;
        }
        Sfx.Play("snd_call", 1);
        if (c != null) { StopCoroutine(c); c = null; }
        // Iterates over a copy, so ball.remove() may change ballList during the loop.
        foreach (var ball in ballList.ToArray()) ball.remove();
        firstBall = null;
        World.Time.TimeScale = Vars.startTimeScale;
        btnShow(item_powerUp);
        btnShow(item_hpDown);
        btnShow(item_addBall);
        btnHide(callBallBtn);
        btnHide(undoBtn);
        // Drops calls still queued by Invoke, so none of them lands on the rebuilt board.
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        ballPos.LocalPosition = makeBallPos;
        ballCountTxt.Text = NumberText.Of("x   ", curBallCount);
        danger.SetActive(false);
        foreach (var p in addBallList) World.Destroy(p);
        ClearBoardObjects();
        brickArr = new List<GameObject>();
        Vars.bricksArr = new BRICK?[gridX, gridY];
        var snap = UNDO_DATA.undoBrick;
        for (int k = 0; k < gridX && k < snap.GetLength(0); k++)
            for (int j = 0; j < gridY && j < snap.GetLength(1); j++)
                if (snap[k, j] > 0) MakePiece(snap[k, j], k, j);
        checkColor();
        // Ends the shot; a second undo does nothing until isShot is raised again.
        isShot = false;
    }
}
