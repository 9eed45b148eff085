/*
 * Replays sequences in which two events of a stage cross: a store answer during the end of turn,
 * the back key before the continue prompt, an undo after the last brick, and boards that empty
 * without a brick being shot. RunUntil brings the game to the critical moment by its state rather
 * than by a frame count, with a frame limit as its second argument. More frames then let delayed
 * calls come due, and the final panels, flags and brick list are checked.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>Lock-ups and wrong results once seen in stage mode.</summary>
public sealed class StageFaultTests
{
    private static void StoreButton(Harness h, string button)
    {
        h.World.Find("SandboxStore")!.FindChild("card/" + button)!.GetComponent<Button>()!.OnClick!();
        h.Frames(1);
    }

    [Fact]
    public void A_purchase_answered_as_the_volley_ends_still_closes_and_play_goes_on()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        // A fixed aim of 90 sends the volley straight up, whatever the pointer says.
        gm.aaa = 90;
        h.Fire(90);
        h.Frames(30);
        gm.shopOpen();
        gm.buyProduct(h.World.Find("buyBtn_1")!);
        // the store answers while the balls come back: the end of turn cancels the controller's own calls
        h.RunUntil(() => gm.removeBallCount > 0, 3000);
        StoreButton(h, "BuyBtn");
        h.RunUntil(() => gm.TurnsCompleted == 1, 3000);
        // Long enough for the result message to time out; if its closing call were lost with the
        // turn, the purchase would stay pending and block all input.
        h.Frames(150);
        Assert.False(gm.isPuchase);
        Assert.False(gm.shopResultPanel!.ActiveSelf);
        gm.closeShop();
        h.Frames(60);
        Assert.True(gm.CanAim);
    }

    [Fact]
    public void The_back_key_in_the_first_second_of_game_over_leaves_no_prompt_behind()
    {
        var h = Harness.Stage(LevelText.Of(12, 20, LevelText.Grid(12, (0, 0, 1009), (4, 11, 1005))));
        // Stage 20 is the first to get the double chance offer, so a prompt that still came would
        // show it too.
        Vars.selectStage = 20;
        var gm = h.Gm;
        gm.firstFailedStageNum = 20; // lost here once already: the offer would come with the prompt
        gm.boardPass();
        Assert.True(gm.gameEnd);
        // The prompt opens about a second after the loss, so at ten frames it is still waiting to
        // come.
        h.Frames(10);
        h.PressKey(Key.Back);
        Assert.True(gm.result_fail!.ActiveSelf);
        var audio = (SilentAudioBackend)h.World.Audio;
        int continues = audio.Started.Count(v => v.Clip.Name == "snd_continue");
        int seen = h.Store.GetInt("viewDoubleCount");
        // Two seconds carry the game past the time of the prompt; the unchanged sound and view
        // counts show that it never opened, not even briefly.
        h.Frames(120);
        Assert.Equal(continues, audio.Started.Count(v => v.Clip.Name == "snd_continue"));
        Assert.Equal(seen, h.Store.GetInt("viewDoubleCount"));
        Assert.False(gm.doubleChanceObj!.ActiveSelf);
        Assert.True(gm.result_fail.ActiveSelf);
    }

    [Fact]
    public void Undoing_a_clearing_volley_brings_the_bricks_back_uncleared()
    {
        var h = Harness.Stage(LevelText.Of(12, 20, LevelText.Grid(12, (5, 4, 1001))));
        var gm = h.Gm;
        Vars.undo = 1;
        gm.aaa = 90;
        var l = gm.ballPos.LocalPosition;
        // Puts the launcher under column 5, so the straight volley meets the only brick.
        gm.ballPos.LocalPosition = l with { X = BoardGrid.CellX(5) };
        h.Fire(90);
        h.RunUntil(() => gm.isClear, 2000);
        // Taken back while the clearing volley's turn is still open, so both the brick and the
        // cleared flag have to be restored.
        gm.undo();
        Assert.False(gm.isClear);
        Assert.Single(gm.brickArr);
        // From column 0 the second volley goes up clear of the restored brick, so a clear after it
        // could only come from leftover state.
        gm.ballPos.LocalPosition = gm.ballPos.LocalPosition with { X = BoardGrid.CellX(0) };
        h.Fire(95);
        h.RunUntil(() => gm.TurnsCompleted == 1 && !gm.isShot, 6000);
        Assert.False(gm.isClear); // the brick in column 5 still stands
        Assert.Single(gm.brickArr);
    }

    [Fact]
    public void An_inert_piece_falling_out_as_the_last_counted_piece_clears_the_stage()
    {
        var h = Harness.Stage(LevelText.Of(12, 20, LevelText.Grid(12, (5, 11, 17001))));
        var gm = h.Gm;
        // The piece is on the counted list, so the stage can't be cleared while it remains.
        Assert.Single(gm.brickArr);
        gm.aaa = 90;
        // The volley passes far from the piece; it is the advance at the end of turn that takes it
        // out of row 11.
        gm.ballPos.LocalPosition = gm.ballPos.LocalPosition with { X = BoardGrid.CellX(0) };
        h.Fire(90);
        h.RunUntil(() => gm.TurnsCompleted == 1, 6000);
        h.Frames(60);
        Assert.Empty(gm.brickArr);
        Assert.True(gm.isClear);
        // A clear sets gameEnd as well, so the flag alone would not tell a win from a loss.
        Assert.False(gm.gameEnd && gm.result_fail!.ActiveSelf);
        Assert.True(gm.result_star!.ActiveSelf);
    }

    [Fact]
    public void A_last_row_with_nothing_to_clear_entering_an_empty_board_clears_the_stage()
    {
        // the hidden row holds only a row beam; the one brick on the board is broken first
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((3, 12000)), LevelText.Row((5, 1001))));
        var gm = h.Gm;
        Assert.Equal(1, gm.startLine);
        // Loops over a copy, because removeBrick changes the list it is reading from.
        foreach (var o in gm.brickArr.ToArray()) gm.removeBrick(o);
        Assert.False(gm.isClear); // a row is still to come
        gm.aaa = 90;
        gm.ballPos.LocalPosition = gm.ballPos.LocalPosition with { X = BoardGrid.CellX(0) };
        // This volley has nothing to hit; it is fired for the advance that follows it, which
        // brings in the last hidden row.
        h.Fire(90);
        h.RunUntil(() => gm.TurnsCompleted == 1, 6000);
        h.Frames(60);
        Assert.Equal(0, gm.startLine);
        Assert.True(gm.isClear);
        Assert.True(gm.result_star!.ActiveSelf);
    }
}
