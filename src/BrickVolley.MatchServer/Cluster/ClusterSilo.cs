using System.Net;
using BrickVolley.Engine;
using BrickVolley.Net.LiteNet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace BrickVolley.MatchServer.Cluster;

/// <summary>
/// One silo of a match cluster with its UDP battle gateway. Silos find each other through localhost
/// clustering: the first is started without <c>primarySiloPort</c>, every other names the first one's
/// silo port. Players on any gateway meet in the one waiting line.
/// </summary>
public sealed class ClusterSilo : IAsyncDisposable
{
    private readonly IHost _host;

    private ClusterSilo(IHost host, LiteNetMatchServer server)
    {
        _host = host;
        Server = server;
    }

    public LiteNetMatchServer Server { get; }

    public static async Task<ClusterSilo> StartAsync(int siloPort, int gatewayPort, int? primarySiloPort, IPAddress v4, IPAddress v6, int battlePort,
        NetLinkSettings? settings = null)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleans(silo => silo.UseLocalhostClustering(siloPort, gatewayPort,
            primarySiloPort is { } p ? new IPEndPoint(IPAddress.Loopback, p) : null, serviceId: "brickvolley", clusterId: "brickvolley"));
        var host = builder.Build();
        await host.StartAsync();
        var grains = host.Services.GetRequiredService<IGrainFactory>();
        ClusterGateway? gateway = null;
        var server = LiteNetMatchServer.Start(v4, v6, battlePort, settings, gate: players =>
        {
            gateway = new ClusterGateway(grains, players);
            gateway.Register();
            return gateway;
        }, playerPrefix: $"S{siloPort}-P");
        Log.Info($"match silo on port {siloPort} (gateway {gatewayPort}) takes players on port {server.Port}");
        return new ClusterSilo(host, server);
    }

    /// <summary>Ends when the silo is told to stop (Ctrl+C or a termination signal, which the host takes).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _host.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        Server.Dispose();
        await _host.StopAsync();
        _host.Dispose();
    }
}
