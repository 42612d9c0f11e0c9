/*
 * Reads figures about other processes for the load runs. FindUdpOwner turns a port into a pid by
 * matching socket inodes between the kernel's UDP tables and the open descriptors of each process;
 * Used then gives that process's CPU time so far, and a caller subtracts two readings. Both answer
 * null when the process cannot be found or read.
 */
using System.Diagnostics;
using System.Globalization;

namespace CarrotKeep.LoadTest;

/// <summary>CPU time of another process, and finding the process that owns a UDP port (Linux).</summary>
public static class ProcessCpu
{
    public static TimeSpan? Used(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.TotalProcessorTime;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The pid holding a UDP socket bound to the port, read from /proc; null when not found.</summary>
    public static int? FindUdpOwner(int port)
    {
        try
        {
            // Inode numbers of the sockets bound to the port, as text, from the IPv4 and IPv6
            // tables; there can be several.
            var inodes = new HashSet<string>();
            foreach (var file in new[] { "/proc/net/udp", "/proc/net/udp6" })
            {
                if (!File.Exists(file)) continue;
                foreach (var line in File.ReadLines(file).Skip(1))
                {
                    var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (cols.Length < 10) continue;
                    var local = cols[1];
                    int colon = local.LastIndexOf(':');
                    // The port is in hexadecimal after the last colon: 13BF is 5055. Column 9 is
                    // the inode.
                    if (int.Parse(local[(colon + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == port) inodes.Add(cols[9]);
                }
            }
            if (inodes.Count == 0) return null;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                // A process may end during the walk or belong to another user; it is passed over
                // and the search goes on.
                try
                {
                    foreach (var fd in Directory.EnumerateFiles(Path.Combine(dir, "fd")))
                    {
                        var target = new FileInfo(fd).LinkTarget;
                        // A socket descriptor links to text such as socket:[12345]; the slice
                        // drops the 8 leading characters and the bracket, leaving 12345.
                        if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal) && inodes.Contains(target[8..^1])) return pid;
                    }
                }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return null;
    }
}
