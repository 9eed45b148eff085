/*
 * Turns the match server's command line into one immutable set of options, or into an error text
 * for the caller to print. TryParse starts from a record of defaults and walks the arguments left
 * to right, replacing the record with a changed copy for each option it accepts. The first
 * unusable argument ends the walk, and rules that span several options are checked after it.
 * Program prints the error with Usage and exits with 2 on false, and looks at Help only after a
 * successful parse.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BrickVolley.Net.Match;

namespace BrickVolley.MatchServer;

/// <summary>The match server's command line; a value that is not usable is refused before anything starts.</summary>
public sealed record ServerOptions
{
    public static readonly string Usage =
        "usage: BrickVolley.MatchServer [--port N] [--bind ADDRESS] [--cluster [--silo-port N] [--orleans-gateway-port N] [--primary-silo-port N]]\n" +
        "  --port N        UDP port to listen on (1 to 65535; default " + MatchFrames.DefaultPort + ")\n" +
        "  --bind ADDRESS  listen on this address only (default: every address of this machine; 127.0.0.1 for this machine alone)\n" +
        "  --cluster       run as one silo of a match cluster (localhost clustering); players on every silo meet\n" +
        "  --silo-port N   this silo's port among the silos (default 11111)\n" +
        "  --orleans-gateway-port N  this silo's Orleans client gateway port (default 30000)\n" +
        "  --primary-silo-port N     the silo port of the first silo, for every silo after the first";

    public int Port { get; init; } = MatchFrames.DefaultPort;
    public IPAddress V4 { get; init; } = IPAddress.Any;
    public IPAddress V6 { get; init; } = IPAddress.IPv6Any;
    public bool Help { get; init; }
    public bool Cluster { get; init; }
    /// <summary>
    /// Usage spells out this default and the next port's as plain text, so a change here must be
    /// repeated there.
    /// </summary>
    public int SiloPort { get; init; } = 11111;
    public int OrleansGatewayPort { get; init; } = 30000;
    /// <summary>
    /// Null means no primary was named: ClusterSilo then passes no primary endpoint, as for the
    /// first silo.
    /// </summary>
    public int? PrimarySiloPort { get; init; }

    /// <summary>
    /// On false, options still holds whatever was accepted before the bad argument, so use it only
    /// on true. A repeated option overwrites its earlier value.
    /// </summary>
    public static bool TryParse(string[] args, out ServerOptions options, out string error)
    {
        options = new ServerOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so a value is not read again as an option; null when
            // the arguments have run out.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--cluster":
                    options = options with { Cluster = true };
                    break;
                case "--port" or "--silo-port" or "--orleans-gateway-port" or "--primary-silo-port":
                    // NumberStyles.None takes digits only, so "+80", "-1" and " 80" are refused,
                    // as are a missing value and a number too large for int.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = $"{a} needs a whole number from 1 to 65535";
                        return false;
                    }
                    options = a switch
                    {
                        "--port" => options with { Port = port },
                        "--silo-port" => options with { SiloPort = port },
                        "--orleans-gateway-port" => options with { OrleansGatewayPort = port },
                        _ => options with { PrimarySiloPort = port },
                    };
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Next() ?? "", out var address))
                    {
                        error = "--bind needs an IP address such as 127.0.0.1 or 0.0.0.0";
                        return false;
                    }
                    // the library listens on one address of each family: the other family gets all its
                    // addresses only when this one is "any", else its loopback
                    bool any = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);
                    options = address.AddressFamily == AddressFamily.InterNetworkV6
                        ? options with { V6 = address, V4 = any ? IPAddress.Any : IPAddress.Loopback }
                        : options with { V4 = address, V6 = any ? IPAddress.IPv6Any : IPAddress.IPv6Loopback };
                    break;
                default:
                    error = $"unknown option {a}";
                    return false;
            }
        }
        // Checked after the loop so that --cluster may also come after --primary-silo-port.
        if (!options.Cluster && (options.PrimarySiloPort is not null))
        {
            error = "--primary-silo-port belongs to --cluster";
            return false;
        }
        return true;
    }
}
