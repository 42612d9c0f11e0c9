/*
 * Checks how item records are gathered into the game's catalogue, looked up by identifier, copied,
 * read for attributes and given pictures. Tests that need the catalogue open a GameWorld, whose
 * start fills it from the registered templates, so extra templates must be registered before
 * OpenGame. Those that go through Scr_GameData.In hold game.Current() first, because that static
 * lookup answers for the current world. The attribute test needs only a bare record, and the
 * picture test only the content from GameContent.Load().
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class CatalogueTests
{
    [Fact]
    public void The_catalogue_holds_every_item_once_and_reopening_the_scene_does_not_double_it()
    {
        using var game = new GameWorld().OpenGame();
        int items = game.Setup.Content.Items.Count;
        Assert.Equal(items, game.Data.itemGame_ALL.Count);
        // Loading the scene again runs its set-up a second time in the same world. A catalogue
        // that only appended would then hold twice the number of items.
        game.World.Scenes.LoadScene(GameSetup.RoomGameScene);
        game.Frames(2);
        Assert.Equal(items, game.Data.itemGame_ALL.Count);
        Assert.Equal("carrot-keep-1", game.Data.netVersion);
    }

    [Fact]
    public void Of_two_records_with_one_identifier_the_one_loaded_later_wins()
    {
        using var game = new GameWorld();
        using var _ = game.Current();
        // Loaded in path order: "Item/zz_..." comes after "Item/Tool_Axe1".
        game.World.Templates.Register("Item/zz_Axe1Again", () =>
        {
            var go = new GameObject("zz_Axe1Again");
            var d = go.AddComponent<Item_Data>();
            d.item_ID = new ItemID("Tool_Axe1");
            d.item_name = "Second Axe";
            d.item_obj = go;
            return go;
        });
        // A template without an Item_Data must be passed over with a log line, and must not stop
        // the items beside it from loading.
        game.World.Templates.Register("Item/NoRecord", () => new GameObject("NoRecord"));
        game.OpenGame();

        var data = Scr_GameData.In!;
        // Both records stay in the list, hence 2; only the lookup by identifier prefers the later
        // one.
        Assert.Equal(2, data.itemGame_ALL.Count(d => d.item_ID == new ItemID("Tool_Axe1")));
        Assert.Equal("Second Axe", data.getItem(new ItemID("Tool_Axe1"))!.item_name);
        Assert.Null(data.getItem(ItemID.None));
        Assert.True(game.Logged("template \"Item/NoRecord\" has no item record"));
    }

    [Fact]
    public void A_copy_has_its_own_count_and_a_new_record_starts_at_one()
    {
        using var game = new GameWorld().OpenGame();
        using var _ = game.Current();
        var record = Scr_GameData.In!.getItem(ItemID.Item_Coal)!;
        int yield = record.item_value;
        var copy = record.getCopy();
        copy.item_value = 99;
        Assert.Equal(yield, record.item_value);
        // The count belongs to the copy but the attribute list is shared, so changing a copy's
        // attributes in place would change the record too.
        Assert.Same(record.item_att, copy.item_att);
        Assert.Equal(1, new Item_Data().item_value);
        Assert.Equal(1, new Item_Data(ItemID.Item_Wood, "Wood", "", new()).item_value);
    }

    /// <summary>
    /// Each row gives the attributes, the one asked for and the expected value. ATK 5 followed by
    /// ATK 9 gives 9, neither the first value nor the sum 14, and HP -3 comes back as it is, not
    /// raised to zero.
    /// </summary>
    public static TheoryData<(ItemAtt, int)[], ItemAtt, int> Attributes => new()
    {
        { [(ItemAtt.ATK, 5), (ItemAtt.Wood, 2), (ItemAtt.ATK, 9)], ItemAtt.ATK, 9 },
        { [(ItemAtt.ATK, 5)], ItemAtt.Ston, 0 },
        { [], ItemAtt.HP, 0 },
        { [(ItemAtt.HP, -3)], ItemAtt.HP, -3 },
    };

    [Theory]
    [MemberData(nameof(Attributes))]
    public void The_last_matching_attribute_wins_and_a_missing_one_is_zero((ItemAtt, int)[] att, ItemAtt asked, int expected)
    {
        var d = new Item_Data(new ItemID("Tool_Axe1"), "Axe", "", att.Select(a => new Item_Attribute(a.Item1, a.Item2)).ToList());
        Assert.Equal(expected, d.getAtt(asked));
    }

    [Fact]
    public void A_held_copy_names_its_template_without_the_clone_suffix()
    {
        using var game = new GameWorld().OpenGame();
        using var _ = game.Current();
        var record = Scr_GameData.In!.getItem(new ItemID("Tool_Swod2"))!;
        Assert.Equal("Item/Tool_Swod2", record.getObjPath());
        var held = game.World.Templates.Instantiate(record.getObjPath(), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal("Tool_Swod2(Clone)", held.Name);
        var own = held.GetComponent<Item_Data>()!;
        Assert.Equal(new ItemID("Tool_Swod2"), own.item_ID);
        // The path is built from the object's name, so "(Clone)" has to be cut off or it would not
        // match the template's path.
        Assert.Equal("Item/Tool_Swod2", own.getObjPath());
        Assert.Equal(22, own.getAtt(ItemAtt.ATK));
    }

    [Fact]
    public void Every_item_has_its_own_picture_of_a_readable_size()
    {
        var content = GameContent.Load();
        var seen = new Dictionary<string, ItemID>();
        foreach (var def in content.Items)
        {
            var pic = def.ToRecord().item_spr!;
            Assert.Equal(("item/" + def.Id, 48, 48), (pic.Id, pic.Width, pic.Height));
            var rgba = pic.GetPixels();
            Assert.True(rgba is not null, pic.Error);
            int opaque = 0;
            // Pixels are four bytes with alpha last, so the walk starts at 3. Of the 2304 pixels,
            // between 346 and 2073 must be opaque.
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 128) opaque++;
            double cover = opaque / (48.0 * 48.0);
            Assert.True(cover is > 0.15 and < 0.9, $"{def.Id} covers {cover:P0} of its square");
            // The hash of the pixels serves as the key, so a repeated picture is found in one pass
            // and the message can name the earlier item.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rgba));
            Assert.False(seen.TryGetValue(key, out var twin), $"{def.Id} looks exactly like {twin}");
            seen[key] = def.Id;
        }
    }
}
