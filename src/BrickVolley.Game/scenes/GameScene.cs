/*
 * Builds the playfield in code: Create makes a mode's controller, the field, the HUD and the
 * panels, and Build uses it with the Stage description for the stage mode. The controller comes
 * first because its parts decide what is built: without boosters, undo or a score keeper, their
 * widgets are left out. What belongs to one mode alone comes through the description's Hud and
 * Panels callbacks. The builders store each widget the controller has to change in a field of the
 * controller or of one of its parts, so building order matters wherever a later step reads such a
 * field.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Scenes;

/// <summary>
/// The stage-mode scene "GAME", and the playfield scene content every mode shares: the field, the launcher,
/// the HUD, the buttons and the panels.
/// </summary>
public static class GameScene
{
    public const string Name = "GAME";
    /// <summary>
    /// Taken from the top wall's own line, so the drawn field and the height where balls bounce
    /// cannot part.
    /// </summary>
    public const float FieldTop = FieldLines.TopWallY;
    public const float FieldBottom = -506f;

    /// <summary>The stage's own: the level, stars and rows to come above the field; the result with stars, the review prompt; the double-chance offer in the shop.</summary>
    public static readonly ModeDescription<GameManager> Stage = new()
    {
        Hud = BuildStageHud,
        Panels = (w, ui, gm) =>
        {
            // Runs inside BuildHud after the pause panel and before the shop, so both panels lie
            // under the shop.
            BuildResultPanel(w, ui, gm);
            BuildReviewPanel(w, ui, gm);
        },
        SellsDoubleChance = true,
        AimHint = true,
        Cheer = Cheer.StageClear,
    };

    /// <summary>
    /// The scene's entry point. The hit-points-down effect is set after Create because only this
    /// mode's controller is known here to have boosters; the others share Create without it.
    /// </summary>
    public static void Build(World w)
    {
        var gm = Create(w, "GameManager", Stage);
        gm.Boosters!.hpDownEffect = Templates.HpDownFlash;
    }

    /// <summary>
    /// The playfield every mode shares: the controller object, the field with its walls and launcher, the HUD
    /// with score, pause, theme, wallet, boosters and recall, the pause panel, the result panel of the mode
    /// and the shop on top. What the mode has of these follows from the parts its controller has; what only
    /// the mode shows comes from its <paramref name="mode"/> description.
    /// </summary>
    public static T Create<T>(World w, string controllerName, ModeDescription<T> mode) where T : PlayfieldController, new()
    {
        var managerObj = w.CreateObject(controllerName);
        // The controller's parts (Board, Volley, FieldRules, the optional ones) are read right
        // after this line, so they have to be in place once AddComponent returns.
        var gm = managerObj.AddComponent<T>();

        gm.bg = Ui.Backdrop(w);
        // the frame around the field (the hit-points-down flash appears in it)
        gm.framePanel = Ui.Node(w, "FramePanel", null);
        // The field is built before the HUD, so that the HUD and its panels stack over it.
        gm.gamePanel = BuildField(w, gm);
        gm.uipanel = BuildHud(w, gm, mode);

        var board = gm.Board;
        board.brick_rect = Templates.Square;
        board.brick_tri_1 = Templates.Tri1;
        board.brick_tri_2 = Templates.Tri2;
        board.brick_tri_3 = Templates.Tri3;
        board.brick_tri_4 = Templates.Tri4;
        board.brick_item = Templates.Item;
        board.brick_obj = Templates.Object;
        // A mode without a score keeper has no score effect to receive; BuildHud makes the same
        // test before it builds the score label.
        if (gm.ScoreKeeper is { } score) score.scoreEff = Templates.ScoreEffect;
        board.addBallPrefab = Templates.Pickup;
        // One burst per colour theme, at the theme's own index: popEffect[t] is Templates.Pop(t)
        // for t from 0 to ThemeCount - 1.
        board.popEffect = Enumerable.Range(0, ColorManager.ThemeCount).Select(Templates.Pop).ToArray();
        // Comes last, when the field, the HUD and the board's templates are all in place.
        Guidance.AddTo(gm, mode.AimHint, mode.Cheer);
        return gm;
    }

    /// <summary>
    /// Makes a node that carries the field tag. Each direct child of the game panel is made this
    /// way; what hangs below those is made with Ui.Node and goes along with its parent. A new
    /// direct child should be tagged too, or code that looks for the tag will miss it.
    /// </summary>
    private static GameObject Field(World w, string name, GameObject parent, float x = 0, float y = 0)
    {
        var o = Ui.Node(w, name, parent, x, y);
        o.Tag = ModeController.FieldTag;
        return o;
    }

    /// <summary>
    /// Builds what belongs to the board's space: bands, field, walls, danger strip, ball counts,
    /// launcher with its guide, and the aim point. The parts the volley works with are stored in
    /// gm.Volley on the way, and the danger strip in gm.Board.
    /// </summary>
    private static GameObject BuildField(World w, PlayfieldController gm)
    {
        var panel = Ui.Node(w, "GamePanel", null);
        panel.IsPhysicsSpace = true;
        // The shake moves this panel's own offset, so the whole field shakes with everything in it
        // while the HUD, which is a separate root, stands still.
        panel.AddComponent<Animator>().Add(Clips.HpDown());

        // the HUD band on top and the tray at the bottom, under everything and scaled like the controls
        var bands = Field(w, "Bands", panel);
        Ui.SpriteNode(w, "topBand", bands, "white", 0, 528, 900, 224, new Color4(0.09f, 0.11f, 0.19f, 1f));
        Ui.SpriteNode(w, "topEdge", bands, "white", 0, FieldTop + 41, 900, 3, new Color4(1, 1, 1, 0.10f));
        // Centred at -580 and 148 high, the tray runs from -654 up to -506, which is FieldBottom;
        // if the floor moves, the band has to follow.
        Ui.SpriteNode(w, "bottomBand", bands, "white", 0, -580, 900, 148, new Color4(0.09f, 0.11f, 0.19f, 1f));

        float fieldH = FieldTop - FieldBottom;
        // The node stands at the field's middle, so its children count heights from there, not
        // from the panel's origin.
        var field = Field(w, "Field", panel, 0, (FieldTop + FieldBottom) / 2);
        Ui.Sprite(field, "panel", 728, fieldH + 8, Ui.Field);
        // faint column guides make the grid readable without competing with the bricks
        for (int i = 0; i <= 11; i++)
            Ui.SpriteNode(w, "col", field, "white", -357.5f + 65 * i, 0, 1, fieldH - 10, new Color4(1, 1, 1, 0.025f));
        // Subtracting the field's middle turns a panel height into a local one: the line ends up
        // at FieldBottom + 2 in the panel.
        Ui.SpriteNode(w, "floor", field, "white", 0, FieldBottom - (FieldTop + FieldBottom) / 2 + 2, 720, 3, new Color4(1, 1, 1, 0.22f));
        // The losing line at -437.5 in the panel, brought into the field's own heights. The danger
        // strip below uses the same number and has to move with it.
        Ui.SpriteNode(w, "lose", field, "white", 0, -437.5f - (FieldTop + FieldBottom) / 2, 720, 2, new Color4(1f, 0.4f, 0.35f, 0.18f));

        var walls = Field(w, "Walls", panel);
        // The wall is 40 thick and centred 20 beyond WallX, so its inner face is exactly at WallX.
        // It runs from -815 to 685, well past both ends of the field, which leaves no gap at the
        // corners.
        Wall(w, walls, "LeftWall", -FieldLines.WallX - 20, -65, new Vector2(40, 1500), WallKind.Side);
        Wall(w, walls, "RightWall", FieldLines.WallX + 20, -65, new Vector2(40, 1500), WallKind.Side);
        // Its lower face is at FieldTop, by the same half thickness. No wall closes the bottom, so
        // balls can come down past the floor line.
        Wall(w, walls, "TopWall", 0, FieldTop + 20, new Vector2(800, 40), WallKind.Top);

        if (gm.FieldRules.DangerWarning) // one board that never moves needs no warning
        {
            var danger = Field(w, "Danger", panel, 0, -437.5f);
            Ui.Sprite(danger, "danger", 720, 70, new Color4(1f, 0.25f, 0.2f, 0.55f));
            Ui.SpriteNode(w, "icon", danger, "icon_warning", 0, 0, 44, 44);
            // AutoPlay picks the clip by name, so "Pulse" must stay the name Clips.DangerPulse
            // gives it.
            danger.AddComponent<Animator>().Add(Clips.DangerPulse()).AutoPlay = "Pulse";
            danger.SetActive(false);
            // Set only for modes with the warning; for the others the board's danger field is left
            // as it was.
            gm.Board.danger = danger;
        }

        // both counts sit on the tray row under the floor line, beside what they count (see TrayLabel)
        var counter = Field(w, "ResetBallCount", panel, 0, TrayLabel.RowY);
        var volley = gm.Volley;
        volley.resetBallCount = Ui.Label(counter, "x   0", 22, Ui.Paper, TextAlign.Left, outline: true);
        var backCount = counter.AddComponent<TrayLabel>();
        backCount.label = volley.resetBallCount;
        // Half the width of what the label stands beside: here a ball, for the launcher's count
        // 19, half of its 38-wide sprite. Change the figure with the picture.
        backCount.anchorHalfWidth = Templates.BallRadius;
        counter.SetActive(false);

        var launcher = Field(w, "BallPos", panel, 0, PlayfieldController.FloorY);
        Ui.Sprite(launcher, "launcher", 38, 38, GameState.Of(w).ColorManager.BallColor);
        // A child of the launcher, so the floor's height is taken off: in the panel it lies on
        // TrayLabel.RowY, level with the count of returned balls.
        volley.ballCountTxt = Ui.LabelNode(w, "BallCountTxt", launcher, "x   50", 30, TrayLabel.RowY - PlayfieldController.FloorY, 22, Ui.Paper, TextAlign.Left, outline: true);
        // the aim angle, shown beside the launcher while the guide is up
        volley.aimAngleTxt = Ui.LabelNode(w, "AimAngleTxt", launcher, "90.0", 62, 34, 24, Color4.White, outline: true);
        volley.aimAngleTxt.GameObject.SetActive(false);
        var launcherCount = volley.ballCountTxt.GameObject.AddComponent<TrayLabel>();
        launcherCount.label = volley.ballCountTxt;
        launcherCount.followsParent = true;
        launcherCount.anchorHalfWidth = 19;
        // Set only now because the launcher's label did not exist when the other one was made; it
        // tells the returned count which label to keep clear of.
        backCount.avoid = launcherCount;
        var flash = Ui.SpriteNode(w, "ItemEffect", launcher, "pop", 0, 0, 90, 90);
        flash.GameObject.AddComponent<Animator>().Add(Clips.AddBallFlash());
        flash.GameObject.SetActive(false);
        // The flash is built for every mode, but only a mode with boosters gets hold of it; in the
        // others it stays hidden.
        if (gm.Boosters is { } boosters) boosters.itemEffect = flash;
        volley.ballPos = launcher;

        // The guide hangs on the launcher, so its dots are placed relative to the launcher and
        // move along with it.
        var guideObj = Ui.Node(w, "Guide", launcher);
        var guide = guideObj.AddComponent<GuideLine>();
        var dots = new GameObject[20];
        for (int i = 0; i < dots.Length; i++)
        {
            // Dots shrink and fade along the line: the first is 13 across at 0.9 opacity, the last
            // (i = 19) 7.3 across at 0.33. With these steps a thirty-first dot would be invisible,
            // so a longer guide needs smaller ones.
            var dot = Ui.SpriteNode(w, "dot" + i, guideObj, "guide_dot", 0, 0, 13 - i * 0.3f, 13 - i * 0.3f, new Color4(1, 1, 1, 0.9f - i * 0.03f));
            dot.GameObject.SetActive(false);
            dots[i] = dot.GameObject;
        }
        guide.points = dots;
        volley.guide = guide;

        // Parked far below the field, out of sight without being switched off.
        var point = Field(w, "Point", panel, 0, -2000);
        Ui.Sprite(point, "point", 64, 64, new Color4(1, 1, 1, 0.35f));
        volley.point = point;
        return panel;
    }

    /// <summary>
    /// Makes an unseen, fixed collider that meets balls only, and marks it with the kind of wall so
    /// that a hit can be told apart as side or top.
    /// </summary>
    private static void Wall(World w, GameObject parent, string name, float x, float y, Vector2 size, int triggerType)
    {
        var o = Ui.Node(w, name, parent, x, y);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Layer = Templates.StaticLayer;
        // The mask holds one bit per layer, unlike Layer, which is a plain number: ball layer 3
        // would give 8. Passing the number itself would select the wrong layers.
        box.Mask = 1u << Templates.BallLayer;
        box.IsStatic = true;
        o.AddComponent<TriggerEnter>().triggerType = triggerType;
    }

    /// <summary>
    /// Builds the shared controls, then the mode's own, then the panels. It is generic so that the
    /// mode's callbacks receive their own controller type. Optional parts are tested one by one,
    /// and their fields are filled only when the mode has them.
    /// </summary>
    private static GameObject BuildHud<T>(World w, T gm, ModeDescription<T> mode) where T : PlayfieldController
    {
        var ui = Ui.Node(w, "UiPanel", null);
        var volley = gm.Volley;

        if (gm.ScoreKeeper is { } score) score.scoreTxt = Ui.LabelNode(w, "ScoreTxt", ui, "0", 0, 556, 60, Ui.Paper);

        Ui.IconButton(w, "PauseBtn", ui, "icon_pause", -300, 592, 70, Ui.Paper, gm.pauseGame);
        Ui.IconButton(w, "DayBtn", ui, "icon_theme", -300, 505, 60, Ui.Paper, gm.changeDay);
        if (mode.HasShop)
        {
            var wallet = Ui.Node(w, "Wallet", ui, 222, 592);
            Ui.Sprite(wallet, "button", 170, 62, new Color4(1, 1, 1, 0.12f));
            Ui.SpriteNode(w, "coin", wallet, "coin", -58, 0, 40, 40);
            var coins = wallet.AddComponent<CoinCounter>();
            coins.label = Ui.LabelNode(w, "coins", wallet, "0", 3, 1, 28, Ui.Paper);
            // Centred at 3 and 78 wide, the text may run from -36 to 42; the coin ends at -38 and
            // the plus begins at 44, so a long sum shrinks instead of touching either.
            FitLabel.On(coins.label, 78); // between the coin and the plus button
            var plus = Ui.SpriteNode(w, "plus", wallet, "button_round", 64, 0, 40, 40, Ui.Accent);
            Ui.LabelNode(w, "p", plus.GameObject, "+", 0, 2, 30, Ui.Ink);
            // The click area covers the whole wallet, so the plus is only a sign and needs no
            // button of its own.
            Ui.Button(wallet, 170, 62, gm.shopOpen);
        }

        if (gm.Boosters is { } boosters)
        {
            // Booster hands the clicked button to its handler; add30 and powerUp take it, while
            // hpDown works without it.
            boosters.item_hpDown = Booster(w, ui, "Item_hpDown", "icon_hpdown", -200, Ui.Coral, o => boosters.hpDown());
            boosters.item_addBall = Booster(w, ui, "Item_addBall", "icon_add30", 0, Ui.Teal, o => boosters.add30(o));
            boosters.item_powerUp = Booster(w, ui, "Item_powerUp", "icon_powerup", 200, Ui.Accent, o => boosters.powerUp(o));
        }
        // Starts at HiddenButtonY, as do the fast-forward and undo buttons; bringing them into
        // view is the controller's part.
        volley.callBallBtn = Ui.IconButton(w, "CallBallBtn", ui, "icon_recall", 0, PlayfieldController.HiddenButtonY, 96, Ui.Paper, gm.callBall);
        if (gm.FieldRules.FastForward)
        {
            // held, not clicked: the controller reads the hold (its touch area takes no click)
            var fast = Ui.Node(w, "FastBtn", ui, -284, PlayfieldController.HiddenButtonY);
            // The size is the controller's constant, since the controller itself tests the touch;
            // a size written here could differ from the area it checks.
            Ui.Sprite(fast, "button_round", PlayfieldController.FastButtonSize, PlayfieldController.FastButtonSize, Ui.Paper);
            Ui.SpriteNode(w, "icon", fast, "icon_speed", 0, 3, 52, 52, Ui.Ink);
            volley.fastBtn = fast;
        }
        if (gm.Undo is { } undo)
        {
            undo.undoBtn = Booster(w, ui, "UndoBtn", "icon_undo", 284, Ui.Paper, o => undo.undo());
            // Booster always puts its button at BoosterY, so the undo button is moved to its
            // hidden place afterwards.
            undo.undoBtn.LocalPosition = new Vector3(284, PlayfieldController.HiddenButtonY, 0);
        }

        if (gm.FieldRules.SpeedsUp)
        {
            var banner = Ui.Node(w, "SpeedUp", ui, 0, 40);
            var ribbon = Ui.Sprite(banner, "speedup", 470, 112, Ui.Accent);
            ribbon.Enabled = false;
            // The banner stays active and is hidden by its opacity alone. The clip both starts and
            // ends at 0, so it needs no hiding after it has played.
            banner.Alpha = 0;
            Ui.SpriteNode(w, "icon", banner, "icon_speed", -150, 0, 64, 64, Ui.Ink);
            Ui.LabelNode(w, "caption", banner, "SPEED UP", 36, 2, 46, Ui.Ink);
            banner.AddComponent<Animator>().Add(Clips.SpeedUp());
            volley.speedUp = banner;
        }

        // The mode's own HUD is optional, while Panels below is called without a test, so each
        // description must give one.
        mode.Hud?.Invoke(w, ui, gm);

        // panels in the order they stack, over every part of the HUD: the shop opens over the continue prompt
        gm.pausePanel = PausePanel(w, ui, gm);
        mode.Panels(w, ui, gm);
        if (mode.HasShop)
        {
            gm.shop = ShopPanel.Build(w, ui, gm);
            // The shop has to exist before this is set, so a mode that sells the double chance but
            // has no shop gets no offer.
            if (mode.SellsDoubleChance) gm.shop.SellsDoubleChance = true;
        }
        // Built after the shop, so the message about a level lies over everything else.
        if (mode.ReadsLevels) BuildLevelMessage(w, ui, gm);
        Ui.OwnPanels(gm, ui); // the controller closes its panels with the back key, in its own order
        return ui;
    }

    /// <summary>What only the stage shows above the field: the level, the star bar and the rows still to come.</summary>
    private static void BuildStageHud(World w, GameObject ui, GameManager gm)
    {
        // The controller keeps the heading, the star bar and the line counter, because all three
        // change during play; the counter starts hidden.
        gm.stageTxt = Ui.LabelNode(w, "StageTxt", ui, "L   E   V   E   L   1", 0, 612, 24, new Color4(1, 1, 1, 0.7f));
        FitLabel.On(gm.stageTxt, GameManager.HeadingWidth); // an own stage's long name is drawn smaller
        gm.starObj = StarBar(w, ui, 0, 462);

        var lines = Ui.Node(w, "RemailLine", ui, 250, 400);
        Ui.Label(lines, "L i n e    :  0", 20, new Color4(1, 1, 1, 0.65f));
        lines.SetActive(false);
        gm.remailLine = lines;
    }

    /// <summary>The star bar's empty track: a mid grey, between the dark HUD band and the gold fill.</summary>
    public static readonly Color4 StarTrack = new(0.40f, 0.42f, 0.50f, 1f);

    /// <summary>
    /// The fill is 240 wide inside a track of 246, a rim of 3. The third star stands at 117, just
    /// short of the fill's right end at 120; the first two are both made at the middle, as their
    /// places depend on the stage's star lines.
    /// </summary>
    private static StarObj StarBar(World w, GameObject parent, float x, float y)
    {
        var o = Ui.Node(w, "StarObj", parent, x, y);
        var bar = o.AddComponent<StarObj>();
        // the empty track stands out from the HUD band, and the gold fill from the track (both at least 3:1)
        Ui.SpriteNode(w, "track", o, "bar_fill", 0, 0, 246, 20, StarTrack);
        var fill = Ui.SpriteNode(w, "fill", o, "bar_fill", 0, 0, 240, 14, Ui.Accent);
        fill.FillAmount = 0;
        bar.fillGuage = fill;
        bar.starImg_1 = Ui.SpriteNode(w, "star1", o, "star", 0, 32, 36, 36);
        bar.starImg_2 = Ui.SpriteNode(w, "star2", o, "star", 0, 32, 36, 36);
        bar.starImg_3 = Ui.SpriteNode(w, "star3", o, "star", 117, 32, 36, 36);
        return bar;
    }

    /// <summary>A booster button: an icon, a count ("x3") or a price with a coin mark.</summary>
    private static GameObject Booster(World w, GameObject parent, string name, string icon, float x, Color4 color, Action<GameObject> onClick)
    {
        // Only the button object is returned, so the coin and the count are reached through it by
        // their child names; renaming them would break such lookups. The coin starts hidden and
        // the count shown, the face of a booster the player owns.
        var o = Ui.Node(w, name, parent, x, PlayfieldController.BoosterY);
        Ui.Sprite(o, "button_round", 96, 96, color);
        Ui.SpriteNode(w, "icon", o, icon, 0, 10, 50, 50, Ui.Ink);
        var coin = Ui.SpriteNode(w, "coinImg", o, "coin", -24, -29, 24, 24);
        coin.GameObject.SetActive(false);
        Ui.LabelNode(w, "itemCountTxt", o, "x0", 0, -29, 22, Ui.Ink);
        Ui.Button(o, 96, 96, () => onClick(o));
        return o;
    }

    /// <summary>
    /// The card is found by the name Ui.Panel gives it, and the title label is dropped because
    /// "PAUSED" does not change.
    /// </summary>
    private static GameObject PausePanel(World w, GameObject parent, PlayfieldController gm)
    {
        var panel = Ui.Panel(w, "PausePanel", parent, 520, 420, out _, "PAUSED");
        var card = panel.FindChild("card")!;
        Ui.TextButton(w, "ResumeBtn", card, "RESUME", 0, 20, 320, 96, Ui.Teal, gm.resumeGame);
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", card, "HOME", 0, -110, 320, 96, Ui.Paper with { R = 0.85f, G = 0.87f, B = 0.92f }, gm.goHome));
        // Added to the panel and not to the card: -260 is 50 below the lower edge of the 420-high
        // card.
        ReplayButtons.AddTo(w, panel, -260, Platform.WatchWhat.Volley, send: false);
        return panel;
    }

    /// <summary>
    /// EditorScene has a constant of its own with the same figures; changing this one leaves the
    /// editor's buttons as they are.
    /// </summary>
    internal static readonly Color4 Soft = Color4.FromBytes(218, 222, 232);

    /// <summary>
    /// One card carries three faces, cleared, continue and lost, which share the same space and all
    /// start hidden, so the controller has to show one at a time. The title is kept because its
    /// text depends on the result.
    /// </summary>
    private static void BuildResultPanel(World w, GameObject parent, GameManager gm)
    {
        var panel = Ui.Panel(w, "ResultPanel", parent, 580, 640, out var title, "RESULT");
        var card = panel.FindChild("card")!;
        gm.gameResultTxt = title;
        FitLabel.On(title, GameManager.ResultHeadingWidth);

        // cleared: three stars with the stage's score under them, next, replay, home
        var star = Ui.Node(w, "result_star", card, 0, 0);
        for (int i = 1; i <= 3; i++)
        {
            // Stars 1, 2 and 3 stand at x = -130, 0 and 130, the middle one 22 higher.
            float x = (i - 2) * 130, y = i == 2 ? 160 : 138;
            Ui.SpriteNode(w, "slot" + i, star, "star_empty", x, y, 110, 110);
            // Each gold star covers an empty slot of the same size and starts hidden, so a star
            // not earned shows as its slot. The controller switches on the earned ones, whose clip
            // shrinks them onto the slot.
            var mark = Ui.SpriteNode(w, "star_" + i, star, "star", x, y, 110, 110);
            mark.GameObject.AddComponent<Animator>().Add(Clips.StarEff());
            mark.GameObject.SetActive(false);
        }
        Ui.LabelNode(w, "scoreCaption", star, "SCORE", 0, 74, 20, new Color4(0.35f, 0.38f, 0.45f, 1f));
        gm.resultScoreTxt = Ui.LabelNode(w, "resultScoreTxt", star, "0", 0, 42, 40, Ui.Ink);
        Ui.ChangesScene(Ui.TextButton(w, "next", star, "NEXT", 0, -34, 360, 92, Ui.Accent, gm.nextStage));
        Ui.ChangesScene(Ui.TextButton(w, "ReplayBtn", star, "REPLAY", -95, -142, 170, 80, Soft, gm.replay));
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", star, "HOME", 95, -142, 170, 80, Soft, gm.goHome));
        star.SetActive(false);
        gm.result_star = star;

        BuildContinue(w, card, gm);

        // lost
        var fail = Ui.Node(w, "result_fail", card, 0, 0);
        Ui.LabelNode(w, "text", fail, "THE BRICKS GOT THROUGH", 0, 140, 30, Ui.Coral);
        Ui.ChangesScene(Ui.TextButton(w, "ReplayBtn", fail, "REPLAY", 0, 20, 360, 96, Ui.Accent, gm.replay));
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", fail, "HOME", 0, -100, 360, 84, Soft, gm.goHome));
        fail.SetActive(false);
        gm.result_fail = fail;

        // Belongs to the card and to none of the faces, so it is shown and hidden apart from them.
        var video = Ui.Node(w, "RewardAdBtn", card, 0, -250);
        Ui.Sprite(video, "button", 360, 72, Color4.FromBytes(255, 220, 120));
        Ui.SpriteNode(w, "icon", video, "icon_video", -130, 2, 40, 40, Ui.Ink);
        var videoCaption = Ui.LabelNode(w, "caption", video, "WATCH: 90 FREE", 20, 3, 24, Ui.Ink);
        Ui.Button(video, 360, 72, gm.showRewardAd);
        VideoButton.On(video, videoCaption, videoCaption.Text);
        video.SetActive(false);
        gm.rewardAdBtn = video;

        // the double-chance offer, grown into view above the panel
        var offer = Ui.Node(w, "DoubleChance", panel, 0, 420);
        Ui.Sprite(offer, "panel", 520, 170, Ui.Accent);
        Ui.LabelNode(w, "title", offer, "DOUBLE CHANCE!", -80, 35, 32, Ui.Ink);
        Ui.LabelNode(w, "what", offer, "2300 COINS, ONE TIME ONLY", -80, -20, 20, Ui.Ink);
        // The button's own caption is left empty because the price is a separate label, which the
        // controller can rewrite by itself.
        var price = Ui.TextButton(w, "BuyBtn", offer, "", 170, 0, 150, 80, Ui.Teal, gm.buyDoubleChance);
        gm.doubleChanceCostTxt = Ui.LabelNode(w, "doubleChanceCostTxt", price, "$ 9.9", 0, 4, 28, Ui.Ink);
        // Grows from nothing past full size to 1.1 and settles at 1 after 0.35 seconds; the offer
        // is hidden until it is made.
        offer.AddComponent<Animator>().Add(new AnimationClip("doubleChance",
            new AnimTrack("", AnimProperty.Scale, (0, 0f), (0.25f, 1.1f), (0.35f, 1f))));
        offer.SetActive(false);
        gm.doubleChanceObj = offer;

        ReplayButtons.AddTo(w, panel, -375, Platform.WatchWhat.Game);
        gm.resultPanel = panel;
    }

    /// <summary>The game-over face: the paid continue under its countdown.</summary>
    /// <param name="ask">Whether the face asks "CONTINUE?" itself (classic's panel title already does).</param>
    internal static void BuildContinue(World w, GameObject card, PlayfieldController gm, bool ask = true)
    {
        // Only a mode with a continue offer may build this face; any other fails here, while the
        // scene is being built, instead of at the end of a game.
        var offer = gm.ContinueOffer ?? throw new InvalidOperationException("a continue face for a mode without a continue");
        var cont = Ui.Node(w, "result_continue", card, 0, 0);
        if (ask) Ui.LabelNode(w, "ask", cont, "CONTINUE?", 0, 170, 40, Ui.Coral);
        Ui.LabelNode(w, "what", cont, "CLEAR THE FOUR LOWEST ROWS", 0, 118, 22, new Color4(0.35f, 0.38f, 0.45f, 1f));
        Ui.SpriteNode(w, "track", cont, "bar_bg", 0, 70, 400, 26, new Color4(0.1f, 0.12f, 0.2f, 0.35f));
        offer.continueGauge = Ui.SpriteNode(w, "gauge", cont, "bar_fill", 0, 70, 394, 20, Ui.Coral);
        // Paying goes to the offer, while refusing below goes to the controller, which owns the
        // panel. The gauge, the price and the coin count are likewise stored in the offer, but the
        // face itself in the controller.
        var buy = Ui.TextButton(w, "ContinueBtn", cont, "", 0, -20, 360, 100, Ui.Teal, offer.continueGame);
        Ui.SpriteNode(w, "coin", buy, "coin", -60, 3, 44, 44);
        offer.continueCostTxt = Ui.LabelNode(w, "continueCostTxt", buy, "50", 10, 4, 40, Ui.Ink, TextAlign.Left);
        var owned = Ui.Node(w, "Owned", cont, 0, -100);
        Ui.SpriteNode(w, "coin", owned, "coin", -70, 0, 30, 30);
        offer.gameOverCoinTxt = Ui.LabelNode(w, "gameOverCoinTxt", owned, "0", -45, 0, 26, Ui.Ink, TextAlign.Left);
        Ui.TextButton(w, "NoBtn", cont, "NO THANKS", 0, -190, 300, 80, Soft, gm.closeContinuePanel);
        cont.SetActive(false);
        gm.result_continue = cont;

    }

    /// <summary>A row of two figures on the result panel: the best score and this game's.</summary>
    internal static (Label Best, Label Now) ScoreRow(World w, GameObject card, float y)
    {
        // Nothing is stored here: the caller has to put both labels into its own controller, the
        // best score first and this game's second.
        var row = Ui.Node(w, "Scores", card, 0, y);
        Ui.LabelNode(w, "bestCaption", row, "BEST", -130, 28, 22, new Color4(0.35f, 0.38f, 0.45f, 1f));
        var best = Ui.LabelNode(w, "bestScoreTxt", row, "0", -130, -12, 40, Ui.Ink);
        Ui.LabelNode(w, "nowCaption", row, "SCORE", 130, 28, 22, new Color4(0.35f, 0.38f, 0.45f, 1f));
        var now = Ui.LabelNode(w, "getScoreTxt", row, "0", 130, -12, 40, Ui.Ink);
        return (best, now);
    }

    private static void BuildReviewPanel(World w, GameObject parent, GameManager gm)
    {
        // Both answers go to the stage controller, which also keeps the panel; nothing is decided
        // or saved while building.
        var panel = Ui.Panel(w, "ReviewPanel", parent, 560, 460, out _, "ENJOYING THE GAME?");
        var card = panel.FindChild("card")!;
        Ui.LabelNode(w, "ask", card, "A FEW STARS IN THE STORE\nHELP US A LOT!", 0, 50, 26, Ui.Ink);
        Ui.TextButton(w, "YesBtn", card, "RATE IT", 0, -70, 320, 92, Ui.Accent, gm.reviewYes);
        Ui.TextButton(w, "NoBtn", card, "LATER", 0, -175, 240, 76, Soft, gm.reviewNo);
        gm.reviewPanel = panel;
    }

    /// <summary>
    /// Made only for modes that read levels. The text is empty until the controller has something
    /// to say, and the one button leads home, since there is no game to go back to without a level.
    /// </summary>
    private static void BuildLevelMessage(World w, GameObject parent, PlayfieldController gm)
    {
        var panel = Ui.Panel(w, "LevelMessage", parent, 600, 480, out _, "OOPS");
        var card = panel.FindChild("card")!;
        gm.levelMessageTxt = Ui.LabelNode(w, "message", card, "", 0, 40, 24, Ui.Ink);
        Ui.ChangesScene(Ui.TextButton(w, "BackBtn", card, "BACK", 0, -160, 300, 96, Ui.Accent, gm.goHome));
        gm.levelMessage = panel;
    }
}
