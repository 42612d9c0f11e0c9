using System.Diagnostics;

namespace CarrotKeep.TestKit;

/// <summary>
/// A folder made unwritable for everyone, root too (the tests run as root, where a mode bit stops
/// nothing): the immutable flag (chattr +i) on the folder and on every file in it, taken off again
/// at the end.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    /// <summary>Why no folder can be made read-only here (no chattr, a file system without the flag), or null.</summary>
    public static readonly string? Missing = Probe();

    private readonly List<string> _flagged = new();

    public ReadOnlyFolder(string path)
    {
        foreach (var f in Directory.GetFiles(path)) Flag(f);
        Flag(path);
    }

    private void Flag(string path)
    {
        if (!Chattr("+i", path)) throw new InvalidOperationException($"chattr +i {path} failed");
        _flagged.Add(path);
    }

    private static bool Chattr(string how, string path)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(how);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string? Probe()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ck-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (!Chattr("+i", dir)) return "chattr is missing or the temporary folder's file system has no immutable flag";
            try
            {
                File.WriteAllText(Path.Combine(dir, "x"), "x");
                return "a folder flagged immutable can still be written here";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        finally
        {
            Chattr("-i", dir);
            Directory.Delete(dir, true);
        }
    }

    public void Dispose()
    {
        foreach (var p in _flagged) Chattr("-i", p);
    }
}
