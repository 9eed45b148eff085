using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// The pool of balls of a game: hands balls out for a volley and takes them back when they are done, so
/// balls are created only when the pool runs dry. The pool itself survives scene changes; its waiting balls
/// do not, and every play scene empties the list when it starts.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    public Prefab ball = null!;
    public GameObject? parent;
    public GameObject? brickReck;
    public readonly List<GameObject> ballList = new();

    /// <summary>Balls made since the game started (diagnostics and tests).</summary>
    public int CreatedCount { get; private set; }

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    /// <summary>Takes the running mode controller's playfield as the home of new balls and forgets old ones.</summary>
    public void init()
    {
        var c = Vars.RunningController();
        if (c != null) parent = c.gamePanel;
        ballList.Clear();
    }

    public GameObject popBall()
    {
        // a ball of an ended scene is gone with it and is never handed out again
        ballList.RemoveAll(b => !b.IsAlive);
        if (ballList.Count == 0) ballList.Add(createBall());
        var item = ballList[0];
        ballList.RemoveAt(0);
        item.SetParent(parent, keepWorldPosition: true);
        return item;
    }

    public void pushBall(GameObject item)
    {
        item.LocalPosition = BallScript.ParkingSpot;
        item.SetParent(GameObject.Parent, keepWorldPosition: true);
        if (!ballList.Contains(item)) ballList.Add(item);
    }

    public GameObject createBall()
    {
        var b = World.Instantiate(ball, parent);
        b.LocalPosition = BallScript.ParkingSpot;
        CreatedCount++;
        return b;
    }
}
