using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// What every play mode shares: the playfield's parts as the mode assembled them, the scene's start, the
/// frame's input and the back key, the end of a turn, the result panel, pause and leaving. The parts every
/// mode has (<see cref="Board"/>, <see cref="Volley"/>) are made here; a mode makes the others it has
/// (<see cref="ScoreKeeper"/>, <see cref="Boosters"/>, <see cref="ContinueOffer"/>, <see cref="Undo"/>) in
/// its constructor and adds its own rules. The game's operation names stay callable here and forward to the
/// part that does the work.
/// </summary>
public abstract partial class PlayfieldController : ModeController
{
    protected PlayfieldController(PlayfieldSettings rules)
    {
        FieldRules = rules;
        Board = new Board(this);
        Volley = new Volley(this);
        Buttons = new SlidingButtons(this);
        // the mode hears the board and the volley before the parts it adds: a counted piece destroyed is the
        // mode's (a cleared stage) before it is the score's
        Board.PieceDestroyed += _ => OnPieceRemoved();
        Board.ReachedLossRow += _ => PieceReachedLossRow();
        Volley.Started += VolleyStarted;
        Volley.BallReleased += OnBallReleased;
        Volley.AllBack += OnVolleyBack;
    }

    // ---- the assembly ----

    /// <summary>The numbers and flags this mode plays by.</summary>
    public PlayfieldSettings FieldRules { get; }

    public Board Board { get; }
    public Volley Volley { get; }
    public SlidingButtons Buttons { get; }
    public ScoreKeeper? ScoreKeeper { get; protected init; }
    public Boosters? Boosters { get; protected init; }
    public ContinueOffer? ContinueOffer { get; protected init; }
    public Undo? Undo { get; protected init; }

    // ---- scene references every mode has (set by the scene builder) ----
    public GameObject framePanel = null!;
    public GameObject uipanel = null!;
    public GameObject bg = null!;
    public GameObject? resultPanel;
    public GameObject? pausePanel;
    public GameObject? result_star, result_continue, result_fail;
    public Label? gameResultTxt;
    public Sprite? dayImg;

    /// <summary>The message shown when a level cannot be read, with a way back (built by the scene).</summary>
    public GameObject? levelMessage;
    public Label? levelMessageTxt;

    public bool gameEnd;
    public bool isClear;
    public bool isPause;

    /// <summary>True once a board has been built in this scene.</summary>
    public bool BoardReady { get; protected set; }

    protected override bool KeptOnClear(GameObject child) => effects.IsWaiting(child) || Board.IsWaitingPickup(child);

    /// <summary>A panel of this mode that stops aiming while it is up (the stage's review prompt).</summary>
    protected virtual bool ModePanelOpen => false;

    /// <summary>The back key closes the mode's own panel (stage mode's review prompt).</summary>
    protected virtual void CloseModePanel() { }

    public override bool CanAim => !isShot && FieldTakesPointer && curBallCount > 0 && BoardReady;

    /// <summary>
    /// The pointer of this frame may act on the field: no panel is up over it (the engine's panel rule: the
    /// pause menu, the shop, the result, the review prompt, a host card), nor was one when the gesture began,
    /// and the game is in play: not over, not waiting on a purchase, not paused (a pause outlasts its menu
    /// while a shop opened from it is up and in the moment before the menu comes back).
    /// </summary>
    private bool FieldTakesPointer => !gameEnd && !isPuchase && !isPause && World.PointerFreeFor(GameObject);
    public override float LauncherX => ballPos.LocalPosition.X;
    public override int Score => score;
    public override bool TurnInProgress => isShot && !gameEnd;
    public override GameObject? RecallButton => callBallBtn;
    public override string Outcome => isClear ? "cleared" : gameEnd ? "lost" : "playing";

    /// <summary>What the log calls the board being built.</summary>
    protected virtual string BoardName => "board";

    /// <summary>Puts this controller in its slot of the global state and clears the other slots.</summary>
    protected abstract void TakeSlot();

    /// <summary>The scene's second start phase: load or make the first board.</summary>
    protected abstract void StartGame();

    internal void CountBallFired() => BallsFired++;
    internal void CountBallLanded() => BallsLanded++;

    // ---- A. scene start, first phase ----

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Of(World)?.Init();
        World.TargetFrameRate = 60;
        TakeSlot();
        Board.Name = () => BoardName;
        float w = Vars.screenWid;
        bg.LocalScale = FieldView.BackdropScale(w);
        gamePanel.LocalScale = FieldView.PanelScale(w);
        uipanel.LocalScale = FieldView.PanelScale(w);
        // the frame stretches across with the field on wider screens; on taller ones only some modes shrink it
        if (w > 1 || FieldRules.ScalesFrameOnNarrowScreens) framePanel.LocalScale = FieldView.PanelScale(w);
    }

    // ---- B. scene start, second phase ----

    protected override void Start()
    {
        ObjectPool.Of(World)?.init();
        StartGame();
        setItem();
        startBgm();
    }

    /// <summary>What every game start shares: panels down, flags clear, the launcher home, the score at 0.</summary>
    protected void ResetForNewGame()
    {
        World.RenewScene(); // the result panel's NEXT, REPLAY and HOME act again
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        shop?.Hide();
        danger?.SetActive(false);
        isPause = false;
        Vars.pause = false;
        isClear = false;
        gameEnd = false;
        Volley.Reset();
        ScoreKeeper?.Reset();
    }

    /// <summary>The boosters of the last game end with it (a +30 left on would take 30 balls off the new game's count); every button at its place.</summary>
    protected void ResetBoostersAndButtons()
    {
        Vars.power = 1;
        Boosters?.Reset();
        Buttons.Place(callBallBtn, 0, HiddenButtonY);
        Buttons.Place(undoBtn, 284, HiddenButtonY);
        Buttons.Place(fastBtn, -284, HiddenButtonY);
        BoardReady = true;
        levelMessage?.SetActive(false);
    }

    /// <summary>Clears the field for a new board: pieces, pending calls, the counter, time scale and (where the mode sets it) the physics step.</summary>
    protected void ClearField()
    {
        Board.Clear();
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        World.Time.TimeScale = Vars.startTimeScale;
        if (FieldRules.SetsFixedStep) World.Time.FixedDeltaTime = 0.008f;
    }

    // ---- D. every frame ----

    protected override void Update()
    {
        var input = World.Input;
        if (Services.OverlayOpen && !isPuchase) return; // the host's card takes the back key and the pointer
        ContinueOffer?.Tick(Time.DeltaTime);
        ModeKeys(input);

        if (!BoardReady)
        {
            // no board on the field (its level could not be read): the back key leaves, nothing else acts
            if (World.TakeBackKey(this)) home();
            return;
        }

        if (World.TakeBackKey(this)) BackKey();

        // a panel or a host card over the field takes the pointer (also for the rest of a tap that closed one)
        Volley.TakeInput(input, FieldTakesPointer);
    }

    /// <summary>Keys a mode reads besides the back key (the one-shot hit-point cut for developers).</summary>
    protected virtual void ModeKeys(InputState input) { }

    /// <summary>The back key closes the topmost layer: shop, then the end of the game, then the mode's own panel, then pause.</summary>
    protected virtual void BackKey()
    {
        if (isPuchase) return;
        if (isShop) closeShop();
        else if (gameEnd)
        {
            if (ContinueOffer?.Open == true) continueClose();
            else home();
        }
        else if (ModePanelOpen) CloseModePanel();
        else if (isPause) resume();
        else pause();
    }

    /// <summary>Maps a pointer pixel (origin bottom-left) to field units of the playfield panel, through the scene's view.</summary>
    public Vector2 PixelToField(Vector2 pixel) => View.PixelToField(pixel);

    // ---- H. the volley ----

    private void VolleyStarted()
    {
        OnVolleyStart();
        ScoreKeeper?.VolleyStarts();
        Undo?.makeUndoData();
    }

    /// <summary>The release: the buttons change over (boosters out; recall, undo and fast-forward in).</summary>
    protected virtual void OnVolleyStart()
    {
        Boosters?.SlideOut();
        Buttons.Show(callBallBtn);
        Buttons.Show(undoBtn);
        Buttons.Show(fastBtn);
    }

    /// <summary>Called after ball <paramref name="index"/> (from 0) has left the launcher.</summary>
    protected virtual void OnBallReleased(int index) { }

    /// <summary>Every ball of the volley is back: the end of turn follows 0.3 s later.</summary>
    protected virtual void OnVolleyBack() => Invoke(nameof(resetShot), World.Time.TimeScale * 0.3f);

    public virtual void callBall()
    {
        if (!isShot) return;
        SendBallsHome();
    }

    // ---- M. end of turn ----

    /// <summary>The volley's buttons slide out; the boosters slide back in unless the game is won.</summary>
    public void ButtonsForAiming(bool boosters)
    {
        if (boosters) Boosters?.SlideIn();
        Buttons.Hide(callBallBtn);
        Buttons.Hide(undoBtn);
        Buttons.Hide(fastBtn);
    }

    /// <summary>
    /// The end of a turn: the speed back to normal (where the mode says so), the turn's boosters off, the
    /// launcher at the landing point; then the clear result, or the board pass and the pick-ups flying home;
    /// the board advances half a second later.
    /// </summary>
    public void resetShot()
    {
        if (FieldRules.EndOfTurnResetsSpeed) World.Time.TimeScale = Vars.startTimeScale;
        ButtonsForAiming(boosters: !isClear);
        Boosters?.EndOfTurn();
        Vars.power = 1;
        CancelInvoke();
        Volley.Land();
        if (isClear) ClearedAtTurnEnd();
        else
        {
            int counted = brickArr.Count;
            boardPass();
            if (brickArr.Count < counted) CountedPiecesLeft();
        }
        if (!isClear) Board.SendPickupsHome(ballPos.LocalPosition);
        Invoke(nameof(moveBricks), World.Time.TimeScale * 0.5f);
        TurnsCompleted++;
    }

    /// <summary>The turn ended on a cleared board.</summary>
    protected virtual void ClearedAtTurnEnd() => stageClear();

    /// <summary>A brick moved into the losing row.</summary>
    protected virtual void PieceReachedLossRow() => gameOver();

    public override bool AllowsFastForward => FieldRules.FastForward;

    /// <summary>The board pass took counted pieces off the board (inert pieces falling out at the bottom).</summary>
    protected virtual void CountedPiecesLeft() { }

    /// <summary>A counted piece left the board (the stage tests for a cleared board here).</summary>
    protected virtual void OnPieceRemoved() { }

    // ---- O. advance ----

    /// <summary>Half a second after the board pass: the board advances by the mode's row rules and aiming comes back.</summary>
    public abstract void moveBricks();

    /// <summary>
    /// A level's board after the pass: the level's next hidden row enters while there is one, else the board
    /// is coloured again. The modes that play a level's rows end their pass with this.
    /// </summary>
    protected void EnterNextHiddenRow()
    {
        isShot = false;
        if (startLine > 0)
        {
            startLine -= 1;
            makeMoreBlock();
        }
        else
        {
            checkColor();
        }
    }

    /// <summary>The next row into row 0 (stage mode brings in its hidden rows; classic its generated row).</summary>
    public abstract void makeMoreBlock();

    /// <summary>A level that could not be read: say so and offer the way back.</summary>
    public void levelFailed(string reason)
    {
        BoardReady = false;
        World.RenewScene(); // its way back must work after the NEXT that led here
        if (levelMessage == null) return;
        levelMessage.SetActive(true);
        if (levelMessageTxt != null) levelMessageTxt.Text = "THIS LEVEL COULD NOT BE LOADED\n\n" + reason;
    }

    // ---- paying: owned stock first, then coins, else the shop ----

    /// <summary>Pays for a booster, an undo or anything else sold for coins; opens the shop when nothing pays.</summary>
    public Paid Pay(ref int stock, string key, int price)
    {
        var paid = Payment.Pay(World, ref stock, key, price);
        if (paid == Paid.FromStock) setItem();
        else if (paid == Paid.No) ShopForCoins();
        return paid;
    }

    public const string NotEnoughCoinsText = "NOT ENOUGH COINS";

    /// <summary>Nothing paid: the player is told why before the shop comes up over the field.</summary>
    public void ShopForCoins()
    {
        Toast.Show(World, NotEnoughCoinsText);
        shopInit();
    }

    /// <summary>Each booster button and the undo button show the stock, or the price with a coin mark.</summary>
    public void setItem()
    {
        Boosters?.ShowLabels();
        Undo?.ShowLabel();
    }
}
