using System.Globalization;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Bots;

namespace BrickVolley.LevelTool.Validation;

/// <summary>Star thresholds proposed for one stage, with the plays they stand on.</summary>
public sealed record StarProposal(int Stage, int Star1, int Star2, int Star3, int HumanPlays, int HumanClears, int BotPlays, int BotThreeStars, string Basis)
{
    public const string Header = "stage,star_1,star_2,star_3,human_plays,human_clears,bot_plays,bot_three_stars,basis";

    /// <summary>How far three stars sit above a bare clear: the figure whose neighbour-to-neighbour ratio should stay small.</summary>
    public double ThreeStarDemand => Star3 / (double)Math.Max(10, Star1);

    public string StarLine => $"{{\"star_1\":{Star1},\"star_2\":{Star2},\"star_3\":{Star3}}}";

    public string ToCsv() => string.Join(",", Stage, Star1, Star2, Star3, HumanPlays, HumanClears, BotPlays, BotThreeStars, Basis);
}

/// <summary>
/// Fair stars: set by how people score, not by the best the strong bot finds. One star for any clear (the
/// least a clear can score: 10 points a brick), two at the human-like player's median clearing score,
/// three at its 90th percentile, so three stars come to about one clear in ten of a player's and do not
/// hang on a single lucky volley. The strong bot is the check: three stars are lowered to what it scores on
/// most of its seeds where the human figure lies above that.
/// </summary>
public static class FairStars
{
    /// <summary>Fewer human clears than this leave the percentiles to the bot's clears as well.</summary>
    public const int MinClears = 5;

    public static StarProposal Propose(int stage, Level level, IReadOnlyList<PlayResult> human, IReadOnlyList<PlayResult> bot)
    {
        var humanScores = human.Where(p => p.Cleared).Select(p => p.Score).ToList();
        var botScores = bot.Where(p => p.Cleared).Select(p => p.Score).ToList();
        string basis = "human";
        var scores = humanScores;
        if (scores.Count < MinClears)
        {
            scores = humanScores.Concat(botScores).ToList();
            basis = humanScores.Count == 0 ? "bot" : "human+bot";
        }
        // every counted piece gives at least 10 points, and a clear breaks them all
        int least = 10 * level.CountedPieces();
        var clears = human.Concat(bot).Where(p => p.Cleared).ToList();
        if (clears.Count > 0) least = Math.Min(least, clears.Min(p => Math.Min(p.Score, 10 * p.BricksDestroyed)));
        int s1 = Math.Max(10, Round10(least));
        if (scores.Count == 0) return new StarProposal(stage, s1, s1 + 10, s1 + 20, human.Count, 0, bot.Count, 0, "none");
        scores.Sort();
        double top = Percentile(scores, 0.9), middle = Percentile(scores, 0.5);
        // three stars must stay within the strong bot's reach on most of its seeds
        var botSorted = bot.Select(p => p.Cleared ? p.Score : 0).OrderBy(v => v).ToList();
        if (botSorted.Count > 0)
        {
            int reach = botSorted[botSorted.Count - (botSorted.Count / 2 + 1)];
            if (reach > s1 + 20) top = Math.Min(top, reach);
        }
        int s3 = Math.Max(s1 + 20, Round10(top));
        int s2 = Math.Clamp(Round10(middle), s1 + 10, s3 - 10);
        return new StarProposal(stage, s1, s2, s3, human.Count, humanScores.Count, bot.Count, botScores.Count(s => s >= s3), basis);
    }

    /// <summary>The value below which the share <paramref name="q"/> of the sorted scores lie, read between neighbours.</summary>
    public static double Percentile(IReadOnlyList<int> sorted, double q)
    {
        if (sorted.Count == 1) return sorted[0];
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    private static int Round10(double v) => (int)Math.Floor(v / 10) * 10;

    /// <summary>The most three-star demand may step up from one stage to the next.</summary>
    public const double LargestStep = 1.5;

    /// <summary>
    /// Evens out three-star demand between neighbouring stages: where one stage asks for three stars more
    /// than <see cref="LargestStep"/> times what the stage before or after it asks, its three-star line is
    /// lowered to that (never raised, so what was in reach stays in reach), and its two-star line kept between.
    /// </summary>
    public static List<StarProposal> Smooth(IReadOnlyList<StarProposal> proposals)
    {
        var list = proposals.OrderBy(p => p.Stage).ToList();
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < list.Count; k++)
            {
                int i = pass == 0 ? k : list.Count - 1 - k, j = pass == 0 ? i - 1 : i + 1;
                if (j < 0 || j >= list.Count || Math.Abs(list[j].Stage - list[i].Stage) != 1 || list[i].Basis == "none" || list[j].Basis == "none") continue;
                var p = list[i];
                double cap = list[j].ThreeStarDemand * LargestStep;
                if (p.ThreeStarDemand <= cap) continue;
                int s3 = Math.Max(p.Star1 + 20, Round10(Math.Max(10, p.Star1) * cap));
                if (s3 >= p.Star3) continue;
                int s2 = Math.Clamp(p.Star2, p.Star1 + 10, s3 - 10);
                list[i] = p with { Star2 = s2, Star3 = s3, Basis = p.Basis + " smoothed" };
            }
        return list;
    }

    /// <summary>The largest ratio of three-star demand between neighbours in the list (stages nobody cleared aside), and where it is.</summary>
    public static (double Ratio, int Stage) RoughestStep(IReadOnlyList<StarProposal> proposals)
    {
        double worst = 1;
        int at = 0;
        var sorted = proposals.OrderBy(p => p.Stage).ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            if (sorted[i - 1].Basis == "none" || sorted[i].Basis == "none" || sorted[i].Stage != sorted[i - 1].Stage + 1) continue;
            double a = sorted[i - 1].ThreeStarDemand, b = sorted[i].ThreeStarDemand, r = Math.Max(a, b) / Math.Min(a, b);
            if (r > worst) { worst = r; at = sorted[i].Stage; }
        }
        return (worst, at);
    }

    public static void WriteCsv(string path, IEnumerable<StarProposal> proposals) =>
        File.WriteAllLines(path, new[] { StarProposal.Header }.Concat(proposals.OrderBy(p => p.Stage).Select(p => p.ToCsv())));

    public static string Describe(StarProposal p) =>
        string.Create(CultureInfo.InvariantCulture, $"stage {p.Stage}: {p.StarLine}  human clears {p.HumanClears}/{p.HumanPlays}, bot three stars {p.BotThreeStars}/{p.BotPlays} ({p.Basis})");
}
