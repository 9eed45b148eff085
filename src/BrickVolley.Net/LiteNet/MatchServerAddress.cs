using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace BrickVolley.Net.LiteNet;

/// <summary>
/// Where a game finds its match server when one is configured: "HOST:PORT", with HOST a name, an IPv4
/// address or a bracketed IPv6 address ("[::1]:39621"). A value that is not usable is refused with a
/// reason, so the game can say so and fall back to the server of this machine.
/// </summary>
public sealed record MatchServerAddress(string Host, int Port)
{
    public static bool TryParse(string? text, out MatchServerAddress? address, out string error)
    {
        address = null;
        text = text?.Trim() ?? "";
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) { error = "a battle server is given as HOST:PORT"; return false; }
        string host = text[..colon], port = text[(colon + 1)..];
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            error = $"the battle server's port must be a whole number from 1 to 65535 (not \"{port}\")";
            return false;
        }
        if (host.StartsWith('['))
        {
            if (!host.EndsWith(']') || !IPAddress.TryParse(host[1..^1], out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
            {
                error = "a bracketed battle server address must be an IPv6 address";
                return false;
            }
            host = host[1..^1];
        }
        else if (host.Contains(':') || Uri.CheckHostName(host) is UriHostNameType.Unknown)
        {
            error = $"\"{host}\" is not a host name or address (an IPv6 address goes in brackets)";
            return false;
        }
        address = new MatchServerAddress(host, p);
        error = "";
        return true;
    }

    /// <summary>The address to connect to: the host itself when it is an address, else its first address by name.</summary>
    public bool TryResolve(out IPEndPoint? endPoint, out string error)
    {
        endPoint = null;
        if (IPAddress.TryParse(Host, out var ip))
        {
            endPoint = new IPEndPoint(ip, Port);
            error = "";
            return true;
        }
        try
        {
            var found = Dns.GetHostAddresses(Host).OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault();
            if (found is null) { error = $"the battle server {Host} has no address"; return false; }
            endPoint = new IPEndPoint(found, Port);
            error = "";
            return true;
        }
        catch (SocketException e)
        {
            error = $"the battle server {Host} cannot be found ({e.SocketErrorCode})";
            return false;
        }
    }

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
