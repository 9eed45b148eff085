/*
 * Feeds pointer and key input to the editor scene frame by frame, then reads the draft, the drawn
 * pieces, the toast and the share card to see what came of it. Draft rows and view rows differ:
 * the hidden rows come first in the draft, so with no scrolling view row r is draft row Hidden +
 * r. Editor and the pointer helpers need a loaded editor scene, so a test calls Open or loads the
 * scene itself before using them. Tests that need another screen size or another checker build
 * their own harness instead of using _h. The star line test at the end works on a draft alone,
 * with no scene.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Making;

/// <summary>The editor scene driven by the pointer and the keys, and a test play that comes back to it.</summary>
public sealed class EditorTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a draft or scene left by one
    /// is not seen by the next.
    /// </summary>
    private readonly Harness _h = Harness.Bare(540, 960);

    /// <summary>
    /// Looked up at each use, so it follows a scene change; it throws while the editor scene is not
    /// the one loaded.
    /// </summary>
    private EditorController Editor => _h.World.Find("EditorController")!.GetComponent<EditorController>()!;
    /// <summary>
    /// Reached through the world and not through the scene, which is why the same draft is still
    /// there after a test play.
    /// </summary>
    private StageDraft Draft => EditorSession.Of(_h.World).Draft;

    /// <summary>The pixel over cell (column, view row) of the editor's board, from the board's place and scale on the 9:16 screen.</summary>
    private Vector2 CellPixel(int column, int viewRow) =>
        _h.Pixel(EditorScene.BoardScale * BoardGrid.CellX(column), EditorScene.BoardY + EditorScene.BoardScale * BoardGrid.CellY(viewRow));

    /// <summary>
    /// With release true the press and the release fall in one frame, a tap. With false the pointer
    /// stays held, so DragTo and Release can carry the stroke on.
    /// </summary>
    private void Press(Vector2 p, bool release)
    {
        _h.World.Input.PointerPosition = p;
        _h.World.Input.PointerPressed = true;
        _h.World.Input.PointerHeld = !release;
        _h.World.Input.PointerReleased = release;
        _h.Frames(1);
    }

    /// <summary>
    /// Moves in one jump within one frame, so a test that wants each cell of a stroke touched must
    /// call this for each cell.
    /// </summary>
    private void DragTo(Vector2 p)
    {
        _h.World.Input.PointerPosition = p;
        _h.World.Input.PointerHeld = true;
        _h.Frames(1);
    }

    /// <summary>
    /// Sets the position again as well, so the frame that ends the stroke sees the pointer where it
    /// was let go.
    /// </summary>
    private void Release(Vector2 p)
    {
        _h.World.Input.PointerPosition = p;
        _h.World.Input.PointerHeld = false;
        _h.World.Input.PointerReleased = true;
        _h.Frames(1);
    }

    /// <summary>
    /// Fails with the object's name when it is missing, which tells more than a null reference
    /// would.
    /// </summary>
    private void Tap(string objectName)
    {
        var o = _h.World.Find(objectName) ?? throw new Xunit.Sdk.XunitException("no " + objectName);
        Press(_h.Pixel(o.WorldPosition.X, o.WorldPosition.Y), release: true);
    }

    private void Open()
    {
        _h.World.LoadSceneNow(EditorScene.Name);
        _h.Frames(3); // the pointer is held back from a new scene until it has been up for a frame
    }

    [Fact]
    public void Painting_mirroring_a_stroke_and_taking_them_back_with_the_keys()
    {
        Open();
        // Read before painting, to turn the view rows below into draft rows.
        int hidden = Draft.Hidden;
        Press(CellPixel(3, 0), release: true);
        // The editor starts with a square of 5 hit points as its brush; the literal 1005 used
        // further on is this same code.
        Assert.Equal(CellType.Code(CellType.Square, 5), Draft[3, hidden]);

        // With mirror on, column c is also painted at 10 - c, so a stroke over 0, 1 and 2 fills
        // 10, 9 and 8 too.
        Tap("MirrorBtn");
        Press(CellPixel(0, 2), release: false);
        DragTo(CellPixel(1, 2));
        DragTo(CellPixel(2, 2));
        Release(CellPixel(2, 2));
        foreach (int c in new[] { 0, 1, 2, 8, 9, 10 }) Assert.Equal(1005, Draft[c, hidden + 2]);

        _h.PressKey(Key.Undo); // the whole stroke, both halves
        foreach (int c in new[] { 0, 1, 2, 8, 9, 10 }) Assert.Equal(0, Draft[c, hidden + 2]);
        // The tap before the stroke was an edit of its own, so one undo leaves it.
        Assert.Equal(1005, Draft[3, hidden]);
        _h.PressKey(Key.Redo);
        Assert.Equal(1005, Draft[9, hidden + 2]);

        // hit points typed, then a triangle picked from the palette
        _h.PressKey(Key.Backspace);
        // Digits are appended: 1, then 12.
        _h.PressKey(Key.Digit1);
        _h.PressKey(Key.Digit2);
        Tap("Swatch2"); // triangle 1
        Press(CellPixel(1, 4), release: true);
        Assert.Equal(CellType.Code(CellType.Tri1, 12), Draft[1, hidden + 4]);
        // Mirror is still on: column 1 lands in 9 as well, and the triangle is swapped for its
        // mirror image with the same hit points.
        Assert.Equal(CellType.Code(CellType.Tri4, 12), Draft[9, hidden + 4]);

        // a piece on the board is drawn by the play template, as the game draws it
        var drawn = Editor.pieces.Children.Select(o => o.GetComponent<BRICK>()).Where(b => b != null && b.GameObject.IsAlive).ToList();
        // The list holds only living pieces, so a match is on the board now and not left over from
        // an earlier drawing.
        Assert.Contains(drawn, b => b!.type == CellType.Tri4 && b.hp == 12);
    }

    [Fact]
    public void A_test_play_plays_the_stage_and_leaving_it_comes_back_to_the_editor_as_it_was()
    {
        Open();
        int hidden = Draft.Hidden;
        Press(CellPixel(5, 0), release: true);
        Press(CellPixel(6, 1), release: true);
        // Kept to compare by reference later: an equal copy would not do, since the undo history
        // has to come back too.
        var draft = Draft;

        Tap("TestBtn");
        _h.Frames(2);
        Assert.Equal("GAME", _h.World.CurrentScene);
        var board = _h.Game.Vars.bricksArr;
        // The playing board counts from the first shown row, so draft row hidden + 0 is row 0 here
        // and no offset is added.
        Assert.Equal(5, board[5, 0]!.hp);
        Assert.Equal(5, board[6, 1]!.hp);
        // Outside is set while a stage from outside the list is played, and must be null again
        // after the return, or the next stage chosen could be mistaken for it.
        Assert.NotNull(Levels.Of(_h.World)!.Outside);
        Assert.Equal("TESTPLAY", _h.Heading); // not the number of whichever stage was chosen last

        var ads = new BrickVolley.Tests.Frontend.CountingAds();
        // Put in place before goHome, so that the count covers the way out.
        _h.Game.Services.Ads = ads;
        _h.Gm.goHome();
        _h.RunUntil(() => _h.World.CurrentScene == EditorScene.Name);
        _h.Frames(2);
        Assert.Equal(0, ads.Interstitials); // the author going back to work is shown no advertisement
        Assert.Same(draft, Draft); // the same stage, with its undo history
        Assert.Equal(1005, Draft[6, hidden + 1]);
        Assert.Null(Levels.Of(_h.World)!.Outside);
        // The two taps were two edits; this takes back the second and must leave the first.
        _h.PressKey(Key.Undo);
        Assert.Equal(0, Draft[6, hidden + 1]);
        Assert.Equal(1005, Draft[5, hidden]);
    }

    [Fact]
    public void The_wheel_brings_the_hidden_rows_into_view_and_paints_there()
    {
        Open();
        // Without a hidden row there would be nothing to scroll to, and the rest would prove
        // nothing.
        Assert.True(Draft.Hidden > 0);
        _h.World.Input.PointerPosition = CellPixel(5, 3);
        _h.World.Input.Wheel = 1;
        _h.Frames(1);
        // One wheel step is one row, so view row 0 now stands for draft row Hidden - 1.
        Assert.Equal(1, EditorSession.Of(_h.World).Scroll);
        Press(CellPixel(4, 0), release: true);
        Assert.Equal(1005, Draft[4, Draft.Hidden - 1]); // the lowest hidden row, the first to enter
    }

    /// <summary>
    /// Stands in for the bot so that the reason is known beforehand and no game has to be played.
    /// </summary>
    private sealed class LosingChecker(string why) : BrickVolley.Game.Platform.IStageChecker
    {
        public BrickVolley.Game.Platform.StageCheckRun Start(Level level)
        {
            var run = new BrickVolley.Game.Platform.StageCheckRun();
            // The run is finished before Start returns, so the editor finds the result the first
            // time it looks.
            run.Finish(new BrickVolley.Game.Platform.StageCheckResult(false, 0, 0, why, 0, 0, 0, 0, 0));
            return run;
        }
    }

    [Fact]
    public void A_long_reason_for_a_failed_check_is_broken_into_lines_inside_the_share_card()
    {
        const string why = "the check failed: the board was built but aiming never became possible on the stage as it stands now";
        // The checker is handed over as the harness is built, so the shared _h cannot serve here.
        var h = Harness.Bare(540, 960, services: [new LosingChecker(why)]);
        // The session is started before the scene is loaded, so the editor opens on this stage and
        // not on a new one.
        EditorSession.Of(h.World).Start(StageDraft.From(Level.Parse(LevelText.Of(1, 20, LevelText.Row((5, 1003))))), null);
        h.World.LoadSceneNow(EditorScene.Name);
        h.Frames(3);
        var editor = h.World.Find("EditorController")!.GetComponent<EditorController>()!;
        editor.share();
        h.Frames(2);

        var text = editor.checkTxt;
        var lines = text.Text.Split('\n');
        Assert.InRange(lines.Length, 2, 4);
        Assert.StartsWith("NOT YET: THE CHECK FAILED", lines[0]);
        // The last line is a fixed sentence, so the reason itself takes one to three of the lines
        // counted above.
        Assert.Equal("A STAGE IS SHARED ONCE THE BOT CLEARS IT", lines[^1]);
        var card = text.GameObject.Parent!.GetComponent<Sprite>()!;
        float widest = lines.Max(l => LabelLayout.TextWidth(l, text.FontSize));
        // The label is a child of the card, so both widths are in the card's own units. The 40
        // leaves 20 on each side of a centred line.
        Assert.True(widest <= card.Size.X - 40, $"a line {widest:0} wide in a card {card.Size.X:0} wide");
    }

    [Fact]
    public void The_palette_shows_the_hit_points_a_paint_would_give()
    {
        EditorSession.Of(_h.World).Start(StageDraft.From(Level.Parse(LevelText.Of(1, 20, LevelText.Row((5, 1003))))), null);
        Open();
        _h.PressKey(Key.Digit1);
        _h.PressKey(Key.Digit2);
        Assert.Equal(12, EditorSession.Of(_h.World).Hp);
        for (int i = 0; i < EditorController.PaletteTypes.Length; i++)
        {
            int type = EditorController.PaletteTypes[i];
            // Type 0 is the empty cell, so there is no brick to read.
            if (type == 0) continue;
            // Single also checks that redrawing the swatch left no older piece beside the new one.
            var brick = _h.World.Find("Swatch" + i)!.FindChild("piece")!.Children.Single().GetComponent<BRICK>()!;
            Assert.Equal(CellKind.Of(type).HitPoints ? 12 : 0, brick.hp);
        }
        // Read before the paint, while the highest hit points on the board are still 3: the swatch
        // must already show the colour a 12 gets once it is down.
        var shown = _h.World.Find("Swatch1")!.FindChild("piece")!.Children.Single().GetComponent<BRICK>()!.img.Color;
        // painted with what the swatch shows
        Press(CellPixel(4, 0), release: true);
        Assert.Equal(CellType.Code(CellType.Square, 12), Draft[4, Draft.Hidden]);
        _h.Frames(1);
        // The only other piece has 3 hit points, so 12 picks out the painted one.
        var painted = Editor.pieces.Children.Select(o => o.GetComponent<BRICK>()!).Single(b => b.hp == 12);
        // coloured as the paint comes out on the board, above the board's highest hit points too
        var onBoard = painted.img.Color;
        foreach (var (a, b) in new[] { (onBoard.R, shown.R), (onBoard.G, shown.G), (onBoard.B, shown.B) }) Assert.Equal(a, b, 0.002f);
    }

    private sealed record Box(Vector2 Min, Vector2 Max, string What)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge, one ending at 10 where the
        /// other begins, do not overlap.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }

    /// <summary>
    /// The lengths of the matrix's first two rows give the scale with the parents' scales
    /// multiplied in, whichever way the object is turned.
    /// </summary>
    private static Vector2 Scale(GameObject o)
    {
        var m = o.WorldMatrix;
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    /// <summary>
    /// Walks the tree and gives a box in world units for each visible sprite and each label with
    /// text.
    /// </summary>
    private static IEnumerable<Box> Boxes(GameObject o)
    {
        // Leaves before the children are reached, so a hidden or fully transparent parent hides
        // its whole branch.
        if (!o.ActiveInHierarchy || o.Alpha <= 0) yield break;
        var c = o.WorldPosition;
        var k = Scale(o);
        if (o.GetComponent<Sprite>() is { } s)
            yield return new Box(new Vector2(c.X, c.Y) - s.Size / 2 * k, new Vector2(c.X, c.Y) + s.Size / 2 * k, o.Name);
        if (o.GetComponent<Label>() is { Text.Length: > 0 } l)
        {
            // Height is one font size a line: two lines of size 30 at scale 1 make 60.
            float w = LabelLayout.TextWidth(l.Text, l.FontSize) * k.X, h = l.FontSize * k.Y * l.Text.Split('\n').Length;
            yield return new Box(new Vector2(c.X - w / 2, c.Y - h / 2), new Vector2(c.X + w / 2, c.Y + h / 2), "\"" + l.Text + "\"");
        }
        foreach (var child in o.Children)
            foreach (var b in Boxes(child)) yield return b;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)]
    public void The_editors_messages_lie_on_nothing_of_the_editor_or_the_share_card(int width, int height)
    {
        var h = Harness.Bare(width, height);
        h.World.LoadSceneNow(EditorScene.Name);
        h.Frames(3);
        var editor = h.World.Find("EditorController")!.GetComponent<EditorController>()!;
        var root = h.World.Find("EditorRoot")!;

        void Check(string expected, IEnumerable<Box> avoid)
        {
            Assert.Equal(expected, Toast.Current(h.World));
            var pill = Toast.Box(h.World)!.Value;
            var box = new Box(pill.Min, pill.Max, expected);
            // Half the screen's width in world units, the height being 1280: 360 at 540x960, about
            // 274 at 540x1260.
            float half = 1280f * width / height / 2;
            Assert.True(box.Min.X >= -half && box.Max.X <= half, $"{expected} runs off the screen");
            var list = avoid.ToList();
            // An empty list would let the loop below pass without comparing anything.
            Assert.NotEmpty(list);
            foreach (var a in list) Assert.False(box.Overlaps(a), $"{expected} ({box.Min} {box.Max}) lies on {a.What} ({a.Min} {a.Max}) on {width}x{height}");
        }

        editor.save(); // nothing to clear yet
        h.Frames(1);
        Check("ADD A PIECE TO CLEAR FIRST", root.Children.SelectMany(Boxes));

        // Written out because CellPixel converts through _h, and this test has a harness of its
        // own size.
        h.World.Input.PointerPosition = h.Pixel(EditorScene.BoardScale * BoardGrid.CellX(5), EditorScene.BoardY + EditorScene.BoardScale * BoardGrid.CellY(0));
        h.World.Input.PointerPressed = true;
        h.World.Input.PointerReleased = true;
        h.Frames(1);
        h.World.Input.PointerPressed = h.World.Input.PointerReleased = false;
        h.Frames(1);
        editor.save();
        h.Frames(1);
        Check("SAVED AS " + editor.Session.Name!.ToUpperInvariant(), root.Children.SelectMany(Boxes));
        h.Frames(5);
        Assert.False(editor.hiddenTxt.GameObject.ActiveSelf); // the hint steps aside under the message
        // The showing time in frames at 60 a second, with 5 more to be past its end.
        h.Frames((int)(Toast.ShowSeconds * 60) + 5);
        Assert.True(editor.hiddenTxt.GameObject.ActiveSelf);

        editor.share();
        h.Frames(2);
        editor.StarStep(1, 1000); // above the second line: refused
        h.Frames(1);
        // Only the card's own boxes count here, not the editor's behind it.
        Check("STAR LINES MUST RISE: ONE, TWO, THREE", Boxes(editor.sharePanel.FindChild("card")!));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(300)]
    public void A_new_stage_rates_a_clear_against_its_own_pieces_until_the_author_sets_the_lines(int pieces)
    {
        var d = EditorSession.NewDraft();
        // Fills row by row, i = 12 going to column 1 of row 1, and starts over at the top if the
        // rows run out. Cells may then be painted twice, so n is taken from the draft and not from
        // pieces.
        for (int i = 0; i < pieces; i++) d.Paint(i % Level.Columns, i / Level.Columns % d.Rows, CellType.Code(CellType.Square, 3), mirror: false);
        int n = d.CountedPieces();
        var (s1, s2, s3) = d.Stars;
        Assert.True(StageDraft.StarsRise(s1, s2, s3));
        Assert.Equal(10 * n, s1); // any clear scores at least 10 a piece: one star
        // 5n(n + 1) is 10 + 20 + ... + 10n, which is 60 for three pieces. For one piece it is 10,
        // already the first line, so small counts are left out.
        if (n >= 3) Assert.True(s3 <= 5 * n * (n + 1), "three stars within one volley through every piece");
        var level = d.ToLevel();
        Assert.Equal((s1, s2, s3), (level.Star1, level.Star2, level.Star3));

        Assert.True(d.SetStars(s1 + 10, s2 + 10, s3 + 10));
        d.Paint(0, 0, 0, mirror: false);
        d.Paint(0, d.Rows - 1, CellType.Code(CellType.Square, 1), mirror: false);
        Assert.Equal((s1 + 10, s2 + 10, s3 + 10), d.Stars); // what the author set stays
        // Three undos for three edits, last first: the bottom brick, the emptied corner, the star
        // lines. Each changed something, and so left a step.
        d.Undo(); d.Undo(); d.Undo();
        Assert.False(d.StarsSet); // taking the setting back lets the lines follow the pieces again
        Assert.Equal((s1, s2, s3), d.Stars);
    }
}
