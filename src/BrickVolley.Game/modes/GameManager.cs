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
/// The stage-mode controller (scene "GAME", object "GameManager"): aiming, the volley, the return of the
/// balls, the end of a turn and the advance of the board. The board itself, the boosters and board effects,
/// the undo and the end of a game live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : ModeController
{
    public const float FloorY = -496f;
    public const float LauncherParkedY = 2000f;
    public const float AimBandTop = 370f;
    public const float AimMin = 7f, AimMax = 173f;
    public const float BoosterY = -576f, HiddenButtonY = -876f, ButtonSlide = 300f;

    // ---- fields (scene references are set by the scene builder) ----
    public float aaa;
    public int score;
    public int combo;
    public GameObject? reviewPanel;
    public GameObject framePanel = null!;
    public GameObject uipanel = null!;
    public GameObject? ballPrefab;
    public GameObject speedUp = null!;
    public GameObject? resultPanel;
    public GameObject? pausePanel;
    public GameObject? shopPanel;
    public GameObject danger = null!;
    public GameObject bg = null!;
    public Prefab? brick_rect, brick_tri_1, brick_tri_2, brick_tri_3, brick_tri_4, brick_item, brick_obj;
    public Prefab? scoreEff;
    public Prefab? addBallPrefab;
    public Label ballCountTxt = null!;
    public Label scoreTxt = null!;
    public Label stageTxt = null!;
    public Label resetBallCount = null!;
    public StarObj? starObj;
    public Prefab[] popEffect = Array.Empty<Prefab>();
    public GameObject? item_hpDown, item_addBall, item_powerUp;
    public GameObject callBallBtn = null!;
    public GameObject? undoBtn;
    public GameObject? remailLine;
    public GameObject? rewardAdBtn;
    public List<GameObject> brickArr = new();
    public int gridX = 11;
    public int gridY = 14;
    public float startX = -325;
    public float startY = 310;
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
    public List<BallScript> ballList = new();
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
    public bool isShop;
    public bool isPuchase;
    public GameObject? coinPanel, packPanel, shopResultPanel;
    public Sprite? coinBtn, packBtn;
    public Label? resultTxt, shopCoinTxt, gameOverCoinTxt;
    public int shopType = 1;
    public int buyIdx;
    public bool isReview;
    public int firstFailedStageNum, secondFailedStageNum;
    public GameObject? doubleChanceObj;
    public Label? doubleChanceCostTxt;

    public override bool CanAim => !isShot && !gameEnd && !isShop && !isPuchase && !isPause && !isReview && curBallCount > 0 && BoardReady && !Services.OverlayOpen;
    public override float LauncherX => ballPos.LocalPosition.X;
    public override int Score => score;
    public override bool TurnInProgress => isShot && !gameEnd;
    public override GameObject? RecallButton => callBallBtn;
    public override string Outcome => isClear ? "cleared" : gameEnd ? "lost" : "playing";

    /// <summary>True once a level has been built in this scene.</summary>
    public bool BoardReady { get; private set; }

    private static Sprite? SpriteOf(GameObject? o) => o?.GetComponent<Sprite>();

    // ---- A. scene start, first phase ----

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        World.TargetFrameRate = 60;
        Vars.gameManager = this;
        Vars.oneShotManager = null;
        Vars.classicManager = null;
        Vars.multiManager = null;
        float w = Vars.screenWid;
        bg.LocalScale = new Vector3(w, 1, 1);
        if (w > 1)
        {
            gamePanel.LocalScale = new Vector3(w, 1, 1);
            framePanel.LocalScale = new Vector3(w, 1, 1);
            uipanel.LocalScale = new Vector3(w, 1, 1);
        }
        else
        {
            gamePanel.LocalScale = new Vector3(w, w, 1);
            uipanel.LocalScale = new Vector3(w, w, 1);
        }
        reviewPanel?.SetActive(false);
    }

    // ---- B. scene start, second phase ----

    protected override void Start()
    {
        ObjectPool.Instance?.init();
        loadStage();
        setItem();
    }

    public void loadStage()
    {
        if (Vars.selectStage == 0) Vars.selectStage = 1;
        Levels.Instance?.Load(Vars.selectStage);
    }

    // ---- C. game start ----

    public void gameInit()
    {
        remailLine?.SetActive(false);
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        shopPanel?.SetActive(false);
        danger.SetActive(false);
        continueTime = 0;
        if (gameOverCoinTxt != null) gameOverCoinTxt.Text = Vars.coin.ToString();
        isPause = false;
        Vars.pause = false;
        isClear = false;
        if (c != null) { StopCoroutine(c); c = null; }
        ballPos.LocalPosition = new Vector3(0, FloorY, 0);
        firstBall = null;
        gameEnd = false;
        isShot = false;
        guide.checkHide();
        score = 0;
        combo = 0;
        scoreTxt.Text = "0";
        makeStage();
        starObj?.set();
        Vars.power = 1;
        // boosters of the last game end with it: a +30 left on would take 30 balls off the new game's count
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
        doubleChanceObj?.SetActive(false);
        BoardReady = true;
        levelMessage?.SetActive(false);
    }

    private void Place(GameObject? o, float x, float y)
    {
        if (o == null) return;
        World.Tweens.Stop(o, TweenKind.Position);
        o.LocalPosition = new Vector3(x, y, 0);
        o.SetActive(y != HiddenButtonY);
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

        if (!BoardReady)
        {
            // no level on the field (it could not be read): the back key leaves, nothing else acts
            if (input.KeyPressed(Key.Back)) home();
            return;
        }

        if (input.KeyPressed(Key.Back))
        {
            if (isPuchase) return;
            if (isShop) closeShop();
            else if (gameEnd)
            {
                if (continueTimer > 0) continueClose();
                else home();
            }
            else if (isReview)
            {
                isReview = false;
                reviewPanel?.SetActive(false);
            }
            else if (isPause) resume();
            else pause();
        }

        if (gameEnd || isShop || isPuchase || isPause || isReview) return;
        if (Services.OverlayOpen) return; // a store dialog or an advertisement is up

        if (input.PointerReleased)
        {
            f = input.PointerPosition;
            touchMove(f);
            touchEnd(f);
        }
        if (input.PointerHeld)
        {
            f = input.PointerPosition;
            touchMove(f);
        }
    }

    // ---- E. aim ----

    /// <summary>Maps a pointer pixel (origin bottom-left) to field units from the screen centre.</summary>
    public Vector2 PixelToField(Vector2 pixel)
    {
        int W = World.Screen.Width, H = World.Screen.Height;
        float a = Vars.screenWid > 1 ? 720f : Vars.screenWid * 720f;
        return new Vector2((pixel.X - W / 2) * (a / W), (pixel.Y - H / 2) * (1280f / H));
    }

    private bool InAimBand => point.LocalPosition.Y > ballPos.LocalPosition.Y && point.LocalPosition.Y < AimBandTop;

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
        angle = Math.Clamp(angle, AimMin, AimMax);
        shotAngle = aaa != 0 ? aaa : angle;
        guide.checkShow();
        guide.setAngle(shotAngle, launcher.X);
    }

    // ---- F. release ----

    public void touchEnd(Vector2 pointer)
    {
        py = PixelToField(pointer).Y;
        if (InAimBand) shotBall();
    }

    // ---- G. fire ----

    public void shotBall()
    {
        if (isShot) return;
        // nothing to fire: a turn without balls could never end
        if (curBallCount <= 0) return;
        isShot = true;
        guide.checkHide();
        var handle = StartCoroutine(shot());
        c = handle.IsRunning ? handle : null;
    }

    // ---- H. the volley ----

    public IEnumerator shot()
    {
        btnHide(item_powerUp);
        btnHide(item_hpDown);
        btnHide(item_addBall);
        btnShow(callBallBtn);
        btnShow(undoBtn);
        combo = 0;
        isShotCount = 0;
        shotBallCount = curBallCount;
        makeUndoData();
        removeBallCount = 0;
        ballList = new List<BallScript>();
        addBallList = new List<GameObject>();
        firstBall = null;
        makeBallPos = ballPos.LocalPosition;

        for (int i = 0; i < shotBallCount; i++)
        {
            while (isPause) yield return new Wait(0.01f);
            var pool = ObjectPool.Instance!;
            makeBall = pool.popBall();
            makeBall.Name = "BALL_" + i;
            makeBall.LocalPosition = makeBallPos;
            var ball = makeBall.GetComponent<BallScript>()!;
            ball.setVelocity(shotAngle);
            ballList.Add(ball);
            ballCountTxt.Text = NumberText.Of("x   ", curBallCount - i - 1);
            if (ball.sprite != null) ball.sprite.Color = Vars.power == 2 ? Color4.Red : ColorManager.BallColor;
            isShotCount++;
            BallsFired++;
            yield return new Wait(Vars.timeStep);
        }

        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        speedUpTime = 0;
        Invoke(nameof(showSpeedUp), World.Time.TimeScale * 3);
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
        if (ball != null) ballList.Remove(ball);
        if (firstBall == null)
        {
            var counter = resetBallCount.GameObject;
            counter.SetActive(true);
            counter.LocalPosition = new Vector3(ballObj.LocalPosition.X, counter.LocalPosition.Y, 0);
            firstBall = ballObj;
        }
        else
        {
            ball?.move(firstBall.LocalPosition);
        }
        resetBallCount.Text = NumberText.Of("x   ", removeBallCount);
        CheckTurnOver();
    }

    /// <summary>All fired balls back after the volley ended: the end of turn follows 0.3 s later.</summary>
    private void CheckTurnOver()
    {
        if (removeBallCount == isShotCount && c == null && firstBall != null)
        {
            CancelInvoke();
            Invoke(nameof(resetShot), World.Time.TimeScale * 0.3f);
        }
    }

    // ---- K. a ball in a hole ----

    public override void inHole(GameObject ballObj)
    {
        ballObj.LocalPosition = firstBall != null ? firstBall.LocalPosition : ballPos.LocalPosition;
        removeBall(ballObj);
    }

    // ---- L. recall ----

    public void callBall()
    {
        if (!isShot) return;
        Sfx.Play("snd_call", 1);
        if (c != null)
        {
            StopCoroutine(c);
            c = null;
        }
        var target = firstBall != null ? firstBall.LocalPosition : new Vector3(ballPos.LocalPosition.X, FloorY, 0);
        foreach (var ball in ballList.ToArray()) ball.callHome(target);
        // every fired ball may already be back: then no later landing would end the turn
        if (ballList.Count == 0) CheckTurnOver();
    }

    // ---- M. end of turn ----

    public void resetShot()
    {
        World.Time.TimeScale = Vars.startTimeScale;
        if (!isClear)
        {
            btnShow(item_powerUp);
            btnShow(item_hpDown);
            btnShow(item_addBall);
        }
        btnHide(callBallBtn);
        btnHide(undoBtn);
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
        ballCountTxt.Text = NumberText.Of("x   ", curBallCount);
        danger.SetActive(false);
        firstBall?.SendMessage("remove");
        if (isClear) stageClear();
        else boardPass();
        if (!isClear)
        {
            foreach (var pickup in addBallList)
            {
                if (!pickup.IsAlive) continue;
                Sfx.Play("snd_shotSet", 0.2f);
                pickup.SendMessage("getMove", ballPos.LocalPosition);
            }
        }
        Invoke(nameof(moveBricks), World.Time.TimeScale * 0.5f);
        TurnsCompleted++;
    }

    // ---- N. the board pass ----

    /// <summary>
    /// Every piece moves one row down, column by column from the bottom up so a column moves together;
    /// opening bricks toggle, used items leave, fixed pieces stay. A brick moved into row 12 ends the game.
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
                if (b.type == 22 || b.type == 26) b.setOpen();
                if (b.isUsed)
                {
                    removeItem(b.GameObject);
                    grid[x, y] = null;
                    continue;
                }
                // the last row has no cell below: a piece there stays
                if (y + 1 >= rows || grid[x, y + 1] != null || b.type == 24 || b.type == 25 || b.type == 26) continue;
                bool fromTen = b.y == 10;
                b.move();
                grid[x, y + 1] = b;
                b.y += 1;
                grid[x, y] = null;
                if (fromTen) enteredDangerRow = true;
                if (b.y == 12)
                {
                    if (BRICK.IsItem(b.type))
                    {
                        World.Destroy(b.GameObject);
                        grid[x, 12] = null;
                    }
                    else
                    {
                        gameOver();
                    }
                }
            }
        }
        if (enteredDangerRow) danger.SetActive(true);
    }

    // ---- O. advance ----

    public void moveBricks()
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
        btn.LocalPosition = btn.LocalPosition with { Y = HiddenButtonY };
        World.Tweens.Stop(btn, TweenKind.Position);
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = HiddenButtonY + ButtonSlide }, 0.3f, ease: Ease.OutQuad);
    }

    public void btnHide(GameObject? btn)
    {
        if (btn == null) return;
        btn.LocalPosition = btn.LocalPosition with { Y = BoosterY };
        World.Tweens.Stop(btn, TweenKind.Position);
        // a hidden button is switched off once it is down, so no edge of it shows on a tall screen
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = BoosterY - ButtonSlide }, 0.3f, () => btn.SetActive(false), Ease.OutQuad);
    }
}
