/*
 * Plays real scenes through the Harness to check what guides and rewards a player: the aim hint,
 * the one-time explanations, tooltips, the cheer after a stage and the trail. Each test steps
 * frames and reads what is on screen by object name, through Toast or from a component. What a
 * player has already seen lives in the key-value store, so a second Harness on the same store
 * stands for a later visit. The last class also measures drawn sprites and labels as boxes, to
 * prove that an explanation covers none of them.
 */
using System.Numerics;
using BrickVolley.Engine;
using System.Linq;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

/// <summary>The help a new player gets on the field.</summary>
public sealed class GuidanceTests
{
    /// <summary>
    /// One piece in column 5; each pair is a column and a cell code.
    /// </summary>
    private static readonly string OneBrick = LevelText.Of(3, 5, LevelText.Row((5, 1020)));

    /// <summary>
    /// An object that is missing, switched off (itself or through a parent) or faded to nothing
    /// counts as no hint.
    /// </summary>
    private static bool HintUp(Harness h) => h.World.Find("AimHint") is { } o && o.ActiveInHierarchy && o.Alpha > 0;

    [Fact]
    public void The_aim_hint_stays_until_the_first_volley_and_never_comes_back()
    {
        var store = new MemoryKeyValueStore();
        var h = Harness.Stage(OneBrick, store: store);
        h.Frames(30);
        Assert.True(HintUp(h));
        Assert.Contains("DRAG TO AIM", h.World.Find("AimHint")!.FindChild("card")!.FindChild("text")!.GetComponent<Label>()!.Text);

        // aiming alone is not a volley: the hint stays through a drag that is let go under the launcher
        // and it steps aside while the player's own aim is up, so nothing moves over a held aim
        h.Hold(0, h.Gm.ballPos.LocalPosition.Y + 200);
        h.Frames(3);
        Assert.False(HintUp(h));
        // Letting go below the launcher fires nothing, so the hint returns and the store still has
        // no mark.
        h.Release(0, h.Gm.ballPos.LocalPosition.Y - 100);
        h.Frames(5);
        Assert.True(HintUp(h));
        Assert.False(AimHint.Seen(store));

        h.Fire(80);
        h.Frames(2);
        Assert.False(HintUp(h));
        // The mark is set by the volley, not by showing the hint or by aiming; the second harness
        // below reads it from the same store.
        Assert.True(AimHint.Seen(store));

        // the same stage again, on the same progress
        var again = Harness.Stage(OneBrick, store: store);
        again.Frames(30);
        Assert.False(HintUp(again));
    }

    [Fact]
    public void A_level_from_outside_shows_no_aim_hint_though_it_plays_under_stage_one()
    {
        var h = Harness.Bare();
        h.World.Resources.SetText("map/1", OneBrick);
        // Set before GAME loads. The same level text does bring up the hint when it is played as a
        // stage, so the outside level is what keeps it away here.
        Levels.Of(h.World)!.Outside = Level.Parse(OneBrick);
        h.World.LoadSceneNow("GAME");
        h.Frames(30);
        Assert.False(HintUp(h));
    }

    [Fact]
    public void A_player_who_leaves_before_firing_sees_the_hint_again_and_later_stages_never_show_it()
    {
        var store = new MemoryKeyValueStore();
        var h = Harness.Stage(OneBrick, store: store);
        h.Frames(30);
        Assert.True(HintUp(h));
        // Nothing was fired in the first harness, so the shared store holds no mark and the hint
        // is due again.
        Assert.True(HintUp(Run(Harness.Stage(OneBrick, store: store))));

        var later = Harness.Bare(store: store);
        later.World.Resources.SetText("map/2", OneBrick);
        // Chosen before the scene loads, to match the text stored as map/2. The store still has no
        // mark, so the hint stays away because of the stage and not because it was seen.
        Vars.selectStage = 2;
        later.World.LoadSceneNow("GAME");
        Assert.False(HintUp(Run(later)));
    }

    /// <summary>
    /// Hands the harness back so that half a second of play fits inside an assertion.
    /// </summary>
    private static Harness Run(Harness h) { h.Frames(30); return h; }

    [Fact]
    public void Each_booster_and_item_is_explained_once_one_line_at_a_time()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.aimHintSeen, 1);
        var h = Harness.Stage(LevelText.Of(3, 5, LevelText.Row((2, 1020), (5, CellType.Code(CellType.Bomb, 1)))), store: store);
        var lines = new List<string>();
        // Twenty seconds, time for all four lines to come and go one after another.
        for (int i = 0; i < 60 * 20; i++)
        {
            h.World.Frame(Harness.Frame);
            // A line stays up for many frames, so it is noted only when it differs from the last
            // one noted. One that came back after another would be noted again and break the exact
            // list below.
            if (Toast.Current(h.World) is { } t && (lines.Count == 0 || lines[^1] != t)) lines.Add(t);
        }
        // The three boosters come first, then the line for the bomb piece in column 5.
        Assert.Equal(new[] { FirstSight.Line("hpDown"), FirstSight.Line("addBall"), FirstSight.Line("powerUp"), FirstSight.Line("15") }, lines);

        var again = Harness.Stage(LevelText.Of(3, 5, LevelText.Row((2, 1020), (5, CellType.Code(CellType.Bomb, 1)))), store: store);
        for (int i = 0; i < 60 * 5; i++) again.World.Frame(Harness.Frame);
        Assert.Null(Toast.Current(again.World));
    }
}

/// <summary>A resting mouse on an icon-only control tells what it does.</summary>
public sealed class TooltipTests
{
    /// <summary>
    /// Puts a hovering mouse on the named object, runs the frames and returns the tip then showing.
    /// A second call with the same name leaves the pointer in place, so the resting time adds up.
    /// </summary>
    private static string? RestOn(Harness h, string name, int frames)
    {
        var p = h.World.Find(name)!.WorldPosition;
        var input = h.World.Input;
        input.PointerHovers = true;
        input.PointerPosition = h.World.Screen.WorldToPixel(new System.Numerics.Vector2(p.X, p.Y));
        h.Frames(frames);
        return Shown(h);
    }

    /// <summary>
    /// Null means no tip: the box may exist but be switched off.
    /// </summary>
    private static string? Shown(Harness h) =>
        h.World.Find("Tooltip") is { ActiveSelf: true } box ? box.FindChild("text")!.GetComponent<Label>()!.Text : null;


    [Theory]
    [InlineData("TITLE", "Coins", "YOUR COINS")]          // a pill: no button under it
    [InlineData("TITLE", "TitleSettingsBtn", "SETTINGS")]
    [InlineData("GAME", "Item_powerUp", "POWER UP: DOUBLE DAMAGE THIS TURN")]
    public void A_mouse_resting_on_an_icon_gets_its_tip_a_moment_later(string scene, string name, string tip)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.day, 991231); // no daily present over the title
        var h = Harness.Bare(store: store);
        h.World.Resources.SetText("map/1", Harness.EmptyLevel);
        h.World.LoadSceneNow(scene);
        h.Frames(30);
        // Three frames, a twentieth of a second, are too short. The next call adds 40, and after
        // 43 in all, about 0.7 seconds, the tip must be up.
        Assert.Null(RestOn(h, name, 3));
        Assert.Equal(tip, RestOn(h, name, 40));
        h.World.Input.PointerHovers = false; // a touch screen, or the mouse left the window
        h.Frames(2);
        Assert.Null(Shown(h));
    }
}

/// <summary>The cheer at the end of a stage, and the ball's tail.</summary>
public sealed class CelebrationTests
{
    [Fact]
    public void A_cleared_stage_gets_its_headline_and_a_burst_for_every_star_as_it_lands()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.aimHintSeen, 1);
        var h = Harness.Stage(LevelText.Of(3, 5, LevelText.Row((5, 1001))), store: store);
        h.Frames(30);
        h.Fire(90);
        var cheer = h.Gm.GameObject.GetComponent<Celebration>()!;
        // The volley has to play out and clear the stage first, so this waits for the headline,
        // for 3000 frames at most.
        h.RunUntil(() => cheer.Headline != null, 3000);
        Assert.Equal(Celebration.ClearedText, cheer.Headline);
        int bursts = 0;
        for (int i = 0; i < 120; i++)
        {
            h.World.Frame(Harness.Frame);
            // Keeps the largest number of bursts alive in one frame, not their total. Bursts that
            // follow each other without overlapping count as one, which is why the check below
            // accepts 1 up to the number of stars.
            bursts = Math.Max(bursts, h.World.Roots.Count(o => o.Name == "Burst" && !o.IsDestroyPending));
        }
        int stars = h.Gm.result_star!.Children.Count(c => c.Name.StartsWith("star_") && c.ActiveSelf);
        Assert.True(stars > 0);
        Assert.InRange(bursts, 1, stars);
        Assert.DoesNotContain(h.World.Roots, o => o.Name == "Burst" && !o.IsDestroyPending); // each is gone after its half second
    }
}

public sealed class TrailTests
{
    [Fact]
    public void The_tail_keeps_its_last_places_starts_afresh_after_a_jump_and_is_dropped_when_off()
    {
        var h = Harness.Bare();
        bool off = false;
        var o = h.World.CreateObject("mover");
        var trail = o.AddComponent<Trail>();
        trail.Length = 4;
        // A delegate over the local variable, so changing off later reaches the trail without
        // setting it again.
        trail.Off = () => off;
        for (int i = 0; i < 6; i++)
        {
            o.LocalPosition = new System.Numerics.Vector3(i * 10, 0, 0);
            h.World.Frame(Harness.Frame);
        }
        // Six places were visited, 0 to 50, and four are kept: 50, 40, 30 and 20.
        Assert.Equal(4, trail.Count);
        Assert.Equal((50f, 20f), (trail.Point(0).X, trail.Point(3).X)); // newest first

        o.LocalPosition = new System.Numerics.Vector3(900, 0, 0); // a pooled ball put back at the launcher
        h.World.Frame(Harness.Frame);
        // The jump from 50 to 900 drops the old places, leaving only the new one; otherwise a
        // streak would be drawn across the field.
        Assert.Equal(1, trail.Count);

        off = true;
        h.World.Frame(Harness.Frame);
        Assert.Equal(0, trail.Count);
    }
}

/// <summary>The line that explains a new thing stands where it hides no piece and nothing of the top bar.</summary>
public sealed class ExplanationPlaceTests
{
    private record struct Box(Vector2 Min, Vector2 Max, string What)
    {
        /// <summary>
        /// Strict comparisons: boxes that only touch do not overlap, such as one ending at 10 and
        /// one starting at 10.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    }

    /// <summary>
    /// Takes the lengths of the matrix's first two rows, so the scale of every parent is included
    /// and a turn does not alter the result: a quarter turn at scale 2 gives the row (0, 2), again
    /// of length 2.
    /// </summary>
    private static Vector2 Scale(GameObject o)
    {
        var m = o.WorldMatrix;
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    private static Box Of(Sprite s)
    {
        var c = s.GameObject.WorldPosition;
        // Half the size on each side of the centre, in world units: a width of 100 at scale 0.5
        // reaches 25 each way.
        var half = s.Size / 2 * Scale(s.GameObject);
        return new Box(new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half, s.GameObject.Name);
    }

    private static Box Of(Label l)
    {
        var c = l.GameObject.WorldPosition;
        var k = Scale(l.GameObject);
        float w = LabelLayout.TextWidth(l.Text, l.FontSize) * k.X, h = l.FontSize * k.Y;
        // The object's position is the left edge, the right edge or the middle of the text,
        // depending on its alignment.
        float left = l.Align switch { TextAlign.Left => c.X, TextAlign.Right => c.X - w, _ => c.X - w / 2 };
        return new Box(new Vector2(left, c.Y - h / 2), new Vector2(left + w, c.Y + h / 2), "\"" + l.Text + "\"");
    }

    /// <summary>The object and everything under it that is drawn (active and not faded out, as a bomb's blast waits).</summary>
    private static IEnumerable<GameObject> Under(GameObject o)
    {
        // Leaves out the whole branch, so a visible child of a hidden or faded object is not
        // reported either.
        if (!o.ActiveInHierarchy || o.Alpha <= 0) yield break;
        yield return o;
        foreach (var c in o.Children)
            foreach (var x in Under(c)) yield return x;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1260)] // 9:21
    [InlineData(576, 1024)]
    [InlineData(1080, 1920)]
    public void Every_line_stays_off_the_pieces_and_the_top_bar(int width, int height)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SavedKeys.aimHintSeen, 1);
        // the board's first row full (an item piece in it) under two rows still to come, whose count shows in the band
        var full = Enumerable.Range(0, 11).Select(c => (c, c == 5 ? CellType.Code(CellType.Bomb, 1) : 1020)).ToArray();
        var level = LevelText.Of(2, 5, LevelText.Row((3, 1020)), LevelText.Row((4, 1020)), LevelText.Row(full), LevelText.Row((6, 1020)));
        var h = Harness.Stage(level, width, height, store);
        var gm = h.Gm;
        // The screen is 1280 units high whatever its pixels, so the half width follows from the
        // shape: 360 at 540x960, about 274 at 540x1260.
        float screenHalf = 1280f * width / height / 2;
        var seen = new List<string>();
        for (int i = 0; i < 60 * 20; i++)
        {
            h.World.Frame(Harness.Frame);
            // Each line is measured once, in the first frame it is up, against the pieces as they
            // stand then.
            if (Toast.Current(h.World) is not { } line || seen.Contains(line)) continue;
            seen.Add(line);
            var pill = Toast.Box(h.World)!.Value;
            var box = new Box(pill.Min, pill.Max, line);
            Assert.True(box.Min.X >= -screenHalf && box.Max.X <= screenHalf, $"{line}: {box.Min.X:0} to {box.Max.X:0} on a screen {2 * screenHalf:0} units wide");

            var avoid = new List<Box>();
            foreach (var o in Under(gm.gamePanel))
                if (o.GetComponent<BRICK>() is { isUsed: false })
                    foreach (var part in Under(o))
                        if (part.GetComponent<Sprite>() is { } s) avoid.Add(Of(s));
            // The full row has 11 pieces. Without this check an empty list would let the overlap
            // test pass with nothing compared.
            Assert.True(avoid.Count >= 11, "the first row is on the board");
            foreach (var o in Under(gm.uipanel))
            {
                if (o.GetComponent<Label>() is { Text.Length: > 0 } l) avoid.Add(Of(l));
                if (o.GetComponent<Sprite>() is { } s) avoid.Add(Of(s));
            }
            avoid.Add(Of(h.World.Find("topBand")!.GetComponent<Sprite>()!));
            // A label's What begins with a quotation mark, so this finds the count of waiting rows
            // and proves it is on screen to be avoided.
            Assert.Contains(avoid, a => a.What.StartsWith("\"L i n e", StringComparison.Ordinal));
            foreach (var a in avoid) Assert.False(box.Overlaps(a), $"{line} ({box.Min} {box.Max}) lies on {a.What} ({a.Min} {a.Max}) on {width}x{height}");
        }
        // Makes sure all four lines did appear and were measured, in this order.
        Assert.Equal(new[] { FirstSight.Line("hpDown"), FirstSight.Line("addBall"), FirstSight.Line("powerUp"), FirstSight.Line("15") }, seen);
    }
}
