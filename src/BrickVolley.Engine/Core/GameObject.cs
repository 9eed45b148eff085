using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a transform local to its parent, child objects and
/// components. Destroying is deferred to the end of the frame so handlers may destroy freely while the
/// engine iterates.
/// </summary>
public sealed class GameObject
{
    private readonly ChildList _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private float _alpha = 1f;
    private bool _isPhysicsSpace;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Serial = ++world.LastObjectSerial;
    }

    /// <summary>This object's number in its world: the trigger pass tells objects apart by it without holding them.</summary>
    internal readonly int Serial;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Position in the parent's space (field units for playfield objects); z is unused and 0.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            var world = World;
            if (_localPosition != value) world.MarkVisualChange();
            _localPosition = value;
            TransformVersion = ++world.TransformEpoch;
            if (PhysicsPlace >= 0) world.Physics.MoverMoved(PhysicsPlace, value);
        }
    }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation != value) World.MarkVisualChange();
            _localRotation = value;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value) World.MarkVisualChange();
            _localScale = value;
            TransformVersion = ++World.TransformEpoch;
            if (PhysicsPlace >= 0) World.Physics.MoverChanged(PhysicsPlace);
        }
    }

    /// <summary>
    /// The world's transform count when this object's position, scale, parent or space mark last changed.
    /// Counts only grow, so the largest along a chain of parents tells whether anything on it moved.
    /// </summary>
    internal long TransformVersion;

    /// <summary>
    /// The trigger pass's place of this object's moving circle, -1 when it has none: the pass keeps the circle
    /// in flat arrays, and what changes it (a move, a switch, a new parent) is written there as it happens.
    /// </summary>
    internal int PhysicsPlace = -1;

    /// <summary>This object's slot in its parent's children, so leaving the parent needs no search.</summary>
    internal int IndexInParent = -1;

    /// <summary>Glides in the tweener's list that move this object: stopping the glides of an object with none looks at no list.</summary>
    internal int TweensHeld;

    /// <summary>Components of this object that answer contacts: a ball has none, so telling it about one costs nothing.</summary>
    internal int TriggerHandlers;

    /// <summary>The first of them: a brick has just one, and a contact reaches it with no walk over the components.</summary>
    internal Component? FirstTriggerHandler;

    /// <summary>
    /// Marks the object whose space its descendants' trigger shapes live in: only colliders under the same
    /// space meet. The playfield panel is one; an object under no space uses the top level.
    /// </summary>
    public bool IsPhysicsSpace
    {
        get => _isPhysicsSpace;
        set
        {
            _isPhysicsSpace = value;
            TransformVersion = ++World.TransformEpoch;
            World.Physics.SpacesChanged();
        }
    }

    /// <summary>A top-level object kept above every other top-level object (the host's overlays), whenever those were made.</summary>
    public bool AlwaysOnTop { get; set; }

    /// <summary>Opacity multiplied into everything drawn by this object and its children.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha != value) World.MarkVisualChange();
            _alpha = value;
        }
    }

    public GameObject? Parent { get; private set; }
    public ChildList Children => _children;

    /// <summary>
    /// Makes room for <paramref name="more"/> children beyond those there now, so objects that will move
    /// here during play (a volley's balls coming back) do not grow the list then.
    /// </summary>
    public void ReserveChildren(int more)
    {
        if (more <= 0) return;
        _children.EnsureCapacity(_children.Count + more);
    }
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    /// <summary>Marked by <see cref="World.Destroy"/>; the object leaves the tree at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True once the object has left the world; references to it must not be used any more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>An object that is neither destroyed nor about to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyPending;

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; kept up to date on every change, so reading it is one field.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.MarkVisualChange();
        RefreshActiveInHierarchy();
        if (!active) World.Physics.NotifySubtreeDeactivated(this);
    }

    private void RefreshActiveInHierarchy() => SpreadActive(Parent == null || Parent._activeInHierarchy);

    private void SpreadActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return; // the subtree below already agrees
        _activeInHierarchy = now;
        if (PhysicsPlace >= 0) World.Physics.MoverChanged(PhysicsPlace);
        if (now)
            for (int i = 0; i < _components.Count; i++)
                if (!_components[i].Started) { World.StartsWaiting = true; break; }
        for (int i = 0; i < _children.Count; i++) _children[i].SpreadActive(now);
    }

    // ---- tree ----

    /// <summary>Moves the object under <paramref name="parent"/> (null: top level).</summary>
    /// <param name="keepWorldPosition">Keep the place on screen, as when a pooled ball changes hands.</param>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        Vector3 world = keepWorldPosition ? WorldPosition : default;
        Parent?._children.Remove(this);
        if (Parent == null) World.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        TransformVersion = ++World.TransformEpoch;
        if (PhysicsPlace >= 0) World.Physics.MoverChanged(PhysicsPlace);
        RefreshActiveInHierarchy();
        World.MarkVisualChange();
        if (keepWorldPosition) WorldPosition = world;
    }

    /// <summary>Moves the object to the end of its parent's children, where a newly made child goes: drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) { World.RemoveRoot(this); World.AddRoot(this); return; }
        var siblings = Parent._children;
        if (siblings.IsLast(this)) return;
        siblings.Remove(this);
        siblings.Add(this);
        World.MarkVisualChange();
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else World.RemoveRoot(this);
        Parent = null;
        World.MarkVisualChange();
    }

    /// <summary>Finds a descendant by name, depth first; a path with '/' walks named children.</summary>
    public GameObject? FindChild(string name)
    {
        if (name.Contains('/'))
        {
            GameObject? cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur?.DirectChild(part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var deep = c.FindChild(name);
            if (deep != null) return deep;
        }
        return null;
    }

    private GameObject? DirectChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        World.MarkVisualChange();
        World.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- transform ----

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y) *
        Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null) return LocalPosition;
            var p = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), Parent.WorldMatrix);
            return new Vector3(p, 0);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, 0);
        }
    }

    // ---- named messages ----

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string method)
    {
        for (int i = 0; i < _components.Count; i++)
            MessageDispatcher.Invoke(_components[i], method);
    }

    /// <summary>Calls the one-argument method of that name on every component that has one.</summary>
    public void SendMessage<T>(string method, T arg)
    {
        for (int i = 0; i < _components.Count; i++)
            MessageDispatcher.Invoke(_components[i], method, arg);
    }

    internal void RemoveComponentForDestroy(Component c)
    {
        if (_components.Remove(c)) World.MarkVisualChange();
    }

    public override string ToString() => Name;
}
