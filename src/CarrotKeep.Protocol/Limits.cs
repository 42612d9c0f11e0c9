namespace CarrotKeep.Protocol;

/// <summary>Sizes every side checks; a message over any of them is malformed.</summary>
public static class Limits
{
    /// <summary>
    /// Bumped whenever the byte layout of a message changes. Not for the connection request's
    /// cookie: a game from before it must still read the notice that turns it away.
    /// </summary>
    public const byte ProtocolVersion = 1;

    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxNameBytes = 64;          // nicknames, room names, scene names, game versions
    public const int MaxTemplateBytes = 128;
    public const int MaxAddressBytes = 255;      // a server's HOST:PORT in a redirect
    public const int MaxMethodBytes = 64;
    public const int MaxPropertyKeyBytes = 32;
    public const int MaxProperties = 32;
    public const int MaxTextBytes = 512;         // refusal and disconnect texts
    public const int MaxCookieBytes = 32;        // the UDP server's address proof
    public const int AddressCheckBytes = 64;     // an address check, padded: no answer is larger
    public const int MaxValueStringBytes = 16 * 1024;
    public const int MaxArrayItems = 4096;
    public const int MaxValueDepth = 4;
    public const int MaxArguments = 64;
    public const int MaxStatesPerMessage = 512;
    public const int MaxPlayersListed = 256;

    /// <summary>The longest start of <paramref name="text"/> that takes at most <paramref name="maxBytes"/> in UTF-8, whole characters only; one pass.</summary>
    public static string FitUtf8(string text, int maxBytes)
    {
        int bytes = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 4
                : text[i] < 0x80 ? 1 : text[i] < 0x800 ? 2 : 3;
            if (bytes + n > maxBytes) return text[..i];
            bytes += n;
            if (n == 4) i++;
        }
        return text;
    }

    /// <summary>A sequenced state message, whole, is kept to this (one datagram) so the channel never fragments it; see <see cref="StateBatcher"/>.</summary>
    public const int StateBatchBytes = 1000;
}
