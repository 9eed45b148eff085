/*
 * Checks that World.VisualVersion moves when the picture changes and stands still when it does
 * not. ChangedFrames steps a world and counts the frames in which the version moved; tests compare
 * that count with the frames a glide, a trail or a clip should take, and with zero once it is
 * over. Single setters are checked by reading the version before and after the call. Setting up a
 * world can move the version too, so the count starts, or the first reading is taken, only after
 * the set-up is done.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>
/// The window draws a new frame only when the world's visual version moved, so a change that does not
/// move it would leave a stale picture on screen, and a still screen that keeps moving it would be drawn
/// sixty times a second for nothing.
/// </summary>
public sealed class VisualChangeTests
{
    /// <summary>
    /// Both are in frames of a sixtieth of a second: two seconds for a scene to come to rest, then
    /// three in which it is watched.
    /// </summary>
    private const int Settle = 120, Watch = 180;

    /// <summary>
    /// A player who has seen the aim hint and every first-time line: those animate on purpose, so a screen
    /// showing one is not still.
    /// </summary>
    private static MemoryKeyValueStore SeenEverything()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.aimHintSeen, 1);
        // A comma-separated list of keys. With a key left out, its line could come up during the
        // watch and a still screen would be counted as changing.
        store.SetString(SavedKeys.explained, "hpDown,addBall,powerUp,undo,11,12,13,14,15,16");
        return store;
    }

    /// <summary>Frames among the next <paramref name="frames"/> in which the visual version moved.</summary>
    private static int ChangedFrames(World world, int frames, Action? beforeEach = null)
    {
        int changed = 0;
        for (int i = 0; i < frames; i++)
        {
            // Read before the callback runs, so a change made by beforeEach itself counts just as
            // one made inside the frame does.
            long before = world.VisualVersion;
            beforeEach?.Invoke();
            world.Frame(Harness.Frame);
            // A frame counts once however often the version moved in it, so the result lies
            // between 0 and frames and can be compared with a duration in frames.
            if (world.VisualVersion != before) changed++;
        }
        return changed;
    }

    /// <summary>
    /// Each scene gets a fresh harness. Movement while it opens is allowed during the settling
    /// frames; after them a single changed frame in the next 180 fails the test.
    /// </summary>
    [Theory]
    [InlineData("TITLE")]
    [InlineData("STAGE")]
    [InlineData("GAME")]
    [InlineData("CLASSIC")]
    public void A_still_screen_stops_changing_once_it_settles(string scene)
    {
        var h = Harness.Bare(540, 960, SeenEverything());
        h.World.LoadSceneNow(scene);
        h.Frames(Settle);
        Assert.Equal(0, ChangedFrames(h.World, Watch));
    }

    [Fact]
    public void Aiming_changes_the_screen_while_the_pointer_moves_and_not_while_it_is_held_still()
    {
        var h = Harness.Stage(store: SeenEverything());
        h.Frames(Settle);
        var launcher = h.Gm.ballPos.LocalPosition;
        // The aim starts up and to the right of the launcher, far enough from it for the guide to
        // show, which is checked before anything is counted.
        float x = launcher.X + 60, y = launcher.Y + 300;
        h.Hold(x, y);
        Assert.True(h.Gm.guide.isShow);

        int moving = 0;
        for (int i = 0; i < 10; i++)
        {
            long before = h.World.VisualVersion;
            // Starts at x + 8, since x itself is already held: with no real movement in the first
            // step, only nine of the ten would count. The last step ends at x + 80.
            h.Hold(x + 8 * (i + 1), y);
            if (h.World.VisualVersion != before) moving++;
        }
        Assert.Equal(10, moving);

        // The callback puts the pointer back at x + 80, where the last step left it, and keeps it
        // pressed. The version is therefore watched under a live aim, and the guide must still be
        // up afterwards; a guide that had vanished would make the zero worthless.
        Assert.Equal(0, ChangedFrames(h.World, Watch, () =>
        {
            h.World.Input.PointerPosition = h.Pixel(x + 80, y);
            h.World.Input.PointerHeld = true;
        }));
        Assert.True(h.Gm.guide.isShow);
    }

    [Fact]
    public void A_glide_changes_every_frame_it_runs_and_then_nothing()
    {
        // A plain world with one sprite in it, so nothing but the glide can move the version.
        var world = new World();
        var o = world.CreateObject("box");
        o.AddComponent<Sprite>();
        // Takes the creation of the object and its sprite out of the way before the count begins.
        world.Frame(Harness.Frame);
        world.Tweens.MoveTo(o, new Vector3(100, 0, 0), 0.5f);

        // Half a second at 60 frames a second is 30 frames. The position check that follows shows
        // the glide reached its end in exactly these frames, so the later zero is not a glide that
        // stalled.
        Assert.Equal(30, ChangedFrames(world, 30));
        Assert.Equal(new Vector3(100, 0, 0), o.LocalPosition);
        Assert.Equal(0, ChangedFrames(world, 30));
    }

    [Fact]
    public void A_trail_behind_a_stopped_object_is_drawn_away_frame_by_frame_and_then_nothing()
    {
        var world = new World();
        var o = world.CreateObject("ball");
        var trail = o.AddComponent<Trail>();
        // Eight steps are more than the five places kept, so the tail is full when the object
        // stops: 70, 60, 50, 40 and 30.
        trail.Length = 5;
        for (int i = 0; i < 8; i++)
        {
            o.LocalPosition = new Vector3(i * 10, 0, 0);
            world.Frame(Harness.Frame);
        }
        // the object stands still from here: its tail gathers in over the next frames, each one a new picture
        Assert.Equal(4, ChangedFrames(world, 30));
        Assert.Equal(0, ChangedFrames(world, 30));
    }

    [Fact]
    public void An_animation_clip_changes_every_frame_it_plays_and_then_nothing()
    {
        var world = new World();
        var o = world.CreateObject("box");
        o.AddComponent<Sprite>();
        var animator = o.AddComponent<Animator>();
        // The scale goes from 1 up to 1.5 at a quarter second and back to 1 at half a second, so
        // the value differs from one frame to the next all the way through.
        animator.Add(new AnimationClip("pop", new AnimTrack("", AnimProperty.Scale, (0f, 1f), (0.25f, 1.5f), (0.5f, 1f))));
        world.Frame(Harness.Frame);
        animator.Play("pop");

        int playing = 0, changed = 0;
        // Steps one frame at a time to count the played and the changed frames side by side. The
        // limit of 60 ends the loop if the clip never stops, and the range check below then fails.
        while (animator.IsPlaying && playing < 60)
        {
            playing++;
            changed += ChangedFrames(world, 1);
        }
        // Half a second is 30 frames; one either way leaves room for rounding in the summed frame
        // times.
        Assert.InRange(playing, 29, 31);
        Assert.Equal(playing, changed);
        Assert.Equal(0, ChangedFrames(world, 30));
    }

    /// <summary>Each change to what is drawn, and the same call with the value it already has.</summary>
    public static TheoryData<string, Action<GameObject, Sprite, Label>, bool> Changes => new()
    {
        { "position", (o, s, l) => o.LocalPosition = new Vector3(1, 2, 0), true },
        { "same position", (o, s, l) => o.LocalPosition = o.LocalPosition, false },
        { "turn", (o, s, l) => o.LocalRotation = 15f, true },
        { "scale", (o, s, l) => o.LocalScale = new Vector3(2, 2, 1), true },
        { "same scale", (o, s, l) => o.LocalScale = Vector3.One, false },
        { "opacity", (o, s, l) => o.Alpha = 0.5f, true },
        { "same opacity", (o, s, l) => o.Alpha = 1f, false },
        { "hidden", (o, s, l) => o.SetActive(false), true },
        { "shown while shown", (o, s, l) => o.SetActive(true), false },
        { "new child", (o, s, l) => o.World.CreateObject("child", o), true },
        { "destroyed", (o, s, l) => o.World.Destroy(o), true },
        { "moved to the top level", (o, s, l) => o.SetParent(null), true },
        { "component added", (o, s, l) => o.AddComponent<Sprite>(), true },
        { "sprite switched off", (o, s, l) => s.Enabled = false, true },
        { "sprite colour", (o, s, l) => s.Color = Color4.Red, true },
        { "same sprite colour", (o, s, l) => s.Color = Color4.White, false },
        { "sprite picture", (o, s, l) => s.SpriteName = "ball", true },
        { "sprite size", (o, s, l) => s.Size = new Vector2(10, 10), true },
        { "sprite fill", (o, s, l) => s.FillAmount = 0.5f, true },
        { "label text", (o, s, l) => l.Text = "GO", true },
        { "same label text", (o, s, l) => l.Text = "READY", false },
        { "label number", (o, s, l) => l.SetNumber(7), true },
        { "label font size", (o, s, l) => l.FontSize = 48f, true },
        { "label outline", (o, s, l) => l.OutlineWidth = 2f, true },
        { "label shadow", (o, s, l) => l.Shadow = true, true },
        { "label opacity", (o, s, l) => l.Alpha = 0.25f, true },
    };

    /// <summary>
    /// Runs each row of Changes on a new world, so one change cannot affect the next. The last
    /// value of a row says whether the version has to move.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_moves_the_version_and_setting_the_same_value_does_not(string what, Action<GameObject, Sprite, Label> change, bool changes)
    {
        var world = new World();
        // The box needs a parent, or moving it to the top level would change nothing.
        var parent = world.CreateObject("panel");
        var o = world.CreateObject("box", parent);
        var sprite = o.AddComponent<Sprite>();
        var label = o.AddComponent<Label>();
        // The text that the row "same label text" sets again.
        label.Text = "READY";
        world.Frame(Harness.Frame);
        // Shows that frames alone leave the version where it is, so a move seen below comes from
        // the change.
        Assert.Equal(0, ChangedFrames(world, 2));

        long before = world.VisualVersion;
        change(o, sprite, label);
        // The version is compared after a full frame, so a change that is carried out only during
        // the frame is seen too.
        world.Frame(Harness.Frame);
        // Compares both ways: a missing move fails a true row and a needless one fails a false
        // row. The row's name is the failure message.
        Assert.True(changes == (world.VisualVersion != before), what);
    }

    [Fact]
    public void A_number_shown_again_changes_nothing_and_a_new_one_does()
    {
        var world = new World();
        var label = world.CreateObject("score").AddComponent<Label>();
        label.SetNumber(41);
        // Read after the first 41, which is a real change. No frame runs in this test: the version
        // has to move, or stay, within SetNumber itself.
        long before = world.VisualVersion;
        label.SetNumber(41);
        Assert.Equal(before, world.VisualVersion);
        label.SetNumber(42);
        Assert.NotEqual(before, world.VisualVersion);
    }

    [Fact]
    public void The_pointer_coming_onto_a_button_and_leaving_it_changes_the_screen_and_resting_there_does_not()
    {
        var world = new World(new WorldOptions { Screen = new ScreenInfo(540, 960) });
        var b = world.CreateObject("button");
        b.AddComponent<Sprite>();
        b.AddComponent<Button>().Size = new Vector2(200, 200);
        world.Frame(Harness.Frame);
        var input = world.Input;
        var over = world.Screen.WorldToPixel(Vector2.Zero);
        var away = world.Screen.WorldToPixel(new Vector2(400, 400));
        input.PointerHovers = true;
        input.PointerPosition = away;
        // One frame with the pointer away from the button, so the next one shows it arriving.
        world.Frame(Harness.Frame);

        long before = world.VisualVersion;
        input.PointerPosition = over;
        world.Frame(Harness.Frame);
        Assert.NotNull(world.HoveredButton);
        Assert.NotEqual(before, world.VisualVersion);

        // Three pixels to the side is still on the button: moving about on it must not count as a
        // new picture, only coming and going.
        Assert.Equal(0, ChangedFrames(world, 10, () => input.PointerPosition = over + new Vector2(3, 0)));

        before = world.VisualVersion;
        input.PointerPosition = away;
        world.Frame(Harness.Frame);
        Assert.Null(world.HoveredButton);
        Assert.NotEqual(before, world.VisualVersion);
    }
}
