using System.Globalization;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The stage editor (scene "EDITOR"): the 11-column board as play draws it, the rows shown at the start and
/// the hidden rows above them (the wheel scrolls them into view), a palette of every piece, hit points typed
/// or dragged, mirror painting, a fill tool, undo and redo, the starting balls and rows shown; a test play,
/// the stage check that comes before sharing, and saving to My stages.
/// </summary>
public sealed class EditorController : GameComponent
{
    /// <summary>Board rows on screen: the rows above the row whose pieces end the game.</summary>
    public const int ViewRows = BoardGrid.LossRow;

    /// <summary>The pieces of the palette, in order: the eraser, then every type the level format places.</summary>
    public static readonly int[] PaletteTypes =
    {
        0, CellType.Square, CellType.Tri1, CellType.Tri2, CellType.Tri3, CellType.Tri4,
        CellType.ExtraBall, CellType.RowBeam, CellType.ColumnBeam, CellType.BounceUp, CellType.Bomb, CellType.Hole, CellType.InertFirst,
        CellType.Plain, CellType.Opening, CellType.OpeningOpen, CellType.Fixed, CellType.Lock, CellType.FixedOpening, CellType.FixedOpeningOpen,
    };

    /// <summary>Pixels of a sideways drag on the hit points that make one point.</summary>
    public const float PixelsPerHp = 6f;

    public GameObject bg = null!;
    public GameObject[] panels = Array.Empty<GameObject>();
    public GameObject board = null!;
    public GameObject pieces = null!;
    public Sprite hover = null!, hoverMirror = null!, cursor = null!;
    public GameObject hiddenLine = null!;
    public Label hiddenTxt = null!, infoTxt = null!, nameTxt = null!;
    public Label ballsTxt = null!, showTxt = null!, rowsTxt = null!, hpTxt = null!;
    public GameObject hpBox = null!;
    public GameObject[] swatches = Array.Empty<GameObject>();
    public Sprite paletteMark = null!;
    public Sprite mirrorFace = null!, fillFace = null!, undoFace = null!, redoFace = null!;
    public Label paletteName = null!;

    // the share panel
    public GameObject sharePanel = null!;
    public Label checkTxt = null!, humanTxt = null!, suggestTxt = null!, codeTxt = null!;
    public Label[] starTxts = new Label[3];
    public Sprite checkBar = null!;
    public GameObject copyBtn = null!;

    // the panel that opens a shipped stage as a start
    public GameObject openPanel = null!;
    public Label openTxt = null!;
    public int openStage = 1;

    private EditorSession _s = null!;
    private FieldView _view = null!;
    private int _drawnVersion = -1, _drawnScroll = -1;
    private bool _stroking;
    private (int C, int L)? _lastCell;
    private bool _hpDrag;
    private float _hpDragStartX;
    private int _hpDragStartHp;
    private float _clock;
    private int[] _swatchCodes = Array.Empty<int>();

    public StageDraft Draft => _s.Draft;
    public EditorSession Session => _s;

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Of(World)?.Init();
        bg.LocalScale = FieldView.BackdropScale(Vars.screenWid);
        FieldView.Fit(Vars.screenWid, panels);
        _s = EditorSession.Of(World);
        _view = new FieldView(World, board);
        sharePanel.SetActive(false);
        openPanel.SetActive(false);
    }

    protected override void Start()
    {
        // back from a test play: the stage list plays its own stages again
        Levels.Of(World)?.ClearOutside();
        Redraw();
    }

    // ---- each frame ----

    protected override void Update()
    {
        _clock += World.Time.UnscaledDeltaTime;
        if (Services.OverlayOpen) return;
        if (World.TakeBackKey(this)) { Back(); return; }
        var input = World.Input;
        if (sharePanel.ActiveSelf) UpdateCheck();
        bool free = World.PointerFreeFor(board);
        if (free && !input.TextEntry) Keys(input);
        if (openPanel.ActiveSelf) OpenKeys(input);
        Pointer(input, free);
        if (Draft.Version != _drawnVersion || _s.Scroll != _drawnScroll) Redraw();
        ShowCursor();
        ShowHint();
    }

    private void Keys(InputState input)
    {
        if (input.KeyPressed(Key.Undo)) undo();
        if (input.KeyPressed(Key.Redo)) redo();
        for (int d = 0; d <= 9; d++)
            if (input.KeyPressed(Key.Digit0 + d)) TypeHp(d);
        if (input.KeyPressed(Key.Backspace)) EraseHpDigit();
        var (c, l) = _s.Cursor;
        if (input.KeyPressed(Key.Left)) c--;
        if (input.KeyPressed(Key.Right)) c++;
        if (input.KeyPressed(Key.Up)) l--;
        if (input.KeyPressed(Key.Down)) l++;
        c = Math.Clamp(c, 0, Level.Columns - 1);
        l = Math.Clamp(l, 0, Draft.Hidden + StageDraft.MaxShow - 1);
        if ((c, l) != _s.Cursor)
        {
            _s.Cursor = (c, l);
            KeepInView(l);
        }
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter)) ApplyAt(c, l, newStroke: true);
        if (input.KeyPressed(Key.PageUp)) ScrollBy(4);
        if (input.KeyPressed(Key.PageDown)) ScrollBy(-4);
        foreach (char ch in input.TypedText)
        {
            switch (char.ToLowerInvariant(ch))
            {
                case 'm': toggleMirror(); break;
                case 'f': pickFill(); break;
                case 'p': pickPaint(); break;
                case 't': testPlay(); break;
                case 'e': PickPiece(0); break;
                case ',': PickPiece(Step(-1)); break;
                case '.': PickPiece(Step(1)); break;
            }
        }
    }

    private int Step(int by)
    {
        int i = Array.IndexOf(PaletteTypes, _s.PieceType);
        return PaletteTypes[((i + by) % PaletteTypes.Length + PaletteTypes.Length) % PaletteTypes.Length];
    }

    private void Pointer(InputState input, bool free)
    {
        var local = _view.PixelToLocal(board, input.PointerPosition);
        var cell = local is { } p ? CellAt(p) : null;
        bool showHover = free && cell != null && (input.PointerHovers || input.PointerHeld);
        hover.GameObject.SetActive(showHover);
        hoverMirror.GameObject.SetActive(showHover && _s.Mirror);
        if (showHover)
        {
            var (c, v) = cell!.Value;
            hover.GameObject.LocalPosition = new Vector3(BoardGrid.CellX(c), BoardGrid.CellY(v), 0);
            hoverMirror.GameObject.LocalPosition = new Vector3(BoardGrid.CellX(Level.Columns - 1 - c), BoardGrid.CellY(v), 0);
            infoTxt.Text = Describe(c, LevelRow(v));
        }
        else if (!_stroking)
        {
            infoTxt.Text = Summary();
        }

        // a sideways drag on the hit points changes them
        var hpLocal = _view.PixelToLocal(hpBox, input.PointerPosition);
        if (input.PointerPressed && free && hpLocal is { } h && MathF.Abs(h.X) <= 70 && MathF.Abs(h.Y) <= 32)
        {
            _hpDrag = true;
            _hpDragStartX = input.PointerPosition.X;
            _hpDragStartHp = _s.Hp;
        }
        if (_hpDrag)
        {
            if (input.PointerHeld) SetHp(_hpDragStartHp + (int)((input.PointerPosition.X - _hpDragStartX) / PixelsPerHp));
            if (input.PointerReleased || !input.PointerHeld) _hpDrag = false;
            return;
        }

        if (input.PointerPressed && free && cell is var (pc, pv))
        {
            _stroking = true;
            Draft.BeginEdit();
            ApplyAt(pc, LevelRow(pv), newStroke: false);
            _lastCell = (pc, LevelRow(pv));
        }
        else if (_stroking && input.PointerHeld && cell is var (hc, hv) && _s.Tool == EditorTool.Paint && _lastCell != (hc, LevelRow(hv)))
        {
            ApplyAt(hc, LevelRow(hv), newStroke: false);
            _lastCell = (hc, LevelRow(hv));
        }
        if (_stroking && (input.PointerReleased || !input.PointerHeld))
        {
            _stroking = false;
            _lastCell = null;
            Draft.EndEdit();
        }

        if (input.Wheel != 0 && free && local is { } at && MathF.Abs(at.X) <= 380 && at.Y > BoardGrid.CellY(ViewRows) && at.Y < BoardGrid.CellY0 + 140)
            ScrollBy(input.Wheel > 0 ? 1 : -1);
    }

    // ---- the board's geometry ----

    /// <summary>The level row shown in view row <paramref name="v"/>: the board as a game starts, scrolled up by the hidden rows in view.</summary>
    public int LevelRow(int v) => Draft.Hidden - _s.Scroll + v;

    /// <summary>The cell (column, view row) under a point of the board, or null.</summary>
    public static (int C, int V)? CellAt(Vector2 p)
    {
        float fc = (p.X - BoardGrid.CellX0) / BoardGrid.Pitch, fv = (BoardGrid.CellY0 - p.Y) / BoardGrid.Pitch;
        int c = (int)MathF.Round(fc), v = (int)MathF.Round(fv);
        if (c < 0 || c >= Level.Columns || v < 0 || v >= ViewRows) return null;
        if (MathF.Abs(fc - c) > 0.5f || MathF.Abs(fv - v) > 0.5f) return null;
        return (c, v);
    }

    private void ScrollBy(int rows)
    {
        _s.Scroll = Math.Clamp(_s.Scroll + rows, 0, Draft.Hidden);
    }

    private void KeepInView(int levelRow)
    {
        int v = levelRow - (Draft.Hidden - _s.Scroll);
        if (v < 0) _s.Scroll += -v;
        else if (v >= ViewRows) _s.Scroll -= v - ViewRows + 1;
        _s.Scroll = Math.Clamp(_s.Scroll, 0, Draft.Hidden);
    }

    // ---- editing ----

    /// <summary>The code the chosen piece paints: its type and, for a piece with hit points, the hit points.</summary>
    public int PaintCode => _s.PieceType == 0 ? 0 : CellType.Code(_s.PieceType, CellKind.Of(_s.PieceType).HitPoints ? _s.Hp : 0);

    /// <summary>The chosen tool at cell (column, level row); a row under the stage makes the stage show more rows first.</summary>
    public void ApplyAt(int column, int levelRow, bool newStroke)
    {
        if (levelRow < 0) return;
        if (newStroke) Draft.BeginEdit();
        if (levelRow >= Draft.Rows) Draft.GrowTo(levelRow - Draft.Hidden);
        if (levelRow < Draft.Rows)
        {
            if (_s.Tool == EditorTool.Fill) Draft.Fill(column, levelRow, PaintCode, _s.Mirror);
            else Draft.Paint(column, levelRow, PaintCode, _s.Mirror);
        }
        if (newStroke) Draft.EndEdit();
    }

    // the digits typed since the hit points were last set another way: backspace may empty it, and the
    // next digit then starts a new number
    private string _hpTyped = "";

    private void TypeHp(int digit)
    {
        if (_hpTyped.Length == 0 || _hpTyped.Length >= 3) _hpTyped = "";
        _hpTyped = (_hpTyped + digit).TrimStart('0');
        if (_hpTyped.Length > 0) ShowHp(int.Parse(_hpTyped, CultureInfo.InvariantCulture));
    }

    private void EraseHpDigit()
    {
        string digits = _hpTyped.Length > 0 ? _hpTyped : _s.Hp.ToString(CultureInfo.InvariantCulture);
        _hpTyped = digits[..^1];
        ShowHp(_hpTyped.Length > 0 ? int.Parse(_hpTyped, CultureInfo.InvariantCulture) : 1);
        if (_hpTyped.Length == 0) _hpTyped = "0"; // empty: the next digit begins the number
    }

    public void SetHp(int hp)
    {
        _hpTyped = "";
        ShowHp(hp);
    }

    private void ShowHp(int hp)
    {
        _s.Hp = Math.Clamp(hp, 1, StageDraft.MaxHp);
        hpTxt.Text = NumberText.Of(_s.Hp);
        RedrawPalette();
    }

    public void PickPiece(int type)
    {
        _s.PieceType = type;
        RedrawPalette();
    }

    // ---- messages ----

    // The editor's messages stand where they hide nothing the author is working on: with a panel open, under
    // its card (whose status lines stay in sight); else in the band between the tools and the board, whose
    // hint about the hidden rows steps aside while a message shows.
    private string? _said;

    /// <summary>Shows one of the editor's messages.</summary>
    public void Say(string text, Color4? stripe = null)
    {
        var colour = stripe ?? Ui.Coral;
        if (sharePanel.ActiveSelf) Toast.ShowLine(World, text, colour, sharePanel, -340, 340, BelowCard(EditorScene.ShareCardHeight));
        else if (openPanel.ActiveSelf) Toast.ShowLine(World, text, colour, openPanel, -340, 340, BelowCard(EditorScene.OpenCardHeight));
        else Toast.ShowLine(World, text, colour, panels[0], -340, 340, (EditorScene.ToolsBottom + EditorScene.BoardTop) / 2);
        _said = text;
        ShowHint();
    }

    /// <summary>The middle of the room between a panel's card and the bottom of the screen.</summary>
    private static float BelowCard(float cardHeight) => (-cardHeight / 2 - 640f) / 2;

    private void ShowHint()
    {
        if (_said != null && Toast.Current(World) != _said) _said = null;
        bool on = _said == null || sharePanel.ActiveSelf || openPanel.ActiveSelf;
        if (hiddenTxt.GameObject.ActiveSelf != on) hiddenTxt.GameObject.SetActive(on);
    }

    // ---- buttons ----

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    private int StepSize => World.Input.ShiftHeld ? 10 : 1;

    public void undo() { Click(); Draft.Undo(); ClampScroll(); }
    public void redo() { Click(); Draft.Redo(); ClampScroll(); }
    public void toggleMirror() { Click(); _s.Mirror = !_s.Mirror; RedrawTools(); }
    public void pickFill() { Click(); _s.Tool = _s.Tool == EditorTool.Fill ? EditorTool.Paint : EditorTool.Fill; RedrawTools(); }
    public void pickPaint() { Click(); _s.Tool = EditorTool.Paint; RedrawTools(); }
    public void ballsDown() { Click(); Draft.SetStartBall(Draft.StartBall - StepSize); }
    public void ballsUp() { Click(); Draft.SetStartBall(Draft.StartBall + StepSize); }
    public void showDown() { Click(); Draft.SetShow(Draft.Show - 1); ClampScroll(); }
    public void showUp() { Click(); Draft.SetShow(Draft.Show + 1); ClampScroll(); }
    public void rowsDown() { Click(); Draft.ResizeTop(-StepSize); ClampScroll(); }
    public void rowsUp() { Click(); Draft.ResizeTop(StepSize); ClampScroll(); }
    public void hpDown() { Click(); SetHp(_s.Hp - StepSize); }
    public void hpUp() { Click(); SetHp(_s.Hp + StepSize); }

    private void ClampScroll() => _s.Scroll = Math.Clamp(_s.Scroll, 0, Draft.Hidden);

    /// <summary>A fresh, empty stage (the one being made is saved first when it can be).</summary>
    public void newStage()
    {
        Click();
        AutoSave();
        _s.Start(EditorSession.NewDraft(), null);
        Redraw();
    }

    /// <summary>Saves the stage to My stages; a stage without a piece to clear is not a stage yet.</summary>
    public void save()
    {
        Click();
        Save(quiet: false);
    }

    private bool Save(bool quiet)
    {
        var level = Draft.ToLevel();
        if (level.Refusal() != null)
        {
            if (!quiet) Say("ADD A PIECE TO CLEAR FIRST");
            return false;
        }
        var shelf = StageShelf.Of(World);
        string name = _s.Name ?? shelf.NewName();
        if (shelf.Save(name, level) is { } problem)
        {
            Say("NOT SAVED: " + Short(problem));
            return false;
        }
        _s.Name = name;
        Draft.Dirty = false;
        nameTxt.Text = name.ToUpperInvariant();
        if (!quiet) Say("SAVED AS " + name.ToUpperInvariant(), Ui.Teal);
        return true;
    }

    private void AutoSave(bool leaving = false)
    {
        if (!(Draft.Dirty && Draft.ToLevel().Refusal() == null && Save(quiet: true))) return;
        string said = "SAVED AS " + _s.Name!.ToUpperInvariant();
        // on the way out the message shows in the next scene, in that scene's usual place
        if (leaving) Toast.Show(World, said, Ui.Teal);
        else Say(said, Ui.Teal);
    }

    /// <summary>Plays the stage at once in stage mode; leaving it comes back here as it was.</summary>
    public void testPlay()
    {
        Click();
        var level = Draft.ToLevel();
        if (level.Refusal() != null)
        {
            Say("ADD A PIECE TO CLEAR FIRST");
            return;
        }
        if (Levels.Of(World) is not { } levels) return;
        levels.Outside = level;
        levels.OutsideName = null; // a test play earns no stars
        levels.OutsideTitle = StageHeading.TestPlay;
        levels.ReturnScene = EditorScene.Name;
        World.LoadScene("GAME");
    }

    /// <summary>Back to where the editor was opened from, keeping the stage.</summary>
    public void Back()
    {
        if (sharePanel.ActiveSelf) { closeShare(); return; }
        if (openPanel.ActiveSelf) { closeOpen(); return; }
        Click();
        AutoSave(leaving: true);
        string back = World.HasScene(_s.BackScene) ? _s.BackScene : TitleScene.Name;
        if (World.HasScene(back)) World.LoadScene(back);
    }

    public void home() => Back();

    // ---- opening a shipped stage as a start ----

    public void openShipped()
    {
        Click();
        openPanel.SetActive(true);
        openTxt.Text = NumberText.Of(openStage);
        _openTyping = false;
    }

    // a number typed into the open panel starts afresh, then takes more digits
    private bool _openTyping;

    public void closeOpen() { Click(); openPanel.SetActive(false); }
    public void openDown() { Click(); openStage = Math.Max(1, openStage - StepSize); openTxt.Text = NumberText.Of(openStage); }
    public void openUp() { Click(); openStage = Math.Min(Math.Max(1, Vars.maxStage), openStage + StepSize); openTxt.Text = NumberText.Of(openStage); }

    private void OpenKeys(InputState input)
    {
        for (int d = 0; d <= 9; d++)
            if (input.KeyPressed(Key.Digit0 + d))
            {
                int n = _openTyping ? openStage * 10 + d : d;
                _openTyping = true;
                openStage = n > Math.Max(1, Vars.maxStage) ? Math.Max(1, d) : Math.Max(1, n);
                openTxt.Text = NumberText.Of(openStage);
            }
        if (input.KeyPressed(Key.Enter)) openCopy();
    }

    /// <summary>Starts a new stage from a copy of a shipped one; the shipped stage itself is never written.</summary>
    public void openCopy()
    {
        Click();
        AutoSave();
        string? text = World.Resources.LoadText("map/" + openStage.ToString(CultureInfo.InvariantCulture));
        Level level;
        try
        {
            level = Level.Parse(text ?? throw new LevelFormatException(1, "the stage is missing"));
        }
        catch (LevelFormatException e)
        {
            Say($"STAGE {openStage} CANNOT BE OPENED: {Short(e.Message)}");
            return;
        }
        _s.Start(StageDraft.From(level), null);
        _s.Draft.Dirty = true;
        openPanel.SetActive(false);
        Say($"A COPY OF STAGE {openStage}", Ui.Teal);
        Redraw();
    }

    // ---- the stage check and sharing ----

    /// <summary>The text the check answers for: the stage without its star lines, which do not change whether it can be cleared.</summary>
    private string CheckedText() => new Level((int[,])Draft.ToLevel().Cells.Clone(), Draft.Show, Draft.StartBall).ToText();
    private string? _checkedText;

    public void share()
    {
        Click();
        var level = Draft.ToLevel();
        if (level.Refusal() != null)
        {
            Say("ADD A PIECE TO CLEAR FIRST");
            return;
        }
        sharePanel.SetActive(true);
        string text = CheckedText();
        if (_s.Check == null || _checkedText != text)
        {
            _s.Check?.Cancel();
            _s.Code = null;
            _checkedText = text;
            var checker = World.Service<IStageChecker>();
            _s.Check = checker?.Start(level);
        }
        ShowCheck();
    }

    public void closeShare()
    {
        Click();
        sharePanel.SetActive(false);
    }

    private void UpdateCheck()
    {
        if (_s.Check is { Result: null }) ShowCheck();
        else if (_s.Check?.Result != null && !_shownResult) ShowCheck();
    }

    private bool _shownResult;

    private void ShowCheck()
    {
        var run = _s.Check;
        starTxts[0].Text = NumberText.Of(Draft.Star1);
        starTxts[1].Text = NumberText.Of(Draft.Star2);
        starTxts[2].Text = NumberText.Of(Draft.Star3);
        if (run == null)
        {
            checkTxt.Text = "NO BOT TO CHECK THE STAGE IN THIS GAME:\nIT CAN BE PLAYED AND SAVED, NOT SHARED";
            checkBar.FillAmount = 0;
            humanTxt.Text = "";
            suggestTxt.Text = "";
            SetCopy(false);
            return;
        }
        var result = run.Result;
        checkBar.FillAmount = run.Progress;
        if (result == null)
        {
            _shownResult = false;
            checkTxt.Text = run.Doing + Dots();
            humanTxt.Text = "";
            suggestTxt.Text = "";
            SetCopy(false);
            return;
        }
        _shownResult = true;
        if (!result.Cleared)
        {
            checkTxt.Text = CheckLines("NOT YET: " + (result.Why ?? "the bot could not clear it").ToUpperInvariant() + "\nA STAGE IS SHARED ONCE THE BOT CLEARS IT");
            humanTxt.Text = "";
            suggestTxt.Text = "";
            SetCopy(false);
            return;
        }
        checkTxt.Text = result.Turns == 1 ? "THE BOT CLEARED IT IN ONE TURN" : $"THE BOT CLEARED IT IN {result.Turns} TURNS";
        humanTxt.Text = $"PLAYERS CLEAR IT {result.HumanClears} TIMES IN {result.HumanPlays} ({result.HumanClearRate * 100:0}%)";
        suggestTxt.Text = $"SUGGESTED STARS: {result.SuggestedStar1}   {result.SuggestedStar2}   {result.SuggestedStar3}";
        SetCopy(true);
    }

    /// <summary>Letters on one line of the check's message: it stays inside the share card.</summary>
    public const int CheckLineLetters = 40;

    /// <summary>The check's message broken into lines that fit the card, at most four (a long reason is cut).</summary>
    private static string CheckLines(string text)
    {
        var lines = SaveNotice.Wrap(text, CheckLineLetters);
        if (lines.Count > 4) lines = [.. lines.Take(3), lines[^1]];
        return string.Join("\n", lines);
    }

    private string Dots() => Settings.ReducedMotion ? "..." : new string('.', 1 + (int)(_clock * 3) % 3);

    private void SetCopy(bool on)
    {
        if (copyBtn.GetComponent<Button>() is { } b) b.Interactable = on;
        if (copyBtn.GetComponent<Sprite>() is { } face) face.Alpha = on ? 1f : 0.4f;
    }

    /// <summary>Takes the suggested star lines.</summary>
    public void useSuggested()
    {
        Click();
        if (_s.Check?.Result is { Cleared: true } r) Draft.SetStars(r.SuggestedStar1, r.SuggestedStar2, r.SuggestedStar3);
        _s.Code = null;
        ShowCheck();
    }

    /// <summary>Moves one star line by 10 points (100 with Shift); lines that would no longer rise are refused.</summary>
    public void StarStep(int line, int sign)
    {
        Click();
        int step = sign * (World.Input.ShiftHeld ? 100 : 10);
        int s1 = Draft.Star1 + (line == 1 ? step : 0), s2 = Draft.Star2 + (line == 2 ? step : 0), s3 = Draft.Star3 + (line == 3 ? step : 0);
        if (!Draft.SetStars(s1, s2, s3)) Say("STAR LINES MUST RISE: ONE, TWO, THREE");
        _s.Code = null;
        ShowCheck();
    }

    /// <summary>Copies the stage's share code to the clipboard, once the bot has cleared it.</summary>
    public void copyCode()
    {
        Click();
        if (_s.Check?.Result is not { Cleared: true } || _checkedText != CheckedText())
        {
            Say("THE BOT MUST CLEAR THE STAGE FIRST");
            return;
        }
        try
        {
            _s.Code = ShareCode.Encode(Draft.ToLevel());
        }
        catch (ShareCodeException e)
        {
            Say("NO CODE: " + Short(e.Message));
            return;
        }
        codeTxt.Text = Wrap(_s.Code, 40);
        Services.Window.CopyText(_s.Code);
        Log.Info($"editor: the share code of {(_s.Name ?? "a new stage")} was copied ({_s.Code.Length} characters)");
        Say($"CODE COPIED ({_s.Code.Length} LETTERS)", Ui.Teal);
    }

    // ---- drawing ----

    private void Redraw()
    {
        ClampScroll();
        _drawnVersion = Draft.Version;
        _drawnScroll = _s.Scroll;
        foreach (var o in pieces.Children.ToArray()) World.Destroy(o);
        // the colours come from the range of every counted piece, as the game colours its board
        ColorManager.startNum = 0;
        ColorManager.endNum = 0;
        for (int r = 0; r < Draft.Rows; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                int v = Draft[c, r];
                if (!CellKind.OfCode(v).Counted) continue;
                int hp = CellType.HpOf(v);
                if (ColorManager.startNum == 0 || hp < ColorManager.startNum) ColorManager.startNum = hp;
                if (ColorManager.endNum == 0 || hp > ColorManager.endNum) ColorManager.endNum = hp;
            }
        ColorManager.makeColor();
        for (int v = 0; v < ViewRows; v++)
        {
            int l = LevelRow(v);
            if (l < 0 || l >= Draft.Rows) continue;
            for (int c = 0; c < Level.Columns; c++)
            {
                var piece = Piece(World, pieces, Draft[c, l], new Vector3(BoardGrid.CellX(c), BoardGrid.CellY(v), 0), ColorManager);
                // the hidden rows are drawn a little faded: they are not on the board when the game starts
                if (piece != null && l < Draft.Hidden) piece.Alpha = 0.55f;
            }
        }
        // the line between the hidden rows and the first shown one
        int firstShownView = Draft.Hidden - (Draft.Hidden - _s.Scroll);
        hiddenLine.SetActive(_s.Scroll > 0);
        hiddenLine.LocalPosition = new Vector3(0, BoardGrid.CellY(firstShownView) + BoardGrid.Pitch / 2, 0);
        int above = Draft.Hidden - _s.Scroll;
        hiddenTxt.Text = above > 0 ? $"{above} HIDDEN ROWS ABOVE: WHEEL OR PAGE UP" : Draft.Hidden > 0 ? "THE TOP ROW ENTERS LAST" : "NO HIDDEN ROWS";
        ballsTxt.Text = NumberText.Of(Draft.StartBall);
        showTxt.Text = NumberText.Of(Draft.Show);
        rowsTxt.Text = NumberText.Of(Draft.Rows);
        hpTxt.Text = NumberText.Of(_s.Hp);
        nameTxt.Text = (_s.Name ?? "NEW STAGE").ToUpperInvariant() + (Draft.Dirty ? " *" : "");
        infoTxt.Text = Summary();
        RedrawTools();
        _swatchCodes = Array.Empty<int>(); // the board's colours may have moved: every swatch is made again
        RedrawPalette();
    }

    /// <summary>
    /// One piece of a cell code as the game makes it: the play template, its hit points, its kind and its
    /// colour. The editor's pieces never meet a ball: their shapes are off. Null for an empty cell.
    /// </summary>
    public static GameObject? Piece(World w, GameObject parent, int code, Vector3 at, ColorManager colours)
    {
        if (code <= 0) return null;
        var kind = CellKind.OfCode(code);
        Prefab? template = kind.Template switch
        {
            PieceTemplate.Rect => Templates.Square,
            PieceTemplate.Tri1 => Templates.Tri1,
            PieceTemplate.Tri2 => Templates.Tri2,
            PieceTemplate.Tri3 => Templates.Tri3,
            PieceTemplate.Tri4 => Templates.Tri4,
            PieceTemplate.Item => Templates.Item,
            PieceTemplate.Object => Templates.Object,
            _ => null,
        };
        if (template == null) return null;
        var o = w.Instantiate(template, parent);
        o.LocalPosition = at;
        foreach (var part in o.Components) if (part is Collider shape) shape.Enabled = false;
        var b = o.GetComponent<BRICK>()!;
        int hp = CellType.HpOf(code);
        if (kind.HitPoints && hp == 0) hp = 1; // as the game reads a brick written without hit points
        b.setHp(hp);
        b.setItem(kind.Type);
        if (kind.Counted && !kind.Item) b.img.Color = colours.BrickColor(hp);
        return o;
    }

    private void RedrawTools()
    {
        mirrorFace.Color = _s.Mirror ? Ui.Accent : Ui.Paper;
        fillFace.Color = _s.Tool == EditorTool.Fill ? Ui.Accent : Ui.Paper;
        undoFace.Alpha = Draft.CanUndo ? 1f : 0.45f;
        redoFace.Alpha = Draft.CanRedo ? 1f : 0.45f;
    }

    private void RedrawPalette()
    {
        // each swatch shows the piece a paint gives: pieces with hit points carry the chosen ones
        for (int k = 0; k < swatches.Length && k < PaletteTypes.Length; k++)
        {
            int type = PaletteTypes[k];
            if (type == 0 || swatches[k].FindChild("piece") is not { } holder) continue;
            int code = CellType.Code(type, CellKind.Of(type).HitPoints ? _s.Hp : 0);
            if (_swatchCodes.Length == swatches.Length && _swatchCodes[k] == code && holder.Children.Count > 0) continue;
            foreach (var old in holder.Children.ToArray()) World.Destroy(old);
            var piece = Piece(World, holder, code, Vector3.Zero, ColorManager);
            if (piece != null)
            {
                piece.LocalScale = new Vector3(0.82f, 0.82f, 1);
                var swatchKind = CellKind.Of(type);
                if (swatchKind.Counted && !swatchKind.Item && piece.GetComponent<BRICK>() is { } b) b.img.Color = ColorManager.BrickColorOnBoard(_s.Hp);
            }
            if (_swatchCodes.Length != swatches.Length) _swatchCodes = new int[swatches.Length];
            _swatchCodes[k] = code;
        }

        int i = Array.IndexOf(PaletteTypes, _s.PieceType);
        if (i >= 0 && i < swatches.Length)
            paletteMark.GameObject.LocalPosition = swatches[i].LocalPosition;
        var kind = CellKind.Of(_s.PieceType);
        paletteName.Text = _s.PieceType == 0 ? "ERASER" : kind.Name.ToUpperInvariant() + (kind.HitPoints ? "  " + NumberText.Of(_s.Hp) : "");
    }

    private void ShowCursor()
    {
        var (c, l) = _s.Cursor;
        int v = l - (Draft.Hidden - _s.Scroll);
        bool on = v >= 0 && v < ViewRows && !sharePanel.ActiveSelf && !openPanel.ActiveSelf;
        cursor.GameObject.SetActive(on);
        if (!on) return;
        cursor.GameObject.LocalPosition = new Vector3(BoardGrid.CellX(c), BoardGrid.CellY(v), 0);
        // the keyboard's cell breathes gently; with reduced motion it stands still
        cursor.Alpha = Settings.ReducedMotion ? 0.35f : 0.3f + 0.15f * MathF.Sin(_clock * 4f);
    }

    private string Describe(int column, int levelRow)
    {
        if (levelRow >= Draft.Rows)
            return levelRow - Draft.Hidden < StageDraft.MaxShow ? "BELOW THE STAGE: PAINT TO SHOW MORE ROWS" : "THE LAST ROWS STAY EMPTY";
        string where = levelRow < Draft.Hidden ? $"HIDDEN ROW {Draft.Hidden - levelRow}" : $"ROW {levelRow - Draft.Hidden + 1}";
        int v = Draft[column, levelRow];
        string what = v > 0 ? CellKind.OfCode(v).Name.ToUpperInvariant() + (CellKind.OfCode(v).HitPoints ? " " + CellType.HpOf(v) : "") : "EMPTY";
        return $"COLUMN {column + 1}, {where}: {what}";
    }

    private string Summary() =>
        $"{Draft.CountedPieces()} PIECES TO CLEAR, {Draft.Rows} ROWS ({Draft.Hidden} HIDDEN)";

    private static string Short(string text)
    {
        text = LogText.OneLine(text).ToUpperInvariant();
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    public static string Wrap(string text, int width)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i += width)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(text, i, Math.Min(width, text.Length - i));
        }
        return sb.ToString();
    }
}
