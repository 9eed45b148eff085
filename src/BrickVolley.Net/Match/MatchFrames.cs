using BrickVolley.Game.Platform;
using System.Text;
using System.Text.Unicode;

namespace BrickVolley.Net.Match;

/// <summary>
/// The frames between a game and the match server, on one reliable ordered channel. A game sends battle
/// messages as they are (the server checks each one); the server sends a kind byte and its payload.
/// </summary>
public static class MatchFrames
{
    /// <summary>
    /// Sent with every connection request. It carries the protocol version so that a game and a server that
    /// speak different versions refuse each other at once; it keeps strangers out by accident only, it is
    /// not a secret.
    /// </summary>
    public const string ConnectionKey = "BrickVolley/battle/1";

    /// <summary>The battle port on which the game looks for (or starts) a match server of this machine.</summary>
    public const int DefaultPort = 39621;

    public const byte Waiting = 1;      // no payload
    public const byte RoomConnected = 2; // the opponent's name (UTF-8)
    public const byte PeerLeft = 3;     // the opponent's name (UTF-8)
    public const byte Message = 4;      // the opponent's battle message as sent

    /// <summary>The largest frame the server sends: a kind byte and a battle message (names are far shorter).</summary>
    public const int MaxFrameBytes = 1 + BattleMessage.MaxBytes;

    public static byte[] Build(byte kind, string text) => Build(kind, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a frame into <paramref name="into"/> (at least <see cref="MaxFrameBytes"/> long); returns its length.</summary>
    public static int Write(byte kind, ReadOnlySpan<byte> payload, Span<byte> into)
    {
        if (payload.Length > MaxFrameBytes - 1) throw new ArgumentException($"payload of {payload.Length} bytes (at most {MaxFrameBytes - 1})", nameof(payload));
        into[0] = kind;
        payload.CopyTo(into[1..]);
        return payload.Length + 1;
    }

    public static byte[] Build(byte kind, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 1];
        frame[0] = kind;
        payload.CopyTo(frame.AsSpan(1));
        return frame;
    }

    /// <summary>
    /// Splits a frame from the server into kind and payload; a frame of an unknown kind, or a name that is
    /// not UTF-8, is refused.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out byte kind, out ReadOnlySpan<byte> payload)
    {
        kind = 0;
        payload = default;
        if (frame.Length == 0) return false;
        kind = frame[0];
        payload = frame[1..];
        return kind switch
        {
            Waiting => payload.Length == 0,
            RoomConnected or PeerLeft => payload.Length is > 0 and <= 64 && Utf8.IsValid(payload),
            Message => true,
            _ => false,
        };
    }
}
