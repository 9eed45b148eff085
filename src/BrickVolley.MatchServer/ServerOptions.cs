using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BrickVolley.Net.Match;

namespace BrickVolley.MatchServer;

/// <summary>The match server's command line; a value that is not usable is refused before anything starts.</summary>
public sealed record ServerOptions
{
    public static readonly string Usage =
        "usage: BrickVolley.MatchServer [--port N] [--bind ADDRESS]\n" +
        "  --port N        UDP port to listen on (1 to 65535; default " + MatchFrames.DefaultPort + ")\n" +
        "  --bind ADDRESS  listen on this address only (default: every address of this machine; 127.0.0.1 for this machine alone)";

    public int Port { get; init; } = MatchFrames.DefaultPort;
    public IPAddress V4 { get; init; } = IPAddress.Any;
    public IPAddress V6 { get; init; } = IPAddress.IPv6Any;
    public bool Help { get; init; }

    public static bool TryParse(string[] args, out ServerOptions options, out string error)
    {
        options = new ServerOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = "--port needs a whole number from 1 to 65535";
                        return false;
                    }
                    options = options with { Port = port };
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
        return true;
    }
}
