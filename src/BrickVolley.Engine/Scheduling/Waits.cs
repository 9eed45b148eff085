namespace BrickVolley.Engine;

/// <summary>Yielded by a timed sequence: resume after this many seconds of game time.</summary>
public sealed class Wait
{
    public Wait(float seconds) => Seconds = seconds;
    public float Seconds { get; }

    [ThreadStatic] private static Wait? _last;

    /// <summary>A wait of that length, shared: a sequence yielding the same wait again and again (one per ball fired) makes it once.</summary>
    public static Wait Of(float seconds)
    {
        var w = _last;
        if (w != null && w.Seconds == seconds) return w;
        return _last = new Wait(seconds);
    }
}

/// <summary>Yielded by a timed sequence: resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealtime
{
    public WaitRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner) => Owner = owner;
    internal Component Owner { get; }
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool Realtime;
    internal Coroutine? WaitingFor;

    public bool IsRunning { get; internal set; } = true;
}
