using System.Diagnostics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// A real stage volley, headless: the stage scene with a full board of sturdy bricks (nothing breaks,
/// so the board stays full for the whole volley), 200 balls fired at a shallow angle, frames of 1/60 s
/// until the end of the turn. Sound is muted, so bounces make no playback objects.
/// </summary>
public sealed class StageVolley
{
    public const int Balls = 200;

    private readonly World _world;

    public StageVolley()
    {
        _world = GameApp.CreateWorld(new WorldOptions { Screen = new ScreenInfo(540, 960), Seed = 1 });
        _world.Resources.SetText("map/1", Level());
        _world.LoadSceneNow("GAME");
        Vars.snd = 1;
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
        while (gm.isShot && frames < 100_000)
        {
            _world.Frame(1 / 60f);
            frames++;
        }
        return frames;
    }

    /// <summary>Runs a few volleys and prints what one volley costs.</summary>
    public static void Report(int volleys = 5)
    {
        var v = new StageVolley();
        v.Reset();
        v.Volley(0); // warm-up: every buffer reaches its working size
        long steps = 0, stepBytes = 0, frames = 0;
        double simulated = 0, wall = 0;
        for (int i = 1; i <= volleys; i++)
        {
            v.Reset();
            long s0 = v._world.Time.FixedStepCount, b0 = v._world.FixedStepAllocatedBytes;
            double t0 = v._world.Time.Time;
            var sw = Stopwatch.StartNew();
            frames += v.Volley(i * 37);
            wall += sw.Elapsed.TotalSeconds;
            simulated += v._world.Time.Time - t0;
            steps += v._world.Time.FixedStepCount - s0;
            stepBytes += v._world.FixedStepAllocatedBytes - b0;
        }
        Console.WriteLine($"stage volley, {Balls} balls, {volleys} volleys: {frames / volleys} frames and {steps / volleys} fixed steps a volley");
        Console.WriteLine($"  simulated game seconds per wall-clock second: {simulated / wall:F1}");
        Console.WriteLine($"  wall time per fixed step: {wall / steps * 1e6:F1} us");
        Console.WriteLine($"  managed bytes allocated inside fixed steps: {stepBytes} ({(double)stepBytes / steps:F3} per step)");
    }
}
