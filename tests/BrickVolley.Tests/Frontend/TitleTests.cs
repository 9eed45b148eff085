/*
 * Checks the title screen: the daily present, the layers closed by Back, the sound switch, coins,
 * the way to the stage list and the notice about saving. Title loads the scene over an in-memory
 * store with a fixed clock, so whatever a test wants the screen to find must be in the store
 * beforehand. The present is given while the scene loads, whereas pending coins, scene changes and
 * notices need frames. Results are checked both in the static Vars and in the store, as the two
 * can differ.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

public sealed class TitleTests
{
    /// <summary>
    /// Stored under "day" as two digits each of year, month and day, which makes a later day a
    /// larger number.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 23, 9, 0, 0);

    /// <summary>
    /// Without a store of its own a test gets an empty one, so the visit is the first of the day
    /// and the present is already open. The manager returned belongs to this load; after another
    /// load, take it from the harness again.
    /// </summary>
    private static (Harness h, TitleManager t) Title(MemoryKeyValueStore? store = null, DateTime? today = null)
    {
        var h = Harness.Bare(store: store ?? new MemoryKeyValueStore(), now: () => today ?? Day);
        h.World.LoadSceneNow("TITLE");
        return (h, h.TitleManager);
    }

    [Fact]
    public void The_first_visit_of_a_day_gives_the_next_present_once()
    {
        var store = new MemoryKeyValueStore();
        var (h, t) = Title(store);
        Assert.True(t.isDaily);
        Assert.Equal(261223, store.GetInt("day"));
        Assert.Equal(1, store.GetInt("daily"));
        Assert.Equal(1, Vars.hpDown);
        Assert.Equal(1, store.GetInt("hpDown"));

        h.World.LoadSceneNow("TITLE"); // the same day again: nothing
        var again = h.TitleManager;
        Assert.False(again.isDaily);
        Assert.Equal(1, Vars.hpDown);
    }

    /// <summary>
    /// Seven presents, index 0 to 6: the last pays 300 coins and wraps to 0. The step back to 0
    /// happens at 6 alone, so 9 goes on to 10.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 0, 0, 300, 0)]
    [InlineData(5, 0, 1, 1, 0, 6)]
    [InlineData(3, 0, 0, 0, 100, 4)]
    [InlineData(9, 0, 0, 0, 0, 10)] // a damaged index gives nothing and moves on
    public void The_present_follows_the_cycle(int index, int hp, int add, int power, int coins, int next)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("daily", index);
        // The day before the test clock's, so this visit earns a present.
        store.SetInt("day", 261222);
        Title(store);
        Assert.Equal((hp, add, power, coins), (Vars.hpDown, Vars.addBall, Vars.powerUp, Vars.coin));
        Assert.Equal(next, store.GetInt("daily"));
    }

    /// <summary>
    /// The stored day is later than the clock's. The two differ, yet no present comes: the day has
    /// to be larger, not just another one.
    /// </summary>
    [Fact]
    public void A_date_set_back_gives_no_present()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("day", 261225);
        var (_, t) = Title(store);
        Assert.False(t.isDaily);
    }

    [Fact]
    public void Back_closes_the_topmost_layer_first_and_opens_or_closes_the_exit_question_last()
    {
        var (h, t) = Title();
        // The present is already open from loading, so two layers are up and Back has an order to
        // keep.
        t.openShop();
        Assert.True(t.isDaily && t.isShop);
        h.PressKey(Key.Back);
        Assert.False(t.isDaily);
        Assert.True(t.isShop);
        h.PressKey(Key.Back);
        Assert.False(t.isShop);
        Assert.True(t.btnPanel.ActiveSelf);
        h.PressKey(Key.Back);
        Assert.True(t.isExit);
        h.PressKey(Key.Back);
        Assert.False(t.isExit);
        t.exit();
        t.exitYes();
        Assert.True(h.World.QuitRequested);
    }

    /// <summary>
    /// Number and sprite are checked after both calls, so a switch that changes one without the
    /// other fails: 1 goes with _02, 0 with _01.
    /// </summary>
    [Fact]
    public void The_sound_switch_toggles_and_is_saved_each_time()
    {
        var store = new MemoryKeyValueStore();
        var (_, t) = Title(store);
        t.setSound();
        Assert.Equal(1, store.GetInt("snd"));
        Assert.Equal("buttonicon_sound_02", t.sndImg.SpriteName);
        t.setSound();
        Assert.Equal(0, store.GetInt("snd"));
        Assert.Equal("buttonicon_sound_01", t.sndImg.SpriteName);
    }

    [Fact]
    public void Pending_coins_are_credited_and_saved_within_a_frame()
    {
        var store = new MemoryKeyValueStore();
        // Today's visit is already recorded, so no present mixes with the coins.
        store.SetInt("day", 261223);
        store.SetInt("coin", 100);
        var (h, t) = Title(store);
        Vars.getCurrency = 50;
        h.Frames(1);
        Assert.Equal(150, Vars.coin);
        Assert.Equal(150, store.GetInt("coin"));
        // Emptied once credited, or the next frame would add the 50 again.
        Assert.Equal(0, Vars.getCurrency);
        Assert.Equal("150", t.coinCountTxt.Text);
    }

    [Fact]
    public void Play_leads_to_the_stage_list()
    {
        var (h, t) = Title();
        t.goStage();
        h.Frames(1);
        Assert.Equal("STAGE", h.World.CurrentScene);
    }

    [Fact]
    public void A_save_problem_is_told_on_screen_once_and_a_later_one_too()
    {
        var store = new MemoryKeyValueStore { Notice = "Progress cannot be saved: the disk is full." };
        var (h, _) = Title(store);
        h.Frames(1);
        var card = h.World.Find("SaveNotice");
        Assert.NotNull(card);
        Assert.Contains("the disk is full", card!.FindChild("text")!.GetComponent<Label>()!.Text);

        h.World.LoadSceneNow("STAGE"); // it stays over the next scene until its time is up
        h.Frames(2);
        Assert.NotNull(h.World.Find("SaveNotice"));
        // The show time in frames at 60 a second, plus five to spare.
        h.Frames((int)(SaveNotice.ShowSeconds * 60) + 5);
        Assert.Null(h.World.Find("SaveNotice"));
        h.Frames(30);
        Assert.Null(h.World.Find("SaveNotice")); // told once

        // Another text brings a new card: telling once applies to a notice, not to the whole run.
        store.Notice = "Progress cannot be saved: the save file is read-only.";
        h.Frames(1);
        Assert.Contains("read-only", h.World.Find("SaveNotice")!.FindChild("text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The path in the first text is longer than 44 characters and has no space, so it must be cut
    /// inside a word; the second text brings its own line break.
    /// </summary>
    [Theory]
    [InlineData("The old file was kept as /home/someone/.local/share/brickvolley/progress.db.damaged-20261224-001500", 44)]
    [InlineData("Progress cannot be saved: the disk is full.\nThis run's progress lasts until you quit.", 44)]
    public void A_notice_wraps_into_lines_that_fit_and_loses_nothing(string text, int width)
    {
        var lines = SaveNotice.Wrap(text, width);
        Assert.All(lines, l => Assert.True(l.Length <= width, l));
        // Spaces and line breaks are taken out on both sides because wrapping may drop them where
        // a line ends; any other character lost, doubled or moved fails.
        Assert.Equal(text.Replace("\n", " ").Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}
