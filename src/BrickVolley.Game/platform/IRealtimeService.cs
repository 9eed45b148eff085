namespace BrickVolley.Game.Platform;

/// <summary>
/// The real-time channel of battle mode: a room of exactly two players, short texts between them, and the
/// room's events. Nothing is delivered behind the game's back: every listener call happens inside
/// <see cref="PollEvents"/>, which the game calls once per frame on its main loop.
/// </summary>
public interface IRealtimeService : IDisposable
{
    RealtimeState State { get; }

    /// <summary>
    /// Looks for an opponent: reaches the match server and waits in its line. <paramref name="listener"/>
    /// receives this attempt's events until <see cref="Leave"/> or a disconnect. Joining again while joined
    /// does nothing.
    /// </summary>
    void Join(IRoomListener listener);

    /// <summary>Leaves the room or the line; the opponent is told the player left. Calls no listener.</summary>
    void Leave();

    /// <summary>
    /// Sends a text to the opponent, delivered once and in the order sent. False (and nothing sent) when
    /// there is no room or the text is longer than a battle message may be.
    /// </summary>
    bool Send(string text);

    /// <summary>Delivers what arrived since the last call to the listener; call once per frame.</summary>
    void PollEvents();
}

public enum RealtimeState
{
    /// <summary>Not joined (before <see cref="IRealtimeService.Join"/>, after a leave or a disconnect).</summary>
    Idle,
    /// <summary>Reaching the match server.</summary>
    Connecting,
    /// <summary>In the match server's line, no opponent yet.</summary>
    Waiting,
    /// <summary>In a room with an opponent.</summary>
    InRoom,
}

/// <summary>What a room tells the game; every call comes from <see cref="IRealtimeService.PollEvents"/>.</summary>
public interface IRoomListener
{
    /// <summary>
    /// The match server has the player in its line: after joining, and again when an opponent left the
    /// room before sending its identity (the player is then looking for a new opponent, not left alone).
    /// </summary>
    void OnWaiting();

    /// <summary>The room is connected: both players are present. <paramref name="peer"/> names the opponent.</summary>
    void OnRoomConnected(string peer);

    /// <summary>The opponent left the room or stopped answering; the room is over.</summary>
    void OnPeerLeft(string peer);

    /// <summary>A text from the opponent as it was sent (UTF-8 bytes; checking it is the receiver's job).</summary>
    void OnMessage(string peer, byte[] data);

    /// <summary>The match server cannot be reached or went away; the service is idle again.</summary>
    void OnDisconnected(string reason);
}
