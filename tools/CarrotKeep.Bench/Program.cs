/*
 * Picks a benchmark by the first argument and hands it the rest. The table pairs each name with a
 * help text and a Run method, and the number Run returns becomes the exit code of the process.
 */
using CarrotKeep.Bench;

// The project's benchmarks: `dotnet run -c Release --project tools/CarrotKeep.Bench -- NAME`.
// Each prints its table and ends with one line of key=value figures.
var benchmarks = new Dictionary<string, (string About, Func<string[], int> Run)>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = ("frame cost of hooks against a plain loop over the same delegates", EngineBench.Run),
    ["physics"] = ("a physics step with the grid broad phase against testing every pair", PhysicsBench.Run),
    ["game"] = ("the game scene headless on the master of a full room against the scene alone", GameBench.Run),
    ["game-render"] = ("the full room's game scene drawn at 1280x720, two views, beside 2,000 lit boxes (needs a display: xvfb-run)", GameRenderBench.Run),
    ["startup"] = ("the built game from its start to the first frame of the game scene (needs a display: xvfb-run)", StartupBench.Run),
    ["creatures"] = ("the director's position text for 30 creatures beside plain text, and the master's frame with and without them", CreatureBench.Run),
    ["render"] = ("frames per second of 2,000 then 8,000 lit boxes at 1280x720 (needs a display: xvfb-run)", CarrotKeep.Desktop.Rendering.RenderBench.Run),
};

// The length is tested first because the other tests read args[0]. Names match in any case, so
// "Physics" finds "physics".
if (args.Length == 0 || args[0] is "-h" or "--help" || !benchmarks.ContainsKey(args[0]))
{
    if (args.Length > 0 && args[0] is not ("-h" or "--help")) Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
    Console.WriteLine("usage: CarrotKeep.Bench NAME [options]");
    foreach (var (name, b) in benchmarks) Console.WriteLine($"  {name,-12} {b.About}");
    // Asking for help or giving no name counts as success; an unknown name exits with 2.
    return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
}

// The name is cut off: "physics 3" reaches PhysicsBench.Run as just "3".
return benchmarks[args[0]].Run(args[1..]);
