using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TwinThrottle.Net;

/// <summary>Reads the <c>HOST:PORT</c> a joining player types, and tells the addresses only a local network reaches.</summary>
public static class NetAddress
{
    /// <summary>
    /// True for an address the wider internet cannot reach this machine at: the private IPv4 ranges (10/8, 172.16/12,
    /// 192.168/16), the shared range of carriers (100.64/10), link-local (169.254/16, fe80::/10), loopback and unique
    /// local IPv6 (fc00::/7). A friend outside the network reaches a machine with only such addresses through its
    /// router, if the router forwards the port.
    /// </summary>
    public static bool IsPrivate(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal;
        var b = address.GetAddressBytes();
        return b[0] == 10
            || (b[0] == 172 && b[1] is >= 16 and <= 31)
            || (b[0] == 192 && b[1] == 168)
            || (b[0] == 100 && b[1] is >= 64 and <= 127)
            || (b[0] == 169 && b[1] == 254);
    }

    /// <summary>
    /// Parses <c>1.2.3.4:PORT</c>, <c>[::1]:PORT</c> or <c>name:PORT</c> (a name is looked up once).
    /// Returns false with one clear message when the text is not an address with a port 1..65535.
    /// </summary>
    public static bool TryParse(string? text, out IPEndPoint endPoint, out string error)
    {
        endPoint = new IPEndPoint(IPAddress.None, 0);
        error = "";
        var t = (text ?? "").Trim();
        // The last colon is used because IPv6 hosts hold colons themselves: "[::1]:9050" splits
        // into "[::1]" and "9050". The test below refuses a missing colon (-1), an empty host (0)
        // and an empty port.
        int colon = t.LastIndexOf(':');
        if (t.Length == 0 || t.Length > 255 || colon <= 0 || colon == t.Length - 1)
        {
            error = "an address to join is HOST:PORT, for example 192.168.1.20:9050 or [::1]:9050";
            return false;
        }
        if (!TryParsePort(t.AsSpan(colon + 1), out int port))
        {
            error = "the port to join is a number from 1 to 65535";
            return false;
        }
        var host = t[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':'))
        {
            error = "an IPv6 address to join is written in brackets: [::1]:9050";
            return false;
        }
        if (IPAddress.TryParse(host, out var address))
        {
            endPoint = new IPEndPoint(address, port);
            return true;
        }
        if (Uri.CheckHostName(host) != UriHostNameType.Dns)
        {
            error = "the host to join is an IP address or a machine name";
            return false;
        }
        try
        {
            var found = Dns.GetHostAddresses(host);
            // IPv4 is preferred when the name has both families; otherwise the first address found
            // is taken, and an empty answer gives null.
            var pick = Array.Find(found, a => a.AddressFamily == AddressFamily.InterNetwork) ?? (found.Length > 0 ? found[0] : null);
            if (pick == null) { error = $"no address found for {host}"; return false; }
            endPoint = new IPEndPoint(pick, port);
            return true;
        }
        catch (SocketException)
        {
            error = $"no address found for {host}";
            return false;
        }
    }

    /// <summary>A port 1..65535, digits only.</summary>
    public static bool TryParsePort(ReadOnlySpan<char> text, out int port)
    {
        port = 0;
        // NumberStyles.None refuses signs and spaces, and five characters are enough for 65535.
        // Leading zeros pass, so "00080" is 80. For "70000" the result is false though port holds
        // 70000, so use port only on true.
        return text.Length is > 0 and <= 5
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port)
            && port is >= 1 and <= 65535;
    }
}
