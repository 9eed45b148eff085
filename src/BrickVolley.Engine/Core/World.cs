using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BrickVolley.Engine;

/// <summary>Everything a world needs from its host.</summary>
public sealed class WorldOptions
{
    public ScreenInfo Screen { get; init; } = new(540, 960);
    public IKeyValueStore Store { get; init; } = new MemoryKeyValueStore();
    public ResourceLibrary Resources { get; init; } = new(null);
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The wall clock the game reads for the calendar (the daily present); tests and replays fix it.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    /// <summary>
    /// The host's services for this world (payments, advertising, sign-in, links, the window, ...), each found
    /// by the interface it implements with <see cref="World.Service{T}"/>. A layer above the engine puts its
    /// own stand-ins in place of what is missing.
    /// </summary>
    public IReadOnlyList<object> Services { get; init; } = Array.Empty<object>();
}

/// <summary>The number of a per-world slot of type <typeparamref name="T"/>: one per type, for the process.</summary>
internal static class SlotIndex
{
    private static int _count;
    internal static int Next() => Interlocked.Increment(ref _count) - 1;
}

internal static class SlotIndex<T>
{
    internal static readonly int Value = SlotIndex.Next();
}

/// <summary>
/// One running game: the object tree, the scene list, game time, the scheduler, the trigger pass, glides,
/// animations, input and the host's services. <see cref="Frame"/> runs one frame in a fixed order:
/// starts, fixed steps with their trigger passes, buttons, per-frame updates, due delayed calls and timed
/// sequences, glides and animations, then deferred destroys and scene changes. The host draws afterwards.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _all = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(string Name, Action<World> Build)> _scenes = new();
    private string? _pendingScene;
    private Button? _pressedButton;
    private readonly List<Modal> _modals = new();
    private Modal? _backKeyLayer;
    private bool _backKeyTaken;
    // the gesture under way: whether one is, and the panel that was on top when it began
    private bool _gestureOpen;
    private Modal? _gestureLayer;
    // a scene that loaded during a frame keeps the pointer away until the pointer has been up in it for a
    // frame: what was latched while the old scene was still on screen (the second click of a double-click
    // on the button that left it, a finger still down) never reaches the new one
    private bool _pointerGated, _sceneJustLoaded;
    // the last release, and whether it was the old scene's (a press soon after it, at its place, is the
    // second click of a double-click that began there)
    private Vector2 _lastReleaseAt;
    private double _lastReleaseTime = double.NegativeInfinity;
    private bool _releaseBeforeScene, _wasHeld;
    // a button that changes the scene or the stage has acted: every such button is dead until the scene
    // changes or the game begins it anew
    private bool _sceneChangeSpent;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Screen = options.Screen;
        Store = options.Store;
        Resources = options.Resources;
        Audio = options.Audio;
        Random = new GameRandom(options.Seed);
        Now = options.Now;
        _services = options.Services;
        Scheduler = new Scheduler(Time);
        MakeCurrent();
    }

    [ThreadStatic] private static World? _current;

    /// <summary>
    /// The world whose frame runs on this thread (the last one made, framed or made current here). Each
    /// thread has its own, so two worlds on two threads never see each other's; code that holds a world or
    /// a component asks that instead.
    /// </summary>
    public static World? Current => _current;

    /// <summary>Makes this the world of the calling thread (<see cref="Frame"/> does so itself).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The wall clock of this world.</summary>
    public Func<DateTime> Now { get; }

    private readonly IReadOnlyList<object> _services;

    /// <summary>The first service the host gave that implements <typeparamref name="T"/>, or null.</summary>
    public T? Service<T>() where T : class
    {
        for (int i = 0; i < _services.Count; i++)
            if (_services[i] is T t) return t;
        return null;
    }

    private object?[] _slots = new object?[4];

    /// <summary>
    /// The object kept in this world's slot for type <typeparamref name="T"/>, or null. A layer above the
    /// engine hangs its own per-world state here without the engine knowing its types.
    /// </summary>
    public T? Slot<T>() where T : class
    {
        int i = SlotIndex<T>.Value;
        var slots = _slots;
        // only SetSlot<T> writes place i, and only with a T: no cast to check (this is asked on every bounce sound)
        return i < slots.Length ? Unsafe.As<T>(slots[i]) : null;
    }

    /// <summary>Puts <paramref name="value"/> in this world's slot for type <typeparamref name="T"/>.</summary>
    public void SetSlot<T>(T? value) where T : class
    {
        int i = SlotIndex<T>.Value;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    public GameClock Time { get; } = new();

    /// <summary>Counts transform changes of every object; see <see cref="GameObject.TransformVersion"/>.</summary>
    internal long TransformEpoch;

    /// <summary>The number given to the last object made; every object of a world has its own.</summary>
    internal int LastObjectSerial;

    /// <summary>
    /// Grows whenever something the host draws may look different: an object's place, turn, scale,
    /// opacity or active flag, the tree's shape or order, a component added or switched, a sprite's or a
    /// label's look, the hovered button. A host whose last drawn frame saw the same number may show that
    /// frame again instead of drawing a new one. Setting a value to what it already was changes nothing.
    /// </summary>
    public long VisualVersion { get; private set; }

    internal void MarkVisualChange() => VisualVersion++;

    public Scheduler Scheduler { get; }
    public TriggerWorld Physics { get; } = new();
    public Tweener Tweens { get; } = new();
    public AnimationSystem Animations { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public IKeyValueStore Store { get; }
    public ResourceLibrary Resources { get; }
    public IAudioBackend Audio { get; }
    public GameRandom Random { get; }

    /// <summary>Target frame rate the game asks for; the desktop host follows it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public IReadOnlyList<GameObject> Roots => _roots;
    public string? CurrentScene { get; private set; }
    public int CurrentSceneIndex { get; private set; } = -1;
    public IReadOnlyList<string> SceneNames => _scenes.Select(s => s.Name).ToList();

    /// <summary>Set when the game asks to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent != null) o.SetParent(parent);
        else AddRoot(o);
        return o;
    }

    internal void AddRoot(GameObject o)
    {
        if (_roots.Contains(o)) return;
        // new top-level objects go below the ones kept on top
        int at = _roots.Count;
        if (!o.AlwaysOnTop)
            while (at > 0 && _roots[at - 1].AlwaysOnTop) at--;
        _roots.Insert(at, o);
        MarkVisualChange();
    }

    internal void RemoveRoot(GameObject o)
    {
        if (_roots.Remove(o)) MarkVisualChange();
    }

    /// <summary>Builds a copy of a template under <paramref name="parent"/>; its components wake at once.</summary>
    public GameObject Instantiate(Prefab prefab, GameObject? parent = null)
    {
        int before = _pendingStart.Count;
        var o = prefab(this, parent);
        if (parent != null && o.Parent != parent) o.SetParent(parent);
        AwakePending(before);
        return o;
    }

    /// <summary>Builds a copy of the named template resource.</summary>
    public GameObject? Instantiate(string prefabName, GameObject? parent = null)
    {
        var p = Resources.GetPrefab(prefabName);
        if (p == null) { Log.Error($"no template named {prefabName}"); return null; }
        return Instantiate(p, parent);
    }

    /// <summary>Marks an object (and its children) for destruction at the end of this frame.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsDestroyPending) return;
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    private readonly List<(GameObject Target, double Due, bool Realtime)> _timedDestroys = new();

    /// <summary>
    /// Destroys an object after <paramref name="delay"/> seconds of game time, or of real time when
    /// <paramref name="realtime"/> is set (what lasts as long as a sound must not shrink when the game speeds up).
    /// </summary>
    public void Destroy(GameObject? o, float delay, bool realtime = false)
    {
        if (o == null) return;
        if (delay <= 0) { Destroy(o); return; }
        _timedDestroys.Add((o, (realtime ? Time.UnscaledTime : Time.Time) + delay, realtime));
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due, realtime) = _timedDestroys[i];
            if (o.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (due <= (realtime ? Time.UnscaledTime : Time.Time)) { Destroy(o); _timedDestroys.RemoveAt(i); }
        }
    }

    private static void MarkPending(GameObject o)
    {
        o.IsDestroyPending = true;
        if (o.PhysicsPlace >= 0) o.World.Physics.MoverChanged(o.PhysicsPlace);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i]);
    }

    /// <summary>Keeps a top-level object (with its children) when another scene loads.</summary>
    public void DontDestroyOnLoad(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneChange = true;
    }

    /// <summary>The first live, active object with that name, depth first in tree order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var hit = FindIn(r, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.IsAlive || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T, in tree order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.Destroyed && c.GameObject.IsAlive) list.Add(t);
        return list;
    }

    // ---- components ----

    private sealed record Overrides(bool Update, bool Fixed, bool Trigger);

    private static readonly Dictionary<Type, Overrides> OverrideCache = new();

    private static Overrides OverridesOf(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var o)) return o;
            bool Has(string name) => t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.DefaultBinder,
                name == nameof(Component.OnTriggerEnter) ? new[] { typeof(Collider) } : Type.EmptyTypes, null)?.DeclaringType != typeof(Component);
            o = new Overrides(Has(nameof(Component.Update)), Has(nameof(Component.FixedUpdate)), Has(nameof(Component.OnTriggerEnter)));
            OverrideCache[t] = o;
            return o;
        }
    }

    internal void Register(Component c)
    {
        var o = OverridesOf(c.GetType());
        MessageDispatcher.Prepare(c.GetType());
        c.HasUpdate = o.Update;
        c.HasFixedUpdate = o.Fixed;
        c.HasTrigger = o.Trigger;
        if (o.Trigger && c.GameObject.TriggerHandlers++ == 0) c.GameObject.FirstTriggerHandler = c;
        if (o.Trigger) Physics.HandlersAdded++;
        _all.Add(c);
        if (c is Collider col) Physics.Add(col);
        if (c is Modal m) _modals.Add(m);
        _pendingStart.Add(c);
        StartsWaiting = true;
    }

    private void AwakePending(int from)
    {
        for (int i = from; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Awoken || c.Destroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.Awoken = true;
            Guard(c, Phase.Awake);
        }
    }

    /// <summary>Runs the first start phase of a component added at run time right away, as a service created on first use needs.</summary>
    public void WakeNow(Component c)
    {
        if (c.Awoken || c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        c.Awoken = true;
        Guard(c, Phase.Awake);
    }

    /// <summary>
    /// Set when a component was added or an object holding a component that has not started became
    /// active: only then can a pending start run. Components of objects that stay inactive (a brick's
    /// hidden overlays) wait on the list without costing every frame a walk over it.
    /// </summary>
    internal bool StartsWaiting;

    /// <summary>Both start phases for every component that is waiting: all awakes first, then all starts.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0 || !StartsWaiting) return;
        StartsWaiting = false;
        AwakePending(0);
        // starts may create further objects; those wait for the next round. Components of inactive objects
        // stay on the list every frame, so the round is copied into a buffer that is kept, not a new array.
        var batch = _startBatch;
        batch.Clear();
        batch.AddRange(_pendingStart);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.Started || !c.Awoken || c.Destroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.Started = true;
            if (c.HasUpdate) _updaters.Add(c);
            if (c.HasFixedUpdate) _fixedUpdaters.Add(c);
            Guard(c, Phase.Start);
        }
        batch.Clear();
        _pendingStart.RemoveAll(c => c.Started || c.Destroyed);
    }

    private enum Phase { Awake, Start, Destroy }

    // called directly, not through a delegate: a brick's break would otherwise make one per component
    private static void Guard(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: c.Awake(); break;
                case Phase.Start: c.Start(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            string name = phase switch { Phase.Awake => "awake", Phase.Start => "start", _ => "destroy" };
            Log.Error($"{c.GetType().Name} {name} on {c.GameObject.Name} failed: {e}");
        }
    }

    // ---- scenes ----

    /// <summary>Appends a scene to the scene list; its builder creates the scene's objects.</summary>
    public void AddScene(string name, Action<World> build) => _scenes.Add((name, build));

    public bool HasScene(string name) => _scenes.Exists(s => s.Name == name);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!HasScene(name)) { Log.Error($"no scene named {name}"); return; }
        _pendingScene = name;
    }

    public void LoadScene(int index)
    {
        if (index < 0 || index >= _scenes.Count) { Log.Error($"no scene at position {index}"); return; }
        _pendingScene = _scenes[index].Name;
    }

    /// <summary>Loads a scene right away (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        int index = _scenes.FindIndex(s => s.Name == name);
        if (index < 0) throw new ArgumentException($"no scene named {name}", nameof(name));
        _pendingScene = null;
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneChange) Destroy(r);
        ProcessDestroys();
        CurrentScene = name;
        CurrentSceneIndex = index;
        _pressedButton = null;
        _sceneChangeSpent = false;
        HoveredButton = null;
        _scenes[index].Build(this);
        RunPendingStarts();
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame that took <paramref name="realDelta"/> seconds of real time, with the input the world's
    /// own <see cref="Input"/> holds: what a script wrote into it, and the events latched into it that belong
    /// to this frame.
    /// </summary>
    public void Frame(float realDelta) => RunFrame(default, ownInput: true, realDelta);

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time, hearing <paramref name="input"/>.</summary>
    public void Frame(in FrameInput input, float realDelta) => RunFrame(input, ownInput: false, realDelta);

    /// <summary>The input the last frame heard, as a value (what a recorder keeps).</summary>
    public FrameInput LastInput { get; private set; }

    private void RunFrame(in FrameInput given, bool ownInput, float realDelta)
    {
        MakeCurrent();
        // the window's focus is told before anything of the frame runs, as a host used to tell it between frames
        var focus = ownInput ? Input.Focus : given.Focus;
        if (focus != FocusChange.None) SetApplicationPaused(focus == FocusChange.Lost);
        RunPendingStarts();
        Animations.StartQueued();
        // the frame's input as it came: a record keeps this, and the rules below apply to it again on replay
        if (ownInput) LastInput = Input.TakeFrame();
        else
        {
            Input.Load(given);
            LastInput = given;
        }
        GatePointer();
        BeginInputLayers();
        Time.BeginFrame(realDelta);

        int steps = 0;
        float dt = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.008f;
        while (Time.Accumulator >= dt && steps < Time.MaxStepsPerFrame)
        {
            FixedStep();
            Time.Accumulator -= dt;
            steps++;
        }
        if (steps == Time.MaxStepsPerFrame && Time.Accumulator > dt) Time.Accumulator = 0; // drop what a stall could not catch up

        ProcessButtons();
        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (!c.IsLive) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} update on {c.GameObject.Name} failed: {e}"); }
        }

        Scheduler.RunDue();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animations.Advance(Time.DeltaTime);
        Audio.Update(Time.UnscaledDeltaTime);

        RunTimedDestroys();
        ProcessDestroys();
        if (_pendingScene != null)
        {
            LoadSceneNow(_pendingScene);
            _pointerGated = _sceneJustLoaded = _releaseBeforeScene = true;
        }
        EndInputLayers();
        Input.ClearFrameEvents();
    }

    /// <summary>
    /// The player asks for quicker volleys (a held key, a button on the field). The host runs up to
    /// <see cref="FastForwardFrames"/> frames per drawn frame while the game is in a volley; each frame is an
    /// ordinary frame, so the game plays out exactly as it would without.
    /// </summary>
    public bool FastForward { get; set; }

    /// <summary>Frames run per drawn frame at most while fast-forwarding.</summary>
    public const int FastForwardFrames = 4;

    // ---- panels that take the input ----

    /// <summary>The topmost shown panel (<see cref="Modal"/>) in drawing order, or null when none is up.</summary>
    public Modal? TopModal()
    {
        Modal? top = null;
        for (int i = 0; i < _modals.Count; i++)
        {
            var m = _modals[i];
            if (!m.IsShown) continue;
            if (top == null || DrawnAfter(m.GameObject, top.GameObject)) top = m;
        }
        return top;
    }

    /// <summary>True when <paramref name="a"/> is drawn after (over) <paramref name="b"/>: later in depth-first tree order.</summary>
    private bool DrawnAfter(GameObject a, GameObject b)
    {
        if (IsUnder(a, b)) return true; // a child is drawn after its parent
        if (IsUnder(b, a)) return false;
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return false;
    }

    private List<int> PathOf(GameObject o)
    {
        var path = new List<int>();
        for (var x = o; x != null; x = x.Parent)
            path.Add(x.Parent == null ? _roots.IndexOf(x) : IndexIn(x.Parent.Children, x));
        path.Reverse();
        return path;
    }

    private static int IndexIn(IReadOnlyList<GameObject> list, GameObject o)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == o) return i;
        return -1;
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>Whether <paramref name="o"/> lies inside the panel's layer (everything does when there is no panel).</summary>
    private static bool InLayer(GameObject o, Modal? layer) => layer == null || IsUnder(o, layer.GameObject);

    /// <summary>Seconds within which a press at the place of the last release is the second click of a double-click.</summary>
    public const double DoubleClickSeconds = 0.7;

    /// <summary>How far from the first click the second click of a double-click may land, as a part of the screen's height.</summary>
    public const float DoubleClickReach = 1f / 30f;

    /// <summary>
    /// Keeps the pointer from a scene that loaded at the end of a frame until the pointer has been up for a
    /// whole frame inside it. The first frame of the scene only carries what happened while the old one was
    /// still on screen, so it never counts; a hold that began in the old scene ends there too (its release
    /// finds the pointer already up). The second click of a double-click on what changed the scene began
    /// in the old scene as well: a press soon after the old scene's last release, at its place, is kept
    /// away with the rest of its gesture.
    /// </summary>
    private void GatePointer()
    {
        var input = Input;
        bool began = input.PointerPressed || (input.PointerHeld && !_wasHeld);
        _wasHeld = input.PointerHeld;
        if (_pointerGated)
        {
            bool busy = _sceneJustLoaded || input.PointerPressed || input.PointerReleased || input.PointerHeld;
            _sceneJustLoaded = false;
            if (!busy) _pointerGated = false;
        }
        if (!_pointerGated && began && _releaseBeforeScene && IsSecondClick(input.PointerPosition)) _pointerGated = true;
        if (input.PointerReleased)
        {
            _lastReleaseAt = input.PointerPosition;
            _lastReleaseTime = Time.UnscaledTime;
            _releaseBeforeScene = false;
        }
        if (!_pointerGated) return;
        input.PointerPressed = false;
        input.PointerReleased = false;
        input.PointerHeld = false;
    }

    private bool IsSecondClick(Vector2 at) =>
        Time.UnscaledTime - _lastReleaseTime <= DoubleClickSeconds
        && Vector2.Distance(at, _lastReleaseAt) <= DoubleClickReach * Screen.Height;

    /// <summary>
    /// The game began its scene anew without loading it (another stage, a replay): the buttons that change
    /// the scene or the stage act again.
    /// </summary>
    public void RenewScene() => _sceneChangeSpent = false;

    private void BeginInputLayers()
    {
        var input = Input;
        var top = _modals.Count > 0 ? TopModal() : null;
        _backKeyLayer = top;
        _backKeyTaken = false;
        if (input.PointerPressed || (!_gestureOpen && (input.PointerHeld || input.PointerReleased)))
        {
            _gestureOpen = true;
            _gestureLayer = top;
        }
    }

    private void EndInputLayers()
    {
        if (!Input.PointerHeld) _gestureOpen = false; // released (or the hold simply ended)
        if (!_gestureOpen) _gestureLayer = null;
    }

    /// <summary>
    /// Whether the pointer of this frame may act on <paramref name="o"/>: no shown panel lies over it now,
    /// and none lay over it when the gesture began (a tap that closed a panel stays the panel's).
    /// </summary>
    public bool PointerFreeFor(GameObject o)
    {
        if (_gestureOpen && !InLayer(o, _gestureLayer)) return false;
        return _modals.Count == 0 || InLayer(o, TopModal());
    }

    /// <summary>
    /// True once per press of the back key, for the component it belongs to: the panel on top when the
    /// frame began takes the key for everything drawn under it, so only its own objects and its owner may
    /// have it. The first component that takes it uses it up.
    /// </summary>
    public bool TakeBackKey(Component taker)
    {
        if (_backKeyTaken || !Input.KeyPressed(Key.Back)) return false;
        var layer = _backKeyLayer;
        if (layer != null && layer.BackKeyOwner != taker && !IsUnder(taker.GameObject, layer.GameObject)) return false;
        _backKeyTaken = true;
        return true;
    }

    private Button? _hoveredButton;

    /// <summary>The button under the mouse in the last frame, drawn in its hover state by the host.</summary>
    public Button? HoveredButton
    {
        get => _hoveredButton;
        private set
        {
            if (_hoveredButton != value) MarkVisualChange();
            _hoveredButton = value;
        }
    }

    /// <summary>Managed bytes allocated inside fixed steps since the world began (a steady volley allocates none).</summary>
    public long FixedStepAllocatedBytes { get; private set; }

    /// <summary>
    /// True while the trigger pass tells handlers of their contacts. A handler may then leave what only
    /// shows (a brick's number, colour and hit clip) for the end of the step with <see cref="AtStepEnd"/>:
    /// a brick hit by fifty balls in one step is then drawn once with the result of all of them.
    /// </summary>
    public bool InTriggerPass { get; private set; }

    private readonly List<IStepEnd> _stepEnd = new();

    /// <summary>Calls <paramref name="item"/> once the trigger pass of this step is over (in the step).</summary>
    public void AtStepEnd(IStepEnd item) => _stepEnd.Add(item);

    /// <summary>
    /// Makes room for a stretch of play with <paramref name="movers"/> more moving objects than are in the
    /// world now (a volley's balls, made just before): every list that play fills (updates of the objects
    /// still waiting to start, calls at the end of a step, destroys, glides, delayed calls, clips, the
    /// trigger pass's buffers) can then hold what all of the world's objects may put in it at once, so the
    /// stretch allocates nothing while it grows to its most.
    /// </summary>
    public void Reserve(int movers)
    {
        movers = Math.Max(0, movers);
        int objects = _all.Count + movers;
        int waiting = _pendingStart.Count + movers;
        _updaters.EnsureCapacity(_updaters.Count + waiting);
        _fixedUpdaters.EnsureCapacity(_fixedUpdaters.Count + waiting);
        _startBatch.EnsureCapacity(waiting);
        _pendingStart.EnsureCapacity(waiting);
        _stepEnd.EnsureCapacity(Physics.ColliderCount + movers);
        _roots.EnsureCapacity(_roots.Count + movers);
        _destroyQueue.EnsureCapacity(objects);
        _destroyBatch.EnsureCapacity(objects);
        Tweens.Reserve(Physics.ColliderCount + movers);
        Scheduler.Reserve(movers);
        // every animator may be playing at once: the pieces', the effects made ahead, the movers'
        int animators = movers;
        for (int i = 0; i < _all.Count; i++) if (_all[i] is Animator && !_all[i].Destroyed) animators++;
        Animations.Reserve(animators);
        Physics.Reserve(movers);
    }

    /// <summary>One fixed physics step: every fixed update, then the trigger pass and its reports.</summary>
    public void FixedStep()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < _fixedUpdaters.Count; i++)
        {
            var c = _fixedUpdaters[i];
            if (!c.IsLive) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} fixed update on {c.GameObject.Name} failed: {e}"); }
        }
        InTriggerPass = true;
        try { Physics.Step(); }
        finally { InTriggerPass = false; }
        for (int i = 0; i < _stepEnd.Count; i++)
        {
            var item = _stepEnd[i];
            try { item.OnStepEnd(); }
            catch (Exception e) { Log.Error($"{item.GetType().Name} step end failed: {e}"); }
        }
        _stepEnd.Clear();
        Time.FixedStepCount++;
        FixedStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The host tells the game it went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var c in _all.ToArray())
        {
            if (c.Destroyed || !c.Started) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} pause notice failed: {e}"); }
        }
    }

    private void ProcessButtons()
    {
        var input = Input;
        PressButton();
        ReleaseButton();
        var at = Screen.PixelToWorld(input.PointerPosition);
        if (!input.PointerHovers) HoveredButton = null;
        else if (_pressedButton != null) HoveredButton = _pressedButton.IsLive && _pressedButton.Contains(at) ? _pressedButton : null;
        else HoveredButton = input.PointerHeld ? null : HitButton(at);
    }

    private void PressButton()
    {
        if (!Input.PointerPressed) return;
        _pressedButton?.Release(false);
        _pressedButton = HitButton(Screen.PixelToWorld(Input.PointerPosition));
        _pressedButton?.Press();
    }

    private void ReleaseButton()
    {
        if (!Input.PointerReleased || _pressedButton == null) return;
        var b = _pressedButton;
        _pressedButton = null;
        // a panel that came up over the button while it was held takes the release
        bool inside = b.IsLive && b.Contains(Screen.PixelToWorld(Input.PointerPosition)) && InLayer(b.GameObject, TopModal());
        if (inside && b.ChangesScene && b.Interactable)
        {
            // one scene change at a time: a second click (a double-click, another such button) does nothing
            if (_sceneChangeSpent) inside = false;
            else _sceneChangeSpent = true;
        }
        b.Release(inside);
    }

    /// <summary>Lets go of the button under the pointer without clicking it (the finger turned into a drag).</summary>
    public void CancelPointerPress()
    {
        _pressedButton?.Release(false);
        _pressedButton = null;
    }

    /// <summary>The topmost live, interactable button under a world point; with a panel up, only the panel's own buttons count.</summary>
    public Button? HitButton(Vector2 worldPoint)
    {
        Button? hit = null;
        var top = _modals.Count > 0 ? TopModal() : null;
        if (top != null) HitIn(top.GameObject, worldPoint, ref hit);
        else foreach (var r in _roots) HitIn(r, worldPoint, ref hit);
        return hit;
    }

    // walked every frame while the pointer hovers: index loops, since a foreach over the read-only lists
    // would box an enumerator for every object of the tree
    private static void HitIn(GameObject o, Vector2 p, ref Button? hit)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.Enabled && b.Interactable && b.Contains(p)) hit = b;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitIn(children[i], p, ref hit);
    }

    private readonly List<GameObject> _destroyBatch = new();
    private bool _destroying;

    internal void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // destroying may queue more (OnDestroy handlers); drain until quiet
        // a handler that loads a scene destroys from inside this loop: that inner round gets its own list
        var batch = _destroying ? new List<GameObject>() : _destroyBatch;
        bool outer = !_destroying;
        _destroying = true;
        try
        {
            while (_destroyQueue.Count > 0)
            {
                batch.Clear();
                batch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
            }
        }
        finally
        {
            batch.Clear();
            if (outer) _destroying = false;
        }
        _all.RemoveAll(_destroyed);
        _updaters.RemoveAll(_destroyed);
        _fixedUpdaters.RemoveAll(_destroyed);
        _pendingStart.RemoveAll(_destroyed);
        _modals.RemoveAll(_destroyedModal);
    }

    // made with the world, not at the first brick a run breaks (which it does in the air, where a delegate
    // made then would be the volley's garbage)
    private readonly Predicate<Component> _destroyed = static c => c.Destroyed;
    private readonly Predicate<Modal> _destroyedModal = static c => c.Destroyed;

    // the children of the objects being destroyed, each level above the last: the children leave their
    // list as they go, so each object's are walked from a copy
    private GameObject[] _destroyWalk = new GameObject[64];
    private int _destroyWalkTop;

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        // the children leave the list as they go: walk a copy, kept in the world's own buffer
        int n = o.Children.Count;
        if (n > 0)
        {
            int from = _destroyWalkTop;
            if (_destroyWalk.Length < from + n) Array.Resize(ref _destroyWalk, Math.Max(_destroyWalk.Length * 2, from + n));
            var walk = _destroyWalk;
            for (int i = 0; i < n; i++) walk[from + i] = o.Children[i];
            _destroyWalkTop = from + n;
            try
            {
                for (int i = 0; i < n; i++) DestroyNow(_destroyWalk[from + i]);
            }
            finally
            {
                Array.Clear(_destroyWalk, from, n);
                _destroyWalkTop = from;
            }
        }
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c.Awoken) Guard(c, Phase.Destroy);
            c.Destroyed = true;
            Scheduler.Forget(c);
            if (c is Collider col) Physics.Remove(col);
        }
        Tweens.Stop(o);
        if (_pressedButton != null && _pressedButton.GameObject == o) _pressedButton = null;
        o.DetachForDestroy();
        o.IsDestroyed = true;
    }
}
