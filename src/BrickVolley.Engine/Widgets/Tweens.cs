using System.Numerics;

namespace BrickVolley.Engine;

public enum TweenKind { Position, Scale }

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>A position or scale glide of one object, with an optional call when it ends.</summary>
public sealed class Tween
{
    internal Tween(GameObject target, TweenKind kind, Vector3 from, Vector3 to, float duration, Ease ease, bool realtime, Action? onComplete)
    {
        Target = target; Kind = kind; From = from; To = to; Duration = duration; Ease = ease; Realtime = realtime; OnComplete = onComplete;
    }

    public GameObject Target { get; }
    public TweenKind Kind { get; }
    public Vector3 From { get; }
    public Vector3 To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public bool Realtime { get; }
    public Action? OnComplete { get; }
    public float Elapsed { get; internal set; }
    public bool Done { get; internal set; }

    internal static float Apply(Ease e, float t) => e switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>
/// Runs glides. By default a glide runs on real time, so its length on screen does not change with the
/// game's speed-ups; the delays that wait for a glide are scheduled in game time scaled to match.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _snapshot = new();

    public int Count => _tweens.Count;

    public Tween MoveTo(GameObject target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool realtime = true)
    {
        Stop(target, TweenKind.Position);
        var t = new Tween(target, TweenKind.Position, target.LocalPosition, to, duration, ease, realtime, onComplete);
        _tweens.Add(t);
        if (duration <= 0) Finish(t);
        return t;
    }

    public Tween ScaleTo(GameObject target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool realtime = true)
    {
        Stop(target, TweenKind.Scale);
        var t = new Tween(target, TweenKind.Scale, target.LocalScale, to, duration, ease, realtime, onComplete);
        _tweens.Add(t);
        if (duration <= 0) Finish(t);
        return t;
    }

    /// <summary>Removes the running glides of an object (of one kind, or all) without calling their end.</summary>
    public void Stop(GameObject target, TweenKind? kind = null)
    {
        foreach (var t in _tweens)
            if (t.Target == target && (kind == null || t.Kind == kind)) t.Done = true;
        _tweens.RemoveAll(t => t.Done);
    }

    public bool IsRunning(GameObject target, TweenKind kind) => _tweens.Exists(t => !t.Done && t.Target == target && t.Kind == kind);

    internal void Advance(float scaledDelta, float realDelta)
    {
        if (_tweens.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_tweens);
        foreach (var t in _snapshot)
        {
            if (t.Done) continue;
            if (!t.Target.IsAlive) { t.Done = true; continue; }
            t.Elapsed += t.Realtime ? realDelta : scaledDelta;
            if (t.Elapsed >= t.Duration) { Finish(t); continue; }
            float k = Tween.Apply(t.Ease, t.Elapsed / t.Duration);
            Set(t, Vector3.Lerp(t.From, t.To, k));
        }
        _tweens.RemoveAll(t => t.Done);
    }

    private static void Set(Tween t, Vector3 v)
    {
        if (t.Kind == TweenKind.Position) t.Target.LocalPosition = v;
        else t.Target.LocalScale = v;
    }

    private static void Finish(Tween t)
    {
        Set(t, t.To);
        t.Done = true;
        try { t.OnComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"glide end of {t.Target.Name} failed: {e}"); }
    }
}
