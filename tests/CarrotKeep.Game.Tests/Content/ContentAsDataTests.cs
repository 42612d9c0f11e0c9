using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>What an item, a piece and the character are comes from content/: a changed folder changes the game.</summary>
public sealed class ContentAsDataTests : IDisposable
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _dir = Directory.CreateTempSubdirectory("ck-content-data-").FullName;

    public ContentAsDataTests()
    {
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(_dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonNode Record(JsonNode items, ItemID id) => items["items"]!.AsArray().Single(i => (string?)i!["id"] == id.ToString())!;

    private GameWorld Start()
    {
        var game = new GameWorld(contentDirectory: _dir);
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

    /// <summary>
    /// A newcomer's building piece: no code knows it. Its record (here in the place of the bed,
    /// whose identifier no code names) gives its name, recipe, health and a look of parts.
    /// </summary>
    [Fact]
    public void A_piece_described_only_in_content_is_listed_crafted_for_its_recipe_placed_and_struck()
    {
        Edit(GameContent.ItemsFile, items => Record(items, new ItemID("Home_Bed1")).ReplaceWith(JsonNode.Parse("""
            {"id": "Home_Bed1", "name": "Fence", "detail": "A low fence of planks.", "mode": "Home", "anim": "Home", "value": 2,
             "craft": [["Item_Wood", 3], ["Item_Stone", 1]], "picture": {"kind": "wall", "color": "#9a6434"},
             "piece": {"health": 90, "look": [
               {"kind": "Box", "at": [0, 1, 0], "size": [3, 2, 0.3], "color": "#c08a52", "solid": true},
               {"kind": "Cylinder", "at": [-1.5, 1.1, 0], "size": [0.25, 2.2, 0.25], "color": "#6a4020"},
               {"kind": "Cylinder", "at": [1.5, 1.1, 0], "size": [0.25, 2.2, 0.25], "color": "#6a4020"},
               {"kind": "Light", "at": [0, 2.4, 0], "color": "#ffd080", "intensity": 1, "range": 6}]}}
            """)));
        using var game = Start();

        // In the Build tab under its name, and crafting it costs its recipe and yields its count.
        game.SetBag((0, ItemID.Item_Wood, 5), (1, ItemID.Item_Stone, 2));
        game.Hands.Tap(UI_Panels.CraftKey);
        var entry = game.Screen.CraftWindow!.main_slot_craft!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == new ItemID("Home_Bed1"));
        Assert.Equal("Fence", entry.craft_txt_name!.Text);
        game.Hands.Click(entry.btn_Craft!);
        game.Hands.Tap(UI_Panels.CraftKey);
        Assert.Equal((2, 1, 2), (game.Count(ItemID.Item_Wood), game.Count(ItemID.Item_Stone), game.Count(new ItemID("Home_Bed1"))));

        // Taken out and placed just before the character, facing it.
        var me = game.Character().Transform;
        var f = game.Aim();
        game.Hands.Tap(Key.Alpha3);
        game.Seconds(0.15f);
        var holder = TestCharacter.Preview(game.Character());
        Assert.Equal(1, holder.ChildCount);
        holder.Position = me.Position + f * 0.85f;
        holder.Rotation = Quat.LookRotation(f);
        game.Hands.Hold(Key.B, 3);
        Assert.Equal(1, game.Count(new ItemID("Home_Bed1")));
        var piece = Assert.Single(game.World.FindObjectsOfType<Home_Status>());
        Assert.Equal((90f, 90f, 1), (piece.hp, piece.hpmax, piece.step));
        Assert.Equal(Tags.Home, piece.GameObject.Tag);
        var solid = Assert.IsType<BoxCollider>(piece.collider);
        Assert.Equal(new Vector3(3, 2, 0.3f), solid.Size);
        Assert.Equal(Tags.Home, solid.GameObject.Tag);
        Assert.Equal(3, piece.GetComponentsInChildren<Shape>(true).Count);
        Assert.NotNull(piece.GetComponentInChildren<Light>(true));

        // A stone sword (ATK 12) takes its attack off the piece once a swing.
        game.SetBag((0, new ItemID("Tool_Swod1"), 1));
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.15f);
        game.Aim();
        game.Attack(1.1f);
        Assert.Equal(90f - 12f, piece.hp);
        Assert.True(piece.ui_hp!.ActiveSelf);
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
        using var game = new GameWorld(contentDirectory: _dir);
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
            StoredSettings.SetInt("reward", 1);
        }
        game.OpenGame(frames: 4);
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
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.01f, $"a character of speed 0 walked {moved}");
    }
}
