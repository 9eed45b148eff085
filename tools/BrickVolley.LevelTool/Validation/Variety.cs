using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.LevelTool.Design;

namespace BrickVolley.LevelTool.Validation;

/// <summary>
/// How varied the stage set is: near-twins (stages whose boards cover nearly the same cells), the bands of
/// three rows that come back in many stages, the drawings of the showpieces, symmetry and hit points that
/// read in bands.
/// </summary>
public static class Variety
{
    /// <summary>Two stages whose occupied cells overlap this much (shared over either) are twins.</summary>
    public const double TwinOverlap = 0.9;

    /// <summary>No band of three rows may be in more than this share of the stages.</summary>
    public const double BandShare = 0.05;

    public const int LeastDrawings = 60;

    /// <summary>A showpiece's drawing comes back only after more stages than this.</summary>
    public const int DrawingGap = 100;

    public sealed record Figures(
        List<(int A, int B, double Overlap)> StartTwins,
        List<(int A, int B, double Overlap)> LevelTwins,
        List<(string Band, int Stages)> CommonBands,
        int StagesMeasured,
        int DistinctDrawings,
        List<(string Drawing, int First, int Again)> DrawingsTooClose,
        List<int> AsymmetricItems,
        List<(int Stage, int Row, string Hp)> NoisyRows,
        double[] OverlapHistogram)
    {
        public List<string> Problems()
        {
            var p = new List<string>();
            p.AddRange(StartTwins.Select(t => $"stages {t.A} and {t.B} start alike (overlap {t.Overlap:0.00})"));
            p.AddRange(LevelTwins.Select(t => $"stages {t.A} and {t.B} are alike as a whole (overlap {t.Overlap:0.00})"));
            p.AddRange(CommonBands.Where(b => b.Stages > BandShare * StagesMeasured).Select(b => $"a band of three rows is in {b.Stages} of {StagesMeasured} stages:\n{b.Band}"));
            if (DistinctDrawings < LeastDrawings) p.Add($"the showpieces show {DistinctDrawings} drawings; at least {LeastDrawings} are wanted");
            p.AddRange(DrawingsTooClose.Select(d => $"{d.Drawing} is the showpiece of stages {d.First} and {d.Again}"));
            p.AddRange(AsymmetricItems.Select(s => $"stage {s}: a symmetric outline with triangles or items that are not"));
            p.AddRange(NoisyRows.Select(r => $"stage {r.Stage}, row {r.Row + 1}: hit points {r.Hp} do not read as a band"));
            return p;
        }
    }

    /// <param name="levels">the stages by number</param>
    /// <param name="generated">which of them the designer made (the rules of drawing apply to those)</param>
    public static Figures Measure(IReadOnlyDictionary<int, Level> levels, Func<int, bool> generated)
    {
        var numbers = levels.Keys.Where(n => n <= Designer.LastStage).OrderBy(n => n).ToList();
        var start = numbers.Select(n => Cells(levels[n], startOnly: true)).ToList();
        var whole = numbers.Select(n => Cells(levels[n], startOnly: false)).ToList();
        var startTwins = new List<(int, int, double)>();
        var levelTwins = new List<(int, int, double)>();
        var histogram = new double[10];
        for (int i = 0; i < numbers.Count; i++)
            for (int j = i + 1; j < numbers.Count; j++)
            {
                double s = Overlap(start[i], start[j]);
                histogram[Math.Min(9, (int)(s * 10))]++;
                if (s >= TwinOverlap) startTwins.Add((numbers[i], numbers[j], s));
                double w = Overlap(whole[i], whole[j]);
                if (w >= TwinOverlap) levelTwins.Add((numbers[i], numbers[j], w));
            }

        var bands = new Dictionary<string, HashSet<int>>();
        foreach (int n in numbers)
            foreach (var band in Bands(levels[n]))
                (bands.TryGetValue(band, out var set) ? set : bands[band] = new HashSet<int>()).Add(n);
        var common = bands.Select(b => (Band: b.Key, Stages: b.Value.Count)).OrderByDescending(b => b.Stages).Take(10).ToList();

        var shows = numbers.Where(n => generated(n) && (Designer.IsShowpiece(n) || n == Designer.LastStage)).ToList();
        var lastSeen = new Dictionary<string, int>();
        var tooClose = new List<(string, int, int)>();
        foreach (int n in shows)
        {
            string name = Designer.ShowpieceName(n);
            if (lastSeen.TryGetValue(name, out int before) && n - before <= DrawingGap) tooClose.Add((name, before, n));
            lastSeen[name] = n;
        }

        var asymmetric = numbers.Where(n => generated(n) && !SymmetryKept(levels[n])).ToList();
        var noisy = new List<(int, int, string)>();
        foreach (int n in numbers.Where(generated))
        {
            var level = levels[n];
            for (int r = 0; r < level.Height; r++)
            {
                var hps = Enumerable.Range(0, Level.Columns).Select(c => level[c, r])
                    .Where(v => CellKind.OfCode(v).HitPoints && CellKind.OfCode(v).Counted).Select(CellType.HpOf).Distinct().OrderBy(h => h).ToList();
                if (hps.Count > 2) noisy.Add((n, r, string.Join(" ", hps)));
            }
        }
        double pairs = Math.Max(1, histogram.Sum());
        return new Figures(startTwins, levelTwins, common, numbers.Count, lastSeen.Count, tooClose, asymmetric, noisy,
            histogram.Select(h => h / pairs).ToArray());
    }

    /// <summary>Whether two levels start alike or are alike as a whole.</summary>
    public static bool Twins(Level a, Level b) =>
        Overlap(Cells(a, true), Cells(b, true)) >= TwinOverlap || Overlap(Cells(a, false), Cells(b, false)) >= TwinOverlap;

    /// <summary>The cells a level's pieces take, as bits: the board at the start, or every row counted from the bottom.</summary>
    private static ulong[] Cells(Level level, bool startOnly)
    {
        var bits = new ulong[4];
        int rows = startOnly ? level.Show : level.Height;
        for (int k = 0; k < rows && k < 22; k++)
        {
            // board row k at the start is level row Hidden + k; the whole level lines up from its bottom row
            int r = startOnly ? level.Hidden + k : level.Height - 1 - k;
            for (int c = 0; c < Level.Columns; c++)
                if (level[c, r] > 0 && CellKind.OfCode(level[c, r]).Places)
                {
                    int i = k * Level.Columns + c;
                    bits[i / 64] |= 1UL << (i % 64);
                }
        }
        return bits;
    }

    private static double Overlap(ulong[] a, ulong[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            both += System.Numerics.BitOperations.PopCount(a[i] & b[i]);
            either += System.Numerics.BitOperations.PopCount(a[i] | b[i]);
        }
        return either == 0 ? 1 : both / (double)either;
    }

    /// <summary>
    /// The bands of three rows a level holds, as the piece types drawn (hit points aside); a band with fewer
    /// than two rows drawn, or drawn only in plain full rows, is none.
    /// </summary>
    public static IEnumerable<string> Bands(Level level)
    {
        var rows = Enumerable.Range(0, level.Height).Select(r => string.Concat(Enumerable.Range(0, Level.Columns).Select(c => Letter(level[c, r])))).ToList();
        var seen = new HashSet<string>();
        for (int r = 0; r + 3 <= rows.Count; r++)
        {
            var band = rows.Skip(r).Take(3).ToList();
            var drawn = band.Where(x => x.Any(ch => ch != '.')).ToList();
            if (drawn.Count < 2 || drawn.All(x => x == new string('#', Level.Columns))) continue;
            string key = string.Join("\n", band);
            if (seen.Add(key)) yield return key;
        }
    }

    private static char Letter(int v)
    {
        if (v <= 0) return '.';
        return CellType.TypeOf(v) switch
        {
            1 or 21 or 28 or 29 => '#', 2 => '/', 3 => 'r', 4 => 'l', 5 => '\\',
            11 => '+', 12 => '=', 13 => '|', 14 => '^', 15 => '*', 16 => 'o',
            22 or 23 => 'g', 24 => 'F', 25 => 'L', 26 or 27 => 'G', _ => '?',
        };
    }

    /// <summary>Where the outline of pieces with hit points and walls is symmetric, its triangles and items are too.</summary>
    public static bool SymmetryKept(Level level)
    {
        bool outline = true, all = true;
        for (int r = 0; r < level.Height; r++)
            for (int c = 0; c < Level.Columns / 2; c++)
            {
                int a = level[c, r], b = level[Level.Columns - 1 - c, r];
                bool sa = a > 0 && !CellKind.OfCode(a).Item, sb = b > 0 && !CellKind.OfCode(b).Item;
                if (sa != sb) outline = false;
                if (MirrorType(CellType.TypeOf(Math.Max(a, 0))) != CellType.TypeOf(Math.Max(b, 0))) all = false;
            }
        return !outline || all;
    }

    private static int MirrorType(int type) => type switch { 2 => 5, 5 => 2, 3 => 4, 4 => 3, _ => type };
}
