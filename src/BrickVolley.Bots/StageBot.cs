using System.Text.Json.Serialization;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Bots;

/// <summary>Who plays a stage: the strong bot that tries its volleys first, or the human-like player.</summary>
public enum PlayerKind { Bot, Human }

/// <summary>How one play of a stage went.</summary>
public sealed record PlayResult(int Stage, int Seed, bool Cleared, int Turns, int Score, int BricksDestroyed,
    double PlaySeconds, double SimSeconds, double WallSeconds, int Volleys, string? Error = null, int LeftOut = 0, PlayerKind Player = PlayerKind.Bot)
{
    /// <summary>A play the set passes on: cleared, with every piece of the level brought into play.</summary>
    [JsonIgnore]
    public bool Passed => Cleared && LeftOut == 0;
}

/// <summary>
/// A player of whole stages on the real game: each turn it picks one volley from the turn's saved board,
/// and the stage is played until it is cleared, lost or the turn limit is reached. It never continues and
/// never uses a booster or an undo.
/// </summary>
public abstract class Player
{
    public const int MaxTurns = 120;

    /// <summary>Real seconds a player spends aiming a turn, counted in the play time.</summary>
    public const double AimSeconds = 1.0;

    protected Player(GameDriver driver, int seed)
    {
        Driver = driver;
        Seed = seed;
        Random = new Random(seed);
    }

    public abstract PlayerKind Kind { get; }
    protected GameDriver Driver { get; }
    protected Random Random { get; }
    public int Seed { get; }

    /// <summary>The volley fired this turn, with how many volleys were played to choose it and their game seconds.</summary>
    protected abstract (VolleyResult Best, int Tried, double Sim) ChooseVolley(TurnState state);

    /// <param name="turnDone">Told the number of each turn played, for a progress bar.</param>
    /// <param name="stop">Asked after each turn; true gives the play up where it stands.</param>
    public PlayResult Play(int stage, Level level, Action<int>? turnDone = null, Func<bool>? stop = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var state = Driver.Start(level);
        int turns = 0, score = 0, destroyed = 0, volleys = 0, leftOut = 0;
        double seconds = 0;
        double sim = 0;
        while (turns < MaxTurns)
        {
            var (best, tried, simTried) = ChooseVolley(state);
            volleys += tried;
            sim += simTried;
            turns += best.Turns;
            score += best.Score;
            destroyed += best.BricksDestroyed;
            seconds += best.Seconds;
            leftOut += best.LeftOut;
            turnDone?.Invoke(turns);
            if (stop?.Invoke() == true && !(best.Cleared || best.Lost || best.Next == null))
                return new PlayResult(stage, Seed, false, turns, score, destroyed, seconds + turns * AimSeconds, sim, wall.Elapsed.TotalSeconds, volleys, "stopped", leftOut, Kind);
            if (best.Cleared || best.Lost || best.Next == null)
                return new PlayResult(stage, Seed, best.Cleared, turns, score, destroyed, seconds + turns * AimSeconds, sim, wall.Elapsed.TotalSeconds, volleys, LeftOut: leftOut, Player: Kind);
            state = best.Next;
        }
        return new PlayResult(stage, Seed, false, turns, score, destroyed, seconds + turns * AimSeconds, sim, wall.Elapsed.TotalSeconds, volleys,
            "turn limit; left on the board: " + Describe(state), leftOut, Kind);
    }

    /// <summary>The counted pieces still standing, as "code@column,row".</summary>
    private static string Describe(TurnState state)
    {
        var parts = new List<string>();
        for (int r = 0; r < state.Board.GetLength(1); r++)
            for (int c = 0; c < state.Board.GetLength(0); c++)
                if (CellKind.OfCode(state.Board[c, r]).Counted) parts.Add($"{state.Board[c, r]}@{c},{r}");
        return string.Join(" ", parts) + (state.Hidden.GetLength(1) > 0 ? $" and {state.Hidden.GetLength(1)} hidden rows" : "");
    }
}

/// <summary>
/// A strong, honest player: at each turn it tries a spread of angles across the whole aiming range (the
/// flat ones bank off the side walls), each played out on the real game from the turn's saved board, and
/// fires the one that leaves the board best.
/// </summary>
public sealed class StageBot : Player
{
    /// <summary>Angles tried per turn before the refinement around the best one.</summary>
    public int Spread { get; init; } = 9;

    /// <summary>Extra angles tried on each side of the best of the spread.</summary>
    public int Refine { get; init; } = 1;

    public StageBot(GameDriver driver, int seed) : base(driver, seed) { }

    public override PlayerKind Kind => PlayerKind.Bot;

    protected override (VolleyResult Best, int Tried, double Sim) ChooseVolley(TurnState state)
    {
        const float lo = 8f, hi = 172f;
        float step = (hi - lo) / Spread;
        VolleyResult? best = null;
        double bestValue = double.NegativeInfinity, sim = 0;
        int tried = 0;
        void Try(float angle)
        {
            var r = Driver.Play(state, Math.Clamp(angle, lo, hi));
            tried++;
            sim += r.SimSeconds;
            double v = Value(state, r);
            if (v > bestValue) { bestValue = v; best = r; }
        }
        for (int i = 0; i < Spread; i++) Try(lo + step * (i + (float)Random.NextDouble()));
        float centre = best!.Angle;
        for (int k = 1; k <= Refine && !best.Cleared; k++)
        {
            Try(centre - step * k / (Refine + 1) * 0.7f);
            Try(centre + step * k / (Refine + 1) * 0.7f);
        }
        return (best!, tried, sim);
    }

    /// <summary>
    /// How good the board after a volley is: a clear beats everything and a loss is the worst; otherwise
    /// fewer hit points left, more balls, and no counted piece close to the losing row.
    /// </summary>
    private static double Value(TurnState before, VolleyResult r)
    {
        if (r.Cleared) return 1e9 + r.Score;
        if (r.Lost || r.Next == null) return -1e9 + r.Score;
        var next = r.Next;
        double value = -next.RemainingHp() + 2.0 * next.Balls + 0.001 * r.Score;
        var b = next.Board;
        for (int c = 0; c < b.GetLength(0); c++)
            for (int row = 0; row < b.GetLength(1); row++)
            {
                int v = b[c, row];
                if (!CellKind.OfCode(v).Counted || CellKind.OfCode(v).Fixed) continue;
                // a piece in row 11 ends the game at the next end of turn unless it breaks
                if (row >= 11) value -= 5000 + 50.0 * CellType.HpOf(v);
                else if (row >= 7) value -= (row - 6) * (row - 6) * (1 + CellType.HpOf(v)) * 0.6;
            }
        return value;
    }
}
