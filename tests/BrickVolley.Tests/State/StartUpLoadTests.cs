/*
 * Checks how the saved store becomes the game's state in memory when it starts, and how later
 * actions write back. Most tests fill a MemoryKeyValueStore, hand it to Loaded, then read the
 * result through Vars, which looks at the world made last on the test's thread. The store has to
 * be filled before Loaded runs, since a value set afterwards is not picked up. The last test goes
 * through real scenes instead and relies on exactly that to detect a second load.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.State;

public sealed class StartUpLoadTests
{
    /// <summary>
    /// Makes a world without a scene and runs the load by hand. The world must come first, because
    /// LoadVars.Instance and the Vars views are reached through it.
    /// </summary>
    private static Harness Loaded(MemoryKeyValueStore store, int w = 1080, int h = 1920)
    {
        var harness = Harness.Bare(w, h, store);
        LoadVars.Instance!.Init();
        return harness;
    }

    [Fact]
    public void First_run_grants_three_undos_and_starts_from_nothing()
    {
        var store = new MemoryKeyValueStore();
        Loaded(store);
        Assert.Equal(3, Vars.undo);
        Assert.Equal(1, store.GetInt("firstUndo"));
        Assert.Equal(3, store.GetInt("undo"));
        Assert.Equal(0, Vars.coin + Vars.addBall + Vars.powerUp + Vars.hpDown);
        Assert.Equal(Vars.maxStage, Vars.starArr.Length);
        Assert.All(Vars.starArr, s => Assert.Equal(0, s));
        Assert.Equal(0, Vars.starCount);
        Assert.Equal(1, Vars.checkPlay);
        Assert.NotNull(ObjectPool.Instance);
    }

    /// <summary>
    /// The stored firstUndo of 1 marks the grant as already made, so a saved 0 undos stays 0
    /// instead of turning back into 3.
    /// </summary>
    [Fact]
    public void A_later_run_keeps_the_saved_values_even_zero_undos()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstUndo", 1);
        store.SetInt("undo", 0);
        store.SetInt("coin", 420);
        store.SetInt("snd", 1);
        store.SetInt("colorNum", 5);
        store.SetInt("classicBest", 777);
        Loaded(store);
        Assert.Equal(0, Vars.undo);
        Assert.Equal(420, Vars.coin);
        Assert.Equal(1, Vars.snd);
        Assert.Equal(5, Vars.colorNum);
        Assert.Equal(777, Vars.classicBest);
    }

    [Theory]
    [InlineData("3,2,", new[] { 3, 2 }, 5)]
    [InlineData("3,2", new[] { 3 }, 3)] // the piece after the last comma is never read
    [InlineData("", new int[0], 0)]
    [InlineData("1,x,2,", new[] { 1, 0, 2 }, 3)] // a damaged piece counts as no stars
    [InlineData("7,-2,+2, 3 ,99999999999,-0,", new[] { 3, 0, 2, 3, 3, 0 }, 11)] // a whole number outside 0..3 is held to the range
    [InlineData("2.5,1e1,0x3,", new[] { 0, 0, 0 }, 0)] // not a whole decimal number: no stars
    public void Star_text_is_read_up_to_its_last_comma(string text, int[] expected, int count)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("star", text);
        Loaded(store);
        Assert.Equal(expected, Vars.starArr.Take(expected.Length).ToArray());
        Assert.All(Vars.starArr.Skip(expected.Length), s => Assert.Equal(0, s));
        Assert.Equal(count, Vars.starCount);
    }

    /// <summary>
    /// Stage numbers start at 1, so selectStage 5 is index 4. Setting starArr directly leaves
    /// starCount at 0, so the last check needs a fresh count: with 3 before and 2 earned, adding
    /// only the gain would give 0, not 3.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(0, 0, 0)]
    public void SaveStar_keeps_the_better_count_and_writes_every_stage(int before, int earned, int kept)
    {
        var store = new MemoryKeyValueStore();
        Loaded(store);
        Vars.starArr[4] = before;
        Vars.selectStage = 5;
        LoadVars.Instance!.saveStar(earned);
        Assert.Equal(kept, Vars.starArr[4]);
        var text = store.GetString("star");
        Assert.EndsWith(",", text);
        // Every stage's number is followed by a comma, so Split yields one empty piece more than
        // there are stages.
        Assert.Equal(Vars.maxStage, text.Split(',').Length - 1);
        Assert.Equal(kept, Vars.starCount);
    }

    /// <summary>
    /// The factor is width over height divided by 9/16: 1536 / 2048 = 0.75, and 0.75 / 0.5625 =
    /// 1.3333. It is compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1536, 2048, 1.3333f)]
    [InlineData(1080, 2340, 0.8205f)]
    public void Aspect_factor_follows_the_screen(int w, int h, float factor)
    {
        Loaded(new MemoryKeyValueStore(), w, h);
        Assert.Equal(factor, Vars.screenWid, 3);
    }

    [Fact]
    public void The_reset_key_wipes_the_store_only_in_developer_mode()
    {
        var store = new MemoryKeyValueStore();
        var h = Loaded(store);
        store.SetInt("coin", 50);
        h.PressKey(Key.Digit0);
        Assert.Equal(50, store.GetInt("coin")); // a stray key press never loses progress

        HostSettings.DevKeys = true;
        h.PressKey(Key.Digit0);
        Assert.Empty(store.Snapshot());
        Assert.Equal(3, Vars.undo); // what is in memory stays until the next start
    }

    [Fact]
    public void The_start_up_load_runs_once_whichever_scene_comes_first()
    {
        var store = new MemoryKeyValueStore();
        var h = Harness.Stage(store: store);
        // Written after the first scene has loaded, so memory still holds 0 coins.
        store.SetInt("coin", 999); // a second load would pick this up
        h.World.LoadSceneNow("GAME");
        Assert.Equal(0, Vars.coin);
    }
}
