/*
 * Turns a "host:port" text into an end point: Resolve splits it with TryParse, takes a literal
 * address as it is, and otherwise blocks on a DNS lookup.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace CarrotKeep.Protocol;

/// <summary>"host:port" addresses of the room service.</summary>
public static class UdpAddress
{
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // The last colon splits the text, so a bracketed IPv6 host keeps its own: "[::1]:5000"
        // gives "::1" and 5000.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon].Trim('[', ']', ' ');
        // NumberStyles.None allows no sign or spaces, so "host:+80" and "host: 80" are refused.
        return host.Length > 0
               && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port)
               && port is > 0 and <= 65535;
    }

    /// <summary>The IPv4 end point of an address; null when it does not parse or resolve.</summary>
    public static IPEndPoint? Resolve(string text)
    {
        if (!TryParse(text, out var host, out var port)) return null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var found = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return found is null ? null : new IPEndPoint(found, port);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
