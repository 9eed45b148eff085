using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// Aiming and the volley: the aim band over the scene's pixel-to-field view, the touch ring, the guide and the
/// angle beside the launcher, precision aiming from the wheel and the keys, the launch sequence, the landings
/// and the first ball back, the recall, the speed-ups, and the moment every ball of the volley is back.
/// </summary>
public sealed class Volley : PlayfieldPart
{
    public Volley(PlayfieldController host) : base(host) { }

    // ---- scene references (set by the scene builder) ----
    public GameObject point = null!;
    public GameObject ballPos = null!;
    public GuideLine guide = null!;
    public Label ballCountTxt = null!;
    public Label resetBallCount = null!;
    /// <summary>The "SPEED UP" banner (absent where volleys never speed up).</summary>
    public GameObject? speedUp;
    public GameObject callBallBtn = null!;

    /// <summary>A ball template a scene may give; the balls themselves come from the world's ball pool.</summary>
    public GameObject? ballPrefab;

    /// <summary>Held during a volley, the volley runs faster, as holding F does.</summary>
    public GameObject? fastBtn;

    /// <summary>The aim angle beside the launcher while the guide is up.</summary>
    public Label? aimAngleTxt;

    // ---- the aim ----

    /// <summary>A fixed aim for tests and tools: when set, every aim takes this angle.</summary>
    public float aaa;
    public Vector2 f;
    public float shotAngle = 90;
    public float px, py;

    /// <summary>The aim was started from the keyboard: the guide stays up with no pointer down.</summary>
    public bool keyAiming;

    /// <summary>Degrees the wheel and keys have added to the pointer's aim during the drag under way.</summary>
    public float aimNudge;

    /// <summary>Degrees one wheel notch or one press of Left/Right turns the aim; with Shift, the fine step.</summary>
    public const float AimStep = 0.5f, FineAimStep = 0.1f;

    public const float FastButtonSize = 96f;

    // ---- the volley ----
    public bool isShot;
    public Coroutine? c;
    public int curBallCount = 50;
    public int shotBallCount;
    public int isShotCount;
    public GameObject? makeBall;
    public Vector3 makeBallPos;
    public int speedUpTime;
    public int removeBallCount;
    public GameObject? firstBall;

    /// <summary>
    /// Every ball of this volley is back and its end has begun. The volley's buttons are still sliding away
    /// then, and <see cref="isShot"/> stays set until the board has moved: a recall now finds no volley.
    /// </summary>
    public bool volleyBack;

    /// <summary>The release: the counts are set, no ball has left yet (the mode changes its buttons over, keeps its undo).</summary>
    public event Action? Started;

    /// <summary>Ball <c>index</c> (from 0) has left the launcher.</summary>
    public event Action<int>? BallReleased;

    /// <summary>Every ball of the volley is back: the end of the turn is the mode's to begin.</summary>
    public event Action? AllBack;

    /// <summary>Where the returned-ball counter stands for a first ball landed at x.</summary>
    public Func<float, float> LandedCountX = x => x;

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

    private const string BallNamePrefix = "BALL_";

    public void ShowBallCount() => ballCountTxt.Text = NumberText.Of(Rules.BallCountPrefix, curBallCount);

    /// <summary>A new game: the launcher home, no volley, no aim.</summary>
    public void Reset()
    {
        if (c != null) { Host.StopCoroutine(c); c = null; }
        ballPos.LocalPosition = new Vector3(0, FieldLines.FloorY, 0);
        firstBall = null;
        isShot = false;
        StopKeyAim();
        guide.checkHide();
        HideAimAngle();
    }

    // ---- the pointer over the field ----

    /// <summary>
    /// This frame's pointer and keys: the touch ring under a finger that is down on the field, the fast-forward
    /// button's hold, and the aim. <paramref name="toField"/> says whether the field takes the pointer now.
    /// </summary>
    public void TakeInput(InputState input, bool toField)
    {
        // the touch ring shows only under a finger that is down on the field, never where one was lifted
        point.SetActive(toField && input.PointerHeld);
        World.FastForward = toField && input.PointerHeld && HeldOn(fastBtn, input.PointerPosition);
        if (!toField) return; // a panel, a store dialog or an advertisement is up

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

    /// <summary>Whether a pointer at <paramref name="pixel"/> lies on the shown object's square touch area.</summary>
    private bool HeldOn(GameObject? o, Vector2 pixel)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        if (Host.View.PixelToLocal(o, pixel) is not { } p) return false;
        return MathF.Abs(p.X) <= FastButtonSize * 0.5f && MathF.Abs(p.Y) <= FastButtonSize * 0.5f;
    }

    private bool InAimBand => point.LocalPosition.Y > ballPos.LocalPosition.Y && point.LocalPosition.Y < Rules.AimBandTop;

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
        shotAngle = Math.Clamp(shotAngle + turn, FieldLines.AimMin, FieldLines.AimMax);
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
        var p = Host.View.PixelToField(pointer);
        px = p.X;
        py = p.Y;
        point.LocalPosition = new Vector3(px, py, 0);
        if (isShot) return;
        if (!InAimBand) return;
        var launcher = ballPos.LocalPosition;
        float angle = MathF.Atan2(py - launcher.Y, px - launcher.X) * 57.29578f;
        angle = Math.Clamp(angle + aimNudge, FieldLines.AimMin, FieldLines.AimMax);
        shotAngle = aaa != 0 ? aaa : angle;
        keyAiming = false;
        guide.checkShow();
        guide.setAngle(shotAngle, launcher.X);
        ShowAimAngle();
    }

    public void touchEnd(Vector2 pointer)
    {
        py = Host.View.PixelToField(pointer).Y;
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

    // ---- the launch ----

    public void shotBall()
    {
        if (isShot) return;
        // nothing to fire: a turn without balls could never end
        if (curBallCount <= 0) return;
        isShot = true;
        StopKeyAim();
        guide.checkHide();
        HideAimAngle();
        var handle = Host.StartCoroutine(Host.shot());
        c = handle.IsRunning ? handle : null;
    }

    public IEnumerator shot()
    {
        isShotCount = 0;
        shotBallCount = curBallCount;
        Started?.Invoke();
        removeBallCount = 0;
        volleyBack = false;
        _volley.Clear(); // the last volley's lists, emptied: a volley makes no new ones
        _volleyGaps = 0;
        Board.addBallList.Clear();
        firstBall = null;
        makeBallPos = ballPos.LocalPosition;
        // what the volley will need is made now, at the release, so nothing is made while balls fly
        PrepareForVolley();

        for (int i = 0; i < shotBallCount; i++)
        {
            while (Host.isPause) yield return new Wait(0.01f);
            var pool = ObjectPool.Of(World)!;
            makeBall = pool.popBall();
            makeBall.Name = NumberText.Of(BallNamePrefix, i);
            makeBall.LocalPosition = makeBallPos;
            var ball = makeBall.GetComponent<BallScript>()!;
            ball.setVelocity(shotAngle);
            ball.volleyPlace = _volley.Count;
            _volley.Add(ball);
            ballCountTxt.Text = NumberText.Of(Rules.BallCountPrefix, curBallCount - i - 1);
            if (ball.sprite != null) ball.sprite.Color = Vars.power == 2 ? Color4.Red : Host.ColorManager.BallColor;
            isShotCount++;
            Host.CountBallFired();
            BallReleased?.Invoke(i);
            yield return Wait.Of(Vars.timeStep);
        }

        ballPos.LocalPosition = ballPos.LocalPosition with { Y = FieldLines.LauncherParkedY };
        speedUpTime = 0;
        if (Rules.SpeedsUp) Host.Invoke(nameof(PlayfieldController.showSpeedUp), World.Time.TimeScale * Rules.FirstSpeedUpDelay);
        c = null;
        makeBall = null;
    }

    /// <summary>
    /// A break burst and a score for every piece on the board (the most a volley can show at once), room
    /// for every ball's glide home and delayed return, and the texts the volley will show: the balls' names,
    /// the balls left and back, the pieces' hit points, the combo points.
    /// </summary>
    private void PrepareForVolley()
    {
        int pieces = Board.brickArr.Count;
        var score = Host.ScoreKeeper;
        Board.ReserveBursts();
        score?.ReserveFloats(pieces);
        World.Tweens.Reserve(shotBallCount);
        // every ball's return, and the controller's own calls as the turn ends
        World.Scheduler.Reserve(shotBallCount + TurnEndCalls);
        // every extra-ball piece hit adds a ball to the counts the volley shows
        int extra = Board.CountUnused(CellType.ExtraBall);
        _volley.EnsureCapacity(shotBallCount);
        NumberText.Prepare(BallNamePrefix, shotBallCount);
        NumberText.Prepare(Rules.BallCountPrefix, shotBallCount + extra);
        NumberText.Prepare(Rules.LandedCountPrefix, shotBallCount + extra);
        NumberText.Prepare(0, Board.MostHp());
        score?.PrepareCombos(pieces);
        Board.ReservePickups();
        // the bounce and beam slots, a hole's sound for balls falling in one after another, the pick-ups' chimes
        int holes = Board.CountUnused(CellType.Hole) > 0 ? Math.Min(shotBallCount, MostHoleSounds) : 0;
        AudioManager.Of(World)?.Reserve(AudioManager.SlotPlaybacks + holes + extra);
        ObjectPool.Of(World)?.Reserve(shotBallCount);
    }

    /// <summary>Delayed calls kept ready beyond the balls' returns: the end of the turn, the board's move, a speed-up.</summary>
    private const int TurnEndCalls = 8;

    /// <summary>Playbacks kept ready for a hole's sound: balls fall in at most one per release step, each sound is short.</summary>
    private const int MostHoleSounds = 16;

    // ---- speed-ups ----

    public void showSpeedUp()
    {
        if (speedUpTime == 2) return;
        if (speedUp?.GetComponent<Sprite>() is { } banner) banner.Enabled = true;
        speedUp?.GetComponent<Animator>()?.Play("SpeedUp");
        int was = speedUpTime;
        speedUpTime++;
        if (was == 0)
        {
            World.Time.TimeScale = Vars.firstSpeedUpTimeScale;
            Host.Invoke(nameof(PlayfieldController.showSpeedUp), World.Time.TimeScale * 4);
        }
        else if (was == 1)
        {
            World.Time.TimeScale = Vars.secondSpeedUTimeScale;
        }
    }

    // ---- a ball back ----

    public void removeBall(GameObject ballObj)
    {
        removeBallCount++;
        Host.CountBallLanded();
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
        resetBallCount.Text = NumberText.Of(Rules.LandedCountPrefix, removeBallCount);
        CheckTurnOver();
    }

    public void inHole(GameObject ballObj)
    {
        ballObj.LocalPosition = firstBall != null ? firstBall.LocalPosition : ballPos.LocalPosition;
        Host.removeBall(ballObj);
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

    /// <summary>All fired balls back after the volley ended: one volley ends one turn.</summary>
    public void CheckTurnOver()
    {
        if (volleyBack) return;
        if (removeBallCount == isShotCount && c == null && firstBall != null)
        {
            volleyBack = true;
            Host.CancelInvoke();
            AllBack?.Invoke();
        }
    }

    // ---- recall ----

    /// <summary>Stops the volley and calls every flying ball to the landing point.</summary>
    public void SendBallsHome()
    {
        if (volleyBack) return; // outside a volley there is nothing to recall
        Sfx.Play(World, "snd_call", 1);
        if (c != null)
        {
            Host.StopCoroutine(c);
            c = null;
        }
        var target = firstBall != null ? firstBall.LocalPosition : new Vector3(ballPos.LocalPosition.X, FieldLines.FloorY, 0);
        // (a ball that lands at once leaves a gap in the list, which is not shortened while this runs)
        var balls = ballList;
        for (int i = 0; i < balls.Count; i++) balls[i]?.callHome(target);
        // every fired ball may already be back: then no later landing would end the turn
        if (ballList.Count == 0) CheckTurnOver();
    }

    /// <summary>Every ball of the volley off the field at once, the release stopped (an undo).</summary>
    public void Abandon()
    {
        if (c != null) { Host.StopCoroutine(c); c = null; }
        foreach (var ball in ballList.ToArray()) ball.remove();
        firstBall = null;
    }

    // ---- the end of the turn ----

    /// <summary>
    /// The launcher goes to where the first ball landed, with the count beside it; the first ball goes back
    /// to the pool, where spare balls wait off the field: it is forgotten, so nothing takes its place there
    /// for the landing point.
    /// </summary>
    public void Land()
    {
        resetBallCount.GameObject.SetActive(false);
        float landX = firstBall != null ? firstBall.LocalPosition.X : ballPos.LocalPosition.X;
        ballPos.LocalPosition = new Vector3(landX, FieldLines.FloorY, 0);
        ShowBallCount();
        Board.danger?.SetActive(false);
        var landed = firstBall;
        firstBall = null;
        landed?.SendMessage("remove");
    }

    public void ballAdd()
    {
        curBallCount += 1;
        ShowBallCount();
    }

    /// <summary>The launcher and the flying balls take the theme's ball colour.</summary>
    public void Recolour()
    {
        if (ballPos.GetComponent<Sprite>() is { } launcher) launcher.Color = Host.ColorManager.BallColor;
        foreach (var ball in ballList)
            if (ball.sprite != null) ball.sprite.Color = Host.ColorManager.BallColor;
    }
}
