using BrickVolley.Game.State;
using BrickVolley.LevelTool;
using BrickVolley.Bots;
using BrickVolley.LevelTool.Design;
using BrickVolley.LevelTool.Validation;
using BrickVolley.Tests.TestKit;
using Xunit;
using BrickVolley.Game.Playfield;

namespace BrickVolley.Tests;

/// <summary>The shipped level set: readable, clearable by the bot, and what the generator makes.</summary>
public class LevelSetTests
{
    private static readonly string MapDir = LevelToolCli.MapDir(null);

    private static IEnumerable<int> ShippedNumbers() => Enumerable.Range(1, Designer.LastStage).Concat(Enumerable.Range(10001, 7));

    private static string Text(int n) => File.ReadAllText(Path.Combine(MapDir, n + ".txt"));

    [Fact]
    public void Every_shipped_level_reads_in_the_game_and_can_be_cleared_in_principle()
    {
        var h = Harness.Bare();
        var levels = Levels.Instance!;
        var problems = new List<string>();
        foreach (int n in ShippedNumbers())
        {
            if (!levels.Read(Text(n), n)) { problems.Add($"{n}: {levels.LastError}"); continue; }
            var level = Level.Parse(Text(n));
            if (level.StartBall <= 0) problems.Add($"{n}: no balls");
            if (!(level.Star1 < level.Star2 && level.Star2 < level.Star3)) problems.Add($"{n}: stars {level.Star1} {level.Star2} {level.Star3} are not rising");
            if (level.CountedPieces() == 0) problems.Add($"{n}: nothing to clear");
            // the clear is seen when the last piece breaks with no row left to enter, so the last row to enter must bring one
            if (level.Hidden > 0 && !Enumerable.Range(0, Level.Columns).Any(c => CellKind.OfCode(level[c, 0]).Counted)) problems.Add($"{n}: the row that enters last has nothing to break");
            for (int r = 0; r < level.Height; r++)
                for (int c = 0; c < Level.Columns; c++)
                {
                    int v = level[c, r], type = CellType.TypeOf(v);
                    // inert item pieces count for the clear but no ball can break them
                    if (v > 0 && type is not (>= 1 and <= 5 or >= 11 and <= 16 or >= 21 and <= 27)) problems.Add($"{n}: cell {c},{r} holds {v}, which cannot be cleared");
                    if (CellKind.OfCode(v).Counted && CellType.HpOf(v) == 0) problems.Add($"{n}: cell {c},{r} is a brick without hit points");
                    // a fixed piece entering from the hidden rows would sit in the top row for good
                    if (n < 10000 && CellKind.OfCode(v).Fixed && r < level.Hidden && !Designer.IsHandMade(n)) problems.Add($"{n}: fixed piece {v} in a hidden row");
                }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_shipped_level_passes_the_level_check_and_brings_every_piece_into_play()
    {
        var problems = new List<string>();
        foreach (int n in ShippedNumbers())
        {
            var level = Level.Parse(Text(n));
            problems.AddRange(LevelCheck.Problems(n, level).Select(p => $"{n}: {p}"));
            problems.AddRange(FrozenColumns.WhenLeftAlone(level).Select(l => $"{n}: the piece {l.Code} at column {l.Column}, row {l.Row} can be left out"));
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_set_has_no_near_twins_no_overused_band_and_showpieces_that_do_not_repeat()
    {
        var levels = Enumerable.Range(1, Designer.LastStage).ToDictionary(n => n, n => Level.Parse(Text(n)));
        Assert.Empty(Variety.Measure(levels, n => !Designer.IsHandMade(n)).Problems());
    }

    [Fact]
    public void The_generator_makes_the_shipped_stages_again()
    {
        var designer = LevelToolCli.DesignerFor(MapDir);
        static string Board(string text) => string.Join("\n", text.Split('\n').Where((_, i) => i != 1)); // all but the star line
        // the first stage of every chapter, some showpieces, the finale and the closing stage
        var sample = Chapters.All.Select(c => c.First).Where(s => !Designer.IsHandMade(s))
            .Concat(new[] { Designer.FirstGenerated, 99, 100, 517, 682, 876, Designer.Finale, Designer.LastStage });
        foreach (int s in sample)
            Assert.Equal(Board(Text(s)), Board(designer.Design(s).ToText()));
        for (int k = 1; k <= 7; k++) Assert.Equal(Board(Text(10000 + k)), Board(designer.DesignOneShot(k).ToText()));
    }

    [Fact]
    public void A_saved_turn_builds_the_same_board_again()
    {
        // every kind the designer uses, an opening brick either way up, and two hidden rows still to enter
        var level = Level.Parse(LevelText.Of(5, 40,
            LevelText.Row((0, 1005), (5, 11000)),
            LevelText.Row((3, 2007), (7, 5007)),
            LevelText.Row((0, 22010), (1, 23010), (2, 26010), (3, 27010), (10, 3004)),
            LevelText.Row((0, 24020), (1, 25000), (2, 12000), (3, 13000), (4, 14000), (5, 15000), (6, 16000), (9, 4004)),
            LevelText.Row((4, 1001), (5, 1999), (6, 1002)),
            LevelText.Row((1, 1030), (9, 1030)),
            LevelText.Row()));
        var driver = new GameDriver(3);
        var start = driver.Start(level);
        var again = driver.Rebuild(start);
        Assert.Equal(start.Board, again.Board);
        Assert.Equal(start.Hidden, again.Hidden);
        Assert.Equal(start.Balls, again.Balls);
        Assert.Equal(2, start.Hidden.GetLength(1));
        Assert.Equal(23010, start.Board[1, 0]); // read back open, as it was written
        Assert.Equal(22010, start.Board[0, 0]);

        // after a volley the next turn is what the game shows: the board one row down and a hidden row entered
        var after = driver.Play(start, 60);
        Assert.NotNull(after.Next);
        Assert.Equal(1, after.Next!.Hidden.GetLength(1));
        Assert.Equal(after.Next.Board, driver.Rebuild(after.Next).Board);
    }

    [Fact]
    public void Stars_come_from_the_bot_and_any_clear_earns_the_first()
    {
        PlayResult Clear(int score, int bricks) => new(50, 1, true, 8, score, bricks, 60, 300, 1, 80);
        var cases = new[]
        {
            new[] { Clear(3000, 60), Clear(4200, 61), Clear(5100, 60) },
            new[] { Clear(700, 70) },                 // a clear of one brick a turn scores 10 a brick
            new[] { Clear(2000, 20), Clear(2000, 20) },
        };
        foreach (var plays in cases)
        {
            var (s1, s2, s3) = StageReport.Stars(plays);
            Assert.True(s1 < s2 && s2 < s3, $"{s1} {s2} {s3}");
            Assert.True(s1 <= plays.Min(p => p.Score) && s1 <= 10 * plays.Min(p => p.BricksDestroyed));
            Assert.True(s3 <= plays.Max(p => p.Score) || s3 == s1 + 20);
        }
    }

    [Fact]
    public void Both_players_play_a_spread_of_stages_through_the_validator()
    {
        // a fast subset of what the full validation plays: battle stages at both ends and the generated range,
        // the finale and the closing stage, with the first seed of the full validation, which cleared every stage
        int seed = Validator.SeedsFor(1).First();
        var stages = new[] { 2, 48, 250, 500, 750, Designer.Finale, Designer.LastStage };
        var jobs = stages.Select(s => new PlayJob(s, seed)).Concat(stages.Select(s => new PlayJob(s, seed, PlayerKind.Human))).ToList();
        var results = new Validator(MapDir).Run(jobs, workers: 4, progress: false);
        var bot = results.Where(r => r.Player == PlayerKind.Bot).ToList();
        Assert.All(bot, r => Assert.True(r.Cleared, $"stage {r.Stage}: not cleared in {r.Turns} turns {r.Error}"));
        Assert.All(bot.Where(r => r.Stage <= 48), r => Assert.True(r.PlaySeconds < 120, $"stage {r.Stage} took {r.PlaySeconds:0} s"));
        // the set is made for people: a person's first tries clear most stages, and no play loses a piece
        var human = results.Where(r => r.Player == PlayerKind.Human).ToList();
        Assert.True(human.Count(r => r.Cleared) >= stages.Length - 2, string.Join(", ", human.Select(r => $"{r.Stage}: {(r.Cleared ? "cleared" : "lost")} in {r.Turns}")));
        Assert.All(results, r => Assert.Equal(0, r.LeftOut));
    }

    [Fact]
    public void Plays_on_worker_threads_come_out_as_played_one_after_another()
    {
        var jobs = new[] { 3, 40, 41, 120 }.Select(s => new PlayJob(s, Validator.SeedsFor(1).First())).ToList();
        static string Figures(IEnumerable<PlayResult> rs) =>
            string.Join("\n", rs.Select(r => $"{r.Stage}/{r.Seed}: {r.Cleared} {r.Turns} {r.Score} {r.BricksDestroyed} {r.PlaySeconds}"));
        var alone = Figures(new Validator(MapDir).Run(jobs, workers: 0, progress: false));
        Assert.Equal(alone, Figures(new Validator(MapDir).Run(jobs, workers: 3, progress: false)));
    }
}
