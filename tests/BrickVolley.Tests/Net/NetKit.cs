using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Game.Platform;

namespace BrickVolley.Tests.Net;

/// <summary>A room listener that writes down every event as a short line, in the order they came.</summary>
public sealed class RecordingListener : IRoomListener
{
    private readonly List<string> _events = new();

    public List<string> Events { get { lock (_events) return _events.ToList(); } }

    /// <summary>The texts received, in order.</summary>
    public List<string> Messages => Events.Where(e => e.StartsWith("msg ")).Select(e => e[4..]).ToList();

    public string? Opponent { get; private set; }

    private void Add(string e) { lock (_events) _events.Add(e); }

    public void OnWaiting() => Add("waiting");
    public void OnRoomConnected(string peer) { Opponent = peer; Add("room"); }
    public void OnPeerLeft(string peer) => Add("peer left");
    public void OnMessage(string peer, byte[] data) => Add("msg " + Encoding.UTF8.GetString(data));
    public void OnDisconnected(string reason) => Add("disconnected: " + reason);
}

public static class NetKit
{
    /// <summary>
    /// Polls the clients as a game's frames would (about 1 ms apart) until <paramref name="done"/> holds or
    /// <paramref name="timeoutMs"/> passes; returns whether it held.
    /// </summary>
    public static bool PollUntil(Func<bool> done, int timeoutMs, params IRealtimeService[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in clients) c.PollEvents();
            if (done()) return true;
            Thread.Sleep(1);
        }
        foreach (var c in clients) c.PollEvents();
        return done();
    }

    /// <summary>A clock that never moves: what depends on time passing (a rate budget's refill) stays put.</summary>
    public sealed class StillTime : TimeProvider
    {
        public override long GetTimestamp() => 0;
    }

    /// <summary>A UDP port of loopback that was free a moment ago.</summary>
    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A log that tests can read, safe to write from the server's threads.</summary>
    public sealed class LogLines
    {
        private readonly List<string> _lines = new();
        public void Add(string line) { lock (_lines) _lines.Add(line); }
        public List<string> All { get { lock (_lines) return _lines.ToList(); } }
        public bool Any(string part) => All.Any(l => l.Contains(part, StringComparison.Ordinal));
    }
}

public static class TcpPorts
{
    /// <summary>A TCP port of loopback that was free a moment ago.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
