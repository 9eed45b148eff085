using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Bots;
using BrickVolley.LevelTool.Design;
using BrickVolley.LevelTool.Validation;
using BrickVolley.LevelTool;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests;

/// <summary>The level tool's checks and its human-like player.</summary>
public class LevelToolTests
{
    private static readonly string MapDir = LevelToolCli.MapDir(null);

    public static TheoryData<int, string, string?> CheckCases() => new()
    {
        // stage, level text, words of the refusal (null: it passes)
        { 50, LevelText.Of(2, 30, LevelText.Row((3, 1005)), LevelText.Row((3, 26010)), LevelText.Row((0, 1004))), "closed fixed opening brick" },
        { 50, LevelText.Of(2, 30, LevelText.Row((4, 1005)), LevelText.Row((3, 26010)), LevelText.Row((0, 1004))), null }, // nothing enters above it
        { 50, LevelText.Of(2, 30, LevelText.Row((3, 1005)), LevelText.Row((3, 27010)), LevelText.Row((0, 1004))), null }, // starts open: it can be broken in time
        { 50, LevelText.Of(3, 30, LevelText.Row((3, 26010)), LevelText.Row((0, 1004)), LevelText.Row((1, 1004))), null }, // no hidden row
        { 50, LevelText.Of(2, 30, LevelText.Row((3, 1005)), LevelText.Row((3, 25000)), LevelText.Row((0, 1004))), "a lock in the top row" },
        { 50, LevelText.Of(2, 30, LevelText.Row((0, 1004), (6, 25001))), "lock 25001 is written with hit points" },
        { 50, LevelText.Of(2, 30, LevelText.Row((0, 1004), (6, 25000))), null },
        { 50, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 17000))), "inert piece" },
        { 500, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 19005))), "inert piece" },
        { 2, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 16000))), "battle stage" },
        { 48, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 16000))), "battle stage" },
        { 1, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 16000))), null },
        { 49, LevelText.Of(2, 30, LevelText.Row((0, 1004), (2, 16000))), null },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void The_level_check_refuses_pieces_that_cannot_reach_play_or_mean_nothing(int stage, string text, string? refusal)
    {
        var problems = LevelCheck.Problems(stage, Level.Parse(text));
        if (refusal == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(refusal, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> FrozenColumnCases() => new()
    {
        // level text, the hidden cells (column,row of the level) left out when nothing is broken
        // a fixed brick three rows down with one piece above it: room for one more of the three that enter
        { LevelText.Of(3, 30, LevelText.Row((0, 1005)), LevelText.Row((0, 1005)), LevelText.Row((0, 1005)),
            LevelText.Row((0, 1005)), LevelText.Row(), LevelText.Row((0, 24010), (4, 1005))), "0,1 0,0" },
        // under a lock in the second row an empty hidden cell takes no room
        { LevelText.Of(3, 30, LevelText.Row((2, 1005)), LevelText.Row(), LevelText.Row((2, 1005)),
            LevelText.Row(), LevelText.Row((2, 25000)), LevelText.Row((4, 1005))), "2,0" },
        { LevelText.Of(3, 30, LevelText.Row((2, 1005)), LevelText.Row((2, 11000)),
            LevelText.Row(), LevelText.Row(), LevelText.Row((2, 25000), (4, 1005))), "" }, // exactly the room there is
        { LevelText.Of(2, 30, LevelText.Row((0, 1005)), LevelText.Row((0, 1005)), LevelText.Row((0, 1005)),
            LevelText.Row((0, 1005)), LevelText.Row((0, 1005))), "" }, // nothing fixed: the column moves down
        // a fixed piece that enters stays in the top row: nothing enters its column after it
        { LevelText.Of(2, 30, LevelText.Row((7, 1005)), LevelText.Row((7, 24005)),
            LevelText.Row((0, 1005)), LevelText.Row((7, 1005))), "7,0" },
        { LevelText.Of(2, 30, LevelText.Row((3, 1005)), LevelText.Row((3, 26010)), LevelText.Row((0, 1004))), "3,0" },
    };

    [Theory]
    [MemberData(nameof(FrozenColumnCases))]
    public void Pieces_bound_for_a_full_room_above_a_fixed_piece_are_found_and_not_written(string text, string lost)
    {
        var level = Level.Parse(text);
        Assert.Equal(lost, string.Join(" ", FrozenColumns.WhenLeftAlone(level).Select(l => $"{l.Column},{l.Row}")));

        var kept = FrozenColumns.KeepEveryPiece(level);
        Assert.Empty(FrozenColumns.WhenLeftAlone(kept));
        for (int r = 0; r < level.Height; r++)
            for (int c = 0; c < Level.Columns; c++)
                if (!lost.Split(' ').Contains($"{c},{r}")) Assert.Equal(level[c, r], kept[c, r]);
    }

    [Fact]
    public void The_game_leaves_out_exactly_the_pieces_found_for_a_column_left_alone()
    {
        // one ball a turn straight up the empty middle column breaks nothing, so the column above the fixed
        // brick is left alone while every hidden row enters
        var level = Level.Parse(LevelText.Of(3, 1,
            LevelText.Row((0, 1999), (9, 1999)), LevelText.Row((0, 1999)), LevelText.Row((0, 1999), (9, 1999)),
            LevelText.Row((0, 1999)), LevelText.Row(), LevelText.Row((0, 24999), (9, 1999))));
        int LeftOutInPlay(Level l)
        {
            var driver = new GameDriver(9);
            var turn = driver.Start(l);
            int leftOut = 0;
            for (int i = 0; i < l.Hidden; i++)
            {
                var r = driver.Play(turn, 90);
                Assert.False(r.Lost);
                leftOut += r.LeftOut;
                turn = r.Next!;
            }
            Assert.Equal(0, turn.Hidden.GetLength(1));
            return leftOut;
        }
        Assert.Equal(2, FrozenColumns.WhenLeftAlone(level).Count);
        Assert.Equal(2, LeftOutInPlay(level));
        Assert.Equal(0, LeftOutInPlay(FrozenColumns.KeepEveryPiece(level)));
    }

    [Fact]
    public void A_play_in_which_an_entering_piece_is_left_out_fails_the_stage()
    {
        // the closed fixed gate holds the top row through the first turn, so the brick above it never enters
        var dir = Directory.CreateTempSubdirectory("levels-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "60.txt"), LevelText.Of(2, 30,
                LevelText.Row((3, 1002), (8, 1002)),
                LevelText.Row((3, 26001), (7, 1001)),
                LevelText.Row((1, 1001), (9, 1001))));
            var r = Validator.PlayOne(dir, new PlayJob(60, 5, PlayerKind.Human));
            Assert.True(r.LeftOut >= 1, $"left out {r.LeftOut}: {r}");
            Assert.False(r.Passed);
            Assert.Contains(Validator.Failures(new[] { r }), l => l.Contains("left out", StringComparison.Ordinal));

            // the same board with nothing above the gate passes if it is cleared
            File.WriteAllText(Path.Combine(dir, "61.txt"), LevelText.Of(2, 30,
                LevelText.Row((2, 1002), (8, 1002)),
                LevelText.Row((3, 26001), (7, 1001)),
                LevelText.Row((1, 1001), (9, 1001))));
            var fine = Validator.PlayOne(dir, new PlayJob(61, 5, PlayerKind.Human));
            Assert.Equal(0, fine.LeftOut);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_human_like_player_plays_the_same_for_a_seed_and_differently_for_another()
    {
        PlayResult Play(int seed) => Validator.PlayOne(MapDir, new PlayJob(12, seed, PlayerKind.Human)) with { WallSeconds = 0 };
        var a = Play(41);
        Assert.Equal(a, Play(41));
        Assert.Equal(a.Turns, a.Volleys); // one volley a turn: it never tries a shot out first
        var others = new[] { 42, 43, 44 }.Select(Play).ToList();
        Assert.Contains(others, o => o.Score != a.Score || o.Turns != a.Turns);
    }

    [Fact]
    public void Fair_stars_follow_the_human_scores_and_stay_within_the_bots_reach()
    {
        var level = Level.Parse(LevelText.Of(2, 30, LevelText.Row((0, 1004), (1, 1004), (2, 1004))));
        PlayResult Clear(int score, PlayerKind who) => new(70, 1, true, 5, score, 3, 30, 100, 1, 5, Player: who);
        var human = Enumerable.Range(1, 10).Select(i => Clear(100 * i, PlayerKind.Human)).Append(new PlayResult(70, 2, false, 9, 0, 1, 40, 100, 1, 9, Player: PlayerKind.Human)).ToList();

        var strongBot = new[] { Clear(5000, PlayerKind.Bot), Clear(6000, PlayerKind.Bot) };
        var p = FairStars.Propose(70, level, human, strongBot);
        Assert.Equal(30, p.Star1);                  // three bricks: any clear scores at least 30
        Assert.Equal(550, p.Star2);                 // the median of 100 .. 1000
        Assert.Equal(910, p.Star3);                 // their 90th percentile
        Assert.Equal(2, p.BotThreeStars);

        // a bot that scores less than the best human plays lowers three stars to what it reaches on most seeds
        var weakBot = new[] { Clear(700, PlayerKind.Bot), Clear(800, PlayerKind.Bot), new PlayResult(70, 3, false, 9, 0, 1, 40, 100, 1, 9) };
        var q = FairStars.Propose(70, level, human, weakBot);
        Assert.Equal(700, q.Star3);
        Assert.True(q.Star1 < q.Star2 && q.Star2 < q.Star3);
        Assert.Equal(2, q.BotThreeStars);
    }

    [Fact]
    public void Every_aim_at_a_shipped_one_shot_board_breaks_a_share_and_none_clears_it()
    {
        var problems = new List<string>();
        for (int k = 1; k <= 7; k++)
        {
            int n = 10000 + k;
            var f = OneShotCheck.Measure(n, Level.Parse(File.ReadAllText(Path.Combine(MapDir, n + ".txt"))), k);
            problems.AddRange(OneShotCheck.Problems(f));
        }
        Assert.Empty(problems);
    }
    [Fact]
    public void Three_star_demand_steps_gently_between_neighbours_and_is_only_ever_lowered()
    {
        StarProposal P(int stage, int s1, int s3) => new(stage, s1, (s1 + s3) / 2, s3, 40, 30, 2, 2, "human");
        // a spike at 21, a stage far away that is no neighbour, and a stage nobody cleared
        var smoothed = FairStars.Smooth(new[] { P(20, 100, 1000), P(21, 100, 4000), P(22, 100, 1100), P(40, 100, 9000), new StarProposal(41, 100, 110, 120, 40, 0, 2, 0, "none") })
            .ToDictionary(p => p.Stage);
        Assert.Equal(1500, smoothed[21].Star3);          // 1.5 times the stage before it
        Assert.True(smoothed[21].Star1 < smoothed[21].Star2 && smoothed[21].Star2 < smoothed[21].Star3);
        Assert.Equal(1000, smoothed[20].Star3);
        Assert.Equal(1100, smoothed[22].Star3);
        Assert.Equal(9000, smoothed[40].Star3);
        Assert.Equal(120, smoothed[41].Star3);
        Assert.True(FairStars.RoughestStep(smoothed.Values.ToList()).Ratio <= FairStars.LargestStep + 0.01);
    }

    public static TheoryData<string, bool> SymmetryCases() => new()
    {
        // level text, whether symmetry is kept
        { LevelText.Of(2, 30, LevelText.Row((0, 2005), (10, 5005)), LevelText.Row((3, 11000), (7, 11000), (5, 1005))), true },
        { LevelText.Of(2, 30, LevelText.Row((0, 2005), (10, 2005)), LevelText.Row((5, 1005))), false },           // a slope not mirrored
        { LevelText.Of(2, 30, LevelText.Row((0, 1005), (10, 1005)), LevelText.Row((3, 11000), (5, 1005))), false }, // an item alone off the middle
        { LevelText.Of(2, 30, LevelText.Row((0, 1005), (9, 1005)), LevelText.Row((3, 11000))), true },             // the outline is not symmetric
    };

    [Theory]
    [MemberData(nameof(SymmetryCases))]
    public void A_symmetric_outline_wants_its_slopes_and_items_mirrored(string text, bool kept) =>
        Assert.Equal(kept, Variety.SymmetryKept(Level.Parse(text)));

    [Fact]
    public void Bands_of_rows_are_told_apart_by_their_pieces_and_plain_full_rows_are_no_band()
    {
        int[] Full() => Enumerable.Repeat(1005, 11).ToArray();
        var stripes = Level.Parse(LevelText.Of(4, 30, Full(), LevelText.Row(), Full(), LevelText.Row()));
        Assert.Empty(Variety.Bands(stripes));
        var figure = Level.Parse(LevelText.Of(3, 30, LevelText.Row((4, 3005), (6, 4005)), LevelText.Row((5, 1009)), LevelText.Row((4, 2005), (6, 5005))));
        var other = Level.Parse(LevelText.Of(3, 30, LevelText.Row((4, 3020), (6, 4020)), LevelText.Row((5, 1001)), LevelText.Row((4, 2020), (6, 5020))));
        Assert.Single(Variety.Bands(figure));
        Assert.Equal(Variety.Bands(figure), Variety.Bands(other)); // hit points aside, the same band
    }
}
