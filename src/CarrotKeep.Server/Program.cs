/*
 * Turns the process's arguments and stop signals into one run of a UdpRoomServer. Main ties SIGINT
 * and SIGTERM to a cancellation token; ServerProgram.Run parses the settings, starts the server,
 * blocks on that token and then stops the server. Run gets its writers and token as parameters,
 * and its result becomes the exit code.
 */
using System.Runtime.InteropServices;

namespace CarrotKeep.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before Run could
            // stop the server.
            context.Cancel = true;
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return ServerProgram.Run(args, Console.Out, Console.Error, stop.Token);
    }
}

/// <summary>The executable's body: read the settings, listen, run until told to stop.</summary>
public static class ServerProgram
{
    /// <summary>0 after an orderly stop, 1 when it cannot listen or reach its directory, 2 for bad options.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop, Action<UdpRoomServer>? started = null)
    {
        if (!ServerSettings.TryParse(args, out var settings, out var error, out var help))
        {
            errors.WriteLine($"CarrotKeep.Server: {error}");
            errors.WriteLine(ServerSettings.Usage);
            return 2;
        }
        if (help)
        {
            output.WriteLine(ServerSettings.Help);
            return 0;
        }
        var log = new ServerLog(output, settings.ParsedLogLevel);
        var transport = new TransportLog(log);
        // Set before Start, so that an error the transport logs while opening its socket can be
        // quoted below.
        LiteNetLib.NetDebug.Logger = transport;
        using var server = new UdpRoomServer(settings, log);
        if (!server.Start())
        {
            // The cause is appended only to a "cannot listen" error; other start errors are
            // printed as they stand.
            string why = (transport.LastError ?? server.ListenFault) is { } e && server.StartError?.StartsWith("cannot listen", StringComparison.Ordinal) == true ? $" ({e})" : "";
            errors.WriteLine($"CarrotKeep.Server: {server.StartError}{why}");
            return 1;
        }
        output.WriteLine($"Carrot Keep room server listening on udp://{server.Address}");
        if (server.SharedDirectory is { } d) output.WriteLine($"sharing the room directory at {d.Url} as {d.ServerId}");
        started?.Invoke(server);
        stop.WaitHandle.WaitOne();
        server.Stop("the server is shutting down");
        return 0;
    }
}
