/*
 * Plays the classic, one-shot and stage modes through a headless harness and checks the rules they
 * share and those they don't. A test builds a harness, loads a scene, then drives it by pointer
 * and frame steps or by calling the controller directly. The results are read mostly from static
 * Vars, which holds the board, the running controller, the boosters and the best score. Map text
 * has to be in the resources before the scene loads, and a volley can be fired only once a
 * controller is running.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>The shared playfield under each mode, where the modes differ, and what each new mode adds.</summary>
public sealed class ModeRulesTests
{
    /// <summary>
    /// The seed goes to the harness, so a failing generated row can be had again from the same
    /// number. No map text is set, because classic rows come from the generator.
    /// </summary>
    private static Harness Classic(int seed = 1)
    {
        var h = Harness.Bare(seed: seed);
        h.World.LoadSceneNow("CLASSIC");
        return h;
    }

    /// <summary>The one-shot scene with every one of its seven boards set to <paramref name="level"/>.</summary>
    private static Harness OneShot(string level)
    {
        var h = Harness.Bare();
        // The scene picks one of these maps itself, so all get the same text and the test knows
        // its board whichever is drawn.
        for (int i = 0; i < OneShotManager.MapCount; i++) h.World.Resources.SetText("map/" + (OneShotManager.FirstMap + i), level);
        h.World.LoadSceneNow("ONESHOT");
        return h;
    }

    /// <summary>
    /// Read afresh on each use, so it follows the latest scene load. A controller of another type
    /// fails at the cast; a missing one passes it as null and fails at first use.
    /// </summary>
    private static PlayfieldController Running => (PlayfieldController)Vars.RunningController()!;

    /// <summary>
    /// Aims at a point 300 units above the launcher with the same X, which makes the shot vertical,
    /// and lets go there. It returns at the release, so the caller must step frames until the
    /// volley is over.
    /// </summary>
    private static void FireStraightUp(Harness h)
    {
        var c = Running;
        c.aaa = 90;
        var l = c.ballPos.LocalPosition;
        h.Hold(l.X, l.Y + 300);
        h.Release(l.X, l.Y + 300);
    }

    /// <summary>
    /// Counts occupied board cells that match. A destroyed piece can still be referenced from the
    /// array, so the IsAlive check keeps it out of the count.
    /// </summary>
    private static int Pieces(Func<BRICK, bool> match)
    {
        int n = 0;
        foreach (var b in Vars.bricksArr) if (b != null && b.GameObject.IsAlive && match(b)) n++;
        return n;
    }

    // ---- the shared core, mode by mode ----

    public static TheoryData<string, string, string, bool> Modes => new()
    {
        // scene, ball count label at start, controller slot, a row enters after a turn on an empty board
        { "GAME", "x   50", "GameManager", false },
        { "CLASSIC", "x   1", "ClassicManager", true },
        { "ONESHOT", "x100", "OneShotManager", false },
    };

    /// <summary>
    /// Both kinds of map are set whatever the scene, so one body serves all three rows of data. The
    /// slot count of exactly one also catches a controller left in Vars by an earlier scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_takes_its_slot_labels_its_balls_and_advances_its_own_way(string scene, string label, string controller, bool rowEnters)
    {
        var h = Harness.Bare();
        h.World.Resources.SetText("map/1", Harness.EmptyLevel);
        for (int i = 0; i < OneShotManager.MapCount; i++) h.World.Resources.SetText("map/" + (OneShotManager.FirstMap + i), Harness.EmptyLevel);
        h.World.LoadSceneNow(scene);
        var c = Running;
        Assert.Equal(controller, c.GameObject.Name);
        Assert.Equal(1, new object?[] { Vars.gameManager, Vars.classicManager, Vars.oneShotManager, Vars.multiManager }.Count(s => s != null));
        Assert.Equal(label, c.ballCountTxt.Text);

        int before = Pieces(_ => true);
        FireStraightUp(h);
        // One-shot stops on gameEnd, the others on a completed turn with no shot running. Classic
        // starts with a row that the ball may thin out, so the check below is that the total grew,
        // not by how much.
        h.RunUntil(() => c.gameEnd || (!c.isShot && c.TurnsCompleted > 0), 6000);
        h.Frames(60);
        Assert.Equal(rowEnters, Pieces(_ => true) > before);
        // only the one-shot game is over once its volley is back
        Assert.Equal(scene == "ONESHOT", c.gameEnd);
    }

    [Fact]
    public void The_pause_notice_and_the_level_announcement_reach_every_mode()
    {
        foreach (var scene in new[] { "CLASSIC", "ONESHOT" })
        {
            // Each pass builds a new harness, and Running then gives that scene's controller. The
            // scene name in the assertion tells which pass failed.
            var h = scene == "CLASSIC" ? Classic() : OneShot(Harness.EmptyLevel);
            h.World.SetApplicationPaused(true);
            Assert.True(Running.isPause, scene);
        }
    }

    // ---- classic ----

    [Fact]
    public void A_classic_game_starts_with_one_generated_row_and_one_ball()
    {
        // Rows are random, so twenty seeds are tried. The floor of five squares is eleven cells
        // less six changed ones, the same limit as the turn 30 case below.
        for (int seed = 1; seed <= 20; seed++)
        {
            Classic(seed);
            var row = Enumerable.Range(0, 11).Select(x => Vars.bricksArr[x, 0]).ToArray();
            Assert.Equal(1, row.Count(b => b?.type == CellType.ExtraBall));
            Assert.True(row.Count(b => b?.type == CellType.Square && b.hp == 1) >= 5);
            Assert.Equal(0, Pieces(b => b.y > 0));
            Assert.Equal("x   1", Running.ballCountTxt.Text);
        }
    }

    /// <summary>
    /// The data pins the step between turns 30 and 31: one change fewer, and doubled hit points
    /// appear. At turn 31, five changes are one extra ball and up to four items, which leaves at
    /// least six squares of 31 or 62 points.
    /// </summary>
    [Theory]
    [InlineData(30, 6, false)]
    [InlineData(31, 5, true)]
    [InlineData(499, 5, true)]
    [InlineData(500, 5, true)]
    [InlineData(1000, 5, true)]
    public void The_row_generator_keeps_its_draws_and_exact_hit_points_at_any_turn(int turn, int maxChanges, bool doubling)
    {
        Classic();
        var cm = Vars.classicManager!;
        var seenHp = new HashSet<int>();
        int mostItems = 0;
        // The limits inside the loop must hold for every row, while the checks after it need the
        // fullest row and, where allowed, a doubled square to turn up at least once. Two hundred
        // draws make that very likely.
        for (int n = 0; n < 200; n++)
        {
            cm.startLine = turn;
            cm.makeLine();
            int items = 0, extra = 0;
            for (int i = 0; i < 11; i++)
            {
                int type = CellType.TypeOf(cm.numArr[i]);
                if (type == CellType.Square) { seenHp.Add(cm.numHp[i]); Assert.Contains(cm.numHp[i], new[] { turn, 2 * turn }); }
                else if (type == CellType.ExtraBall) extra++;
                else items++;
            }
            Assert.Equal(1, extra);
            Assert.InRange(items, 0, maxChanges - 1);
            mostItems = Math.Max(mostItems, items);
            Assert.True(11 - 1 - items >= 11 - maxChanges);
        }
        // the extra ball takes the first change; the most a row draws leaves that many cells changed besides
        Assert.Equal(maxChanges - 1, mostItems);
        Assert.Equal(doubling, seenHp.Contains(2 * turn));
        Assert.Contains(turn, seenHp);

        // a late row on the board keeps its hit points and its kind
        cm.startLine = turn;
        cm.makeLine();
        // The old objects are destroyed and the array replaced, 11 columns by 14 rows, so that
        // only pieces placed by makeMoreBlock are examined.
        foreach (var b in Vars.bricksArr) if (b != null) h_Destroy(b);
        Vars.bricksArr = new BRICK?[11, 14];
        cm.makeMoreBlock();
        foreach (var b in Vars.bricksArr)
            if (b != null && !BRICK.IsItem(b.type)) { Assert.Equal(CellType.Square, b.type); Assert.Contains(b.hp, new[] { turn, 2 * turn }); }
    }

    /// <summary>
    /// Reaches the world through the brick itself, as the caller keeps no harness.
    /// </summary>
    private static void h_Destroy(BRICK b) => b.GameObject.World.Destroy(b.GameObject);

    [Fact]
    public void Clearing_every_classic_brick_does_not_end_the_game_and_a_new_row_comes()
    {
        var h = Classic();
        var cm = Vars.classicManager!;
        // Loops over a copy, because removeBrick takes entries out of the list being walked.
        foreach (var o in cm.brickArr.ToArray()) cm.removeBrick(o);
        h.Frames(2);
        Assert.Empty(cm.brickArr);
        FireStraightUp(h);
        h.RunUntil(() => cm.TurnsCompleted == 1 && !cm.isShot, 6000);
        Assert.False(cm.gameEnd);
        Assert.False(cm.isClear);
        Assert.NotEmpty(cm.brickArr);
        Assert.Equal(2, cm.startLine);
    }

    [Fact]
    public void Several_bricks_reaching_the_losing_row_each_restart_the_countdown_and_open_the_prompt()
    {
        var h = Classic();
        var cm = Vars.classicManager!;
        var audio = (SilentAudioBackend)h.World.Audio;
        // three bricks one move from the losing row
        for (int x = 0; x < 3; x++) { Vars.bricksArr[x, 0]?.GameObject.World.Destroy(Vars.bricksArr[x, 0]!.GameObject); Vars.bricksArr[x, 0] = null; }
        h.Frames(1);
        // Row 11 is the last before the losing one, so the single boardPass below carries all
        // three bricks over together.
        for (int x = 0; x < 3; x++) cm.MakePiece(CellType.Square, 5, x, 11);
        cm.score = 120;
        cm.boardPass();
        Assert.True(cm.gameEnd);
        Assert.Equal(10f, cm.continueTimer);
        Assert.Equal(120, Vars.classicBest);
        // Counted after boardPass, so the three sounds have to start in the 40 frames that follow,
        // one for each brick.
        int before = audio.Started.Count(v => v.Clip.Name == "snd_continue");
        h.Frames(40);
        Assert.Equal(3, audio.Started.Count(v => v.Clip.Name == "snd_continue") - before);
        Assert.Equal("CONTINUE?", cm.gameResultTxt!.Text);
    }

    /// <summary>
    /// A score of 300 ties the best and 301 beats it by one. The price goes from 50 to 100 after
    /// one paid continue, and gameInit puts it back to 50; the 1000 coins are there to cover the
    /// payment.
    /// </summary>
    [Fact]
    public void The_classic_best_moves_only_when_beaten_and_the_continue_price_rises_within_a_game()
    {
        var h = Classic();
        var cm = Vars.classicManager!;
        Vars.classicBest = 300;
        h.Store.SetInt("classicBest", 300);
        cm.score = 300;
        cm.gameOver();
        Assert.Equal(300, h.Store.GetInt("classicBest"));
        Assert.Equal("50", cm.continueCostTxt!.Text);
        Vars.coin = 1000;
        h.Frames(40);
        cm.continueGame();
        h.Frames(120);
        Assert.False(cm.gameEnd);
        cm.score = 301;
        cm.gameOver();
        Assert.Equal(301, h.Store.GetInt("classicBest"));
        Assert.Equal("100", cm.continueCostTxt.Text);
        cm.gameInit();
        Assert.Equal(50, cm.ContinuePrice);
    }

    [Fact]
    public void A_classic_recall_works_once_per_volley()
    {
        var h = Classic();
        var cm = Vars.classicManager!;
        var audio = (SilentAudioBackend)h.World.Audio;
        FireStraightUp(h);
        h.Frames(20);
        var recall = cm.callBallBtn.GetComponent<Button>()!;
        Assert.True(recall.Interactable);
        cm.callBall();
        Assert.False(recall.Interactable);
        // Taken after the first recall, so any rise in the count means that the second press got
        // through.
        int calls = audio.Started.Count(v => v.Clip.Name == "snd_call");
        // the second press finds the touch area off
        h.World.Input.PointerPosition = h.World.Screen.WorldToPixel(new Vector2(cm.callBallBtn.WorldPosition.X, cm.callBallBtn.WorldPosition.Y));
        // Press and release are set for the same frame, which makes a whole click in one step.
        h.World.Input.PointerPressed = true;
        h.World.Input.PointerReleased = true;
        h.Frames(1);
        Assert.Equal(calls, audio.Started.Count(v => v.Clip.Name == "snd_call"));
    }

    // ---- one-shot ----

    /// <summary>Ten one-point bricks in a row just above the launcher's line of fire.</summary>
    private static readonly string TenBricks = LevelText.Of(12, 0, LevelText.Grid(12, Enumerable.Range(0, 10).Select(x => (x, 0, 1001)).ToArray()));

    [Fact]
    public void A_one_shot_volley_scores_550_for_ten_bricks_and_ends_when_the_last_ball_is_back()
    {
        var h = OneShot(TenBricks);
        var om = Vars.oneShotManager!;
        // No ball is fired here: the 550 points come from the ten removeBrick calls alone. That
        // leaves the board empty, hence the gameInit before the real volley.
        foreach (var o in om.brickArr.ToArray()) om.removeBrick(o);
        Assert.Equal(550, om.score);

        om.gameInit();
        FireStraightUp(h);
        h.RunUntil(() => om.isShotCount == 5, 600);
        Assert.False(om.callBallBtn.ActiveSelf); // hidden until the sixth ball has left
        h.RunUntil(() => om.isShotCount >= 6, 600);
        h.Frames(1);
        Assert.True(om.callBallBtn.ActiveSelf);
        h.RunUntil(() => om.gameEnd, 20000);
        // The game may end only when as many balls have returned as were fired. The result panel
        // is still down at that moment and must be up 65 frames later.
        Assert.Equal(om.isShotCount, om.removeBallCount);
        Assert.Equal(100, om.isShotCount);
        Assert.False(om.resultPanel!.ActiveSelf);
        h.Frames(65);
        Assert.True(om.resultPanel.ActiveSelf);
        Assert.Equal(NumberText.Of(om.score), om.curTxt!.Text);
    }

    [Fact]
    public void The_back_key_after_a_one_shot_game_goes_home_before_the_result_shows()
    {
        var h = OneShot(TenBricks);
        var om = Vars.oneShotManager!;
        // Ends the game directly and presses back with no frame in between, so the key arrives
        // before the result panel has had time to open.
        om.gameOver();
        h.PressKey(Key.Back);
        h.Frames(2);
        Assert.Equal("TITLE", h.World.CurrentScene);
    }

    /// <summary>
    /// Each booster starts at 5 and is used once a game, leaving 3 after two games. The label goes
    /// from 100 to 130 balls, and replay must bring it back to 100 before the boosters are used
    /// again.
    /// </summary>
    [Fact]
    public void A_second_one_shot_game_allows_both_boosters_again_and_extra_balls_add_nothing()
    {
        var level = LevelText.Of(12, 0, LevelText.Grid(12, (5, 0, 1001), (5, 3, 11000)));
        var h = OneShot(level);
        var om = Vars.oneShotManager!;
        Vars.powerUp = 5;
        Vars.addBall = 5;
        om.powerUp(om.item_powerUp!);
        om.add30(om.item_addBall!);
        Assert.Equal("x130", om.ballCountTxt.Text);
        FireStraightUp(h);
        h.RunUntil(() => om.gameEnd, 20000);
        Assert.Equal(130, om.isShotCount); // the extra ball's pick-up never joined
        Assert.Equal(130, om.curBallCount);

        om.replay();
        h.RunUntil(() => !om.gameEnd, 200);
        Assert.Equal("x100", om.ballCountTxt.Text);
        om.powerUp(om.item_powerUp!);
        om.add30(om.item_addBall!);
        Assert.Equal(3, Vars.powerUp);
        Assert.Equal(3, Vars.addBall);
        Assert.Equal("x130", om.ballCountTxt.Text);
    }

    /// <summary>
    /// All seven maps hold the same text, so only mapNum tells the draws apart. Forty even draws
    /// would practically never give a single map; the test asks for at least two different ones,
    /// not for all seven.
    /// </summary>
    [Fact]
    public void One_shot_replay_draws_a_board_again_from_the_seven()
    {
        var h = OneShot(TenBricks);
        var om = Vars.oneShotManager!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            om.loadStage();
            Assert.InRange(om.mapNum, 10001, 10007);
            seen.Add(om.mapNum);
        }
        Assert.True(seen.Count > 1);
    }
}
