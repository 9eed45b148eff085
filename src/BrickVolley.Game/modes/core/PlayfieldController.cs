using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// The playfield every mode plays on: aiming, the volley, the return of the balls, the end of a turn and the
/// board pass, the board and its scoring, the boosters and board effects, undo, the continue, pause and the
/// shop. A mode controller derives from it and overrides only where its mode plays differently.
/// </summary>
public abstract partial class PlayfieldController : ModeController
{
    public const float FloorY = FieldLines.FloorY;
    public const float LauncherParkedY = FieldLines.LauncherParkedY;
    public const float AimBandTop = FieldLines.AimBandTop;
    public const float AimMin = FieldLines.AimMin, AimMax = FieldLines.AimMax;
    public const float BoosterY = -576f, HiddenButtonY = -876f, ButtonSlide = 300f;

    // ---- fields (scene references are set by the scene builder) ----
    public float aaa;
    public int score;
    public int combo;
    public GameObject framePanel = null!;
    public GameObject uipanel = null!;
    public GameObject? ballPrefab;
    public GameObject speedUp = null!;
    public GameObject? resultPanel;
    public GameObject? pausePanel;
    public GameObject? danger;
    public GameObject bg = null!;
    public Prefab? brick_rect, brick_tri_1, brick_tri_2, brick_tri_3, brick_tri_4, brick_item, brick_obj;
    public Prefab? scoreEff;
    public Prefab? addBallPrefab;
    public Label ballCountTxt = null!;
    public Label scoreTxt = null!;
    public Label resetBallCount = null!;
    public Prefab[] popEffect = Array.Empty<Prefab>();

    /// <summary>Break bursts and floating points, made once and used again as bricks break.</summary>
    public readonly EffectPool effects = new();

    protected override bool KeptOnClear(GameObject child) => effects.IsWaiting(child) || IsWaitingPickup(child);
    public GameObject? item_hpDown, item_addBall, item_powerUp;
    public GameObject callBallBtn = null!;
    public GameObject? undoBtn;

    /// <summary>Held during a volley, the volley runs faster, as holding F does (set by the scene builder).</summary>
    public GameObject? fastBtn;
    public List<GameObject> brickArr = new();
    public int gridX = BoardGrid.Columns;
    public int gridY = BoardGrid.Rows;
    public float startX = BoardGrid.CellX0;
    public float startY = BoardGrid.CellY0;
    public int startLine;
    public GameObject? makeBrick;
    public BRICK? _makeBrick;
    public int makeType;
    public int maekHp;
    public Vector2 f;
    public GameObject point = null!;
    public GameObject ballPos = null!;
    public GuideLine guide = null!;
    public float shotAngle = 90;
    public float px, py;
    public bool isShot;
    public Coroutine? c;
    public int curBallCount = 50;
    public int shotBallCount;
    public int isShotCount;
    /// <summary>The volley's balls still in the air, in the order they were fired.</summary>
    public List<BallScript> ballList
    {
        get
        {
            CloseVolleyGaps();
            return _volley;
        }
    }

    // a landing ball leaves a gap at the place it keeps (no search of the list), the gaps are closed, in
    // order, when the list is next read
    private readonly List<BallScript> _volley = new();
    private int _volleyGaps;
    public GameObject? makeBall;
    public Vector3 makeBallPos;
    public int speedUpTime;
    public int removeBallCount;
    public GameObject? firstBall;
    public List<GameObject> addBallList = new();
    public int adballNum;
    public Sprite? itemEffect;
    public bool isPowerUp;
    public Prefab? hpDownEffect;
    public bool isAdd30;
    public GameObject? result_star, result_continue, result_fail;
    public Label? gameResultTxt;
    public float continueTimer;
    public int continueTime;
    public Label? continueCostTxt;
    public Sprite? continueGauge;
    public bool gameEnd;
    public bool isClear;
    public bool isPause;
    public Sprite? dayImg;
    public Label? gameOverCoinTxt;

    /// <summary>The message shown when a level cannot be read, with a way back (built by the scene).</summary>
    public GameObject? levelMessage;
    public Label? levelMessageTxt;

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

    /// <summary>True once a board has been built in this scene.</summary>
    public bool BoardReady { get; protected set; }

    protected static Sprite? SpriteOf(GameObject? o) => o?.GetComponent<Sprite>();

    // ---- what differs between the modes ----

    /// <summary>The ball count beside the launcher: "x" and the spacing of the mode, then the number.</summary>
    protected virtual string BallCountPrefix => "x   ";

    /// <summary>The returned-ball counter's text before the number.</summary>
    protected virtual string LandedCountPrefix => "x   ";

    /// <summary>On screens of aspect factor 1 or less the frame panel scales with the field too.</summary>
    protected virtual bool ScalesFrameOnNarrowScreens => false;

    /// <summary>A long volley speeds up in this mode.</summary>
    protected virtual bool SpeedsUp => true;

    /// <summary>How far the volley's buttons slide in and out.</summary>
    protected virtual float SlideBy => ButtonSlide;

    /// <summary>A button slides out from wherever it stands (else it starts from the booster row).</summary>
    protected virtual bool HidesFromWhereItIs => false;

    /// <summary>Seconds of real time after the last ball leaves before the first speed-up.</summary>
    protected virtual float FirstSpeedUpDelay => 3f;

    /// <summary>Puts this controller in its slot of the global state and clears the other slots.</summary>
    protected abstract void TakeSlot();

    /// <summary>The scene's second start phase: load or make the first board.</summary>
    protected abstract void StartGame();

    public void ShowBallCount() => ballCountTxt.Text = NumberText.Of(BallCountPrefix, curBallCount);

    // ---- A. scene start, first phase ----

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Of(World)?.Init();
        World.TargetFrameRate = 60;
        TakeSlot();
        float w = Vars.screenWid;
        bg.LocalScale = FieldView.BackdropScale(w);
        gamePanel.LocalScale = FieldView.PanelScale(w);
        uipanel.LocalScale = FieldView.PanelScale(w);
        // the frame stretches across with the field on wider screens; on taller ones only some modes shrink it
        if (w > 1 || ScalesFrameOnNarrowScreens) framePanel.LocalScale = FieldView.PanelScale(w);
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
        if (c != null) { StopCoroutine(c); c = null; }
        ballPos.LocalPosition = new Vector3(0, FloorY, 0);
        firstBall = null;
        gameEnd = false;
        isShot = false;
        StopKeyAim();
        guide.checkHide();
        HideAimAngle();
        score = 0;
        combo = 0;
        scoreTxt.Text = "0";
    }

    /// <summary>The boosters of the last game end with it: a +30 left on would take 30 balls off the new game's count.</summary>
    protected void ResetBoostersAndButtons()
    {
        Vars.power = 1;
        isPowerUp = false;
        isAdd30 = false;
        if (SpriteOf(item_powerUp) is { } pu) pu.Color = Color4.White;
        if (SpriteOf(ballPos) is { } launcher) launcher.Color = ColorManager.BallColor;
        if (SpriteOf(item_addBall) is { } ab) ab.Color = Color4.White;
        Place(item_powerUp, 200, BoosterY);
        Place(item_hpDown, -200, BoosterY);
        Place(item_addBall, 0, BoosterY);
        Place(callBallBtn, 0, HiddenButtonY);
        Place(undoBtn, 284, HiddenButtonY);
        Place(fastBtn, -284, HiddenButtonY);
        BoardReady = true;
        levelMessage?.SetActive(false);
    }

    private void Place(GameObject? o, float x, float y)
    {
        if (o == null) return;
        World.Tweens.Stop(o, TweenKind.Position);
        o.LocalPosition = new Vector3(x, y, 0);
        o.SetActive(y != HiddenButtonY);
        SetTouchable(o, true);
    }

    // ---- D. every frame ----

    protected override void Update()
    {
        var input = World.Input;
        if (Services.OverlayOpen && !isPuchase) return; // the host's card takes the back key and the pointer
        if (continueTimer > 0 && !isShop)
        {
            continueTimer -= Time.DeltaTime;
            checkContinueGuage();
        }
        ModeKeys(input);

        if (!BoardReady)
        {
            // no board on the field (its level could not be read): the back key leaves, nothing else acts
            if (World.TakeBackKey(this)) home();
            return;
        }

        if (World.TakeBackKey(this)) BackKey();

        // a panel or a host card over the field takes the pointer (also for the rest of a tap that closed one)
        bool pointerToField = FieldTakesPointer;
        // the touch ring shows only under a finger that is down on the field, never where one was lifted
        point.SetActive(pointerToField && input.PointerHeld);
        World.FastForward = pointerToField && input.PointerHeld && HeldOn(fastBtn, input.PointerPosition);
        if (!pointerToField) return; // a panel, a store dialog or an advertisement is up

        if (input.PointerPressed) StopKeyAim();
        PrecisionAim(input);
        if (input.PointerReleased)
        {
            f = input.PointerPosition;
            // let go outside the window: the player took the pointer away, so nothing fires
            if (!World.Screen.Contains(f)) CancelAim();
            else
            {
                touchMove(f);
                touchEnd(f);
            }
        }
        if (input.PointerHeld)
        {
            f = input.PointerPosition;
            touchMove(f);
        }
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
            if (continueTimer > 0) continueClose();
            else home();
        }
        else if (ModePanelOpen) CloseModePanel();
        else if (isPause) resume();
        else pause();
    }

    // ---- E. aim ----

    /// <summary>Maps a pointer pixel (origin bottom-left) to field units of the playfield panel, through the scene's view.</summary>
    public Vector2 PixelToField(Vector2 pixel) => View.PixelToField(pixel);

    private bool InAimBand => point.LocalPosition.Y > ballPos.LocalPosition.Y && point.LocalPosition.Y < AimLimit;

    /// <summary>The aim point must lie below this height, for aiming and for releasing a volley.</summary>
    protected virtual float AimLimit => AimBandTop;

    // ---- E2. precision aiming: the wheel and the keys ----

    /// <summary>Degrees one wheel notch or one press of Left/Right turns the aim; with Shift, the fine step.</summary>
    public const float AimStep = 0.5f, FineAimStep = 0.1f;

    /// <summary>The aim was started from the keyboard: the guide stays up with no pointer down.</summary>
    public bool keyAiming;

    /// <summary>Degrees the wheel and keys have added to the pointer's aim during the drag under way.</summary>
    public float aimNudge;

    /// <summary>The aim angle beside the launcher while the guide is up (set by the scene builder).</summary>
    public Label? aimAngleTxt;

    private bool CanAimHere => !isShot && curBallCount > 0;

    /// <summary>
    /// While aiming, the wheel and Left/Right turn the aim in small steps (finer with Shift), and Space or
    /// Enter fires. With no drag under way, any of those keys (or Up) starts aiming straight up, so the
    /// game plays from the keyboard alone. The aim always stays inside the clamp.
    /// </summary>
    private void PrecisionAim(InputState input)
    {
        if (!CanAimHere) return;
        float step = input.ShiftHeld ? FineAimStep : AimStep;
        float turn = input.Wheel * step;
        if (input.KeyPressed(Key.Left)) turn += step;
        if (input.KeyPressed(Key.Right)) turn -= step;
        bool fire = input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter);
        bool dragging = input.PointerHeld && guide.isShow;

        if (!dragging && !keyAiming)
        {
            if (turn == 0 && !fire && !input.KeyPressed(Key.Up)) return;
            keyAiming = true;
            shotAngle = 90;
            turn = 0;
            fire = false; // the key that starts the aim does not also fire
        }

        if (dragging)
        {
            aimNudge += turn;
            return; // the drag's own frame adds the nudge to the pointer's angle
        }
        shotAngle = Math.Clamp(shotAngle + turn, AimMin, AimMax);
        guide.checkShow();
        guide.setAngle(shotAngle, ballPos.LocalPosition.X);
        ShowAimAngle();
        if (fire)
        {
            StopKeyAim();
            shotBall();
        }
    }

    private void StopKeyAim()
    {
        keyAiming = false;
        aimNudge = 0;
    }

    /// <summary>The angle beside the launcher, on the side away from the aim so the guide never covers it.</summary>
    private void ShowAimAngle()
    {
        if (aimAngleTxt == null) return;
        var o = aimAngleTxt.GameObject;
        o.SetActive(true);
        aimAngleTxt.Text = NumberText.OneDecimal(shotAngle);
        float side = shotAngle < 90 ? -1 : 1;
        float x = ballPos.LocalPosition.X;
        // near a wall the label goes to the open side
        if (x + side * 80 > FieldLines.WallX - 30 || x + side * 80 < -FieldLines.WallX + 30) side = -side;
        o.LocalPosition = new Vector3(side * 62, 34, 0);
    }

    private void HideAimAngle() => aimAngleTxt?.GameObject.SetActive(false);

    public void touchMove(Vector2 pointer)
    {
        var p = PixelToField(pointer);
        px = p.X;
        py = p.Y;
        point.LocalPosition = new Vector3(px, py, 0);
        if (isShot) return;
        if (!InAimBand) return;
        var launcher = ballPos.LocalPosition;
        float angle = MathF.Atan2(py - launcher.Y, px - launcher.X) * 57.29578f;
        angle = Math.Clamp(angle + aimNudge, AimMin, AimMax);
        shotAngle = aaa != 0 ? aaa : angle;
        keyAiming = false;
        guide.checkShow();
        guide.setAngle(shotAngle, launcher.X);
        ShowAimAngle();
    }

    // ---- F. release ----

    public void touchEnd(Vector2 pointer)
    {
        py = PixelToField(pointer).Y;
        if (InAimBand) shotBall();
        else CancelAim();
    }

    /// <summary>An aim let go of without firing: its guide and angle leave the screen with it.</summary>
    private void CancelAim()
    {
        if (isShot) return; // the volley's own guide is already down
        StopKeyAim();
        guide.checkHide();
        HideAimAngle();
    }

    // ---- G. fire ----

    public void shotBall()
    {
        if (isShot) return;
        // nothing to fire: a turn without balls could never end
        if (curBallCount <= 0) return;
        isShot = true;
        StopKeyAim();
        guide.checkHide();
        HideAimAngle();
        var handle = StartCoroutine(shot());
        c = handle.IsRunning ? handle : null;
    }

    // ---- H. the volley ----

    /// <summary>The first step of a volley: buttons change over, and the board is kept for an undo.</summary>
    protected virtual void OnVolleyStart()
    {
        btnHide(item_powerUp);
        btnHide(item_hpDown);
        btnHide(item_addBall);
        btnShow(callBallBtn);
        btnShow(undoBtn);
        btnShow(fastBtn);
    }

    /// <summary>Whether a pointer at <paramref name="pixel"/> lies on the shown object's square touch area.</summary>
    private bool HeldOn(GameObject? o, Vector2 pixel)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        if (View.PixelToLocal(o, pixel) is not { } p) return false;
        return MathF.Abs(p.X) <= FastButtonSize * 0.5f && MathF.Abs(p.Y) <= FastButtonSize * 0.5f;
    }

    public const float FastButtonSize = 96f;

    /// <summary>Called after ball <paramref name="index"/> (from 0) has left the launcher.</summary>
    protected virtual void OnBallReleased(int index) { }

    public IEnumerator shot()
    {
        OnVolleyStart();
        combo = 0;
        isShotCount = 0;
        shotBallCount = curBallCount;
        if (undoBtn != null) makeUndoData();
        removeBallCount = 0;
        volleyBack = false;
        _volley.Clear(); // the last volley's lists, emptied: a volley makes no new ones
        _volleyGaps = 0;
        addBallList.Clear();
        firstBall = null;
        makeBallPos = ballPos.LocalPosition;
        // what the volley will need is made now, at the release, so nothing is made while balls fly
        PrepareForVolley();

        for (int i = 0; i < shotBallCount; i++)
        {
            while (isPause) yield return new Wait(0.01f);
            var pool = ObjectPool.Of(World)!;
            makeBall = pool.popBall();
            makeBall.Name = NumberText.Of(BallNamePrefix, i);
            makeBall.LocalPosition = makeBallPos;
            var ball = makeBall.GetComponent<BallScript>()!;
            ball.setVelocity(shotAngle);
            ball.volleyPlace = _volley.Count;
            _volley.Add(ball);
            ballCountTxt.Text = NumberText.Of(BallCountPrefix, curBallCount - i - 1);
            if (ball.sprite != null) ball.sprite.Color = Vars.power == 2 ? Color4.Red : ColorManager.BallColor;
            isShotCount++;
            BallsFired++;
            OnBallReleased(i);
            yield return Wait.Of(Vars.timeStep);
        }

        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        speedUpTime = 0;
        if (SpeedsUp) Invoke(nameof(showSpeedUp), World.Time.TimeScale * FirstSpeedUpDelay);
        c = null;
        makeBall = null;
    }

    // ---- I. speed-ups ----

    public void showSpeedUp()
    {
        if (speedUpTime == 2) return;
        if (SpriteOf(speedUp) is { } banner) banner.Enabled = true;
        speedUp.GetComponent<Animator>()?.Play("SpeedUp");
        int was = speedUpTime;
        speedUpTime++;
        if (was == 0)
        {
            World.Time.TimeScale = Vars.firstSpeedUpTimeScale;
            Invoke(nameof(showSpeedUp), World.Time.TimeScale * 4);
        }
        else if (was == 1)
        {
            World.Time.TimeScale = Vars.secondSpeedUTimeScale;
        }
    }

    // ---- J. a ball back ----

    public override void removeBall(GameObject ballObj)
    {
        removeBallCount++;
        BallsLanded++;
        var ball = ballObj.GetComponent<BallScript>();
        if (ball != null) LeaveVolley(ball);
        if (firstBall == null)
        {
            var counter = resetBallCount.GameObject;
            counter.SetActive(true);
            counter.LocalPosition = new Vector3(LandedCountX(ballObj.LocalPosition.X), counter.LocalPosition.Y, 0);
            firstBall = ballObj;
        }
        else
        {
            ball?.move(firstBall.LocalPosition);
        }
        resetBallCount.Text = NumberText.Of(LandedCountPrefix, removeBallCount);
        CheckTurnOver();
    }

    private const string BallNamePrefix = "BALL_";

    /// <summary>
    /// A break burst and a score for every piece on the board (the most a volley can show at once), room
    /// for every ball's glide home and delayed return, and the texts the volley will show: the balls' names,
    /// the balls left and back, the pieces' hit points, the combo points.
    /// </summary>
    private void PrepareForVolley()
    {
        int pieces = brickArr.Count;
        if (popEffect.Length > 0) effects.Reserve(World, popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Length - 1)], gamePanel, pieces);
        if (scoreEff != null) effects.Reserve(World, scoreEff, gamePanel, pieces);
        World.Tweens.Reserve(shotBallCount);
        World.Scheduler.Reserve(shotBallCount);
        NumberText.Prepare(BallNamePrefix, shotBallCount);
        NumberText.Prepare(BallCountPrefix, shotBallCount);
        NumberText.Prepare(LandedCountPrefix, shotBallCount);
        int most = 0;
        for (int i = 0; i < brickArr.Count; i++)
            if (brickArr[i].IsAlive && brickArr[i].GetComponent<BRICK>() is { } b && b.hp > most) most = b.hp;
        NumberText.Prepare(0, most);
        NumberText.Prepare(10, 10 * (pieces + 1), 10); // a combo rises by ten a piece
        Juice.PrepareCombos(gamePanel, effects);
        ReservePickups();
        ObjectPool.Of(World)?.Reserve(shotBallCount);
    }

    private void LeaveVolley(BallScript ball)
    {
        int place = ball.volleyPlace;
        if ((uint)place >= (uint)_volley.Count || _volley[place] != ball) return;
        _volley[place] = null!;
        ball.volleyPlace = -1;
        _volleyGaps++;
    }

    private void CloseVolleyGaps()
    {
        if (_volleyGaps == 0) return;
        int kept = 0;
        for (int i = 0; i < _volley.Count; i++)
        {
            var ball = _volley[i];
            if (ball == null) continue;
            ball.volleyPlace = kept;
            _volley[kept++] = ball;
        }
        _volley.RemoveRange(kept, _volley.Count - kept);
        _volleyGaps = 0;
    }

    /// <summary>Where the returned-ball counter stands for a first ball landed at <paramref name="x"/>.</summary>
    protected virtual float LandedCountX(float x) => x;

    /// <summary>All fired balls back after the volley ended.</summary>
    protected void CheckTurnOver()
    {
        if (volleyBack) return; // one volley ends one turn
        if (removeBallCount == isShotCount && c == null && firstBall != null)
        {
            volleyBack = true;
            CancelInvoke();
            OnVolleyBack();
        }
    }

    /// <summary>
    /// Every ball of this volley is back and its end has begun. The volley's buttons are still sliding away
    /// then, and <see cref="isShot"/> stays set until the board has moved: a recall now finds no volley.
    /// </summary>
    public bool volleyBack;

    /// <summary>Every ball of the volley is back: the end of turn follows 0.3 s later.</summary>
    protected virtual void OnVolleyBack() => Invoke(nameof(resetShot), World.Time.TimeScale * 0.3f);

    // ---- K. a ball in a hole ----

    public override void inHole(GameObject ballObj)
    {
        ballObj.LocalPosition = firstBall != null ? firstBall.LocalPosition : ballPos.LocalPosition;
        removeBall(ballObj);
    }

    // ---- L. recall ----

    public virtual void callBall()
    {
        if (!isShot) return;
        SendBallsHome();
    }

    /// <summary>Stops the volley and calls every flying ball to the landing point.</summary>
    protected void SendBallsHome()
    {
        if (volleyBack) return; // outside a volley there is nothing to recall
        Sfx.Play(World, "snd_call", 1);
        if (c != null)
        {
            StopCoroutine(c);
            c = null;
        }
        var target = firstBall != null ? firstBall.LocalPosition : new Vector3(ballPos.LocalPosition.X, FloorY, 0);
        // (a ball that lands at once leaves a gap in the list, which is not shortened while this runs)
        var balls = ballList;
        for (int i = 0; i < balls.Count; i++) balls[i]?.callHome(target);
        // every fired ball may already be back: then no later landing would end the turn
        if (ballList.Count == 0) CheckTurnOver();
    }

    // ---- M. end of turn ----

    /// <summary>The volley's buttons slide out; the boosters slide back in unless the game is won.</summary>
    protected void ButtonsForAiming(bool boosters)
    {
        if (boosters)
        {
            btnShow(item_powerUp);
            btnShow(item_hpDown);
            btnShow(item_addBall);
        }
        btnHide(callBallBtn);
        btnHide(undoBtn);
        btnHide(fastBtn);
    }

    /// <summary>Collected extra balls chime as they fly to the launcher.</summary>
    protected virtual bool PickupsChime => true;

    public void resetShot()
    {
        World.Time.TimeScale = Vars.startTimeScale;
        ButtonsForAiming(boosters: !isClear);
        if (isPowerUp)
        {
            isPowerUp = false;
            Vars.power = 1;
            if (SpriteOf(item_powerUp) is { } pu) pu.Color = Color4.White;
            if (SpriteOf(ballPos) is { } launcher) launcher.Color = ColorManager.BallColor;
        }
        if (isAdd30)
        {
            isAdd30 = false;
            curBallCount -= 30;
            if (SpriteOf(item_addBall) is { } ab) ab.Color = Color4.White;
        }
        Vars.power = 1;
        CancelInvoke();
        resetBallCount.GameObject.SetActive(false);
        float landX = firstBall != null ? firstBall.LocalPosition.X : ballPos.LocalPosition.X;
        ballPos.LocalPosition = new Vector3(landX, FloorY, 0);
        ShowBallCount();
        danger?.SetActive(false);
        // the first ball goes back to the pool, where spare balls wait off the field: forget it, so nothing
        // takes its place there for the landing point
        var landed = firstBall;
        firstBall = null;
        landed?.SendMessage("remove");
        if (isClear) ClearedAtTurnEnd();
        else
        {
            int counted = brickArr.Count;
            boardPass();
            if (brickArr.Count < counted) CountedPiecesLeft();
        }
        if (!isClear)
        {
            // a pick-up lying at the launcher arrives at once and leaves the list: walk a copy (kept, not made anew)
            var sending = _sendingHome;
            sending.Clear();
            sending.AddRange(addBallList);
            foreach (var pickup in sending)
            {
                if (!pickup.IsAlive) continue;
                if (PickupsChime) Sfx.Play(World, "snd_shotSet", 0.2f);
                pickup.SendMessage("getMove", ballPos.LocalPosition);
            }
            sending.Clear();
        }
        Invoke(nameof(moveBricks), World.Time.TimeScale * 0.5f);
        TurnsCompleted++;
    }

    private readonly List<GameObject> _sendingHome = new();

    /// <summary>The turn ended on a cleared board.</summary>
    protected virtual void ClearedAtTurnEnd() => stageClear();

    /// <summary>A brick moved into the losing row.</summary>
    protected virtual void PieceReachedLossRow() => gameOver();

    /// <summary>The board pass took counted pieces off the board (inert pieces falling out at the bottom).</summary>
    protected virtual void CountedPiecesLeft() { }

    // ---- N. the board pass ----

    /// <summary>
    /// Every piece moves one row down, column by column from the bottom up so a column moves together;
    /// opening bricks toggle, used items leave, fixed pieces stay. A brick moved into the losing row ends the game.
    /// </summary>
    public void boardPass()
    {
        var grid = Vars.bricksArr;
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        bool enteredDangerRow = false;
        for (int x = 0; x < cols; x++)
        {
            for (int y = rows - 1; y >= 0; y--)
            {
                var b = grid[x, y];
                if (b == null) continue;
                if (!b.GameObject.IsAlive) { grid[x, y] = null; continue; }
                if (CellType.Toggles(b.type)) b.setOpen();
                if (b.isUsed)
                {
                    removeItem(b.GameObject);
                    grid[x, y] = null;
                    continue;
                }
                // the last row has no cell below: a piece there stays
                if (y + 1 >= rows || grid[x, y + 1] != null || CellType.StaysPut(b.type)) continue;
                bool fromAboveDanger = b.y == BoardGrid.DangerRow - 1;
                b.move();
                grid[x, y + 1] = b;
                b.y += 1;
                grid[x, y] = null;
                if (fromAboveDanger) enteredDangerRow = true;
                if (b.y == BoardGrid.LossRow)
                {
                    if (BRICK.IsItem(b.type))
                    {
                        // an item piece cannot end the game; an inert one still leaves the count, or the
                        // stage could never be cleared
                        brickArr.Remove(b.GameObject);
                        World.Destroy(b.GameObject);
                        grid[x, BoardGrid.LossRow] = null;
                    }
                    else
                    {
                        PieceReachedLossRow();
                    }
                }
            }
        }
        if (enteredDangerRow) danger?.SetActive(true);
    }

    // ---- O. advance ----

    public virtual void moveBricks()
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

    // ---- buttons that slide in and out ----

    public void btnShow(GameObject? btn)
    {
        if (btn == null) return;
        btn.SetActive(true);
        SetTouchable(btn, true);
        btn.LocalPosition = btn.LocalPosition with { Y = HiddenButtonY };
        World.Tweens.Stop(btn, TweenKind.Position);
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = HiddenButtonY + SlideBy }, 0.3f, ease: Ease.OutQuad);
    }

    public void btnHide(GameObject? btn)
    {
        if (btn == null) return;
        SetTouchable(btn, false); // a button on its way out takes no press
        if (!HidesFromWhereItIs) btn.LocalPosition = btn.LocalPosition with { Y = BoosterY };
        World.Tweens.Stop(btn, TweenKind.Position);
        // a hidden button is switched off once it is down, so no edge of it shows on a tall screen
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = btn.LocalPosition.Y - SlideBy }, 0.3f, SwitchOffOf(btn), Ease.OutQuad);
    }

    private static void SetTouchable(GameObject btn, bool on)
    {
        if (btn.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    // buttons slide out at every release and every end of turn: each one's end call is made once
    private readonly Dictionary<GameObject, Action> _switchOffs = new();

    private Action SwitchOffOf(GameObject btn)
    {
        if (!_switchOffs.TryGetValue(btn, out var off)) _switchOffs[btn] = off = SwitchOff(btn);
        return off;
    }

    private static Action SwitchOff(GameObject btn) => () => btn.SetActive(false);
}
