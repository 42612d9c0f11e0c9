/*
 * Turns the command line into one action and an exit code; help, a content check or a schema write
 * returns before any DesktopHost is made.
 */
namespace CarrotKeep.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"carrot-keep: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Any nonzero lint result exits as 1, so 5 gives 1; if a schema path is also given, only
        // the check runs.
        if (options.CheckContent is { } dir) return Game.GameContent.Lint(dir, Console.Out) == 0 ? 0 : 1;
        if (options.WriteSchema is { } to)
        {
            foreach (var file in Game.ContentSchema.Write(to)) Console.WriteLine("wrote " + file);
            return 0;
        }
        return new DesktopHost(options).Run();
    }
}
