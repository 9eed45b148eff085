using System.Diagnostics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// A real stage volley, headless: the stage scene with a full board of sturdy bricks (nothing breaks,
/// so the board stays full for the whole volley), 200 balls fired at a shallow angle, frames of 1/60 s
/// until the end of the turn. Sound is on: every bounce goes through the sound player (to a silent device).
/// </summary>
public sealed class StageVolley
{
    public const int Balls = 200;

    private readonly World _world;
    private BrickVolley.Game.State.Vars Vars => BrickVolley.Game.State.GameState.Of(_world).Vars;

    public StageVolley()
    {
        _world = GameApp.CreateWorld(new WorldOptions { Screen = new ScreenInfo(540, 960), Seed = 1 });
        _world.Resources.SetText("map/1", Level());
        _world.LoadSceneNow("GAME");
        Vars.snd = 0;
    }

    private static string Level()
    {
        var rows = new List<string>();
        for (int r = 0; r < 8; r++)
        {
            var cells = new string[11];
            for (int c = 0; c < 11; c++)
            {
                int kind = (r * 11 + c) % 3 == 0 ? 2 + (r + c) % 4 : 1;
                cells[c] = (kind * 1000 + 999).ToString();
            }
            rows.Add(string.Join(",", cells) + ",");
        }
        return $"{{\"w\":11,\"h\":8,\"show\":8,\"startBall\":{Balls}}}\n{{\"star_1\":1,\"star_2\":2,\"star_3\":3}}\n" + string.Join("\n", rows) + "\n";
    }

    public GameManager Gm => Vars.gameManager!;

    public World World => _world;

    /// <summary>Builds the board afresh (not part of what is measured).</summary>
    public void Reset()
    {
        Gm.gameInit();
        for (int i = 0; i < 3; i++) _world.Frame(1 / 60f);
    }

    /// <summary>Managed bytes allocated by the frames of the last volley after its first <see cref="SettleFrames"/>.</summary>
    public long SteadyFrameBytes { get; private set; }

    /// <summary>Frames of the last volley counted in <see cref="SteadyFrameBytes"/>.</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>The frames a volley needs to have every ball in the air (a ball leaves every few frames).</summary>
    public const int SettleFrames = 60;

    /// <summary>Fires one volley and runs frames until the turn is over; returns the frames run.</summary>
    public int Volley(int seed)
    {
        var gm = Gm;
        gm.aaa = 20 + seed % 140;
        var px = BrickVolley.Game.Modes.AutoPlayer.FieldToPixel(_world, 0, -100);
        _world.Input.PointerPosition = px;
        _world.Input.PointerHeld = true;
        _world.Frame(1 / 60f);
        _world.Input.PointerHeld = false;
        _world.Input.PointerReleased = true;
        _world.Frame(1 / 60f);
        int frames = 2;
        SteadyFrameBytes = 0;
        SteadyFrames = 0;
        while (gm.isShot && frames < 100_000)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Frame(1 / 60f);
            frames++;
            if (frames > SettleFrames && gm.isShot)
            {
                SteadyFrameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                SteadyFrames++;
            }
        }
        return frames;
    }

    /// <summary>
    /// Plays the first volley of the process (cold: the code is still being compiled as it runs), then
    /// <paramref name="warmUps"/> volleys so the runtime has compiled the hot code in full, then
    /// <paramref name="volleys"/> more (warm), and prints game time per wall time for both, with what
    /// the warm volleys allocate per steady frame and per fixed step.
    /// </summary>
    /// <remarks>
    /// The warm-up is a count, not a time: every volley leaves the world's random source and the game's
    /// counters where the next one starts, so only the same number of warm-ups plays the same warm volleys
    /// in two builds (283 and 330 warm-ups give warm volleys of 5 834 and 899 frames).
    /// </remarks>
    public static void Report(int volleys = 20, int warmUps = 300)
    {
        var setup = Stopwatch.StartNew();
        var v = new StageVolley();
        v.Reset();
        double setupMs = setup.Elapsed.TotalMilliseconds;
        var cold = v.Measure(0);
        // volleys run hundreds of times faster than real time: a few seconds of them is the first minutes of a game
        for (int i = 0; i < warmUps; i++)
        {
            v.Reset();
            v.Volley(1000 + i);
        }
        long steps = 0, stepBytes = 0, frames = 0, steadyBytes = 0, steadyFrames = 0;
        double simulated = 0, wall = 0;
        for (int i = 1; i <= volleys; i++)
        {
            v.Reset();
            long s0 = v._world.Time.FixedStepCount, b0 = v._world.FixedStepAllocatedBytes;
            var m = v.Measure(i * 37);
            frames += m.Frames;
            wall += m.Wall;
            simulated += m.Simulated;
            steps += v._world.Time.FixedStepCount - s0;
            stepBytes += v._world.FixedStepAllocatedBytes - b0;
            steadyBytes += v.SteadyFrameBytes;
            steadyFrames += v.SteadyFrames;
        }
        Console.WriteLine($"stage volley, {Balls} balls, sound on: {frames / volleys} frames and {steps / volleys} fixed steps a volley (scene set up in {setupMs:F0} ms)");
        Console.WriteLine($"  cold (first volley of the process): {cold.Simulated / cold.Wall,8:F1} x real time  ({cold.Wall * 1000:F1} ms for {cold.Simulated:F2} game s)");
        Console.WriteLine($"  warm ({volleys} after {warmUps} warm-up volleys): {simulated / wall,8:F1} x real time  ({wall / volleys * 1000:F1} ms a volley)");
        Console.WriteLine($"  wall time per fixed step, warm: {wall / steps * 1e6:F1} us");
        Console.WriteLine($"  managed bytes per steady frame, warm: {(double)steadyBytes / Math.Max(1, steadyFrames):F2} ({steadyBytes} B over {steadyFrames} frames)");
        Console.WriteLine($"  managed bytes per fixed step, warm:   {(double)stepBytes / Math.Max(1, steps):F3} ({stepBytes} B over {steps} steps)");
    }

    private (int Frames, double Wall, double Simulated) Measure(int seed)
    {
        double t0 = _world.Time.Time;
        var sw = Stopwatch.StartNew();
        int frames = Volley(seed);
        return (frames, sw.Elapsed.TotalSeconds, _world.Time.Time - t0);
    }
}
