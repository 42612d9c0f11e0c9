using System.Text.Json;
using System.Text.Json.Nodes;
using CarrotKeep.Game;

namespace CarrotKeep.TestKit;

/// <summary>
/// A copy of the shipped content with three items no code knows: a fence (a building piece),
/// a pie (food) and a mallet (a tool). None names a picture, so their icons are drawn from
/// their looks; each is offered in a crafting tab.
/// </summary>
public static class NewcomerContent
{
    public static readonly ItemID Fence = new("Home_Fence");
    public static readonly ItemID Pie = new("Food_Pie");
    public static readonly ItemID Mallet = new("Tool_Mallet");

    public const string Records = """
        [
          {"id": "Home_Fence", "name": "Fence", "detail": "A low fence of planks.", "mode": "Home", "anim": "Home", "value": 2,
           "craft": [["Item_Wood", 3], ["Item_Stone", 1]],
           "piece": {"health": 90, "look": [
             {"kind": "Box", "at": [0, 1, 0], "size": [3, 2, 0.3], "color": "#c08a52", "solid": true},
             {"kind": "Cylinder", "at": [-1.5, 1.1, 0], "size": [0.25, 2.2, 0.25], "color": "#6a4020"},
             {"kind": "Cylinder", "at": [1.5, 1.1, 0], "size": [0.25, 2.2, 0.25], "color": "#6a4020"},
             {"kind": "Light", "at": [0, 2.4, 0], "color": "#ffd080", "intensity": 1, "range": 6}]}},
          {"id": "Food_Pie", "name": "Berry Pie", "detail": "Baked from berries and apples.", "mode": "Food", "anim": "Food", "value": 1,
           "att": [["HP", 7], ["Food", 30], ["Water", 3]],
           "craft": [["Food_Apple", 2]],
           "hand": {"kind": "Eat", "look": [
             {"kind": "Cylinder", "at": [0, 0.05, 0], "size": [0.5, 0.12, 0.5], "color": "#d9a05b"},
             {"kind": "Sphere", "at": [0, 0.14, 0], "size": [0.36, 0.1, 0.36], "color": "#7a1f4a"}]}},
          {"id": "Tool_Mallet", "name": "Mallet", "detail": "A heavy mallet: five wood a swing.", "mode": "Tool", "anim": "ToolAxe", "value": 1,
           "att": [["ATK", 9], ["Wood", 5]],
           "craft": [["Item_Wood", 2], ["Item_Stone", 2]],
           "hand": {"kind": "Swing", "box": {"at": [0, 1, 1.15], "size": [1.3, 1.8, 1.7]}, "look": [
             {"kind": "Cylinder", "at": [0, 0.45, 0], "size": [0.1, 0.9, 0.1], "color": "#6a4020"},
             {"kind": "Box", "at": [0, 0.95, 0], "size": [0.5, 0.3, 0.3], "color": "#3c7dd9"}]}}
        ]
        """;

    /// <summary>A new folder with the shipped files, the three records added and listed in crafting.json.</summary>
    public static string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("ck-newcomers-").FullName;
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        AddTo(dir);
        return dir;
    }

    /// <summary>Adds the three records to the content in <paramref name="dir"/>: files changed as a writer would, nothing else.</summary>
    public static void AddTo(string dir)
    {
        Edit(dir, GameContent.ItemsFile, items =>
        {
            foreach (var r in JsonNode.Parse(Records)!.AsArray().ToList()) items["items"]!.AsArray().Add(r!.DeepClone());
        });
        Edit(dir, GameContent.CraftingFile, lists =>
        {
            lists["craft_home"]!.AsArray().Add("Home_Fence");
            // First in its long list, where it shows without scrolling.
            lists["craft_tool"]!.AsArray().Insert(0, "Tool_Mallet");
            lists["craft_etc"]!.AsArray().Add("Food_Pie");
        });
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static void Edit(string dir, string file, Action<JsonNode> change)
    {
        var path = Path.Combine(dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
