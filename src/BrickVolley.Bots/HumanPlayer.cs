using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Bots;

/// <summary>
/// A player with a person's hands and eyes: it reads the board as it stands, thinks of a few shots a
/// person would (straight at the lowest brick, a bank off a side wall onto it, a gap that gets balls
/// behind the bricks), picks one by rule of thumb, and fires it once with a couple of degrees of aim
/// error. It never tries a volley to see how it goes, and now and then it fires a hurried shot.
/// How its figures were set is told in the tool's README.
/// </summary>
public sealed class HumanPlayer : Player
{
    /// <summary>Spread of the aim error in degrees (one standard deviation).</summary>
    public double AimNoise { get; init; } = 2;

    /// <summary>Share of turns fired in a hurry, at a rough angle, whatever the board shows.</summary>
    public double Slip { get; init; } = 0.6;

    /// <summary>How often a gap behind the bricks is taken when there is one and nothing is close to the floor.</summary>
    public double GapChance { get; init; } = 0.3;

    /// <summary>How often the lowest brick is banked off a wall rather than shot at straight, when the bank reaches it.</summary>
    public double BankChance { get; init; } = 0.3;

    /// <summary>A counted brick at or below this row is close enough to the losing row to be dealt with first.</summary>
    public const int UrgentRow = 9;

    private const float Lo = 10f, Hi = 170f;

    public HumanPlayer(GameDriver driver, int seed) : base(driver, seed) { }

    public override PlayerKind Kind => PlayerKind.Human;

    /// <summary>The kind of shot chosen, for the figures and tests.</summary>
    public enum Shot { Straight, Bank, Gap, Hurried }

    protected override (VolleyResult Best, int Tried, double Sim) ChooseVolley(TurnState state)
    {
        var (_, angle) = Aim(state, Random);
        angle += (float)(Gaussian(Random) * AimNoise);
        var r = Driver.Play(state, Math.Clamp(angle, Lo - 3, Hi + 3));
        return (r, 1, r.SimSeconds);
    }

    /// <summary>The shot a person picks on this board, before the hand's error.</summary>
    public (Shot Kind, float Angle) Aim(TurnState state, Random rng)
    {
        var board = state.Board;
        float x0 = state.LauncherX;
        if (rng.NextDouble() < Slip) return (Shot.Hurried, (float)(20 + rng.NextDouble() * 140));
        var threat = LowestThreat(board);
        if (threat == null) return (Shot.Straight, 90f);
        var (tc, tr) = threat.Value;
        float straight = AngleTo(x0, CellX(tc), CellY(tr));
        var banks = new List<float>();
        foreach (float wall in new[] { Sight.Wall, -Sight.Wall })
        {
            float a = AngleTo(x0, 2 * wall - CellX(tc), CellY(tr));
            if (a is >= Lo and <= Hi && Sight.FirstHit(board, x0, a).Cell == (tc, tr)) banks.Add(a);
        }
        bool straightReaches = Sight.FirstHit(board, x0, straight).Cell == (tc, tr);
        if (tr >= UrgentRow)
        {
            if (straightReaches || banks.Count == 0) return (Shot.Straight, straight);
            return (Shot.Bank, banks[rng.Next(banks.Count)]);
        }
        var gap = Sight.WidestGap(board, x0);
        if (gap != null && rng.NextDouble() < GapChance) return (Shot.Gap, gap.Value);
        if (banks.Count > 0 && (!straightReaches || rng.NextDouble() < BankChance)) return (Shot.Bank, banks[rng.Next(banks.Count)]);
        return (Shot.Straight, straight);
    }

    /// <summary>The counted brick nearest the losing row that moves down with the board and can be hurt this turn; the hardest one of a row first.</summary>
    public static (int C, int R)? LowestThreat(int[,] board)
    {
        (int C, int R)? best = null;
        int bestHp = -1;
        for (int r = board.GetLength(1) - 1; r >= 0 && best == null; r--)
            for (int c = 0; c < board.GetLength(0); c++)
            {
                int v = board[c, r];
                if (!CellKind.OfCode(v).Counted || CellKind.OfCode(v).Fixed || CellType.HpOf(v) <= bestHp) continue;
                if (CellType.TypeOf(v) is >= 17 and <= 19) continue;
                // a closed gate shows no number and takes no damage this turn: a person aims at something else
                if (CellType.TypeOf(v) is CellType.Opening or CellType.FixedOpening) continue;
                bestHp = CellType.HpOf(v);
                best = (c, r);
            }
        return best;
    }

    public static float CellX(int c) => BoardGrid.CellX(c);
    public static float CellY(int r) => BoardGrid.CellY(r);

    private static float AngleTo(float x0, float x, float y) => (float)(Math.Atan2(y - FieldLines.FloorY, x - x0) * 180 / Math.PI);

    private static double Gaussian(Random rng)
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}

/// <summary>The seeds the human-like player's figures were calibrated on; the check plays use others.</summary>
public static class HumanCalibration
{
    public static IEnumerable<int> SeedsFor(int count) => Enumerable.Range(1, count).Select(i => 500 + 11 * i);
}

/// <summary>
/// What a player sees of a shot before firing it: the straight line from the launcher, folded at the side
/// walls as the aim guide shows it, up to the first piece a ball would bounce off.
/// </summary>
public static class Sight
{
    /// <summary>The x where a ball's centre turns at a side wall.</summary>
    public const float Wall = FieldLines.WallX - 12f;
    private const float Radius = 10f, Step = 6f;

    /// <summary>Pieces a ball bounces off (or is swallowed by); the items it passes through are not in the way.</summary>
    public static bool InTheWay(int v) => v > 0 && CellType.TypeOf(v) is >= 1 and <= 5 or 14 or 16 or >= 21 and <= 29;

    /// <summary>The first cell the line meets, and whether it got above every piece on the board without meeting one.</summary>
    public static ((int C, int R)? Cell, bool Behind) FirstHit(int[,] board, float x0, float angle)
    {
        int top = TopRow(board);
        float topY = top < 0 ? FieldLines.TopWallY : HumanPlayer.CellY(top) + BoardGrid.Pitch / 2;
        double rad = angle * Math.PI / 180;
        float dx = (float)Math.Cos(rad), dy = (float)Math.Sin(rad), x = x0, y = FieldLines.FloorY;
        if (dy <= 0.01f) return (null, false);
        while (y < FieldLines.TopWallY)
        {
            x += dx * Step;
            y += dy * Step;
            if (x > Wall) { x = 2 * Wall - x; dx = -dx; }
            if (x < -Wall) { x = -2 * Wall - x; dx = -dx; }
            if (top >= 0 && y > topY + Radius) return (null, true);
            foreach (var (px, py) in new[] { (x, y), (x + Radius, y), (x - Radius, y), (x, y + Radius) })
            {
                int c = (int)MathF.Round((px - BoardGrid.CellX0) / BoardGrid.Pitch), r = (int)MathF.Round((BoardGrid.CellY0 - py) / BoardGrid.Pitch);
                if (c >= 0 && r >= 0 && c < board.GetLength(0) && r < board.GetLength(1) && InTheWay(board[c, r])) return ((c, r), false);
            }
        }
        return (null, top < 0);
    }

    private static int TopRow(int[,] board)
    {
        for (int r = 0; r < board.GetLength(1); r++)
            for (int c = 0; c < board.GetLength(0); c++)
                if (InTheWay(board[c, r])) return r;
        return -1;
    }

    /// <summary>
    /// The middle of the widest run of angles whose line gets above the bricks: a gap in a wall of them.
    /// None when the way up is wide open (nothing to get behind) or shut.
    /// </summary>
    public static float? WidestGap(int[,] board, float x0)
    {
        const float from = 10f, to = 170f, step = 1f;
        int total = 0, through = 0, bestLen = 0, runLen = 0;
        float bestMid = 0, runStart = 0;
        for (float a = from; a <= to; a += step)
        {
            total++;
            bool behind = FirstHit(board, x0, a).Behind;
            if (behind)
            {
                through++;
                if (runLen == 0) runStart = a;
                runLen++;
                if (runLen > bestLen) { bestLen = runLen; bestMid = runStart + (runLen - 1) * step / 2; }
            }
            else runLen = 0;
        }
        // a gap worth aiming for is a few degrees wide in a board that mostly shuts the way
        if (bestLen < 3 || through > total * 0.35) return null;
        return bestMid;
    }
}
