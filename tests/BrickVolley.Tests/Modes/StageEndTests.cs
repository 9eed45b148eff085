/*
 * Checks the ways a stage ends: lost when a brick reaches the last row, carried on for coins,
 * refused with the back key, or cleared with stars and a next level. Most tests write a tiny
 * level, then force the end with boardPass, gameOver or resetShot instead of playing it out.
 * Panels, brick removal and scene loads come with a delay, so frames are stepped between an action
 * and its check. Coins, stars and the chosen stage live in the static Vars and are partly mirrored
 * in the saved store, and the tests read both.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class StageEndTests
{
    /// <summary>
    /// Indexed by column, then row; null means an empty cell. A brick's row grows by one with each
    /// pass of the board, so look for it where it stands now, not where the level text put it.
    /// </summary>
    private static BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    /// <summary>A stage whose lowest brick stands in row 11, one move from the losing row.</summary>
    private static Harness NearTheEnd(int coins = 0)
    {
        var h = Harness.Stage(LevelText.Of(12, 20, LevelText.Grid(12, (0, 0, 1009), (3, 10, 1005), (4, 11, 1005), (5, 11, 11000))));
        Vars.coin = coins;
        h.Gm.boardPass(); // row 11 -> 12: game over
        return h;
    }

    [Fact]
    public void Game_over_opens_the_continue_prompt_and_the_gauge_empties_over_the_last_seven_seconds()
    {
        var h = NearTheEnd();
        var gm = h.Gm;
        Assert.True(gm.gameEnd);
        Assert.Equal("50", gm.continueCostTxt!.Text);
        Assert.False(gm.resultPanel!.ActiveSelf);
        h.Frames(65);
        Assert.True(gm.resultPanel.ActiveSelf);
        Assert.True(gm.result_continue!.ActiveSelf);
        h.Frames(110);
        Assert.Equal(1f, gm.continueGauge!.FillAmount); // full for the first three seconds
        // About seven seconds after the loss the gauge must be partly drained; the wide range
        // leaves room for the exact frame on which the countdown began.
        h.Frames(250);
        Assert.InRange(gm.continueGauge.FillAmount, 0.35f, 0.6f);
        // Some eleven seconds in all without an answer: the countdown itself has run out and
        // swapped the prompt for the fail panel.
        h.Frames(240);
        Assert.True(gm.result_fail!.ActiveSelf);
        Assert.False(gm.result_continue.ActiveSelf);
        Assert.Contains("snd_gameOver", ((SilentAudioBackend)h.World.Audio).Started.Select(v => v.Clip.Name));
    }

    [Fact]
    public void A_continue_clears_the_four_lowest_rows_without_points_and_costs_more_each_time()
    {
        var h = NearTheEnd(coins: 200);
        var gm = h.Gm;
        int score = gm.score;
        h.Frames(65);
        gm.continueGame();
        // The first continue costs 50, so 200 coins become 150, in memory and in the save alike.
        Assert.Equal(150, Vars.coin);
        Assert.Equal(150, h.Store.GetInt("coin"));
        h.Frames(100);
        Assert.Null(Cell(3, 10));
        // The brick that lost the game stood here, moved from row 11 to 12 by the pass.
        Assert.Null(Cell(4, 12));
        Assert.NotNull(Cell(0, 1)); // the top brick, one row down since the pass, stays
        Assert.Equal(score, gm.score);
        Assert.False(gm.gameEnd);
        Assert.False(gm.isShot);

        // Ends the game a second time by hand to read the next price, 100; the replay after it
        // must bring the price back to 50.
        gm.gameOver();
        Assert.Equal("100", gm.continueCostTxt!.Text);
        gm.replay();
        h.Frames(40);
        gm.gameOver();
        Assert.Equal("50", gm.continueCostTxt.Text);
    }

    [Fact]
    public void A_continue_that_empties_the_board_clears_the_stage_even_with_rows_hidden()
    {
        // Fourteen rows with twelve shown leave the top two hidden and empty. The only brick, in
        // row 13 of the text, then stands in row 11 of the board, one pass from losing.
        var h = Harness.Stage(LevelText.Of(12, 20, LevelText.Grid(14, (4, 13, 1005))));
        // Exactly the first price, so the continue goes through without the shop.
        Vars.coin = 50;
        var gm = h.Gm;
        Assert.True(gm.startLine > 0);
        gm.boardPass();
        h.Frames(65);
        gm.continueGame();
        h.Frames(120);
        Assert.True(gm.isClear);
        Assert.True(gm.result_star!.ActiveSelf);
        Assert.True(gm.gameEnd);
    }

    [Fact]
    public void Without_coins_a_continue_opens_the_shop_and_the_countdown_waits_for_it()
    {
        // 20 coins fall short of the first price of 50.
        var h = NearTheEnd(coins: 20);
        var gm = h.Gm;
        h.Frames(65);
        gm.continueGame();
        Assert.True(gm.isShop);
        Assert.Equal(PlayfieldController.NotEnoughCoinsText, BrickVolley.Game.Frontend.Toast.Current(h.World));
        float left = gm.continueTimer;
        h.Frames(120);
        // Exact equality is meant: the timer must stand still while the shop is open, not just run
        // slower.
        Assert.Equal(left, gm.continueTimer);
        gm.closeShop();
        h.Frames(30);
        Assert.True(gm.continueTimer < left);
    }

    [Fact]
    public void Back_during_the_countdown_refuses_the_continue_and_back_again_leaves()
    {
        var h = NearTheEnd();
        var gm = h.Gm;
        h.Frames(65);
        h.PressKey(Key.Back);
        Assert.True(gm.result_fail!.ActiveSelf);
        Assert.Equal(0f, gm.continueTimer);
        // Refusing records stage 1 as lost once, which the double chance offer later looks at.
        Assert.Equal(1, gm.firstFailedStageNum);
        h.PressKey(Key.Back);
        Assert.Equal("STAGE", h.World.CurrentScene); // off to the stage list
    }

    /// <summary>
    /// The three bricks are worth 60 points together. Reaching a threshold is enough: 60 against
    /// 10, 20, 60 lights three stars, against 10, 60, 100 two, and against 500 and up none, though
    /// the stage still counts as cleared.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 60, 3)]
    [InlineData(10, 60, 100, 2)]
    [InlineData(500, 600, 700, 0)]
    public void A_cleared_stage_lights_its_stars_and_keeps_them(int s1, int s2, int s3, int expected)
    {
        // Three lines of level text: the header, the star thresholds and one row of eleven cells.
        // The doubled braces are plain braces in an interpolated string.
        var text = $"{{\"w\":11,\"h\":1,\"show\":1,\"startBall\":20}}\n{{\"star_1\":{s1},\"star_2\":{s2},\"star_3\":{s3}}}\n1001,1001,1001,0,0,0,0,0,0,0,0,\n";
        var h = Harness.Stage(text);
        var gm = h.Gm;
        for (int x = 0; x < 3; x++) Cell(x, 0)!.remove(1);
        Assert.Equal(60, gm.score);
        Assert.True(gm.isClear);
        // No ball was fired, so the end of the turn is called by hand to bring up the result
        // panel.
        gm.resetShot();
        h.Frames(90);
        Assert.True(gm.result_star!.ActiveSelf);
        int lit = new[] { "star_1", "star_2", "star_3" }.Count(n => gm.result_star.FindChild(n)!.ActiveSelf);
        Assert.Equal(expected, lit);
        Assert.Equal(expected, Vars.starArr[0]);
        // The stars are saved as one comma-separated text; stage 1 is entry 0 there, as it is in
        // starArr.
        Assert.Equal(expected.ToString(), h.Store.GetString("star").Split(',')[0]);
        // the stage's score stands beside its stars, whatever the stars
        var shown = gm.resultScoreTxt!;
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.Equal("60", shown.Text);
    }

    [Fact]
    public void Next_stage_loads_the_following_level_and_the_last_stage_has_none()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001))));
        // Differs from stage 1 in ball count, column and brick strength, so the checks below can't
        // pass on the old level.
        h.World.Resources.SetText("map/2", LevelText.Of(1, 25, LevelText.Row((5, 1003))));
        var gm = h.Gm;
        Cell(0, 0)!.remove(1);
        gm.resetShot();
        h.Frames(30);
        gm.nextStage();
        h.Frames(40);
        Assert.Equal(2, Vars.selectStage);
        Assert.Equal(2, Vars.checkPlay);
        Assert.Equal(3, Cell(5, 0)!.hp);
        Assert.Equal(25, gm.curBallCount);

        // Jumps to the last stage and clears it directly; the next button stays in place but is
        // dimmed and can't be pressed.
        Vars.selectStage = Vars.maxStage;
        gm.stageClear();
        h.Frames(30);
        var next = gm.result_star!.FindChild("next")!;
        Assert.False(next.GetComponent<Button>()!.Interactable);
        Assert.Equal(0.5f, next.GetComponent<Sprite>()!.Alpha);
    }

    [Fact]
    public void The_double_chance_offer_comes_on_the_second_loss_of_a_stage_from_20_on_at_most_five_times()
    {
        var h = NearTheEnd();
        var gm = h.Gm;
        Vars.selectStage = 25;
        for (int round = 0; round < 7; round++)
        {
            // Each round is made to look like the second loss of stage 25 again, so only the saved
            // view count can stop the offer: rounds 0 to 4 show it, 5 and 6 don't.
            gm.firstFailedStageNum = 25;
            gm.secondFailedStageNum = 0;
            gm.doubleChanceObj!.SetActive(false);
            gm.showContinuePanel();
            Assert.Equal(round < 5, gm.doubleChanceObj.ActiveSelf);
        }
        Assert.Equal(5, h.Store.GetInt("viewDoubleCount"));
        Vars.selectStage = 19;
        // With the count back at 0, stage 19 itself is the only reason left to withhold the offer.
        h.Store.SetInt("viewDoubleCount", 0);
        gm.showContinuePanel();
        Assert.False(gm.doubleChanceObj!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_review_prompt_and_opens_no_pause()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.showReview();
        Assert.True(gm.reviewPanel!.ActiveSelf);
        // One press must be used up by the prompt; if it also reached the game behind, the pause
        // panel would open.
        h.PressKey(Key.Back);
        Assert.False(gm.isReview);
        Assert.False(gm.reviewPanel.ActiveSelf);
        Assert.False(gm.isPause);
        Assert.False(gm.pausePanel!.ActiveSelf);
        Assert.True(gm.CanAim);
    }
}
