using System.Diagnostics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.Backends;

/// <summary>Opens an address (already checked to be http or https) in the system's browser, without a shell.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public void Open(string url)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}
