using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Net.Match;
using LiteNetLib;
using LiteNetLib.Utils;

namespace BrickVolley.Net.LiteNet;

/// <summary>
/// A match server on a UDP port: each connection is a player handed to a <see cref="MatchHall"/> (or, in
/// a cluster, to whatever <see cref="IPlayerGate"/> the silo provides). The library calls in from its
/// own threads and the hall serialises them, so no poll loop stands between a frame and its relay.
/// </summary>
public sealed class LiteNetMatchServer : INetEventListener, IMatchOutput, IDisposable
{
    /// <summary>An unconnected probe asks this; a match server answers with its connection key.</summary>
    internal const string ProbeQuestion = "BrickVolley match server?";

    /// <summary>
    /// What the server's socket asks the system to hold of datagrams not yet read. Every frame of every player
    /// comes through one socket and one receive thread; when that thread is held up for a moment (a collection,
    /// a busy machine), whatever does not fit in the buffer is lost and comes again only after the sender's
    /// resend delay, late and holding up everything behind it on its ordered channel. The library asks for
    /// 1 MiB, which two thousand rooms fill in about 20 ms; this holds several times that.
    /// </summary>
    internal const int WantedReceiveBufferBytes = 8 * 1024 * 1024;

    private readonly NetManager _manager;
    private readonly IPlayerGate _gate;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, NetPeer> _peers = new();
    private readonly string _prefix;
    private int _nextPlayer;

    private LiteNetMatchServer(NetLinkSettings settings, Action<string> log, Func<IMatchOutput, IPlayerGate>? gate, string prefix)
    {
        _log = log;
        _prefix = prefix;
        _manager = new ServerManager(this) { UnsyncedEvents = true, UnconnectedMessagesEnabled = true };
        settings.ApplyTo(_manager);
        if (gate is null)
        {
            var hall = new MatchHall(this, log);
            Hall = hall;
            _gate = new HallGate(hall);
        }
        else _gate = gate(this);
    }

    /// <summary>The pairing and relaying of a single-process server (null in a cluster gateway).</summary>
    public MatchHall? Hall { get; }

    public int Port => _manager.LocalPort;

    public int PlayerCount => _peers.Count;

    /// <summary>
    /// Starts a server on <paramref name="port"/> (0: any free port) of the given addresses. Throws
    /// <see cref="SocketException"/> when the port cannot be had.
    /// </summary>
    public static LiteNetMatchServer Start(IPAddress v4, IPAddress v6, int port, NetLinkSettings? settings = null,
        Action<string>? log = null, Func<IMatchOutput, IPlayerGate>? gate = null, string playerPrefix = "P")
    {
        var server = new LiteNetMatchServer(settings ?? NetLinkSettings.Default, log ?? (line => Engine.Log.Info(line)), gate, playerPrefix);
        if (!server._manager.Start(v4, v6, port))
        {
            server._manager.Stop();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        int buffer = ((ServerManager)server._manager).GrowReceiveBuffer(WantedReceiveBufferBytes);
        server._log($"match server listening on {v4} and {v6}, port {server.Port}");
        if (buffer < WantedReceiveBufferBytes / 2)
            server._log($"match: the system gave the server's socket a receive buffer of {buffer / 1024} KiB (wanted {WantedReceiveBufferBytes / 1024}); " +
                        "with thousands of players a burst may be dropped and sent again late (raise net.core.rmem_max)");
        return server;
    }

    /// <summary>A server on loopback only: reachable from this machine and nowhere else.</summary>
    public static LiteNetMatchServer StartLoopback(int port, NetLinkSettings? settings = null, Action<string>? log = null) =>
        Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port, settings, log);

    public void Dispose() => _manager.Stop();

    /// <summary>Stops without telling the players, as a crash does (for tests of a server that goes away silently).</summary>
    internal void StopSilently() => _manager.Stop(false);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (request.AcceptIfKey(MatchFrames.ConnectionKey) is null)
            _log($"match: connection from {request.RemoteEndPoint} refused (wrong key or version)");
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"{_prefix}{Interlocked.Increment(ref _nextPlayer)}");
        peer.Tag = name;
        _peers[name] = peer;
        _gate.Arrive(name);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not string name) return;
        _peers.TryRemove(name, out _);
        _gate.Depart(name, info.Reason == DisconnectReason.Timeout ? "timed out" : info.Reason.ToString());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not string name) return;
        _gate.Receive(name, reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType != UnconnectedMessageType.BasicMessage) return;
        if (!reader.GetRemainingBytesSpan().SequenceEqual(Encoding.UTF8.GetBytes(ProbeQuestion))) return;
        _manager.SendUnconnectedMessage(Encoding.UTF8.GetBytes(MatchFrames.ConnectionKey), remoteEndPoint);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _log($"match: network error {socketError} with {endPoint}");

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    // ---- what the hall decides, sent to the players ----

    public void Waiting(string player) => SendTo(player, MatchFrames.Waiting, []);

    public void RoomConnected(string player, string peer) => SendTo(player, MatchFrames.RoomConnected, Encoding.UTF8.GetBytes(peer));

    public void PeerLeft(string player, string peer) => SendTo(player, MatchFrames.PeerLeft, Encoding.UTF8.GetBytes(peer));

    public void Relay(string to, string from, ReadOnlySpan<byte> frame) => SendTo(to, MatchFrames.Message, frame);

    // the frame is put together on the stack: the library copies it into a pooled packet of its own, so a
    // relayed message costs the collector nothing here
    private void SendTo(string player, byte kind, ReadOnlySpan<byte> payload)
    {
        if (!_peers.TryGetValue(player, out var peer)) return;
        Span<byte> frame = stackalloc byte[MatchFrames.MaxFrameBytes];
        int length = MatchFrames.Write(kind, payload, frame);
        peer.Send(frame[..length], DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    /// <summary>Asks whether a match server answers at <paramref name="server"/> within <paramref name="timeout"/>.</summary>
    public static bool Probe(IPEndPoint server, TimeSpan timeout)
    {
        bool answered = false;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
            answered |= reader.GetRemainingBytesSpan().SequenceEqual(Encoding.UTF8.GetBytes(MatchFrames.ConnectionKey));
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
        bool started = IPAddress.IsLoopback(server.Address)
            ? manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)
            : manager.Start();
        if (!started) return false;
        try
        {
            var deadline = DateTime.UtcNow + timeout;
            var ask = Encoding.UTF8.GetBytes(ProbeQuestion);
            manager.SendUnconnectedMessage(ask, server);
            while (!answered && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
                manager.PollEvents();
            }
            return answered;
        }
        finally { manager.Stop(); }
    }

    private sealed class HallGate(MatchHall hall) : IPlayerGate
    {
        public void Arrive(string player) => hall.Arrive(player);
        public void Receive(string player, ReadOnlySpan<byte> frame) => hall.Receive(player, frame);
        public void Depart(string player, string why) => hall.Depart(player, why);
    }
}

/// <summary>Where a server's connections report their players: a hall in one process, grains in a cluster.</summary>
public interface IPlayerGate
{
    void Arrive(string player);
    void Receive(string player, ReadOnlySpan<byte> frame);
    void Depart(string player, string why);
}

/// <summary>The library's manager with what a server needs beyond its settings: a larger receive buffer.</summary>
internal sealed class ServerManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>
    /// Asks for a receive buffer of at least <paramref name="bytes"/> on the IPv4 socket (the one the library
    /// lets a derived manager reach); returns what the system granted (Linux reports twice what it keeps for
    /// data, and caps the request at net.core.rmem_max).
    /// </summary>
    public int GrowReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is not { } socket) return 0;
        try
        {
            if (socket.ReceiveBufferSize < bytes) socket.ReceiveBufferSize = bytes;
        }
        catch (SocketException) { /* the library's own buffer stays */ }
        return socket.ReceiveBufferSize;
    }
}
