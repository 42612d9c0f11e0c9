using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>
/// The directory's address as the settings give it: redis://[USER[:PASSWORD]@]HOST:PORT, or
/// rediss:// for TLS. The password never leaves this type but to Redis: <see cref="Shown"/>
/// and <see cref="Hide"/> are what logs and messages print.
/// </summary>
public sealed class RoomDirectoryAddress
{
    public const string Scheme = "redis://";
    public const string TlsScheme = "rediss://";
    public const string Form = "redis://HOST:PORT (USER:PASSWORD@ before the host where Redis asks for a login; rediss:// for TLS)";

    private RoomDirectoryAddress(string endPoint, string host, string? user, string? password, bool tls)
    {
        EndPoint = endPoint;
        Host = host;
        User = user;
        Password = password;
        Tls = tls;
    }

    /// <summary>HOST:PORT.</summary>
    public string EndPoint { get; }
    public string Host { get; }
    public string? User { get; }
    public string? Password { get; }
    public bool Tls { get; }

    /// <summary>The address without its password, for logs and messages.</summary>
    public string Shown => $"{(Tls ? TlsScheme : Scheme)}{(User is null ? "" : Uri.EscapeDataString(User) + "@")}{EndPoint}";

    /// <summary>The same address with a password from elsewhere (the environment) when it names none itself.</summary>
    public RoomDirectoryAddress WithPassword(string? password) =>
        Password is not null || string.IsNullOrEmpty(password) ? this : new RoomDirectoryAddress(EndPoint, Host, User, password, Tls);

    public static bool TryParse(string text, out RoomDirectoryAddress address)
    {
        address = null!;
        bool tls = text.StartsWith(TlsScheme, StringComparison.OrdinalIgnoreCase);
        if (!tls && !text.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        string rest = text[(tls ? TlsScheme : Scheme).Length..].TrimEnd('/');
        string? user = null, password = null;
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            string credentials = rest[..at];
            rest = rest[(at + 1)..];
            int colon = credentials.IndexOf(':');
            string u = colon < 0 ? credentials : credentials[..colon];
            try
            {
                user = u.Length == 0 ? null : Uri.UnescapeDataString(u);
                password = colon < 0 ? null : Uri.UnescapeDataString(credentials[(colon + 1)..]);
            }
            catch (UriFormatException)
            {
                return false;
            }
            if (password is { Length: 0 }) password = null;
        }
        if (!UdpAddress.TryParse(rest, out string host, out _)) return false;
        address = new RoomDirectoryAddress(rest, host, user, password, tls);
        return true;
    }

    /// <summary>Any text given as a directory, with whatever stands before an '@' after the scheme hidden: it may be a password.</summary>
    public static string Hide(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int at = text.LastIndexOf('@');
        if (at < 0) return text;
        int start = scheme < 0 ? 0 : scheme + 3;
        if (at < start) return text;
        return text[..start] + "***" + text[at..];
    }
}
