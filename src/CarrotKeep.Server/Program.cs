using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace CarrotKeep.Server;

internal static class Program
{
    // The host's lifetime takes SIGINT and SIGTERM (under systemd, its own, which also reports ready and stopping).
    private static int Main(string[] args) => ServerProgram.Run(args, Console.Out, Console.Error, CancellationToken.None, started: null, signals: true);
}

/// <summary>The executable's body: read the settings, listen, run until told to stop.</summary>
public static class ServerProgram
{
    /// <summary>0 after an orderly stop, 1 when it cannot listen or reach its directory, 2 for bad options.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop, Action<UdpRoomServer>? started = null) =>
        Run(args, output, errors, stop, started, signals: false);

    /// <summary>As above; with <paramref name="signals"/> the process's signals stop it (the executable), else only <paramref name="stop"/> (tests).</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop, Action<UdpRoomServer>? started, bool signals)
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

        // The settings are read as they always were (same names, same precedence, same errors);
        // the host runs what they describe.
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ApplicationName = "CarrotKeep.Server", ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ServerLogWriter(output, settings.ParsedLogFormat));
        builder.Logging.SetMinimumLevel(ServerLog.ToLevel(settings.ParsedLogLevel));
        // The host's and the libraries' own chatter only when something is wrong.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("OpenTelemetry", LogLevel.Warning);
        // A failed start is said once, plainly, below.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.DrainSeconds + 10));
        if (signals)
        {
            builder.Services.AddSystemd();
            builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        }
        else builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        if (settings.MetricsPort > 0)
        {
            builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("carrotkeep-server")).WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName)
                .AddPrometheusHttpListener(o =>
                {
                    o.Port = settings.MetricsPort;
                    // Its own host setting takes names only; the listener is given the prefix itself (every address for 0.0.0.0).
                    o.ConfigureHttpListener = (_, listener) =>
                    {
                        listener.Prefixes.Clear();
                        listener.Prefixes.Add(HealthEndpoint.Prefix(settings.Host, settings.MetricsPort));
                    };
                    o.ScrapeEndpointPath = "/metrics";
                }));
        }
        builder.Services.AddSingleton(new RoomServerHost.Setup(settings, output, errors, started));
        builder.Services.AddHostedService<RoomServerHost>();

        using var host = builder.Build();
        try
        {
            host.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (ServerStartException e)
        {
            errors.WriteLine($"CarrotKeep.Server: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // The metrics port another program holds.
            errors.WriteLine($"CarrotKeep.Server: cannot serve metrics on TCP port {settings.MetricsPort}: {e.GetBaseException().Message}");
            return 1;
        }
        using var stopping = stop.Register(() => host.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication());
        host.WaitForShutdownAsync(CancellationToken.None).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>Stops only when asked through the token (a server inside a test's process leaves the process's signals alone).</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>The server could not start: it cannot listen, or cannot reach its directory.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>The room server as the host's service: started with the host, drained and stopped with it.</summary>
internal sealed class RoomServerHost : IHostedService, IDisposable
{
    public sealed record Setup(ServerSettings Settings, TextWriter Output, TextWriter Errors, Action<UdpRoomServer>? Started);

    private readonly Setup _setup;
    private readonly ILoggerFactory _logs;
    private UdpRoomServer? _server;
    private HealthEndpoint? _health;

    public RoomServerHost(Setup setup, ILoggerFactory logs)
    {
        _setup = setup;
        _logs = logs;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var settings = _setup.Settings;
        var log = new ServerLog(_logs.CreateLogger(ServerLogWriter.Category));
        var transport = new TransportLog(log);
        LiteNetLib.NetDebug.Logger = transport;
        var server = new UdpRoomServer(settings, log);
        if (!server.Start())
        {
            string why = (transport.LastError ?? server.ListenFault) is { } e && server.StartError?.StartsWith("cannot listen", StringComparison.Ordinal) == true ? $" ({e})" : "";
            string message = $"{server.StartError}{why}";
            server.Dispose();
            throw new ServerStartException(message);
        }
        _server = server;
        if (settings.MetricsPort > 0)
        {
            try
            {
                _health = new HealthEndpoint(HealthEndpoint.Prefix(settings.Host, settings.MetricsPort), () => server.Health);
            }
            catch (System.Net.HttpListenerException e)
            {
                server.Dispose();
                throw new ServerStartException($"cannot serve /healthz on TCP port {settings.MetricsPort}: {e.Message}");
            }
        }
        // For a person at the console; a log shipper reads JSON only, and the listening event says the same.
        if (settings.ParsedLogFormat == ServerLogFormat.Text)
        {
            _setup.Output.WriteLine($"Carrot Keep room server listening on udp://{server.Address}");
            if (server.SharedDirectory is { } d) _setup.Output.WriteLine($"sharing the room directory at {d.Url} as {d.ServerId}");
            if (settings.MetricsPort > 0) _setup.Output.WriteLine($"metrics on http://{(settings.Host == "0.0.0.0" ? "127.0.0.1" : settings.Host)}:{settings.MetricsPort}/metrics, health on /healthz");
        }
        _setup.Started?.Invoke(server);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        if (_server is { } server)
        {
            server.Drain(TimeSpan.FromSeconds(_setup.Settings.DrainSeconds));
            server.Stop("the server is shutting down");
        }
        _health?.Dispose();
        _health = null;
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _health?.Dispose();
        _server?.Dispose();
    }
}
