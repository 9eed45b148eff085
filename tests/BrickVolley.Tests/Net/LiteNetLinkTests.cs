using System.Net;
using BrickVolley.Game.Platform;
using BrickVolley.Net.LiteNet;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>Games and a match server over real UDP on loopback, on ports chosen free at run time.</summary>
public sealed class LiteNetLinkTests : IDisposable
{
    // short timeouts so a silent drop shows within two seconds, not five, yet a busy machine's slow poll is no drop
    // quick to give up, yet a connect gets two seconds of tries: on a busy machine the server's thread may
    // not answer the first few within a few hundred milliseconds
    private static readonly NetLinkSettings Quick = new() { DisconnectTimeoutMs = 2000, MaxConnectAttempts = 10, ReconnectDelayMs = 200 };

    private readonly NetKit.LogLines _log = new();
    private readonly LiteNetMatchServer _server;
    private readonly List<LiteNetRealtime> _clients = new();

    public LiteNetLinkTests() => _server = LiteNetMatchServer.StartLoopback(0, Quick, _log.Add);

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }

    private (LiteNetRealtime Client, RecordingListener Events) Join(NetLinkSettings? settings = null, int? port = null)
    {
        var c = new LiteNetRealtime(new IPEndPoint(IPAddress.Loopback, port ?? _server.Port), settings ?? Quick, _log.Add);
        _clients.Add(c);
        var l = new RecordingListener();
        c.Join(l);
        return (c, l);
    }

    private (LiteNetRealtime A, RecordingListener Ea, LiteNetRealtime B, RecordingListener Eb) Room(NetLinkSettings? settings = null)
    {
        var (a, ea) = Join(settings);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.Waiting, 5000, a));
        var (b, eb) = Join(settings);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.InRoom && b.State == RealtimeState.InRoom, 5000, a, b));
        return (a, ea, b, eb);
    }

    /// <summary>
    /// A game waited and then got its room. On a busy machine the server can meet, for a moment, a peer of a
    /// handshake that then turns out unknown at the other end and leaves before saying who it is: the game
    /// paired with it hears "room" and "waiting" again before its real room, which is how the game recovers.
    /// </summary>
    private static void MetOnce(List<string> events)
    {
        Assert.True(events.Count >= 2 && events[0] == "waiting" && events[^1] == "room", string.Join(", ", events));
        for (int i = 1; i < events.Count - 1; i++) Assert.Equal(i % 2 == 1 ? "room" : "waiting", events[i]);
    }

    [Fact]
    public void Two_games_meet_and_texts_go_both_ways_in_order()
    {
        var (a, ea, b, eb) = Room();
        MetOnce(ea.Events);
        MetOnce(eb.Events);
        Assert.NotEqual(ea.Opponent, eb.Opponent);

        a.Send("USER$alice^FR^7^-");
        b.Send("USER$bob^US^12^-");
        for (int i = 1; i <= 20; i++) a.Send("REMOVE$" + i);
        Assert.True(NetKit.PollUntil(() => eb.Messages.Count == 21 && ea.Messages.Count == 1, 5000, a, b));
        Assert.Equal(["USER$alice^FR^7^-", .. Enumerable.Range(1, 20).Select(i => "REMOVE$" + i)], eb.Messages);
        Assert.Equal(["USER$bob^US^12^-"], ea.Messages);
    }

    [Fact]
    public void A_third_and_fourth_player_form_their_own_room()
    {
        var (a, ea, b, eb) = Room();
        var (c, ec, d, ed) = Room();
        a.Send("REMOVE$1");
        c.Send("REMOVE$3");
        d.Send("REMOVE$4");
        Assert.True(NetKit.PollUntil(() => eb.Messages.Count == 1 && ed.Messages.Count == 1 && ec.Messages.Count == 1, 5000, a, b, c, d));
        NetKit.PollUntil(() => false, 100, a, b, c, d);   // time for a stray text to show up
        Assert.Equal(["REMOVE$1"], eb.Messages);
        Assert.Empty(ea.Messages);
        Assert.Equal(["REMOVE$4"], ec.Messages);
        Assert.Equal(["REMOVE$3"], ed.Messages);
    }

    [Fact]
    public void The_opponent_leaving_is_a_peer_left_and_the_stayer_leaves_the_room()
    {
        var (a, ea, b, _) = Room();
        b.Send("USER$bob^US^12^-");
        Assert.True(NetKit.PollUntil(() => ea.Messages.Count == 1, 5000, a, b));
        b.Leave();
        Assert.True(NetKit.PollUntil(() => ea.Events.Contains("peer left"), 5000, a));
        Assert.Equal(RealtimeState.Idle, a.State);
        Assert.False(a.Send("REMOVE$1"));
    }

    [Fact]
    public void A_silent_drop_is_a_peer_left_within_the_disconnect_timeout()
    {
        var (a, ea, b, _) = Room();
        b.Send("USER$bob^US^12^-");
        Assert.True(NetKit.PollUntil(() => ea.Messages.Count == 1, 5000, a, b));
        b.DropSilently();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(NetKit.PollUntil(() => ea.Events.Contains("peer left"), 10_000, a));
        // noticed by this link's own timeout, not the library's default of 5 s; the margin is for a busy
        // machine, where the server's thread and this one may each wait their turn for a while
        Assert.InRange(clock.ElapsedMilliseconds, 0, Quick.DisconnectTimeoutMs + 2800);
        Assert.True(_log.Any("timed out"));
    }

    [Fact]
    public void The_server_going_away_is_a_clear_disconnect_not_a_hang()
    {
        var (a, ea, b, eb) = Room();
        _server.Dispose();
        Assert.True(NetKit.PollUntil(() => ea.Events[^1].StartsWith("disconnected") && eb.Events[^1].StartsWith("disconnected"), 5000, a, b));
        Assert.Equal("disconnected: the match server closed the connection", ea.Events[^1]);
        Assert.Equal(RealtimeState.Idle, a.State);
    }

    [Fact]
    public void A_server_that_dies_silently_is_noticed_within_the_timeout()
    {
        var (a, ea, _, _) = Room();
        _server.StopSilently();
        Assert.True(NetKit.PollUntil(() => ea.Events[^1].StartsWith("disconnected"), Quick.DisconnectTimeoutMs + 3000, a));
        Assert.Equal("disconnected: the match server stopped answering", ea.Events[^1]);
    }

    [Fact]
    public void No_server_on_the_port_is_a_clear_disconnect()
    {
        var (a, ea) = Join(port: NetKit.FreeUdpPort());
        Assert.True(NetKit.PollUntil(() => ea.Events.Count > 0, 5000, a));
        Assert.Equal(["disconnected: the match server does not answer"], ea.Events);
        Assert.Equal(RealtimeState.Idle, a.State);
    }

    [Fact]
    public void Oversized_texts_are_refused_on_the_way_out_and_dropped_at_the_server()
    {
        // a sender of another make, which checks nothing and fragments freely, in a room with a game
        var raw = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { AutoRecycle = true };
        raw.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            var peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port), BrickVolley.Net.Match.MatchFrames.ConnectionKey);
            Assert.True(NetKit.PollUntil(() => { raw.PollEvents(); return peer.ConnectionState == LiteNetLib.ConnectionState.Connected; }, 5000));
            var (c, ec) = Join();
            Assert.True(NetKit.PollUntil(() => c.State == RealtimeState.InRoom, 5000, c));
            Assert.False(c.Send("USER$bob^US^12^" + new string('x', 600)));   // the game refuses to send it at all
            peer.Send(new byte[2000], LiteNetLib.DeliveryMethod.ReliableOrdered);       // dropped by the server's check
            peer.Send(new byte[64 * 1024], LiteNetLib.DeliveryMethod.ReliableOrdered);  // more than the server puts together
            peer.Send(System.Text.Encoding.UTF8.GetBytes("REMOVE$1"), LiteNetLib.DeliveryMethod.ReliableOrdered);
            raw.TriggerUpdate();
            Assert.True(NetKit.PollUntil(() => ec.Messages.Count == 1, 5000, c));
            Assert.Equal(["REMOVE$1"], ec.Messages);
            Assert.True(_log.Any("2000 bytes"));
            Assert.False(_log.Any("65536 bytes"));   // never put together, so never in the server's hands
        }
        finally { raw.Stop(); }
    }

    [Fact]
    public void Every_message_arrives_once_and_in_order_under_loss_and_latency()
    {
        var faulty = Quick with { DisconnectTimeoutMs = 5000, PacketLossPercent = 10, MinLatencyMs = 100, MaxLatencyMs = 300 };
        var (a, ea, b, eb) = Room(faulty);
        var fromA = Enumerable.Range(1, 120).Select(i => "REMOVE$" + i).Append("END$WIN").ToList();
        var fromB = Enumerable.Range(1, 120).Select(i => "REMOVE$" + (1000 + i)).Append("REPLAY$1").ToList();
        // a busy battle's pace (within the server's budget): a message from each side every other frame
        for (int i = 0; i < fromA.Count; i++)
        {
            Assert.True(a.Send(fromA[i]));
            Assert.True(b.Send(fromB[i]));
            NetKit.PollUntil(() => false, 33, a, b);
        }
        NetKit.PollUntil(() => eb.Messages.Count >= fromA.Count && ea.Messages.Count >= fromB.Count, 15000, a, b);
        NetKit.PollUntil(() => false, 300, a, b);
        Assert.False(_log.Any("dropped"), string.Join("\n", _log.All));
        Assert.Equal(fromA, eb.Messages);
        Assert.Equal(fromB, ea.Messages);
    }

    [Fact]
    public void A_game_uses_a_match_server_already_on_the_port_or_starts_one()
    {
        int port = NetKit.FreeUdpPort();
        using var first = LocalMatchServer.StartOrReuse(port, settings: Quick, log: _log.Add);
        Assert.NotNull(first);
        Assert.NotNull(first!.Owned);
        using var second = LocalMatchServer.StartOrReuse(port, settings: Quick, log: _log.Add);
        Assert.NotNull(second);
        Assert.Null(second!.Owned);
        Assert.Equal(port, second.EndPoint.Port);

        var (a, ea) = Join(port: port);
        var (b, eb) = Join(port: port);
        Assert.True(NetKit.PollUntil(() => ea.Events.Contains("room") && eb.Events.Contains("room"), 5000, a, b));
    }

    [Fact]
    public void A_port_held_by_another_program_gives_no_server_and_a_log_line()
    {
        using var other = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)other.Client.LocalEndPoint!).Port;
        Assert.Null(LocalMatchServer.StartOrReuse(port, settings: Quick, log: _log.Add));
        Assert.True(_log.Any("taken by another program"));
    }

    [Fact]
    public void A_client_with_another_protocol_version_is_refused()
    {
        var (a, ea) = Join();
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.Waiting, 5000, a));
        var stranger = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener());
        stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            stranger.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port), "BrickVolley/battle/0");
            Assert.True(NetKit.PollUntil(() => _log.Any("refused"), 3000, a));
            Assert.Equal(["waiting"], ea.Events);   // nobody was paired with it
        }
        finally { stranger.Stop(); }
    }
}
