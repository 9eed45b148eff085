/*
 * Exercises the stage list in a loaded scene: each test calls Open, which seeds a store with star
 * results, loads STAGE and hands back the panel to inspect. Input goes in as pointer state, key
 * presses or direct button calls, and its effect is checked after World.Frame has run, since
 * scrolling and scene changes play out over frames. Stage numbers start at 1 and stagebtns at 0,
 * so stage n is stagebtns[n - 1].
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

public sealed class StageSelectTests
{
    /// <summary>
    /// The stars text holds one number and a comma for each stage from the first on. maxStage has
    /// to be set before the scene loads, because the panel has sized its list by the time loading
    /// ends: 1004 stages, four to a row, make the 251 rows of 170 asserted below.
    /// </summary>
    private static SelectStagePanel Open(string stars, int maxStage = 1004)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("star", stars);
        var h = Harness.Bare(store: store);
        Vars.maxStage = maxStage;
        h.World.LoadSceneNow("STAGE");
        return h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
    }

    /// <summary>
    /// Turns each button into a word that is easy to compare: its sprite name without the first six
    /// characters, then, if the star is active, an asterisk and the last character of the star's
    /// sprite name. So 01*3 is a stage cleared with three stars, 02 an open one without stars, 03 a
    /// locked one.
    /// </summary>
    private static string Faces(SelectStagePanel p, int count) =>
        string.Join(" ", p.stagebtns.Take(count).Select(b => b.img.SpriteName.Substring(6) + (b.star.GameObject.ActiveSelf ? "*" + b.star.SpriteName[^1] : "")));

    /// <summary>
    /// The current stage follows the highest cleared one, not the first gap: 1,1,1,1,0,2 gives 7,
    /// and stage 5 stays open as 02. The targets fit 170 * row - 20 with rows counted from 0: stage
    /// 7 in row 1 gives 150, stage 9 in row 2 gives 320, and row 0 stays at 0 instead of -20.
    /// </summary>
    [Theory]
    [InlineData("", "02 03 03 03", 1, 0f)]
    [InlineData("3,2,0,0,", "01*3 01*2 02 03", 3, 0f)]
    [InlineData("1,1,1,1,1,1,1,1,", "01*1 01*1 01*1 01*1 01*1 01*1 01*1 01*1 02", 9, 320f)]
    [InlineData("1,1,1,1,0,2,", "01*1 01*1 01*1 01*1 02 01*2 02 03", 7, 150f)] // a cleared stage opens the run again
    public void Stages_show_cleared_current_or_locked_and_the_list_scrolls_to_the_current_one(string stars, string faces, int current, float target)
    {
        var p = Open(stars);
        int shown = faces.Split(' ').Length;
        Assert.Equal(faces, Faces(p, shown));
        Assert.Equal(current, p.CurrentStage);
        Assert.Equal(target, p.spring.springTarget);
        Assert.False(p.stagebtns[shown].GameObject.GetComponent<Button>()!.Interactable);
        Assert.Equal(251 * 170f, p.dragBg.Size.Y);
    }

    /// <summary>
    /// With the same stars the long list has target 0; here the cap wins and is negative, because a
    /// list 340 high is shorter than the view.
    /// </summary>
    [Fact]
    public void A_short_list_caps_the_scroll_target()
    {
        var p = Open("", maxStage: 10);
        Assert.Equal(340f, p.dragBg.Size.Y);
        Assert.Equal(-680f, p.spring.springTarget);
    }

    [Fact]
    public void Pressing_an_open_stage_starts_it()
    {
        var p = Open("3,");
        p.stagebtns[1].btnClick();
        var world = p.World;
        // The press asks for the new scene; the frame lets the change happen before CurrentScene
        // is read.
        world.Frame(Harness.Frame);
        Assert.Equal(2, Vars.selectStage);
        Assert.Equal("GAME", world.CurrentScene);
    }

    [Fact]
    public void The_list_draws_only_the_rows_in_view()
    {
        var p = Open("");
        p.World.Frame(Harness.Frame);
        Assert.True(p.stagebtns[0].GameObject.ActiveSelf);
        Assert.False(p.stagebtns[400].GameObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_never_presses_the_stage_it_started_on()
    {
        var p = Open("1,1,1,1,1,1,1,1,1,1,1,1,");
        var world = p.World;
        for (int i = 0; i < 120; i++) world.Frame(Harness.Frame); // the spring arrives
        float before = p.spring.Offset;
        // The point lies in the leftmost column, x -240. Adding the offset keeps it over a button
        // although the list has scrolled.
        var at = world.Screen.WorldToPixel(new System.Numerics.Vector2(-240, 320 + before));
        var input = world.Input;
        input.PointerPosition = at; input.PointerPressed = true; input.PointerHeld = true;
        world.Frame(Harness.Frame);
        for (int i = 1; i <= 10; i++)
        {
            input.PointerPosition = at + new System.Numerics.Vector2(0, 15 * i);
            input.PointerHeld = true;
            world.Frame(Harness.Frame);
        }
        input.PointerHeld = false; input.PointerReleased = true;
        world.Frame(Harness.Frame);
        Assert.Equal("STAGE", world.CurrentScene);
        // The pointer moved 150 pixels in ten steps; asking for just over 100 leaves slack between
        // pointer travel and scrolling.
        Assert.True(p.spring.Offset > before + 100);
    }

    [Theory]
    [InlineData(0, true)]   // a tap
    [InlineData(60, false)] // a drag that starts on it scrolls the list instead
    public void A_tap_on_a_locked_stage_shakes_it_and_says_which_stage_opens_it(int dragPixels, bool told)
    {
        var p = Open("3,2,");
        var world = p.World;
        for (int i = 0; i < 60; i++) world.Frame(Harness.Frame);
        var locked = p.stagebtns[4]; // stage 3 is current, 4 and on are locked
        var at = world.Screen.WorldToPixel(new System.Numerics.Vector2(locked.GameObject.WorldPosition.X, locked.GameObject.WorldPosition.Y));
        var input = world.Input;
        input.PointerPosition = at; input.PointerPressed = input.PointerHeld = true;
        world.Frame(Harness.Frame);
        input.PointerPosition = at + new System.Numerics.Vector2(0, dragPixels);
        world.Frame(Harness.Frame);
        input.PointerHeld = false; input.PointerReleased = true;
        world.Frame(Harness.Frame);

        Assert.Equal("STAGE", world.CurrentScene);
        Assert.Equal(told ? "CLEAR STAGE 4 TO OPEN STAGE 5" : null, Toast.Current(world));
        // A button that was not shaken may have no Shake component at all, which counts as not
        // shaking.
        Assert.Equal(told, locked.GameObject.GetComponent<Shake>()?.Shaking ?? false);
        for (int i = 0; i < 40; i++) world.Frame(Harness.Frame);
        Assert.Equal(0f, locked.GameObject.LocalPosition.X - (4 % 4 * 160 - 240)); // the shake ends where it began
    }

    /// <summary>The stages whose buttons are in the band between the bars once the list came to rest.</summary>
    private static (int First, int Last) InView(SelectStagePanel p)
    {
        // 200 frames let the spring settle. The band from 440 down to -560 is narrowed by 66 at
        // both ends, so a button counts when its centre lies between 374 and -494; that holds five
        // rows, hence the spans of 20 stages below. Min and Max throw if no button is in view,
        // which fails the test.
        for (int i = 0; i < 200; i++) p.World.Frame(Harness.Frame);
        var shown = p.stagebtns.Where(b => b.GameObject.ActiveSelf
            && b.GameObject.LocalPosition.Y + p.spring.Offset is < 440 - 66 and > -560 + 66).Select(b => b.stageNum).ToList();
        return (shown.Min(), shown.Max());
    }

    /// <summary>
    /// A hundred stages are 25 whole rows, so a jump keeps the column: 457 becomes 557. Presses
    /// come one frame apart, before the spring can settle, so DD reaches 657 only if the second
    /// jump counts from the first one's goal and not from where the list has got to.
    /// </summary>
    [Theory]
    // keys pressed one after another (H Home, E End, U PageUp, D PageDown; the buttons in lower case) -> stages in view
    [InlineData("", 457, 476)]
    [InlineData("H", 1, 20)]
    [InlineData("E", 985, 1004)]
    [InlineData("D", 557, 576)]
    [InlineData("DD", 657, 676)]
    [InlineData("UUUUUU", 1, 20)]  // no further back than the first
    [InlineData("EDD", 985, 1004)] // nor on past the last
    [InlineData("hdd", 201, 220)]
    [InlineData("eun", 457, 476)]  // back to the current stage
    public void The_list_jumps_to_the_first_the_last_the_current_stage_and_by_hundreds(string presses, int first, int last)
    {
        var p = Open(string.Concat(Enumerable.Repeat("2,", 456)));
        var bar = p.World.Find("JumpBar")!.GetComponent<StageJumpBar>()!;
        // Called for its frames alone: the opening scroll comes to rest before the first press.
        InView(p);
        var keys = new Dictionary<char, Key> { ['H'] = Key.Home, ['E'] = Key.End, ['U'] = Key.PageUp, ['D'] = Key.PageDown };
        var buttons = new Dictionary<char, string> { ['h'] = "FirstBtn", ['e'] = "LastBtn", ['u'] = "BackHundredBtn", ['d'] = "OnHundredBtn", ['n'] = "CurrentBtn" };
        foreach (char c in presses)
        {
            // Capitals go through the keyboard, other letters call the named button's OnClick
            // directly; a letter in neither table throws.
            if (keys.TryGetValue(c, out var key)) p.World.Input.PressKey(key);
            else p.World.Find(buttons[c])!.GetComponent<Button>()!.OnClick!();
            p.World.Frame(Harness.Frame);
        }
        // Jumps move the view and leave the current stage as it was.
        Assert.Equal(457, p.CurrentStage);
        var (shownFirst, shownLast) = InView(p);
        Assert.Equal((first, last), (shownFirst, shownLast));
    }

    /// <summary>
    /// A heading is a child of the first button in its group, so its stage number tells where the
    /// group begins. 1004 stages make 20 full groups and one of four, whose heading ends at 1004
    /// and not at 1050.
    /// </summary>
    [Fact]
    public void Every_fifty_stages_begin_under_a_heading()
    {
        var p = Open("");
        var headings = p.stagebtns.Where(b => b.GameObject.FindChild("GroupHeader") != null)
            .Select(b => (b.stageNum, b.GameObject.FindChild("GroupHeader")!.GetComponent<Label>()!.Text)).ToList();
        Assert.Equal(21, headings.Count);
        Assert.Equal((1, "STAGES 1-50"), headings[0]);
        Assert.Equal((51, "STAGES 51-100"), headings[1]);
        Assert.Equal((1001, "STAGES 1001-1004"), headings[^1]);
    }
}
