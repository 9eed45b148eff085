using System.Net;
using BrickVolley.Game.Platform;
using BrickVolley.MatchServer.Cluster;
using BrickVolley.Net.LiteNet;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>Two silos of a match cluster in this process, one player on each silo's gateway.</summary>
public class ClusterTests
{
    // no test here waits for a silent drop, so the link keeps the usual timeout: a test machine busy with
    // other work must not read a slow poll as a lost player
    private static readonly NetLinkSettings Quick = new() { DisconnectTimeoutMs = 5000, MaxConnectAttempts = 10, ReconnectDelayMs = 200 };

    [Fact]
    public async Task Players_on_two_silos_meet_and_their_texts_arrive_in_order()
    {
        int primary = TcpPorts.Free();
        await using var first = await ClusterSilo.StartAsync(primary, TcpPorts.Free(), null, IPAddress.Loopback, IPAddress.IPv6Loopback, 0, Quick);
        await using var second = await ClusterSilo.StartAsync(TcpPorts.Free(), TcpPorts.Free(), primary, IPAddress.Loopback, IPAddress.IPv6Loopback, 0, Quick);

        using var a = new LiteNetRealtime(new IPEndPoint(IPAddress.Loopback, first.Server.Port), Quick);
        using var b = new LiteNetRealtime(new IPEndPoint(IPAddress.Loopback, second.Server.Port), Quick);
        var ea = new RecordingListener();
        var eb = new RecordingListener();
        a.Join(ea);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.Waiting, 10000, a));
        b.Join(eb);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.InRoom && b.State == RealtimeState.InRoom, 15000, a, b));

        var fromA = Enumerable.Range(1, 40).Select(i => "REMOVE$" + i).Prepend("USER$alice^FR^7^-").ToList();
        foreach (var t in fromA) Assert.True(a.Send(t));
        Assert.True(b.Send("USER$bob^US^12^-"));
        Assert.True(NetKit.PollUntil(() => eb.Messages.Count == fromA.Count && ea.Messages.Count == 1, 10000, a, b));
        Assert.Equal(fromA, eb.Messages);
        Assert.Equal(["USER$bob^US^12^-"], ea.Messages);

        b.Leave();
        Assert.True(NetKit.PollUntil(() => ea.Events.Contains("peer left"), 10000, a));
    }

    [Fact]
    public async Task An_opponent_leaving_before_its_identity_sends_the_stayer_back_into_the_cluster_line()
    {
        int primary = TcpPorts.Free();
        await using var first = await ClusterSilo.StartAsync(primary, TcpPorts.Free(), null, IPAddress.Loopback, IPAddress.IPv6Loopback, 0, Quick);
        await using var second = await ClusterSilo.StartAsync(TcpPorts.Free(), TcpPorts.Free(), primary, IPAddress.Loopback, IPAddress.IPv6Loopback, 0, Quick);
        LiteNetRealtime On(ClusterSilo s) => new(new IPEndPoint(IPAddress.Loopback, s.Server.Port), Quick);

        using var a = On(first);
        using var b = On(second);
        using var c = On(second);
        var (ea, eb, ec) = (new RecordingListener(), new RecordingListener(), new RecordingListener());
        // what each player saw, for a wait that runs out
        string Seen() => $"a {a.State}: {string.Join(", ", ea.Events)} | b {b.State}: {string.Join(", ", eb.Events)} | c {c.State}: {string.Join(", ", ec.Events)}";

        // one who leaves the moment it is in line leaves no ghost there for the next player to meet
        using (var ghost = On(second))
        {
            ghost.Join(new RecordingListener());
            Assert.True(NetKit.PollUntil(() => ghost.State == RealtimeState.Waiting, 10000, ghost), Seen());
            ghost.Leave();
        }

        a.Join(ea);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.Waiting, 10000, a), Seen());
        b.Join(eb);
        // the ghost's leave may still be on its way, so either may meet it first and be sent back to the
        // line; with three in play, both in a room means together
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.InRoom && b.State == RealtimeState.InRoom, 15000, a, b), Seen());
        // on a starved machine a link may drop and come back by itself, which ends the room and makes a new
        // one: a text sent into the old room ends with it, so it is sent again once the two meet again
        int rooms = ea.Events.Count(e => e == "room");
        for (int tries = 0; ; tries++)
        {
            Assert.True(b.Send("REPLAY$1"));
            Assert.True(NetKit.PollUntil(() => ea.Messages.Count == 1 || ea.Events.Count(e => e == "room") > rooms, 10000, a, b), Seen());
            if (ea.Messages.Count == 1 || tries == 3) break;
            Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.InRoom && b.State == RealtimeState.InRoom, 15000, a, b), Seen());
            rooms = ea.Events.Count(e => e == "room");
        }
        Assert.Equal(["REPLAY$1"], ea.Messages);
        b.Leave();
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.Waiting && ea.Events[^1] == "waiting", 10000, a), Seen());
        Assert.DoesNotContain("peer left", ea.Events);

        c.Join(ec);
        Assert.True(NetKit.PollUntil(() => a.State == RealtimeState.InRoom && c.State == RealtimeState.InRoom, 15000, a, c), Seen());
        Assert.True(c.Send("REMOVE$2"));
        Assert.True(NetKit.PollUntil(() => ea.Messages.Count == 2, 10000, a, c), Seen());
        Assert.Equal(["REPLAY$1", "REMOVE$2"], ea.Messages);
    }
}

public class PairedRoomsTests
{
    [Fact]
    public void A_room_that_is_over_forgets_its_players_but_not_a_newer_pairing()
    {
        var paired = new PairedRooms();
        paired.Pair("a", "b", "R1");
        // b left before any identity: a went back into the line and met c before R1's word arrived
        paired.Pair("a", "c", "R2");
        paired.Forget("R1", "a", "b");
        Assert.Equal("R2", paired.Take("a")); // a leaving now is told to R2, where c waits for it
        Assert.Null(paired.Take("b"));
        Assert.Null(paired.Take("a"));

        paired.Pair("d", "e", "R3");
        paired.Forget("R3", "d", "e");
        Assert.Null(paired.Take("d"));
    }
}

public class ReorderTests
{
    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 4, 3, 2, 1 })]
    [InlineData(new long[] { 2, 1, 4, 3 })]
    [InlineData(new long[] { 3, 1, 3, 2, 1, 4 })]   // repeats are dropped
    public void Items_come_out_once_in_the_order_sent(long[] arrivals)
    {
        var order = new BrickVolley.Net.Match.Reorder<long>();
        var out_ = new List<long>();
        foreach (long seq in arrivals) order.Accept(seq, seq, out_.Add);
        Assert.Equal([1, 2, 3, 4], out_);
        Assert.Equal(0, order.Waiting);
    }

    [Fact]
    public void Nothing_passes_a_gap()
    {
        var order = new BrickVolley.Net.Match.Reorder<string>();
        var out_ = new List<string>();
        order.Accept(2, "b", out_.Add);
        order.Accept(3, "c", out_.Add);
        Assert.Empty(out_);
        order.Accept(1, "a", out_.Add);
        Assert.Equal(["a", "b", "c"], out_);
    }
}
