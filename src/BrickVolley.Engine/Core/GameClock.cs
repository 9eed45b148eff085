namespace BrickVolley.Engine;

/// <summary>
/// Game time for one world. The host feeds it real frame deltas; game time runs at <see cref="TimeScale"/>
/// and fixed steps consume it in slices of <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>A stalled frame never counts for more than this many real seconds.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    /// <summary>Fixed steps one frame may run at most, so a slow machine never spirals.</summary>
    public int MaxStepsPerFrame { get; set; } = 32;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds per fixed physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.008f;

    /// <summary>Game seconds of the current frame (real delta times the scale).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world began.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        realDelta = Math.Min(realDelta, MaxFrameDelta);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += realDelta;
        Accumulator += DeltaTime;
        FrameCount++;
    }
}
