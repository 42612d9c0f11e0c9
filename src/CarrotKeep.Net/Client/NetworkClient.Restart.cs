using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// A server draining before a restart: the game hears it, and the connection's end is told as
// the restart, with the live server its rooms go on at.
public sealed partial class NetworkClient
{
    /// <summary>What the server said when it began to drain; null unless it has since this connection began.</summary>
    public string? RestartingText { get; private set; }

    /// <summary>
    /// The server the draining one named for its players (HOST:PORT), or "" when it named none;
    /// kept after the connection ends, until the next connection, so Rejoin can go there.
    /// </summary>
    public string RestartNext { get; private set; } = "";

    /// <summary>The server began to drain: its words and the live server it named ("" for none).</summary>
    public event Action<string, string>? ServerRestarting;

    private void OnServerRestarting(ServerRestartingEvent e)
    {
        RestartingText = e.Text.Length > 0 ? e.Text : "The server is restarting";
        RestartNext = e.Next;
        Log.Info($"the server is restarting within {e.Seconds} s{(e.Next.Length > 0 ? $"; its rooms go on at {e.Next}" : "")}");
        string said = RestartingText;
        Raise(c => c.OnServerRestarting(said, e.Next), () => ServerRestarting?.Invoke(said, e.Next));
    }

    /// <summary>How a connection ends after the notice: whoever closes it, it is the restart.</summary>
    private (DisconnectCause Cause, string Text) AfterRestartNotice(DisconnectCause cause, string text) =>
        RestartingText is { } said && cause is DisconnectCause.DisconnectByClient or DisconnectCause.ServerShutdown or DisconnectCause.ServerTimeout or DisconnectCause.DisconnectedByServer
            ? (DisconnectCause.ServerRestarting, said)
            : (cause, text);

    private void ForgetRestart()
    {
        RestartingText = null;
        RestartNext = "";
    }
}
