using BrickVolley.Engine;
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
        o.SetParent(hidden);
        Assert.False(leaf.ActiveInHierarchy);
        o.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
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
        if (n >= 0 && n < 65536)
        {
            Assert.Same(NumberText.Of(n), NumberText.Of(n));
            Assert.Same(NumberText.Of("x   ", n), NumberText.Of("x   ", n));
        }
    }

    private sealed class Receiver : Component
    {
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
        int objects = player.GameObject.Children.Count;
        h.Frames((int)(clip.Length * 60) + 3);
        Assert.False(first.IsPlaying);
        Assert.False(first.GameObject.ActiveSelf); // resting, not destroyed

        var again = player.PlayBounce(clip, 1f);
        Assert.Same(first, again);
        Assert.True(again!.IsPlaying);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(objects, player.GameObject.Children.Count);
        Assert.Equal(2, device.Started.Count(p => p.Clip == clip));
        // a playback reused for another clip is named after it
        var hole = Vars.soundSource.getSnd("snd_hole");
        h.Frames((int)(clip.Length * 60) + 3);
        Assert.Equal("Audio: snd_hole", player.Play(hole, 1f).GameObject.Name);
    }
}
