using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class AutoplayStageTests
{
    private static string Asset(string path) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", path));

    [Fact]
    public void The_built_in_player_clears_the_item_stage_and_its_items_act()
    {
        var h = Harness.Stage(Asset("map/31.txt"));
        var audio = (SilentAudioBackend)h.World.Audio;
        var auto = new AutoPlayer(5);
        int maxBalls = 0;
        for (int frame = 0; frame < 40000 && !h.Gm.gameEnd; frame++)
        {
            float delta = Harness.Frame;
            auto.Next(h.World, ref delta, out var input);
            h.World.Frame(input, delta);
            maxBalls = Math.Max(maxBalls, h.Gm.curBallCount);
        }
        Assert.True(h.Gm.isClear);
        h.Frames(60); // the result comes up and the stars are kept
        Assert.True(maxBalls > 30); // extra balls were picked up
        var sounds = audio.Started.Select(v => v.Clip.Name).ToHashSet();
        Assert.Contains("snd_lazer", sounds);  // beams and bombs fired
        // the item stage is a battle stage too, so it holds no hole (a race on it must be won by clearing)
        Assert.Contains("snd_shotSet", sounds); // pick-ups flew home
        Assert.Contains("snd_win", sounds);
        // the harness plays the level as stage 1: its stars are kept
        Assert.True(Vars.starArr[0] > 0);
        Assert.Equal(Vars.starArr[0].ToString(), h.Store.GetString("star").Split(',')[0]);
    }
}
