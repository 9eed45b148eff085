using System.Collections;

namespace BrickVolley.Engine;

/// <summary>
/// Delayed calls by method name and timed sequences (iterators), both measured in game time and run on the
/// main loop after the per-frame updates.
/// </summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public Component Target = null!;
        public string Method = "";
        public double Due;
        public long Order;
        public bool Cancelled;
    }

    private readonly GameClock _clock;
    private readonly List<Pending> _invokes = new();
    private readonly List<Pending> _dueNow = new();
    private readonly List<Coroutine> _routines = new();
    private readonly List<Coroutine> _routineSnapshot = new();
    private readonly Stack<Pending> _free = new();
    private int _made; // entries made so far: every list of entries has room for all of them
    private long _order;

    public Scheduler(GameClock clock) => _clock = clock;

    public int PendingInvokeCount => _invokes.Count;

    /// <summary>Makes room for <paramref name="count"/> more delayed calls at once (every ball of a volley landing), so scheduling them makes nothing.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(Make());
    }

    // an insertion sort of the few calls due in one frame, mostly in order already; the library's sort makes
    // its helper on first use, which would be in the middle of a volley
    private static void SortDue(List<Pending> due)
    {
        for (int i = 1; i < due.Count; i++)
        {
            var item = due[i];
            int j = i - 1;
            while (j >= 0 && DueBefore(item, due[j])) { due[j + 1] = due[j]; j--; }
            due[j + 1] = item;
        }
    }

    // every entry may be out at once, come due in one frame and be pushed back: the pending calls, the calls
    // due now and the free stack take their room for it here, while something is being made anyway, not in
    // the frame where a volley's calls are made or come due in the air
    private Pending Make()
    {
        _made++;
        _invokes.EnsureCapacity(_made);
        _dueNow.EnsureCapacity(_made);
        _free.EnsureCapacity(_made);
        return new Pending();
    }

    private static bool DueBefore(Pending a, Pending b) => a.Due != b.Due ? a.Due < b.Due : a.Order < b.Order;

    public void Invoke(Component target, string method, float delay)
    {
        // entries are reused: every landing ball schedules its return, and a volley makes none new
        var p = _free.Count > 0 ? _free.Pop() : Make();
        p.Target = target;
        p.Method = method;
        p.Due = _clock.Time + Math.Max(0f, delay);
        p.Order = _order++;
        p.Cancelled = false;
        _invokes.Add(p);
        target.InvokesHeld++;
    }

    public void CancelInvokes(Component target, string? method)
    {
        // a ball handed back cancels its calls, and mostly has none left: no walk over every pending call
        if (target.InvokesHeld == 0) return;
        foreach (var p in _dueNow)
            if (p.Target == target && (method == null || p.Method == method)) p.Cancelled = true;
        int keep = 0;
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (p.Target == target && (method == null || p.Method == method)) Recycle(p);
            else _invokes[keep++] = p;
        }
        _invokes.RemoveRange(keep, _invokes.Count - keep);
    }

    private void Recycle(Pending p)
    {
        if (p.Target != null) p.Target.InvokesHeld--;
        p.Cancelled = true;
        p.Target = null!;
        _free.Push(p);
    }

    public bool IsInvoking(Component target, string method)
    {
        if (target.InvokesHeld == 0) return false;
        foreach (var p in _invokes)
            if (p.Target == target && p.Method == method) return true;
        return false;
    }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        _routines.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.IsRunning = false;
        co.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) Stop(co);
    }

    /// <summary>Forgets everything owned by a component that is going away.</summary>
    internal void Forget(Component owner)
    {
        CancelInvokes(owner, null);
        StopAll(owner);
    }

    /// <summary>Runs the delayed calls and timed sequences that are due now.</summary>
    internal void RunDue()
    {
        double now = _clock.Time;
        _dueNow.Clear();
        int keep = 0;
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (p.Due <= now) _dueNow.Add(p);
            else _invokes[keep++] = p;
        }
        _invokes.RemoveRange(keep, _invokes.Count - keep);
        if (_dueNow.Count > 0)
        {
            if (_dueNow.Count > 1) SortDue(_dueNow);
            foreach (var p in _dueNow)
            {
                if (p.Cancelled || p.Target.Destroyed || !p.Target.GameObject.IsAlive) continue;
                try { MessageDispatcher.Invoke(p.Target, p.Method); }
                catch (Exception e) { Log.Error($"delayed call {p.Target.GetType().Name}.{p.Method} failed: {e}"); }
            }
            foreach (var p in _dueNow) Recycle(p);
            _dueNow.Clear();
        }

        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        foreach (var co in _routineSnapshot)
        {
            if (!co.IsRunning) continue;
            if (co.WaitingFor != null)
            {
                if (co.WaitingFor.IsRunning) continue;
                co.WaitingFor = null;
            }
            else if ((co.Realtime ? _clock.UnscaledTime : _clock.Time) < co.ResumeAt) continue;
            Step(co);
        }
        _routines.RemoveAll(c => !c.IsRunning);
    }

    private void Step(Coroutine co)
    {
        while (co.IsRunning)
        {
            if (co.Owner.Destroyed) { Stop(co); return; }
            if (co.Stack.Count == 0) { co.IsRunning = false; return; }
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"timed sequence of {co.Owner.GetType().Name} failed: {e}");
                Stop(co);
                return;
            }
            if (!co.IsRunning) return; // stopped from inside its own step
            if (!more) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.Realtime = false;
                    co.ResumeAt = _clock.Time + 1e-9; // next frame
                    return;
                case Wait w:
                    co.Realtime = false;
                    co.ResumeAt = _clock.Time + w.Seconds;
                    return;
                case WaitRealtime r:
                    co.Realtime = true;
                    co.ResumeAt = _clock.UnscaledTime + r.Seconds;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.WaitingFor = other;
                    return;
                default:
                    co.Realtime = false;
                    co.ResumeAt = _clock.Time + 1e-9;
                    return;
            }
        }
    }
}
