using System.Globalization;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// One ball of a volley. It moves a fixed distance every fixed step, turns at the side and top walls,
/// answers the bounce codes that pieces send it, lands on the floor line and reports to the running mode
/// controller; the controller can call it home, make it glide to the first landed ball, or return it.
/// </summary>
public sealed class BallScript : GameComponent
{
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;
    public const float FloorY = FieldLines.FloorY;
    public const float WallX = FieldLines.WallX;
    public static readonly Vector3 ParkingSpot = new(1000, 0, 0);

    public Collider coll = null!;
    public Vector3 velocity;
    public Vector3 velocity_normal;
    public Vector3 velocity_edge;
    public bool isSet;
    internal int volleyPlace = -1; // its place in the volley's list while it flies
    public float angle2;
    public float speed = 14;
    public float _dx, _dy;
    public float calltime;
    public bool isSide;
    public int collCount;
    public float _ddx, _ddy;
    public float bounceAngle;
    public float upAng;
    public float _dAngle;
    public float ballAngle;
    public int firstNum, secondNum;

    /// <summary>The ball's picture; the controller colours it at launch.</summary>
    public Sprite? sprite;

    private Vector3 Position
    {
        get => GameObject.LocalPosition;
        set => GameObject.LocalPosition = value;
    }

    // ---- launch and flight ----

    public void setVelocity(float angle)
    {
        angle2 = angle;
        _dx = MathF.Cos(angle * DegToRad);
        _dy = MathF.Sin(angle * DegToRad);
        velocity = new Vector3(_dx, _dy, 0);
        isSet = true;
        Log.Info(SpeedLine());
    }

    // every launch logs its speed; the line is made once per speed in a game, not once per ball
    private string SpeedLine()
    {
        var game = Game;
        if (speed != game.LoggedSpeed)
        {
            game.LoggedSpeed = speed;
            game.SpeedLine = "speed : " + speed.ToString(CultureInfo.InvariantCulture);
        }
        return game.SpeedLine;
    }

    protected override void FixedUpdate()
    {
        if (Vars.pause) return;
        if (!isSet) { collCount = 0; return; }

        if (velocity_normal != Vector3.Zero)
        {
            velocity = velocity_normal;
            velocity_normal = Vector3.Zero;
            velocity_edge = Vector3.Zero;
        }
        else if (velocity_edge != Vector3.Zero)
        {
            velocity = velocity_edge;
            velocity_normal = Vector3.Zero;
            velocity_edge = Vector3.Zero;
        }

        if (isSide)
        {
            velocity.X = -velocity.X;
            isSide = false;
        }

        var p = Position + velocity * speed;
        Position = p;

        // the turn happens at the next step; the position is not pulled back
        if (p.X < -WallX || p.X > WallX)
        {
            isSide = true;
            collCount++;
        }

        if (p.Y < FloorY)
        {
            Position = new Vector3(p.X, FloorY, 0);
            triggerBottom();
        }

        coll.Enabled = true;
        firstNum = 0;
        secondNum = 0;
        collCount = 0;
    }

    /// <summary>Landing on the floor line.</summary>
    public void triggerBottom()
    {
        isSet = false;
        Position = new Vector3(Position.X, FloorY, 0);
        coll.Enabled = false;
        Vars.RunningController()?.removeBall(GameObject);
    }

    /// <summary>The end of a call home: lands wherever the glide has brought the ball.</summary>
    public void moveEnd() => triggerBottom();

    public void triggerSide()
    {
        isSide = true;
        collCount++;
    }

    public void triggerTop() => velocity.Y = -velocity.Y;

    // ---- bounce codes ----

    public void bounce(int bounceNum)
    {
        if (firstNum == 0)
        {
            firstNum = bounceNum;
        }
        else
        {
            secondNum = bounceNum;
            int a = firstNum, b = bounceNum;
            // two corners of the same side touched in one step act as that side's face
            if (Pair(a, b, 13, 14)) { bounceRight(); return; }
            if (Pair(a, b, 14, 11)) { bounceDown(); return; }
            if (Pair(a, b, 12, 11)) { bounceLeft(); return; }
            if (Pair(a, b, 13, 12)) { bounceUp(); return; }
        }

        switch (bounceNum)
        {
            case BounceCode.Top: bounceUp(); break;
            case BounceCode.Right: bounceRight(); break;
            case BounceCode.Bottom: bounceDown(); break;
            case BounceCode.Left: bounceLeft(); break;
            case BounceCode.CornerLowerLeft: edge45_rect(); break;
            case BounceCode.CornerUpperLeft: edge_45_rect(); break;
            case BounceCode.CornerUpperRight: edge_135_rect(); break;
            case BounceCode.CornerLowerRight: edge_225_rect(); break;
            case BounceCode.Slope1: edge45(); break;
            case BounceCode.Slope2: edge_45(); break;
            case BounceCode.Slope3: edge_135(); break;
            case BounceCode.Slope4: edge_225(); break;
        }
    }

    private static bool Pair(int a, int b, int x, int y) => (a == x && b == y) || (a == y && b == x);

    public void bounceUp() => FaceBounce(Face.Top);
    public void bounceDown() => FaceBounce(Face.Bottom);
    public void bounceLeft() => FaceBounce(Face.Left);
    public void bounceRight() => FaceBounce(Face.Right);

    /// <summary>The face of a piece a ball bounces off.</summary>
    private enum Face { Top, Bottom, Left, Right }

    /// <summary>Whether a ball moving along <paramref name="v"/> moves into the face (toward the piece).</summary>
    private static bool MovesInto(Face face, Vector3 v) => face switch
    {
        Face.Top => v.Y < 0,
        Face.Bottom => v.Y > 0,
        Face.Left => v.X > 0,
        _ => v.X < 0,
    };

    /// <summary>
    /// A face contact. Two faces in one step combine: the first works on the velocity, later ones on the
    /// pending result; a face the ball is already leaving is ignored.
    /// </summary>
    private void FaceBounce(Face face)
    {
        bool flipX = face is Face.Left or Face.Right;
        PlayBounceSound();
        coll.Enabled = false;
        Vector3 reference;
        if (collCount < 1)
        {
            collCount++;
            reference = velocity;
        }
        else
        {
            reference = velocity_normal;
        }
        if (!MovesInto(face, reference)) return;
        velocity_normal = flipX ? reference with { X = -reference.X } : reference with { Y = -reference.Y };
    }

    private float Direction() => MathF.Atan2(velocity.Y, velocity.X) * RadToDeg;

    /// <summary>Mirrors the direction at the line through <paramref name="angle"/> + 90 degrees.</summary>
    public void digreeEdge(float angle)
    {
        PlayBounceSound();
        coll.Enabled = false;
        float d = Direction();
        bounceAngle = angle - (d - 90 - angle) + 90;
        _ddx = MathF.Cos(bounceAngle * DegToRad);
        _ddy = MathF.Sin(bounceAngle * DegToRad);
        velocity_edge = new Vector3(_ddx, _ddy, 0);
    }

    private void Corner(bool reflect, float parameter)
    {
        if (reflect)
        {
            _dAngle = parameter;
            digreeEdge(parameter);
        }
        else
        {
            PlayBounceSound();
        }
    }

    public void edge45_rect() { float d = ballAngle = Direction(); Corner(d >= -45 && d <= 135, 45); }
    public void edge_45_rect() { float d = ballAngle = Direction(); Corner(d >= -135 && d <= 45, -45); }
    public void edge_135_rect() { float d = ballAngle = Direction(); Corner(d >= 135 || d <= -45 || d == 0, -135); }
    public void edge_225_rect() { float d = ballAngle = Direction(); Corner(d >= 45 || d <= -135 || d == 0, -225); }

    /// <summary>A slope touched from a side it only grazes slows the ball instead of reflecting it.</summary>
    private void Slope(bool halveY, bool halveX, float parameter)
    {
        if (halveY) { velocity_edge = new Vector3(velocity.X, velocity.Y * 0.5f, 0); return; }
        if (halveX) { velocity_edge = new Vector3(velocity.X * 0.5f, velocity.Y, 0); return; }
        _dAngle = parameter;
        digreeEdge(parameter);
    }

    public void edge45() { float d = ballAngle = Direction(); Slope(d > 135, d < -45, 45); }
    public void edge_45() { float d = ballAngle = Direction(); Slope(d < -135, d > 45, -45); }
    public void edge_135() { float d = ballAngle = Direction(); Slope(d > -45 && d < 0, d > 0 && d < 135, -135); }
    public void edge_225() { float d = ballAngle = Direction(); Slope(d > 0 && d < 45, d > -135 && d < 0, -225); }

    // ---- special pieces ----

    public void bounceUP()
    {
        // a ball a hole swallowed (or one that landed) earlier in this step is counted back already: thrown
        // up again it would come back a second time, and the turn would wait for ever for the count to match
        if (!isSet) return;
        PlayBounceSound();
        coll.Enabled = false;
        upAng = World.Random.Range(30, 150);
        setVelocity(upAng);
    }

    public void inHole()
    {
        if (!isSet) return; // swallowed already by another hole in this step: counted back once
        coll.Enabled = false;
        isSet = false;
        Vars.RunningController()?.inHole(GameObject);
    }

    // ---- going home ----

    public void callHome(Vector3 pos)
    {
        if (calltime > 0) return;
        calltime = Vector3.Distance(Position, pos);
        isSet = false;
        coll.Enabled = false;
        World.Tweens.MoveTo(GameObject, pos, calltime / 2000f);
        Invoke(nameof(moveEnd), calltime / 1000f * World.Time.TimeScale);
    }

    public void move(Vector3 pos)
    {
        World.Tweens.MoveTo(GameObject, pos, 0.3f);
        Invoke(nameof(remove), 0.33f * World.Time.TimeScale);
    }

    public void remove()
    {
        // a ball handed back must not land or return again from a call made before
        CancelInvoke();
        World.Tweens.Stop(GameObject);
        calltime = 0;
        isSet = false;
        isSide = false;
        velocity = Vector3.Zero;
        velocity_normal = Vector3.Zero;
        velocity_edge = Vector3.Zero;
        Position = ParkingSpot;
        ObjectPool.Of(World)?.pushBall(GameObject);
    }

    private void PlayBounceSound() => Sfx.PlayBallBounce(World);
}

/// <summary>A wall trigger: tells whatever touches it that it met a side wall (2) or the top wall (1).</summary>
public sealed class TriggerEnter : GameComponent
{
    public int triggerType;

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.Body as BallScript;
        if (triggerType == WallKind.Side) { if (ball != null) ball.triggerSide(); else other.GameObject.SendMessage("triggerSide"); }
        else if (triggerType == WallKind.Top) { if (ball != null) ball.triggerTop(); else other.GameObject.SendMessage("triggerTop"); }
    }
}
