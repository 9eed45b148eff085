using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Replay;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>One row of the My stages list: the name, the best stars or what is wrong, and its buttons.</summary>
public sealed class ShelfRow
{
    public GameObject Root = null!;
    public Label Name = null!, Note = null!;
    public Sprite Stars = null!;
    public GameObject Play = null!, Edit = null!;
}

/// <summary>
/// The stage list's own tab for the player's stages: each with its best stars, to play or to edit; a damaged
/// file is listed with what is wrong with it and is never opened. From here a new stage is begun and a code
/// is pasted ("PLAY A CODE") to play a stage, save it, or watch a replay.
/// </summary>
public sealed class MyStagesPanel : GameComponent
{
    public const int VisibleRows = 7;

    public GameObject panel = null!;
    public ShelfRow[] rows = Array.Empty<ShelfRow>();
    public Label emptyTxt = null!;
    public GameObject codePanel = null!;
    public Label codeTxt = null!, codeMessage = null!;

    private IReadOnlyList<ShelfEntry> _entries = Array.Empty<ShelfEntry>();
    private int _first;
    private string _code = "";

    public bool IsOpen => panel.ActiveSelf;
    public bool CodeOpen => codePanel.ActiveSelf;
    public IReadOnlyList<ShelfEntry> Entries => _entries;

    protected override void Awake()
    {
        panel.SetActive(false);
        codePanel.SetActive(false);
    }

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    public void open()
    {
        Click();
        panel.SetActive(true);
        Refresh();
    }

    public void close()
    {
        Click();
        panel.SetActive(false);
    }

    /// <summary>Reads the shelf again and fills the rows.</summary>
    public void Refresh()
    {
        try
        {
            _entries = StageShelf.Of(World).List(World);
        }
        catch (Exception e)
        {
            // the list is shown even when the folder misbehaves: empty, with the reason in the log
            Log.Error("my stages could not be listed: " + e.Message);
            _entries = Array.Empty<ShelfEntry>();
        }
        _first = Math.Clamp(_first, 0, Math.Max(0, _entries.Count - VisibleRows));
        Fill();
    }

    private void Fill()
    {
        emptyTxt.GameObject.SetActive(_entries.Count == 0);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            int at = _first + i;
            row.Root.SetActive(at < _entries.Count);
            if (at >= _entries.Count) continue;
            var e = _entries[at];
            row.Name.Text = e.Name.ToUpperInvariant();
            row.Play.SetActive(!e.Damaged);
            row.Edit.SetActive(!e.Damaged);
            row.Stars.GameObject.SetActive(!e.Damaged && e.BestStars > 0);
            if (e.BestStars > 0) row.Stars.SpriteName = "star_" + Math.Clamp(e.BestStars, 1, 3);
            row.Note.Color = e.Damaged ? Ui.Coral : new Color4(0.35f, 0.38f, 0.45f, 1f);
            row.Note.Text = e.Damaged
                ? "DAMAGED: " + Shorten(e.Damage ?? "", 34).ToUpperInvariant()
                : $"{e.Level!.CountedPieces()} PIECES, {e.Level.Height} ROWS" + (e.BestStars == 0 ? ", NOT CLEARED" : "");
        }
    }

    private static string Shorten(string s, int n) => s.Length > n ? s[..(n - 3)] + "..." : s;

    public void scrollUp() { Click(); _first = Math.Max(0, _first - VisibleRows); Fill(); }
    public void scrollDown() { Click(); _first = Math.Clamp(_first + VisibleRows, 0, Math.Max(0, _entries.Count - VisibleRows)); Fill(); }

    protected override void Update()
    {
        if (Services.OverlayOpen) return;
        if ((IsOpen || CodeOpen) && World.TakeBackKey(this)) { CloseTop(); return; }
        if (CodeOpen && World.PointerFreeFor(codePanel)) CodeKeys(World.Input);
        if (!IsOpen || !World.PointerFreeFor(panel)) return;
        var input = World.Input;
        if (input.Wheel != 0)
        {
            _first = Math.Clamp(_first - Math.Sign(input.Wheel), 0, Math.Max(0, _entries.Count - VisibleRows));
            Fill();
        }
    }

    /// <summary>Plays row <paramref name="i"/>'s stage in stage mode; its best stars are kept under its name.</summary>
    public void PlayRow(int i)
    {
        Click();
        if (Entry(i) is not { Level: { } level } e) return;
        if (Levels.Of(World) is not { } levels) return;
        levels.ClearOutside();
        levels.Outside = level;
        levels.OutsideName = e.Name;
        levels.OutsideTitle = e.Name;
        World.LoadScene("GAME");
    }

    /// <summary>Opens row <paramref name="i"/>'s stage in the editor.</summary>
    public void EditRow(int i)
    {
        Click();
        if (Entry(i) is not { Level: { } level } e) return;
        OpenEditor(StageDraft.From(level), e.Name);
    }

    public void newStage()
    {
        Click();
        OpenEditor(EditorSession.NewDraft(), null);
    }

    private void OpenEditor(StageDraft draft, string? name)
    {
        if (!World.HasScene(EditorScene.Name)) return;
        var session = EditorSession.Of(World);
        session.Start(draft, name);
        session.BackScene = StageScene.Name;
        World.LoadScene(EditorScene.Name);
    }

    private ShelfEntry? Entry(int row)
    {
        int at = _first + row;
        return at >= 0 && at < _entries.Count ? _entries[at] : null;
    }

    // ---- PLAY A CODE ----

    public void openCode()
    {
        Click();
        codePanel.SetActive(true);
        World.Input.TextEntry = true;
        SetCode("");
        codeMessage.Text = "PASTE A STAGE CODE (BV...) OR A REPLAY CODE (BR...)";
        codeMessage.Color = new Color4(0.35f, 0.38f, 0.45f, 1f);
    }

    public void closeCode()
    {
        Click();
        codePanel.SetActive(false);
        World.Input.TextEntry = false;
    }

    public void paste()
    {
        Click();
        // what was pasted is kept in a record of the game, so a replay pastes the same
        SetCode(BrickVolley.Game.Replay.RecordedText.Take(World, "clipboard", () => Services.Window.PasteText()) ?? "");
        if (_code.Length == 0) Say("THE CLIPBOARD HOLDS NO TEXT", error: true);
        else Say("PASTED: PLAY IT, OR SAVE A STAGE TO MY STAGES", error: false);
    }

    public void clearCode() { Click(); SetCode(""); }

    /// <summary>The code as the panel holds it.</summary>
    public string Code => _code;

    private void SetCode(string text)
    {
        // only the letters a code is made of are kept: spaces and line breaks from a message fall away
        var kept = new System.Text.StringBuilder();
        foreach (char c in text)
        {
            if (kept.Length >= ReplayCode.MaxCodeLength) break;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_') kept.Append(c);
        }
        _code = kept.ToString();
        string shown = _code.Length > 160 ? _code[..150] + "... (" + _code.Length + " LETTERS)" : _code;
        codeTxt.Text = shown.Length == 0 ? "-" : EditorController.Wrap(shown, 32);
    }

    private void Say(string text, bool error)
    {
        codeMessage.Text = text;
        codeMessage.Color = error ? Ui.Coral : Ui.Teal;
    }

    private void CodeKeys(InputState input)
    {
        if (input.KeyPressed(Key.Paste)) paste();
        string typed = input.TypedText;
        if (typed.Length > 0) SetCode(_code + typed);
        if (input.KeyPressed(Key.Backspace) && _code.Length > 0) SetCode(_code[..^1]);
        if (input.KeyPressed(Key.Enter)) playCode();
    }

    /// <summary>Plays the pasted code: a stage in stage mode, a replay in the replay viewer.</summary>
    public void playCode()
    {
        Click();
        if (_code.Length == 0) { Say("PASTE A CODE FIRST", error: true); return; }
        if (ReplayCode.LooksLikeOne(_code))
        {
            if (World.Service<IReplayHost>() is not { } host) { Say("REPLAYS ARE WATCHED IN THE DESKTOP GAME", error: true); return; }
            if (host.WatchCode(_code) is { } why) Say(Shorten(why, 120).ToUpperInvariant(), error: true);
            return;
        }
        if (Decode() is not { } level) return;
        if (Levels.Of(World) is not { } levels) return;
        levels.ClearOutside();
        levels.Outside = level;
        World.Input.TextEntry = false;
        World.LoadScene("GAME");
    }

    /// <summary>Saves the pasted stage to My stages.</summary>
    public void saveCode()
    {
        Click();
        if (ReplayCode.LooksLikeOne(_code)) { Say("A REPLAY CODE IS WATCHED, NOT SAVED AS A STAGE", error: true); return; }
        if (Decode() is not { } level) return;
        var shelf = StageShelf.Of(World);
        string name = shelf.NewName();
        if (shelf.Save(name, level) is { } problem) { Say("NOT SAVED: " + Shorten(problem, 80).ToUpperInvariant(), error: true); return; }
        Say("SAVED AS " + name.ToUpperInvariant(), error: false);
        Refresh();
    }

    private Level? Decode()
    {
        try
        {
            return ShareCode.Decode(_code);
        }
        catch (ShareCodeException e)
        {
            Say(Shorten(LogText.OneLine(e.Message), 120).ToUpperInvariant(), error: true);
            return null;
        }
    }

    /// <summary>The back key: the code panel first, then the list.</summary>
    public bool CloseTop()
    {
        if (CodeOpen) { closeCode(); return true; }
        if (IsOpen) { close(); return true; }
        return false;
    }
}
