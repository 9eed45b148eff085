/*
 * Steps whole scenes through the Harness and checks who gets a click, a key or the wheel when
 * something lies on top. Input goes in by two routes: Click and Back set it directly on
 * World.Input and run frames, while the latching tests queue events first and see how the
 * following frames take them up. Results are read from the current scene, the managers' flags, the
 * list offset and the Vars statics, so each case first brings its panel up and only then sends the
 * input.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>
/// The topmost shown panel (or host card) takes the pointer and the back key for everything under it,
/// within the frame of the press; and presses latched between frames are never lost.
/// </summary>
public sealed class PanelInputTests
{
    private const float Frame = Harness.Frame;

    /// <summary>A press in one frame and the release in the next, at a point in world units.</summary>
    private static void Click(Harness h, float x, float y)
    {
        var input = h.World.Input;
        // Callers give world units, but the input holds pixels, so the point goes through the
        // screen first.
        input.PointerPosition = h.World.Screen.WorldToPixel(new Vector2(x, y));
        input.PointerPressed = true;
        input.PointerHeld = true;
        h.World.Frame(Frame);
        input.PointerHeld = false;
        input.PointerReleased = true;
        h.World.Frame(Frame);
    }

    private static void Back(Harness h)
    {
        h.World.Input.PressKey(Key.Back);
        h.World.Frame(Frame);
    }

    private static Harness Title(bool dailyDue)
    {
        var store = new MemoryKeyValueStore();
        var h = Harness.Bare(store: store);
        // Tomorrow's number keeps the present from coming due even if midnight passes during the
        // test. It must be stored before the scene loads, because a present that is due is already
        // open when LoadSceneNow returns.
        if (!dailyDue) store.SetInt("day", TitleManager.DayNumber(DateTime.Now.AddDays(1)));
        h.World.LoadSceneNow("TITLE");
        return h;
    }

    private static TitleManager TitleOf(Harness h) => h.TitleManager;

    /// <summary>A point on the PLAY button away from its middle (where the panels' own buttons are), checked to be PLAY's.</summary>
    private static Vector2 OverPlay(Harness h)
    {
        var play = h.World.Find("PlayBtn")!.WorldPosition;
        var at = new Vector2(play.X - 150, play.Y);
        // Fails at once if the point is off the button or covered, so that no case can pass by
        // clicking on nothing. Call it while no panel lies over PLAY.
        Assert.Equal("PlayBtn", h.World.HitButton(at)?.GameObject.Name);
        return at;
    }

    private static Harness StageWithBoosters()
    {
        var h = Harness.Stage(LevelText.Of(3, 20, LevelText.Grid(3, (5, 1, 1010))));
        // The booster cases compare with these amounts afterwards: a press that got through would
        // show as a change in them or as an open shop.
        Vars.hpDown = 3;
        Vars.coin = 500;
        h.Frames(2);
        return h;
    }

    private static void PressBooster(Harness h)
    {
        var p = h.Gm.item_hpDown!.WorldPosition;
        Click(h, p.X, p.Y);
        // Two more frames let any effect of the click show before the caller looks.
        h.Frames(2);
    }

    /// <summary>
    /// Each name is also a case label in the test's switch; a name added here without its case ends
    /// in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "closing the house ad with CLOSE fires no volley",
        "a booster under the pause panel stays unpressed",
        "a booster under the continue prompt stays unpressed",
        "an empty part of the quit question starts nothing under it",
        "an empty part of the options panel starts nothing under it",
        "an empty part of the daily present starts nothing under it",
        "one Esc on the ad over the stage list only closes the ad",
        "one Esc on the store dialog only answers the dialog",
        "the stage list under the ad does not scroll",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_panel_on_top_takes_the_input_from_what_lies_under_it(string name)
    {
        switch (name)
        {
            case "closing the house ad with CLOSE fires no volley":
            {
                var h = Harness.Stage();
                h.Frames(2);
                Services.Ads.ShowInterstitial();
                h.Frames(1);
                var close = h.World.Find("HouseAdInterstitial")!.FindChild("card")!.FindChild("CloseBtn")!.WorldPosition;
                // Guards the case itself: with CLOSE outside the band between the ball and 370, a
                // click that leaked through would not be an aim, and the asserts below would prove
                // nothing.
                Assert.True(close.Y > h.Gm.ballPos.LocalPosition.Y && close.Y < 370, "the CLOSE button must lie in the aiming band for this case");
                Click(h, close.X, close.Y);
                // Thirty frames give a leaked click time to launch a ball, so that the count below
                // says more than the flag alone.
                h.Frames(30);
                Assert.Null(h.World.Find("HouseAdInterstitial"));
                Assert.False(h.Gm.isShot);
                Assert.Equal(0, h.Gm.BallsFired);
                break;
            }
            case "a booster under the pause panel stays unpressed":
            {
                var h = StageWithBoosters();
                Back(h);
                Assert.True(h.Gm.isPause);
                PressBooster(h);
                Assert.Equal((3, 500, false), (Vars.hpDown, Vars.coin, h.Gm.isShop));
                break;
            }
            case "a booster under the continue prompt stays unpressed":
            {
                var h = StageWithBoosters();
                h.Gm.gameOver();
                h.Frames(80); // the prompt shows a second later
                // The prompt has to be up before the press, or the click would only test an
                // uncovered booster.
                Assert.True(h.Gm.resultPanel!.ActiveInHierarchy);
                PressBooster(h);
                Assert.Equal((3, 500, false), (Vars.hpDown, Vars.coin, h.Gm.isShop));
                break;
            }
            case "an empty part of the quit question starts nothing under it":
            {
                var h = Title(dailyDue: false);
                var play = OverPlay(h);
                Back(h);
                Assert.True(TitleOf(h).isExit);
                Click(h, play.X, play.Y); // over PLAY, on the card's empty part
                Click(h, 0, -500); // over the dimmed screen below the card
                h.Frames(2);
                Assert.Equal("TITLE", h.World.CurrentScene);
                // The question must also stay open: a click on its empty part neither goes through
                // nor dismisses it.
                Assert.True(TitleOf(h).isExit);
                break;
            }
            case "an empty part of the options panel starts nothing under it":
            {
                var h = Title(dailyDue: false);
                var play = OverPlay(h);
                // Opened by a direct call, so the test's click is the only input in play.
                TitleOf(h).openOption();
                Click(h, play.X, play.Y);
                h.Frames(2);
                Assert.Equal("TITLE", h.World.CurrentScene);
                Assert.True(TitleOf(h).isOption);
                break;
            }
            case "an empty part of the daily present starts nothing under it":
            {
                var h = Title(dailyDue: true);
                Assert.True(TitleOf(h).isDaily);
                // OverPlay needs PLAY to be the topmost hit, so the panel is hidden for the lookup
                // and shown again straight after. No frame runs in between, and isDaily is not
                // touched.
                TitleOf(h).dailyPanel.SetActive(false);
                var play = OverPlay(h);
                TitleOf(h).dailyPanel.SetActive(true);
                Click(h, play.X, play.Y);
                h.Frames(2);
                Assert.Equal("TITLE", h.World.CurrentScene);
                Assert.True(TitleOf(h).isDaily);
                break;
            }
            case "one Esc on the ad over the stage list only closes the ad":
            {
                // the card comes up as the game goes home, so it is older than the stage list's controller
                var h = Harness.Stage();
                h.Frames(2);
                Services.Ads.ShowInterstitial();
                h.World.LoadSceneNow("STAGE");
                h.Frames(2);
                Back(h);
                h.Frames(2);
                Assert.Null(h.World.Find("HouseAdInterstitial"));
                // This also shows that the card outlived the scene change: without it, the list
                // would have answered the first Esc and the scene would be TITLE by now.
                Assert.Equal("STAGE", h.World.CurrentScene);
                Back(h); // the next Esc is the list's
                Assert.Equal("TITLE", h.World.CurrentScene);
                break;
            }
            case "one Esc on the store dialog only answers the dialog":
            {
                var h = Harness.Stage();
                h.Frames(2);
                h.Gm.shopInit();
                h.Gm.buyProduct(h.World.Find("buyBtn_1")!);
                h.Frames(1);
                Assert.NotNull(h.World.Find("SandboxStore"));
                Back(h);
                Assert.Null(h.World.Find("SandboxStore"));
                // The shop is still open and the game is not paused, so nothing below the dialog
                // answered the same key.
                Assert.True(h.Gm.isShop);
                Assert.False(h.Gm.isPause);
                break;
            }
            case "the stage list under the ad does not scroll":
            {
                var h = Harness.Bare();
                h.World.LoadSceneNow("STAGE");
                h.Frames(120); // the list settles on the current stage
                var list = h.World.Find("List")!.GetComponent<ScrollList>()!;
                // Taken only after the list has come to rest; otherwise its own settling would
                // count as a scroll.
                float before = list.Offset;
                Services.Ads.ShowInterstitial();
                h.World.Input.Wheel = -3;
                // The wheel is tried first and gets sixty frames to take effect before the drag
                // begins.
                h.Frames(60);
                var input = h.World.Input;
                input.PointerPosition = h.World.Screen.WorldToPixel(new Vector2(300, -400));
                input.PointerPressed = input.PointerHeld = true;
                h.World.Frame(Frame);
                // With the pointer held, the drag climbs 20 units a frame, from y = -400 to y = 0
                // after twenty steps, far too long to be taken for a tap.
                for (int i = 1; i <= 20; i++)
                {
                    input.PointerPosition = h.World.Screen.WorldToPixel(new Vector2(300, -400 + 20 * i));
                    h.World.Frame(Frame);
                }
                Assert.Equal(before, list.Offset, 3);
                break;
            }
            default:
                throw new ArgumentException(name);
        }
    }

    [Fact]
    public void Every_panel_of_the_title_and_the_stage_has_a_back_key_owner()
    {
        foreach (var scene in new[] { "TITLE", "GAME" })
        {
            var h = scene == "GAME" ? Harness.Stage() : Title(dailyDue: false);
            var panels = h.World.FindObjectsOfType<Modal>();
            // With no panels found, the loop below would pass without checking anything.
            Assert.NotEmpty(panels);
            foreach (var m in panels)
                Assert.True(m.BackKeyOwner != null, $"{scene}: the panel {m.GameObject.Name} has no owner to close it with the back key");
        }
    }

    [Fact]
    public void The_wheel_scrolls_the_stage_list_by_rows()
    {
        var h = Harness.Bare();
        h.World.LoadSceneNow("STAGE");
        h.Frames(120);
        var list = h.World.Find("List")!.GetComponent<ScrollList>()!;
        float before = list.Offset;
        h.World.Input.Wheel = -2; // towards the player: further down the list
        h.Frames(120);
        // The offset grows down the list, so two notches of -1 add two wheelSteps. The frames
        // before give the list time to get there, and one decimal is close enough for where it
        // stops.
        Assert.Equal(before + 2 * list.wheelStep, list.Offset, 1);
        h.World.Input.Wheel = 50; // far past the top
        h.Frames(180);
        // Zero is the lower limit: the surplus notches do not push the offset below it.
        Assert.Equal(0, list.Offset, 1);
    }

    // ---- presses latched between frames ----

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_clicks_the_button()
    {
        var h = Title(dailyDue: false);
        var play = h.World.Screen.WorldToPixel(OverPlay(h));
        h.World.Input.LatchPointer(true, play);
        h.World.Input.LatchPointer(false, play);
        // One frame has to be enough: press and release are both taken up in it, and the scene has
        // changed by the time Frame returns.
        h.World.Frame(Frame);
        Assert.Equal("STAGE", h.World.CurrentScene);
    }

    [Fact]
    public void A_tap_in_the_aiming_band_between_two_frames_fires_a_volley()
    {
        var h = Harness.Stage();
        h.Frames(2);
        var at = h.Pixel(0, 0);
        h.World.Input.LatchPointer(true, at);
        h.World.Input.LatchPointer(false, at);
        h.World.Frame(Frame);
        Assert.True(h.Gm.isShot);
        // A point over the middle reads as 90 degrees, which the drag test below uses as its
        // dividing line.
        Assert.Equal(90f, h.Gm.shotAngle, 1);
    }

    [Fact]
    public void Two_quick_Escs_between_two_frames_close_two_layers_one_frame_apart()
    {
        var h = Harness.Stage();
        h.Frames(2);
        h.World.Input.LatchKey(Key.Back);
        h.World.Input.LatchKey(Key.Back);
        h.World.Frame(Frame);
        // One Esc pauses and the next resumes. Taken in the same frame they would cancel out, and
        // merged into one they would leave the game paused after the second frame.
        Assert.True(h.Gm.isPause);
        h.World.Frame(Frame);
        Assert.False(h.Gm.isPause);
        // Both key presses are used up, so no third frame would find one waiting.
        Assert.Equal(0, h.World.Input.PendingEvents);
    }

    [Fact]
    public void Two_taps_between_two_frames_are_two_clicks_on_two_frames()
    {
        var h = Title(dailyDue: false);
        var t = TitleOf(h);
        var options = h.World.Find("OptionBtn")!.WorldPosition;
        var at = h.World.Screen.WorldToPixel(new Vector2(options.X, options.Y));
        // Its place is read while the panel is still closed, so the second tap can be queued
        // before the first has opened anything.
        var close = t.optionPanel.FindChild("card")!.FindChild("CloseBtn")!.WorldPosition; // the options panel's CLOSE
        var closeAt = h.World.Screen.WorldToPixel(new Vector2(close.X, close.Y));
        var input = h.World.Input;
        input.LatchPointer(true, at);
        input.LatchPointer(false, at);
        input.LatchPointer(true, closeAt);
        input.LatchPointer(false, closeAt);
        // All four events are waiting by now. The second tap can only hit CLOSE if it is held back
        // until the first has opened the panel.
        h.World.Frame(Frame);
        Assert.True(t.isOption);
        h.World.Frame(Frame);
        Assert.False(t.isOption);
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_end_one_drag_and_begin_the_next_a_frame_later()
    {
        var h = Harness.Stage();
        h.Frames(2);
        var input = h.World.Input;
        input.LatchPointer(true, h.Pixel(-100, 0));
        // This frame takes up the press alone, so that a drag is under way when the next two
        // events arrive.
        h.World.Frame(Frame);
        Assert.True(input.PointerHeld);
        // the release fires the volley where it let go; the next press is the next frame's
        input.LatchPointer(false, h.Pixel(-100, 0));
        input.LatchPointer(true, h.Pixel(100, 0));
        h.World.Frame(Frame);
        Assert.True(h.Gm.isShot);
        // Left of the middle gives more than 90 degrees, so the volley was aimed by the release at
        // x = -100; the waiting press at x = 100 would have given less.
        Assert.True(h.Gm.shotAngle > 90);
        // The new press still waits: for this one frame the pointer counts as up, which keeps the
        // two drags apart.
        Assert.False(input.PointerHeld);
        h.World.Frame(Frame);
        Assert.True(input.PointerHeld);
        Assert.Equal(h.Pixel(100, 0), input.PointerPosition);
    }
}
