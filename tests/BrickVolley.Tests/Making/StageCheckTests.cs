using BrickVolley.Bots;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Making;

/// <summary>The check a stage passes before it is shared: the strong bot must clear it, and a loss names its turn.</summary>
public sealed class StageCheckTests
{
    private static BrickVolley.Game.Platform.StageCheckResult Run(Level level)
    {
        var run = new BotStageChecker { HumanPlays = 3 }.Start(level);
        var until = DateTime.UtcNow.AddMinutes(2);
        while (run.Result == null && DateTime.UtcNow < until) Thread.Sleep(20);
        return run.Result ?? throw new Xunit.Sdk.XunitException("the check did not end");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // empty rows still to enter, as a new stage in the editor has: the board is cleared before they are in
    public void A_clearable_stage_passes_with_a_clear_rate_and_star_lines_that_rise(int emptyHiddenRows)
    {
        var rows = Enumerable.Repeat(new int[11], emptyHiddenRows).Append(LevelText.Row((3, 1002), (7, 1002))).Append(LevelText.Row((5, 1003)));
        var r = Run(Level.Parse(LevelText.Of(2, 20, rows.ToArray())));
        Assert.True(r.Cleared, r.Why);
        Assert.True(r.Turns >= Math.Max(1, emptyHiddenRows), $"cleared in {r.Turns} turns, though each of {emptyHiddenRows} rows enters at the end of a turn");
        Assert.Equal(3, r.HumanPlays);
        Assert.InRange(r.HumanClears, 0, 3);
        Assert.True(StageDraft.StarsRise(r.SuggestedStar1, r.SuggestedStar2, r.SuggestedStar3));
    }

    [Fact]
    public void A_stage_the_bot_cannot_clear_says_at_which_turn_it_was_lost()
    {
        // a wall of strong bricks against three balls comes down to the losing row
        var rows = Enumerable.Range(0, 6).Select(_ => Enumerable.Repeat(1999, 11).ToArray()).ToArray();
        var r = Run(Level.Parse(LevelText.Of(6, 3, rows)));
        Assert.False(r.Cleared);
        Assert.True(r.LostAtTurn > 0);
        Assert.Contains($"turn {r.LostAtTurn}", r.Why);
    }
}
