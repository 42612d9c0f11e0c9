using LiteNetLib;

namespace CarrotKeep.Server;

/// <summary>
/// LiteNetLib's own messages (it prints them to the console with stacks otherwise) as debug
/// lines of the server's log; the last error is kept so a failed start can say why.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private readonly ServerLog _log;

    public TransportLog(ServerLog log) => _log = log;

    public string? LastError { get; private set; }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
        catch (FormatException) { text = str; }
        // The first line names the fault; the rest is LiteNetLib's stack.
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        if (end >= 0) text = text[..end];
        if (text.Length > 3 && text[0] == '[' && text[2] == ']') text = text[3..]; // its "[B]"-style tag
        if (level == NetLogLevel.Error) LastError = text;
        _log.Transport(level, text);
    }
}
