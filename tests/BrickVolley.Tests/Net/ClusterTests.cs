using System.Net;
using BrickVolley.Game.Platform;
using BrickVolley.MatchServer.Cluster;
using BrickVolley.Net.LiteNet;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>Two silos of a match cluster in this process, one player on each silo's gateway.</summary>
public class ClusterTests
{
    private static readonly NetLinkSettings Quick = new() { DisconnectTimeoutMs = 1500, MaxConnectAttempts = 3, ReconnectDelayMs = 100 };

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
}
