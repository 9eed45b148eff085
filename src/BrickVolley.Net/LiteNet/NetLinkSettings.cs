using LiteNetLib;

namespace BrickVolley.Net.LiteNet;

/// <summary>
/// Connection settings shared by the game's side and the server's side. Tests shorten the timeouts and
/// can turn on the library's own fault simulation (loss and latency).
/// </summary>
public sealed record NetLinkSettings
{
    /// <summary>A connection that hears nothing for this long is taken as gone (a silent drop).</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>How often the game tries to reach the server, and how far apart, before it gives up.</summary>
    public int MaxConnectAttempts { get; init; } = 10;
    public int ReconnectDelayMs { get; init; } = 500;

    /// <summary>Fault simulation: a share of packets lost (0 to 100) and a random extra delay each way.</summary>
    public int PacketLossPercent { get; init; }
    public int MinLatencyMs { get; init; }
    public int MaxLatencyMs { get; init; }

    public static NetLinkSettings Default { get; } = new();

    /// <summary>Fragments of one frame the library puts together, a few kilobytes at most.</summary>
    internal const int MaxFragments = 8;

    internal void ApplyTo(NetManager manager)
    {
        manager.AutoRecycle = true;
        // a frame is at most a battle message and its kind byte: the library need not put together
        // anything much larger from fragments (it would hold it in memory before anyone could refuse it)
        manager.MaxFragmentsCount = MaxFragments;
        manager.DisconnectTimeout = DisconnectTimeoutMs;
        manager.PingInterval = Math.Max(100, Math.Min(1000, DisconnectTimeoutMs / 4));
        manager.MaxConnectAttempts = MaxConnectAttempts;
        manager.ReconnectDelay = ReconnectDelayMs;
        if (PacketLossPercent > 0)
        {
            manager.SimulatePacketLoss = true;
            manager.SimulationPacketLossChance = PacketLossPercent;
        }
        if (MaxLatencyMs > 0)
        {
            manager.SimulateLatency = true;
            manager.SimulationMinLatency = MinLatencyMs;
            manager.SimulationMaxLatency = MaxLatencyMs;
        }
    }
}
