using System.Buffers.Text;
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

    /// <summary>How fast the load's players connect.</summary>
    private const int ArrivalsPerSecond = 2000;

    /// <summary>--detail: when the slow messages of a step were sent.</summary>
    private static bool Detail;

    public static int Main(string[] args)
    {
        int serve = Array.IndexOf(args, "--serve");
        if (serve >= 0) return Serve(serve + 1 < args.Length ? args[serve + 1] : "");
        var steps = args.Where(a => int.TryParse(a, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        if (steps.Length == 0) steps = [250, 500, 1000, 2000, 3000, 4000];
        // --cluster-only / --single-only: one of the two capacity runs; --capacity-only: no round trips or pairing;
        // --in-process: the server beside the load clients (see below); --detail: when each step's slow messages left
        bool clusterOnly = args.Contains("--cluster-only");
        Detail = args.Contains("--detail");
        // --in-process: the server shares this process with the load clients (their threads and their
        // collections then weigh on it); by default each step starts the server in a process of its own
        bool inProcess = args.Contains("--in-process");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine(inProcess ? "capacity steps: the server in the load clients' process"
                                    : "capacity steps: the server in a process of its own, the load clients in this one");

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
            Capacity(steps, inProcess ? StartSingle : () => StartChild("single"));
        }
        if (args.Contains("--single-only")) return 0;
        Console.WriteLine("capacity, two Orleans silos (localhost clustering), players spread over both gateways:");
        Capacity(steps, inProcess ? StartCluster : () => StartChild("cluster"));
        return 0;
    }

    // ---- the servers under load: here, or in a child process that prints its ports and runs until its input closes ----

    private sealed record Started(int[] Ports, Action Stop, Func<TimeSpan>? ServerCpu = null, Action<string>? Tell = null);

    private static Started StartSingle()
    {
        var s = LiteNetMatchServer.StartLoopback(0, log: _ => { });
        return new([s.Port], s.Dispose);
    }

    private static Started StartCluster()
    {
        int primary = FreeTcpPort();
        var a = ClusterSilo.StartAsync(primary, FreeTcpPort(), null, IPAddress.Loopback, IPAddress.IPv6Loopback, 0).GetAwaiter().GetResult();
        var b = ClusterSilo.StartAsync(FreeTcpPort(), FreeTcpPort(), primary, IPAddress.Loopback, IPAddress.IPv6Loopback, 0).GetAwaiter().GetResult();
        return new([a.Server.Port, b.Server.Port], () =>
        {
            b.DisposeAsync().AsTask().GetAwaiter().GetResult();
            a.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
    }

    private const string PortsLine = "ports:", WindowFrom = "window from", WindowTo = "window to";

    private static int Serve(string kind)
    {
        Started started;
        switch (kind)
        {
            case "single": started = StartSingle(); break;
            case "cluster": started = StartCluster(); break;
            default: Console.Error.WriteLine("--serve needs single or cluster"); return 2;
        }
        Console.WriteLine(PortsLine + " " + string.Join(' ', started.Ports));
        Console.Out.Flush();
        // the parent closes this process's input when the step is over (or when it ends in any way)
        // the parent marks the measured window with a line at each end; the collector's share of it goes to
        // the error stream, which the parent leaves on its own console
        var (pause, collections, allocated) = (TimeSpan.Zero, 0, 0L);
        while (Console.In.ReadLine() is { } line)
        {
            if (line == WindowFrom) (pause, collections, allocated) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.GetTotalAllocatedBytes(precise: true));
            else if (line == WindowTo)
                Console.Error.WriteLine($"          server process in the window: {GC.CollectionCount(0) - collections} collections pausing " +
                                        $"{(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms, {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1e6:0.0} MB allocated");
        }
        started.Stop();
        return 0;
    }

    private static Started StartChild(string kind)
    {
        string self = typeof(NetReport).Assembly.Location;
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // run through the host that runs this one (dotnet BrickVolley.NetBench.dll), or the apphost itself
        if (!Path.GetFileNameWithoutExtension(info.FileName).Equals("BrickVolley.NetBench", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(self);
        // the collector the match server's own program runs with
        info.Environment["DOTNET_gcServer"] = "1";
        info.ArgumentList.Add("--serve");
        info.ArgumentList.Add(kind);
        var child = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { } text || !text.StartsWith(PortsLine, StringComparison.Ordinal))
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server process did not report its ports");
        }
        var ports = text[PortsLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        // the rest of its output (its log, if any) is read and dropped so it can never block on a full pipe
        _ = child.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new(ports, () =>
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(TimeSpan.FromSeconds(20))) child.Kill(entireProcessTree: true);
            child.Dispose();
        }, () => { child.Refresh(); return child.TotalProcessorTime; }, line => child.StandardInput.WriteLine(line));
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

    private static void Capacity(int[] steps, Func<Started> start)
    {
        foreach (int rooms in steps)
        {
            var server = start();
            try
            {
                var r = Load(rooms, server);
                string cpu = double.IsNaN(r.ServerCores) ? "" : $", server {r.ServerCores:0.00} cores";
                Console.WriteLine($"  {rooms,5} rooms: {r.Paired * 2,5} players in rooms, {r.Samples,7} messages, median {r.P50:0.0} ms, p99 {r.P99:0.0} ms, " +
                                  $"lost {r.Lost}, load clients' median sweep {r.SweepMs:0.0} ms and {r.ClientCollections} collections pausing {r.ClientPauseMs:0} ms in the window{cpu}");
                if (r.Paired < rooms || r.P99 > LatencyGoalMs)
                {
                    Console.WriteLine($"  p99 passed {LatencyGoalMs} ms (or pairing fell short) at {rooms} rooms: stopping");
                    break;
                }
            }
            finally { server.Stop(); }
        }
    }

    private sealed class LoadClient : INetEventListener
    {
        public NetManager Manager = null!;
        public NetPeer? Peer;
        public IPEndPoint Server = null!;
        public long ConnectAtMs;
        public bool InRoom;
        public long NextSendMs;
        public int Sent;
        public static ReadOnlySpan<byte> Progress => "REMOVE$"u8;
        public readonly byte[] Outgoing = new byte[32];
        // room for the measured window's messages, so the lists never grow while it runs
        public readonly List<double> Latencies = new(128);
        public readonly List<double> SentAts = new(128);
        public Stopwatch Clock = null!;
        public double CountFromMs = double.MaxValue, CountToMs = double.MaxValue;

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var f = reader.GetRemainingBytesSpan();
            if (f.Length == 0) return;
            if (f[0] == MatchFrames.RoomConnected) InRoom = true;
            // read without allocating: the load clients' own collections must not show up as the server's delay
            else if (f[0] == MatchFrames.Message && f[1..].StartsWith(Progress) && Utf8Parser.TryParse(f[(1 + Progress.Length)..], out long stamp, out int used) &&
                     used == f.Length - 1 - Progress.Length)
            {
                double sentAt = stamp / 10.0;
                if (sentAt >= CountFromMs && sentAt < CountToMs) { Latencies.Add(Clock.Elapsed.TotalMilliseconds - sentAt); SentAts.Add(sentAt); }
            }
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { InRoom = false; }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }

    private readonly record struct LoadResult(int Paired, int Samples, double P50, double P99, int Lost, double SweepMs, double ServerCores,
        double ClientPauseMs, int ClientCollections);

    private static LoadResult Load(int rooms, Started server)
    {
        var (ports, serverCpu) = (server.Ports, server.ServerCpu);
        var clock = Stopwatch.StartNew();
        var clients = new LoadClient[rooms * 2];
        var random = new Random(7);
        for (int i = 0; i < clients.Length; i++)
        {
            var c = new LoadClient { Clock = clock };
            c.Manager = new NetManager(c) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, ReceivePollingTime = 0 };
            c.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            // alternate gateways so that, with two silos, most rooms join players of different silos
            c.Server = new IPEndPoint(IPAddress.Loopback, ports[i % ports.Length]);
            // players arrive one after another, not all in the same millisecond: a few thousand connection
            // requests at once swamp any server's socket, and the library keeps the round trip it measured then
            // in its average for good (its resend delay follows that average), which is not what a steady load costs
            c.ConnectAtMs = (long)(i * 1000.0 / ArrivalsPerSecond);
            c.NextSendMs = random.Next(100);
            clients[i] = c;
        }

        int threads = Math.Max(2, Environment.ProcessorCount / 2);
        var sweepTimes = new double[threads];
        var stopAt = TimeSpan.FromMilliseconds(clients.Length * 1000.0 / ArrivalsPerSecond) + TimeSpan.FromSeconds(25);   // bound on the whole step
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
                    if (c.Peer is null)
                    {
                        if (clock.ElapsedMilliseconds < c.ConnectAtMs) continue;
                        c.Peer = c.Manager.Connect(c.Server, MatchFrames.ConnectionKey);
                    }
                    c.Manager.PollEvents();
                    if (Volatile.Read(ref sending) && c.InRoom && c.Peer is { } p && clock.ElapsedMilliseconds >= c.NextSendMs)
                    {
                        // the count carries the send time in tenths of a millisecond, so the receiver can time the way
                        long stamp = (long)(clock.Elapsed.TotalMilliseconds * 10) % 1_000_000_000;
                        LoadClient.Progress.CopyTo(c.Outgoing);
                        Utf8Formatter.TryFormat(stamp, c.Outgoing.AsSpan(LoadClient.Progress.Length), out int digits);
                        p.Send(c.Outgoing.AsSpan(0, LoadClient.Progress.Length + digits), DeliveryMethod.ReliableOrdered);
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
        var pairedBy = clock.Elapsed + TimeSpan.FromMilliseconds(clients.Length * 1000.0 / ArrivalsPerSecond) + TimeSpan.FromSeconds(10);
        while (clock.Elapsed < pairedBy && clients.Count(c => c.InRoom) < clients.Length) Thread.Sleep(50);
        foreach (var c in clients) c.NextSendMs = clock.ElapsedMilliseconds + random.Next(100);
        measureFrom = clock.Elapsed + TimeSpan.FromSeconds(2);
        measureTo = measureFrom + TimeSpan.FromSeconds(5);
        foreach (var c in clients) (c.CountFromMs, c.CountToMs) = (measureFrom.TotalMilliseconds, measureTo.TotalMilliseconds);
        while (clock.Elapsed < measureFrom && clock.Elapsed < stopAt) Thread.Sleep(10);
        server.Tell?.Invoke(WindowFrom);
        var cpuFrom = serverCpu?.Invoke();
        var pauseFrom = GC.GetTotalPauseDuration();
        int collectionsFrom = GC.CollectionCount(0);
        var cpuClock = Stopwatch.StartNew();
        while (clock.Elapsed < measureTo && clock.Elapsed < stopAt) Thread.Sleep(50);
        double cores = cpuFrom is { } from && serverCpu is not null ? (serverCpu() - from) / cpuClock.Elapsed : double.NaN;
        var clientPauses = (GC.GetTotalPauseDuration() - pauseFrom, GC.CollectionCount(0) - collectionsFrom);
        server.Tell?.Invoke(WindowTo);
        // stop sending and let what is on its way arrive, so sent and received can be compared
        Volatile.Write(ref sending, false);
        Thread.Sleep(1500);
        Volatile.Write(ref running, false);
        workers.ForEach(w => w.Join());

        if (Detail)
        {
            // where the slow messages were sent, in quarters of a second: one server-wide stall shows as
            // nearly every receiver slow at once, a held-up ordered channel as a few receivers slow for long
            var slowBy = new SortedDictionary<int, (int N, double Max, HashSet<int> Who)>();
            for (int ci = 0; ci < clients.Length; ci++)
                for (int k = 0; k < clients[ci].Latencies.Count; k++)
                    if (clients[ci].Latencies[k] > 50)
                    {
                        int b = (int)((clients[ci].SentAts[k] - measureFrom.TotalMilliseconds) / 250);
                        var e = slowBy.GetValueOrDefault(b, (0, 0, new HashSet<int>()));
                        e.Who.Add(ci);
                        slowBy[b] = (e.N + 1, Math.Max(e.Max, clients[ci].Latencies[k]), e.Who);
                    }
            foreach (var (b, e) in slowBy) Console.WriteLine($"    sent at {b * 250,5} ms: {e.N} slow, max {e.Max:0} ms, {e.Who.Count} receivers");
        }
        int paired = clients.Count(c => c.InRoom) / 2;
        var all = clients.SelectMany(c => c.Latencies).ToList();
        int lost = clients.Sum(c => c.Sent) - all.Count;
        foreach (var c in clients) c.Manager.Stop();
        return new LoadResult(paired, all.Count, Pct(all, 50), Pct(all, 99), lost, sweepTimes.Max(), cores, clientPauses.Item1.TotalMilliseconds, clientPauses.Item2);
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
