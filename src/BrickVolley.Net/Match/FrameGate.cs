using BrickVolley.Game.Platform;

namespace BrickVolley.Net.Match;

/// <summary>
/// What the match server checks on every frame a player sends before it relays anything: its size, that it
/// is a battle message (UTF-8, the protocol's forms and ranges), and the sender's rate.
/// </summary>
public static class FrameGate
{
    /// <summary>Checks one frame; on refusal <paramref name="reason"/> says why for the log.</summary>
    public static bool TryAdmit(ReadOnlySpan<byte> frame, RateLimit rate, TimeSpan now, out RoomMessage message, out string reason)
    {
        message = default;
        if (frame.Length > BattleMessage.MaxBytes) { reason = $"frame of {frame.Length} bytes (at most {BattleMessage.MaxBytes})"; return false; }
        if (!rate.TryTake(now)) { reason = "sending too fast"; return false; }
        return TryRead(frame, out message, out reason);
    }

    /// <summary>
    /// Reads a battle message for the room's rules. Nearly every frame of a battle is a running count, so its
    /// plain form ("REMOVE$" and one to nine digits, which the full parse accepts as it is) is read straight
    /// from the bytes without decoding a text, and a server relaying thousands of them a second makes no
    /// garbage for them; every other frame goes through the full parse the games themselves use.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out RoomMessage message, out string reason)
    {
        if (TryPlainCount(frame, out int count))
        {
            message = new RoomMessage(BattleMessageKind.Progress, count);
            reason = "";
            return true;
        }
        message = default;
        if (!BattleMessage.TryParse(frame, out var parsed, out reason)) return false;
        message = new RoomMessage(parsed.Kind, parsed.Count, parsed.Won);
        return true;
    }

    private static ReadOnlySpan<byte> CountPrefix => "REMOVE$"u8;

    private const int MaxCountDigits = 9;

    private static bool TryPlainCount(ReadOnlySpan<byte> frame, out int count)
    {
        count = 0;
        if (!frame.StartsWith(CountPrefix)) return false;
        var digits = frame[CountPrefix.Length..];
        if (digits.Length is 0 or > MaxCountDigits) return false;
        foreach (byte d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return false;
            count = count * 10 + (d - '0');
        }
        return true;
    }
}

/// <summary>What a room's rules need of a checked battle message: its kind, a count, a result.</summary>
public readonly record struct RoomMessage(BattleMessageKind Kind, int Count = 0, bool Won = false);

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
