using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
namespace BrickVolley.LevelTool.Design;

/// <summary>The figures a stage is designed to: balls, hit points, rows, which ideas it may use and which it stresses.</summary>
public sealed record StagePlan(int Stage, int Balls, int BaseHp, int Show, int Hidden, bool Showpiece, bool Breather,
    Idea Known, Idea Focus)
{
    public int Height => Show + Hidden;
    public bool Gates => Known.HasFlag(Idea.Gates);
    public bool Walls => Known.HasFlag(Idea.Funnels);
    public bool Locks => Known.HasFlag(Idea.Locks);
    public bool Holes => Known.HasFlag(Idea.Holes) && !Validation.LevelCheck.IsBattleStage(Stage);
    public bool BounceUps => Known.HasFlag(Idea.BounceUps);
    public bool Stresses(Idea idea) => Focus.HasFlag(idea);
}

/// <summary>
/// Designs the stages, chapter by chapter (<see cref="Chapters"/>): each chapter's theme decides which figures
/// and items its stages are drawn from, a new idea comes in gently and is then developed and mixed with the
/// earlier ones. The difficulty of stage n is the hit points a brick carries against the balls the stage
/// gives, which rises slowly with n; a breather now and then eases it, and every tenth stage is a showpiece:
/// a picture or a word, never the same one within a hundred stages. Hit points go by figure and row, so a
/// board reads in bands. Each stage draws from its own seeded random source, so the set is the same on every
/// run and any stage can be made again alone.
/// </summary>
public sealed class Designer
{
    /// <summary>Stages 1 to 15 are hand-made; from here on the designer makes them.</summary>
    public const int FirstGenerated = 16;
    public const int LastStage = 1004;
    public const int Finale = 1000;

    private readonly int _seed;
    private readonly IReadOnlyDictionary<int, double> _tuning;
    private readonly IReadOnlyDictionary<int, int> _redraws;

    /// <param name="tuning">per stage, a factor on its hit points found by the tuning (1 when absent)</param>
    /// <param name="redraws">per stage, how many drawings were set aside because they looked like an earlier stage (0 when absent)</param>
    public Designer(int seed, IReadOnlyDictionary<int, double>? tuning = null, IReadOnlyDictionary<int, int>? redraws = null)
    {
        _seed = seed;
        _tuning = tuning ?? new Dictionary<int, double>();
        _redraws = redraws ?? new Dictionary<int, int>();
    }

    public int Redraws(int stage) => _redraws.TryGetValue(stage, out var n) ? n : 0;

    /// <summary>The same designer drawing one stage anew.</summary>
    public Designer WithRedraws(int stage, int redraws) =>
        new(_seed, _tuning, new Dictionary<int, int>(_redraws) { [stage] = redraws });

    /// <summary>Stage 31, the hand-made stage of every item, stays as well.</summary>
    public static bool IsHandMade(int stage) => stage < FirstGenerated || stage == 31;

    /// <summary>0 at the first generated stage, 1 at the last.</summary>
    public static double Progress(int stage) => Math.Clamp((stage - FirstGenerated) / (double)(LastStage - FirstGenerated), 0, 1);

    public static bool IsShowpiece(int stage) => stage % 10 == 0;

    /// <summary>The stage after a showpiece, and one in twenty besides, is a little easier.</summary>
    public static bool IsBreather(int stage) => stage % 10 == 1 || stage % 20 == 6;

    /// <summary>Hit points per ball at the start and the end of the set, before breathers and tuning.</summary>
    public const double PressureFrom = 0.26, PressureTo = 0.5;

    /// <summary>Hit points per ball the stage is designed to, before its tuning.</summary>
    public static double Pressure(int stage)
    {
        double t = Progress(stage);
        double p = PressureFrom + (PressureTo - PressureFrom) * Math.Pow(t, 0.85);
        var ch = Chapters.Of(stage);
        // a chapter's new idea is met first on easier boards
        if (ch.Introduces != Idea.None && ch.Position(stage) < Chapter.Gentle) p *= 0.88;
        if (IsBreather(stage)) p *= 0.8;
        if (IsShowpiece(stage)) p *= 1.05;
        return p;
    }

    public double Tuning(int stage) => _tuning.TryGetValue(stage, out var f) ? f : 1.0;

    public StagePlan Plan(int stage)
    {
        var rng = RandomFor(stage, 1);
        double t = Progress(stage);
        var ch = Chapters.Of(stage);
        int k = ch.Position(stage);
        var known = Chapters.Known(stage);
        // what the stage stresses: the chapter's theme; late in the chapter one earlier idea joins it
        var focus = ch.Theme;
        if (k >= Chapter.MixFrom || stage > Finale)
        {
            // an idea that a later chapter pairs with one of this theme's is left for that chapter to bring
            var later = Chapters.All.Where(c => c.First > ch.First).Select(c => c.Theme).ToList();
            var earlier = Enum.GetValues<Idea>().Where(i => i != Idea.None && known.HasFlag(i) && !ch.Theme.HasFlag(i)
                && !later.Any(t => (t & (ch.Theme | i)) != i && (t & i) == i && System.Numerics.BitOperations.PopCount((uint)t) == 2)).ToList();
            if (earlier.Count > 0) focus |= earlier[rng.Next(earlier.Count)];
        }
        else rng.Next();
        int balls = (int)Math.Round(34 + 66 * Math.Pow(t, 0.9)) + rng.Next(-2, 3);
        int baseHp = Math.Clamp((int)Math.Round(balls * Pressure(stage) * Tuning(stage)), 1, 900);
        int show = Math.Clamp(4 + (int)Math.Round(2 * t) + rng.Next(0, 2), 4, 7);
        int hidden = Math.Clamp(2 + (int)Math.Round(6 * t) + rng.Next(0, 3), 2, 10);
        if (focus.HasFlag(Idea.Ambush)) { show = Math.Max(4, show - 1); hidden = Math.Min(12, hidden + 3); }
        if (IsBreather(stage)) hidden = Math.Max(2, hidden - 2);
        return new StagePlan(stage, balls, baseHp, show, hidden, IsShowpiece(stage), IsBreather(stage), known, focus);
    }

    // one well-mixed number per stage and use (string and value hashes differ between runs, so they cannot be used here)
    private Random RandomFor(int stage, int salt)
    {
        salt += 1000 * Redraws(stage);
        ulong z = (ulong)(uint)_seed * 0x9E3779B97F4A7C15UL + (ulong)stage * 0xBF58476D1CE4E5B9UL + (ulong)salt * 0x94D049BB133111EBUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return new Random((int)(z & 0x7fffffff));
    }

    public Level Design(int stage)
    {
        var plan = Plan(stage);
        var rng = RandomFor(stage, 2);
        string[]? art = null;
        if (plan.Showpiece || stage == LastStage)
        {
            art = ShowpieceArt(stage);
            // the whole picture is on the board when it fits; a ninth row would be four turns from the bottom
            plan = plan with { Show = Math.Max(plan.Show, Math.Min(art.Length, 8)) };
        }
        var board = new Board();
        // the hidden rows come first in the level text: they enter from the bottom of that part upwards
        if (stage == LastStage) ClosingTop(board, plan);
        Fill(board, plan.Hidden - board.Rows, rng, plan, shown: false);
        int shownFrom = board.Rows;
        board.FirstShownRow = shownFrom;
        var clear = (From: 0, To: 0);
        if (art != null)
        {
            int top = Showpiece(board, plan, art, rng);
            // a word reads only with nothing between its letters: its items go in the rows around it
            if (!board.IsSymmetric(top, top + art.Length)) clear = (top, top + art.Length);
        }
        else Fill(board, plan.Show, rng, plan, shown: true);
        PlaceItems(board, plan, rng, shownFrom, clear);
        // what would pile up above a wall beyond the room there is never enters: those pieces are not written
        return DropEmptyTop(FrozenColumns.KeepEveryPiece(ToLevel(board, plan)));
    }

    /// <summary>The closing stage: "THE" comes down the board onto "END".</summary>
    private static void ClosingTop(Board b, StagePlan plan)
    {
        b.AddArt(Art.Word("THE"), 1.1);
        while (b.Rows < plan.Hidden) b.AddRow();
    }

    // ---- filling rows with patterns ----

    private delegate void Pattern(Board b, int rows, Random rng, StagePlan plan, bool shown);

    /// <summary>A figure the designer can draw, the idea it shows, how often it is drawn and the rows it needs.</summary>
    private sealed record Figure(Pattern Draw, Idea Shows, double Weight, int MinRows, int MaxRows, bool ShownOnly = false);

    private static readonly Figure[] Figures =
    {
        new(MirrorBlob, Idea.None, 3, 2, 4),
        new(Stripes, Idea.None, 1, 1, 4),
        new(Pillars, Idea.None, 0.9, 2, 4),
        new(Checker, Idea.None, 0.7, 2, 4),
        new(WordBand, Idea.None, 0.4, 5, 5),
        new(PictureBand, Idea.None, 0.5, 6, 9),
        new(Diamonds, Idea.Slopes, 0.6, 3, 3),
        new(Funnel, Idea.Slopes, 1, 3, 4),
        new(Arches, Idea.Slopes, 0.8, 2, 3),
        new(Shelves, Idea.BounceUps, 1, 2, 4),
        new(GateRow, Idea.Gates, 0.8, 1, 2),
        new(GateBox, Idea.Gates, 0.8, 3, 3),
        new(Corridors, Idea.Beams, 1, 3, 4),
        new(BombCluster, Idea.Bombs, 1, 3, 3),
        new(WallRow, Idea.Funnels, 1.2, 1, 1, ShownOnly: true),
        new(FixedFunnel, Idea.Funnels, 0.8, 3, 3, ShownOnly: true),
        new(LockWall, Idea.Locks, 1.2, 2, 2, ShownOnly: true),
        new(HoleTrap, Idea.Holes, 1, 2, 2, ShownOnly: true),
    };

    private void Fill(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        int target = b.Rows + rows;
        int themed = 0;
        var ch = Chapters.Of(plan.Stage);
        // a chapter's new idea is drawn once on its first stages, then as often as the board takes it
        bool gentle = ch.Introduces != Idea.None && ch.Position(plan.Stage) < Chapter.Gentle;
        while (b.Rows < target)
        {
            int left = target - b.Rows;
            bool introDue = gentle && shown && themed == 0;
            if (b.Rows > 0 && left > 1 && rng.NextDouble() < 0.3 && !introDue) { b.AddRow(); continue; } // breathing space between figures
            var fit = Figures.Where(f => f.MinRows <= left && (f.Shows == Idea.None || plan.Known.HasFlag(f.Shows))
                && (!f.ShownOnly || shown && left <= 3) && (f.Shows != Idea.Holes || plan.Holes)
                // a gate must be broken while it is open: one that starts in the bottom rows may be shut on the turn it reaches the floor
                && !(f.Shows == Idea.Gates && shown && left <= 3)).ToList();
            double Weight(Figure f)
            {
                if (f.Shows == Idea.None || !plan.Stresses(f.Shows)) return f.Weight;
                // a new idea is met first on the start board, once, where the player sees it before anything else of it
                if (gentle && f.Shows == ch.Introduces) return themed > 0 || !shown ? 0 : f.Weight * 20;
                // gates shut half the turns: a board made mostly of them stalls any volley
                if (f.Shows == Idea.Gates && themed >= 2) return f.Weight;
                return f.Weight * 3.5;
            }
            double total = fit.Sum(Weight), pick = rng.NextDouble() * total;
            var chosen = fit[^1];
            foreach (var f in fit) { if ((pick -= Weight(f)) <= 0) { chosen = f; break; } }
            // a new idea is met first on the start board, as soon as it fits there
            if (gentle && shown && themed == 0 && fit.FirstOrDefault(f => f.Shows == ch.Introduces) is { } intro) chosen = intro;
            if (chosen.Shows != Idea.None && plan.Stresses(chosen.Shows)) themed++;
            int take = Math.Min(left, Math.Clamp(rng.Next(2, 5), chosen.MinRows, chosen.MaxRows));
            int before = b.Rows;
            chosen.Draw(b, take, rng, plan, shown);
            if (b.Rows > before + left) throw new InvalidOperationException("a pattern drew more rows than it had");
        }
    }

    private static double BandWeight(Random rng) => 0.8 + 0.1 * rng.Next(0, 5);

    /// <summary>Sets a cell and its mirror image across the middle column.</summary>
    private static void Pair(Board b, int c, int r, Mark m)
    {
        b[c, r] = m;
        b[10 - c, r] = Codes.Mirror(m);
    }

    /// <summary>A random figure, drawn on the left half and mirrored; its rows grow heavier toward the top.</summary>
    private static void MirrorBlob(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double density = 0.45 + rng.NextDouble() * 0.35, w = BandWeight(rng);
        int from = b.Rows;
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w * (1 + 0.1 * (rows - 1 - i)));
            for (int c = 0; c <= 5; c++)
                if (rng.NextDouble() <= density) Pair(b, c, r, Mark.Brick);
        }
        b.RoundCorners(from, b.Rows, rng, 0.8);
    }

    private static void Stripes(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int gap = rng.Next(0, 4), hole = rng.Next(0, 3);
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            if (i % 2 == 1 && rows > 1) continue;
            for (int c = gap; c < 11 - gap; c++) b[c, r] = Mark.Brick;
            // an opening in the stripe: the middle, or a pair of cells either side of it
            if (hole == 1) b[5, r] = Mark.Empty;
            if (hole == 2 && gap < 3) { b[3, r] = Mark.Empty; b[7, r] = Mark.Empty; }
        }
    }

    private static void Pillars(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int phase = rng.Next(0, 2), spacing = phase == 0 ? 2 + rng.Next(0, 2) * 3 : 2;
        int top = b.Rows;
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w * (1 + 0.1 * (rows - 1 - i)));
            for (int c = phase; c <= 5; c += spacing) Pair(b, c, r, Mark.Brick);
        }
        for (int c = phase; c <= 5; c += spacing)
            Pair(b, c, top, c < 5 ? Mark.TriLowerRight : Mark.Brick);
    }

    private static void Checker(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int width = rng.Next(0, 3);
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            for (int c = width + (i % 2); c < 11 - width; c += 2) b[c, r] = Mark.Brick;
        }
    }

    /// <summary>Small diamonds side by side, their corners cut into triangles; where they stand and how many varies.</summary>
    private static void Diamonds(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int top = b.AddRow(w), mid = b.AddRow(w), bottom = b.AddRow(w);
        var sets = new[] { new[] { 0, 3 }, new[] { 1 }, new[] { 0, 2 }, new[] { 3 }, new[] { 1, 4 } };
        var lefts = sets[rng.Next(sets.Length)];
        bool middle = rng.NextDouble() < 0.5;
        foreach (int a in lefts)
        {
            Pair(b, a, top, Mark.TriLowerRight); Pair(b, a + 1, top, Mark.TriLowerLeft);
            Pair(b, a, mid, Mark.Brick); Pair(b, a + 1, mid, Mark.Brick);
            Pair(b, a, bottom, Mark.TriUpperRight); Pair(b, a + 1, bottom, Mark.TriUpperLeft);
        }
        if (middle && b[5, mid] == Mark.Empty) b[5, mid] = Mark.Brick;
        for (int i = 3; i < rows; i++) b.AddRow();
    }

    /// <summary>Slopes of triangles falling toward the middle: a funnel that turns balls in to the centre.</summary>
    private static void Funnel(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        bool roof = rng.NextDouble() < 0.5;
        int depth = Math.Min(rows, 4), inset = rng.Next(0, 2);
        for (int i = 0; i < depth; i++)
        {
            int r = b.AddRow(w);
            int k = (roof ? depth - 1 - i : i) + inset; // a roof narrows upward, a funnel downward
            for (int c = 0; c < k && c < 5; c++) Pair(b, c, r, Mark.Brick);
            // the slope faces the open middle: down-and-in under a roof, up-and-in in a funnel
            if (k < 5) Pair(b, k, r, roof ? Mark.TriUpperLeft : Mark.TriLowerLeft);
            if (roof && i == 0) b[5, r] = Mark.Brick;
        }
        for (int i = depth; i < rows; i++) b.AddRow();
    }

    /// <summary>Arches: a row of bricks whose ends fall away in slopes, with a slope-cut pier under each end.</summary>
    private static void Arches(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int span = 1 + rng.Next(0, 3);
        int top = b.AddRow(w * 1.1);
        for (int c = 5 - span; c <= 5; c++) Pair(b, c, top, Mark.Brick);
        Pair(b, 5 - span - 1, top, Mark.TriLowerRight);
        int pier = b.AddRow(w);
        Pair(b, 5 - span, pier, Mark.TriUpperLeft);
        Pair(b, 0, pier, Mark.TriLowerRight);
        for (int i = 2; i < rows; i++)
        {
            int r = b.AddRow(w);
            Pair(b, 0, r, Mark.Brick);
        }
    }

    /// <summary>Shelves of bricks with bounce-ups under them: balls that get beneath are thrown back up into them.</summary>
    private static void Shelves(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int len = 2 + rng.Next(0, 3);
        for (int i = 0; i < rows; i += 2)
        {
            int r = b.AddRow(w);
            bool left = (i / 2) % 2 == 0;
            for (int c = 0; c < len; c++) Pair(b, left ? c : 5 - c, r, Mark.Brick);
            if (i + 1 < rows)
            {
                int under = b.AddRow(w);
                if (plan.BounceUps) Pair(b, left ? len / 2 : 5 - len / 2, under, Mark.BounceUp);
            }
        }
    }

    private static void GateRow(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 0.6;
        int r = b.AddRow(w);
        int spacing = 2 + rng.Next(0, 2);
        // a closed fixed gate in the top row takes no damage in the first turn, so the first hidden row could not
        // enter above it
        bool fixedGates = shown && plan.Walls && rng.NextDouble() < 0.35 && r != b.FirstShownRow && b.Rows - 1 != b.FirstShownRow;
        for (int c = 0; c <= 5; c += spacing)
        {
            var m = fixedGates && c % 2 == 0 ? Mark.FixedGate : (c / spacing) % 2 == 0 ? Mark.Gate : Mark.GateOpen;
            Pair(b, c, r, m);
        }
        for (int i = 1; i < rows; i++) b.AddRow();
    }

    /// <summary>A box of bricks around a prize with a gate for a lid: the prize is reached through the gate when it opens.</summary>
    private static void GateBox(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 0.6;
        int at = 1 + rng.Next(0, 3);
        var prize = plan.Known.HasFlag(Idea.Bombs) && rng.NextDouble() < 0.5 ? Mark.Bomb : Mark.ExtraBall;
        var lid = rng.NextDouble() < 0.5 ? Mark.Gate : Mark.GateOpen;
        int top = b.AddRow(w), mid = b.AddRow(w), bottom = b.AddRow(w);
        Pair(b, at, bottom, lid);
        Pair(b, at - 1, bottom, Mark.Brick); Pair(b, at + 1, bottom, Mark.Brick);
        Pair(b, at - 1, mid, Mark.Brick); Pair(b, at + 1, mid, Mark.Brick);
        Pair(b, at, mid, prize);
        Pair(b, at, top, Mark.Brick);
    }

    /// <summary>Columns of bricks with beams in the lanes between them: a ball up a lane fires along the whole row.</summary>
    private static void Corridors(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int lane = 1 + rng.Next(0, 2);
        int from = b.Rows;
        for (int i = 0; i < rows; i++)
        {
            int r = b.AddRow(w);
            for (int c = 0; c <= 5; c += lane + 1) Pair(b, c, r, Mark.Brick);
        }
        int beamRow = from + rng.Next(0, rows);
        var beam = rng.NextDouble() < 0.6 ? Mark.RowBeam : Mark.ColumnBeam;
        for (int c = 1; c <= 5; c += lane + 1) { if (b[c, beamRow] == Mark.Empty) { Pair(b, c, beamRow, beam); break; } }
    }

    /// <summary>A block of bricks with bombs in it, so one blast sets off the next.</summary>
    private static void BombCluster(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 0.8;
        int half = 2 + rng.Next(0, 2);
        int top = b.AddRow(w), mid = b.AddRow(w), bottom = b.AddRow(w);
        foreach (int r in new[] { top, mid, bottom })
            for (int c = 5 - half; c <= 5; c++) Pair(b, c, r, Mark.Brick);
        bool pair = rng.NextDouble() < 0.5;
        if (pair) Pair(b, 5 - half + 1, mid, Mark.Bomb);
        else b[5, mid] = Mark.Bomb;
        if (half == 3) { Pair(b, 2, top, Mark.TriLowerRight); Pair(b, 2, bottom, Mark.TriUpperRight); }
    }

    /// <summary>A wall of fixed bricks with gaps to shoot through.</summary>
    private static void WallRow(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 1.2;
        int r = b.AddRow(w);
        int gapA = rng.Next(1, 4);
        for (int c = 0; c <= 5; c++)
        {
            if (c == gapA || c == 5) continue;
            Pair(b, c, r, Mark.Fixed);
        }
        for (int i = 1; i < rows; i++) b.AddRow();
    }

    /// <summary>A funnel of fixed bricks narrowing down to a gap: the bricks below it are reached only through the neck.</summary>
    private static void FixedFunnel(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng) * 1.1;
        int neck = 1 + rng.Next(0, 2);
        int top = b.AddRow(w), mid = b.AddRow(w), low = b.AddRow(w);
        for (int c = 0; c <= 5 - neck - 2; c++) Pair(b, c, low, Mark.Fixed);
        Pair(b, 5 - neck - 1, low, Mark.TriUpperLeft);
        for (int c = 0; c <= 1; c++) Pair(b, c, mid, Mark.Brick);
        Pair(b, 2, top, Mark.Brick);
        b[5, top] = Mark.Brick;
    }

    /// <summary>A wall of locks and fixed bricks with one way through, and the bricks to break behind it.</summary>
    private static void LockWall(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int key = 1 + rng.Next(0, 4);
        int behind = b.AddRow(w * 1.2), wall = b.AddRow(w);
        for (int c = 0; c <= 5; c++) Pair(b, c, behind, c == key ? Mark.Brick : c % 2 == 0 ? Mark.Brick : Mark.Empty);
        for (int c = 0; c <= 5; c++)
        {
            if (c == key) continue;
            Pair(b, c, wall, c % 3 == 0 ? Mark.Lock : Mark.Fixed);
        }
    }

    /// <summary>Holes in front of a row of bricks: shots at the bricks must pass them.</summary>
    private static void HoleTrap(Board b, int rows, Random rng, StagePlan plan, bool shown)
    {
        double w = BandWeight(rng);
        int bricks = b.AddRow(w), trap = b.AddRow(w);
        int span = 3 + rng.Next(0, 3);
        for (int c = 5 - span; c <= 5; c++) Pair(b, c, bricks, Mark.Brick);
        Pair(b, 5 - span + 1 + rng.Next(0, 2), trap, Mark.Hole);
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

    /// <summary>
    /// The drawings of the showpieces in the order they come: pictures and words taken in turn through the
    /// whole list, so one comes back only after every other has been shown; the finale has a trophy and the
    /// closing stage the word "END".
    /// </summary>
    public static string[] ShowpieceArt(int stage)
    {
        if (stage == Finale) return Art.Trophy;
        if (stage == LastStage) return Art.Word("END");
        var order = ShowpieceOrder();
        return order[(stage / 10 - 2 + order.Count) % order.Count].Art;
    }

    /// <summary>The name of a showpiece's drawing, for the report and the variety check.</summary>
    public static string ShowpieceName(int stage)
    {
        if (stage == Finale) return "trophy";
        if (stage == LastStage) return "word END";
        var order = ShowpieceOrder();
        return order[(stage / 10 - 2 + order.Count) % order.Count].Name;
    }

    private static List<(string Name, string[] Art)> ShowpieceOrder()
    {
        var list = new List<(string, string[])>();
        int words = 0;
        for (int i = 0; i < Art.Pictures.Length; i++)
        {
            list.Add(("picture " + i, Art.Pictures[i]));
            // a word after every picture, and two after every other one, until the words run out
            for (int j = 0; j < 1 + i % 2 && words < Art.Words.Length; j++, words++) list.Add(("word " + Art.Words[words], Art.Word(Art.Words[words])));
        }
        for (; words < Art.Words.Length; words++) list.Add(("word " + Art.Words[words], Art.Word(Art.Words[words])));
        return list;
    }

    /// <summary>A showpiece: the whole picture on the board from the start, rich in items.</summary>
    /// <returns>the row the drawing starts at</returns>
    private static int Showpiece(Board b, StagePlan plan, string[] art, Random rng)
    {
        int from = b.Rows;
        // a drawing's second round through the list stands lower on the board, so it does not start as the first did
        int round = ShowpieceOrder().Count is int n && plan.Stage % 10 == 0 && plan.Stage != Finale ? (plan.Stage / 10 - 2) / n : 0;
        if (round % 2 == 1) for (int i = 0; i < Math.Min(2, plan.Show - art.Length); i++) b.AddRow();
        int top = b.Rows;
        b.AddArt(art, 1.0);
        b.RoundCorners(from, b.Rows, rng, 0.6);
        while (b.Rows - from < plan.Show) b.AddRow();
        return top;
    }

    // ---- items ----

    private static void PlaceItems(Board b, StagePlan plan, Random rng, int shownFrom, (int From, int To) keepClear)
    {
        double t = Progress(plan.Stage);
        int extra = 1 + plan.Hidden / 3 + rng.Next(0, 2) + (plan.Showpiece ? 2 : 0);
        int beams = rng.Next(0, 2) + (int)(t * 2) + (plan.Showpiece ? 2 : 0) + (plan.Stresses(Idea.Beams) ? 2 : 0);
        int bombs = rng.Next(0, 2) + (plan.Showpiece ? 1 : 0) + (plan.Stresses(Idea.Bombs) ? 2 : 0);
        int bounce = plan.BounceUps && (plan.Stresses(Idea.BounceUps) || rng.NextDouble() < 0.3) ? 1 + (plan.Stresses(Idea.BounceUps) ? 1 : 0) : 0;
        int holes = plan.Holes && (plan.Stresses(Idea.Holes) || rng.NextDouble() < 0.25) ? 1 : 0;
        // a symmetric outline keeps its items symmetric: they go in mirrored pairs, or alone in the middle column
        bool mirrored = b.IsSymmetric(0, b.Rows);
        var spots = b.EmptyNearPieces(0, b.Rows);
        spots.RemoveAll(s => s.R >= keepClear.From && s.R < keepClear.To);
        if (mirrored) spots.RemoveAll(s => s.C > 5 || b[10 - s.C, s.R] != Mark.Empty);
        void Put(Mark m, int n)
        {
            for (int i = 0; i < n && spots.Count > 0; i++)
            {
                var (c, r) = spots[rng.Next(spots.Count)];
                spots.Remove((c, r));
                b[c, r] = m;
                if (mirrored && c != 5) { b[10 - c, r] = m; i++; }
            }
        }
        Put(Mark.ExtraBall, extra);
        Put(rng.NextDouble() < 0.5 ? Mark.RowBeam : Mark.ColumnBeam, beams);
        Put(Mark.Bomb, bombs);
        Put(Mark.BounceUp, bounce);
        // a hole swallows balls: only in the shown rows, where the player sees it coming
        spots.RemoveAll(s => s.R < shownFrom);
        Put(Mark.Hole, holes);
    }

    // ---- hit points ----

    /// <summary>Hit points read at a glance: small ones exact, larger ones to the nearest 5.</summary>
    public static int Readable(double hp) => hp < 30 ? Math.Max(1, (int)Math.Round(hp)) : Math.Max(5, (int)Math.Round(hp / 5) * 5);

    private static Level ToLevel(Board b, StagePlan plan)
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
                    // one figure or row carries one value; gates and fixed bricks are weighed in their own figures
                    hp = Math.Clamp(Readable(plan.BaseHp * b.Weight(c, r)), 1, 999);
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
        var known = Idea.Slopes | Idea.BounceUps | Idea.Gates | Idea.Beams | Idea.Bombs | Idea.Funnels | Idea.Locks | (k == 7 ? Idea.Holes : Idea.None);
        var plan = new StagePlan(10000 + k, 100, Math.Max(1, (int)Math.Round(26 * Tuning(10000 + k))), OneShotRows, 0, Showpiece: true, Breather: false,
            known, Idea.None);
        var b = new Board();
        switch (k)
        {
            case 1: b.AddArt(Art.Pictures[0], 1); Stripes(b, 2, rng, plan, true); break;        // heart
            case 2: b.AddArt(Art.Pictures[1], 1); Checker(b, 3, rng, plan, true); break;        // invader
            case 3: b.AddArt(Art.Word("ZAP"), 1); b.AddRow(); b.AddArt(Art.Word("POW"), 1); break;
            case 4: Diamonds(b, 3, rng, plan, true); Funnel(b, 4, rng, plan, true); Diamonds(b, 3, rng, plan, true); GateRow(b, 1, rng, plan, true); break;
            case 5: b.AddArt(Art.Pictures[10], 1); WallRow(b, 1, rng, plan, true); Checker(b, 3, rng, plan, true); MirrorBlob(b, 1, rng, plan, true); break;
            case 6: Checker(b, 4, rng, plan, true); GateRow(b, 1, rng, plan, true); Pillars(b, 3, rng, plan, true); GateRow(b, 1, rng, plan, true); Stripes(b, 2, rng, plan, true); break;
            default: MirrorBlob(b, 4, rng, plan, true); Funnel(b, 3, rng, plan, true); Checker(b, 4, rng, plan, true); break;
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
        var level = ToLevel(b, plan);
        level.Show = level.Height;
        return level;
    }
}
