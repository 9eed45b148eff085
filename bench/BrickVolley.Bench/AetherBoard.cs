using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace BrickVolley.Bench;

/// <summary>
/// The same board and balls in Aether.Physics2D, for comparison: static bodies with sensor fixtures for
/// the pieces, sensor circles for the balls, begin-contacts counted on the pieces' fixtures. Field units
/// are used as they are; at that scale Aether's polygon skin (0.01) is far below a unit.
/// </summary>
/// <remarks>
/// The ball bodies are dynamic with no gravity and no velocity, never allowed to sleep: Aether (like
/// Box2D) never pairs a kinematic body with a static one, so kinematic balls would report nothing. They
/// are moved with <c>SetTransform</c>, which finds the moved ball's new contacts straight away; the step
/// then turns the touching ones into begin-contacts. A ball that touched is switched off after the step
/// and on again at its next move, which drops and recreates its contacts, Aether's counterpart of the
/// engine's collider toggle.
/// </remarks>
internal sealed class AetherBoard
{
    private const float FixedDelta = 0.008f;
    private const Category BallCategory = Category.Cat1;
    private const Category PieceCategory = Category.Cat2;

    private readonly AetherWorld _world;
    private readonly BallFlock _flock;
    private readonly Body[] _balls;
    private readonly bool[] _off;
    private readonly int[] _switchOff;
    private int _switchOffCount;

    /// <summary>Begin-contacts the pieces received since the board was built.</summary>
    public long Contacts;

    public AetherBoard(int ballCount, int seed = 1)
    {
        _world = new AetherWorld(AetherVector2.Zero);
        OnCollisionEventHandler onPiece = OnPieceContact;

        for (int y = 0; y < BoardLayout.Rows; y++)
            for (int x = 0; x < BoardLayout.Columns; x++)
            {
                var at = BoardLayout.CellCenter(x, y);
                var body = _world.CreateBody(new AetherVector2(at.X, at.Y), 0, BodyType.Static);
                var kind = BoardLayout.PieceAt(x, y);
                Fixture fixture;
                if (kind == BoardLayout.Piece.Square)
                {
                    fixture = body.CreateRectangle(BoardLayout.Side, BoardLayout.Side, 1, AetherVector2.Zero);
                }
                else
                {
                    var (a, b, c) = BoardLayout.TriangleCorners(kind);
                    var corners = new Vertices(3) { new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y) };
                    corners.ForceCounterClockWise();
                    fixture = body.CreatePolygon(corners, 1);
                }
                fixture.IsSensor = true;
                fixture.CollisionCategories = PieceCategory;
                fixture.CollidesWith = BallCategory;
                fixture.OnCollision += onPiece;
            }

        _flock = new BallFlock(ballCount, seed);
        _balls = new Body[ballCount];
        _off = new bool[ballCount];
        _switchOff = new int[ballCount];
        for (int i = 0; i < ballCount; i++)
        {
            var body = _world.CreateBody(new AetherVector2(_flock.X[i], _flock.Y[i]), 0, BodyType.Dynamic);
            body.SleepingAllowed = false;
            body.IgnoreGravity = true;
            body.Tag = i;
            var fixture = body.CreateCircle(BoardLayout.BallRadius, 1);
            fixture.IsSensor = true;
            fixture.CollisionCategories = BallCategory;
            fixture.CollidesWith = PieceCategory;
            _balls[i] = body;
        }
    }

    private bool OnPieceContact(Fixture piece, Fixture other, Contact contact)
    {
        Contacts++;
        int ball = (int)other.Body.Tag;
        if (!_off[ball])
        {
            _off[ball] = true;
            _switchOff[_switchOffCount++] = ball;
        }
        return true;
    }

    /// <summary>One fixed step: every ball moves (switched back on first if it touched last step), then the world steps.</summary>
    public void Step()
    {
        var flock = _flock;
        for (int i = 0; i < _balls.Length; i++)
        {
            var body = _balls[i];
            if (_off[i])
            {
                body.Enabled = true;
                _off[i] = false;
            }
            flock.Advance(i);
            var p = new AetherVector2(flock.X[i], flock.Y[i]);
            body.SetTransform(ref p, 0);
        }
        _world.Step(FixedDelta);
        // bodies cannot change while the world steps, so the toggle waits until it is done
        for (int k = 0; k < _switchOffCount; k++) _balls[_switchOff[k]].Enabled = false;
        _switchOffCount = 0;
    }
}
