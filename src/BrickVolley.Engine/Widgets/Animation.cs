using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>What one animation track drives. Positions are offsets from where the object stood when the clip began.</summary>
public enum AnimProperty { Scale, ScaleX, ScaleY, OffsetX, OffsetY, Rotation, Alpha, Active }

/// <summary>One keyframed value of a clip, on the animated object itself ("") or on a named descendant.</summary>
public sealed class AnimTrack
{
    public AnimTrack(string path, AnimProperty property, params (float Time, float Value)[] keys)
    {
        Path = path; Property = property; Keys = keys;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public (float Time, float Value)[] Keys { get; }

    public float Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span > 0 ? (t - k[i - 1].Time) / span : 1;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>A named animation: a few keyframe tracks played in game time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, params AnimTrack[] tracks)
    {
        Name = name;
        Tracks = tracks;
        Duration = tracks.Length == 0 ? 0 : tracks.Max(t => t.Keys.Length == 0 ? 0 : t.Keys[^1].Time);
    }

    public string Name { get; }
    public AnimTrack[] Tracks { get; }
    public float Duration { get; }
    public bool Loop { get; init; }
}

/// <summary>Plays named clips on its object. Playing a clip restarts it from its first frame.</summary>
/// <remarks>
/// A brick plays its hit clip on every contact, so playing allocates nothing and looks nothing up twice:
/// each clip gets its arrays when it is added, and the objects its tracks drive are found on its first
/// play and kept while they live.
/// </remarks>
public sealed class Animator : Component
{
    private sealed class Entry
    {
        public Entry(AnimationClip clip)
        {
            Clip = clip;
            Targets = new GameObject?[clip.Tracks.Length];
            BasePositions = new Vector3[clip.Tracks.Length];
        }

        public AnimationClip Clip;
        public readonly GameObject?[] Targets;
        public readonly Vector3[] BasePositions;
        public bool Resolved;
    }

    private readonly Dictionary<string, Entry> _clips = new();
    private Entry? _last;
    private AnimationClip? _current;
    private float _time;
    private GameObject?[] _targets = Array.Empty<GameObject?>();
    private Vector3[] _basePositions = Array.Empty<Vector3>();

    /// <summary>In the animation system's list of players.</summary>
    internal bool Tracked, Kept;

    /// <summary>In the animation system's list of clips to start next frame.</summary>
    internal bool InQueue;

    /// <summary>A clip to play as soon as the object starts (effects that animate once and go).</summary>
    public string? AutoPlay { get; set; }

    /// <summary>Called when a clip that does not loop plays to its end (a pooled effect goes back then).</summary>
    public Action<Animator>? Ended { get; set; }

    /// <summary>The clip to start at the beginning of the next frame, as <see cref="AutoPlay"/> starts a new object's.</summary>
    internal string? Queued;

    /// <summary>
    /// Plays <paramref name="name"/> from the start of the next frame, the moment a freshly made object's
    /// <see cref="AutoPlay"/> clip would begin, so a reused effect runs frame for frame like a new one.
    /// </summary>
    public void PlayNextFrame(string name)
    {
        Stop();
        Queued = name;
        World.Animations.Queue(this);
    }

    protected internal override void Start()
    {
        if (AutoPlay != null) Play(AutoPlay);
    }

    public string? CurrentClip => _current?.Name;
    public bool IsPlaying => _current != null;

    public Animator Add(AnimationClip clip)
    {
        if (_clips.TryGetValue(clip.Name, out var had))
        {
            if (ReferenceEquals(had.Clip, clip)) return this; // already there
            if (had.Targets.Length == clip.Tracks.Length)
            {
                // a clip of the same name and size in the place of another (a shake of another strength at
                // every long chain): the arrays are used again, the targets found afresh at its first play;
                // a clip still playing keeps its own targets and start positions until then
                had.Clip = clip;
                had.Resolved = false;
                return this;
            }
        }
        _clips[clip.Name] = new Entry(clip);
        if (_last?.Clip.Name == clip.Name) _last = null;
        return this;
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Starts the clip of that name; an unknown name does nothing.</summary>
    public void Play(string name)
    {
        var entry = _last;
        if (entry == null || !ReferenceEquals(entry.Clip.Name, name) && entry.Clip.Name != name)
        {
            if (!_clips.TryGetValue(name, out entry)) return;
            _last = entry;
        }
        // asked again before it has moved on (a brick hit by many balls in one step): when everything the
        // clip drives still stands where its start put it, starting again would change nothing
        if (_time == 0f && Tracked && entry.Resolved && ReferenceEquals(_current, entry.Clip) && StandsAtStart()) return;
        if (_current != null) RestorePositions();
        var clip = entry.Clip;
        _current = clip;
        _time = 0;
        _targets = entry.Targets;
        _basePositions = entry.BasePositions;
        bool resolve = !entry.Resolved;
        if (!resolve)
            for (int i = 0; i < _targets.Length; i++)
                if (_targets[i] is not { IsAlive: true }) { resolve = true; break; }
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var target = resolve ? Resolve(clip.Tracks[i].Path) : _targets[i];
            _targets[i] = target;
            if (target != null) _basePositions[i] = target.LocalPosition;
        }
        entry.Resolved = true;
        World.Animations.Track(this);
        Apply(clip, 0);
    }

    private bool StandsAtStart()
    {
        var tracks = _current!.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var o = _targets[i];
            if (o is not { IsAlive: true }) return false;
            var track = tracks[i];
            float v = track.Sample(0);
            bool same = track.Property switch
            {
                AnimProperty.Scale => o.LocalScale == new Vector3(v, v, 1),
                AnimProperty.ScaleX => o.LocalScale.X == v,
                AnimProperty.ScaleY => o.LocalScale.Y == v,
                AnimProperty.OffsetX => o.LocalPosition == _basePositions[i] with { X = _basePositions[i].X + v },
                AnimProperty.OffsetY => o.LocalPosition == _basePositions[i] with { Y = _basePositions[i].Y + v },
                AnimProperty.Rotation => o.LocalRotation == v,
                AnimProperty.Alpha => o.Alpha == v,
                AnimProperty.Active => o.ActiveSelf == (v > 0.5f),
                _ => false,
            };
            if (!same) return false;
        }
        return true;
    }

    private GameObject? Resolve(string path) => path.Length == 0 ? GameObject : GameObject.FindChild(path);

    public void Stop()
    {
        if (_current == null) return;
        RestorePositions();
        _current = null;
    }

    private void RestorePositions()
    {
        if (_current == null) return;
        for (int i = 0; i < _current.Tracks.Length; i++)
        {
            var p = _current.Tracks[i].Property;
            if ((p == AnimProperty.OffsetX || p == AnimProperty.OffsetY) && _targets[i] is { } o) o.LocalPosition = _basePositions[i];
        }
    }

    /// <summary>Advances the clip; returns false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (_current == null || Destroyed || !GameObject.IsAlive) return false;
        _time += dt;
        var clip = _current;
        if (clip.Loop && clip.Duration > 0) _time %= clip.Duration;
        Apply(clip, Math.Min(_time, clip.Duration));
        if (!clip.Loop && _time >= clip.Duration)
        {
            _current = null;
            Ended?.Invoke(this);
            return false;
        }
        return true;
    }

    private void Apply(AnimationClip clip, float t)
    {
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var track = clip.Tracks[i];
            var o = i < _targets.Length ? _targets[i] : null;
            if (o == null || !o.IsAlive) continue;
            float v = track.Sample(t);
            switch (track.Property)
            {
                case AnimProperty.Scale: o.LocalScale = new Vector3(v, v, 1); break;
                case AnimProperty.ScaleX: o.LocalScale = o.LocalScale with { X = v }; break;
                case AnimProperty.ScaleY: o.LocalScale = o.LocalScale with { Y = v }; break;
                case AnimProperty.OffsetX: o.LocalPosition = _basePositions[i] with { X = _basePositions[i].X + v }; break;
                case AnimProperty.OffsetY: o.LocalPosition = _basePositions[i] with { Y = _basePositions[i].Y + v }; break;
                case AnimProperty.Rotation: o.LocalRotation = v; break;
                case AnimProperty.Alpha: o.Alpha = v; break;
                case AnimProperty.Active: o.SetActive(v > 0.5f); break;
            }
        }
    }
}

/// <summary>The animators that are playing, advanced once per frame in game time.</summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> _playing = new();
    private readonly List<Animator> _snapshot = new();
    private readonly List<Animator> _queued = new();

    /// <summary>Makes room for <paramref name="count"/> animators playing at once, so starting them makes nothing.</summary>
    public void Reserve(int count)
    {
        _playing.EnsureCapacity(count);
        _snapshot.EnsureCapacity(count);
        _queued.EnsureCapacity(count);
    }

    internal void Queue(Animator a)
    {
        // a flag, not a search of the list: the search's comparer would be made on its first use, mid-volley
        if (a.InQueue) return;
        a.InQueue = true;
        _queued.Add(a);
    }

    /// <summary>Starts the clips queued during the last frame; the world calls it with the frame's pending starts.</summary>
    internal void StartQueued()
    {
        if (_queued.Count == 0) return;
        for (int i = 0; i < _queued.Count; i++)
        {
            var a = _queued[i];
            var name = a.Queued;
            a.Queued = null;
            a.InQueue = false;
            if (name != null && !a.Destroyed && a.GameObject.IsAlive) a.Play(name);
        }
        _queued.Clear();
    }

    internal void Track(Animator a)
    {
        if (a.Tracked) return;
        a.Tracked = true;
        _playing.Add(a);
    }

    internal void Advance(float dt)
    {
        if (_playing.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_playing);
        foreach (var a in _snapshot)
            if (!a.Advance(dt)) a.Tracked = false;
        // an animator played again while the others advanced is tracked again and stays, once
        int keep = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var a = _playing[i];
            if (a.Tracked && !a.Kept) { a.Kept = true; _playing[keep++] = a; }
        }
        _playing.RemoveRange(keep, _playing.Count - keep);
        for (int i = 0; i < keep; i++) _playing[i].Kept = false;
    }
}
