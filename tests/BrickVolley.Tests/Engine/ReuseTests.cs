/*
 * Checks objects, texts and clips that are kept and used again. The engine tests build a bare
 * World and step it by hand, while the sound and burst tests need the Harness with its game state.
 * These do a thing once, let it end, do it again, and then ask for the same object and the same
 * behaviour. The random numbers are seeded, so a failing run can be repeated.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Engine;

/// <summary>What steady play reuses instead of making anew must still behave as if it were new.</summary>
public sealed class ReuseTests
{
    private sealed class Starter : Component
    {
        /// <summary>
        /// Counters rather than flags, so that a second Awake or Start would show.
        /// </summary>
        public int Awakes, Starts;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void A_component_waiting_under_an_inactive_parent_starts_once_the_parent_turns_active()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var parent = world.CreateObject("parent");
        parent.SetActive(false);
        var child = world.CreateObject("child", parent);
        var starter = child.AddComponent<Starter>();
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        // The child's own switch is on, yet even Awake waits while the parent is off.
        Assert.Equal((0, 0), (starter.Awakes, starter.Starts));

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        world.Frame(1 / 60f);
        Assert.Equal((1, 1), (starter.Awakes, starter.Starts));

        // off and on again: nothing starts twice
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        world.Frame(1 / 60f);
        Assert.Equal((1, 1), (starter.Awakes, starter.Starts));
    }

    [Fact]
    public void An_object_moved_under_an_inactive_parent_is_inactive_in_the_hierarchy()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        var o = world.CreateObject("o");
        var leaf = world.CreateObject("leaf", o);
        Assert.True(leaf.ActiveInHierarchy);
        // The leaf itself is not touched; the change has to reach it from hidden by way of o.
        o.SetParent(hidden);
        Assert.False(leaf.ActiveInHierarchy);
        // A null parent lifts o out to the top level, and the leaf is active again without any
        // SetActive call.
        o.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Children_leaving_in_any_order_leave_the_rest_in_order_as_a_plain_list_would()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var field = world.CreateObject("field");
        var aside = world.CreateObject("aside");
        var balls = Enumerable.Range(0, 12).Select(i => world.CreateObject("b" + i, field)).ToList();
        // This plain list is the model: every change is made to it and to the objects alike, and
        // the two are compared at the end of each round.
        var expected = balls.ToList();
        var random = new Random(5);
        // A round takes out at least one ball and puts back at most one, so the count never grows,
        // and it shrinks whenever none comes back.
        while (expected.Count > 0)
        {
            // a few land between reads, as balls do within one frame; now and then one comes back out
            for (int k = 0; k < 1 + random.Next(3) && expected.Count > 0; k++)
            {
                var ball = expected[random.Next(expected.Count)];
                ball.SetParent(aside);
                expected.Remove(ball);
            }
            if (random.Next(3) == 0)
            {
                // Aside can't be empty here, since the loop above has just moved at least one ball
                // into it.
                var back = aside.Children[random.Next(aside.Children.Count)];
                back.SetParent(field);
                // A returning ball joins at the end, not at its old place.
                expected.Add(back);
            }
            if (expected.Count > 1 && random.Next(4) == 0)
            {
                expected[0].SetAsLastSibling();
                expected.Add(expected[0]);
                expected.RemoveAt(0);
            }
            // Read as a sequence, by count and by index, so that a gap left by a departed child
            // can't hide from one way of reading.
            Assert.Equal(expected, field.Children);
            Assert.Equal(expected.Count, field.Children.Count);
            for (int i = 0; i < expected.Count; i++) Assert.Same(expected[i], field.Children[i]);
        }
        Assert.Equal(balls.Count, aside.Children.Count);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(2047, "2047")]
    [InlineData(2048, "2048")]
    [InlineData(40000, "40000")]
    [InlineData(70000, "70000")]
    [InlineData(-3, "-3")]
    public void Number_texts_read_right_and_are_made_once_in_the_cached_range(int n, string text)
    {
        Assert.Equal(text, NumberText.Of(n));
        Assert.Equal("x   " + text, NumberText.Of("x   ", n));
        // The same string object is promised only from 0 to 65535; 70000 and -3 just have to read
        // right.
        if (n >= 0 && n < 65536)
        {
            Assert.Same(NumberText.Of(n), NumberText.Of(n));
            Assert.Same(NumberText.Of("x   ", n), NumberText.Of("x   ", n));
        }
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(173f)]
    [InlineData(89.95f)]
    [InlineData(90.05f)]
    [InlineData(45.25f)]
    [InlineData(0.04f)]
    [InlineData(-0.04f)]
    [InlineData(-12.3f)]
    [InlineData(6553.4f)]
    [InlineData(123456.7f)]
    [InlineData(float.NaN)]
    public void One_decimal_texts_read_as_the_number_formatted_and_repeat_as_the_same_text(float v)
    {
        // Plain formatting sets the standard, so edge values such as -0.04 and NaN must read
        // exactly as .NET writes them.
        string expected = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, NumberText.OneDecimal(v));
        // 6553.4 lies outside this check and only has to read right. NaN fails both comparisons
        // and skips it too.
        if (v >= 0 && v < 6000) Assert.Same(NumberText.OneDecimal(v), NumberText.OneDecimal(v));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(123456789)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_label_showing_a_number_draws_and_reads_as_its_text(int n)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var label = world.CreateObject("score").AddComponent<Label>();
        // int.MinValue is the hard case: negating it overflows, so its digits can't be had by
        // dropping the sign first.
        string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.SetNumber(n);
        // Chars is read before anything has asked for Text, so the characters must come from the
        // number itself.
        Assert.Equal(text, new string(label.Chars));
        Assert.Equal(text, label.Text);
        Assert.Equal(text, new string(label.Chars)); // reading the text changes nothing
        label.Text = "GAME  OVER";
        Assert.Equal("GAME  OVER", new string(label.Chars));
        // Back from text to number: neither form may leave a stale value in the other.
        label.SetNumber(n);
        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// The offset goes out to the amplitude at 0.1 s and is back at 0 by 0.2 s. The fixed name
    /// makes each added clip replace the one before.
    /// </summary>
    private static AnimationClip Nudge(float amplitude) =>
        new("NUDGE", new AnimTrack("", AnimProperty.OffsetX, (0, 0f), (0.1f, amplitude), (0.2f, 0f)));

    [Fact]
    public void A_clip_put_in_the_place_of_another_of_the_same_name_plays_its_own_keys_from_where_the_object_rests()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var o = world.CreateObject("field");
        o.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var animator = o.AddComponent<Animator>();
        world.Frame(1 / 60f);
        animator.Add(Nudge(5));
        animator.Play("NUDGE");
        world.Frame(0.05f);
        // Halfway to the peak: 10 + 5 * 0.5 = 12.5.
        Assert.Equal(12.5f, o.LocalPosition.X, 3);

        // a nudge of another strength while the first still plays: it starts from the resting place
        animator.Add(Nudge(-8));
        Assert.Equal(12.5f, o.LocalPosition.X, 3); // the first keeps playing until the new one is played
        animator.Play("NUDGE");
        // Play puts the object back at rest at once, before any frame runs.
        Assert.Equal(10f, o.LocalPosition.X, 3);
        world.Frame(0.1f);
        // The peak measured from rest: 10 - 8 = 2. Starting from where the first nudge stood would
        // have given 12.5 - 8 = 4.5.
        Assert.Equal(2f, o.LocalPosition.X, 3);
        // This brings the clip to 0.25 s, past its end at 0.2 s.
        world.Frame(0.15f);
        Assert.Equal(10f, o.LocalPosition.X, 3);
        Assert.False(animator.IsPlaying);

        // a clip of the same name with more tracks takes its place too
        animator.Add(new AnimationClip("NUDGE", new AnimTrack("", AnimProperty.OffsetX, (0, 0f), (0.2f, 4f)), new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.2f, 0.5f))));
        animator.Play("NUDGE");
        world.Frame(0.1f);
        // Halfway through both tracks: 10 + 4 * 0.5 = 12, and an opacity midway between 1 and 0.5.
        Assert.Equal((12f, 0.75f), (o.LocalPosition.X, o.Alpha));
    }

    private sealed class Receiver : Component
    {
        /// <summary>
        /// NaN matches no expected number, so a message that never arrives can't pass unnoticed.
        /// </summary>
        public float Got = float.NaN;
        public object? Thing;
        public void Take(float v) => Got = v;
        public void Hold(object o) => Thing = o;
    }

    [Fact]
    public void Messages_convert_numbers_and_pass_wider_references()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var r = world.CreateObject("r").AddComponent<Receiver>();
        r.GameObject.SendMessage("Take", 3); // an int reaches a float parameter
        Assert.Equal(3f, r.Got);
        r.GameObject.SendMessage("Take", 2.5f);
        Assert.Equal(2.5f, r.Got);
        r.GameObject.SendMessage("Hold", "text"); // a string reaches an object parameter
        Assert.Equal("text", r.Thing);
    }

    [Fact]
    public void A_bounce_after_the_last_one_ended_sounds_through_the_same_playback_object()
    {
        var h = Harness.Bare();
        var player = AudioManager.Instance!;
        var device = (SilentAudioBackend)h.World.Audio;
        var clip = Vars.soundSource!.getSnd("snd_bounce");
        var first = player.PlayBounce(clip, 1f)!;
        // Counted after the first bounce, so its playback object is already included.
        int objects = player.GameObject.Children.Count;
        // The clip's length in frames at sixty a second, rounded down, with three to spare: half a
        // second would give 33.
        h.Frames((int)(clip.Length * 60) + 3);
        Assert.False(first.IsPlaying);
        Assert.False(first.GameObject.ActiveSelf); // resting, not destroyed

        var again = player.PlayBounce(clip, 1f);
        Assert.Same(first, again);
        Assert.True(again!.IsPlaying);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(objects, player.GameObject.Children.Count);
        // Reuse must not swallow the sound: the device was told to start the clip both times.
        Assert.Equal(2, device.Started.Count(p => p.Clip == clip));
        // a playback reused for another clip is named after it
        var hole = Vars.soundSource.getSnd("snd_hole");
        // The second bounce has to run out before its object is free for another clip.
        h.Frames((int)(clip.Length * 60) + 3);
        Assert.Equal("Audio: snd_hole", player.Play(hole, 1f).GameObject.Name);
    }

    /// <summary>Where a burst's first shard stands relative to the burst, frame by frame from its spawn, and its opacity.</summary>
    private static List<(System.Numerics.Vector3, float)> ShardPath(Harness h, GameObject burst, int frames)
    {
        var shard = burst.FindChild("shard0")!;
        var path = new List<(System.Numerics.Vector3, float)>();
        for (int i = 0; i < frames; i++)
        {
            // Recorded before the step, so the first entry is the state at spawn. The position is
            // relative to the burst, which lets bursts at different bricks be compared.
            path.Add((shard.LocalPosition, shard.Alpha));
            h.Frames(1);
        }
        return path;
    }

    [Fact]
    public void A_broken_bricks_burst_and_points_come_back_from_the_pool_and_play_as_when_new()
    {
        var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((2, 1001), (8, 1001))));
        var gm = h.Gm;
        // Hidden effects are counted too, so Assert.Single further down fails if the second break
        // makes another one.
        GameObject[] Bursts() => gm.gamePanel.Children.Where(c => c.Name == "PopEffect").ToArray();
        GameObject[] Points() => gm.gamePanel.Children.Where(c => c.Name == "ScoreEffect").ToArray();
        var first = gm.brickArr[0];
        var second = gm.brickArr[1];

        first.GetComponent<BRICK>()!.remove(1);
        var burst = Assert.Single(Bursts());
        var points = Assert.Single(Points());
        var firstPath = ShardPath(h, burst, 40); // the burst lasts 0.3 s: it has ended well within 40 frames
        Assert.False(burst.ActiveSelf); // back in the pool, hidden, not destroyed
        Assert.True(burst.IsAlive);
        Assert.False(points.ActiveSelf);
        Assert.Equal(2, gm.effects.Waiting);

        second.GetComponent<BRICK>()!.remove(1);
        Assert.Same(burst, Assert.Single(Bursts()));
        Assert.Same(points, Assert.Single(Points()));
        Assert.True(burst.ActiveSelf);
        Assert.Equal(second.LocalPosition, burst.LocalPosition);
        Assert.Same(burst, gm.gamePanel.Children[^2]); // drawn over the board, as a new burst would be
        Assert.Equal("20", points.GetComponent<scoreEffect>()!.txt.Text);
        // The comparison also covers the frames after the burst has ended.
        Assert.Equal(firstPath, ShardPath(h, burst, 40)); // the same flight, frame for frame
        Assert.False(burst.ActiveSelf);
        // One burst and one points effect served both bricks.
        Assert.Equal(2, gm.effects.Made);
    }

    [Fact]
    public void A_burst_made_ahead_of_the_volley_plays_as_one_made_when_the_brick_breaks()
    {
        // Each call builds its own stage, so the two runs differ only in whether a burst was
        // reserved.
        List<(System.Numerics.Vector3, float)> PathOfFirstBurst(bool madeAhead)
        {
            var h = Harness.Stage(LevelText.Of(1, 20, LevelText.Row((2, 1001), (8, 1001))));
            var gm = h.Gm;
            if (madeAhead)
            {
                // The clamp keeps the colour index within popEffect. A reserved burst of a kind
                // the break doesn't ask for would stay unused and raise the count of made effects
                // to 3.
                gm.effects.Reserve(h.World, gm.popEffect[Math.Clamp(Vars.colorNum, 0, gm.popEffect.Length - 1)], gm.gamePanel, 1);
                h.Frames(3); // waiting, hidden, through a few frames
            }
            gm.brickArr[0].GetComponent<BRICK>()!.remove(1);
            // The filter on ActiveSelf leaves out any burst that is only waiting.
            var burst = Assert.Single(gm.gamePanel.Children, c => c.Name == "PopEffect" && c.ActiveSelf);
            Assert.Equal(2, gm.effects.Made); // the burst and its points: one made ahead is used, not made again
            return ShardPath(h, burst, 40);
        }

        // The three frames spent waiting must not age the burst: its path has to begin at the
        // spawn state all the same.
        Assert.Equal(PathOfFirstBurst(madeAhead: false), PathOfFirstBurst(madeAhead: true));
    }
}
