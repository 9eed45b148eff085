using BrickVolley.Game.Platform;

namespace BrickVolley.Net.Match;

/// <summary>
/// What the match server checks on every frame a player sends before it relays anything: its size, that it
/// is a battle message (UTF-8, the protocol's forms and ranges), and the sender's rate.
/// </summary>
public static class FrameGate
{
    /// <summary>Checks one frame; on refusal <paramref name="reason"/> says why for the log.</summary>
    public static bool TryAdmit(ReadOnlySpan<byte> frame, RateLimit rate, TimeSpan now, out BattleMessage message, out string reason)
    {
        message = default;
        if (frame.Length > BattleMessage.MaxBytes) { reason = $"frame of {frame.Length} bytes (at most {BattleMessage.MaxBytes})"; return false; }
        if (!rate.TryTake(now)) { reason = "sending too fast"; return false; }
        return BattleMessage.TryParse(frame, out message, out reason);
    }
}

/// <summary>
/// A player's message budget: a burst of <see cref="Burst"/> messages, refilled at <see cref="PerSecond"/>
/// a second. A battle sends one message per removed block, and a dropped count or result would leave the
/// two players disagreeing about the battle, so the burst holds more than a whole board (11 x 14 cells)
/// cleared at once; a flood is held to the refill rate.
/// </summary>
public sealed class RateLimit
{
    public const double DefaultBurst = 256, DefaultPerSecond = 64;

    public double Burst { get; }
    public double PerSecond { get; }
    private double _tokens;
    private TimeSpan _last;
    private bool _started;

    public RateLimit(double burst = DefaultBurst, double perSecond = DefaultPerSecond)
    {
        Burst = burst;
        PerSecond = perSecond;
        _tokens = burst;
    }

    public bool TryTake(TimeSpan now)
    {
        if (_started && now > _last) _tokens = Math.Min(Burst, _tokens + (now - _last).TotalSeconds * PerSecond);
        _last = now;
        _started = true;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
