using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// Short effects built from templates (a brick's break burst, its floating points), made once and used
/// again: an effect goes back to the pool when its animation ends and comes out looking exactly as built.
/// </summary>
/// <remarks>
/// The effect's template gives its root an <see cref="Animator"/> whose <see cref="Animator.AutoPlay"/> clip
/// is the whole effect. A new effect plays it when it starts, at the beginning of the next frame; a reused
/// one is put back to the state it was built in (every node's place, turn, scale, opacity and active flag),
/// moved to the end of its parent's children where a new one would be drawn, and plays the clip from the
/// next frame too. An effect destroyed with its board simply drops out.
/// </remarks>
public sealed class EffectPool
{
    private sealed class Kind
    {
        public Kind(Prefab template) => Template = template;
        public readonly Prefab Template;
        public readonly Stack<Effect> Free = new();
    }

    private sealed class Effect
    {
        public Effect(Kind kind, GameObject root, Animator animator, string clip)
        {
            Kind = kind;
            Root = root;
            Animator = animator;
            Clip = clip;
            var nodes = new List<GameObject>();
            Collect(root, nodes);
            Nodes = nodes.ToArray();
            Built = new Pose[Nodes.Length];
            for (int i = 0; i < Nodes.Length; i++) Built[i] = Pose.Of(Nodes[i]);
        }

        public readonly Kind Kind;
        public readonly GameObject Root;
        public readonly Animator Animator;
        public readonly string Clip;
        public readonly GameObject[] Nodes;
        public readonly Pose[] Built;

        public void Reset()
        {
            for (int i = 0; i < Nodes.Length; i++) Built[i].ApplyTo(Nodes[i]);
        }

        private static void Collect(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            for (int i = 0; i < o.Children.Count; i++) Collect(o.Children[i], into);
        }
    }

    private readonly struct Pose
    {
        private readonly Vector3 _position, _scale;
        private readonly float _rotation, _alpha;
        private readonly bool _active;

        private Pose(GameObject o)
        {
            _position = o.LocalPosition;
            _scale = o.LocalScale;
            _rotation = o.LocalRotation;
            _alpha = o.Alpha;
            _active = o.ActiveSelf;
        }

        public static Pose Of(GameObject o) => new(o);

        public void ApplyTo(GameObject o)
        {
            o.LocalPosition = _position;
            o.LocalScale = _scale;
            o.LocalRotation = _rotation;
            o.Alpha = _alpha;
            o.SetActive(_active);
        }
    }

    private readonly List<Kind> _kinds = new();
    private readonly HashSet<GameObject> _waiting = new();

    /// <summary>True for an effect resting in the pool, hidden until it is used again.</summary>
    public bool IsWaiting(GameObject o) => _waiting.Contains(o);

    /// <summary>Effects made so far (each is made once and then reused).</summary>
    public int Made { get; private set; }

    /// <summary>Effects waiting to be used again.</summary>
    public int Waiting
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _kinds.Count; i++) n += _kinds[i].Free.Count;
            return n;
        }
    }

    /// <summary>An effect of <paramref name="template"/> under <paramref name="parent"/> at <paramref name="localPosition"/>, starting its animation.</summary>
    public GameObject Spawn(World world, Prefab template, GameObject parent, Vector3 localPosition)
    {
        var kind = KindOf(template);
        while (kind.Free.Count > 0)
        {
            var e = kind.Free.Pop();
            _waiting.Remove(e.Root);
            if (!e.Root.IsAlive) continue;
            e.Reset();
            if (e.Root.Parent != parent) e.Root.SetParent(parent);
            else e.Root.SetAsLastSibling();
            e.Root.LocalPosition = localPosition;
            e.Root.SetActive(true);
            // one made ahead and never shown starts its clip as a new one does, when it starts
            if (e.Animator.Started) e.Animator.PlayNextFrame(e.Clip);
            return e.Root;
        }
        return Make(world, kind, parent, localPosition, out _);
    }

    /// <summary>
    /// Makes effects of <paramref name="template"/> under <paramref name="parent"/> until
    /// <paramref name="count"/> are waiting, before they are needed (a board about to be played), so
    /// spawning them later makes nothing.
    /// </summary>
    public void Reserve(World world, Prefab template, GameObject parent, int count)
    {
        var kind = KindOf(template);
        int alive = 0;
        foreach (var e in kind.Free)
            if (e.Root.IsAlive) alive++;
        for (; alive < count; alive++)
        {
            var o = Make(world, kind, parent, Vector3.Zero, out var made);
            if (made == null) { world.Destroy(o); return; } // not an effect that comes back
            Return(made, _waiting);
        }
    }

    // apart from Spawn: the closure made here would otherwise be allocated on every call, reused effect or not
    private GameObject Make(World world, Kind kind, GameObject parent, Vector3 localPosition, out Effect? made)
    {
        var o = world.Instantiate(kind.Template, parent);
        var animator = o.GetComponent<Animator>();
        made = null;
        if (animator?.AutoPlay is { } clip)
        {
            var effect = made = new Effect(kind, o, animator, clip);
            animator.Ended = _ => Return(effect, _waiting);
            Made++;
        }
        o.LocalPosition = localPosition;
        return o;
    }

    private Kind KindOf(Prefab template)
    {
        for (int i = 0; i < _kinds.Count; i++)
            if (ReferenceEquals(_kinds[i].Template, template)) return _kinds[i];
        var k = new Kind(template);
        _kinds.Add(k);
        return k;
    }

    private static void Return(Effect e, HashSet<GameObject> waiting)
    {
        if (!e.Root.IsAlive) return;
        e.Root.SetActive(false);
        waiting.Add(e.Root);
        e.Kind.Free.Push(e);
    }
}
