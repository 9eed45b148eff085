/*
 * Checks what a frame is told of input, from two sides. One test latches pointer, key and text
 * events and asks LatchedInput for one frame after another, without stepping the world. The other
 * hands World.Frame a ready-made FrameInput and listens through a probe component. Order counts in
 * both: each call to the source uses events up, and the probe needs one frame to start before the
 * input under test arrives.
 */
using System.Numerics;
using BrickVolley.Engine;
using Xunit;

namespace BrickVolley.Tests.Engine;

public sealed class InputSourceTests
{
    [Fact]
    public void The_windows_latched_events_reach_frames_by_the_tap_rules_and_each_frame_only_once()
    {
        var world = new World();
        var live = new LatchedInput();
        FrameInput Next()
        {
            // The source takes delta by reference, so it needs a variable, set afresh to a
            // sixtieth of a second on each call.
            float delta = 1f / 60;
            Assert.True(live.Next(world, ref delta, out var input));
            return input;
        }

        // two quick taps and a key between two frames: the first tap now, the second next frame
        live.Events.LatchPointer(true, new Vector2(10, 20));
        // Each of the four events has its own position, so the asserts can tell which one a frame
        // reports: (11, 21) ends the first tap, (51, 61) the second.
        live.Events.LatchPointer(false, new Vector2(11, 21));
        live.Events.LatchPointer(true, new Vector2(50, 60));
        live.Events.LatchPointer(false, new Vector2(51, 61));
        live.Events.LatchKey(Key.Back);
        live.Events.Type("ab");
        var first = Next();
        Assert.Equal(FrameInput.PointerFlags.Pressed | FrameInput.PointerFlags.Released, first.Pointer);
        Assert.Equal(new Vector2(11, 21), first.PointerPosition);
        Assert.True(first.KeyPressed(Key.Back));
        Assert.Equal("ab", first.Text);

        var second = Next();
        Assert.Equal(FrameInput.PointerFlags.Pressed | FrameInput.PointerFlags.Released, second.Pointer);
        Assert.Equal(new Vector2(51, 61), second.PointerPosition);
        Assert.False(second.KeyPressed(Key.Back)); // taken once
        Assert.Null(second.Text);

        var third = Next();
        Assert.Equal(FrameInput.PointerFlags.None, third.Pointer);
        Assert.Equal(new Vector2(51, 61), third.PointerPosition); // the pointer stays where it was
    }

    [Fact]
    public void A_frame_given_an_input_hears_exactly_it_and_tells_a_focus_change_first()
    {
        var world = new World();
        var input = new FrameInput
        {
            PointerPosition = new Vector2(3, 4), Pointer = FrameInput.PointerFlags.Pressed | FrameInput.PointerFlags.Held,
            Keys = FrameInput.KeyBit(Key.Enter), ShiftHeld = true, Wheel = 2, Text = "x", Focus = FocusChange.Lost,
        };
        var probe = world.CreateObject("probe").AddComponent<PauseProbe>();
        world.Frame(default, 1f / 60); // started
        world.Frame(input, 1f / 60);
        Assert.Equal(input, world.LastInput);
        // One entry only: losing the focus is told as a single pause, and the starting frame
        // before it told nothing.
        Assert.Equal(new bool?[] { true }, probe.Heard);
        Assert.True(probe.PressedDuringUpdate);
        // the next frame's input replaces this one whole: no press, no key, no text left behind
        world.Frame(default, 1f / 60);
        Assert.False(world.Input.PointerHeld);
        Assert.Equal(default, world.LastInput);
    }

    private sealed class PauseProbe : Component
    {
        public readonly List<bool?> Heard = new();
        public bool PressedDuringUpdate;
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
        /// <summary>
        /// Or-ing keeps a true from an earlier frame; press, key and text must all be seen within
        /// the same Update.
        /// </summary>
        protected internal override void Update() => PressedDuringUpdate |= World.Input.PointerPressed && World.Input.KeyPressed(Key.Enter) && World.Input.TypedText == "x";
    }
}
