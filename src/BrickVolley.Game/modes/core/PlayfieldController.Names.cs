/*
 * Passes the controller's own names through to the parts assembled in the constructor and holds no
 * state here, so a read or write acts on the part at the moment of the call. Board, Volley and
 * Buttons are made for every mode and are reached directly. ScoreKeeper, Boosters, ContinueOffer
 * and Undo exist only where a mode sets them, so their names go through a null check. The
 * overrides carry calls made on the base ModeController to the board or the volley.
 */
using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;

namespace BrickVolley.Game.Modes;

/// <summary>
/// The names the game's rules and tools use on a controller, each forwarding to the part that holds it. A
/// name of a part the mode does not have reads as nothing (0, false, null) and ignores a write.
/// </summary>
public abstract partial class PlayfieldController
{
    // ---- numbers of the field ----
    public const float FloorY = FieldLines.FloorY;
    /// <summary>
    /// Being constants, these values are compiled into the code that uses them, so an assembly that
    /// reads one must be rebuilt after a change.
    /// </summary>
    public const float LauncherParkedY = FieldLines.LauncherParkedY;
    public const float AimBandTop = FieldLines.AimBandTop;
    public const float AimMin = FieldLines.AimMin, AimMax = FieldLines.AimMax;
    public const float BoosterY = SlidingButtons.BoosterY, HiddenButtonY = SlidingButtons.HiddenButtonY;
    /// <summary>
    /// Volley names both a type and a property here; a constant can only come from the type, so no
    /// instance is involved.
    /// </summary>
    public const float AimStep = Volley.AimStep, FineAimStep = Volley.FineAimStep;
    public const float FastButtonSize = Volley.FastButtonSize;
    public const int BoosterPrice = Playfield.Parts.Boosters.BoosterPrice;
    public const int UndoPrice = Playfield.Parts.Undo.UndoPrice;
    public const float HpDownEffectSeconds = Playfield.Parts.Boosters.HpDownEffectSeconds;
    public const float ContinueSeconds = Playfield.Parts.ContinueOffer.ContinueSeconds;
    public const float GaugeSpan = Playfield.Parts.ContinueOffer.GaugeSpan;
    public const int ContinueBasePrice = Playfield.Parts.ContinueOffer.ContinueBasePrice;
    public const int FirstClearedRow = BoardGrid.FirstClearedRow;

    public static int TypeAgain(BRICK b) => BoardSnapshot.TypeAgain(b);
    public static int CutOf(int hp) => Board.CutOf(hp);

    // ---- the board ----
    public List<GameObject> brickArr { get => Board.brickArr; set => Board.brickArr = value; }
    /// <summary>
    /// Setting this changes the number only. undo sizes Vars.bricksArr from gridX and gridY, and
    /// makeUndoData stops at the smaller of grid and array, so cells beyond either would be left
    /// out of a snapshot.
    /// </summary>
    public int gridX { get => Board.gridX; set => Board.gridX = value; }
    public int gridY { get => Board.gridY; set => Board.gridY = value; }
    public float startX { get => Board.startX; set => Board.startX = value; }
    public float startY { get => Board.startY; set => Board.startY = value; }
    /// <summary>
    /// Hidden rows still to enter. EnterNextHiddenRow lowers it before calling makeMoreBlock: from
    /// 2, two passes bring in rows with it at 1 and then 0, and the third only colours the board.
    /// </summary>
    public int startLine { get => Board.startLine; set => Board.startLine = value; }
    public GameObject? makeBrick => Board.makeBrick;
    public BRICK? _makeBrick => Board._makeBrick;
    public int makeType => Board.makeType;
    public int maekHp => Board.maekHp;
    public List<GameObject> addBallList => Board.addBallList;
    public int adballNum => Board.adballNum;
    public GameObject? danger { get => Board.danger; set => Board.danger = value; }
    /// <summary>
    /// KeptOnClear answers true for a child waiting in this pool.
    /// </summary>
    public EffectPool effects => Board.effects;
    public Prefab[] popEffect => Board.popEffect;
    public Prefab? addBallPrefab => Board.addBallPrefab;

    public Prefab? TemplateFor(int type) => Board.TemplateFor(type);
    public bool IsUncounted(int type) => Board.IsUncounted(type);
    public BRICK? MakePiece(int v, int i, int j) => Board.MakePiece(v, i, j);
    /// <summary>
    /// undo rebuilds the board through this overload with the saved type and hit points; it keeps i
    /// below gridX and j below gridY. The result may be null.
    /// </summary>
    public BRICK? MakePiece(int type, int hp, int i, int j) => Board.MakePiece(type, hp, i, j);
    public void checkColor() => Board.checkColor();
    /// <summary>
    /// resetShot runs this only on a board that is not cleared and compares brickArr.Count before
    /// and after: a fall from 12 to 10 calls CountedPiecesLeft once, not twice.
    /// </summary>
    public void boardPass() => Board.boardPass();
    public void removeItem(GameObject obj) => Board.removeItem(obj);
    public void CutHitPoints(IEnumerable<BRICK> pieces) => Board.CutHitPoints(pieces);
    /// <summary>
    /// An override, so code that knows only the base controller still reaches the board.
    /// </summary>
    public override void removeBrick(GameObject obj) => Board.removeBrick(obj);
    public override void addBall(GameObject obj) => Board.addBall(obj);
    public override void pickupHome(GameObject pickup) => Board.pickupHome(pickup);
    public override void Lazer_V(int y) => Board.Lazer_V(y);
    public override void Lazer_H(int x) => Board.Lazer_H(x);
    public override void bomb(int x, int y) => Board.bomb(x, y);

    // ---- the volley ----
    public float aaa { get => Volley.aaa; set => Volley.aaa = value; }
    public Vector2 f => Volley.f;
    public GameObject point => Volley.point;
    public GameObject ballPos => Volley.ballPos;
    public GuideLine guide => Volley.guide;
    public float shotAngle { get => Volley.shotAngle; set => Volley.shotAngle = value; }
    public float px => Volley.px;
    public float py => Volley.py;
    /// <summary>
    /// The gate between aiming and a running volley: CanAim needs it false, while undo and callBall
    /// do nothing unless it is true. The turn's last step must clear it, as EnterNextHiddenRow
    /// does, or aiming stays blocked.
    /// </summary>
    public bool isShot { get => Volley.isShot; set => Volley.isShot = value; }
    public Coroutine? c => Volley.c;
    /// <summary>
    /// CanAim also requires this to be above 0.
    /// </summary>
    public int curBallCount { get => Volley.curBallCount; set => Volley.curBallCount = value; }
    public int shotBallCount => Volley.shotBallCount;
    public int isShotCount => Volley.isShotCount;
    public List<BallScript> ballList => Volley.ballList;
    public GameObject? makeBall => Volley.makeBall;
    public Vector3 makeBallPos => Volley.makeBallPos;
    public int speedUpTime => Volley.speedUpTime;
    public int removeBallCount => Volley.removeBallCount;
    public GameObject? firstBall { get => Volley.firstBall; set => Volley.firstBall = value; }
    public bool volleyBack => Volley.volleyBack;
    public bool keyAiming => Volley.keyAiming;
    public float aimNudge => Volley.aimNudge;
    public Label? aimAngleTxt => Volley.aimAngleTxt;
    public Label ballCountTxt => Volley.ballCountTxt;
    /// <summary>
    /// ClearField and undo use its GameObject without a null check, so it must be set before either
    /// runs.
    /// </summary>
    public Label resetBallCount => Volley.resetBallCount;
    public GameObject? speedUp => Volley.speedUp;
    public GameObject callBallBtn => Volley.callBallBtn;
    public GameObject? fastBtn => Volley.fastBtn;
    public GameObject? ballPrefab { get => Volley.ballPrefab; set => Volley.ballPrefab = value; }

    public void ShowBallCount() => Volley.ShowBallCount();
    /// <summary>
    /// Update sends the pointer through Volley.TakeInput together with FieldTakesPointer; a direct
    /// call here carries no such flag.
    /// </summary>
    public void touchMove(Vector2 pointer) => Volley.touchMove(pointer);
    public void touchEnd(Vector2 pointer) => Volley.touchEnd(pointer);
    public void shotBall() => Volley.shotBall();
    public IEnumerator shot() => Volley.shot();
    public void showSpeedUp() => Volley.showSpeedUp();
    public override void removeBall(GameObject ballObj) => Volley.removeBall(ballObj);
    public override void inHole(GameObject ballObj) => Volley.inHole(ballObj);
    public override void ballAdd() => Volley.ballAdd();
    /// <summary>
    /// callBall tests isShot before calling this; a mode that calls it directly does not get that
    /// test.
    /// </summary>
    protected void SendBallsHome() => Volley.SendBallsHome();
    protected void CheckTurnOver() => Volley.CheckTurnOver();

    // ---- buttons that slide in and out ----
    public void btnShow(GameObject? btn) => Buttons.Show(btn);
    /// <summary>
    /// Accepts null, so ButtonsForAiming can pass undoBtn or fastBtn without asking whether the
    /// mode has them.
    /// </summary>
    public void btnHide(GameObject? btn) => Buttons.Hide(btn);

    // ---- the score ----
    public int score { get => ScoreKeeper?.score ?? 0; set { if (ScoreKeeper != null) ScoreKeeper.score = value; } }
    /// <summary>
    /// Without a ScoreKeeper, adding 1 reads 0, computes 1 and drops it, so the next read is 0
    /// again.
    /// </summary>
    public int combo { get => ScoreKeeper?.combo ?? 0; set { if (ScoreKeeper != null) ScoreKeeper.combo = value; } }
    public Label? scoreTxt => ScoreKeeper?.scoreTxt;
    public Prefab? scoreEff => ScoreKeeper?.scoreEff;

    // ---- the boosters ----
    public GameObject? item_hpDown => Boosters?.item_hpDown;
    public GameObject? item_addBall => Boosters?.item_addBall;
    public GameObject? item_powerUp => Boosters?.item_powerUp;
    public Sprite? itemEffect => Boosters?.itemEffect;
    /// <summary>
    /// Comparing with true turns the null of a missing Boosters into false.
    /// </summary>
    public bool isPowerUp => Boosters?.isPowerUp == true;
    public bool isAdd30 => Boosters?.isAdd30 == true;
    public void powerUp(GameObject obj) => Boosters?.powerUp(obj);
    public void add30(GameObject obj) => Boosters?.add30(obj);
    public void hpDown() => Boosters?.hpDown();

    // ---- the continue ----
    public float continueTimer { get => ContinueOffer?.continueTimer ?? 0; set { if (ContinueOffer != null) ContinueOffer.continueTimer = value; } }
    public int continueTime { get => ContinueOffer?.continueTime ?? 0; set { if (ContinueOffer != null) ContinueOffer.continueTime = value; } }
    /// <summary>
    /// A 0 can mean that the mode has no continue, so check ContinueOffer before treating it as a
    /// price.
    /// </summary>
    public int ContinuePrice => ContinueOffer?.ContinuePrice ?? 0;
    public Label? continueCostTxt => ContinueOffer?.continueCostTxt;
    public Sprite? continueGauge => ContinueOffer?.continueGauge;
    public Label? gameOverCoinTxt => ContinueOffer?.gameOverCoinTxt;

    // ---- undo ----
    public GameObject? undoBtn => Undo?.undoBtn;
    public void makeUndoData() => Undo?.makeUndoData();
    public void undo() => Undo?.undo();
}
