namespace CarrotKeep.Engine;

/// <summary>Where the player's settings and logs live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CARROTKEEP_DATA";

    /// <summary>
    /// The folder given on the command line, else $CARROTKEEP_DATA, else
    /// $XDG_DATA_HOME/carrot-keep, else ~/.local/share/carrot-keep.
    /// </summary>
    public static string Resolve(string? commandLine = null)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "carrot-keep");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "carrot-keep");
    }
}
