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
    /// <summary>The waiting balls, the longest waiting first: that one is handed out next.</summary>
    public readonly Queue<GameObject> ballList = new();
    // balls made ahead of a volley that no volley has used yet; they go out only when no used ball waits,
    // so the balls fly in the same order as if each were made at the moment it was needed
    private readonly Queue<GameObject> _fresh = new();
    private readonly HashSet<GameObject> _waiting = new(); // the same balls, to tell a ball handed back twice in one step

    /// <summary>Every waiting ball: the used ones in the order they go out, then the ones made ahead.</summary>
    public IEnumerable<GameObject> Waiting => ballList.Concat(_fresh);

    /// <summary>Balls made since the game started (diagnostics and tests).</summary>
    public int CreatedCount { get; private set; }

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    /// <summary>Takes the running mode controller's playfield as the home of new balls and forgets old ones.</summary>
    public void init()
    {
        var c = Vars.RunningController();
        if (c != null) parent = c.gamePanel;
        ballList.Clear();
        _fresh.Clear();
        _waiting.Clear();
    }

    public GameObject popBall()
    {
        while (ballList.Count > 0)
        {
            var item = ballList.Dequeue();
            _waiting.Remove(item);
            // a ball of an ended scene is gone with it and is never handed out again
            if (!item.IsAlive) continue;
            item.SetParent(parent, keepWorldPosition: true);
            if (!item.ActiveSelf) item.SetActive(true);
            return item;
        }
        while (_fresh.Count > 0)
        {
            var f = _fresh.Dequeue();
            if (!f.IsAlive) continue;
            f.SetParent(parent, keepWorldPosition: true);
            f.SetActive(true);
            return f;
        }
        var made = createBall();
        made.SetParent(parent, keepWorldPosition: true);
        return made;
    }

    public void pushBall(GameObject item)
    {
        item.LocalPosition = BallScript.ParkingSpot;
        item.SetParent(GameObject.Parent, keepWorldPosition: true);
        if (_waiting.Add(item)) ballList.Enqueue(item);
    }

    /// <summary>
    /// Makes balls until at least <paramref name="count"/> wait, so a volley's release makes none while balls
    /// fly. They wait switched off: each starts (and takes its turn in the fixed updates) when it first goes out.
    /// The world then makes room for them in everything play fills (updates, the trigger pass, glides,
    /// delayed calls), so the volley allocates nothing while it flies.
    /// </summary>
    public void Reserve(int count)
    {
        int alive = 0;
        foreach (var b in Waiting) if (b.IsAlive) alive++;
        for (; alive < count; alive++)
        {
            var b = createBall();
            b.SetActive(false);
            b.SetParent(GameObject, keepWorldPosition: true);
            _fresh.Enqueue(b);
        }
        // every ball of the volley comes back to wait here
        ballList.EnsureCapacity(ballList.Count + _fresh.Count + count);
        _waiting.EnsureCapacity(ballList.Count + _fresh.Count + count);
        // the balls change hands as they go out (to the playfield) and come back (beside the pool)
        parent?.ReserveChildren(count);
        GameObject.Parent?.ReserveChildren(count);
        World.Reserve(count);
    }

    public GameObject createBall()
    {
        var b = World.Instantiate(ball, parent);
        b.LocalPosition = BallScript.ParkingSpot;
        CreatedCount++;
        return b;
    }
}
