using System.Collections;

namespace BrickVolley.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The engine drives it through the
/// lifecycle awake -> start (two phases, before the first update) -> per-frame update -> fixed update ->
/// trigger-enter -> destroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public World World => GameObject.World;
    public GameClock Time => GameObject.World.Time;

    internal bool Awoken;

    /// <summary>Delayed calls of this component the scheduler holds: cancelling them when there are none looks at no list.</summary>
    internal int InvokesHeld;

    /// <summary>Nothing the host draws depends on this component (a trigger shape): switching it leaves the frame as it is.</summary>
    private protected bool Unseen;
    internal bool Started;

    /// <summary>True once the component's object has left the world.</summary>
    public bool Destroyed { get; internal set; }

    /// <summary>A disabled component gets no updates and, for drawables and colliders, is not drawn or tested.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Unseen) MarkVisualChange();
            OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy and not being destroyed.</summary>
    public bool IsLive => _enabled && !Destroyed && GameObject.IsAlive && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Tells the world that what this component shows changed (there is none to tell before it is attached).</summary>
    protected void MarkVisualChange()
    {
        if (GameObject != null) GameObject.World.MarkVisualChange();
    }

    /// <summary>Stores a value the host draws, telling the world only when it really changes.</summary>
    protected void SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkVisualChange();
    }

    protected virtual void OnEnabledChanged(bool enabled) { }

    /// <summary>First phase of the start: set-up. Runs once, before any component's <see cref="Start"/>.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Second phase of the start: first actions. Runs once, before the first update.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    /// <summary>Another trigger began to overlap a trigger of this object in the last fixed step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    internal bool HasUpdate, HasFixedUpdate, HasTrigger;

    // ---- delayed calls and timed sequences, all in game time ----

    /// <summary>Calls the method of that name on this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => World.Scheduler.Invoke(this, method, delay);

    /// <summary>Drops every pending delayed call of this component.</summary>
    public void CancelInvoke() => World.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string method) => World.Scheduler.CancelInvokes(this, method);

    public bool IsInvoking(string method) => World.Scheduler.IsInvoking(this, method);

    /// <summary>Runs an iterator as a timed sequence: it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? handle) { if (handle != null) World.Scheduler.Stop(handle); }

    public void StopAllCoroutines() => World.Scheduler.StopAll(this);
}
