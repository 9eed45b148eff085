using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.Net.Match;
using LiteNetLib;

namespace BrickVolley.Net.LiteNet;

/// <summary>
/// The real-time channel over UDP to a match server. The library's events are queued by its own threads
/// and handed out only by <see cref="PollEvents"/> on the game's frame, so every listener call happens
/// on the main loop. Each send is pushed out at once rather than on the library's next tick.
/// </summary>
public sealed class LiteNetRealtime : IRealtimeService, INetEventListener
{
    private readonly IPEndPoint _server;
    private readonly NetLinkSettings _settings;
    private readonly Action<string> _log;
    private readonly List<NetManager> _retired = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private IRoomListener? _listener;
    private string _opponent = "";
    private bool _polling;
    private bool _failedStart;

    public LiteNetRealtime(IPEndPoint server, NetLinkSettings? settings = null, Action<string>? log = null)
    {
        _server = server;
        _settings = settings ?? NetLinkSettings.Default;
        _log = log ?? (line => Engine.Log.Info(line));
    }

    public RealtimeState State { get; private set; }

    public void Join(IRoomListener listener)
    {
        if (State != RealtimeState.Idle) return;
        var manager = new NetManager(this);
        _settings.ApplyTo(manager);
        // a server on this machine is reached through loopback only: nothing is opened to the network
        bool started = IPAddress.IsLoopback(_server.Address)
            ? manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)
            : manager.Start();
        _listener = listener;
        if (!started)
        {
            // told at the next poll, like every other event
            Retire(manager);
            _failedStart = true;
            return;
        }
        _manager = manager;
        _peer = manager.Connect(_server, MatchFrames.ConnectionKey);
        State = RealtimeState.Connecting;
    }

    public void Leave()
    {
        _listener = null;
        _failedStart = false;
        Close();
    }

    public bool Send(string text)
    {
        if (State != RealtimeState.InRoom || _peer is null) return false;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > BattleMessage.MaxBytes) return false;
        _peer.Send(bytes, DeliveryMethod.ReliableOrdered);
        // without this the message waits for the library's next tick (about 15 ms each way)
        _manager?.TriggerUpdate();
        return true;
    }

    public void PollEvents()
    {
        if (_failedStart)
        {
            _failedStart = false;
            Disconnect("no network socket could be opened");
        }
        _polling = true;
        try { _manager?.PollEvents(); }
        finally { _polling = false; }
        StopRetired();
    }

    public void Dispose()
    {
        Leave();
        StopRetired();
    }

    /// <summary>Stops answering without a word to the server, as a pulled cable does (for tests of a silent drop).</summary>
    internal void DropSilently()
    {
        var m = _manager;
        _listener = null;
        _manager = null;
        _peer = null;
        State = RealtimeState.Idle;
        m?.Stop(false);
    }

    private void Close()
    {
        if (_manager is { } m) Retire(m);
        _manager = null;
        _peer = null;
        State = RealtimeState.Idle;
        if (!_polling) StopRetired();
    }

    private void Retire(NetManager m) => _retired.Add(m);

    private void StopRetired()
    {
        foreach (var m in _retired) m.Stop();
        _retired.Clear();
    }

    private void Disconnect(string reason)
    {
        var l = _listener;
        _listener = null;
        Close();
        _log($"battle link: {reason}");
        l?.OnDisconnected(reason);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // the server answers with the line's "waiting" right after this
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        Disconnect(info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "the match server does not answer",
            DisconnectReason.Timeout => "the match server stopped answering",
            DisconnectReason.RemoteConnectionClose => "the match server closed the connection",
            DisconnectReason.ConnectionRejected => "the match server refused the connection (another version of the game?)",
            _ => $"the connection to the match server ended ({info.Reason})",
        });
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer != _peer || _listener is not { } l) return;
        if (!MatchFrames.TryRead(reader.GetRemainingBytesSpan(), out byte kind, out var payload))
        {
            _log("battle link: a frame from the match server was not understood and is ignored");
            return;
        }
        switch (kind)
        {
            case MatchFrames.Waiting:
                State = RealtimeState.Waiting;
                l.OnWaiting();
                break;
            case MatchFrames.RoomConnected:
                State = RealtimeState.InRoom;
                _opponent = Encoding.UTF8.GetString(payload);
                l.OnRoomConnected(_opponent);
                break;
            case MatchFrames.PeerLeft:
                if (State != RealtimeState.InRoom) return;
                // the room is over: a new battle starts with a new join
                string who = Encoding.UTF8.GetString(payload);
                _listener = null;
                Close();
                l.OnPeerLeft(who);
                break;
            case MatchFrames.Message:
                if (State != RealtimeState.InRoom) return;
                l.OnMessage(_opponent, payload.ToArray());
                break;
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _log($"battle link: network error {socketError}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
