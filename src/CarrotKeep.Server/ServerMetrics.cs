/*
 * Publishes the server's counts and running totals to whatever metrics listener is attached. The
 * constructor registers callbacks and stores no figures; each callback reads the live server when
 * a listener collects, on the collecting thread. Gauges report the present state, while counters
 * report totals since counting began, from which the listener works out rates. Disposing the meter
 * ends the publishing.
 */
using System.Diagnostics.Metrics;

namespace CarrotKeep.Server;

/// <summary>
/// The server's figures as System.Diagnostics.Metrics instruments of the meter
/// "CarrotKeep.Server", read when a listener asks (dotnet-counters monitor --counters CarrotKeep.Server).
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>
    /// Listeners select the meter by this exact text, so changing it silently disconnects them.
    /// </summary>
    public const string MeterName = "CarrotKeep.Server";

    /// <summary>
    /// Owns the instruments, which is why none of them is kept in a field.
    /// </summary>
    private readonly Meter _meter;

    public ServerMetrics(UdpRoomServer server)
    {
        _meter = new Meter(MeterName);
        // Fetched once and captured by the counter callbacks, so the service must keep this same
        // object for its lifetime.
        var stats = server.Service.Stats;
        // Totals are single 64-bit fields, read without the lock; room and player counts walk the rooms, so they take it.
        _meter.CreateObservableGauge("carrotkeep.rooms", () => server.WithService(s => s.RoomCount), "{room}", "rooms this server holds");
        _meter.CreateObservableGauge("carrotkeep.players", () => server.WithService(s => s.PlayerCount), "{player}", "players in this server's rooms");
        // Reads a flag without entering the service, unlike the gauges around it.
        _meter.CreateObservableGauge("carrotkeep.draining", () => server.Draining ? 1 : 0, "{state}", "1 while the server drains (restarting), else 0");
        _meter.CreateObservableGauge("carrotkeep.connections", () => server.WithService(s => s.PeerCount), "{connection}", "open connections");
        _meter.CreateObservableCounter("carrotkeep.messages.in", () => Volatile.Read(ref stats.MessagesIn), "{message}", "messages received");
        _meter.CreateObservableCounter("carrotkeep.messages.out", () => Volatile.Read(ref stats.MessagesOut), "{message}", "messages sent");
        _meter.CreateObservableCounter("carrotkeep.bytes.in", () => Volatile.Read(ref stats.BytesIn), "By", "bytes received");
        _meter.CreateObservableCounter("carrotkeep.bytes.out", () => Volatile.Read(ref stats.BytesOut), "By", "bytes sent");
        _meter.CreateObservableCounter("carrotkeep.refusals", () => Volatile.Read(ref stats.Refusals), "{refusal}", "operations refused");
        _meter.CreateObservableCounter("carrotkeep.redirects", () => Volatile.Read(ref stats.Redirects), "{redirect}", "players sent to a room on another server");
        _meter.CreateObservableCounter("carrotkeep.kicks", () => Volatile.Read(ref stats.Kicks), "{connection}", "connections closed by the server");
        _meter.CreateObservableCounter("carrotkeep.connections.refused", () => Volatile.Read(ref stats.ConnectionsRefused), "{connection}", "connection requests refused");
    }

    public void Dispose() => _meter.Dispose();
}
