using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>The editor's tools: paint one cell at a time (a drag paints a stroke), or fill a region.</summary>
public enum EditorTool { Paint, Fill }

/// <summary>
/// What the editor is working on, kept on the world so that leaving for a test play and coming back finds
/// the editor as it was: the draft with its undo history, the stage's name on the shelf, the chosen piece,
/// hit points, tool, mirror, the rows scrolled and the last stage check.
/// </summary>
public sealed class EditorSession
{
    public StageDraft Draft { get; set; } = NewDraft();

    /// <summary>The stage's name on My stages; null until it is first saved.</summary>
    public string? Name { get; set; }

    /// <summary>The chosen piece type (0 is the eraser).</summary>
    public int PieceType { get; set; } = BrickVolley.Game.Playfield.CellType.Square;

    public int Hp { get; set; } = 5;

    /// <summary>The scene the editor goes back to: the one it was opened from.</summary>
    public string BackScene { get; set; } = "TITLE";
    public EditorTool Tool { get; set; } = EditorTool.Paint;
    public bool Mirror { get; set; }

    /// <summary>Hidden rows scrolled into view above the board (0: the board as a game starts).</summary>
    public int Scroll { get; set; }

    /// <summary>The keyboard's cell: column and level row.</summary>
    public (int Column, int Row) Cursor { get; set; } = (5, 0);

    /// <summary>The stage check under way or last done, and the draft version it checked.</summary>
    public StageCheckRun? Check { get; set; }
    public int CheckedVersion { get; set; } = -1;

    /// <summary>The share code of the checked draft, once made.</summary>
    public string? Code { get; set; }

    /// <summary>A fresh, empty stage: a few rows shown, two hidden above them.</summary>
    public static StageDraft NewDraft() => new(rows: 8, show: 6);

    public void Start(StageDraft draft, string? name)
    {
        Draft = draft;
        Name = name;
        Scroll = 0;
        Cursor = (5, draft.Hidden);
        Check = null;
        CheckedVersion = -1;
        Code = null;
    }

    /// <summary>The world's session, made on first use.</summary>
    public static EditorSession Of(World world)
    {
        var s = world.Slot<EditorSession>();
        if (s == null) world.SetSlot(s = new EditorSession());
        return s;
    }
}
