using System.Runtime.CompilerServices;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;

namespace BrickVolley.Game;

/// <summary>
/// A game component: besides its world it reaches its world's game state under the names the game code uses
/// (<c>Vars.coin</c>, <c>TRIGGER_VARS.gap</c>, <c>UNDO_DATA.undoType</c>, <c>ColorManager.BallColor</c>, ...),
/// so each of those reads and writes the state of this component's own world.
/// </summary>
public abstract class GameComponent : Component
{
    private GameState? _game;

    public GameState Game => _game ?? FindGame();

    // kept out of the getter, so the getter is a field read wherever the state is asked (every ball, every step)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private GameState FindGame() => _game = GameState.Of(World);

    public Vars Vars => Game.Vars;
    public TRIGGER_VARS TRIGGER_VARS => Game.TRIGGER_VARS;
    public UNDO_DATA UNDO_DATA => Game.UNDO_DATA;
    public ColorManager ColorManager => Game.ColorManager;
    public Settings Settings => Game.Settings;
    public HostSettings HostSettings => Game.HostSettings;
    public Services Services => Game.Services;
}
