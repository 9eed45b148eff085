using System.Diagnostics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;

namespace BrickVolley.Bench;

/// <summary>What the headless turn benchmarks share: firing like a finger, and measuring turns.</summary>
public static class HeadlessTurns
{
    /// <summary>Drags above the launcher and lets go, one frame each.</summary>
    public static void Fire(World world)
    {
        world.Input.PointerPosition = AutoPlayer.FieldToPixel(world, 0, -100);
        world.Input.PointerHeld = true;
        world.Frame(1 / 60f);
        world.Input.PointerHeld = false;
        world.Input.PointerReleased = true;
        world.Frame(1 / 60f);
    }

    /// <summary>Runs frames while <paramref name="running"/> holds; returns the frames run, the firing's two included.</summary>
    public static int RunWhile(World world, Func<bool> running)
    {
        int frames = 2;
        while (running() && frames < 200_000)
        {
            world.Frame(1 / 60f);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Managed bytes of a turn's frames, kept apart by part of the turn: the two frames of the aim and the
    /// release, the frames with balls in the air (steady play), and the turn change after the last ball is
    /// back (the board moving down, the new row, the next aim).
    /// </summary>
    public sealed class FrameBytes
    {
        public long ReleaseFrames, ReleaseBytes, FlightFrames, FlightBytes, ChangeFrames, ChangeBytes;

        public void Clear() => ReleaseFrames = ReleaseBytes = FlightFrames = FlightBytes = ChangeFrames = ChangeBytes = 0;

        public void Add(FrameBytes o)
        {
            ReleaseFrames += o.ReleaseFrames; ReleaseBytes += o.ReleaseBytes;
            FlightFrames += o.FlightFrames; FlightBytes += o.FlightBytes;
            ChangeFrames += o.ChangeFrames; ChangeBytes += o.ChangeBytes;
        }
    }

    /// <summary>
    /// Fires and runs frames while <paramref name="running"/> holds, adding each frame's bytes to
    /// <paramref name="into"/>: to the turn change once <paramref name="volleyBack"/> holds before the frame,
    /// to the flight otherwise. Returns the frames run, the firing's two included.
    /// </summary>
    public static int PlayMeasured(World world, Func<bool> running, Func<bool> volleyBack, FrameBytes into)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        Fire(world);
        into.ReleaseBytes += GC.GetAllocatedBytesForCurrentThread() - a;
        into.ReleaseFrames += 2;
        int frames = 2;
        while (running() && frames < 200_000)
        {
            bool change = volleyBack();
            a = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(1 / 60f);
            long d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (change) { into.ChangeBytes += d; into.ChangeFrames++; }
            else { into.FlightBytes += d; into.FlightFrames++; }
            frames++;
        }
        return frames;
    }

    /// <param name="Bytes">Managed bytes of the whole turns, the turn change (the new row's pieces) included.</param>
    public readonly record struct Figures(long Frames, long Steps, long StepBytes, double Simulated, double Wall, long Bytes);

    /// <summary>
    /// <paramref name="warmUps"/> warm-up turns (other seeds; every pool and buffer reaches its working size
    /// and the hot code is compiled in full), then <paramref name="turns"/> measured ones, each on a fresh
    /// board; <paramref name="measuring"/> is called between the two. A count rather than a time: the same
    /// turns are measured in every run, so two builds of the game can be compared turn for turn.
    /// </summary>
    public static Figures Measure(World world, Action reset, Func<int, int> play, int turns, int seedStep, int warmUps, Action? measuring = null)
    {
        for (int w = 0; w < warmUps; w++)
        {
            reset();
            play(100_000 + w * 7);
        }
        measuring?.Invoke();
        long steps = 0, stepBytes = 0, frames = 0, bytes = 0;
        double simulated = 0, wall = 0;
        for (int i = 1; i <= turns; i++)
        {
            reset();
            long s0 = world.Time.FixedStepCount, b0 = world.FixedStepAllocatedBytes;
            double t0 = world.Time.Time;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            frames += play(i * seedStep);
            wall += sw.Elapsed.TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            simulated += world.Time.Time - t0;
            steps += world.Time.FixedStepCount - s0;
            stepBytes += world.FixedStepAllocatedBytes - b0;
        }
        return new Figures(frames, steps, stepBytes, simulated, wall, bytes);
    }
}
