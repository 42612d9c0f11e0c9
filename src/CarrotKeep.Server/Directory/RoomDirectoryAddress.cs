using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>The directory's address as the settings give it: redis://HOST:PORT.</summary>
public static class RoomDirectoryAddress
{
    public const string Scheme = "redis://";

    /// <summary>The HOST:PORT part; false when the text is not redis://HOST:PORT.</summary>
    public static bool TryParse(string text, out string endPoint)
    {
        endPoint = "";
        if (!text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        string rest = text[Scheme.Length..].TrimEnd('/');
        if (!UdpAddress.TryParse(rest, out _, out _)) return false;
        endPoint = rest;
        return true;
    }
}
