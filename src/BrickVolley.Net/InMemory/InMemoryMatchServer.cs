using System.Globalization;
using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.Net.Match;

namespace BrickVolley.Net.InMemory;

/// <summary>
/// The match server's hall without sockets: clients in one process (two game worlds in a test, each on
/// its own thread if it likes) meet through it with the very same pairing, checks and relaying.
/// </summary>
public sealed class InMemoryMatchServer : IMatchOutput
{
    private readonly object _gate = new();
    private readonly Dictionary<string, InMemoryRealtime> _clients = new();
    private int _next;
    private bool _down;

    /// <param name="time">the hall's clock (the rate budget refills by it); the system's by default</param>
    public InMemoryMatchServer(Action<string>? log = null, TimeProvider? time = null)
    {
        Hall = new MatchHall(this, log, time);
    }

    public MatchHall Hall { get; }

    /// <summary>A new client of this server (not joined yet).</summary>
    public InMemoryRealtime CreateClient() => new(this);

    /// <summary>The server goes away: every connected client is told at its next poll.</summary>
    public void Shutdown()
    {
        List<InMemoryRealtime> all;
        lock (_gate)
        {
            _down = true;
            all = _clients.Values.ToList();
            _clients.Clear();
        }
        foreach (var c in all) c.Post(l => l.OnDisconnected("the match server closed the connection"), RealtimeState.Idle, closes: true);
    }

    internal string? Connect(InMemoryRealtime client)
    {
        string name;
        lock (_gate)
        {
            if (_down) return null;
            name = string.Create(CultureInfo.InvariantCulture, $"M{++_next}");
            _clients[name] = client;
        }
        Hall.Arrive(name);
        return name;
    }

    internal void Disconnect(string name)
    {
        bool known;
        lock (_gate) known = _clients.Remove(name);
        if (known) Hall.Depart(name, "left");
    }

    internal void Send(string name, byte[] frame) => Hall.Receive(name, frame);

    private InMemoryRealtime? Client(string name)
    {
        lock (_gate) return _clients.GetValueOrDefault(name);
    }

    void IMatchOutput.Waiting(string player) => Client(player)?.Post(l => l.OnWaiting(), RealtimeState.Waiting);

    void IMatchOutput.RoomConnected(string player, string peer) =>
        Client(player)?.Post(l => l.OnRoomConnected(peer), RealtimeState.InRoom);

    void IMatchOutput.PeerLeft(string player, string peer)
    {
        var c = Client(player);
        if (c is null) return;
        // as over the network: the room is over, the stayer leaves the server
        lock (_gate) _clients.Remove(player);
        Hall.Depart(player, "room over");
        c.Post(l => l.OnPeerLeft(peer), RealtimeState.Idle, closes: true);
    }

    void IMatchOutput.Relay(string to, string from, ReadOnlySpan<byte> frame)
    {
        byte[] copy = frame.ToArray();
        Client(to)?.Post(l => l.OnMessage(from, copy), null);
    }
}

/// <summary>A client of an <see cref="InMemoryMatchServer"/>: events wait in a queue until <see cref="PollEvents"/>.</summary>
public sealed class InMemoryRealtime : IRealtimeService
{
    private readonly InMemoryMatchServer _server;
    private readonly object _gate = new();
    private readonly Queue<(Action<IRoomListener> Call, RealtimeState? State, bool Closes)> _events = new();
    private IRoomListener? _listener;
    private string? _name;
    private RealtimeState _state;

    internal InMemoryRealtime(InMemoryMatchServer server) => _server = server;

    public RealtimeState State { get { lock (_gate) return _state; } }

    /// <summary>This client's name at the server while it is connected.</summary>
    internal string? Name { get { lock (_gate) return _name; } }

    public void Join(IRoomListener listener)
    {
        lock (_gate)
        {
            if (_state != RealtimeState.Idle) return;
            _listener = listener;
            _state = RealtimeState.Connecting;
            _events.Clear();
        }
        string? name = _server.Connect(this);
        if (name is null)
        {
            Post(l => l.OnDisconnected("the match server does not answer"), RealtimeState.Idle, closes: true);
            return;
        }
        lock (_gate) _name ??= name;
    }

    public void Leave()
    {
        string? name;
        lock (_gate)
        {
            name = _name;
            _name = null;
            _listener = null;
            _state = RealtimeState.Idle;
            _events.Clear();
        }
        if (name is not null) _server.Disconnect(name);
    }

    public bool Send(string text)
    {
        string? name;
        lock (_gate) name = _state == RealtimeState.InRoom ? _name : null;
        if (name is null) return false;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > BattleMessage.MaxBytes) return false;
        _server.Send(name, bytes);
        return true;
    }

    public void PollEvents()
    {
        while (true)
        {
            Action<IRoomListener> call;
            IRoomListener? listener;
            lock (_gate)
            {
                if (!_events.TryDequeue(out var e)) return;
                if (e.State is { } s) _state = s;
                listener = _listener;
                if (e.Closes) { _listener = null; _name = null; }
                call = e.Call;
            }
            if (listener is not null) call(listener);
        }
    }

    public void Dispose() => Leave();

    internal void Post(Action<IRoomListener> call, RealtimeState? state, bool closes = false)
    {
        lock (_gate)
        {
            if (_listener is null) return;
            _events.Enqueue((call, state, closes));
        }
    }
}
