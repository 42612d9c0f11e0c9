using System.Numerics;
using System.Text.Json.Nodes;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.TestKit;

namespace CarrotKeep.Desktop.Tests;

/// <summary>
/// The game copied to a folder of its own with a content folder beside it that adds a fence, a
/// pie and a mallet; in its window they are crafted, placed, eaten and swung.
/// </summary>
public sealed class NewcomerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-newcomer-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Kit = """[["Item_Wood", 7], ["Item_Stone", 3], ["Food_Apple", 2]]""";

    /// <summary>The game's binaries beside a content folder of their own; returns the game's dll.</summary>
    private string CopyOfTheGame()
    {
        string app = Path.Combine(_dir, "app");
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(AppContext.BaseDirectory, file);
            if (rel.StartsWith("content", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(app, rel))!);
            File.Copy(file, Path.Combine(app, rel));
        }
        string content = Path.Combine(app, "content");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        NewcomerContent.AddTo(content);
        var player = Path.Combine(content, GameContent.PlayerFile);
        var node = JsonNode.Parse(File.ReadAllText(player), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        node["firstKit"] = JsonNode.Parse(Kit);
        File.WriteAllText(player, node.ToJsonString());
        return Path.Combine(app, "CarrotKeep.Desktop.dll");
    }

    /// <summary>
    /// Where the crafting window's buttons stand at 1280 × 720, and the quick slots the three
    /// made go to, read off the same screen in a headless game with the same content.
    /// </summary>
    private static (Dictionary<string, Vector2> At, Dictionary<string, int> Slot) Buttons(string content)
    {
        using var game = new GameWorld(contentDirectory: content);
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
        }
        game.OpenGame(frames: 4);
        Vector2 Entry(Item_Type.ItemID id) => game.Hands.CenterOf(game.Screen.CraftWindow!.main_slot_craft!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == id).btn_Craft!);
        game.Hands.Tap(UI_Panels.CraftKey);
        var at = new Dictionary<string, Vector2> { ["fence"] = Entry(NewcomerContent.Fence), ["tools"] = game.Hands.CenterOf(game.Screen.ToolsTab!) };
        game.Hands.Click(at["fence"]).Click(at["tools"]);
        at["mallet"] = Entry(NewcomerContent.Mallet);
        at["other"] = game.Hands.CenterOf(game.Screen.OtherTab!);
        game.Hands.Click(at["mallet"]).Click(at["other"]);
        at["pie"] = Entry(NewcomerContent.Pie);
        game.Hands.Click(at["pie"]);
        int SlotOf(Item_Type.ItemID id) => game.Slots.FindIndex(s => s?.item_ID == id) + 1;
        return (at, new() { ["fence"] = SlotOf(NewcomerContent.Fence), ["mallet"] = SlotOf(NewcomerContent.Mallet), ["pie"] = SlotOf(NewcomerContent.Pie) });
    }

    // Pixels of quick slot n (1 to 6) near a colour: the icon drawn from the item's look.
    private static int InSlot(PngImage shot, int slot, (int R, int G, int B) c) =>
        shot.Count(428 + (slot - 1) * 72 + 6, 652, 50, 50, p => Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) < 40);

    [WindowHandsFact]
    public void A_fence_a_pie_and_a_mallet_added_by_content_alone_are_crafted_placed_eaten_and_swung_in_the_window()
    {
        string dll = CopyOfTheGame();
        string content = Path.Combine(Path.GetDirectoryName(dll)!, "content");
        var (at, slot) = Buttons(content);
        Assert.All(slot.Values, n => Assert.InRange(n, 1, GameControls.QuickSlots));
        string data = Path.Combine(_dir, "data");
        using (var store = SettingsStore.Open(data, Log.Memory())) store.SetString(StoredKeys.Name, "Pip");

        using var x = new XSession();
        x.StartGame(new[] { "--offline", "--data-dir", data }, dll);
        x.WaitFor("joined room", TimeSpan.FromSeconds(90));
        Thread.Sleep(2500);
        void Press(Vector2 p) => x.Click((int)p.X, (int)p.Y);

        x.Tap("c");
        Press(at["fence"]);
        Press(at["tools"]);
        Press(at["mallet"]);
        Press(at["other"]);
        Press(at["pie"]);
        x.Tap("c");
        x.MouseTo(640, 420);
        Thread.Sleep(500);
        // The kit used up, the three made stand in the first free slots: fence, mallet, pie.
        var crafted = PngImage.Load(x.Screenshot());

        x.Tap(slot["fence"].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(400);
        x.Hold("b", 600);
        Thread.Sleep(600);
        var placed = PngImage.Load(x.Screenshot());
        x.Tap(slot["pie"].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(400);
        x.Hold("f", 600);
        x.Tap(slot["mallet"].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(400);
        x.Click(640, 420, 2500);
        var swung = PngImage.Load(x.Screenshot());
        Assert.Equal(0, x.StopGame(TimeSpan.FromSeconds(30)));

        var output = x.Output;
        Assert.Contains($"items from {content}", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.Contains("content:", StringComparison.Ordinal) && l.Contains("ERROR", StringComparison.Ordinal));
        using (var store = SettingsStore.Open(data, Log.Memory()))
        {
            var bag = Enumerable.Range(0, 25).Where(i => store.HasKey(StoredKeys.BagItem(i)))
                .ToDictionary(i => store.GetString(StoredKeys.BagItem(i)), i => store.GetInt(StoredKeys.BagCount(i)));
            string all = string.Join(", ", bag.Select(kv => $"{kv.Key} {kv.Value}"));
            Assert.True(bag.GetValueOrDefault("Home_Fence") == 1, $"two fences crafted, one placed: {all}\n{output}");
            Assert.True(bag.GetValueOrDefault("Tool_Mallet") == 1, $"the mallet crafted: {all}");
            Assert.False(bag.ContainsKey("Food_Pie"), $"the pie crafted and eaten: {all}");
            Assert.False(bag.ContainsKey("Item_Stone") || bag.ContainsKey("Food_Apple"), $"the recipes took the kit: {all}");
        }
        // Icons drawn from the looks: the fence's planks, the mallet's blue head, the pie's crust.
        foreach (var (item, colour, least) in new[] { ("fence", (0xc0, 0x8a, 0x52), 100), ("mallet", (0x3c, 0x7d, 0xd9), 20), ("pie", (0xd9, 0xa0, 0x5b), 100) })
            Assert.True(InSlot(crafted, slot[item], colour) > least, $"the {item}'s icon is not in slot {slot[item]}: {InSlot(crafted, slot[item], colour)} pixels of its colour");
        // The fence stands before the character, its planks across the view; the mallet's head is in his hand.
        int Planks(PngImage shot) => shot.Count(480, 300, 320, 160, p => Math.Abs(p.R - 0xc0) + Math.Abs(p.G - 0x8a) + Math.Abs(p.B - 0x52) < 60);
        int Head(PngImage shot) => shot.Count(540, 300, 200, 200, p => p.B > 180 && p.R < 120);
        Assert.True(Planks(placed) > 10000 && Planks(crafted) < 3000, $"no fence placed: {Planks(crafted)} plank pixels before, {Planks(placed)} after");
        Assert.True(Head(swung) > 100 && Head(placed) < 20, $"no mallet in the hand: {Head(placed)} blue pixels before, {Head(swung)} while swinging");
    }
}
