/*
 * Checks the playfield parts that game modes share: the board's snapshot and restore, and a
 * controller that runs with the optional parts left out. The snapshot test changes a staged board
 * in several ways and expects the saved one back. The others use TrialMode, a small mode with its
 * own settings, which Trial registers as a scene and loads in a bare harness. It records destroyed
 * pieces and losses, so the tests can see which board events reach a mode.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;
using BrickVolley.Game.Scenes;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class PlayfieldPartsTests
{
    /// <summary>
    /// Reads the static grid by column and row; null means an empty cell. Fetch a brick again after
    /// a restore, as the cell then holds another object.
    /// </summary>
    private static BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    [Fact]
    public void A_board_snapshot_makes_the_same_board_again_after_the_board_has_changed()
    {
        // A cell code is type times 1000 plus hit points: 2007 is type 2 with 7.
        var h = Harness.Stage(LevelText.Of(3, 20, LevelText.Grid(3, (0, 0, 1005), (1, 0, 23012), (2, 0, 11000), (3, 1, 24003), (4, 2, 2007))));
        var gm = h.Gm;
        // A code has three digits for hit points, so 1500 could not survive in one; the snapshot
        // has to carry type and hit points apart.
        Cell(0, 0)!.hp = 1500; // late classic bricks pass what a cell code can hold
        int counted = gm.brickArr.Count;

        var snapshot = gm.Board.Snapshot();
        Assert.Equal((1, 1500), (snapshot.Types[0, 0], snapshot.Hps[0, 0]));
        Assert.Equal(23012, snapshot.CodeAt(1, 0)); // an open opening brick is kept as its open kind
        Assert.Equal(0, snapshot.CodeAt(5, 0));

        // Kept to show below that Restore builds new objects and does not move the old ones back.
        var before = Cell(4, 2)!.GameObject;
        gm.removeBrick(Cell(0, 0)!.GameObject);
        gm.boardPass(); // moves the board and closes the opening brick
        h.Frames(1);

        gm.Board.Restore(snapshot);
        Assert.Equal((1, 1500), (Cell(0, 0)!.type, Cell(0, 0)!.hp));
        // Code 23012 comes back as type 22 with isOpen set: the open kind exists in the code, not
        // in the brick's type.
        Assert.Equal((22, 12, true), (Cell(1, 0)!.type, Cell(1, 0)!.hp, Cell(1, 0)!.isOpen));
        Assert.Equal(11, Cell(2, 0)!.type);
        Assert.Equal((24, 3), (Cell(3, 1)!.type, Cell(3, 1)!.hp));
        Assert.Equal((2, 7, 2), (Cell(4, 2)!.type, Cell(4, 2)!.hp, Cell(4, 2)!.y));
        Assert.NotSame(before, Cell(4, 2)!.GameObject);
        // The board pass moves bricks down a row, so anything left in the cell under (1, 0) would
        // show that Restore did not empty the grid first.
        Assert.Null(Cell(1, 1));
        Assert.Equal(counted, gm.brickArr.Count);
        Assert.Equal(ColorManager.BrickColor(7), Cell(4, 2)!.img.Color);
    }

    /// <summary>A mode put together from the shared parts with numbers of its own and none of the optional parts.</summary>
    private sealed class TrialMode : PlayfieldController
    {
        /// <summary>
        /// The aim band and slide are this mode's own, so a test that gets these values shows that
        /// the settings are being read.
        /// </summary>
        public static readonly PlayfieldSettings Rules = new() { AimBandTop = 410, ButtonSlide = 316, SpeedsUp = false };

        public static readonly ModeDescription<TrialMode> Mode = new() { Panels = (_, _, _) => { }, HasShop = false, ReadsLevels = false };

        public readonly List<string> Destroyed = new();
        public int Losses;

        /// <summary>
        /// Subscribes in the constructor, which works because the base constructor has made the
        /// Board by then, and so no destroyed piece is missed.
        /// </summary>
        public TrialMode() : base(Rules) => Board.PieceDestroyed += piece => Destroyed.Add(piece.Name);

        protected override void TakeSlot() => Vars.TakeSlot(this);

        protected override void StartGame()
        {
            ResetForNewGame();
            ClearField();
            curBallCount = 3;
            ShowBallCount();
            ResetBoostersAndButtons();
        }

        public override void makeMoreBlock() { }
        /// <summary>
        /// Ends the shot without moving the board, so rows go down here when a test calls boardPass
        /// itself.
        /// </summary>
        public override void moveBricks() => isShot = false;
        public override void gameOver() => Losses++;
        public override void stageClear() { }
        public override void replay() { }
        public override void home() { }
    }

    /// <summary>
    /// The scene must be registered before it is loaded, and the name given to GameScene.Create is
    /// the one the mode is found by afterwards.
    /// </summary>
    private static (Harness H, TrialMode Mode) Trial()
    {
        var h = Harness.Bare();
        h.World.AddScene("TRIAL", w => GameScene.Create(w, "TrialMode", TrialMode.Mode));
        h.World.LoadSceneNow("TRIAL");
        h.Frames(2);
        return (h, h.World.Find("TrialMode")!.GetComponent<TrialMode>()!);
    }

    /// <summary>
    /// Leaving a part out must take its buttons with it, while the recall button, the pause panel
    /// and the danger marker stay.
    /// </summary>
    [Fact]
    public void A_mode_without_score_boosters_undo_continue_or_shop_gets_a_field_without_their_buttons()
    {
        var (h, mode) = Trial();
        Assert.Null(mode.ScoreKeeper);
        Assert.Null(mode.Undo);
        foreach (var name in new[] { "ScoreTxt", "Item_hpDown", "Item_addBall", "Item_powerUp", "UndoBtn", "Wallet", "SpeedUp", "ShopPanel" })
            Assert.Null(mode.uipanel.FindChild(name));
        Assert.NotNull(mode.uipanel.FindChild("CallBallBtn"));
        Assert.NotNull(mode.uipanel.FindChild("PausePanel"));
        Assert.NotNull(mode.gamePanel.FindChild("Danger"));
        Assert.True(mode.CanAim);
    }

    /// <summary>
    /// The same height of 390 fires in TRIAL, whose band ends at 410, but not in GAME, so the limit
    /// has to come from the mode.
    /// </summary>
    [Theory]
    [InlineData("GAME", 360f, true)]
    [InlineData("GAME", 390f, false)]
    [InlineData("TRIAL", 390f, true)]
    [InlineData("TRIAL", 420f, false)]
    public void The_aim_band_ends_where_the_mode_says(string scene, float y, bool fires)
    {
        PlayfieldController mode;
        Harness h;
        if (scene == "GAME") { h = Harness.Stage(); mode = h.Gm; }
        else (h, mode) = Trial();
        h.Hold(0, y);
        h.Release(0, y);
        Assert.Equal(fires, mode.isShot);
    }

    [Fact]
    public void A_mode_hears_the_board_and_slides_its_buttons_by_its_own_numbers()
    {
        var (h, mode) = Trial();
        mode.Board.MakePiece(1001, 5, 0);
        // Row 11 is the last before the losing row, so a single board pass is enough to lose.
        mode.Board.MakePiece(1003, 6, 11);
        mode.Board.checkColor();

        mode.removeBrick(Cell(5, 0)!.GameObject);
        Assert.Equal(new[] { "BRICK_5,0" }, mode.Destroyed);
        Assert.Equal(0, mode.score); // nothing keeps a score in this mode

        mode.boardPass(); // the brick from row 11 moves into the losing row
        Assert.Equal(1, mode.Losses);

        // gameOver just counts in this mode, so a shot can still be fired after the loss to bring
        // the buttons in.
        h.Hold(0, 0);
        h.Release(0, 0);
        h.Frames(40);
        Assert.Equal(PlayfieldController.HiddenButtonY + 316, mode.callBallBtn.LocalPosition.Y);
        // With SpeedsUp off, firing must not leave a speed-up waiting to be shown.
        Assert.False(mode.IsInvoking(nameof(PlayfieldController.showSpeedUp)));
    }
}
