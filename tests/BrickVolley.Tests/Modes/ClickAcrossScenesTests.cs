using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// Double-clicks as a real mouse makes them: each click a press and a release latched between two frames,
/// at one pixel. The click that changes the scene or the stage acts once; its second click never reaches
/// what comes next.
/// </summary>
public sealed class ClickAcrossScenesTests
{
    private static void Click(World w, Vector2 pixel)
    {
        w.Input.LatchPointer(true, pixel);
        w.Input.LatchPointer(false, pixel);
    }

    private static Vector2 PixelOf(World w, GameObject o) => w.Screen.WorldToPixel(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    private static int Clicks(Harness h) => ((SilentAudioBackend)h.World.Audio).Started.Count(p => p.Clip.Name == "snd_btn");

    /// <summary>
    /// A 540x960 window on the given scene, with stage 1's level, no daily present waiting on the title and
    /// no advertisement card between the scenes (it would take the second click itself).
    /// </summary>
    private static Harness Window(string scene)
    {
        var h = Harness.Bare(540, 960);
        h.Game.Services.Ads = new BrickVolley.Tests.Frontend.CountingAds();
        h.Store.SetInt("day", TitleManager.DayNumber(DateTime.Now.AddDays(1)));
        h.World.Resources.SetText("map/1", LevelText.Of(3, 20, LevelText.Grid(3, (5, 0, 1050))));
        for (int i = 0; i < OneShotManager.MapCount; i++) h.World.Resources.SetText("map/" + (OneShotManager.FirstMap + i), Harness.EmptyLevel);
        h.World.LoadSceneNow(scene);
        h.Frames(5);
        return h;
    }

    private static GameObject EntryButton(Harness h, string name) =>
        name == "tile 1" ? h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!.stagebtns[0].GameObject : h.World.Find(name)!;

    private static int Fired() => Vars.RunningController() is PlayfieldController c ? c.BallsFired : 0;

    // the gap is in frames of 1/60 s between the two clicks (5 is about 80 ms, 36 is 600 ms); 0 is a second
    // click that came while the scene loaded
    public static TheoryData<string, string, string, int> EntryButtons => new()
    {
        { "STAGE", "tile 1", "GAME", 0 },
        { "STAGE", "tile 1", "GAME", 5 },
        { "STAGE", "tile 1", "GAME", 36 },
        { "TITLE", "ClassicBtn", "CLASSIC", 0 },
        { "TITLE", "ClassicBtn", "CLASSIC", 18 },
        { "TITLE", "OneShotBtn", "ONESHOT", 5 },
        { "TITLE", "OneShotBtn", "ONESHOT", 36 },
    };

    [Theory]
    [MemberData(nameof(EntryButtons))]
    public void The_second_click_on_an_entry_button_does_nothing_in_the_scene_it_opened(string from, string button, string to, int gap)
    {
        var h = Window(from);
        var at = PixelOf(h.World, EntryButton(h, button));
        Click(h.World, at);
        h.Frames(1);
        Assert.Equal(to, h.World.CurrentScene);
        h.Frames(gap);
        Click(h.World, at);
        h.Frames(90);
        Assert.Equal(to, h.World.CurrentScene);
        Assert.Equal(0, Fired());

        // the same click made on its own, a moment later, is the new scene's: it fires (or opens the stage)
        Click(h.World, at);
        h.Frames(30);
        Assert.True(Fired() > 0, "a later click at the same place fires");
    }

    [Fact]
    public void A_second_press_held_from_the_old_scene_into_the_aiming_area_fires_nothing()
    {
        var h = Window("STAGE");
        var at = PixelOf(h.World, EntryButton(h, "tile 1"));
        Click(h.World, at);
        h.World.Input.LatchPointer(true, at);
        h.Frames(1);
        Assert.Equal("GAME", h.World.CurrentScene);
        // dragged up into the aiming area and let go there, as an aim would be
        var aim = h.Pixel(0, 0);
        for (int i = 0; i < 20; i++)
        {
            h.World.Input.PointerPosition = Vector2.Lerp(at, aim, i / 19f);
            h.Frames(1);
        }
        h.World.Input.LatchPointer(false, aim);
        h.Frames(60);
        Assert.Equal(0, Fired());
        Assert.False(h.Gm.guide.isShow);

        // once the pointer has been up here, the same drag fires
        h.World.Input.LatchPointer(true, aim);
        h.Frames(1);
        h.World.Input.LatchPointer(false, aim);
        h.Frames(5);
        Assert.True(Fired() > 0);
    }

    /// <summary>Stage 1 cleared on a 540x960 window, its result up with NEXT, REPLAY and HOME.</summary>
    private static Harness ClearedStage1()
    {
        var h = Window("GAME");
        h.World.Resources.SetText("map/2", LevelText.Of(3, 20, LevelText.Grid(3, (5, 0, 1002))));
        h.World.Resources.SetText("map/3", LevelText.Of(3, 20, LevelText.Grid(3, (5, 0, 1003))));
        var gm = h.Gm;
        foreach (var o in gm.brickArr.ToArray()) gm.removeBrick(o);
        gm.resetShot();
        h.RunUntil(() => gm.result_star!.ActiveInHierarchy, 600);
        h.Frames(60);
        return h;
    }

    [Theory]
    [InlineData("next", 2)]
    [InlineData("ReplayBtn", 1)]
    public void A_double_click_on_a_result_button_acts_once(string button, int stage)
    {
        var h = ClearedStage1();
        int clicks = Clicks(h);
        var at = PixelOf(h.World, h.Gm.result_star!.FindChild(button)!);
        Click(h.World, at);
        h.Frames(6);
        Click(h.World, at);
        h.Frames(90);
        Assert.Equal(clicks + 1, Clicks(h));
        Assert.Equal(stage, Vars.selectStage);
        Assert.Equal(0, h.Gm.BallsFired);
        Assert.Equal("GAME", h.World.CurrentScene);
    }

    [Fact]
    public void Next_acts_again_on_the_next_result()
    {
        var h = ClearedStage1();
        var gm = h.Gm;
        Click(h.World, PixelOf(h.World, gm.result_star!.FindChild("next")!));
        h.Frames(90);
        Assert.Equal(2, Vars.selectStage);
        foreach (var o in gm.brickArr.ToArray()) gm.removeBrick(o);
        gm.resetShot();
        h.RunUntil(() => gm.result_star.ActiveInHierarchy, 600);
        h.Frames(60);
        Click(h.World, PixelOf(h.World, gm.result_star.FindChild("next")!));
        h.Frames(90);
        Assert.Equal(3, Vars.selectStage);
    }

    [Fact]
    public void A_double_click_on_the_hit_point_cut_spends_one_and_a_later_press_another()
    {
        var h = Window("GAME");
        Vars.hpDown = 2;
        h.Gm.setItem();
        var at = PixelOf(h.World, h.Gm.item_hpDown!);
        Click(h.World, at);
        h.Frames(8);
        Click(h.World, at);
        h.Frames(30);
        Assert.Equal(1, Vars.hpDown);
        Assert.Equal(50 - PlayfieldController.CutOf(50), h.Gm.brickArr.Single().GetComponent<BrickVolley.Game.Playfield.BRICK>()!.hp);

        h.Frames(60); // the cut's flash is over
        Click(h.World, at);
        h.Frames(5);
        Assert.Equal(0, Vars.hpDown);
    }
}
