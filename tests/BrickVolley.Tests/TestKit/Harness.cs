using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.State;

namespace BrickVolley.Tests.TestKit;

/// <summary>The real game in a headless world, driven frame by frame with scripted input.</summary>
public sealed class Harness
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// An empty board and the usual 50 balls. A level needs a piece to clear, so its one brick waits in the
    /// topmost of 100 hidden rows, which no test plays long enough to bring in.
    /// </summary>
    public const string EmptyLevel = "{\"w\":11,\"h\":100,\"show\":0}\n{\"star_1\":10,\"star_2\":20,\"star_3\":30}\n1001,\n";

    public World World { get; }
    public IKeyValueStore Store { get; }

    private Harness(World world, IKeyValueStore store)
    {
        World = world;
        Store = store;
    }

    /// <summary>A world holding the game, not yet in any scene.</summary>
    /// <param name="now">the world's wall clock (the calendar of the daily present); the real one when not given</param>
    /// <param name="services">what the host gives the game (a stage checker, a window), none when not given</param>
    public static Harness Bare(int width = 1080, int height = 1920, IKeyValueStore? store = null, int seed = 1, Func<DateTime>? now = null, IReadOnlyList<object>? services = null)
    {
        store ??= new MemoryKeyValueStore();
        var world = GameApp.CreateWorld(new WorldOptions
        {
            Screen = new ScreenInfo(width, height),
            Store = store,
            Resources = new ResourceLibrary(null),
            Seed = seed,
            Now = now ?? (() => DateTime.Now),
            Services = services ?? Array.Empty<object>(),
        });
        return new Harness(world, store);
    }

    /// <summary>The stage scene on stage 1 with the given level text.</summary>
    public static Harness Stage(string level = EmptyLevel, int width = 1080, int height = 1920, IKeyValueStore? store = null)
    {
        var h = Bare(width, height, store);
        h.World.Resources.SetText("map/1", level);
        h.World.LoadSceneNow("GAME");
        return h;
    }

    /// <summary>The game state of this harness's world.</summary>
    public GameState Game => GameState.Of(World);

    public GameManager Gm => Game.Vars.gameManager!;

    /// <summary>What the stage's heading above the field reads, the spaces between its letters left out.</summary>
    public string Heading => Gm.stageTxt.Text.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The title's controller in the running scene.</summary>
    public BrickVolley.Game.Frontend.TitleManager TitleManager => World.Find("TitleManager")!.GetComponent<BrickVolley.Game.Frontend.TitleManager>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Frame);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="max"/> frames.</summary>
    public int RunUntil(Func<bool> condition, int max = 20000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            World.Frame(Frame);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached within {max} frames");
    }

    /// <summary>
    /// The pixel (origin bottom-left) over a field point, worked out from the layout alone, not by the game's
    /// own mapping: the field's 720 units span the screen's width; its units are square on screens as tall as
    /// 9:16 or taller, and a wider screen shows the field's 1280 units of height across its own.
    /// </summary>
    public Vector2 Pixel(float x, float y) => ScreenPixel(World.Screen.Width, World.Screen.Height, x, y);

    /// <summary>The pixel over a field point on a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Vector2 ScreenPixel(int width, int height, float x, float y)
    {
        float across = width / 720f, up = MathF.Min(width / 720f, height / 1280f);
        return new Vector2(width / 2f + x * across, height / 2f + y * up);
    }

    /// <summary>One frame with the pointer held at a field point.</summary>
    public void Hold(float x, float y)
    {
        World.Input.PointerPosition = Pixel(x, y);
        World.Input.PointerHeld = true;
        World.Frame(Frame);
    }

    /// <summary>One frame in which the pointer is released at a field point.</summary>
    public void Release(float x, float y)
    {
        World.Input.PointerPosition = Pixel(x, y);
        World.Input.PointerHeld = false;
        World.Input.PointerReleased = true;
        World.Frame(Frame);
    }

    /// <summary>Drags toward a direction from the launcher and lets go.</summary>
    public void Fire(float angleDegrees, float distance = 300)
    {
        var l = Gm.ballPos.LocalPosition;
        float x = l.X + distance * MathF.Cos(angleDegrees * MathF.PI / 180), y = l.Y + distance * MathF.Sin(angleDegrees * MathF.PI / 180);
        Hold(x, y);
        Release(x, y);
    }

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        World.Frame(Frame);
    }
}
