using System.Globalization;

namespace BrickVolley.Net.Match;

/// <summary>Where a match server's decisions go: the hosting turns each into a frame to one player.</summary>
public interface IMatchOutput
{
    /// <summary><paramref name="player"/> is in the line, waiting for an opponent.</summary>
    void Waiting(string player);

    /// <summary><paramref name="player"/> and <paramref name="peer"/> are both in a new room.</summary>
    void RoomConnected(string player, string peer);

    /// <summary><paramref name="player"/>'s opponent left the room or stopped answering.</summary>
    void PeerLeft(string player, string peer);

    /// <summary>A checked battle message from <paramref name="from"/> for <paramref name="to"/>.</summary>
    void Relay(string to, string from, ReadOnlySpan<byte> frame);
}

/// <summary>
/// The match server of one process: the waiting line, the rooms, and the checks on every frame. The
/// hosting reports players arriving, sending and departing (in any thread: the hall serialises them)
/// and carries out what the hall tells its <see cref="IMatchOutput"/>.
/// </summary>
public sealed class MatchHall
{
    /// <summary>Refused frames logged per player; the rest are only counted, so a flood cannot fill the log.</summary>
    private const int LoggedDropsPerPlayer = 8;

    private readonly object _gate = new();
    private readonly IMatchOutput _output;
    private readonly TimeProvider _time;
    private readonly long _startTicks;
    private readonly Action<string> _log;
    private readonly Func<RateLimit> _newRate;
    private readonly WaitingLine _line = new();
    private readonly Dictionary<string, Player> _players = new();
    private int _nextRoom;

    private sealed class Player(RateLimit rate)
    {
        public readonly RateLimit Rate = rate;
        public MatchRoom? Room;
        public int Dropped;
    }

    public MatchHall(IMatchOutput output, Action<string>? log = null, TimeProvider? time = null, Func<RateLimit>? rateLimit = null)
    {
        _output = output;
        _time = time ?? TimeProvider.System;
        _startTicks = _time.GetTimestamp();
        _log = log ?? (line => Engine.Log.Info(line));
        _newRate = rateLimit ?? (() => new RateLimit());
    }

    /// <summary>Each battle's record when it closes (also written to the log).</summary>
    public event Action<BattleRecord>? BattleRecorded;

    public int RoomCount { get { lock (_gate) return _players.Values.Count(p => p.Room is not null) / 2; } }

    public int WaitingCount { get { lock (_gate) return _line.Count; } }

    private TimeSpan Now => _time.GetElapsedTime(_startTicks);

    /// <summary>A player connected: it joins the end of the line.</summary>
    public void Arrive(string player)
    {
        lock (_gate)
        {
            if (_players.ContainsKey(player)) return;
            _players[player] = new Player(_newRate());
            Queue(player);
        }
    }

    /// <summary>A frame from a player: relayed to its opponent when it passes every check, else dropped with a log line.</summary>
    public void Receive(string player, ReadOnlySpan<byte> frame)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(player, out var p)) return;
            if (p.Room is not { } room) { Drop(player, p, "not in a room"); return; }
            if (!FrameGate.TryAdmit(frame, p.Rate, Now, out var message, out string reason)) { Drop(player, p, reason); return; }
            var (to, closed) = room.Accept(player, message, Now);
            _output.Relay(to, player, frame);
            if (closed is not null) Record(closed);
        }
    }

    /// <summary>A player left, or its connection timed out.</summary>
    public void Depart(string player, string why)
    {
        lock (_gate)
        {
            if (!_players.Remove(player, out var p)) return;
            if (p.Dropped > LoggedDropsPerPlayer)
                _log($"match: {player} had {p.Dropped} frames dropped in all");
            if (p.Room is not { } room)
            {
                _log(_line.Remove(player) ? $"match: {player} left the line ({why})" : $"match: {player} left ({why})");
                return;
            }
            var (stayer, requeue, closed) = room.Leave(player, Now);
            if (closed is not null) Record(closed);
            if (_players.TryGetValue(stayer, out var s)) s.Room = null;
            if (requeue)
            {
                _log($"match: {player} left room {room.Id} before any identity ({why}); {stayer} waits again");
                if (s is not null) Queue(stayer);
            }
            else
            {
                _log($"match: {player} left room {room.Id} ({why})");
                _output.PeerLeft(stayer, player);
            }
        }
    }

    private void Queue(string player)
    {
        _output.Waiting(player);
        if (_line.Enqueue(player) is not var (a, b)) return;
        var room = new MatchRoom(string.Create(CultureInfo.InvariantCulture, $"R{++_nextRoom}"), a, b);
        _players[a].Room = room;
        _players[b].Room = room;
        _log($"match: room {room.Id} connected: {a} and {b}");
        _output.RoomConnected(a, b);
        _output.RoomConnected(b, a);
    }

    private void Drop(string player, Player p, string reason)
    {
        if (++p.Dropped <= LoggedDropsPerPlayer) _log($"match: frame from {player} dropped: {reason}");
    }

    private void Record(BattleRecord record)
    {
        _log("match: " + record);
        BattleRecorded?.Invoke(record);
    }
}
