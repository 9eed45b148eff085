using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
namespace BrickVolley.LevelTool.Design;

/// <summary>The figures a stage is designed to: balls, hit points, rows and which pieces it may use.</summary>
public sealed record StagePlan(int Stage, int Balls, int BaseHp, int Show, int Hidden, bool Showpiece, bool Breather,
    bool Gates, bool Walls, bool Locks, bool Holes, bool BounceUps)
{
    public int Height => Show + Hidden;
}

/// <summary>
/// Designs the stages. The difficulty of stage n is the hit points a brick carries against the balls the
/// stage gives, which rises smoothly with n; a breather now and then eases it, and every tenth stage is a
/// showpiece: a picture or a word with a generous share of items. Each stage draws from its own seeded
/// random source, so the set is the same on every run and any stage can be made again alone.
/// </summary>
public sealed class Designer
{
    /// <summary>Stages 1 to 15 are hand-made; from here on the designer makes them.</summary>
    public const int FirstGenerated = 16;
    public const int LastStage = 1004;

    private readonly int _seed;
    private readonly IReadOnlyDictionary<int, double> _tuning;

    /// <param name="tuning">per stage, a factor on its hit points found by the validator (1 when absent)</param>
    public Designer(int seed, IReadOnlyDictionary<int, double>? tuning = null)
    {
        _seed = seed;
        _tuning = tuning ?? new Dictionary<int, double>();
    }

    /// <summary>0 at the first generated stage, 1 at the last.</summary>
    /// <summary>Stage 31, the hand-made stage of every item, stays as well.</summary>
    public static bool IsHandMade(int stage) => stage < FirstGenerated || stage == 31;

    public static double Progress(int stage) => Math.Clamp((stage - FirstGenerated) / (double)(LastStage - FirstGenerated), 0, 1);

    public static bool IsShowpiece(int stage) => stage % 10 == 0;

    /// <summary>The stage after a showpiece, and one in seven besides, is a little easier.</summary>
    public static bool IsBreather(int stage) => stage % 10 == 1 || stage % 10 == 6 && stage % 20 == 6;

    /// <summary>Hit points per ball the stage is designed to, before its tuning.</summary>
    public static double Pressure(int stage)
    {
        double t = Progress(stage);
        double p = 0.45 + 1.35 * Math.Pow(t, 0.85);
        if (IsBreather(stage)) p *= 0.82;
        if (IsShowpiece(stage)) p *= 1.05;
        return p;
    }

    public double Tuning(int stage) => _tuning.TryGetValue(stage, out var f) ? f : 1.0;

    public StagePlan Plan(int stage)
    {
        var rng = RandomFor(stage, 1);
        double t = Progress(stage);
        int balls = (int)Math.Round(36 + 70 * Math.Pow(t, 0.9)) + rng.Next(-2, 3);
        int baseHp = Math.Clamp((int)Math.Round(balls * Pressure(stage) * Tuning(stage)), 1, 900);
        int show = Math.Clamp(5 + (int)Math.Round(2 * t) + rng.Next(0, 2), 5, 8);
        int hidden = Math.Clamp(2 + (int)Math.Round(7 * t) + rng.Next(0, 3), 2, 11);
        if (IsBreather(stage)) hidden = Math.Max(2, hidden - 2);
        return new StagePlan(stage, balls, baseHp, show, hidden, IsShowpiece(stage), IsBreather(stage),
            Gates: stage >= 38, Walls: stage >= 52, Locks: stage >= 75, Holes: stage >= 120, BounceUps: stage >= 34);
    }

    // a fixed mix of the numbers (string and value hashes differ between runs, so they cannot be used here)
    private Random RandomFor(int stage, int salt) => new((int)((uint)_seed * 2654435761u ^ (uint)stage * 40503u ^ (uint)salt * 2246822519u) & 0x7fffffff);

    public Level Design(int stage)
    {
        var plan = Plan(stage);
        var rng = RandomFor(stage, 2);
        string[]? art = null;
        if (plan.Showpiece)
        {
            art = ShowpieceArt(plan, rng);
            // the whole picture is on the board when it fits; a ninth row would be four turns from the bottom
            plan = plan with { Show = Math.Max(plan.Show, Math.Min(art.Length, 8)) };
        }
        var board = new Board();
        // the hidden rows come first in the level text: they enter from the bottom of that part upwards
        Fill(board, plan.Hidden, rng, plan, shown: false);
        int shownFrom = board.Rows;
        board.FirstShownRow = shownFrom;
        if (art != null) Showpiece(board, plan, art, rng);
        else Fill(board, plan.Show, rng, plan, shown: true);
        PlaceItems(board, plan, rng, shownFrom);
        // what would pile up above a wall beyond the room there is never enters: those pieces are not written
        return DropEmptyTop(FrozenColumns.KeepEveryPiece(ToLevel(board, plan, rng)));
    }

    // ---- filling rows with patterns ----

    private delegate void Pattern(Board b, int rows, Random rng, StagePlan plan, bool shown);

    private void Fill(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        int target = b.Rows + rows;
        while (b.Rows < target)
        {
            int left = target - b.Rows;
            if (b.Rows > 0 && left > 1 && rng.NextDouble() < 0.3) { b.AddRow(); continue; } // breathing space between figures
            var options = new List<(Pattern P, double Weight, int MinRows)>
            {
                (MirrorBlob, 3, 2), (Stripes, 1.2, 1), (Pillars, 1, 2), (Diamonds, 1, 3), (Funnel, 1.3, 3), (Checker, 0.8, 2),
                (WordBand, 0.5, 5), (PictureBand, 0.6, 6),
            };
            if (plan.Gates) options.Add((GateRow, 1, 1));
            if (plan.Walls && shown && left <= 3) options.Add((WallRow, 1.5, 1));
            var fit = options.Where(o => o.MinRows <= left).ToList();
            double total = fit.Sum(o => o.Weight), pick = rng.NextDouble() * total;
            var chosen = fit[^1];
            foreach (var o in fit) { if ((pick -= o.Weight) <= 0) { chosen = o; break; } }
            int take = Math.Min(left, chosen.P.Method.Name == nameof(PictureBand) ? 9 : Math.Max(chosen.MinRows, rng.Next(2, 5)));
            int before = b.Rows;
            chosen.P(b, take, rng, plan, shown);
            if (b.Rows > before + left) throw new InvalidOperationException("a pattern drew more rows than it had");
        }
    }

    private static double BandWeight(Random rng) => 0.75 + rng.NextDouble() * 0.5;

    /// <summary>A random figure, drawn on the left half and mirrored.</summary>
    private static void MirrorBlob(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double density = 0.45 + rng.NextDouble() * 0.35, w = BandWeight(rng);
        int from = b.Rows;
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w * (1 + 0.08 * (rows - i)));
            for (int c = 0; c <= 5; c++)
            {
                if (rng.NextDouble() > density) continue;
                b[c, r] = Mark.Brick;
                b[10 - c, r] = Mark.Brick;
            }
        }
        b.RoundCorners(from, b.Rows, rng, 0.8);
    }

    private static void Stripes(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int gap = rng.Next(0, 3);
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            if (i % 2 == 1 && rows > 1) continue;
            for (int c = gap; c < 11 - gap; c++) b[c, r] = Mark.Brick;
            if (gap == 0 && rng.NextDouble() < 0.5) { b[5, r] = Mark.Empty; }
        }
    }

    private static void Pillars(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int phase = rng.Next(0, 2);
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            for (int c = phase; c < 11; c += 2) b[c, r] = Mark.Brick;
        }
        int top = b.Rows - rows;
        for (int c = phase; c < 11; c += 2)
        {
            b[c, top] = c < 5 ? Mark.TriLowerRight : c > 5 ? Mark.TriLowerLeft : Mark.Brick;
        }
    }

    private static void Checker(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            for (int c = (i % 2); c < 11; c += 2) b[c, r] = Mark.Brick;
        }
    }

    /// <summary>Small diamonds side by side, their corners cut into triangles.</summary>
    private static void Diamonds(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int top = b.AddRow(w), mid = b.AddRow(w * 1.1), bottom = b.AddRow(w);
        foreach (int a in new[] { 0, 3, 6, 9 })
        {
            b[a, top] = Mark.TriLowerRight; b[a + 1, top] = Mark.TriLowerLeft;
            b[a, mid] = Mark.Brick; b[a + 1, mid] = Mark.Brick;
            b[a, bottom] = Mark.TriUpperRight; b[a + 1, bottom] = Mark.TriUpperLeft;
        }
        b[5, mid] = Mark.Brick;
        for (int i = 3; i < rows; i++) b.AddRow();
    }

    /// <summary>Slopes of triangles falling toward the middle: a funnel that turns balls in to the centre.</summary>
    private static void Funnel(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        bool roof = rng.NextDouble() < 0.5;
        int depth = Math.Min(rows, 4);
        for (int i = 0; i < depth; i++)
        {
            int r = b.AddRow(w);
            int k = roof ? depth - 1 - i : i; // a roof narrows upward, a funnel downward
            for (int c = 0; c < k; c++) { b[c, r] = Mark.Brick; b[10 - c, r] = Mark.Brick; }
            // the slope faces the open middle: down-and-in under a roof, up-and-in in a funnel
            b[k, r] = roof ? Mark.TriUpperLeft : Mark.TriLowerLeft;
            b[10 - k, r] = roof ? Mark.TriUpperRight : Mark.TriLowerRight;
            if (roof && i == 0) { b[5, r] = Mark.Brick; }
        }
        for (int i = depth; i < rows; i++) b.AddRow();
    }

    private static void GateRow(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 0.8;
        int r = b.AddRow(w);
        int spacing = rng.Next(1, 3);
        // a closed fixed gate in the top row takes no damage in the first turn, so the first hidden row could not
        // enter above it; the chance is still drawn there, so the rest of the stage comes out as before
        bool fixedGates = shown && plan.Walls && rng.NextDouble() < 0.35 && r != b.FirstShownRow;
        for (int c = 0; c < 11; c += spacing)
            b[c, r] = fixedGates && c % 2 == 0 ? Mark.FixedGate : (c / spacing) % 2 == 0 ? Mark.Gate : Mark.GateOpen;
        for (int i = 1; i < rows; i++) b.AddRow();
    }

    /// <summary>A wall of fixed bricks, with locks in it from the later stages, and gaps to shoot through.</summary>
    private static void WallRow(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 1.2;
        int r = b.AddRow(w);
        int gapA = rng.Next(1, 4);
        for (int c = 0; c < 11; c++)
        {
            if (c == gapA || c == 10 - gapA || c == 5) continue;
            b[c, r] = plan.Locks && c % 3 == 0 ? Mark.Lock : Mark.Fixed;
        }
        for (int i = 1; i < rows; i++) b.AddRow();
    }

    private static void WordBand(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        b.AddArt(Art.Word(Art.Words[rng.Next(Art.Words.Length)]), BandWeight(rng));
        for (int i = 5; i < rows; i++) b.AddRow();
    }

    private static void PictureBand(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        var fits = Art.Pictures.Where(p => p.Length <= rows).ToArray();
        if (fits.Length == 0) { MirrorBlob(b, rows, rng, plan, shown); return; }
        var art = fits[rng.Next(fits.Length)];
        int from = b.Rows;
        b.AddArt(art, BandWeight(rng));
        b.RoundCorners(from, b.Rows, rng, 0.5);
        for (int i = art.Length; i < rows; i++) b.AddRow();
    }

    /// <summary>The picture of a showpiece stage.</summary>
    private static string[] ShowpieceArt(StagePlan plan, Random rng) => Art.Pictures[(plan.Stage / 10 + rng.Next(3)) % Art.Pictures.Length];

    /// <summary>A showpiece: the whole picture on the board from the start, rich in items.</summary>
    private static void Showpiece(Board b, StagePlan plan, string[] art, Random rng)
    {
        int from = b.Rows;
        b.AddArt(art, 1.0);
        b.RoundCorners(from, b.Rows, rng, 0.6);
        while (b.Rows - from < plan.Show) b.AddRow();
    }

    // ---- items ----

    private static void PlaceItems(Board b, StagePlan plan, Random rng, int shownFrom)
    {
        double t = Progress(plan.Stage);
        int extra = 1 + plan.Hidden / 3 + rng.Next(0, 2) + (plan.Showpiece ? 2 : 0);
        int beams = rng.Next(0, 2) + (int)(t * 2) + (plan.Showpiece ? 2 : 0);
        int bombs = rng.Next(0, 2) + (plan.Showpiece ? 1 : 0);
        int bounce = plan.BounceUps && rng.NextDouble() < 0.4 ? 1 : 0;
        int holes = plan.Holes && rng.NextDouble() < 0.3 ? 1 : 0;
        var spots = b.EmptyNearPieces(0, b.Rows);
        void Put(Mark m, int n, bool mirrored)
        {
            for (int i = 0; i < n && spots.Count > 0; i++)
            {
                var (c, r) = spots[rng.Next(spots.Count)];
                spots.Remove((c, r));
                b[c, r] = m;
                if (mirrored && c != 5 && b[10 - c, r] == Mark.Empty) { b[10 - c, r] = m; spots.Remove((10 - c, r)); i++; }
            }
        }
        Put(Mark.ExtraBall, extra, mirrored: false);
        Put(rng.NextDouble() < 0.5 ? Mark.RowBeam : Mark.ColumnBeam, beams, mirrored: true);
        Put(Mark.Bomb, bombs, mirrored: false);
        Put(Mark.BounceUp, bounce, mirrored: false);
        // a hole swallows balls: only in the shown rows, where the player sees it coming
        spots.RemoveAll(s => s.R < shownFrom);
        Put(Mark.Hole, holes, mirrored: false);
    }

    // ---- hit points ----

    private Level ToLevel(Board b, StagePlan plan, Random rng)
    {
        var cells = new int[Level.Columns, b.Rows];
        bool any = false;
        for (int r = 0; r < b.Rows; r++)
            for (int c = 0; c < Board.W; c++)
            {
                var m = b[c, r];
                if (m == Mark.Empty) continue;
                int hp = 0;
                if (Codes.HasHp(m))
                {
                    double f = b.Weight(c, r) * (0.85 + rng.NextDouble() * 0.3);
                    if (m is >= Mark.TriUpperRight and <= Mark.TriUpperLeft) f *= 0.8;
                    if (m is Mark.Gate or Mark.GateOpen or Mark.FixedGate) f *= 0.6;
                    if (m == Mark.Fixed) f *= 1.1;
                    hp = Math.Clamp((int)Math.Round(plan.BaseHp * f), 1, 999);
                    any = true;
                }
                cells[c, r] = Codes.TypeOf(m) * 1000 + hp;
            }
        if (!any) cells[5, b.Rows - 1] = 1000 + plan.BaseHp; // a stage always has something to break
        return new Level(cells, plan.Show, plan.Balls);
    }

    /// <summary>
    /// The stage is cleared when its last counted piece breaks with no row left to enter: if the rows that
    /// enter last held no counted piece, a player who broke everything before them could never clear it.
    /// Those rows are left out, so the row that enters last always brings a piece to break.
    /// </summary>
    public static Level DropEmptyTop(Level level)
    {
        int drop = 0;
        while (drop < level.Hidden && !Enumerable.Range(0, Level.Columns).Any(c => CellKind.OfCode(level[c, drop]).Counted)) drop++;
        if (drop == 0) return level;
        var cells = new int[Level.Columns, level.Height - drop];
        for (int c = 0; c < Level.Columns; c++)
            for (int r = drop; r < level.Height; r++) cells[c, r - drop] = level[c, r];
        return new Level(cells, level.Show, level.StartBall);
    }

    // ---- one-shot boards ----

    /// <summary>
    /// A one-shot board never reaches an end of turn, so an opening brick that starts closed would stay
    /// closed and unbreakable: its gates all start open. And a volley fired straight up from the launcher's
    /// column must not just drill one column: the lowest plain brick there becomes a slope that turns balls aside, and
    /// the lowest wide row across that column a row beam, which takes a hit point off the whole row for
    /// every ball that passes.
    /// </summary>
    private static void OpenTheWay(Board b)
    {
        for (int r = 0; r < b.Rows; r++)
            for (int c = 0; c < Board.W; c++)
                if (b[c, r] is Mark.Gate or Mark.FixedGate) b[c, r] = Mark.GateOpen;
        // a column beam there would break the slope before it turns many balls
        for (int r = 0; r < b.Rows; r++)
            if (b[5, r] == Mark.ColumnBeam) b[5, r] = Mark.RowBeam;
        int lowest = -1;
        for (int r = b.Rows - 1; r >= 0 && lowest < 0; r--)
            if (b[5, r] != Mark.Empty) lowest = r;
        if (lowest < 0) return;
        int slope = lowest;
        for (int r = lowest; r >= 0; r--)
            if (b[5, r] == Mark.Brick)
            {
                b[5, r] = Mark.TriUpperRight;
                slope = r;
                break;
            }
        for (int r = slope - 1; r >= 0; r--)
            if (Enumerable.Range(0, Board.W).Count(c => b.Solid(c, r)) >= 5 && b[5, r] != Mark.Empty)
            {
                b[5, r] = Mark.RowBeam;
                break;
            }
    }

    public const int OneShotRows = 11;

    /// <summary>
    /// The seven boards of one-shot mode (level 10000 + k): full from the top to row 10, each with its own
    /// theme, thick with bombs, beams and slopes so one volley of 100 balls sets off chains.
    /// </summary>
    public Level DesignOneShot(int k)
    {
        var rng = RandomFor(10000 + k, 3);
        var plan = new StagePlan(10000 + k, 100, Math.Max(1, (int)Math.Round(26 * Tuning(10000 + k))), OneShotRows, 0, Showpiece: true, Breather: false,
            Gates: true, Walls: true, Locks: true, Holes: k == 7, BounceUps: true);
        var b = new Board();
        switch (k)
        {
            case 1: b.AddArt(Art.Pictures[0], 1); Stripes(b, 2, rng, plan, true); break;        // heart
            case 2: b.AddArt(Art.Pictures[1], 1); Diamonds(b, 3, rng, plan, true); break;       // invader
            case 3: b.AddArt(Art.Word("ZAP"), 1); b.AddRow(); b.AddArt(Art.Word("POW"), 1); break;
            case 4: Diamonds(b, 3, rng, plan, true); Funnel(b, 4, rng, plan, true); Diamonds(b, 3, rng, plan, true); GateRow(b, 1, rng, plan, true); break;
            case 5: b.AddArt(Art.Pictures[10], 1); WallRow(b, 1, rng, plan, true); Checker(b, 3, rng, plan, true); MirrorBlob(b, 1, rng, plan, true); break;
            case 6: Checker(b, 4, rng, plan, true); GateRow(b, 1, rng, plan, true); Pillars(b, 3, rng, plan, true); GateRow(b, 1, rng, plan, true); Stripes(b, 2, rng, plan, true); break;
            default: MirrorBlob(b, 4, rng, plan, true); Funnel(b, 3, rng, plan, true); MirrorBlob(b, 4, rng, plan, true); break;
        }
        b.RoundCorners(0, b.Rows, rng, 0.4);
        while (b.Rows < OneShotRows) b.AddRow();
        // weightier at the top, where only the balls that get through reach
        for (int r = 0; r < b.Rows; r++)
            for (int c = 0; c < Board.W; c++) b.SetWeight(c, r, b.Weight(c, r) * (0.5 + 1.2 * (1 - r / (double)OneShotRows)));
        var spots = b.EmptyNearPieces(0, b.Rows);
        void Put(Mark m, int n)
        {
            for (int i = 0; i < n && spots.Count > 0; i++)
            {
                var (c, r) = spots[rng.Next(spots.Count)];
                spots.Remove((c, r));
                b[c, r] = m;
            }
        }
        Put(Mark.Bomb, 3 + rng.Next(3));
        Put(Mark.RowBeam, 2 + rng.Next(2));
        Put(Mark.ColumnBeam, 2 + rng.Next(2));
        Put(Mark.BounceUp, 1 + rng.Next(2));
        if (plan.Holes) Put(Mark.Hole, 1);
        OpenTheWay(b);
        var level = ToLevel(b, plan, rng);
        level.Show = level.Height;
        return level;
    }
}
