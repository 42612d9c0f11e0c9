using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>A service address the client may connect to.</summary>
public sealed record Region(string Name, string Address);

/// <summary>What the networking layer is given: regions, rates and time-outs.</summary>
public sealed class NetworkSettings
{
    public const int DefaultPort = 5055;
    public const string DefaultAddress = "127.0.0.1:5055";

    /// <summary>Environment variable with regions: "name=host:port;name2=host:port" (or just addresses).</summary>
    public const string RegionsVariable = "CARROTKEEP_REGIONS";

    public List<Region> Regions { get; set; } = new() { new Region("local", DefaultAddress) };

    /// <summary>Network ticks a second: state streams are written this often.</summary>
    public int SendRate { get; set; } = 10;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>Silence from the service after which pings go every <see cref="QuietPingIntervalMs"/>.</summary>
    public int QuietAfterMs { get; set; } = 400;

    public int QuietPingIntervalMs { get; set; } = 250;

    /// <summary>Silence from the service after which the link counts as lost.</summary>
    public int LinkTimeoutMs { get; set; } = 5000;

    /// <summary>How long the region ping waits for answers.</summary>
    public int ProbeTimeoutMs { get; set; } = 2000;

    /// <summary>Default regions, overridden by <see cref="RegionsVariable"/> when it is set and valid.</summary>
    public static NetworkSettings FromEnvironment()
    {
        var settings = new NetworkSettings();
        var text = Environment.GetEnvironmentVariable(RegionsVariable);
        if (!string.IsNullOrWhiteSpace(text) && TryParseRegions(text, out var regions, out _)) settings.Regions = regions;
        return settings;
    }

    /// <summary>Parses "name=host:port;host:port"; false with a message naming the bad entry.</summary>
    public static bool TryParseRegions(string text, out List<Region> regions, out string error)
    {
        regions = new List<Region>();
        error = "";
        foreach (var raw in text.Split(';', ',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            string name = parts.Length == 2 ? parts[0] : parts[0];
            string address = parts.Length == 2 ? parts[1] : parts[0];
            if (!UdpAddress.TryParse(address, out _, out _))
            {
                error = $"region \"{raw}\" is not host:port";
                regions.Clear();
                return false;
            }
            regions.Add(new Region(name, address));
        }
        if (regions.Count == 0) error = "no region given";
        return regions.Count > 0;
    }
}
