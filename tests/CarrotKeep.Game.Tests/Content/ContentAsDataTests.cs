using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>What an item, a piece and the character are comes from content/: a changed folder changes the game.</summary>
public sealed class ContentAsDataTests : IDisposable
{
    /// <summary>
    /// Lets `Edit` parse files that hold comments or trailing commas, which the parser's default
    /// options reject.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _dir = Directory.CreateTempSubdirectory("ck-content-data-").FullName;

    public ContentAsDataTests()
    {
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Parses the copied file, lets `change` alter the tree in place and writes it back. Comments
    /// are skipped in parsing, so the rewritten file has none. Call it before the game is created,
    /// or the edit comes too late.
    /// </summary>
    private void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(_dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Returns the live node inside the tree, so assigning to its fields or calling `ReplaceWith`
    /// changes what `Edit` writes. `Single` throws if the id is missing or present twice.
    /// </summary>
    private static JsonNode Record(JsonNode items, ItemID id) => items["items"]!.AsArray().Single(i => (string?)i!["id"] == id.ToString())!;

    private GameWorld Start()
    {
        var game = new GameWorld(contentDirectory: _dir);
        // Stops here if an edit made the content invalid, before a fallback could show up as a
        // puzzling failure further on.
        Assert.Empty(game.Setup.Content.Errors);
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
        }
        game.OpenGame(frames: 4);
        game.Seconds(1.2f);
        return game;
    }

    /// <summary>Pixels of an item's icon near a colour of its look: drawn from the look, not a plain tile.</summary>
    private static int IconPixels(Item_Data d, Color near)
    {
        var rgba = d.item_spr!.GetPixels()!;
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (Math.Abs(rgba[i] / 255f - near.R) + Math.Abs(rgba[i + 1] / 255f - near.G) + Math.Abs(rgba[i + 2] / 255f - near.B) < 0.12f) n++;
        return n;
    }

    /// <summary>
    /// Three items no code knows, added by content alone: a fence, a pie and a mallet. Each is
    /// offered in its tab, crafted for its recipe and shown by an icon drawn from its look; the
    /// fence is placed and struck, the pie eaten, the mallet swung at a tree.
    /// </summary>
    [Fact]
    public void A_new_piece_food_and_tool_from_content_alone_are_crafted_placed_eaten_and_swung()
    {
        NewcomerContent.AddTo(_dir);
        using var game = Start();
        game.SetBag((0, ItemID.Item_Wood, 7), (1, ItemID.Item_Stone, 3), (2, ItemID.Food_Apple, 2));

        SlotCraft Entry(ItemID id) => game.Screen.CraftWindow!.main_slot_craft!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == id);
        game.Hands.Tap(UI_Panels.CraftKey);
        Assert.Equal("Fence", Entry(NewcomerContent.Fence).craft_txt_name!.Text);
        game.Hands.Click(Entry(NewcomerContent.Fence).btn_Craft!);
        game.Hands.Click(game.Screen.ToolsTab!);
        game.Hands.Click(Entry(NewcomerContent.Mallet).btn_Craft!);
        game.Hands.Click(game.Screen.OtherTab!);
        game.Hands.Click(Entry(NewcomerContent.Pie).btn_Craft!);
        game.Hands.Tap(UI_Panels.CraftKey);
        Assert.Equal((2, 0, 0), (game.Count(ItemID.Item_Wood), game.Count(ItemID.Item_Stone), game.Count(ItemID.Food_Apple)));
        Assert.Equal((2, 1, 1), (game.Count(NewcomerContent.Fence), game.Count(NewcomerContent.Mallet), game.Count(NewcomerContent.Pie)));
        var slots = game.Slots.Where(s => s is not null).ToDictionary(s => s!.item_ID, s => s!);
        Assert.True(IconPixels(slots[NewcomerContent.Fence], ItemPainter.Hex("#c08a52")) > 100, "the fence's icon is not its planks");
        Assert.True(IconPixels(slots[NewcomerContent.Mallet], ItemPainter.Hex("#3c7dd9")) > 30, "the mallet's icon is not its head");
        Assert.True(IconPixels(slots[NewcomerContent.Pie], ItemPainter.Hex("#d9a05b")) > 100, "the pie's icon is not its crust");

        // The fence: taken out and placed just before the character, facing it; a stone sword strikes it.
        // Each is taken out by its quick slot's key, as a player does.
        void TakeOut(ItemID id)
        {
            int slot = game.Slots.FindIndex(s => s?.item_ID == id);
            Assert.InRange(slot, 0, GameControls.QuickSlots - 1);
            game.Hands.Tap(Key.Alpha1 + slot);
            game.Seconds(0.15f);
        }
        var me = game.Character().Transform;
        var f = game.Aim();
        TakeOut(NewcomerContent.Fence);
        var holder = TestCharacter.Preview(game.Character());
        Assert.Equal(1, holder.ChildCount);
        holder.Position = me.Position + f * 0.85f;
        holder.Rotation = Quat.LookRotation(f);
        game.Hands.Hold(Key.B, 3);
        Assert.Equal(1, game.Count(NewcomerContent.Fence));
        var piece = Assert.Single(game.World.FindObjectsOfType<Home_Status>());
        Assert.Equal((90f, 90f, 1), (piece.hp, piece.hpmax, piece.step));
        Assert.Equal(Tags.Home, piece.GameObject.Tag);
        var solid = Assert.IsType<BoxCollider>(piece.collider);
        Assert.Equal(new Vector3(3, 2, 0.3f), solid.Size);
        Assert.Equal(3, piece.GetComponentsInChildren<Shape>(true).Count);
        Assert.NotNull(piece.GetComponentInChildren<Light>(true));
        using (game.Current()) game.Bag.AddItem(new ItemID("Tool_Swod1"), 1); // ATK 12
        TakeOut(new ItemID("Tool_Swod1"));
        game.Aim();
        game.Attack(1.1f);
        Assert.Equal(90f - 12f, piece.hp);

        // The pie: eaten, it gives what its record says.
        TakeOut(NewcomerContent.Pie);
        var s = game.Status();
        var before = (s.player_hp, s.player_food, s.player_water);
        game.Hands.Hold(Key.F, 2);
        Assert.Equal((before.player_hp + 7, before.player_food + 30, before.player_water + 3), (s.player_hp, s.player_food, s.player_water));
        Assert.Equal(0, game.Count(NewcomerContent.Pie));

        // The mallet: swung at a tree, five wood a counted hit.
        TakeOut(NewcomerContent.Mallet);
        Assert.NotNull(Player_Hand.Of(game.Character())!.GetComponentInChildren<Player_Swod>());
        game.StandBefore(game.Nearest(Tags.Wood), 1f);
        int wood = game.Count(ItemID.Item_Wood);
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        Assert.True(game.World.RunUntil(() => game.Count(ItemID.Item_Wood) >= wood + 5, 60 * 8), "the mallet chopped nothing");
        game.Hands.MouseUp().Frame();
        Assert.Equal(0, (game.Count(ItemID.Item_Wood) - wood) % 5);
    }

    [Fact]
    public void The_picture_of_an_item_changes_only_its_picture_and_the_hand_field_decides_how_it_fights_and_looks()
    {
        // The stone sword drawn as a gun still swings; the pebble gun drawn as a sword still fires.
        Edit(GameContent.ItemsFile, items =>
        {
            Record(items, new ItemID("Tool_Swod1"))["picture"]!["kind"] = "gun";
            Record(items, new ItemID("Tool_Gun1"))["picture"]!["kind"] = "sword";
            // And wood carried as a plank of parts in place of the built-in log.
            Record(items, ItemID.Item_Wood)["hand"]!["look"] = JsonNode.Parse("""[{"kind": "Box", "at": [0, 0.2, 0], "size": [0.1, 0.5, 0.2], "color": "#c08a52"}]""");
        });
        using var game = Start();
        var sword = game.TakeOut((0, new ItemID("Tool_Swod1"), 1));
        Assert.NotNull(sword.GetComponent<Player_Swod>());
        Assert.Null(sword.GetComponent<Player_Gun>());
        Assert.Equal(Tags.Tool, sword.Tag);

        var plank = game.TakeOut((0, ItemID.Item_Wood, 4));
        Assert.NotNull(plank.GetComponent<Player_None>());
        var shape = Assert.Single(plank.GetComponentsInChildren<Shape>(true));
        Assert.Equal((ShapeType.Box, new Vector3(0.1f, 0.5f, 0.2f)), (shape.Kind, shape.Size));

        var gun = game.TakeOut((0, new ItemID("Tool_Gun1"), 20)).GetComponent<Player_Gun>()!;
        Assert.Equal(0.5f, gun.reload_time);
        game.Attack(2.1f);
        Assert.InRange(game.Count(new ItemID("Tool_Gun1")), 15, 17); // a shot every half second
    }

    [Fact]
    public void The_character_s_vitals_speed_and_kits_are_those_of_player_json()
    {
        Edit(GameContent.PlayerFile, p =>
        {
            p["character"] = JsonNode.Parse("""{ "health": 60, "food": 80, "water": 40, "speed": 0 }""");
            p["firstKit"] = JsonNode.Parse("""[["Item_Stone", 7], ["Home_Wall", 2]]""");
            p["rewardKit"] = JsonNode.Parse("""[["Item_Coal", 3]]""");
        });
        // `Start` is not used here because it opens the game itself, and the "reward" setting has
        // to be stored before that.
        using var game = new GameWorld(contentDirectory: _dir);
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
            StoredSettings.SetInt("reward", 1);
        }
        game.OpenGame(frames: 4);
        // Empty slots are skipped but order counts: the first kit comes first and the reward kit
        // follows it.
        Assert.Equal(new[] { "Item_Stone 7", "Home_Wall 2", "Item_Coal 3" },
            game.Slots.Where(s => s is not null).Select(s => $"{s!.item_ID} {s.item_value}"));

        var s = game.Status();
        Assert.Equal((60f, 60f, 80f, 40f), (s.player_hp, s.player_hpmax, s.player_foodmax, s.player_watermax));
        var start = game.Character().Transform.Position;
        game.Seconds(1f);
        game.Hands.KeyDown(Key.W);
        game.Seconds(1f);
        game.Hands.KeyUp(Key.W);
        var moved = game.Character().Transform.Position - start;
        // Height is left out, so settling onto the ground does not count as walking. The start was
        // taken before the idle second, so sideways drift in that second would fail as well.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.01f, $"a character of speed 0 walked {moved}");
    }
}
