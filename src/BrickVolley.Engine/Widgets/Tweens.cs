using System.Numerics;

namespace BrickVolley.Engine;

public enum TweenKind { Position, Scale }

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>A position or scale glide of one object, with an optional call when it ends.</summary>
internal sealed class Tween
{
    public GameObject Target = null!;
    public TweenKind Kind;
    public Vector3 From, To;
    public float Duration;
    public Ease Ease;
    public bool Realtime;
    public Action? OnComplete;
    public float Elapsed;
    public bool Done;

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
/// Finished glides are kept for reuse: every landing ball starts one, and a volley makes none new.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _snapshot = new();
    private readonly Stack<Tween> _free = new();
    private bool _advancing;

    public int Count => _tweens.Count;

    /// <summary>Makes room for <paramref name="count"/> more tweens at once (every ball of a volley sent home), so starting them makes nothing.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(new Tween());
        // every glide running now comes back to the free ones too
        _free.EnsureCapacity(_free.Count + _tweens.Count + count);
        _tweens.EnsureCapacity(_tweens.Count + count);
        _snapshot.EnsureCapacity(_tweens.Count + count);
    }

    public void MoveTo(GameObject target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool realtime = true) =>
        Begin(target, TweenKind.Position, target.LocalPosition, to, duration, ease, realtime, onComplete);

    public void ScaleTo(GameObject target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool realtime = true) =>
        Begin(target, TweenKind.Scale, target.LocalScale, to, duration, ease, realtime, onComplete);

    private void Begin(GameObject target, TweenKind kind, Vector3 from, Vector3 to, float duration, Ease ease, bool realtime, Action? onComplete)
    {
        Stop(target, kind);
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        t.Target = target; t.Kind = kind; t.From = from; t.To = to; t.Duration = duration; t.Ease = ease;
        t.Realtime = realtime; t.OnComplete = onComplete; t.Elapsed = 0; t.Done = false;
        _tweens.Add(t);
        target.TweensHeld++;
        if (duration <= 0) Finish(t);
    }

    /// <summary>Removes the running glides of an object (of one kind, or all) without calling their end.</summary>
    public void Stop(GameObject target, TweenKind? kind = null)
    {
        // an object with no glide in the list (a ball landing, most of the time) is not looked for
        if (target.TweensHeld == 0) return;
        bool any = false;
        foreach (var t in _tweens)
        {
            if (t.Done || t.Target != target || (kind != null && t.Kind != kind)) continue;
            t.Done = true;
            any = true;
        }
        if (any && !_advancing) Sweep();
    }

    public bool IsRunning(GameObject target, TweenKind kind)
    {
        foreach (var t in _tweens)
            if (!t.Done && t.Target == target && t.Kind == kind) return true;
        return false;
    }

    internal void Advance(float scaledDelta, float realDelta)
    {
        if (_tweens.Count == 0) return;
        _advancing = true;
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
        _snapshot.Clear();
        _advancing = false;
        Sweep();
    }

    /// <summary>Takes finished glides out of the running list and keeps them for reuse.</summary>
    private void Sweep()
    {
        int keep = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Done)
            {
                t.Target.TweensHeld--;
                t.Target = null!;
                t.OnComplete = null;
                _free.Push(t);
            }
            else _tweens[keep++] = t;
        }
        _tweens.RemoveRange(keep, _tweens.Count - keep);
    }

    private static void Set(Tween t, Vector3 v)
    {
        if (t.Kind == TweenKind.Position) t.Target.LocalPosition = v;
        else t.Target.LocalScale = v;
    }

    private void Finish(Tween t)
    {
        Set(t, t.To);
        t.Done = true;
        var end = t.OnComplete;
        try { end?.Invoke(); }
        catch (Exception e) { Log.Error($"glide end of {t.Target?.Name} failed: {e}"); }
        if (!_advancing) Sweep();
    }
}
