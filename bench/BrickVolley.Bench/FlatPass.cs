using System.Numerics;
using System.Runtime.Intrinsics;

namespace BrickVolley.Bench;

/// <summary>
/// The anchor for the engine's trigger pass: the bench scene's step with nothing but flat arrays and
/// vectors, written for this one scene (every moving shape a ball of the same radius, every static one a
/// piece of the board, no objects, no handlers). It moves the same balls, tests them with the same
/// arithmetic as the engine's overlap tests and keeps the same toggle (a ball told about a piece is
/// switched off until its next move, so it is told again about every piece it is still inside), so it
/// reports the same contacts: <see cref="SceneCheck"/> compares the two, pair for pair.
/// </summary>
internal sealed class FlatPass
{
    private const float CellSize = 32f, Origin = -1024f, Margin = BoardLayout.BallRadius + 1f;
    private const int Cells = 64, MaxContacts = 8;

    private readonly BallFlock _flock;
    private readonly float _radius = BoardLayout.BallRadius;

    // per cell: blocks of four boxes side by side (centres and half sizes), then a list of triangles
    private readonly int[] _boxBlockStart = new int[Cells * Cells + 1];
    private readonly Vector128<float>[] _bx, _by, _hx, _hy;
    private readonly int[] _boxPiece; // four per block, -1 where a block is not full
    private readonly int[] _triStart = new int[Cells * Cells + 1];
    private readonly int[] _triItems;
    private readonly Triangle[] _triangles;
    private readonly int[] _trianglePiece;

    // per ball: its contacts of the last step, and whether it was switched off since
    private readonly int[] _last;
    private readonly byte[] _lastCount;
    private readonly bool[] _toggled;

    /// <summary>Contacts reported since the pass was built, and a sum over their (piece, ball) pairs.</summary>
    public long Reports, Checksum;

    /// <summary>Whether to sum the pairs (the check does; the benchmark does not).</summary>
    public bool Summing;

    public FlatPass(int ballCount, int seed = 1)
    {
        _flock = new BallFlock(ballCount, seed);
        _last = new int[ballCount * MaxContacts];
        _lastCount = new byte[ballCount];
        _toggled = new bool[ballCount];

        var boxes = new List<(int Piece, Vector2 Center)>();
        var triangles = new List<(int Piece, Triangle Edges, Vector2 Min, Vector2 Max)>();
        const float h = BoardLayout.Side / 2;
        for (int y = 0; y < BoardLayout.Rows; y++)
            for (int x = 0; x < BoardLayout.Columns; x++)
            {
                int piece = y * BoardLayout.Columns + x;
                var at = BoardLayout.CellCenter(x, y);
                var kind = BoardLayout.PieceAt(x, y);
                if (kind == BoardLayout.Piece.Square) boxes.Add((piece, at));
                else
                {
                    var (a, b, c) = BoardLayout.TriangleCorners(kind);
                    Vector2 p0 = new(at.X + a.X, at.Y + a.Y), p1 = new(at.X + b.X, at.Y + b.Y), p2 = new(at.X + c.X, at.Y + c.Y);
                    triangles.Add((piece, new Triangle(p0, p1, p2), Vector2.Min(p0, Vector2.Min(p1, p2)), Vector2.Max(p0, Vector2.Max(p1, p2))));
                }
            }

        var cellBoxes = new List<int>[Cells * Cells];
        var cellTris = new List<int>[Cells * Cells];
        for (int k = 0; k < cellBoxes.Length; k++) { cellBoxes[k] = new(); cellTris[k] = new(); }
        for (int i = 0; i < boxes.Count; i++)
            foreach (int k in CellsOf(boxes[i].Center - new Vector2(h), boxes[i].Center + new Vector2(h))) cellBoxes[k].Add(i);
        for (int i = 0; i < triangles.Count; i++)
            foreach (int k in CellsOf(triangles[i].Min, triangles[i].Max)) cellTris[k].Add(i);

        int blocks = 0;
        for (int k = 0; k < cellBoxes.Length; k++) { _boxBlockStart[k] = blocks; blocks += (cellBoxes[k].Count + 3) / 4; }
        _boxBlockStart[^1] = blocks;
        _bx = new Vector128<float>[blocks]; _by = new Vector128<float>[blocks];
        _hx = new Vector128<float>[blocks]; _hy = new Vector128<float>[blocks];
        _boxPiece = new int[blocks * 4];
        Span<float> bx = stackalloc float[4], by = stackalloc float[4];
        for (int k = 0; k < cellBoxes.Length; k++)
            for (int b = _boxBlockStart[k], j = 0; b < _boxBlockStart[k + 1]; b++)
            {
                for (int lane = 0; lane < 4; lane++, j++)
                {
                    bool used = j < cellBoxes[k].Count;
                    var box = used ? boxes[cellBoxes[k][j]] : default;
                    bx[lane] = used ? box.Center.X : 1e30f; // an unused lane is too far away to touch
                    by[lane] = used ? box.Center.Y : 1e30f;
                    _boxPiece[b * 4 + lane] = used ? box.Piece : -1;
                }
                _bx[b] = Vector128.Create(bx[0], bx[1], bx[2], bx[3]);
                _by[b] = Vector128.Create(by[0], by[1], by[2], by[3]);
                _hx[b] = _hy[b] = Vector128.Create(h);
            }

        int items = 0;
        for (int k = 0; k < cellTris.Length; k++) { _triStart[k] = items; items += cellTris[k].Count; }
        _triStart[^1] = items;
        _triItems = new int[items];
        for (int k = 0, p = 0; k < cellTris.Length; k++)
            foreach (int t in cellTris[k]) _triItems[p++] = t;
        _triangles = triangles.Select(t => t.Edges).ToArray();
        _trianglePiece = triangles.Select(t => t.Piece).ToArray();
    }

    /// <summary>The cells whose area the box grown by the margin reaches: a ball centred in a cell can touch only what the cell lists.</summary>
    private static IEnumerable<int> CellsOf(Vector2 min, Vector2 max)
    {
        int x0 = Coord(min.X - Margin), x1 = Coord(max.X + Margin), y0 = Coord(min.Y - Margin), y1 = Coord(max.Y + Margin);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) yield return y * Cells + x;
    }

    private static int Coord(float v) => Math.Clamp((int)((v - Origin) * (1f / CellSize)), 0, Cells - 1);

    public int BallCount => _flock.Count;

    /// <summary>One step: every ball moves, then each one is tested against its cell and told about new contacts.</summary>
    public void Step()
    {
        var flock = _flock;
        int n = flock.Count;
        for (int i = 0; i < n; i++) flock.Advance(i);

        float r = _radius;
        var r2 = Vector128.Create(r * r);
        var zero = Vector128<float>.Zero;
        Span<int> found = stackalloc int[16];
        float[] xs = flock.X, ys = flock.Y;
        for (int i = 0; i < n; i++)
        {
            float x = xs[i], y = ys[i];
            int cell = Coord(y) * Cells + Coord(x);
            int nf = 0;
            var px = Vector128.Create(x);
            var py = Vector128.Create(y);
            for (int b = _boxBlockStart[cell], end = _boxBlockStart[cell + 1]; b < end; b++)
            {
                var dx = Vector128.Max(Vector128.Abs(px - _bx[b]) - _hx[b], zero);
                var dy = Vector128.Max(Vector128.Abs(py - _by[b]) - _hy[b], zero);
                uint hits = Vector128.LessThan(dx * dx + dy * dy, r2).ExtractMostSignificantBits();
                while (hits != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(hits);
                    found[nf++] = _boxPiece[b * 4 + lane];
                    hits &= hits - 1;
                }
            }
            for (int t = _triStart[cell], end = _triStart[cell + 1]; t < end; t++)
            {
                int tri = _triItems[t];
                found[nf] = _trianglePiece[tri];
                nf += _triangles[tri].Meets(x, y, r) ? 1 : 0;
            }

            // new contacts: all of them after a toggle, else those not there at the last step
            bool toggled = _toggled[i];
            int lastFrom = i * MaxContacts, lastCount = _lastCount[i];
            bool told = false;
            for (int f = 0; f < nf; f++)
            {
                int piece = found[f];
                bool known = false;
                if (!toggled)
                    for (int j = 0; j < lastCount; j++) known |= _last[lastFrom + j] == piece;
                if (known) continue;
                told = true;
                Reports++;
                if (Summing) Checksum += PairSum(piece, i);
            }
            int keep = Math.Min(nf, MaxContacts);
            for (int f = 0; f < keep; f++) _last[lastFrom + f] = found[f];
            _lastCount[i] = (byte)keep;
            _toggled[i] = told;
        }
    }

    /// <summary>The share of a (piece, ball) pair in the checksum: the same on both sides of the check.</summary>
    public static long PairSum(int piece, int ball) => (long)(((ulong)piece << 32 | (uint)ball) * 0x9E3779B97F4A7C15UL >> 1);

    /// <summary>A triangle's three edges side by side; the same operations in the same order as the engine's circle-triangle test.</summary>
    private readonly struct Triangle
    {
        private readonly Vector128<float> _ax, _ay, _bx, _by, _abx, _aby, _len2;

        public Triangle(Vector2 p0, Vector2 p1, Vector2 p2)
        {
            _ax = Vector128.Create(p0.X, p1.X, p2.X, 0f);
            _ay = Vector128.Create(p0.Y, p1.Y, p2.Y, 0f);
            _bx = Vector128.Create(p1.X, p2.X, p0.X, 0f);
            _by = Vector128.Create(p1.Y, p2.Y, p0.Y, 0f);
            _abx = _bx - _ax;
            _aby = _by - _ay;
            _len2 = _abx * _abx + _aby * _aby;
        }

        public bool Meets(float x, float y, float r)
        {
            const uint three = 0b111;
            var zero = Vector128<float>.Zero;
            var px = Vector128.Create(x);
            var py = Vector128.Create(y);
            var cross = (_ax - px) * (_by - py) - (_ay - py) * (_bx - px);
            bool negative = (Vector128.LessThan(cross, zero).ExtractMostSignificantBits() & three) != 0;
            bool positive = (Vector128.GreaterThan(cross, zero).ExtractMostSignificantBits() & three) != 0;
            if (!(negative && positive)) return true;
            var q = ((px - _ax) * _abx + (py - _ay) * _aby) / _len2;
            var t = Vector128.ConditionalSelect(Vector128.LessThan(q, zero), zero, Vector128.ConditionalSelect(Vector128.GreaterThan(q, Vector128<float>.One), Vector128<float>.One, q));
            var ex = px - (_ax + _abx * t);
            var ey = py - (_ay + _aby * t);
            return (Vector128.LessThan(ex * ex + ey * ey, Vector128.Create(r * r)).ExtractMostSignificantBits() & three) != 0;
        }
    }
}
