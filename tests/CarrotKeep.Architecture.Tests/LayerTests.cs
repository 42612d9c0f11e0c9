using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using CarrotKeep.Game;

namespace CarrotKeep.Architecture.Tests;

/// <summary>
/// The layers of docs/architecture.md, checked on the projects as written and as compiled:
/// Desktop → Game → Net → Engine, Net → Protocol, Server → Protocol only; Raylib in the Desktop
/// alone and sockets in the Net and the Server alone; and an engine that names nothing of the game.
/// </summary>
public class LayerTests
{
    // What each project under src/ may reference; everything else points up or sideways.
    private static readonly Dictionary<string, string[]> MayReference = new()
    {
        ["CarrotKeep.Engine"] = Array.Empty<string>(),
        ["CarrotKeep.Protocol"] = Array.Empty<string>(),
        ["CarrotKeep.Net"] = new[] { "CarrotKeep.Engine", "CarrotKeep.Protocol" },
        ["CarrotKeep.Game"] = new[] { "CarrotKeep.Engine", "CarrotKeep.Net", "CarrotKeep.Protocol" },
        ["CarrotKeep.Desktop"] = new[] { "CarrotKeep.Engine", "CarrotKeep.Net", "CarrotKeep.Game", "CarrotKeep.Protocol" },
        ["CarrotKeep.Server"] = new[] { "CarrotKeep.Protocol" },
    };

    // The libraries that tie a layer to a device: only these projects may name them.
    private static readonly Dictionary<string, string[]> MayUseLibrary = new()
    {
        ["Raylib-cs"] = new[] { "CarrotKeep.Desktop" },
        ["LiteNetLib"] = new[] { "CarrotKeep.Net", "CarrotKeep.Server" },
    };

    // Names the engine has of its own that a game type happens to share.
    private static readonly string[] EngineWordsToo = { "Terrain" };

    [Fact]
    public void Every_reference_of_a_project_points_down_the_layers_as_written_and_as_compiled()
    {
        var written = Directory.GetDirectories(Path.Combine(RepoRoot, "src"))
            .Select(dir => Directory.GetFiles(dir, "*.csproj").Single())
            .ToDictionary(csproj => Path.GetFileNameWithoutExtension(csproj)!, csproj => (IReadOnlyList<string>)ProjectReferences(csproj));
        Assert.Equal(MayReference.Keys.Order(), written.Keys.Order()); // a new project takes its place in the table first

        var compiled = written.Keys.ToDictionary(name => name, name => (IReadOnlyList<string>)Assembly.Load(name)
            .GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("CarrotKeep.", StringComparison.Ordinal)).ToList());

        var up = UpwardReferences(written, "project reference").Concat(UpwardReferences(compiled, "compiled reference")).ToList();
        Assert.True(up.Count == 0, "references up the layers:\n" + string.Join("\n", up));
    }

    [Fact]
    public void Only_the_desktop_draws_with_Raylib_and_only_the_network_layers_open_sockets_as_written_and_as_compiled()
    {
        var projects = Directory.GetDirectories(Path.Combine(RepoRoot, "src")).Select(dir => Directory.GetFiles(dir, "*.csproj").Single()).ToList();
        var written = projects.ToDictionary(csproj => Path.GetFileNameWithoutExtension(csproj)!,
            csproj => (IReadOnlyList<string>)PackageReferences(csproj));
        var compiled = written.Keys.ToDictionary(name => name,
            name => (IReadOnlyList<string>)Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name!).ToList());
        Assert.Contains("Raylib-cs", written["CarrotKeep.Desktop"]); // the check reads what it should

        var misplaced = ForeignLibraries(written, "package reference").Concat(ForeignLibraries(compiled, "compiled reference")).ToList();
        Assert.True(misplaced.Count == 0, "device libraries outside their layers:\n" + string.Join("\n", misplaced));
    }

    private static IEnumerable<string> ForeignLibraries(IReadOnlyDictionary<string, IReadOnlyList<string>> graph, string kind) =>
        graph.OrderBy(p => p.Key, StringComparer.Ordinal)
            .SelectMany(p => p.Value.Where(r => MayUseLibrary.TryGetValue(r, out var users) && !users.Contains(p.Key)).Select(r => $"{p.Key} → {r} ({kind})"));

    [Fact]
    public void The_engine_s_source_names_none_of_the_game_s_words()
    {
        var files = Directory.GetFiles(Path.Combine(RepoRoot, "src", "CarrotKeep.Engine"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(RepoRoot, f), File.ReadAllText);
        Assert.NotEmpty(files);

        var found = GameWordsIn(files, QuotedGameWords(), GameIdentifiers());
        Assert.True(found.Count == 0, "the engine names the game's words:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_guard_catches_a_reference_up_the_layers_and_a_game_word_in_the_engine()
    {
        var graph = new Dictionary<string, IReadOnlyList<string>>
        {
            ["CarrotKeep.Engine"] = new[] { "CarrotKeep.Game" },
            ["CarrotKeep.Server"] = new[] { "CarrotKeep.Protocol", "CarrotKeep.Net" },
            ["CarrotKeep.Net"] = new[] { "CarrotKeep.Engine" },
        };
        var source = new Dictionary<string, string>
        {
            ["Ui/Controls.cs"] = "// made on the spot\nButton(\"Jum\").Key = Key.Space;\nvar move = typeof(Player_Move);\nvar layer = \"Homes\";",
        };

        Assert.Equal(new[] { "CarrotKeep.Engine → CarrotKeep.Game (project reference)", "CarrotKeep.Server → CarrotKeep.Net (project reference)" },
            UpwardReferences(graph, "project reference"));
        Assert.Equal(new[] { "Ui/Controls.cs:2: \"Jum\"", "Ui/Controls.cs:3: Player_Move" },
            GameWordsIn(source, QuotedGameWords(), GameIdentifiers()));
    }

    private static List<string> UpwardReferences(IReadOnlyDictionary<string, IReadOnlyList<string>> graph, string kind) =>
        graph.OrderBy(p => p.Key, StringComparer.Ordinal)
            .SelectMany(p => p.Value.Where(r => !MayReference[p.Key].Contains(r)).Select(r => $"{p.Key} → {r} ({kind})"))
            .ToList();

    private static List<string> GameWordsIn(IReadOnlyDictionary<string, string> files, IEnumerable<string> quoted, IEnumerable<string> identifiers)
    {
        var words = new Regex(
            // A quoted word, but not a documentation attribute (cref="Move" names the engine's own method).
            string.Join("|", quoted.Select(w => $@"(?<!\w=){Regex.Escape($"\"{w}\"")}").Concat(identifiers.Select(w => $@"\b{Regex.Escape(w)}\b"))),
            RegexOptions.CultureInvariant);
        var found = new List<string>();
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in words.Matches(lines[i]))
                    found.Add($"{path.Replace('\\', '/')}:{i + 1}: {m.Value}");
        }
        return found;
    }

    /// <summary>
    /// The names the game owns: tags, animator parameters, template paths, layers, controls,
    /// scenes and sky. Not its stored keys: "name" and "mode" are plain words an engine may use too.
    /// </summary>
    private static IEnumerable<string> QuotedGameWords() =>
        new[] { typeof(Tags), typeof(AnimParams), typeof(TemplatePaths), typeof(GameLayers), typeof(GameControls), typeof(GameSky), typeof(GameSetup) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Distinct();

    /// <summary>The game's type names (Player_Move, Home_Grid, ItemID …) and its item identifiers.</summary>
    private static IEnumerable<string> GameIdentifiers() =>
        typeof(GameSetup).Assembly.GetTypes()
            .Where(t => (t.DeclaringType is null || t.IsNestedPublic) && !t.Name.Contains('<'))
            .Select(t => t.Name.Split('`')[0])
            .Concat(GameContent.Load().Items.Select(i => i.Id.Name))
            .Except(EngineWordsToo)
            .Distinct();

    private static string[] PackageReferences(string csproj) =>
        XDocument.Load(csproj).Descendants("PackageReference").Select(r => r.Attribute("Include")!.Value).ToArray();

    private static string[] ProjectReferences(string csproj) =>
        XDocument.Load(csproj).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();

    internal static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CarrotKeep.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("CarrotKeep.sln is in no folder above " + AppContext.BaseDirectory);
    }
}
