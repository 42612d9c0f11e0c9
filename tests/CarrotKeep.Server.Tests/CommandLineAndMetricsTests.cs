using System.Diagnostics.Metrics;
using CarrotKeep.Net;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

public class CommandLineAndMetricsTests
{
    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var output = new StringWriter();
        Assert.Equal(0, ServerProgram.Run(new[] { "--help" }, output, TextWriter.Null, CancellationToken.None));

        string help = output.ToString();
        foreach (var option in new[] { "--port", "--max-players", "--directory", "--public-address", "--ticket-ttl", "--log-format", "--metrics-port", "--drain-seconds", "--config", "--help" })
            Assert.Contains(option, help);
        Assert.Contains("CARROTKEEP_DIRECTORY", help);
    }

    [Theory]
    [InlineData("directory \"http://127.0.0.1:6379\" is not redis://HOST:PORT", "--directory", "http://127.0.0.1:6379")]
    [InlineData("directory \"redis://nohost\" is not redis://HOST:PORT", "--directory", "redis://nohost")]
    [InlineData("public address \"here\" is not HOST:PORT", "--public-address", "here")]
    [InlineData("--directory needs a value", "--directory")]
    [InlineData("--ticket-ttl needs a whole number, not \"soon\"", "--ticket-ttl", "soon")]
    [InlineData("unknown option \"extra\"", "--port", "5", "extra")]
    [InlineData("log format \"xml\" is not one of text, json", "--log-format", "xml")]
    [InlineData("metrics port 70000 is not between 0 (none) and 65535", "--metrics-port", "70000")]
    [InlineData("--drain-seconds must be between 0 and 3600", "--drain-seconds", "-1")]
    public void A_wrong_directory_option_exits_2_naming_it(string expected, params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, ServerProgram.Run(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains(expected, errors.ToString());
    }

    [Fact]
    public void The_directory_comes_from_the_line_then_the_file_then_the_variable()
    {
        var file = Path.Combine(Path.GetTempPath(), $"ck-server-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{ "directory": "redis://127.0.0.2:6379", "publicAddress": "127.0.0.3:5055" }""");
        try
        {
            // The error doubles as the assertion's message: arguments are evaluated left to right,
            // so e1 is set before it is read.
            Assert.True(ServerSettings.TryParse(Array.Empty<string>(), "redis://127.0.0.1:7000", out var fromVariable, out var e1, out _), e1);
            Assert.Equal("redis://127.0.0.1:7000", fromVariable.Directory);
            Assert.True(ServerSettings.TryParse(new[] { "--config", file }, "redis://127.0.0.1:7000", out var fromFile, out var e2, out _), e2);
            Assert.Equal("redis://127.0.0.2:6379", fromFile.Directory);
            Assert.Equal("127.0.0.3:5055", fromFile.PublicAddress);
            Assert.True(ServerSettings.TryParse(new[] { "--config", file, "--directory", "redis://127.0.0.1:7001" }, "redis://127.0.0.1:7000", out var fromLine, out var e3, out _), e3);
            Assert.Equal("redis://127.0.0.1:7001", fromLine.Directory);
            // With no source at all, parsing still succeeds and Directory stays null.
            Assert.True(ServerSettings.TryParse(Array.Empty<string>(), null, out var none, out var e4, out _), e4);
            Assert.Null(none.Directory);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_figures_are_metrics_counters_a_listener_reads()
    {
        using var server = new LocalServer();
        var (w, a) = UdpWorlds.Create("a", server.Address);
        using var _ = w;
        a.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => a.IsConnectedAndReady, 8000, w));
        a.CreateRoom("metered");
        Assert.True(Poll.Until(() => a.InRoom, 8000, w));

        var seen = new Dictionary<string, long>();
        using var listener = new MeterListener();
        // Start announces the instruments that exist already, so this callback has to be set
        // before it.
        listener.InstrumentPublished = (instrument, l) =>
        {
            // Several servers may live in this process: only this test's meter counts.
            if (instrument.Meter.Name == ServerMetrics.MeterName) l.EnableMeasurementEvents(instrument);
        };
        // Measurements arrive by numeric type, and a type without a callback is dropped, hence one
        // for int and one for long. The lock covers callbacks that run on a recording thread.
        listener.SetMeasurementEventCallback<int>((i, v, _, _) => { lock (seen) seen[i.Name] = seen.GetValueOrDefault(i.Name) + v; });
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => { lock (seen) seen[i.Name] = seen.GetValueOrDefault(i.Name) + v; });
        listener.Start();
        // Observable instruments report only when asked, so without this call they would be
        // missing from seen.
        listener.RecordObservableInstruments();

        var stats = server.Stats;
        Assert.True(seen["carrotkeep.rooms"] >= 1);
        Assert.True(seen["carrotkeep.players"] >= 1);
        Assert.True(seen["carrotkeep.messages.in"] >= stats.MessagesIn);
        Assert.True(seen["carrotkeep.bytes.out"] >= stats.BytesOut);
        // Only the names are checked here: no redirect or refusal has to happen, and a reported
        // zero is enough.
        Assert.Contains("carrotkeep.redirects", seen.Keys);
        Assert.Contains("carrotkeep.refusals", seen.Keys);
    }
}
