using System.Net;
using System.Net.Sockets;

namespace BrickVolley.Net.LiteNet;

/// <summary>
/// The match server a game uses when none is configured: the one already answering on the battle port of
/// this machine, or one the game starts there itself, so two games on one machine meet with no set-up.
/// </summary>
public sealed class LocalMatchServer : IDisposable
{
    private LocalMatchServer(IPEndPoint endPoint, LiteNetMatchServer? owned, bool openToLocalNetwork = false)
    {
        EndPoint = endPoint;
        Owned = owned;
        OpenToLocalNetwork = owned != null && openToLocalNetwork;
    }

    /// <summary>The server this game started takes players from other machines too.</summary>
    public bool OpenToLocalNetwork { get; }

    /// <summary>Where the game connects: always this machine's loopback address and the battle port.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The server this game started, or null when it uses one that was already there.</summary>
    public LiteNetMatchServer? Owned { get; }

    /// <summary>
    /// Uses the match server answering on <paramref name="port"/> or starts one there. Started on loopback
    /// unless <paramref name="forLocalNetwork"/>, when it also takes players from other machines. Null (with
    /// a log line) when the port is held by something that is not a match server.
    /// </summary>
    public static LocalMatchServer? StartOrReuse(int port, bool forLocalNetwork = false, NetLinkSettings? settings = null, Action<string>? log = null)
    {
        log ??= line => Engine.Log.Info(line);
        var endPoint = new IPEndPoint(IPAddress.Loopback, port);
        if (LiteNetMatchServer.Probe(endPoint, TimeSpan.FromMilliseconds(300)))
        {
            log($"match server: using the one already answering on port {port}");
            return new LocalMatchServer(endPoint, null);
        }
        try
        {
            var server = forLocalNetwork
                ? LiteNetMatchServer.Start(IPAddress.Any, IPAddress.IPv6Any, port, settings, log)
                : LiteNetMatchServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port, settings, log);
            return new LocalMatchServer(endPoint, server, forLocalNetwork);
        }
        catch (SocketException e)
        {
            // another program holds the port, or a match server started between the probe and now
            if (LiteNetMatchServer.Probe(endPoint, TimeSpan.FromMilliseconds(300))) return new LocalMatchServer(endPoint, null);
            log($"match server: port {port} is taken by another program ({e.SocketErrorCode}); no battle server");
            return null;
        }
    }

    public void Dispose() => Owned?.Dispose();
}
