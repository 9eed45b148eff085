using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;

namespace BrickVolley.Game.State;

/// <summary>
/// Everything one game knows, hung off its <see cref="World"/>: the saved-progress working copy and the running
/// controller (<see cref="Vars"/>), the contact scratch, the undo record, the colour theme, the player's
/// settings, the host's choices for the run, the host services and the per-world service objects. A new world
/// is a new run of the game; two worlds in one process share none of it.
/// </summary>
public sealed class GameState
{
    public World World { get; }
    public Vars Vars { get; }
    public TRIGGER_VARS TRIGGER_VARS { get; } = new();
    public UNDO_DATA UNDO_DATA { get; } = new();
    public ColorManager ColorManager { get; }
    public Settings Settings { get; } = new();
    public HostSettings HostSettings { get; }
    public Services Services { get; }

    /// <summary>The service objects (one of a type per world) that were destroyed: asking for them again yields nothing.</summary>
    internal readonly HashSet<Type> EndedSingletons = new();

    /// <summary>The last launch speed logged and its line, so a volley of fifty makes the line once.</summary>
    internal float LoggedSpeed = float.NaN;
    internal string SpeedLine = "";

    private GameState(World world)
    {
        World = world;
        Vars = new Vars();
        ColorManager = new ColorManager(Vars);
        HostSettings = world.Service<HostSettings>() ?? new HostSettings();
        Services = new Services(world);
    }

    /// <summary>The game state of <paramref name="world"/>, made on first use.</summary>
    public static GameState Of(World world)
    {
        var s = world.Slot<GameState>();
        if (s != null) return s;
        s = new GameState(world);
        world.SetSlot(s);
        return s;
    }
}
