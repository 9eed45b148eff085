using BrickVolley.Engine;

namespace BrickVolley.Game.Modes;

/// <summary>
/// What balls, pieces and pick-ups call on the running mode controller: landings, holes, destroyed pieces
/// and the board effects of item pieces. Every play mode's controller answers all of them.
/// </summary>
public abstract class ModeController : GameComponent
{
    /// <summary>The playfield panel: parent of every piece, pick-up, effect and ball in play.</summary>
    public GameObject gamePanel = null!;

    private FieldView? _view;

    /// <summary>This scene's pixel-to-field view, over the playfield panel.</summary>
    public FieldView View => _view ??= new FieldView(World, gamePanel);

    /// <summary>
    /// The object names under which the mode controllers are found: the level loader announces a level to
    /// whichever of them exists, and the pause notice reaches all of them.
    /// </summary>
    public static readonly string[] ControllerNames = { "GameManager", "OneShotManager", "ClassicManager", "MultiManager" };

    /// <summary>Objects tagged so belong to the field itself (the walls) and stay when the board is cleared.</summary>
    public const string FieldTag = "Field";

    /// <summary>Destroys every piece, pick-up, effect and ball on the playfield panel.</summary>
    protected internal void ClearBoardObjects()
    {
        foreach (var child in gamePanel.Children.ToArray())
            if (child.Tag != FieldTag && !KeptOnClear(child)) World.Destroy(child);
    }

    /// <summary>Objects of the panel that outlast a cleared board (effects resting, hidden, until used again).</summary>
    protected virtual bool KeptOnClear(GameObject child) => false;

    public abstract void removeBall(GameObject ballObj);
    public abstract void inHole(GameObject ballObj);
    public abstract void removeBrick(GameObject obj);
    public abstract void addBall(GameObject obj);
    public abstract void ballAdd();

    /// <summary>An extra-ball pick-up has counted its ball and is done.</summary>
    public virtual void pickupHome(GameObject pickup) => World.Destroy(pickup);
    public abstract void Lazer_V(int y);
    public abstract void Lazer_H(int x);
    public abstract void bomb(int x, int y);

    /// <summary>The controller's view of the turn, for the built-in player and the run report.</summary>
    public abstract bool CanAim { get; }
    public abstract float LauncherX { get; }
    public virtual int Score => 0;

    /// <summary>The best score this mode keeps (classic, one-shot), for the run report; 0 where none is kept.</summary>
    public virtual int BestScore => 0;

    /// <summary>Ends of turn completed under this controller.</summary>
    public int TurnsCompleted { get; protected set; }

    /// <summary>Balls fired under this controller.</summary>
    public int BallsFired { get; protected set; }

    /// <summary>Balls counted back under this controller.</summary>
    public int BallsLanded { get; protected set; }

    /// <summary>A turn is under way (balls out or returning).</summary>
    public virtual bool TurnInProgress => false;

    /// <summary>The button that calls every ball home, if the mode has one.</summary>
    public virtual GameObject? RecallButton => null;

    /// <summary>"playing", "cleared" or "lost", for the run report.</summary>
    public virtual string Outcome => "playing";

    /// <summary>
    /// Whether the host may run extra frames per drawn frame (fast-forward). A battle plays against a clock
    /// shared with another player in real time, so it never does.
    /// </summary>
    public virtual bool AllowsFastForward => true;

    /// <summary>The result's replay button while it can be pressed, for the built-in player; null in modes it does not replay.</summary>
    public virtual GameObject? AutoReplayButton => null;

    /// <summary>Stages cleared under this controller.</summary>
    public int Clears { get; protected set; }
}
