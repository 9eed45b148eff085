using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;

namespace BrickVolley.Bots;

/// <summary>
/// The editor's check before a stage is shared, on a worker thread: the strong bot must clear it without a
/// continue, then the human-like player plays it a few times for its clear rate and the star lines its
/// clearing scores suggest. Each play runs in a game of its own, so the editor's game is never touched.
/// </summary>
public sealed class BotStageChecker : IStageChecker
{
    /// <summary>The human-like player's plays: enough for a rate and a median, few enough to wait for.</summary>
    public int HumanPlays { get; init; } = 8;

    /// <summary>The strong bot's seed: one fixed play, so a stage checks the same every time.</summary>
    public int BotSeed { get; init; } = 7;

    /// <summary>A lighter strong bot keeps the wait short; it still tries angles across the whole range each turn.</summary>
    public int BotSpread { get; init; } = 9;

    public StageCheckRun Start(Level level)
    {
        var run = new StageCheckRun();
        var copy = Level.Parse(level.ToText()); // the editor goes on editing its own
        var worker = new Thread(() => Check(copy, run)) { IsBackground = true, Name = "stage check", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return run;
    }

    private void Check(Level level, StageCheckRun run)
    {
        using var quiet = Log.QuietOnThisThread(); // the plays log every ball they fire
        try
        {
            run.Report(0, "THE BOT PLAYS THE STAGE");
            // the bot's share of the bar: its turns against the most a play may take
            var bot = new StageBot(new GameDriver(BotSeed), BotSeed) { Spread = BotSpread }
                .Play(0, level, t => run.Report(0.6f * Math.Min(1f, t / 40f), $"THE BOT PLAYS THE STAGE: TURN {t}"), () => run.Cancelled);
            if (run.Cancelled) { run.Finish(new StageCheckResult(false, bot.Turns, bot.Turns, "the check was stopped", 0, 0, 0, 0, 0)); return; }
            if (!bot.Cleared)
            {
                string why = bot.Error?.StartsWith("turn limit", StringComparison.Ordinal) == true
                    ? $"the bot could not clear it in {Player.MaxTurns} turns"
                    : $"the bot lost at turn {bot.Turns}";
                run.Finish(new StageCheckResult(false, bot.Turns, bot.Turns, why, 0, 0, 0, 0, 0));
                return;
            }
            var human = new List<PlayResult>();
            var seeds = HumanCalibration.SeedsFor(HumanPlays).ToList();
            for (int i = 0; i < seeds.Count && !run.Cancelled; i++)
            {
                run.Report(0.6f + 0.4f * i / seeds.Count, $"A PLAYER TRIES IT: {i + 1} OF {seeds.Count}");
                human.Add(new HumanPlayer(new GameDriver(seeds[i]), seeds[i]).Play(0, level, stop: () => run.Cancelled));
            }
            var (s1, s2, s3) = SuggestStars(level, bot, human);
            run.Finish(new StageCheckResult(true, bot.Turns, 0, null, human.Count, human.Count(p => p.Cleared), s1, s2, s3));
        }
        catch (Exception e)
        {
            Log.Error("the stage check failed: " + e);
            run.Finish(new StageCheckResult(false, 0, 0, "the check failed: " + LogText.OneLine(e.Message), 0, 0, 0, 0, 0));
        }
    }

    /// <summary>
    /// Star lines from the plays: one star for any clear (the least a clear scores, 10 points a brick), two at
    /// the human-like player's median clearing score, three at its best, kept within the strong bot's reach.
    /// Without enough human clears the bot's score stands in.
    /// </summary>
    public static (int Star1, int Star2, int Star3) SuggestStars(Level level, PlayResult bot, IReadOnlyList<PlayResult> human)
    {
        var clears = human.Where(p => p.Cleared).ToList();
        if (bot.Cleared) clears.Add(bot);
        int least = 10 * level.CountedPieces();
        if (clears.Count > 0) least = Math.Min(least, clears.Min(p => Math.Min(p.Score, 10 * p.BricksDestroyed)));
        int s1 = Math.Max(10, Round10(least));
        var scores = human.Where(p => p.Cleared).Select(p => p.Score).OrderBy(v => v).ToList();
        if (scores.Count < 3 && bot.Cleared) scores.Add(bot.Score);
        scores.Sort();
        if (scores.Count == 0) return (s1, s1 + 10, s1 + 20);
        double middle = scores[scores.Count / 2], top = scores[^1];
        if (bot.Cleared && bot.Score > s1 + 20) top = Math.Min(top, bot.Score);
        int s3 = Math.Max(s1 + 20, Round10(top));
        int s2 = Math.Clamp(Round10(middle), s1 + 10, s3 - 10);
        return (s1, s2, s3);
    }

    private static int Round10(double v) => (int)Math.Floor(v / 10) * 10;
}
