using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Bench;

/// <summary>
/// The board and the balls in the game's own engine: one physics-space object holding the pieces
/// (box and triangle triggers on the static layer) and the balls (circle triggers on the ball layer).
/// </summary>
internal sealed class EngineBoard
{
    private readonly World _world;
    private readonly BallFlock _flock;
    private readonly GameObject[] _balls;
    private readonly CircleCollider[] _ballColliders;

    /// <summary>Contacts the pieces were told about since the board was built.</summary>
    public long Reports;

    /// <summary>A sum over the (piece, ball) pairs told, as <see cref="FlatPass"/> makes it, when <see cref="Summing"/>.</summary>
    public long Checksum;

    public bool Summing;

    public EngineBoard(int ballCount, int seed = 1)
    {
        _world = new World(new WorldOptions { Seed = seed });
        var field = _world.CreateObject("Field");
        field.IsPhysicsSpace = true;

        for (int y = 0; y < BoardLayout.Rows; y++)
            for (int x = 0; x < BoardLayout.Columns; x++)
                AddPiece(field, x, y);

        _flock = new BallFlock(ballCount, seed);
        _balls = new GameObject[ballCount];
        _ballColliders = new CircleCollider[ballCount];
        for (int i = 0; i < ballCount; i++)
        {
            var ball = _world.CreateObject("BALL", field);
            ball.LocalPosition = new Vector3(_flock.X[i], _flock.Y[i], 0);
            var col = ball.AddComponent<CircleCollider>();
            col.Radius = Templates.BallRadius;
            col.Layer = Templates.BallLayer;
            col.Mask = 1u << Templates.StaticLayer;
            _balls[i] = ball;
            _ballColliders[i] = col;
        }
        _world.RunPendingStarts();
    }

    public World World => _world;

    private void AddPiece(GameObject field, int x, int y)
    {
        var piece = _world.CreateObject("BRICK", field);
        var at = BoardLayout.CellCenter(x, y);
        piece.LocalPosition = new Vector3(at, 0);
        var kind = BoardLayout.PieceAt(x, y);
        Collider col;
        if (kind == BoardLayout.Piece.Square)
        {
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector2(BoardLayout.Side, BoardLayout.Side);
            col = box;
        }
        else
        {
            var tri = piece.AddComponent<TriangleCollider>();
            var (a, b, c) = BoardLayout.TriangleCorners(kind);
            tri.SetPoints(a, b, c);
            col = tri;
        }
        col.Layer = Templates.StaticLayer;
        col.Mask = 1u << Templates.BallLayer;
        col.IsStatic = true;
        var counter = piece.AddComponent<ContactCounter>();
        counter.Board = this;
        counter.Piece = col.Id; // pieces come first: their ids are their places on the board, the balls' follow

    }

    /// <summary>One fixed step: every ball moves (its collider back on, as a flying ball's is), then the trigger pass.</summary>
    public void Step()
    {
        var flock = _flock;
        for (int i = 0; i < _balls.Length; i++)
        {
            flock.Advance(i);
            _balls[i].LocalPosition = new Vector3(flock.X[i], flock.Y[i], 0);
            _ballColliders[i].Enabled = true;
        }
        _world.FixedStep();
    }

    /// <summary>
    /// Sits on every piece and counts what touches it. Like a bouncing ball, the ball that touched switches
    /// its collider off until its next move, so a ball still inside a piece is reported again.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public EngineBoard Board = null!;
        public int Piece;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Board.Reports++;
            if (Board.Summing) Board.Checksum += FlatPass.PairSum(Piece, other.Id - BoardLayout.Rows * BoardLayout.Columns);
            other.Enabled = false;
        }
    }
}
