using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.MatchServer.Cluster;
using BrickVolley.Net.LiteNet;
using BrickVolley.Net.Match;
using LiteNetLib;

namespace BrickVolley.NetBench;

/// <summary>
/// The battle network on loopback only: round trips between two games through a match server, pairing
/// time, and how many rooms one server (or two silos) holds at one message per 100 ms per player before
/// the 99th percentile of a message's way passes 50 ms. Every loop is bounded in count and in time.
/// </summary>
public static class NetReport
{
    private const double LatencyGoalMs = 50;

    public static int Main(string[] args)
    {
        var steps = args.Where(a => int.TryParse(a, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        if (steps.Length == 0) steps = [250, 500, 1000, 2000, 3000, 4000];
        // --cluster-only / --single-only: one of the two capacity runs; --capacity-only: no round trips or pairing
        bool clusterOnly = args.Contains("--cluster-only");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");

        if (!clusterOnly)
        {
            if (!args.Contains("--capacity-only"))
            {
                using var server = LiteNetMatchServer.StartLoopback(0, log: _ => { });
                RoundTrip(server.Port, polledOncePerFrame: false, count: 300);
                RoundTrip(server.Port, polledOncePerFrame: true, count: 150);
                Pairing(server.Port, count: 40);
            }
            Console.WriteLine("capacity, one server process:");
            Capacity(steps, () =>
            {
                var s = LiteNetMatchServer.StartLoopback(0, log: _ => { });
                return ([s.Port], () => s.Dispose());
            });
        }
        if (args.Contains("--single-only")) return 0;
        Console.WriteLine("capacity, two Orleans silos (localhost clustering), players spread over both gateways:");
        Capacity(steps, () =>
        {
            int primary = FreeTcpPort();
            var a = ClusterSilo.StartAsync(primary, FreeTcpPort(), null, IPAddress.Loopback, IPAddress.IPv6Loopback, 0).GetAwaiter().GetResult();
            var b = ClusterSilo.StartAsync(FreeTcpPort(), FreeTcpPort(), primary, IPAddress.Loopback, IPAddress.IPv6Loopback, 0).GetAwaiter().GetResult();
            return ([a.Server.Port, b.Server.Port], () =>
            {
                b.DisposeAsync().AsTask().GetAwaiter().GetResult();
                a.DisposeAsync().AsTask().GetAwaiter().GetResult();
            });
        });
        return 0;
    }

    // ---- round trip and pairing, with the game's own client ----

    private sealed class Catcher : IRoomListener
    {
        public int Received;
        public byte[]? Last;
        public bool Room;
        public void OnWaiting() { }
        public void OnRoomConnected(string peer) => Room = true;
        public void OnPeerLeft(string peer) { }
        public void OnMessage(string peer, byte[] data) { Received++; Last = data; }
        public void OnDisconnected(string reason) => Console.WriteLine("  disconnected: " + reason);
    }

    private static (LiteNetRealtime A, Catcher Ca, LiteNetRealtime B, Catcher Cb) Pair(int port)
    {
        var end = new IPEndPoint(IPAddress.Loopback, port);
        var (a, b) = (new LiteNetRealtime(end, log: _ => { }), new LiteNetRealtime(end, log: _ => { }));
        var (ca, cb) = (new Catcher(), new Catcher());
        a.Join(ca);
        Spin(() => a.State == RealtimeState.Waiting, 5000, a);
        b.Join(cb);
        Spin(() => ca.Room && cb.Room, 5000, a, b);
        return (a, ca, b, cb);
    }

    private static void RoundTrip(int port, bool polledOncePerFrame, int count)
    {
        var (a, ca, b, cb) = Pair(port);
        var times = new List<double>(count);
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        var clock = Stopwatch.StartNew();
        var limit = Stopwatch.StartNew();
        for (int i = 0; i < count && limit.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            int seen = ca.Received;
            long start = Stopwatch.GetTimestamp();
            a.Send("REMOVE$" + i);
            int echoed = cb.Received;
            var deadline = Stopwatch.StartNew();
            while (ca.Received == seen && deadline.ElapsedMilliseconds < 2000)
            {
                if (polledOncePerFrame)
                {
                    // a game polls at the top of each frame: wait for the next one
                    var next = TimeSpan.FromTicks((clock.Elapsed.Ticks / frame.Ticks + 1) * frame.Ticks);
                    while (clock.Elapsed < next) Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, Math.Min((next - clock.Elapsed).Ticks, TimeSpan.TicksPerMillisecond))));
                }
                else Thread.Yield();
                b.PollEvents();
                if (cb.Received != echoed) { echoed = cb.Received; b.Send(Encoding.UTF8.GetString(cb.Last!)); }
                a.PollEvents();
            }
            if (ca.Received != seen) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // a battle's pace, inside the server's per-player budget (a flood would be dropped there)
            while (Stopwatch.GetElapsedTime(start) < TimeSpan.FromMilliseconds(40)) { Thread.Sleep(1); a.PollEvents(); b.PollEvents(); }
        }
        Console.WriteLine($"round trip game-server-game, {(polledOncePerFrame ? "polled once per 60 Hz frame" : "polled continuously")}: " +
                          $"{times.Count} of {count}, median {Pct(times, 50):0.00} ms, p99 {Pct(times, 99):0.00} ms");
        a.Dispose();
        b.Dispose();
    }

    private static void Pairing(int port, int count)
    {
        var times = new List<double>(count);
        var end = new IPEndPoint(IPAddress.Loopback, port);
        for (int i = 0; i < count; i++)
        {
            using var a = new LiteNetRealtime(end, log: _ => { });
            using var b = new LiteNetRealtime(end, log: _ => { });
            var (ca, cb) = (new Catcher(), new Catcher());
            a.Join(ca);
            Spin(() => a.State == RealtimeState.Waiting, 5000, a);
            long start = Stopwatch.GetTimestamp();
            b.Join(cb);
            if (Spin(() => ca.Room && cb.Room, 5000, a, b)) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"pairing (second player's join to both in the room, connection included): {times.Count} of {count}, " +
                          $"median {Pct(times, 50):0.00} ms, p99 {Pct(times, 99):0.00} ms");
    }

    private static bool Spin(Func<bool> done, int timeoutMs, params IRealtimeService[] clients)
    {
        var t = Stopwatch.StartNew();
        while (t.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in clients) c.PollEvents();
            if (done()) return true;
            Thread.Yield();
        }
        return false;
    }

    // ---- capacity, with light load clients (no threads of their own) ----

    private static void Capacity(int[] steps, Func<(int[] Ports, Action Stop)> start)
    {
        foreach (int rooms in steps)
        {
            var (ports, stop) = start();
            try
            {
                var r = Load(rooms, ports);
                Console.WriteLine($"  {rooms,5} rooms: {r.Paired * 2,5} players in rooms, {r.Samples,7} messages, median {r.P50:0.0} ms, p99 {r.P99:0.0} ms, " +
                                  $"lost {r.Lost}, load clients' median sweep {r.SweepMs:0.0} ms");
                if (r.Paired < rooms || r.P99 > LatencyGoalMs)
                {
                    Console.WriteLine($"  p99 passed {LatencyGoalMs} ms (or pairing fell short) at {rooms} rooms: stopping");
                    break;
                }
            }
            finally { stop(); }
        }
    }

    private sealed class LoadClient : INetEventListener
    {
        public NetManager Manager = null!;
        public NetPeer? Peer;
        public bool InRoom;
        public long NextSendMs;
        public int Sent;
        public readonly List<double> Latencies = new();
        public Stopwatch Clock = null!;
        public double CountFromMs = double.MaxValue, CountToMs = double.MaxValue;

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var f = reader.GetRemainingBytesSpan();
            if (f.Length == 0) return;
            if (f[0] == MatchFrames.RoomConnected) InRoom = true;
            else if (f[0] == MatchFrames.Message && BattleMessage.TryParse(f[1..], out var m, out _) && m.Kind == BattleMessageKind.Progress)
            {
                double sentAt = m.Count / 10.0;
                if (sentAt >= CountFromMs && sentAt < CountToMs) Latencies.Add(Clock.Elapsed.TotalMilliseconds - sentAt);
            }
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { InRoom = false; }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }

    private readonly record struct LoadResult(int Paired, int Samples, double P50, double P99, int Lost, double SweepMs);

    private static LoadResult Load(int rooms, int[] ports)
    {
        var clock = Stopwatch.StartNew();
        var clients = new LoadClient[rooms * 2];
        var random = new Random(7);
        for (int i = 0; i < clients.Length; i++)
        {
            var c = new LoadClient { Clock = clock };
            c.Manager = new NetManager(c) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, ReceivePollingTime = 0 };
            c.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            // alternate gateways so that, with two silos, most rooms join players of different silos
            c.Peer = c.Manager.Connect(new IPEndPoint(IPAddress.Loopback, ports[i % ports.Length]), MatchFrames.ConnectionKey);
            c.NextSendMs = random.Next(100);
            clients[i] = c;
        }

        int threads = Math.Max(2, Environment.ProcessorCount / 2);
        var sweepTimes = new double[threads];
        var stopAt = TimeSpan.FromSeconds(25);   // bound on the whole step
        var measureFrom = TimeSpan.MaxValue;
        var measureTo = TimeSpan.MaxValue;
        bool running = true, sending = true;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToArray();
            var last = clock.Elapsed;
            var sweeps = new List<double>();
            while (Volatile.Read(ref running) && clock.Elapsed < stopAt)
            {
                var now = clock.Elapsed;
                float elapsed = (float)(now - last).TotalMilliseconds;
                last = now;
                bool measuring = now >= measureFrom && now < measureTo;
                foreach (var c in mine)
                {
                    c.Manager.PollEvents();
                    if (Volatile.Read(ref sending) && c.InRoom && c.Peer is { } p && clock.ElapsedMilliseconds >= c.NextSendMs)
                    {
                        // the count carries the send time in tenths of a millisecond, so the receiver can time the way
                        long stamp = (long)(clock.Elapsed.TotalMilliseconds * 10) % 1_000_000_000;
                        p.Send(Encoding.UTF8.GetBytes("REMOVE$" + stamp), DeliveryMethod.ReliableOrdered);
                        if (stamp / 10.0 >= c.CountFromMs && stamp / 10.0 < c.CountToMs) c.Sent++;
                        c.NextSendMs += 100;
                    }
                    c.Manager.ManualUpdate(elapsed);
                }
                double sweep = (clock.Elapsed - now).TotalMilliseconds;
                if (measuring) sweeps.Add(sweep);
                if (sweep < 1) Thread.Sleep(1);
            }
            sweepTimes[t] = Pct(sweeps, 50);
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());

        // pairing, then 2 s to settle, then 5 s measured
        var pairedBy = clock.Elapsed + TimeSpan.FromSeconds(10);
        while (clock.Elapsed < pairedBy && clients.Count(c => c.InRoom) < clients.Length) Thread.Sleep(50);
        foreach (var c in clients) c.NextSendMs = clock.ElapsedMilliseconds + random.Next(100);
        measureFrom = clock.Elapsed + TimeSpan.FromSeconds(2);
        measureTo = measureFrom + TimeSpan.FromSeconds(5);
        foreach (var c in clients) (c.CountFromMs, c.CountToMs) = (measureFrom.TotalMilliseconds, measureTo.TotalMilliseconds);
        while (clock.Elapsed < measureTo && clock.Elapsed < stopAt) Thread.Sleep(50);
        // stop sending and let what is on its way arrive, so sent and received can be compared
        Volatile.Write(ref sending, false);
        Thread.Sleep(1500);
        Volatile.Write(ref running, false);
        workers.ForEach(w => w.Join());

        int paired = clients.Count(c => c.InRoom) / 2;
        var all = clients.SelectMany(c => c.Latencies).ToList();
        int lost = clients.Sum(c => c.Sent) - all.Count;
        foreach (var c in clients) c.Manager.Stop();
        return new LoadResult(paired, all.Count, Pct(all, 50), Pct(all, 99), lost, sweepTimes.Max());
    }

    private static double Pct(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[Math.Clamp((int)Math.Ceiling(p / 100 * values.Count) - 1, 0, values.Count - 1)];
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
