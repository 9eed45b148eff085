/*
 * Builds the stage editor's screen in code and hands its changing parts to an EditorController,
 * which takes over from there. Build makes the controller first, since the buttons take its
 * methods as their handlers, then goes through the main screen group by group, and last adds the
 * share and open panels beside it. The private helpers each build one group, and either return
 * what the controller has to change later or store it in the controller's fields. No stage is read
 * or changed here: texts such as "NEW STAGE" or "0" are only what the labels start with.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Scenes;

/// <summary>The stage editor "EDITOR": the board as play draws it, the tools above it, the palette and the stage's figures under it.</summary>
public static class EditorScene
{
    public const string Name = "EDITOR";

    /// <summary>The board is drawn smaller than in play, so the palette and the figures fit under it.</summary>
    public const float BoardScale = 0.8f;
    /// <summary>
    /// The board's origin in the editor's units: a point at height y on the board shows at 110 +
    /// 0.8 * y. Turning a pointer position into a cell has to undo both the shift and the scale.
    /// </summary>
    public const float BoardY = 110f;

    /// <summary>The cards of the share and open panels.</summary>
    public const float ShareCardHeight = 980f, OpenCardHeight = 520f;

    /// <summary>The bottom of the tool buttons and the top of the board's frame, in the editor's units.</summary>
    public const float ToolsBottom = 480f - 30f, BoardTop = BoardY + BoardScale * (BoardGrid.CellY0 + BoardGrid.Pitch / 2 + 5 + 4);

    private static readonly Color4 Soft = Color4.FromBytes(218, 222, 232);
    private static readonly Color4 Dim = new(1, 1, 1, 0.65f);

    public static void Build(World w)
    {
        var bg = Ui.Backdrop(w);
        var root = w.CreateObject("EditorController");
        // The controller has to exist before the first button, because handlers such as ed.home
        // are bound to this instance when they are passed.
        var ed = root.AddComponent<EditorController>();
        ed.bg = bg;

        var screen = Ui.Node(w, "EditorRoot", null);

        // the top bar: home, the name, save
        var top = Ui.Node(w, "TopBar", screen, 0, 590);
        Ui.Sprite(top, "white", 900, 120, new Color4(0.09f, 0.11f, 0.19f, 1f));
        Ui.ChangesScene(Ui.IconButton(w, "HomeBtn", top, "icon_home", -300, 0, 70, Ui.Paper, ed.home));
        Ui.LabelNode(w, "title", top, "E D I T O R", 0, 18, 34, Ui.Paper);
        ed.nameTxt = Ui.LabelNode(w, "name", top, "NEW STAGE", 0, -24, 22, Dim);
        Ui.TextButton(w, "SaveBtn", top, "SAVE", 270, 0, 130, 64, Ui.Teal, ed.save);

        // the tools
        var tools = Ui.Node(w, "Tools", screen, 0, 480);
        // The row's centre at 480 and the 60-high buttons put their lower edge at 450, which
        // ToolsBottom states again; move the row and that constant together. The faces of the
        // first four tools are kept so that the controller can recolour them, while TEST and SHARE
        // only need their handlers.
        ed.undoFace = Tool(w, tools, "UndoBtn", "UNDO", 0, ed.undo);
        ed.redoFace = Tool(w, tools, "RedoBtn", "REDO", 1, ed.redo);
        ed.mirrorFace = Tool(w, tools, "MirrorBtn", "MIRROR", 2, ed.toggleMirror);
        ed.fillFace = Tool(w, tools, "FillBtn", "FILL", 3, ed.pickFill);
        Tool(w, tools, "TestBtn", "TEST", 4, ed.testPlay, Ui.Accent);
        Tool(w, tools, "ShareBtn", "SHARE", 5, ed.share, Ui.Teal);
        ed.hiddenTxt = Ui.LabelNode(w, "hidden", screen, "", 0, 412, 20, Dim);

        ed.board = Board(w, screen, ed);
        ed.infoTxt = Ui.LabelNode(w, "info", screen, "", 0, -262, 20, Dim);

        // the stage's figures
        var figures = Ui.Node(w, "Figures", screen, 0, -322);
        // Three steppers 235 apart; each is 196 wide from button edge to button edge, which leaves
        // 39 between neighbours.
        ed.ballsTxt = Stepper(w, figures, "Balls", "BALLS", -235, ed.ballsDown, ed.ballsUp);
        ed.showTxt = Stepper(w, figures, "Shown", "ROWS SHOWN", 0, ed.showDown, ed.showUp);
        ed.rowsTxt = Stepper(w, figures, "Rows", "ALL ROWS", 235, ed.rowsDown, ed.rowsUp);

        // hit points: typed, stepped or dragged sideways
        var hp = Ui.Node(w, "Hp", screen, 0, -400);
        Ui.LabelNode(w, "caption", hp, "HIT POINTS: TYPE OR DRAG", -150, 38, 16, Dim);
        Round(w, "HpDown", hp, "-", -245, 0, 52, Soft, ed.hpDown);
        // The box itself is kept, besides its label, and gets no click handler here: typing and
        // dragging have to be read by the controller against this node.
        ed.hpBox = Ui.Node(w, "HpBox", hp, -150, 0);
        Ui.Sprite(ed.hpBox, "button", 124, 58, new Color4(1, 1, 1, 0.14f));
        ed.hpTxt = Ui.LabelNode(w, "value", ed.hpBox, "5", 0, 2, 32, Ui.Paper);
        Ui.LabelNode(w, "arrows", ed.hpBox, "<  >", 0, -22, 14, Dim);
        Round(w, "HpUp", hp, "+", -55, 0, 52, Soft, ed.hpUp);
        ed.paletteName = Ui.LabelNode(w, "piece", hp, "", 165, 0, 20, Ui.Accent);

        Palette(w, screen, ed);

        var bottom = Ui.Node(w, "BottomBar", screen, 0, -610);
        Ui.TextButton(w, "NewBtn", bottom, "NEW", -230, 0, 180, 60, Soft, ed.newStage);
        Ui.TextButton(w, "OpenBtn", bottom, "OPEN A STAGE", 0, 0, 230, 60, Soft, ed.openShipped);
        Ui.TextButton(w, "PaintBtn", bottom, "PAINT", 230, 0, 180, 60, Soft, ed.pickPaint);

        // Both panels are built after the main screen and without a parent, so hiding or scaling
        // the main screen does not touch them.
        ed.sharePanel = SharePanel(w, ed);
        ed.openPanel = OpenPanel(w, ed);
        // The main screen is listed with the two panels here, but only the panels are passed to
        // OwnPanels, since the screen itself is not something to close.
        ed.panels = new[] { screen, ed.sharePanel, ed.openPanel };
        Ui.OwnPanels(ed, ed.sharePanel, ed.openPanel);
    }

    /// <summary>A round button with a sign on it (minus, plus).</summary>
    private static GameObject Round(World w, string name, GameObject parent, string sign, float x, float y, float size, Color4 colour, Action onClick)
    {
        // The sign scales with the button, at 0.6 of its diameter (31.2 on a 52 button), and the
        // click area is the full square around the circle.
        var o = Ui.Node(w, name, parent, x, y);
        Ui.Sprite(o, "button_round", size, size, colour);
        Ui.LabelNode(w, "sign", o, sign, 0, 3, size * 0.6f, Ui.Ink);
        Ui.Button(o, size, size, onClick);
        return o;
    }

    /// <summary>
    /// Places a tool by its slot: slot 0 is centred at -290 and slot 5 at 290, and buttons 108 wide
    /// on a 116 step leave gaps of 8. A seventh tool would need a new step. It returns the face
    /// sprite, not the button object.
    /// </summary>
    private static Sprite Tool(World w, GameObject parent, string name, string caption, int i, Action onClick, Color4? colour = null)
    {
        var o = Ui.TextButton(w, name, parent, caption, -290 + 116 * i, 0, 108, 60, colour ?? Ui.Paper, onClick);
        // Relies on Ui.TextButton naming its text child "caption"; under another name the lookup
        // would give null and building the scene would fail here.
        o.FindChild("caption")!.GetComponent<Label>()!.FontSize = 20;
        return o.GetComponent<Sprite>()!;
    }

    /// <summary>
    /// Builds a caption over minus, value and plus, and returns only the value label, which is the
    /// part that changes. The steps and their limits belong to the two handlers.
    /// </summary>
    private static Label Stepper(World w, GameObject parent, string name, string caption, float x, Action down, Action up)
    {
        var o = Ui.Node(w, name, parent, x, 0);
        Ui.LabelNode(w, "caption", o, caption, 0, 38, 16, Dim);
        Round(w, "Down", o, "-", -72, 0, 52, Soft, down);
        Ui.Sprite(Ui.Node(w, "box", o), "button", 86, 52, new Color4(1, 1, 1, 0.12f));
        var value = Ui.LabelNode(w, "value", o, "0", 0, 2, 28, Ui.Paper);
        Round(w, "Up", o, "+", 72, 0, 52, Soft, up);
        return value;
    }

    /// <summary>The field of play with its column guides, the pieces, the hover marks and the line of the hidden rows.</summary>
    private static GameObject Board(World w, GameObject parent, EditorController ed)
    {
        var board = Ui.Node(w, "Board", parent, 0, BoardY);
        // Scales everything on the board at once, so children keep play's measures: a column 65
        // wide shows 52 wide.
        board.LocalScale = new Vector3(BoardScale, BoardScale, 1);
        board.IsPhysicsSpace = true; // its pieces' shapes are off, and would meet nothing else anyway
        // The top lies half a pitch and a margin of 5 above the centre of the first row. The
        // bottom is the upper edge of row ViewRows, so that row is already outside the field.
        // BoardTop repeats the top edge, plus 4 for the frame, and must change with it.
        float top = BoardGrid.CellY0 + BoardGrid.Pitch / 2 + 5, bottom = BoardGrid.CellY(EditorController.ViewRows) + BoardGrid.Pitch / 2;
        var field = Ui.Node(w, "Field", board, 0, (top + bottom) / 2);
        float h = top - bottom;
        Ui.Sprite(field, "panel", 728, h + 8, Ui.Field);
        // Eleven columns need twelve guides: the first stands at -357.5 and the last at -357.5 +
        // 65 * 11 = 357.5.
        for (int i = 0; i <= 11; i++)
            Ui.SpriteNode(w, "col", field, "white", -357.5f + 65 * i, 0, 1, h - 10, new Color4(1, 1, 1, 0.025f));
        // A child of the board, not of the field, so it takes the bottom as it is; within the
        // field the height would count from the field's centre.
        Ui.SpriteNode(w, "lose", board, "white", 0, bottom, 720, 2, new Color4(1f, 0.4f, 0.35f, 0.4f));
        ed.pieces = Ui.Node(w, "Pieces", board);
        ed.hiddenLine = Ui.Node(w, "HiddenLine", board);
        Ui.Sprite(ed.hiddenLine, "white", 720, 3, new Color4(1f, 0.77f, 0.25f, 0.8f));
        Ui.LabelNode(w, "caption", ed.hiddenLine, "THE BOARD AT THE START", 250, -14, 16, Ui.Accent);
        ed.hover = Ui.SpriteNode(w, "Hover", board, "hit", 0, 0, 64, 64, new Color4(1, 1, 1, 0.5f));
        ed.hoverMirror = Ui.SpriteNode(w, "HoverMirror", board, "hit", 0, 0, 64, 64, new Color4(1f, 0.77f, 0.25f, 0.45f));
        ed.cursor = Ui.SpriteNode(w, "Cursor", board, "hit", 0, 0, 66, 66, Ui.Teal);
        // The two hover marks start hidden, as no cell is pointed at yet.
        ed.hover.GameObject.SetActive(false);
        ed.hoverMirror.GameObject.SetActive(false);
        return board;
    }

    /// <summary>Every piece the level format knows, each drawn by its play template; the eraser first.</summary>
    private static void Palette(World w, GameObject parent, EditorController ed)
    {
        // Lays the pieces out in rows of ten and keeps the swatches in the order of PaletteTypes,
        // so an index means the same piece in both arrays. The background is 160 high and holds
        // two rows; a twenty-first piece would fall below it.
        var palette = Ui.Node(w, "Palette", parent, 0, -508);
        Ui.Sprite(palette, "button", 700, 160, new Color4(1, 1, 1, 0.06f));
        // Made before the swatches so that it lies behind them: at 66 across it shows as a rim
        // around the chosen piece.
        ed.paletteMark = Ui.SpriteNode(w, "mark", palette, "button_round", 0, 0, 66, 66, Ui.Accent);
        var swatches = new GameObject[EditorController.PaletteTypes.Length];
        for (int i = 0; i < swatches.Length; i++)
        {
            int type = EditorController.PaletteTypes[i];
            // Column from the remainder, row from the quotient: piece 13 is in column 3 of the
            // second row, at x = -297 + 198 = -99 and y = 37 - 74 = -37.
            var at = new Vector3(-297 + 66 * (i % 10), 37 - 74 * (i / 10), 0);
            var slot = Ui.Node(w, "Swatch" + i, palette, at.X, at.Y);
            if (type == 0)
            {
                Ui.Sprite(slot, "button_round", 52, 52, Soft);
                Ui.SpriteNode(w, "icon", slot, "icon_close", 0, 0, 30, 30, Ui.Ink);
            }
            else
            {
                // the piece itself is drawn by the editor, with the hit points a paint would give
                Ui.Node(w, "piece", slot);
            }
            // The handler captures a variable declared inside the loop body, so each swatch keeps
            // its own type. Capturing i instead would leave all of them with its final value.
            int picked = type;
            Ui.Button(slot, 62, 66, () => { Sound.Sfx.Play(w, "snd_btn", 1); ed.PickPiece(picked); }).PressFeedback = true;
            swatches[i] = slot;
        }
        ed.swatches = swatches;
    }

    private static GameObject SharePanel(World w, EditorController ed)
    {
        // Shows the check's progress, the suggested figures, the star lines and the code; the
        // labels start empty and the controller holds them to write its results.
        var panel = Ui.Panel(w, "SharePanel", null, 660, ShareCardHeight, out _, "SHARE THE STAGE");
        var card = panel.FindChild("card")!;
        ed.checkTxt = Ui.LabelNode(w, "check", card, "", 0, 320, 22, Ui.Ink);
        Ui.SpriteNode(w, "track", card, "bar_bg", 0, 260, 500, 24, new Color4(0.1f, 0.12f, 0.2f, 0.3f));
        // The fill is 6 smaller than its track both ways, leaving a rim of 3, and starts at
        // nothing.
        ed.checkBar = Ui.SpriteNode(w, "bar", card, "bar_fill", 0, 260, 494, 18, Ui.Teal);
        ed.checkBar.FillAmount = 0;
        ed.humanTxt = Ui.LabelNode(w, "human", card, "", 0, 205, 22, Ui.Ink);
        ed.suggestTxt = Ui.LabelNode(w, "suggest", card, "", 0, 160, 22, Color4.FromBytes(70, 78, 100));
        Ui.TextButton(w, "UseBtn", card, "USE SUGGESTED", 0, 100, 300, 64, Soft, ed.useSuggested);
        Ui.LabelNode(w, "starsCaption", card, "STAR LINES (MUST RISE)", 0, 35, 22, Ui.Ink);
        for (int i = 0; i < 3; i++)
        {
            // Star lines are numbered from 1 for the controller, while starTxts counts from 0: the
            // first column passes 1 to StarStep and fills starTxts[0]. The array must already have
            // three places, as it is filled here and not created.
            int line = i + 1;
            float x = -200 + 200 * i;
            var col = Ui.Node(w, "Star" + line, card, x, -40);
            Ui.SpriteNode(w, "star", col, "star", 0, 38, 34, 34);
            ed.starTxts[i] = Ui.LabelNode(w, "value", col, "0", 0, -4, 28, Ui.Ink);
            Round(w, "Down", col, "-", -50, -52, 48, Soft, () => ed.StarStep(line, -1));
            Round(w, "Up", col, "+", 50, -52, 48, Soft, () => ed.StarStep(line, 1));
        }
        ed.copyBtn = Ui.TextButton(w, "CopyBtn", card, "COPY THE CODE", 0, -180, 340, 80, Ui.Accent, ed.copyCode);
        ed.codeTxt = Ui.LabelNode(w, "code", card, "", 0, -275, 17, Color4.FromBytes(70, 78, 100));
        Ui.TextButton(w, "CloseBtn", card, "CLOSE", 0, -410, 240, 70, Soft, ed.closeShare);
        return panel;
    }

    private static GameObject OpenPanel(World w, EditorController ed)
    {
        // Holds only the number of the stage to copy; the arrows, the copy and the close are the
        // controller's, so the range of numbers is not kept here.
        var panel = Ui.Panel(w, "OpenPanel", null, 560, OpenCardHeight, out _, "OPEN A STAGE");
        var card = panel.FindChild("card")!;
        Ui.LabelNode(w, "what", card, "START FROM A COPY OF A STAGE:\nTHE STAGE ITSELF STAYS AS IT IS", 0, 110, 22, Ui.Ink);
        Round(w, "Down", card, "-", -130, 10, 64, Soft, ed.openDown);
        ed.openTxt = Ui.LabelNode(w, "number", card, "1", 0, 12, 48, Ui.Ink);
        Round(w, "Up", card, "+", 130, 10, 64, Soft, ed.openUp);
        Ui.TextButton(w, "CopyBtn", card, "EDIT A COPY", 0, -95, 300, 80, Ui.Accent, ed.openCopy);
        Ui.TextButton(w, "CloseBtn", card, "CLOSE", 0, -195, 220, 64, Soft, ed.closeOpen);
        return panel;
    }
}
