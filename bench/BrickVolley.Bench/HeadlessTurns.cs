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

    /// <param name="Bytes">Managed bytes of the whole turns, the turn change (the new row's pieces) included.</param>
    public readonly record struct Figures(long Frames, long Steps, long StepBytes, double Simulated, double Wall, long Bytes);

    /// <summary>One warm-up turn, then <paramref name="turns"/> measured ones, each on a fresh board.</summary>
    public static Figures Measure(World world, Action reset, Func<int, int> play, int turns, int seedStep)
    {
        reset();
        play(0); // warm-up: every buffer reaches its working size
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
