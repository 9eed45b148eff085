using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Playfield;

public sealed class ExtraBallPieceTests
{
    [Fact]
    public void Two_balls_reaching_an_extra_ball_piece_in_the_same_step_give_one_pick_up()
    {
        // a counted brick waits in a hidden row, so the level can be cleared and is accepted
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((0, 1001)), LevelText.Row((5, 11000))));
        var piece = Vars.bricksArr[5, 0]!;
        // both contacts are found in one trigger pass, before either is delivered
        for (int i = 0; i < 2; i++)
        {
            var ball = ObjectPool.Instance!.popBall();
            ball.LocalPosition = piece.GameObject.LocalPosition;
            ball.GetComponent<BallScript>()!.setVelocity(90);
        }
        h.World.RunPendingStarts();
        h.World.FixedStep();
        Assert.Single(h.Gm.addBallList);
        Assert.False(piece.GameObject.ActiveSelf);
    }
}
