using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// Undo: the board is kept at every release, and the undo button, while the volley is out, takes the volley
/// back and puts that board on the field again. Paid from the stock, then from coins, else the shop opens.
/// </summary>
public sealed class Undo : PlayfieldPart
{
    public const int UndoPrice = 50;

    public Undo(PlayfieldController host) : base(host) { }

    /// <summary>The undo button, shown while a volley is out (set by the scene builder).</summary>
    public GameObject? undoBtn;

    public void ShowLabel() => Boosters.SetButtonLabel(undoBtn, Vars.undo, UndoPrice);

    /// <summary>The board at the release, kept in the game's undo holder.</summary>
    public void makeUndoData()
    {
        var kept = Host.UNDO_DATA;
        kept.ballCount = Volley.shotBallCount;
        Board.SnapshotInto(kept.board);
    }

    public void undo()
    {
        var h = Host;
        if (!Volley.isShot) return;
        if (h.Pay(ref Vars.undo, SavedKeys.undo, UndoPrice) == Paid.No)
        {
            // the shop opened over a paused game: closing it brings the pause menu back
            Vars.pause = true;
            h.isPause = true;
            return;
        }
        Sfx.Play(World, "snd_call", 1);
        Volley.Abandon();
        World.Time.TimeScale = Vars.startTimeScale;
        h.ButtonsForAiming(boosters: true);
        h.CancelInvoke();
        Volley.resetBallCount.GameObject.SetActive(false);
        Volley.ballPos.LocalPosition = Volley.makeBallPos;
        Volley.ShowBallCount();
        Board.danger?.SetActive(false);
        Board.Restore(h.UNDO_DATA.board);
        // the undone volley may have emptied the board: the pieces are back, so it is not cleared
        h.isClear = false;
        Volley.isShot = false;
    }
}
